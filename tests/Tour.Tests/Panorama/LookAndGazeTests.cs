/*
 * Steers the view inside a panorama with simulated input and checks the angles, zoom and clicks
 * that follow. The first tests use pointer, wheel and keys and read CameraRotate360's posX and
 * posY or the camera itself. The gaze tests switch the VR view on, aim with LookAt at a transform
 * found by Arrow, and let time pass; they then read the pointer's state, the indicator's fill and
 * the number of "Hit" log entries. Input and aim take effect on a stepped frame, so a Frame or
 * Seconds call must come between an action and its check.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;
using HeritageTour.Panorama;
using Xunit;

namespace HeritageTour.Tests.Panorama;

public sealed class LookAndGazeTests
{
    /// <summary>
    /// Presses, moves and releases the pointer with a frame after each action, so the view sees a
    /// movement and not a single jump. Positions are fractions of the window, scaled to pixels
    /// here. With four steps a drag from x 0.5 to 0.75 passes 0.5625, 0.625 and 0.6875 and ends
    /// exactly on 0.75.
    /// </summary>
    static void Drag(PanoramaWorld p, Vector2 fromViewport, Vector2 toViewport, int steps = 4)
    {
        var s = p.Screen;
        p.Input.PressPointer(fromViewport * s);
        p.Frame();
        for (int i = 1; i <= steps; i++)
        {
            p.Input.MovePointer(Vector2.Lerp(fromViewport, toViewport, i / (float)steps) * s);
            p.Frame();
        }
        p.Input.ReleasePointer();
        p.Frame();
    }

    /// <summary>
    /// The expected angles follow from 250° per full window: 0.25 × 250 = 62.5 and 0.1 × 250 = 25.
    /// The two long drags cover 0.85, which would be 212.5°, and so end at the bound of 80.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float> Drags => new()
    {
        // from (x, y) → to (x, y) in viewport units; expected posX, posY afterwards
        { 0.5f, 0.5f, 0.75f, 0.5f, 0f, 62.5f, 0 },    // a quarter width to the right: the view turns 62.5° left
        { 0.5f, 0.5f, 0.25f, 0.5f, 0f, -62.5f, 0 },   // and back the other way
        { 0.5f, 0.1f, 0.5f, 0.95f, -80f, 0f, 0 },     // far upwards: stops at the lower bound (looks down)
        { 0.5f, 0.9f, 0.5f, 0.05f, 80f, 0f, 0 },      // far downwards: stops at the upper bound
        { 0.5f, 0.5f, 0.5f, 0.6f, -25f, 0f, 0 },      // within the bounds: no clamp
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Dragging_turns_the_view_with_the_pointer_within_the_pitch_bounds(float fx, float fy, float tx, float ty, float posX, float posY, float _)
    {
        using var p = new PanoramaWorld("look-" + fx + fy + tx + ty);
        var look = p.World.FindObjectOfType<CameraRotate360>()!;
        Drag(p, new(fx, fy), new(tx, ty));
        // posX is the turn about the X axis, up and down, and posY the turn about the Y axis, so a
        // sideways drag changes posY. The camera's rotation uses both with the opposite sign.
        Assert.Equal(posX, look.posX, 3);
        Assert.Equal(posY, look.posY, 3);
        // The camera eases towards the target after the pointer is gone, and gets there.
        var target = MathUtil.Euler(-posX, -posY, 0);
        float soon = Angle(p.Camera.Transform.Rotation, target);
        Assert.True(soon > 1, "the camera jumped instead of easing");
        p.Seconds(3);
        Assert.True(Angle(p.Camera.Transform.Rotation, target) < 0.5f);
        Assert.True(Angle(p.Camera.Transform.Rotation, target) < soon);
    }

    /// <summary>
    /// The angle in degrees between two rotations. A quaternion and its negative are the same
    /// rotation, hence the absolute value; the cap at 1 keeps a rounding excess from making Acos
    /// return NaN.
    /// </summary>
    static float Angle(Quaternion a, Quaternion b) => 2 * MathF.Acos(Math.Min(1, MathF.Abs(Quaternion.Dot(a, b)))) * MathUtil.Rad2Deg;

    [Fact]
    public void A_press_without_movement_leaves_the_view_alone()
    {
        using var p = new PanoramaWorld("look-still");
        var before = p.Camera.Transform.Rotation;
        Drag(p, new(0.4f, 0.4f), new(0.4f, 0.4f));
        p.Seconds(0.5);
        // A very tight limit: the first float below 1 as dot product already gives about 0.04°, so
        // the rotation must be practically identical.
        Assert.True(Angle(before, p.Camera.Transform.Rotation) < 1e-3f);
    }

    [Fact]
    public void Wheel_zooms_within_limits_and_arrow_keys_turn_the_view()
    {
        using var p = new PanoramaWorld("look-keys");
        var cam = p.Camera;
        float fov = cam.FieldOfView;
        p.Input.Scroll(new Vector2(0, 1));
        p.Frame();
        Assert.Equal(fov - 5, cam.FieldOfView);
        // At 5° a notch, 40 notches would be 200°, far past either end, so the field of view must
        // stop at 30 here and at 90 on the way back.
        p.Input.Scroll(new Vector2(0, 40));
        p.Frame();
        Assert.Equal(30, cam.FieldOfView);
        p.Input.Scroll(new Vector2(0, -40));
        p.Frame();
        Assert.Equal(90, cam.FieldOfView);

        var look = p.World.FindObjectOfType<CameraRotate360>()!;
        p.Input.HoldKey(KeyCode.LeftArrow);
        p.Seconds(0.5);
        p.Input.ReleaseKey(KeyCode.LeftArrow);
        Assert.InRange(look.posY, 40, 50); // 90°/s for half a second, turning left
        p.Input.HoldKey(KeyCode.DownArrow);
        p.Seconds(2);
        p.Input.ReleaseKey(KeyCode.DownArrow);
        // Two seconds are enough to reach the bound, so the value must equal it exactly.
        Assert.Equal(look.xClampDownPos, look.posX);
    }

    /// <summary>Turns the head so the middle of the view rests on an object.</summary>
    static void LookAt(PanoramaWorld p, Vector3 point)
    {
        var vr = p.World.GetOrAddService<VrViewer>();
        var d = Vector3.Normalize(point - p.Camera.Transform.Position);
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg, pitch = -MathF.Asin(d.Y) * MathUtil.Rad2Deg;
        // Recentring first makes the movement count from the straight-ahead view and not from an
        // earlier aim. Yaw is 0 along +Z and grows towards +X, so a point straight along +X gives
        // 90; looking up gives a negative pitch. Dividing by the sensitivity turns degrees into
        // mouse movement.
        vr.Recenter();
        vr.ApplyMouseDelta(yaw / vr.MouseSensitivity, pitch / vr.MouseSensitivity);
    }

    /// <summary>
    /// Builds a world with the VR view already on, which the gaze pointer needs before it reacts.
    /// The caller owns the returned world and must dispose of it.
    /// </summary>
    static PanoramaWorld GazeWorld(string hint, out PointerGraphicRaycast pointer, out Image indicator)
    {
        var p = new PanoramaWorld(hint);
        p.World.GetOrAddService<VrViewer>().SetVrView(true);
        p.Frame();
        pointer = p.World.FindObjectOfType<PointerGraphicRaycast>()!;
        indicator = pointer.ImageSliderObj!.GetComponent<Image>()!;
        return p;
    }

    /// <summary>
    /// The sphere is an index from 0 but the target is a name from 1: Arrow(p, 0, "3") is the arrow
    /// on Sphere1 that leads to Sphere3.
    /// </summary>
    static Transform Arrow(PanoramaWorld p, int sphere, string target) => p.Spheres[sphere].Transform.GetChild(0).Find(target)!.GetChild(0);

    /// <summary>
    /// The two times lie just either side of the three-second dwell.
    /// </summary>
    [Theory]
    [InlineData(2.9, false)]
    [InlineData(3.1, true)]
    public void Gazing_at_an_arrow_for_three_seconds_clicks_it_once(double seconds, bool clicks)
    {
        using var p = GazeWorld("gaze-" + seconds, out var pointer, out var indicator);
        LookAt(p, Arrow(p, 0, "3").Position);
        p.Frame();
        // canClick is false while a dwell is running and true again once it has been dropped.
        Assert.False(pointer.canClick);
        Assert.Equal("Arrow", pointer.hitObj!.Name);
        Assert.Equal("Sphere3", pointer.sphereName);
        // One frame of the dwell has already passed above, so it is taken off to make the total
        // match the given time.
        p.Seconds(seconds - 1 / 60.0);
        if (!clicks)
        {
            // After 2.9 of 3 seconds the ring is about 0.97 full.
            Assert.InRange(indicator.FillAmount, 0.9f, 0.99f);
            LookAt(p, p.Camera.Transform.Position + new Vector3(0, 1, 0.2f)); // up at the sky: no control
            p.Frame();
            Assert.Equal(0, indicator.FillAmount);
            Assert.True(pointer.canClick);
            // Brings the total to 4.4 seconds, so a dwell that had kept running after the gaze
            // left would have clicked by now.
            p.Seconds(1.5);
            Assert.Equal(0, p.T.LogCount("Hit"));
            Assert.True(p.Spheres[0].ActiveSelf);
            return;
        }
        Assert.Equal(1, p.T.LogCount("Hit"));
        Assert.Equal(0, indicator.FillAmount);
        // The click does not swap the spheres at once; the change needs this time to finish.
        p.Seconds(1.2);
        Assert.True(p.Spheres[2].ActiveSelf);
        Assert.False(p.Spheres[0].ActiveSelf);
        // The pointer must now test against the new sphere's canvas, or the arrows there could not
        // be gazed at.
        Assert.Same(p.Spheres[2].Transform.GetChild(0).GameObject.GetComponent<GraphicRaycaster>(), pointer.gr);
        p.Seconds(4); // still looking the same way, now at whatever is there: no second click from the first dwell
        Assert.Equal(1, p.T.LogCount("Hit"));
    }

    [Fact]
    public void A_gaze_that_slides_onto_another_arrow_during_the_dwell_clicks_the_first()
    {
        var p = new PanoramaWorld("gaze-slide", 4);
        using var _ = p;
        p.World.GetOrAddService<VrViewer>().SetVrView(true);
        p.Frame();
        var pointer = p.World.FindObjectOfType<PointerGraphicRaycast>()!;
        LookAt(p, Arrow(p, 0, "2").Position);
        p.Frame();
        Assert.Equal("Sphere2", pointer.sphereName);
        p.Seconds(1);
        LookAt(p, Arrow(p, 0, "3").Position);
        p.Frame();
        Assert.False(pointer.canClick);
        Assert.Equal("Sphere2", pointer.sphereName);
        // About 3.1 seconds have passed since the first arrow was met but only 2.1 on the second,
        // so the hit belongs to the first dwell. Moving to another arrow does not restart it,
        // unlike looking at nothing.
        p.Seconds(2.1);
        Assert.Equal(1, p.T.LogCount("Hit"));
        p.Seconds(1.2);
        Assert.True(p.Spheres[1].ActiveSelf);
    }

    [Fact]
    public void With_the_VR_view_off_no_ray_is_cast()
    {
        using var p = new PanoramaWorld("gaze-off");
        var pointer = p.World.FindObjectOfType<PointerGraphicRaycast>()!;
        var camera = p.Camera.Transform;
        var d = Vector3.Normalize(Arrow(p, 0, "2").Position - camera.Position);
        var look = p.World.FindObjectOfType<CameraRotate360>()!;
        // Switched off so that it does not turn the camera back to its own target after the
        // rotation is set by hand.
        look.Enabled = false;
        camera.Rotation = MathUtil.LookRotation(d, Vector3.UnitY); // the camera itself looks at the arrow
        p.Seconds(4);
        Assert.True(pointer.canClick);
        Assert.Equal(0, pointer.ImageSliderObj!.GetComponent<Image>()!.FillAmount);
        Assert.Equal(0, p.T.LogCount("Hit"));
    }
}
