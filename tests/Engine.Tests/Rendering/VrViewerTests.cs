/*
 * Exercises VrViewer, which switches a simulated headset view on and off and turns a head by mouse
 * or keys, and the on-screen button that toggles it. Most cases build a bare viewer, drive it with
 * deltas in pixels and compare yaw, pitch or the direction that +z ends up pointing. The head-turn
 * case instead takes the viewer from a World as a shared service and combines it with a camera's
 * own rotation.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Tests.Rendering;

public sealed class VrViewerTests
{
    static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);

    [Fact]
    public void Switching_the_view_reports_each_change_once()
    {
        var vr = new VrViewer();
        var seen = new List<bool>();
        // List.Add serves as the handler, so the list keeps the reported states in order.
        // SetVrView(true) repeats the state Toggle just set and must add nothing: four calls,
        // three entries.
        vr.Changed += seen.Add;
        vr.Toggle();
        vr.SetVrView(true);
        vr.SetVrView(false);
        vr.Toggle();
        Assert.Equal([true, false, true], seen);
        Assert.True(vr.VrViewOn);
    }

    [Theory]
    [InlineData(100f, 0f, 1f, 0f)]   // mouse right: the head turns right, towards +x
    [InlineData(-100f, 0f, -1f, 0f)] // mouse left: towards -x
    [InlineData(0f, 100f, 0f, -1f)]  // mouse down (y grows downwards): the head looks down
    [InlineData(0f, -100f, 0f, 1f)]  // mouse up: it looks up
    public void Mouse_turns_the_head_while_the_view_is_on(float dx, float dy, float signX, float signY)
    {
        var vr = new VrViewer();
        vr.ApplyMouseDelta(dx, dy);
        Assert.Equal(Quaternion.Identity, vr.HeadRotation); // ignored while off
        vr.SetVrView(true);
        vr.ApplyMouseDelta(dx, dy);
        var f = Forward(vr.HeadRotation);
        Assert.Equal(signX, MathF.Sign(MathF.Round(f.X, 3)));
        Assert.Equal(signY, MathF.Sign(MathF.Round(f.Y, 3)));
        // Adding yaw and pitch works because each row moves one axis only and leaves the other at
        // 0.
        Assert.Equal(15f, MathF.Abs(vr.HeadYaw + vr.HeadPitch), 3); // 100 px at 0.15°/px
    }

    [Fact]
    public void Pitch_stops_short_of_straight_up_and_recentre_looks_ahead()
    {
        var vr = new VrViewer();
        vr.SetVrView(true);
        // Unclamped, 10,000 px would be 1500°. Looking up is negative pitch, hence -89.
        vr.ApplyMouseDelta(0, -10_000);
        Assert.Equal(-89f, vr.HeadPitch);
        vr.ApplyKeys(1, 0, 1f); // a second of the right key
        Assert.Equal(90f, vr.HeadYaw, 3);
        // One NaN discards the whole delta: the valid 5 px would otherwise move the pitch to
        // -88.25.
        vr.ApplyMouseDelta(float.NaN, 5);
        Assert.Equal(-89f, vr.HeadPitch);
        vr.Recenter();
        Assert.Equal(Quaternion.Identity, vr.HeadRotation);
    }

    [Fact]
    public void Head_turn_adds_to_the_camera_and_eyes_sit_apart_along_the_view_right()
    {
        using var w = new World();
        var cam = RenderTestKit.MainCamera(w, new Vector3(1, 2, 3), MathUtil.Euler(0, 90, 0));
        var vr = w.GetOrAddService<VrViewer>();
        Assert.Same(vr, w.GetOrAddService<VrViewer>());
        Assert.Equal(cam.Transform.Rotation, vr.ViewRotation(cam.Transform.Rotation)); // off: the camera's own
        vr.SetVrView(true);
        // The camera already faces +x at yaw 90, so 600 px × 0.15° brings the total to 180°, which
        // is -z.
        vr.ApplyMouseDelta(600, 0); // 90° more to the right
        var view = vr.ViewRotation(cam.Transform.Rotation);
        Assert.True(Vector3.Distance(Forward(view), -Vector3.UnitZ) < 1e-4f, $"{Forward(view)}");
        Assert.True(Vector3.Distance(vr.GazeRay(cam).Direction, -Vector3.UnitZ) < 1e-4f);
        var left = vr.EyePosition(cam.Transform.Position, view, 0);
        var right = vr.EyePosition(cam.Transform.Position, view, 1);
        Assert.Equal(0.064f, Vector3.Distance(left, right), 4);
        // Facing -z, the right hand is -x.
        Assert.True(right.X < left.X);
        Assert.Equal(cam.Transform.Position, (left + right) / 2);
    }

    [Fact]
    public void Button_toggles_on_a_click_inside_it_only()
    {
        var vr = new VrViewer();
        var button = new VrToggleButton(vr);
        var r = button.RectFor(1280, 720);
        Assert.Equal(new Rect(1280 - 14 - 64, 14, 64, 36), r);
        // Screen points are bottom-left based: the top-right corner is near y = 720.
        Assert.False(button.HandleClick(new Vector2(r.Center.X, r.Center.Y), 1280, 720));
        // The centre is (1234, 32) from the top, so the click needs y = 688; the unflipped 32
        // above misses.
        Assert.True(button.HandleClick(new Vector2(r.Center.X, 720 - r.Center.Y), 1280, 720));
        Assert.True(vr.VrViewOn);
        var batch = button.BuildBatch(1280, 720);
        Assert.Equal([UiDrawKind.Quad, UiDrawKind.Text], batch.Commands.Select(c => c.Kind));
        button.Visible = false;
        Assert.False(button.HandleClick(new Vector2(r.Center.X, 720 - r.Center.Y), 1280, 720));
        Assert.True(vr.VrViewOn);
    }
}
