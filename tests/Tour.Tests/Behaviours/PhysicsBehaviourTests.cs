/*
 * Drives WalkThrough and RotateObject frame by frame with a scripted pointer and reads the outcome
 * from transforms and the rigid body. Rig holds the world, camera and ground that most tests
 * share; Walker and Spinner add the object under test to it and run one frame. A test then
 * presses, moves or releases the pointer and must run a frame before the behaviour can react. The
 * last test loads the Showcase scene instead and keeps its own frame loop.
 */
using System.Numerics;
using HeritageTour.Behaviours;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Physics;
using HeritageTour.Engine.Rendering;
using HeritageTour.Scenes;
using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.Behaviours;

/// <summary>Spinning a physics body by dragging, and gliding to the pointed place, on the real physics.</summary>
public class PhysicsBehaviourTests
{
    /// <summary>A ground box whose top is at y 0, a camera looking down on it, and pointer input of the test's own.</summary>
    sealed class Rig : IDisposable
    {
        public readonly TourWorld T = new();
        public readonly ScriptedInputSource Pointer = new();
        public readonly Camera Camera;
        readonly InputState _input;

        /// <summary>
        /// The registered scene is empty, so the camera and ground made here are what a test starts
        /// with. The scripted source goes into the world's own InputState service, the same one
        /// that Frame advances. The closing frame runs the new objects once before a test adds its
        /// own.
        /// </summary>
        public Rig()
        {
            T.World.Scenes.RegisterBuiltIn("Ground", _ => { });
            T.Load("Ground");
            _input = T.World.GetOrAddService<InputState>();
            _input.Source = Pointer;
            var cam = new GameObject(T.World, "Main Camera") { Tag = "MainCamera" };
            Camera = cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 8, -10);
            cam.Transform.LookAt(Vector3.Zero);
            var ground = new GameObject(T.World, "Ground");
            // The box is 1 high and centred at -0.5, which puts its top at 0; it reaches 20 units
            // from the origin along X and Z.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            Frame();
        }

        public void Frame(int n = 1)
        {
            // BeginFrame comes before Step so that the step works with the pointer state of the
            // same frame.
            for (int i = 0; i < n; i++) { _input.BeginFrame(); T.World.Step(); }
        }

        /// <summary>Where a ground point is on screen, in the pointer's pixels.</summary>
        public Vector2 OnScreen(Vector3 world) { var p = Camera.WorldToScreenPoint(world); return new Vector2(p.X, p.Y); }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// The walker stands at y 0.5, above the ground's top at 0, so a test can tell its own height
    /// from the height of the point that was hit.
    /// </summary>
    static GameObject Walker(Rig rig, float speed)
    {
        var go = new GameObject(rig.T.World, "Walker");
        go.Transform.Position = new Vector3(0, 0.5f, 0);
        go.AddComponent<WalkThrough>().speed = speed;
        rig.Frame();
        return go;
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.05f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(60f, 1.0f)]   // speed × frame time = 1: there in one frame
    [InlineData(600f, 1.0f)]  // more than 1 is clamped, not overshot
    [InlineData(6f, 0.1f)]    // a tenth of the way in the first frame
    public void A_press_on_the_ground_sets_the_destination_at_the_walkers_height(float speed, float firstFrameShare)
    {
        using var rig = new Rig();
        var walker = Walker(rig, speed);
        var target = new Vector3(4, 0, 3);
        // Projecting the ground point to the screen and pressing there sends the pointer's ray
        // back through that same point, so the expected X and Z are known in advance.
        rig.Pointer.PressPointer(rig.OnScreen(target));
        rig.Frame();
        var w = walker.GetComponent<WalkThrough>()!;
        AssertNear(new Vector3(4, 0.5f, 3), w.destinationPos);
        // Expected place is the start plus the given share of the way. With a share of 0.1 and a
        // destination of (4, 0.5, 3) that is (0.4, 0.5, 0.3).
        AssertNear(new Vector3(0, 0.5f, 0) + (w.destinationPos - new Vector3(0, 0.5f, 0)) * firstFrameShare, walker.Transform.Position, 0.01f);
        // A full share must land on the destination exactly, with no tolerance, which an overshoot
        // or a rounding remainder would fail.
        if (firstFrameShare >= 1) Assert.Equal(w.destinationPos, walker.Transform.Position);

        rig.Pointer.ReleasePointer();
        // The button is already up, so the walker has to finish the way by itself. By the rows'
        // frame time of 1/60 s, 120 frames are two seconds.
        rig.Frame(120);
        AssertNear(w.destinationPos, walker.Transform.Position, 0.01f);
        Assert.Equal(0.5f, walker.Transform.Position.Y);
    }

