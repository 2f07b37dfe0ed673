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
    StereoOverlay? _overlay;

    /// <summary>The flat interface and the reticles of the VR view.</summary>
    public StereoOverlay Overlay => _overlay ??= new StereoOverlay(GameObject.World);

    protected override void OnEnable()
    {
        _viewer = GameObject.World.GetOrAddService<VrViewer>();
        _viewer.Changed += OnChanged;
        OnChanged(_viewer.VrViewOn);
    }

    protected override void OnDisable()
    {
        if (_viewer != null) _viewer.Changed -= OnChanged;
        _overlay?.Set(false);
    }

    protected override void LateUpdate()
    {
        if (_overlay?.Reticles == null) return;
        var gaze = FindObjectOfType<PointerGraphicRaycast>();
        _overlay.ShowDwell(gaze?.ImageSliderObj?.GetComponent<Engine.Ui.Image>()?.FillAmount ?? 0);
    }

    void OnChanged(bool on)
    {
        if (IsDestroyed) return;
        // Whichever control switched it on (the corner button, V), the view starts straight ahead.
        if (on && _viewer != null) _viewer.Recenter();
        foreach (var look in GameObject.World.FindObjectsOfType<CameraRotate360>(true)) look.Enabled = !on;
        Overlay.Set(on);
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
