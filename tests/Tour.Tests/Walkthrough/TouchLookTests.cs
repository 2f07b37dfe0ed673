/*
 * Checks how pointer drags turn the walker's heading and tilt the eye camera, and how a resting
 * gaze clicks a button on a world canvas. The look tests run in a WalkthroughWorld and either
 * script the pointer, often through Drag, or call HandleTouch directly when they need particular
 * finger ids. The gaze test needs no bundle: GazeWorld builds a small scene and Frames steps it.
 * Both kinds run on a test clock, so a number of frames stands for a fixed time.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;
using HeritageTour.Tests.Support;
using HeritageTour.Walkthrough;

namespace HeritageTour.Tests.Walkthrough;

public sealed class TouchLookTests
{
    static TouchCameraRotation Look(WalkthroughWorld w) => w.Player.GetComponent<TouchCameraRotation>()!;
    static Transform Eye(WalkthroughWorld w) => Look(w).cam!.Transform;

    /// <summary>
    /// Takes its points as fractions of the screen and scales them to pixels. The loop runs from 1
    /// to steps, so the last move lands exactly on the end point: with 10 steps the pointer goes
    /// 0.1, 0.2 and so on up to 1.0 of the way, one frame each.
    /// </summary>
    static void Drag(WalkthroughWorld w, Vector2 from, Vector2 to, int steps = 10)
    {
        w.Input.PressPointer(from * w.Screen);
        w.Frame();
        for (int i = 1; i <= steps; i++)
        {
            w.Input.MovePointer(Vector2.Lerp(from, to, i / (float)steps) * w.Screen);
            w.Frame();
        }
        // The pointer rests before it is released, so that physics steps still run after the last
        // move; a single frame may pass without one.
        w.Seconds(0.5);
        w.Input.ReleasePointer();
        w.Frame();
    }

    [Fact]
    public void A_mouse_drag_on_the_right_turns_the_heading_and_tilts_the_view_but_one_from_the_joystick_side_never_does()
    {
        using var w = new WalkthroughWorld();
        w.Land();
        w.Seconds(0.2); // the catalogue's sensitivity is in
        var heading = w.Player.Transform.EulerAngles.Y;
        Drag(w, new(0.25f, 0.5f), new(0.9f, 0.3f)); // begins at x 0.25: the joystick's side
        Assert.Equal(heading, w.Player.Transform.EulerAngles.Y, 2);
        // A pitch a hair below zero reads back as just under 360, so both ends of the circle count
        // as level.
        Assert.True(Eye(w).LocalEulerAngles.X is < 0.01f or > 359.99f);

        Drag(w, new(0.5f, 0.5f), new(0.55f, 0.5f)); // a little to the right turns right
        // The signed shortest difference keeps the result right when the heading crosses 360: from
        // 355 to 7 is 12, not -348.
        float turned = MathUtil.DeltaAngle(heading, w.Player.Transform.EulerAngles.Y);
        Assert.InRange(turned, 3, 40);
        Drag(w, new(0.5f, 0.5f), new(0.5f, 0.53f)); // upwards tilts the view up (negative pitch)
        Assert.InRange(MathUtil.DeltaAngle(0, Eye(w).LocalEulerAngles.X), -40, -1);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_press_in_a_frame_without_a_physics_step_still_starts_a_look(int framesBefore)
    {
        // At 100 frames a second only every other frame has a 0.02 s physics step.
        using var w = new WalkthroughWorld(frameSeconds: 0.01);
        w.Land();
        w.Seconds(0.2);
        // One extra frame shifts the press by half a physics step, so one of the two cases presses
        // in a frame that has no step.
        for (int i = 0; i < framesBefore; i++) w.Frame();
        var heading = w.Player.Transform.EulerAngles.Y;
        w.Input.PressPointer(new Vector2(0.5f, 0.5f) * w.Screen);
        w.Frame();
        w.Input.MovePointer(new Vector2(0.55f, 0.5f) * w.Screen);
        w.Seconds(0.5);
        w.Input.ReleasePointer();
        w.Frame();
        Assert.InRange(MathUtil.DeltaAngle(heading, w.Player.Transform.EulerAngles.Y), 5, 20); // 0.05 × 240 = 12 degrees
    }

    [Fact]
    public void The_pitch_stays_within_90_degrees_and_a_camera_read_as_270_starts_at_minus_90()
    {
        using var w = new WalkthroughWorld();
        w.Land();
        w.Seconds(0.2);
        var look = Look(w);
        // The drag covers 0.85 of the screen height, more than the tilt has room for, so rotX must
        // stop at the limit. The return drag covers 0.9 and has to cross the full 180 degrees to
        // the other limit.
        Drag(w, new(0.5f, 0.1f), new(0.5f, 0.95f), 30);
        Assert.Equal(-90, look.rotX, 3);
        Drag(w, new(0.5f, 0.95f), new(0.5f, 0.05f), 30);
        Assert.Equal(90, look.rotX, 3);

        Eye(w).LocalRotation = MathUtil.Euler(-90, 0, 0); // reads back as 270
        // A new press takes its starting pitch from the camera. Without mapping 270 to -90, the
        // look would start far outside its own range of -90 to 90.
        look.HandleTouch(3, new Vector3(0.6f, 0.5f, 0), PointerPhase.Began);
        Assert.Equal(-90, look.rotX, 3);
    }

    [Fact]
    public void The_newest_finger_that_began_on_the_right_drives_the_look_and_ids_past_10_are_ignored()
    {
        using var w = new WalkthroughWorld();
        w.Land();
        var look = Look(w);
        // The high sensitivity turns a move of one hundredth of the screen into whole degrees,
        // large enough to compare to three decimals.
        look.rotSpeed = 20000;
        look.HandleTouch(0, new Vector3(0.5f, 0.5f, 0), PointerPhase.Began);
        look.HandleTouch(1, new Vector3(0.8f, 0.5f, 0), PointerPhase.Began);
        float before = look.rotY;
        look.HandleTouch(0, new Vector3(0.7f, 0.5f, 0), PointerPhase.Moved); // the first finger no longer drives
        Assert.Equal(before, look.rotY);
        look.HandleTouch(1, new Vector3(0.81f, 0.5f, 0), PointerPhase.Moved);
        // 0.01 of the screen over one 0.02 s step at a sensitivity of 20000: 4 degrees.
        Assert.Equal(before + 4, look.rotY, 3);
        // This press is on the right side like the earlier ones, so its id is what keeps it from
        // taking over from finger 1.
        look.HandleTouch(11, new Vector3(0.9f, 0.5f, 0), PointerPhase.Began);
        Assert.Equal(1, look.currentFingerId);
    }

    /// <summary>A world canvas with one button right ahead of the camera, where the gaze falls.</summary>
    static (TourWorld T, ScriptedInputSource Input, PointerWalkVR Gaze, Button Button, List<int> Clicks, Image Fill) GazeWorld()
    {
        var t = new TourWorld();
        // At 0.01 s a frame, the 0.2 s dwell is 20 frames, which is what the frame counts in the
        // test build on.
        t.World.Clock = new TestClock(0.01);
        var input = new ScriptedInputSource();
        t.World.GetOrAddService<InputState>().Source = input;
        var w = t.World;
        DefaultControls.CreateEventSystem(w);
        // The camera stays at its default position and rotation, and the canvas stands 3 ahead of
        // it on the z axis. The tag lets the test find it again as Camera.Main.
        var cam = new GameObject(w, "Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var canvas = DefaultControls.CreateWorldCanvas(w, "VRUI", new Vector2(400, 200), 2, new Vector3(0, 0, 3), Quaternion.Identity);
        var button = DefaultControls.CreateButton(canvas.RectTransform, "AutoWalkVR", "Walk", new Vector2(300, 150));
        button.GetComponent<Image>()!.Color = Color.White;
        // Normal and highlighted tints are both white, so hovering alone cannot colour the button:
        // green comes from the gaze, and white again means the gaze colour was taken back.
        button.Colors = button.Colors with { NormalColor = Color.White, HighlightedColor = Color.White };
        var clicks = new List<int>();
        button.OnClick.AddListener(() => clicks.Add(w.Time.FrameCount));
        var screen = DefaultControls.CreateCanvas(w, "Screen");
        var fill = DefaultControls.CreateImage(screen.RectTransform, "GazeIndicator", new Vector2(40, 40));
        fill.Type = ImageType.Filled;
        var gaze = new GameObject(w, "Managers").AddComponent<PointerWalkVR>();
        // The raycaster and the indicator are assigned before the world is first stepped, since
        // the caller does the stepping.
        gaze.gr = canvas.GetComponent<GraphicRaycaster>();
        gaze.ImageSliderObj = fill.GameObject;
        return (t, input, gaze, button, clicks, fill);
    }

    /// <summary>
    /// Begins the input frame before stepping the world, in the same order as
    /// WalkthroughWorld.Frame.
    /// </summary>
    static void Frames(TourWorld t, int n)
    {
        for (int i = 0; i < n; i++)
        {
            t.World.GetOrAddService<InputState>().BeginFrame();
            t.World.Step();
        }
    }

    [Fact]
    public void Resting_the_gaze_for_0_19_seconds_clicks_nothing_and_0_2_seconds_clicks_once()
    {
        var (t, _, gaze, button, clicks, fill) = GazeWorld();
        // The tuple itself cannot be disposed, so this second name disposes the world when the
        // test ends.
        using var _t = t;
        var image = button.GetComponent<Image>()!;
        var cam = Camera.Main!.Transform;
        Frames(t, 1);
        Assert.Equal(new Color(0, 1, 0, 1), image.Color); // green as soon as the gaze is on it
        // With the first frame this makes 18, or 0.17 to 0.18 s of gaze depending on whether the
        // first one counts. Out of 0.2 s that fills 0.85 to 0.9, and the 19th frame already looks
        // away.
        Frames(t, 17);
        Assert.InRange(fill.FillAmount, 0.85f, 0.99f);
        cam.Rotation = MathUtil.Euler(0, 90, 0); // away before the dwell ends
        Frames(t, 1);
        Assert.Empty(clicks);
        Assert.Equal(0, fill.FillAmount);
        Assert.Equal(0, gaze.timer);
        Assert.Equal(Color.White, image.Color);

        cam.Rotation = Quaternion.Identity;
        // One frame more than the 20 of the dwell, so the click falls inside this run even if the
        // first frame only starts the timer.
        Frames(t, 21);
        Assert.Single(clicks);
        Assert.Equal(0, fill.FillAmount);
        Frames(t, 100); // resting on: nothing more
        Assert.Single(clicks);
        cam.Rotation = MathUtil.Euler(0, 90, 0);
        Frames(t, 1);
        cam.Rotation = Quaternion.Identity;
        Frames(t, 22);
        Assert.Equal(2, clicks.Count); // re-armed once the gaze had left
    }
}