    [Fact]
    public void Holding_the_button_while_moving_retargets_and_a_press_into_the_sky_changes_nothing()
    {
        using var rig = new Rig();
        var walker = Walker(rig, 3);
        var w = walker.GetComponent<WalkThrough>()!;
        rig.Pointer.PressPointer(rig.OnScreen(new Vector3(-3, 0, 2)));
        rig.Frame(5);
        AssertNear(new Vector3(-3, 0.5f, 2), w.destinationPos);
        // No new press is made: the destination has to follow the pointer because the button is
        // still down.
        rig.Pointer.MovePointer(rig.OnScreen(new Vector3(5, 0, 6)));
        rig.Frame();
        AssertNear(new Vector3(5, 0.5f, 6), w.destinationPos);
        rig.Pointer.ReleasePointer();
        rig.Frame(10);

        // Above the horizon the ray meets nothing: the walker keeps heading where it was going.
        var before = walker.Transform.Position;
        // Two pixels below the top edge, as screen Y grows upward here. The case holds only while
        // the ray from there misses the 40 by 40 ground box, so a change to the camera or the
        // ground can turn it into a hit.
        rig.Pointer.PressPointer(new Vector2(rig.T.World.ScreenWidth / 2f, rig.T.World.ScreenHeight - 2));
        rig.Frame(10);
        AssertNear(new Vector3(5, 0.5f, 6), w.destinationPos);
        // An unchanged destination alone would also fit a walker that had stopped, so the distance
        // left must shrink as well.
        Assert.True(Vector3.Distance(walker.Transform.Position, w.destinationPos) < Vector3.Distance(before, w.destinationPos));
    }

    [Fact]
    public void A_raised_hit_does_not_lift_the_walker()
    {
        using var rig = new Rig();
        var block = new GameObject(rig.T.World, "Block");
        block.Transform.Position = new Vector3(3, 1, 3);
        block.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var walker = Walker(rig, 60);
        // Aims at the middle of the block's top face: centre 1 plus half the height of 2 gives y
        // 2. The hit is thus 1.5 above the walker, whose height must still be exactly 0.5
        // afterwards.
        rig.Pointer.PressPointer(rig.OnScreen(new Vector3(3, 2, 3)));
        rig.Frame();
        Assert.Equal(0.5f, walker.Transform.Position.Y);
        Assert.InRange(walker.Transform.Position.X, 2, 4);
    }

    /// <summary>
    /// Without gravity the body hangs at y 3 and its rotation can be studied alone. The angular
    /// drag of 2 is what brings it to rest after a drag, so the coasting limits depend on it.
    /// </summary>
    static (GameObject Body, Rigidbody Rb, RotateObject Spin) Spinner(Rig rig)
    {
        var go = new GameObject(rig.T.World, "Stupa");
        go.Transform.Position = new Vector3(0, 3, 0);
        go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.AngularDrag = 2f;
        var spin = go.AddComponent<RotateObject>();
        spin.speed = 200;
        rig.Frame();
        return (go, rb, spin);
    }

    /// <summary>
    /// Angular velocity is in world axes; undoing the body's rotation brings it into the body's own
    /// axes, where Z is the roll.
    /// </summary>
    static float Roll(Rigidbody rb) => Vector3.Transform(rb.AngularVelocity, Quaternion.Inverse(rb.Rotation)).Z;

    [Fact]
    public void Dragging_sideways_spins_about_the_vertical_and_it_coasts_to_a_stop_after_release()
    {
        using var rig = new Rig();
        var (_, rb, spin) = Spinner(rig);
        var at = new Vector2(600, 300);
        rig.Pointer.PressPointer(at);
        // One frame with the press alone starts the drag before the pointer has moved.
        rig.Frame();
        Assert.True(spin.dragging);
        for (int i = 1; i <= 20; i++) { rig.Pointer.MovePointer(at + new Vector2(6 * i, 0)); rig.Frame(); }
        var w = rb.AngularVelocity;
        Assert.True(MathF.Abs(w.Y) > 0.5f, $"no spin about the vertical: {w}");
        // The torque is about the body's down axis: its side facing the camera follows the pointer to the right.
        Assert.True(w.Y < 0, $"dragging right should turn it anticlockwise seen from above: {w}");
        // Some tilt is tolerated, but less than a twentieth of the spin about the vertical.
        Assert.True(MathF.Abs(w.X) < 0.05f * MathF.Abs(w.Y), $"a sideways drag tipped it: {w}");

        rig.Pointer.ReleasePointer();
        rig.Frame();
        Assert.False(spin.dragging);
        var released = rb.AngularVelocity.Length();
        rig.Frame(30);
        var coasting = rb.AngularVelocity.Length();
        // The lower bound rules out a body that stops dead on release, the upper one a body that
        // does not slow down. With a drag of 2 per second, half a second of coasting leaves
        // roughly 0.37 of the speed, well inside both.
        Assert.InRange(coasting, 0.05f * released, 0.95f * released);
        rig.Frame(600);
        Assert.True(rb.AngularVelocity.Length() < 0.05f * released);
    }

