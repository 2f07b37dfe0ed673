using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;

namespace HeritageTour.Navigation;

/// <summary>Records which menu panel or scene this is, so the start scene can reopen the menu there.</summary>
public sealed class SceneID : Behaviour
{
    /// <summary>The number stored under "SceneIDNum".</summary>
    public int sceneIDNum;

    protected override void Start() => Settings.SetInt(StoredKeys.SceneIDNum, sceneIDNum);
}
