/*
 * Fixes how InputState turns device samples into button edges, touches, tap counts and axes. Most
 * tests build an InputRig, change its scripted Device, step with Frame or Frames, and then read
 * the InputState or the static Input facade. A device change is sampled at the start of the next
 * frame, so the order of device calls and frames is itself under test. Where each frame matters, a
 * FrameRecorder notes the facade's answers from inside Update. The last tests cover key names and
 * the raylib key mapping and need no world.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;

namespace HeritageTour.Engine.Tests.Input;

using Input = HeritageTour.Engine.Input.Input;

/// <summary>
/// The Input alias above is needed: within this namespace the bare name would otherwise mean the
/// HeritageTour.Engine.Tests.Input namespace instead of the facade class.
/// </summary>
public class InputStateTests
{
    /// <summary>Reads the static facade from inside Update, as game code does, and keeps one line per frame.</summary>
    sealed class FrameRecorder : Behaviour
    {
        public readonly List<string> Frames = [];
        public Func<string> Read = () => "";
        protected internal override void Update() => Frames.Add(Read());
    }

    /// <summary>
    /// One character per flag, so that a whole frame reads as a short string such as "110".
    /// </summary>
    static string B(bool b) => b ? "1" : "0";

    [Fact]
    public void Mouse_button_edges_last_one_frame_even_for_a_press_shorter_than_a_frame()
    {
        using var rig = new InputRig();
        var rec = new GameObject(rig.World, "rec").AddComponent<FrameRecorder>();
        // The digits are down, held and up, in that order.
        rec.Read = () => B(Input.GetMouseButtonDown(0)) + B(Input.GetMouseButton(0)) + B(Input.GetMouseButtonUp(0));

        rig.Device.PressPointer(new Vector2(10, 10));
        rig.Frames(2);
        rig.Device.ReleasePointer();
        rig.Frames(2);
        // Pressed and released between two frames: still held for exactly one frame.
        rig.Device.PressPointer(new Vector2(10, 10));
        rig.Device.ReleasePointer();
        rig.Frames(2);

        // The first four entries are the long press, the last two the short one. Its release shows
        // one frame later, so down and up never fall in the same frame.
        Assert.Equal(["110", "010", "001", "000", "110", "001"], rec.Frames);
    }

    [Fact]
    public void A_key_press_lasts_exactly_one_frame_and_counts_as_any_key()
    {
        using var rig = new InputRig();
        var rec = new GameObject(rig.World, "rec").AddComponent<FrameRecorder>();
        // The digits are down, held and up for Space, then down and held for any key.
        rec.Read = () => B(Input.GetKeyDown(KeyCode.Space)) + B(Input.GetKey(KeyCode.Space)) + B(Input.GetKeyUp(KeyCode.Space))
                         + B(Input.AnyKeyDown) + B(Input.AnyKey);

        rig.Frame();
        // PressKey needs no release call: the key is down and held in the next frame and up in the
        // one after. HoldKey, used in other tests, lasts until ReleaseKey.
        rig.Device.PressKey(KeyCode.Space);
        rig.Frames(3);

        Assert.Equal(["00000", "11011", "00100", "00000"], rec.Frames);
    }

    [Fact]
    public void Held_keys_and_mouse_buttons_read_as_keys()
    {
        using var rig = new InputRig();
        rig.Device.HoldKey(KeyCode.LeftShift);
        rig.Device.SetMouseButton(1, true);
        rig.Frame();
        // The second frame is needed to get past the down edge, so that the key and button count
        // as held but not as newly pressed.
        rig.Frame();
        Assert.True(rig.Input.GetKey(KeyCode.LeftShift));
        Assert.False(rig.Input.GetKeyDown(KeyCode.LeftShift));
        Assert.True(rig.Input.GetKey(KeyCode.Mouse1));
        Assert.False(rig.Input.GetKey(KeyCode.Mouse0));
        Assert.True(rig.Input.AnyKey);
        Assert.False(rig.Input.AnyKeyDown);

        rig.Device.ReleaseKey(KeyCode.LeftShift);
        rig.Device.SetMouseButton(1, false);
        rig.Frame();
        Assert.True(rig.Input.GetKeyUp(KeyCode.LeftShift));
        Assert.True(rig.Input.GetKeyUp(KeyCode.Mouse1));
        Assert.True(rig.Input.GetMouseButtonUp(1));
        // The frame with the up edge no longer counts as held.
        Assert.False(rig.Input.AnyKey);
    }

    [Fact]
    public void The_held_mouse_is_finger_10_from_began_through_ended()
    {
        using var rig = new InputRig();
        var rec = new GameObject(rig.World, "rec").AddComponent<FrameRecorder>();
        rec.Read = () => string.Join(";", Input.Touches.Select(t => $"{t.FingerId} {t.Phase} {t.Position.X},{t.Position.Y} d{t.DeltaPosition.X},{t.DeltaPosition.Y}"));

        rig.Device.MovePointer(new Vector2(50, 50));
        rig.Frame();                                  // hovering: no touch
        rig.Device.PressPointer(new Vector2(100, 200));
        rig.Frame();
        rig.Device.MovePointer(new Vector2(130, 180));
        rig.Frame();
        rig.Frame();                                  // held still
        rig.Device.MovePointer(new Vector2(140, 180));
        // Move and release fall in the same sample, so the Ended touch must still carry the last
        // movement: from 130 to 140 gives d10,0.
        rig.Device.ReleasePointer();
        rig.Frame();
        rig.Frame();

        // Began has a zero delta although the pointer jumped from 50,50 to 100,200, since movement
        // before the press is not part of the touch.
        Assert.Equal(
        [
            "",
            "10 Began 100,200 d0,0",
            "10 Moved 130,180 d30,-20",
            "10 Stationary 130,180 d0,0",
            "10 Ended 140,180 d10,0",
            "",
        ], rec.Frames);
    }

    [Fact]
    public void Right_button_is_not_a_touch_and_device_fingers_join_the_mouse()
    {
        using var rig = new InputRig();
        rig.Device.SetMouseButton(1, true);
        rig.Frame();
        Assert.Equal(0, rig.Input.TouchCount);

        rig.Device.TouchDown(0, new Vector2(5, 5));
        rig.Device.TouchDown(InputState.MouseFingerId, new Vector2(7, 7)); // a device reusing the mouse's id
        rig.Device.PressPointer(new Vector2(9, 9));
        rig.Frame();

        var ids = rig.Input.Touches.Select(t => t.FingerId).Order().ToArray();
        // Both touches that claim the mouse's id must survive under different ids. The list is
        // sorted, so it also relies on RemappedFingerId being greater than MouseFingerId.
        Assert.Equal([0, InputState.MouseFingerId, InputState.RemappedFingerId], ids);
        Assert.All(rig.Input.Touches, t => Assert.Equal(TouchPhase.Began, t.Phase));
        Assert.Equal(new Vector2(5, 5), rig.Input.Touches.Single(t => t.FingerId == 0).Position);
        // Three touches are active, so the valid indexes are 0 to 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Input.GetTouch(3));

        // TouchUp gives no position, so the Ended touch has to report the last one known. It stays
        // for that single frame and is gone in the next.
        rig.Device.TouchUp(0);
        rig.Frame();
        var finger0 = rig.Input.Touches.Single(t => t.FingerId == 0);
        Assert.Equal((TouchPhase.Ended, new Vector2(5, 5)), (finger0.Phase, finger0.Position));
        rig.Frame();
        Assert.DoesNotContain(rig.Input.Touches, t => t.FingerId == 0);
    }

    [Theory]
    [InlineData(5, 0.0f, 2)]     // quick second tap in the same place
    [InlineData(40, 0.0f, 1)]    // too late (0.67 s later)
    [InlineData(5, 200f, 1)]     // too far away
    public void Tap_count_rises_for_quick_taps_in_one_place(int gapFrames, float offset, int expected)
    {
        using var rig = new InputRig();
        var at = new Vector2(300, 300);
        rig.Device.PressPointer(at);
        rig.Frame();
        Assert.Equal(1, rig.Input.GetTouch(0).TapCount);
        rig.Device.ReleasePointer();
        // The release is sampled in the first of these frames, so a gap of 5 puts the second press
        // 5/60 = 0.08 s after it.
        rig.Frames(gapFrames);
        rig.Device.PressPointer(at + new Vector2(offset, 0));
        rig.Frame();
        Assert.Equal(expected, rig.Input.GetTouch(0).TapCount);
    }

    [Fact]
    public void Switching_source_cancels_touches_without_a_release_edge()
    {
        using var rig = new InputRig();
        rig.Device.PressPointer(new Vector2(20, 20));
        rig.Device.HoldKey(KeyCode.W);
        rig.Frames(2);

        var script = new ScriptedInputSource();
        script.MovePointer(new Vector2(600, 400));
        // Neither the button nor the key was released on the old device. They vanish only because
        // another source is now read, and that must not look like a click or a key release to game
        // code.
        rig.Input.Override = script;
        rig.Frame();

        Assert.False(rig.Input.GetMouseButtonUp(0));
        Assert.False(rig.Input.GetKeyUp(KeyCode.W));
        Assert.False(rig.Input.GetKey(KeyCode.W));
        // The pointer goes from 20,20 to 600,400 with the switch, but a change of source is no
        // movement.
        Assert.Equal(Vector2.Zero, rig.Input.MouseDelta);
        var t = Assert.Single(rig.Input.Touches);
        Assert.Equal((InputState.MouseFingerId, TouchPhase.Canceled), (t.FingerId, t.Phase));

        // Canceled lasts one frame, as Ended does.
        rig.Frame();
        Assert.Equal(0, rig.Input.TouchCount);
        Assert.Equal(new Vector2(600, 400), rig.Input.PointerPosition);
    }

    /// <summary>
    /// The cases also cover the limits: 20 frames just reach 1, 30 would give 1.5 but stop at full
    /// deflection, opposite keys cancel out, and a horizontal key leaves the vertical axis at 0.
    /// </summary>
    public static TheoryData<string, KeyCode[], int, float> AxisCases => new()
    {
        // axis, keys held, frames held, expected smoothed value (3 units/s at 60 fps = 0.05 per frame)
        { "Horizontal", [KeyCode.D], 1, 0.05f },
        { "Horizontal", [KeyCode.D], 10, 0.5f },
        { "Horizontal", [KeyCode.RightArrow], 20, 1f },
        { "Horizontal", [KeyCode.A], 30, -1f },
        { "Horizontal", [KeyCode.LeftArrow], 4, -0.2f },
        { "Horizontal", [KeyCode.A, KeyCode.D], 10, 0f },
        { "Vertical", [KeyCode.W], 6, 0.3f },
        { "Vertical", [KeyCode.DownArrow], 12, -0.6f },
        { "Vertical", [KeyCode.D], 10, 0f },
    };

    [Theory]
    [MemberData(nameof(AxisCases))]
    public void Key_axes_smooth_towards_the_held_direction(string axis, KeyCode[] keys, int frames, float expected)
    {
        using var rig = new InputRig();
        foreach (var k in keys) rig.Device.HoldKey(k);
        rig.Frames(frames);
        // Compared to 4 decimals because repeated float steps of 0.05 do not add up exactly.
        Assert.Equal(expected, rig.Input.GetAxis(axis), 4);
        // The raw axis is not smoothed: it has its full value whatever the number of frames held.
        Assert.Equal(MathF.Sign(expected), rig.Input.GetAxisRaw(axis));
    }

    [Fact]
    public void Key_axes_fall_back_by_gravity_and_snap_to_zero_when_reversed()
    {
        using var rig = new InputRig();
        rig.Device.HoldKey(KeyCode.D);
        rig.Frames(10);                         // 0.5
        rig.Device.ReleaseKey(KeyCode.D);
        // Falls back at the same 0.05 per frame: 0.5 - 4 * 0.05 = 0.3, while the raw axis is
        // already 0.
        rig.Frames(4);
        Assert.Equal(0.3f, rig.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(0f, rig.Input.GetAxisRaw("Horizontal"));

        rig.Device.HoldKey(KeyCode.A);
        rig.Frame();                            // from 0.3 straight to 0, then one step on
        // Without the snap the value would be 0.3 - 0.05 = 0.25, still pointing the wrong way.
        Assert.Equal(-0.05f, rig.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(-1f, rig.Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Smoothing_follows_the_frame_length()
    {
        using var rig = new InputRig(frameSeconds: 0.1);
        rig.Device.HoldKey(KeyCode.W);
        rig.Frames(2);                          // first sample assumes 1/60 s; the second uses the 0.1 s frame
        // A fixed step per frame would give 0.1 here instead of 0.35.
        Assert.Equal(0.05f + 0.3f, rig.Input.GetAxis("Vertical"), 4);
    }

    [Fact]
    public void Virtual_axis_adds_to_the_keys_within_limits()
    {
        using var rig = new InputRig();
        rig.Input.SetVirtualAxis("Horizontal", 0.5f);
        rig.Frame();
        // A virtual axis is not smoothed: its full 0.5 is there after one frame.
        Assert.Equal(0.5f, rig.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(0.5f, rig.Input.GetAxisRaw("Horizontal"), 4);

        rig.Device.HoldKey(KeyCode.D);
        rig.Frame();
        // The raw sum 0.5 + 1 is limited to 1, while the smoothed one has only a single key step
        // so far: 0.5 + 0.05.
        Assert.Equal(1f, rig.Input.GetAxisRaw("Horizontal"));
        Assert.Equal(0.55f, rig.Input.GetAxis("Horizontal"), 4);

        rig.Device.ReleaseKey(KeyCode.D);
        rig.Device.HoldKey(KeyCode.A);
        rig.Frame();
        // The virtual 0.5 stays set until it is changed, so the opposite key gives 0.5 - 1 = -0.5.
        Assert.Equal(-0.5f, rig.Input.GetAxisRaw("Horizontal"), 4);

        // Setting a virtual axis also makes its name known, and it can be read without a new
        // frame. "Jump" was never set, so reading it throws.
        rig.Input.SetVirtualAxis("Zoom", 0.25f);
        Assert.Equal(0.25f, rig.Input.GetAxis("Zoom"));
        Assert.Throws<ArgumentException>(() => rig.Input.GetAxis("Jump"));
    }

    [Fact]
    public void Mouse_axes_are_this_frames_delta_times_a_tenth()
    {
        using var rig = new InputRig();
        rig.Device.MovePointer(new Vector2(100, 100));
        rig.Frame();
        // The first sample has no earlier position to compare with, so the move to 100,100 gives
        // no delta.
        Assert.Equal((0f, 0f), (rig.Input.GetAxis("Mouse X"), rig.Input.GetAxis("Mouse Y")));

        rig.Device.MovePointer(new Vector2(130, 80));
        rig.Device.Scroll(new Vector2(0, 2));
        rig.Frame();
        // From 100,100 to 130,80 is a delta of 30 and -20, hence 3 and -2; the scroll of 2 becomes
        // 0.2 on its axis but stays 2 in MouseScrollDelta.
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-2f, Input.GetAxisRaw("Mouse Y"), 4);
        Assert.Equal(0.2f, Input.GetAxis("Mouse ScrollWheel"), 4);
        Assert.Equal(new Vector2(0, 2), Input.MouseScrollDelta);
        Assert.Equal(new Vector2(130, 80), Input.MousePosition);

        // With no new device calls, movement and scroll must drop back to 0 instead of repeating.
        rig.Frame();
        Assert.Equal(0f, rig.Input.GetAxis("Mouse X"));
        Assert.Equal(0f, rig.Input.GetAxis("Mouse ScrollWheel"));
        Assert.Equal(Vector2.Zero, rig.Input.ScrollDelta);
    }

    [Fact]
    public void A_failing_source_reads_as_nothing_held_and_is_logged_once()
    {
        using var rig = new InputRig();
        rig.Device.PressPointer(new Vector2(1, 1));
        rig.Frame();
        rig.Input.Source = new ThrowingSource();
        // The source throws in each of these frames, yet the world must keep stepping, the button
        // held before must not stay stuck, and the log gets one entry, not three.
        rig.Frames(3);
        Assert.False(rig.Input.PointerHeld);
        Assert.Single(rig.World.LogSink.Snapshot(), e => e.Message.Contains("ThrowingSource failed"));
    }

    /// <summary>
    /// The test looks for this type's name in the log message, so a rename has to be made there as
    /// well.
    /// </summary>
    sealed class ThrowingSource : IInputSource
    {
        public void Sample(InputFrame frame) => throw new InvalidOperationException("unplugged");
    }

    [Fact]
    public void A_world_without_input_reads_idle_through_the_facade()
    {
        using var world = new World();
        // Set by hand because no InputRig is used and the facade should read this world.
        World.Current = world;
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(0, Input.TouchCount);
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        // Arguments are evaluated left to right, so the service is created first and then looked
        // up. It comes last because the reads above are meant to run before this test adds an
        // InputState.
        Assert.Same(world.GetOrAddService<InputState>(), world.GetService<InputState>());
    }

    /// <summary>
    /// Names need not match the enum's spelling: case is ignored, and "Enter", "Up" and "7" stand
    /// for Return, UpArrow and Alpha7.
    /// </summary>
    [Theory]
    [InlineData("A", KeyCode.A)]
    [InlineData("escape", KeyCode.Escape)]
    [InlineData("F11", KeyCode.F11)]
    [InlineData("Space", KeyCode.Space)]
    [InlineData("Enter", KeyCode.Return)]
    [InlineData("Up", KeyCode.UpArrow)]
    [InlineData("7", KeyCode.Alpha7)]
    [InlineData("LeftShift", KeyCode.LeftShift)]
    public void Key_names_parse(string name, KeyCode expected)
    {
        Assert.True(KeyNames.TryParse(name, out var key));
        Assert.Equal(expected, key);
    }

    /// <summary>
    /// "None" and "65" are the traps: a plain Enum.TryParse would accept both, the first as a
    /// member and the second as a number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("None")]
    [InlineData("65")]
    [InlineData("F13")]
    [InlineData("Hyper")]
    public void Unknown_key_names_are_refused(string name) => Assert.False(KeyNames.TryParse(name, out _));

    [Fact]
    public void Every_keyboard_key_code_has_its_own_raylib_key()
    {
        // Taken from the enum itself, so a newly added key code without a raylib key of its own
        // fails here. None and the mouse buttons are left out because they are not keyboard keys.
        var keyboard = Enum.GetValues<KeyCode>().Where(k => k is not (KeyCode.None or KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2)).ToArray();
        var mapped = keyboard.Select(RaylibInputSource.ToRaylib).ToArray();
        Assert.DoesNotContain(Raylib_cs.KeyboardKey.Null, mapped);
        Assert.Equal(mapped.Length, mapped.Distinct().Count());
        // The checks above would still pass if two keys were swapped, so a few pairs are compared
        // directly.
        Assert.Equal(Raylib_cs.KeyboardKey.Enter, RaylibInputSource.ToRaylib(KeyCode.Return));
        Assert.Equal(Raylib_cs.KeyboardKey.Nine, RaylibInputSource.ToRaylib(KeyCode.Alpha9));
        Assert.Equal(Raylib_cs.KeyboardKey.F12, RaylibInputSource.ToRaylib(KeyCode.F12));
    }
}
