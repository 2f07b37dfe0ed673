using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Physics;
using HeritageTour.Engine.Tests.Core;

namespace HeritageTour.Engine.Tests.Physics;

/// <summary>Builds small physics worlds: boxes, ramps and a walker that moves its controller every physics step.</summary>
internal static class PhysicsRig
{
    public static World NewWorld() => TestWorld.New(0.02);

    public static BoxCollider Box(this World w, string name, Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        var go = new GameObject(w, name);
        go.Transform.Position = centre;
        if (rotation is { } r) go.Transform.Rotation = r;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A wide floor whose top is at y = 0.</summary>
    public static BoxCollider Floor(this World w, float top = 0f) => w.Box("floor", new Vector3(0, top - 0.5f, 0), new Vector3(100, 1, 100));

    /// <summary>A walker capsule standing with its feet at <paramref name="feet"/> (its object at the capsule's centre).</summary>
    public static Walker Walker(this World w, Vector3 feet, float radius = 0.4f, float height = 1.8f, float stepOffset = 0.3f, float slopeLimit = 45f)
    {
        var go = new GameObject(w, "player");
        go.Transform.Position = feet + new Vector3(0, height / 2 + 0.08f, 0);
        var cc = go.AddComponent<CharacterController>();
        cc.Radius = radius;
        cc.Height = height;
        cc.StepOffset = stepOffset;
        cc.SlopeLimit = slopeLimit;
        return go.AddComponent<Walker>();
    }
}

/// <summary>Walks at a set horizontal velocity with gravity, one controller move per physics step.</summary>
internal sealed class Walker : Behaviour
{
    public Vector3 Speed;
    public bool Gravity = true;
    public float FallSpeed;
    public CharacterController Controller => GetComponent<CharacterController>()!;
    public Vector3 Feet => Transform.Position - new Vector3(0, Controller.Height / 2, 0);
    public int GroundedSteps;

    protected internal override void FixedUpdate()
    {
        var cc = Controller;
        if (Gravity) FallSpeed = cc.IsGrounded ? -1f : FallSpeed - 9.81f * Time.FixedDeltaTime;
        var motion = Speed * Time.FixedDeltaTime + new Vector3(0, Gravity ? FallSpeed * Time.FixedDeltaTime : 0, 0);
        cc.Move(motion);
        if (cc.IsGrounded) GroundedSteps++;
    }
}
