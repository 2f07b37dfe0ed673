using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Panorama;

/// <summary>Switches the VR view from a button of the scene; the view recentres each time it comes on.</summary>
public sealed class VrModeButton : Behaviour
{
    /// <summary>Turns the VR view on or off.</summary>
    public void Toggle()
    {
        var vr = VrViewer.For(GameObject.World);
        if (!vr.VrViewOn) vr.Recenter();
        vr.Toggle();
    }

    /// <summary>Looks straight ahead of the camera again.</summary>
    public void Recenter() => VrViewer.For(GameObject.World).Recenter();
}
