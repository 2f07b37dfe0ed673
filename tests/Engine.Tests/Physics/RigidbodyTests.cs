using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Physics;

namespace HeritageTour.Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    static Rigidbody Body(World w, Vector3 position, Quaternion rotation, bool gravity = false)
    {
        var box = w.Box("body", position, new Vector3(1, 1, 1), rotation);
        var rb = box.GameObject.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        rb.AngularDrag = 0;
        return rb;
    }

    /// <summary>Pushes with a torque every physics step, as a drag-to-spin behaviour does.</summary>
    sealed class Spinner : Behaviour
    {
        public Vector3 RelativeTorque;
        public int Steps = 5;
        protected internal override void FixedUpdate()
        {
            if (Steps-- > 0) GetComponent<Rigidbody>()!.AddRelativeTorque(RelativeTorque);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 1f, 0f)]   // unturned: its own up is the world's up
    [InlineData(90f, 0f, 0f, 1f, 0f, 0f, 0f, 1f)]  // pitched down 90°: its own up lies along world +z
    [InlineData(0f, 90f, 1f, 0f, 0f, 0f, 0f, -1f)] // turned right 90°: its own right lies along world -z
    [InlineData(0f, 90f, 0f, 0f, 1f, 1f, 0f, 0f)]  // and its own forward along world +x
    public void A_relative_torque_spins_the_body_about_its_own_axis(float pitch, float yaw, float lx, float ly, float lz, float wx, float wy, float wz)
    {
        using var w = PhysicsRig.NewWorld();
        var rotation = MathUtil.Euler(pitch, yaw, 0f);
        var rb = Body(w, Vector3.Zero, rotation);
        rb.GameObject.AddComponent<Spinner>().RelativeTorque = new Vector3(lx, ly, lz);
        w.StepSeconds(0.2);
        var want = new Vector3(wx, wy, wz);
        var spin = rb.AngularVelocity;
        Assert.True(spin.Length() > 0.01f, $"spins ({spin})");
        Assert.True(Vector3.Dot(Vector3.Normalize(spin), want) > 0.999f, $"spin {spin} about {want}");
        // The object turns with it, about that axis: the axis itself stays put.
        Assert.NotEqual(rotation, rb.Transform.Rotation);
        Assert.True(Vector3.Distance(want, Vector3.Transform(new Vector3(lx, ly, lz), rb.Transform.Rotation)) < 1e-3f);
    }

    [Fact]
    public void Angular_velocity_can_be_set_and_read_and_drag_slows_it()
    {
        using var w = PhysicsRig.NewWorld();
        var rb = Body(w, Vector3.Zero, Quaternion.Identity);
        rb.AngularVelocity = new Vector3(0, 2, 0);
        Assert.Equal(new Vector3(0, 2, 0), rb.AngularVelocity);
        w.StepSeconds(0.5);
        Assert.Equal(2f, rb.AngularVelocity.Y, 3);
        // Half a second at 2 rad/s about y: the box has turned about 57°.
        var forward = Vector3.Transform(Vector3.UnitZ, rb.Transform.Rotation);
        Assert.Equal(1f, MathF.Acos(Math.Clamp(Vector3.Dot(forward, Vector3.UnitZ), -1, 1)), 1);

        rb.AngularDrag = 2f;
        w.StepSeconds(1);
        Assert.InRange(rb.AngularVelocity.Y, 0.1f, 0.5f); // about 2 / (1.04)^50
        rb.AngularVelocity = new Vector3(rb.AngularVelocity.X, rb.AngularVelocity.Y, 0);
        Assert.Equal(0f, rb.AngularVelocity.Z);
    }

    [Fact]
    public void A_body_with_gravity_falls_onto_a_floor_and_a_kinematic_one_stays_put()
    {
        using var w = PhysicsRig.NewWorld();
        w.Floor();
        var falling = Body(w, new Vector3(0, 3, 0), Quaternion.Identity, gravity: true);
        var held = Body(w, new Vector3(3, 3, 0), Quaternion.Identity, gravity: true);
        held.IsKinematic = true;
        w.StepSeconds(0.5);
        Assert.True(falling.Velocity.Y < -3f, $"falling at {falling.Velocity}");
        w.StepSeconds(2.5);
        Assert.InRange(falling.Transform.Position.Y, 0.45f, 0.56f); // resting on the floor
        Assert.Equal(new Vector3(3, 3, 0), held.Transform.Position);

        falling.AddForce(new Vector3(0, 10, 0), ForceMode.VelocityChange);
        w.StepSeconds(0.2);
        Assert.True(falling.Transform.Position.Y > 1.5f, "jumped");
    }
}
