/*
 * Presses and drags an on-screen joystick with a scripted pointer and checks both the stick's own
 * values and the axes that InputState reports. Rig builds a fresh world with one pad for each run,
 * and the caller has to dispose of that world. The tests cover how far a drag deflects the stick,
 * how the pad combines with held keys, and when it must read zero.
 */
using System.Numerics;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Tests.Ui;

public sealed class JoystickTests
{
    // The pad is 200 px across with its lower left corner at (40, 40): centre (140, 140), radius 100.
    static (UiWorld Ui, Joystick Stick) Rig(bool touch = false)
    {
        var ui = new UiWorld();
        var canvas = ui.Canvas();
        var stick = Joystick.Create(canvas.GetComponent<RectTransform>()!, "joystick", 200f, 40f);
        ui.Pointer.IsTouch = touch;
        // Runs one step before the pad is handed out, so a test starts from a world that has
        // already run a frame.
        ui.World.Step();
        return (ui, stick);
    }

    /// <summary>
    /// Deflection is the offset from the centre divided by the radius of 100: x = 190 gives 50 /
    /// 100 = 0.5. Beyond the rim the length is held at 1, so x = 340 gives 1 and not 2.
    /// </summary>
    [Theory]
    [InlineData(240f, 140f, 1f, 0f)]    // to the rim on the right
    [InlineData(190f, 140f, 0.5f, 0f)]  // half-way
    [InlineData(140f, 90f, 0f, -0.5f)]  // half-way down
    [InlineData(340f, 140f, 1f, 0f)]    // past the rim: held on it
    [InlineData(140f + 70.710678f, 140f + 70.710678f, 0.70710678f, 0.70710678f)] // to the rim at 45°
    public void A_drag_deflects_the_axes_by_its_share_of_the_radius_and_release_returns_them_to_zero(float x, float y, float h, float v)
    {
        // Mouse and touch must behave alike, so each gets its own world and the same drag.
        foreach (var touch in new[] { false, true })
        {
            var (ui, stick) = Rig(touch);
            using var _ = ui;
            ui.Pointer.MoveTo(140, 140);
            ui.Pointer.Press();
            ui.Pointer.MoveTo(x, y);
            ui.Flush(0);
            Assert.True(stick.IsHeld);
            Assert.Equal(h, stick.Horizontal, 3);
            Assert.Equal(v, stick.Vertical, 3);
            var input = ui.World.GetOrAddService<InputState>();
            Assert.Equal(h, input.GetAxisRaw("Horizontal"), 3);
            Assert.Equal(v, input.GetAxisRaw("Vertical"), 3);
            // The knob follows, within its travel.
            Assert.True(Vector2.Distance(new Vector2(h, v) * 100f * stick.HandleRange, stick.Handle!.AnchoredPosition) < 1e-3f);

            ui.Pointer.Release();
            ui.Flush();
            Assert.False(stick.IsHeld);
            Assert.Equal((0f, 0f), (stick.Horizontal, stick.Vertical));
            // Compared without a tolerance: a released stick has to return to exactly zero, or a
            // small drift would remain on the axis.
            Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
            Assert.Equal(Vector2.Zero, stick.Handle.AnchoredPosition);
        }
    }

    [Theory]
    [InlineData(KeyCode.D, 190f, 1f)]      // key 1 + pad 0.5: clamped to 1
    [InlineData(KeyCode.D, 90f, 0.5f)]     // key 1 + pad -0.5
    [InlineData(KeyCode.LeftArrow, 40f, -1f)] // key -1 + pad -1: clamped to -1
    [InlineData(KeyCode.A, 140f, -1f)]     // key alone
    public void Keys_and_pad_add_up_and_clamp(KeyCode key, float x, float expected)
    {
        var (ui, stick) = Rig();
        using var _ = ui;
        var keys = new ScriptedInputSource();
        var input = ui.World.GetOrAddService<InputState>();
        input.Source = keys;
        // The source is installed and the key held before BeginFrame, so the frame that starts
        // there sees the key as down.
        keys.HoldKey(key);
        input.BeginFrame();
        ui.Pointer.MoveTo(140, 140);
        ui.Pointer.Press();
        ui.Pointer.MoveTo(x, 140);
        ui.Flush(0);
        Assert.Equal(expected, input.GetAxisRaw("Horizontal"), 3);
        Assert.Equal(0f, input.GetAxisRaw("Vertical"), 3);
    }

    [Fact]
    public void A_press_outside_the_pad_does_nothing_and_a_hidden_pad_reads_zero()
    {
        var (ui, stick) = Rig();
        using var _ = ui;
        ui.Pointer.MoveTo(600, 400);
        ui.Pointer.Press();
        ui.Pointer.MoveTo(700, 400);
        ui.Flush(0);
        // The pad covers 40 to 240 on both axes, so the press at (600, 400) misses it and the
        // movement that follows has no effect.
        Assert.False(stick.IsHeld);
        Assert.Equal(0f, stick.Horizontal);
        ui.Pointer.Release();
        ui.Pointer.MoveTo(140, 140);
        ui.Pointer.Press();
        ui.Pointer.MoveTo(240, 140);
        ui.Flush(0);
        Assert.Equal(1f, ui.World.GetOrAddService<InputState>().GetAxisRaw("Horizontal"));
        // The pointer is still down and fully deflected here. The axis must drop to zero at once,
        // with neither a release nor a flush in between.
        stick.GameObject.SetActive(false); // the walker's joystick is hidden while flying
        Assert.Equal(0f, ui.World.GetOrAddService<InputState>().GetAxisRaw("Horizontal"));
        Assert.Equal(0f, stick.Horizontal);
    }
}
