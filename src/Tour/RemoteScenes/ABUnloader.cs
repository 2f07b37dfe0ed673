using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services.Bundles;

namespace HeritageTour.RemoteScenes;

/// <summary>The bundle holder: survives scene changes and keeps its bundle loaded until an <see cref="UnloadAB"/> releases it.</summary>
public sealed class ABUnloader : Behaviour
{
    /// <summary>The loaded bundle; set right after the holder is made.</summary>
    public SceneBundle? assetBundle;

    // At creation rather than at its first frame: the holder is made in the frame whose end replaces the scene.
    protected override void Awake() => DontDestroyOnLoad(GameObject);

    /// <summary>
    /// Unloads the bundle, keeping what was loaded from it (nothing to unload when it is unloaded
    /// already), and lets the holder go: a spent holder kept for good would pile up with every tour and
    /// be the first one the next release finds, leaving the newer bundle loaded.
    /// </summary>
    public void Unload()
    {
        if (assetBundle is { IsLoaded: true } b) b.Unload(false);
        Destroy(GameObject);
    }
}
