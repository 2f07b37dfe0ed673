/*
 * Tests RotateAround on the small rig of OrbitFixture: its starting angles, automatic turning,
 * drags, and the flights between the bird's-eye view and the ground. Each test builds its own
 * fixture, gives it input or calls ToogleBirdEyeView, and steps frames before it reads the orbit's
 * state. A switch is only a request that later frames carry out, with goToDestination set during
 * the flight and isOnLand changing at its end.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Walkthrough;

namespace HeritageTour.Tests.Walkthrough;

public sealed class OrbitCameraTests
{
    /// <summary>
    /// Gives the angle between two rotations in degrees. The absolute value is needed because q and
    /// -q are the same rotation, and the cap at 1 keeps rounding from pushing Acos out of its range
    /// and returning NaN.
    /// </summary>
    static float Angle(Quaternion a, Quaternion b) => 2 * MathF.Acos(Math.Min(1, MathF.Abs(Quaternion.Dot(a, b)))) * MathUtil.Rad2Deg;

    /// <summary>
    /// posX is the negated pitch, read in the range 0 to 360: 20 gives -20, while -20 reads as 340
    /// and gives -340, far outside the clamp.
    /// </summary>
    [Theory]
    [InlineData(20, -20)]    // pitched 20 degrees down
    [InlineData(-20, -340)]  // pitched 20 degrees up reads as 340
    public void The_orbit_angles_start_from_the_pivot_and_the_first_moving_drag_clamps_them(float pitch, float expectedPosX)
    {
        using var f = new OrbitFixture(pitch, clampUp: -10, clampDown: -70);
        Assert.Equal(expectedPosX, f.Orbit.posX, 3);
        f.Seconds(1);
        Assert.Equal(expectedPosX, f.Orbit.posX, 3); // no clamp until a drag moves the pointer
        f.Drag(new(0.5f, 0.5f), new(0.5f, 0.5f));
        Assert.Equal(expectedPosX, f.Orbit.posX, 3); // a drag that does not move changes nothing
        // A move of one hundredth of the screen height is enough to bring -340 into the range from
        // -70 to -10.
        f.Drag(new(0.5f, 0.5f), new(0.5f, 0.49f));
        Assert.InRange(f.Orbit.posX, -70, -10);
    }

    [Fact]
    public void In_the_air_the_view_turns_on_its_own_and_a_drag_adds_150_degrees_per_screen_width()
    {
        using var f = new OrbitFixture(30, autoRotateSpeed: 0);
        Assert.Equal(5, f.Orbit.autoRotateSpeed); // 0 is replaced by 5
        Assert.False(f.Player.ActiveSelf);
        Assert.False(f.Joystick.ActiveSelf);
        Assert.False(f.Vrui.ActiveSelf);
        float y0 = f.Orbit.posY;
        f.Seconds(2);
        // Five degrees a second for two seconds make 10.
        Assert.Equal(y0 + 10, f.Orbit.posY, 1);
        float before = f.Orbit.posY;
        f.Drag(new(0.2f, 0.5f), new(0.7f, 0.5f), 5);
        // Half a screen to the right: yaw −75 in posY, plus the automatic turn of those 7 frames.
        Assert.Equal(before - 75 + 5 * 7 * (float)f.FrameSeconds, f.Orbit.posY, 1);
        // The pivot eases towards its angles while they keep turning, so it gets time to catch up
        // and may still trail by under 3 degrees.
        f.Seconds(4);
        var target = MathUtil.Euler(-f.Orbit.posX, -f.Orbit.posY, 0);
        Assert.True(Angle(f.Orbit.Transform.Rotation, target) < 3, "the pivot does not follow its target");
    }

    [Fact]
    public void A_negative_automatic_speed_turns_the_other_way()
    {
        using var f = new OrbitFixture(30, autoRotateSpeed: -8);
        float y0 = f.Orbit.posY;
        f.Seconds(1);
        Assert.Equal(y0 - 8, f.Orbit.posY, 1);
    }

    [Fact]
    public void A_half_second_frame_lands_in_one_step_and_takes_off_in_the_next_two()
    {
        using var f = new OrbitFixture(30, frameSeconds: 0.5);
        f.Orbit.ToogleBirdEyeView();
        f.Frame();
        Assert.True(f.Orbit.isOnLand);
        Assert.False(f.Orbit.goToDestination);
        Assert.True(f.Player.ActiveSelf);
        Assert.True(f.Joystick.ActiveSelf);
        Assert.True(f.Vrui.ActiveSelf);
        Assert.False(f.Bird.ActiveSelf);
        // The bird's-eye camera is switched off on landing but stays at the landing point, where
        // the ascent begins.
        Assert.True(Vector3.Distance(f.Landing.Position, f.Bird.Transform.Position) < 1e-4f);

        f.Orbit.ToogleBirdEyeView();
        f.Frame(); // the first frame of the ascent hands back to the bird's-eye camera
        Assert.True(f.Bird.ActiveSelf);
        Assert.False(f.Player.ActiveSelf);
        Assert.True(f.Orbit.isOnLand);
        f.Frame();
        Assert.False(f.Orbit.isOnLand);
        Assert.Equal(f.Orbit.airTargetLocal, f.Bird.Transform.LocalPosition);
        Assert.True(f.Orbit.canRotate);
    }

    [Fact]
    public void A_request_during_a_descent_does_not_send_the_camera_back_and_the_descent_follows_the_landing_point()
    {
        using var f = new OrbitFixture(30);
        // The rotation is saved before the player turns, because the landing point is the player's
        // child and turns with it.
        var landRotation = f.Landing.Rotation;
        f.Orbit.ToogleBirdEyeView();
        f.Seconds(0.5);
        Assert.False(f.Orbit.canRotate);
        f.Orbit.ToogleBirdEyeView(); // pressed again half-way
        f.Input.PressKey(KeyCode.L);
        f.Frame();
        // The landing point moves and turns meanwhile: the camera goes where it is, turned as it was.
        f.Player.Transform.Position += new Vector3(6, 0, 0);
        f.Player.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        // The limit of 2000 frames, about 33 seconds at 60 a second, makes a descent that never
        // ends fail the next check instead of hanging the run.
        for (int i = 0; i < 2000 && !f.Orbit.isOnLand; i++) f.Frame();
        Assert.True(f.Orbit.isOnLand);
        Assert.True(Vector3.Distance(f.Landing.Position, f.Bird.Transform.Position) < 1e-4f);
        Assert.True(Angle(landRotation, f.Bird.Transform.Rotation) < 1, "the descent turned towards the landing point's new rotation");
        Assert.False(f.Orbit.goToDestination);
    }

    [Fact]
    public void The_L_key_switches_modes_but_not_in_the_VR_view()
    {
        using var f = new OrbitFixture(30);
        var vr = f.World.GetOrAddService<VrViewer>();
        vr.Available = true;
        vr.SetVrView(true);
        f.Input.PressKey(KeyCode.L);
        f.Frame();
        // The key and the direct call are both refused, so the VR rule does not depend on how the
        // switch is asked for.
        f.Orbit.ToogleBirdEyeView();
        f.Frame();
        Assert.False(f.Orbit.goToDestination);
        vr.SetVrView(false);
        // The same key works once the VR view is off, which shows that the refusal above came from
        // the view and not from lost input.
        f.Input.PressKey(KeyCode.L);
        f.Frame();
        Assert.True(f.Orbit.goToDestination);
    }

    [Fact]
    public void A_press_while_the_orbit_is_off_starts_no_drag()
    {
        using var f = new OrbitFixture(30);
        f.Orbit.ToogleBirdEyeView();
        f.Frame();
        Assert.False(f.Orbit.canRotate);
        f.Input.PressPointer(new Vector2(0.5f, 0.5f) * f.Screen);
        f.Frame();
        // A null previous position means no drag has begun, so later pointer movement has no
        // starting point to turn the view from.
        Assert.Null(f.Orbit.prevMousePos);
    }
}
