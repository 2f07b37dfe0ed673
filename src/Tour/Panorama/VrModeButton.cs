using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Panorama;

/// <summary>
/// The VR view in a panorama scene: switched from a button of the scene (recentred each time it comes
/// on), and while it is on the head pose turns the camera, so the drag look is off.
/// </summary>
public sealed class VrModeButton : Behaviour
{
    VrViewer? _viewer;

    protected override void OnEnable()
    {
        _viewer = GameObject.World.GetOrAddService<VrViewer>();
        _viewer.Changed += OnChanged;
        OnChanged(_viewer.VrViewOn);
    }

    protected override void OnDisable()
    {
        if (_viewer != null) _viewer.Changed -= OnChanged;
    }

    void OnChanged(bool on)
    {
        if (IsDestroyed) return;
        foreach (var look in GameObject.World.FindObjectsOfType<CameraRotate360>(true)) look.Enabled = !on;
    }

    /// <summary>Turns the VR view on or off.</summary>
    public void Toggle()
    {
        var vr = GameObject.World.GetOrAddService<VrViewer>();
        if (!vr.VrViewOn) vr.Recenter();
        vr.Toggle();
    }

    /// <summary>Looks straight ahead of the camera again.</summary>
    public void Recenter() => GameObject.World.GetOrAddService<VrViewer>().Recenter();
}