    [Fact]
    public void A_drag_that_turns_a_corner_tips_and_turns_it_but_never_builds_up_roll()
    {
        using var rig = new Rig();
        var (body, rb, _) = Spinner(rig);
        // A long, flat, uneven body: turning it about one axis and then tipping it about another makes
        // roll appear unless it is taken out.
        Component.Destroy(body.GetComponent<SphereCollider>());
        // A sphere has equal inertia about all axes and would not bring out the effect; this box
        // has a different one about each.
        body.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 2f, 3f);
        rig.Frame();
        var at = new Vector2(400, 200);
        rig.Pointer.PressPointer(at);
        float worst = 0;
        var p = at;
        for (int i = 1; i <= 120; i++)
        {
            // Forty frames to the right take the pointer from (400, 200) to (720, 200), then
            // eighty frames upward take it to (720, 600).
            p += i <= 40 ? new Vector2(8, 0) : new Vector2(0, 5);
            rig.Pointer.MovePointer(p);
            rig.Frame();
            // The peak over the whole path is kept, since roll that came and went would be missed
            // by a look at the end.
            worst = MathF.Max(worst, MathF.Abs(Roll(rb)));
        }
        var local = Vector3.Transform(rb.AngularVelocity, Quaternion.Inverse(rb.Rotation));
        // Without this check a body that ignored the upward part of the drag would pass the roll
        // limit for nothing.
        Assert.True(MathF.Abs(local.X) > 0.3f, $"it should tip: {local}");
        // Each step's integration leaves a trace of roll that the next step takes out; left alone it
        // grows to about 0.03 rad/s on this path.
        Assert.True(worst < 0.01f, $"roll reached {worst} rad/s");
    }

    [Fact]
    public void Moving_the_pointer_without_a_press_turns_nothing()
    {
        using var rig = new Rig();
        var (_, rb, spin) = Spinner(rig);
        for (int i = 0; i < 30; i++) { rig.Pointer.MovePointer(new Vector2(300 + 10 * i, 300)); rig.Frame(); }
        Assert.False(spin.dragging);
        Assert.True(rb.AngularVelocity.Length() < 1e-4f);
    }

    [Fact]
    public void In_the_showcase_a_drag_spins_the_stupa_and_sends_the_pilgrim_while_the_controls_keep_their_presses()
    {
        using var t = new TourWorld();
        t.Load(SceneNames.Showcase);
        var input = t.World.GetOrAddService<InputState>();
        var pointer = new ScriptedInputSource();
        input.Source = pointer;
        void Frame(int n = 1) { for (int i = 0; i < n; i++) { input.BeginFrame(); t.World.Step(); } }
        Frame(3);
        var stupa = t.Object("Stupa");
        var pilgrim = t.Object("Pilgrim");
        var camera = Camera.Main!;
        Vector2 Screen(Vector3 p) { var s = camera.WorldToScreenPoint(p); return new Vector2(s.X, s.Y); }

        // A press on the field-of-view slider belongs to the slider.
        var turned = stupa.Transform.Rotation;
        // Both snapshots serve twice: nothing may differ from them after the slider drag, and the
        // ground drag is then measured against them.
        var walked = pilgrim.Transform.Position;
        var slider = t.Object("FovSlider");
        Assert.True(HeritageTour.Engine.Ui.UiScreen.TryLocate(slider, out var onSlider));
        pointer.PressPointer(onSlider);
        for (int i = 0; i < 10; i++) { pointer.MovePointer(onSlider + new Vector2(3 * i, 0)); Frame(); }
        pointer.ReleasePointer();
        Frame(30);
        // Exact equality after 30 further frames also catches a spin or a walk that the slider
        // drag set going and that showed only later.
        Assert.Equal(turned, stupa.Transform.Rotation);
        Assert.Equal(walked, pilgrim.Transform.Position);

        // A drag over the ground spins the stupa and the pilgrim heads for where it ends, on the ground.
        var from = Screen(new Vector3(-0.5f, ShowcaseStupa.GroundLevel, 3.4f));
        var to = new Vector3(0.4f, ShowcaseStupa.GroundLevel, 3.2f);
        pointer.PressPointer(from);
        // At i = 20 the interpolation reaches the end point, so the last frame with the button
        // down aims the pilgrim at it.
        for (int i = 1; i <= 20; i++) { pointer.MovePointer(Vector2.Lerp(from, Screen(to), i / 20f)); Frame(); }
        pointer.ReleasePointer();
        Frame(180);
        // The dot product of two unit rotations is the cosine of half the angle between them, so
        // 0.999 stands for a turn of about 5 degrees.
        Assert.True(Quaternion.Dot(turned, stupa.Transform.Rotation) < 0.999f, "the stupa did not turn");
        // Compared on the ground plane only, because the target lies at ground level while the
        // pilgrim must keep its own height.
        Assert.True(Vector2.Distance(new Vector2(to.X, to.Z), new Vector2(pilgrim.Transform.Position.X, pilgrim.Transform.Position.Z)) < 0.05f,
            $"the pilgrim is at {pilgrim.Transform.Position}, not at {to}");
        Assert.Equal(walked.Y, pilgrim.Transform.Position.Y);
    }
}
