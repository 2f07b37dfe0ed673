/*
 * Checks how a character capsule falls, stops, slides, climbs and gets pushed out of solids, by
 * running small physics worlds and reading positions afterwards. PhysicsRig builds the boxes and a
 * Walker, whose FixedUpdate calls the controller's Move once per physics step, so a test sets
 * Speed, steps the world and then looks at where the walker ended up. The last test calls Move
 * itself instead. Expected ranges come from the box faces, the capsule radius and the small gap
 * the controller keeps.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Physics;

namespace HeritageTour.Engine.Tests.Physics;

public sealed class CharacterControllerTests
{
    [Fact]
    public void Falls_onto_a_floor_and_is_grounded_there()
    {
        using var w = PhysicsRig.NewWorld();
        w.Floor();
        var walker = w.Walker(new Vector3(0, 3, 0));
        // One 0.02 s step drops the walker a few millimetres at most, so it must still be
        // airborne; the whole 3 unit fall takes about 0.8 s.
        w.Step();
        Assert.False(walker.Controller.IsGrounded);
        w.StepSeconds(2);
        Assert.True(walker.Controller.IsGrounded);
        Assert.True((walker.Controller.CollisionFlags & CollisionFlags.Below) != 0);
        // Resting a skin's width above the floor, not sunk into it.
        Assert.InRange(walker.Feet.Y, 0f, 0.1f);
    }

    [Fact]
    public void Walking_into_a_wall_stops_at_it_and_an_angled_approach_slides_along()
    {
        using var w = PhysicsRig.NewWorld();
        w.Floor();
        w.Box("wall", new Vector3(0, 1, 3), new Vector3(100, 2, 0.2f)); // face at z = 2.9
        var straight = w.Walker(new Vector3(-5, 0, 0));
        straight.Speed = new Vector3(0, 0, 3);
        var angled = w.Walker(new Vector3(5, 0, 0));
        // (3, 0, 3) / √2 has length 3, and times 1.5 gives about 3.18 along each axis. The walker
        // meets the wall after some 0.8 s, near x = 7.5, so getting past x = 10 takes real
        // sliding.
        angled.Speed = new Vector3(3, 0, 3) / MathF.Sqrt(2) * 1.5f;
        w.StepSeconds(3);

        // Stopped with its side at the wall: centre one radius (plus the skin) before the face.
        Assert.InRange(straight.Transform.Position.Z, 2.9f - 0.4f - 0.1f, 2.9f - 0.4f);
        Assert.InRange(straight.Transform.Position.X, -5.01f, -4.99f);
        Assert.True((straight.Controller.CollisionFlags & CollisionFlags.Sides) != 0);
        // Slid along: it kept going in x after reaching the wall.
        Assert.InRange(angled.Transform.Position.Z, 2.9f - 0.4f - 0.1f, 2.9f - 0.4f);
        Assert.True(angled.Transform.Position.X > 5 + 5, $"x = {angled.Transform.Position.X}");
    }

    [Theory]
    [InlineData(0.3f, 0.35f, true)]
    [InlineData(0.5f, 0.35f, false)]
    [InlineData(0.3f, 0.2f, false)]
    public void Climbs_a_step_no_higher_than_its_step_offset(float stepHeight, float stepOffset, bool climbs)
    {
        using var w = PhysicsRig.NewWorld();
        w.Floor();
        w.Box("step", new Vector3(0, stepHeight / 2, 5), new Vector3(10, stepHeight, 6)); // front face at z = 2
        var walker = w.Walker(new Vector3(0, 0, 0), stepOffset: stepOffset);
        // Two units a second for three seconds covers 6 units, enough to end on the step, which
        // spans z 2 to 8, without walking off its far side.
        walker.Speed = new Vector3(0, 0, 2);
        w.StepSeconds(3);
        if (climbs)
        {
            Assert.True(walker.Transform.Position.Z > 4, $"z = {walker.Transform.Position.Z}");
            Assert.InRange(walker.Feet.Y, stepHeight - 0.01f, stepHeight + 0.1f);
            Assert.True(walker.Controller.IsGrounded);
        }
        else
        {
            Assert.InRange(walker.Transform.Position.Z, 1.4f, 2f - 0.4f);
            Assert.InRange(walker.Feet.Y, -0.01f, 0.1f);
        }
    }

    [Theory]
    [InlineData(30f, false)]
    [InlineData(60f, true)]
    public void Stands_on_a_slope_below_the_limit_and_slides_off_a_steeper_one(float degrees, bool slides)
    {
        using var w = PhysicsRig.NewWorld();
        // The floor lies below the ramp's lowest edge (about 17.6 down at 60°), so it can't catch
        // the walker and ground it during the slide.
        w.Floor(-20);
        // A wide ramp rising towards +z, tilted about x.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * MathF.PI / 180f);
        w.Box("ramp", Vector3.Zero, new Vector3(20, 1, 40), tilt);
        var top = Vector3.Transform(new Vector3(0, 0.5f, 0), tilt);
        // An upright capsule of radius 0.4 touches a 60° slope while its lowest point is still 0.4
        // / cos 60° - 0.4 = 0.4 above the surface straight below, so lifting it by 0.5 starts it
        // clear of the ramp.
        var walker = w.Walker(top + new Vector3(0, 0.5f, 0), slopeLimit: 45f);
        w.StepSeconds(0.5);
        var rested = walker.Transform.Position;
        // GroundedSteps adds up over the steps so far, so even a brief grounding shows here, which
        // IsGrounded, telling only of the last move, would miss.
        bool everGrounded = walker.GroundedSteps > 0;
        w.StepSeconds(1);
        var moved = Vector3.Distance(rested, walker.Transform.Position);
        if (slides)
        {
            Assert.True(moved > 1f, $"moved {moved}");
            Assert.True(walker.Transform.Position.Z < rested.Z, "slid downhill");
            Assert.False(everGrounded || walker.Controller.IsGrounded, "never stood on the steep slope");
        }
        else
        {
            Assert.True(moved < 0.05f, $"moved {moved}");
            Assert.True(walker.Controller.IsGrounded);
        }
    }

    [Fact]
    public void At_sixty_units_a_second_it_does_not_pass_through_a_thin_wall()
    {
        using var w = PhysicsRig.NewWorld();
        w.Floor();
        w.Box("thin wall", new Vector3(0, 1, 10), new Vector3(20, 4, 0.1f));
        var walker = w.Walker(new Vector3(0, 0, 0));
        // 60 units a second is 1.2 a step, more than the wall's 0.1 plus the capsule's 0.8 width,
        // so testing only the end position of each move would let it jump across.
        walker.Speed = new Vector3(0, 0, 60);
        for (int i = 0; i < 50; i++)
        {
            w.StepSeconds(0.02);
            // The near face is at 9.95, so the centre may come no further than 9.55, with a
            // millimetre for rounding.
            Assert.True(walker.Transform.Position.Z < 10 - 0.05f - 0.4f + 1e-3f, $"z = {walker.Transform.Position.Z} after {i + 1} steps");
        }
        Assert.True(walker.Transform.Position.Z > 9.3f, "reached the wall");
    }

    [Fact]
    public void Pushes_itself_out_of_a_collider_placed_over_it_and_triggers_never_stop_it()
    {
        using var w = PhysicsRig.NewWorld();
        w.Floor();
        var walker = w.Walker(new Vector3(0, 0, 0));
        w.StepSeconds(0.2);
        var gate = w.Box("gate", new Vector3(0, 1, 3), new Vector3(10, 2, 0.5f));
        gate.IsTrigger = true;
        walker.Speed = new Vector3(0, 0, 3);
        w.StepSeconds(2);
        Assert.True(walker.Transform.Position.Z > 4, "walked through the trigger");

        // A block put over part of the walker (x 0.05 to 0.55) shoves it out the near side rather than trapping it.
        w.Box("block", walker.Transform.Position + new Vector3(0.3f, 0, 0), new Vector3(0.5f, 3, 3));
        // With no speed set, Move gets only the downward motion, so a change in x can come only
        // from being pushed out of the block.
        walker.Speed = Vector3.Zero;
        w.StepSeconds(0.1);
        // The block's near side is at x = 0.05, so the centre has to end near 0.05 - 0.4 = -0.35,
        // with up to 0.05 more for the gap.
        Assert.InRange(walker.Transform.Position.X, 0.05f - 0.4f - 0.05f, 0.05f - 0.4f);
    }

    [Fact]
    public void A_walkers_ground_probe_from_its_own_centre_finds_the_slope_under_it_not_its_capsule_or_a_trigger()
    {
        using var w = PhysicsRig.NewWorld();
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -20f * MathF.PI / 180f);
        w.Box("ramp", Vector3.Zero, new Vector3(20, 1, 40), tilt);
        var walker = w.Walker(Vector3.Transform(new Vector3(0, 0.5f, 0), tilt) + new Vector3(0, 0.3f, 0));
        var mist = w.Box("mist", Vector3.Zero, new Vector3(4, 6, 4));
        mist.IsTrigger = true;
        w.StepSeconds(0.5);
        var cc = walker.Controller;
        Assert.True(cc.IsGrounded);

        // Down from the capsule's centre, a sphere of its radius over half its height.
        bool hit = HeritageTour.Engine.Physics.Physics.SphereCast(walker.Transform.Position, cc.Radius, -Vector3.UnitY, out var h,
            cc.Height / 2, HeritageTour.Engine.Physics.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        Assert.True(hit);
        Assert.Equal("ramp", h.Collider.Name);
        var slopeNormal = Vector3.Transform(Vector3.UnitY, tilt);
        Assert.True(Vector3.Dot(h.Normal, slopeNormal) > 0.999f, $"normal {h.Normal}");
        // With triggers counted, the mist around it is already overlapped at the start, so it is still the ramp.
        Assert.True(HeritageTour.Engine.Physics.Physics.SphereCast(walker.Transform.Position, cc.Radius, -Vector3.UnitY, out h, cc.Height / 2));
        Assert.Equal("ramp", h.Collider.Name);
    }

    [Theory]
    [InlineData(false)] // a mesh floor
    [InlineData(true)]  // a box floor
    public void A_capsule_placed_with_its_bottom_exactly_on_the_floor_still_walks(bool boxFloor)
    {
        using var w = PhysicsRig.NewWorld();
        if (boxFloor) w.Floor();
        else
        {
            var floor = new GameObject(w, "floor");
            floor.AddComponent<HeritageTour.Engine.Rendering.MeshFilter>().Mesh = HeritageTour.Engine.Rendering.MeshFactory.Plane(40, 40);
            floor.AddComponent<MeshCollider>();
        }
        var go = new GameObject(w, "player");
        go.Transform.Position = new Vector3(0, 0, -5);
        var cc = go.AddComponent<CharacterController>();
        cc.Height = 1.8f;
        cc.Radius = 0.35f;
        // Half the height, so the object's position is the capsule's bottom. At y = 0 it touches
        // the floor with no gap, unlike the rig's walker, which starts 0.08 higher.
        cc.Center = new Vector3(0, 0.9f, 0);
        w.Step();
        // Ten moves of 0.1 add up to one unit, from z = -5 to -4, while each also presses 0.1
        // down; a floor contact that blocked sideways motion would leave z short.
        for (int i = 0; i < 10; i++) cc.Move(new Vector3(0, -0.1f, 0.1f));
        Assert.InRange(go.Transform.Position.Z, -4.01f, -3.99f);
        Assert.InRange(go.Transform.Position.Y, 0f, 0.1f);
        Assert.True(cc.IsGrounded);
        // Compared whole, so a floor contact that is also reported as a side fails.
        Assert.Equal(CollisionFlags.Below, cc.CollisionFlags);
    }
}
