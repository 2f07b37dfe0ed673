/*
 * Drives the VR view's input hook with scripted keys and pointer moves, then checks the viewer's
 * mode and head angles. Each test builds its own rig, queues input on the scripted source and
 * calls Frame once to have it take effect. The button and the assertions reach the same viewer
 * through the world's services.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Tests.Input;

public class VrViewerInputTests
{
    sealed class Rig
    {
        public readonly World World = new(new TestClock()) { ScreenWidth = 1280, ScreenHeight = 720 };
        public readonly ScriptedInputSource Source = new();
        public readonly VrToggleButton Button;
        readonly VrViewerInput _hook;
        public Rig()
        {
            World.GetOrAddService<InputState>().Source = Source;
            Button = new VrToggleButton(World.GetOrAddService<VrViewer>());
            _hook = new VrViewerInput(Button);
        }
        public VrViewer Vr => World.GetOrAddService<VrViewer>();
        public void Frame()
        {
            // Input is sampled first so that the hook, run next, reads this frame's keys and
            // pointer; the world steps last.
            World.GetOrAddService<InputState>().BeginFrame();
            ((IFrameHook)_hook).BeforeUpdate(World);
            World.Step();
        }
    }

    [Fact]
    public void V_toggles_the_mode_and_the_mouse_turns_the_head_only_while_it_is_on()
    {
        var rig = new Rig();
        rig.Source.MovePointer(new Vector2(640, 360));
        rig.Frame();
        // A 100-pixel move with the mode off must leave the yaw at exactly zero.
        rig.Source.MovePointer(new Vector2(740, 360));
        rig.Frame();
        Assert.False(rig.Vr.VrViewOn);
        Assert.Equal(0f, rig.Vr.HeadYaw);

        rig.Source.PressKey(KeyCode.V);
        rig.Frame();
        Assert.True(rig.Vr.VrViewOn);
        rig.Source.MovePointer(new Vector2(840, 300)); // right and down on screen
        rig.Frame();
        Assert.True(rig.Vr.HeadYaw > 0, "moving right turns the head right");
        Assert.True(rig.Vr.HeadPitch > 0, "moving down tilts the head down");

        // The pointer stays still in this frame, so no new turn is added to the reset angles.
        rig.Source.PressKey(KeyCode.Home);
        rig.Frame();
        Assert.Equal((0f, 0f), (rig.Vr.HeadYaw, rig.Vr.HeadPitch));
        rig.Source.PressKey(KeyCode.V);
        rig.Frame();
        Assert.False(rig.Vr.VrViewOn);
    }

    [Fact]
    public void A_press_on_the_corner_button_toggles_the_mode()
    {
        var rig = new Rig();
        var r = rig.Button.RectFor(1280, 720); // top-left origin
        // Pointer positions count y upwards from the bottom, so the rectangle's top-left y is
        // subtracted from the 720-pixel height.
        var centre = new Vector2(r.X + r.Width / 2, 720 - (r.Y + r.Height / 2));
        rig.Source.PressPointer(centre);
        rig.Frame();
        rig.Source.ReleasePointer();
        rig.Frame();
        Assert.True(rig.Vr.VrViewOn);
        rig.Source.PressPointer(new Vector2(100, 100)); // elsewhere: no change
        rig.Frame();
        Assert.True(rig.Vr.VrViewOn);
    }
}
