using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Rendering;

/// <summary>
/// Makes its camera draw into a render texture of its own, of a size given in the scene (a mini-map,
/// a mirror). The texture is made when the object wakes and freed with it.
/// </summary>
public sealed class CameraTargetTexture : Behaviour
{
    RenderTexture? _made;

    public int Width { get; set; } = 256;
    public int Height { get; set; } = 256;

    protected internal override void Awake()
    {
        var cam = GameObject.GetComponent<Camera>();
        if (cam == null) { Log.Warning($"CameraTargetTexture on '{GameObject.Name}': the object has no camera"); return; }
        _made = new RenderTexture(Math.Clamp(Width, 1, 4096), Math.Clamp(Height, 1, 4096)) { Name = GameObject.Name };
        cam.TargetTexture = _made;
    }

    protected internal override void OnDestroy()
    {
        if (GameObject.GetComponent<Camera>() is { } cam && cam.TargetTexture == _made) cam.TargetTexture = null;
        _made?.Dispose();
        _made = null;
    }
}
