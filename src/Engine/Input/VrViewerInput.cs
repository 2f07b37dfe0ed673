using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Input;

/// <summary>
/// Desktop controls of the VR-viewer mode, read from the world's input so scripts drive them too:
/// V toggles the mode, the mouse turns the head while it is on, Home recentres, and a press on the
/// corner button toggles it.
/// </summary>
public sealed class VrViewerInput(VrToggleButton? button = null) : IFrameHook
{
    public const KeyCode ToggleKey = KeyCode.V;
    public const KeyCode RecenterKey = KeyCode.Home;

    public void BeforeUpdate(World world)
    {
        var input = world.GetOrAddService<InputState>();
        var vr = world.GetOrAddService<VrViewer>();
        if (input.GetKeyDown(ToggleKey)) vr.Toggle();
        if (button is { Visible: true } && input.GetMouseButtonDown(0))
            button.HandleClick(input.MousePosition, world.ScreenWidth, world.ScreenHeight);
        if (!vr.VrViewOn) return;
        if (input.GetKeyDown(RecenterKey)) vr.Recenter();
        var d = input.MouseDelta;
        if (d.X != 0 || d.Y != 0) vr.ApplyMouseDelta(d.X, -d.Y); // input is y up, the head turn wants y down
    }
}
