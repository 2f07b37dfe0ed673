using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Serialization;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace HeritageTour.Engine.Physics;

/// <summary>
/// The capsule mover of walkers. <see cref="Move"/> sweeps an upright capsule through the scene's
/// colliders: it slides along walls and floors, climbs steps up to <see cref="StepOffset"/> while on
/// the ground, stands on slopes up to <see cref="SlopeLimit"/> and slides down steeper ones, and never
/// passes through a collider however far it is moved in one call (the sweep is continuous). It keeps
/// <see cref="SkinWidth"/> between itself and what it touches. Gravity and jumping are the caller's:
/// call Move once per physics step with the step's displacement. Other bodies and queries see it as a
/// capsule; triggers never stop it.
/// </summary>
public sealed class CharacterController : Collider
{
    const int MaxSlides = 4;
    const float ContactMargin = 0.005f;
    float _height = 2f, _radius = 0.5f;
    Vector3 _center;
    bool _wasGrounded;
    readonly List<(RigidBodyShape Shape, Collider Collider)> _overlaps = [];

    /// <summary>Full height, hemispheres included.</summary>
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    /// <summary>The capsule's centre in the object's space.</summary>
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    /// <summary>The steepest ground it stands and walks on, in degrees from level.</summary>
    public float SlopeLimit { get; set; } = 45f;
    /// <summary>The highest step it climbs while walking on the ground.</summary>
    public float StepOffset { get; set; } = 0.3f;
    /// <summary>The gap it keeps to what it touches.</summary>
    public float SkinWidth { get; set; } = 0.08f;
    /// <summary>Moves shorter than this do nothing.</summary>
    public float MinMoveDistance { get; set; } = 0.001f;

    /// <summary>Whether it stood on walkable ground at the end of its last move.</summary>
    [DontSerialize] public bool IsGrounded { get; private set; }
    /// <summary>Which sides touched something during the last move.</summary>
    [DontSerialize] public CollisionFlags CollisionFlags { get; private set; }
    /// <summary>The last move's displacement over the step's time.</summary>
    [DontSerialize] public Vector3 Velocity { get; private set; }

    internal override bool CanJoinRigidbody => false;
    internal override MotionType OwnMotionType => MotionType.Kinematic;
    internal override (Vector3 Position, Quaternion Rotation) BodyPose() => (WorldCenter, Quaternion.Identity);

    Vector3 WorldCenter => Transform.TransformPoint(_center);
    float WorldRadius { get { var s = Abs(Transform.LossyScale); return Positive(MathF.Abs(_radius) * MathF.Max(s.X, s.Z)); } }
    float WorldHalfLength
    {
        get
        {
            float h = MathF.Abs(_height) * MathF.Abs(Transform.LossyScale.Y);
            return MathF.Max(0f, h / 2 - WorldRadius);
        }
    }

    internal override IEnumerable<RigidBodyShape> BuildShapes(Vector3 scale)
    {
        // Always upright and centred on the body, which sits at the capsule's centre.
        yield return new CapsuleShape(WorldRadius, 2 * WorldHalfLength);
    }

    /// <summary>Moves by a world-space displacement; returns which sides touched something.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled || !float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) return CollisionFlags.None;
        var system = PhysicsSystem.For(GameObject.World);
        system.SyncAll();
        var scenes = system.Scenes;
        var before = WorldCenter;
        var start = Depenetrate(before, scenes);

        CollisionFlags flags = CollisionFlags.None;
        var end = start;
        if (motion.Length() >= MinMoveDistance)
        {
            var horizontal = new Vector3(motion.X, 0, motion.Z);
            float step = _wasGrounded && horizontal.LengthSquared() > 1e-12f ? MathF.Max(0f, StepOffset) : 0f;
            (end, flags, bool steepLanding) = Pass(start, horizontal, motion.Y, step, scenes);
            // A step that lands on ground too steep to stand on is not taken: walk as if there were no step.
            if (step > 0 && steepLanding) (end, flags, _) = Pass(start, horizontal, motion.Y, 0f, scenes);
        }
        else if (_wasGrounded)
        {
            // Standing still: stay grounded while the ground is within the skin.
            (end, flags, _) = Pass(start, Vector3.Zero, 0f, 0f, scenes, probe: true);
        }

        var delta = end - before;
        if (delta != Vector3.Zero) Transform.Position += delta;
        if (Body != null) { Body.Position = WorldCenter.J(); SyncedVersion = Transform.Version; }
        CollisionFlags = flags;
        IsGrounded = _wasGrounded = (flags & CollisionFlags.Below) != 0;
        float dt = GameObject.World.Time.DeltaTime;
        Velocity = dt > 0 ? (end - start) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>Moves at a horizontal speed per second with gravity, as a plain walker does.</summary>
    public CollisionFlags SimpleMove(Vector3 speed)
    {
        float dt = GameObject.World.Time.DeltaTime;
        _fallSpeed = IsGrounded ? 0f : _fallSpeed + Physics.Gravity.Y * dt;
        return Move(new Vector3(speed.X, 0, speed.Z) * dt + new Vector3(0, _fallSpeed * dt, 0));
    }

    float _fallSpeed;

    /// <summary>Up by the rise and the step, across, then down by the drop and the step.</summary>
    (Vector3 End, CollisionFlags Flags, bool SteepLanding) Pass(Vector3 start, Vector3 horizontal, float vertical, float step, IReadOnlyList<PhysicsScene> scenes, bool probe = false)
    {
        var flags = CollisionFlags.None;
        var c = start;
        float rise = MathF.Max(vertical, 0f) + step;
        if (rise > 0)
        {
            c = SlideVertical(c, rise, scenes, ref flags);
        }
        float stepTaken = MathF.Max(0f, c.Y - start.Y - MathF.Max(vertical, 0f));
        if (horizontal.LengthSquared() > 0) c = SlideAcross(c, horizontal, scenes, ref flags);
        float drop = stepTaken + MathF.Max(-vertical, 0f);
        bool steep = false;
        if (drop > 0 || probe)
        {
            c = SlideDown(c, drop, scenes, ref flags, out steep, out var landed, out var ground);
            // Standing on something higher than the step allows (the lip of a tall step, caught by the
            // rounded bottom) is no step either.
            float bottom = start.Y - WorldHalfLength - WorldRadius;
            if (step > 0 && landed && ground.Y > bottom + step + 1e-3f) steep = true;
        }
        return (c, flags, steep);
    }

    Vector3 SlideVertical(Vector3 c, float rise, IReadOnlyList<PhysicsScene> scenes, ref CollisionFlags flags)
    {
        if (Sweep(c, Vector3.UnitY, rise + SkinWidth, scenes, out var n, out var dist, out _))
        {
            c += Vector3.UnitY * MathF.Max(0f, dist - SkinWidth);
            flags |= CollisionFlags.Above;
            _ = n;
            return c;
        }
        return c + Vector3.UnitY * rise;
    }

    Vector3 SlideAcross(Vector3 c, Vector3 motion, IReadOnlyList<PhysicsScene> scenes, ref CollisionFlags flags)
    {
        Vector3 firstPlane = default;
        for (int i = 0; i < MaxSlides; i++)
        {
            float len = motion.Length();
            if (len < 1e-6f) break;
            var dir = motion / len;
            if (!Sweep(c, dir, len + SkinWidth, scenes, out var n, out var dist, out _)) { c += motion; break; }
            float travel = MathF.Max(0f, dist - SkinWidth);
            c += dir * travel;
            flags |= CollisionFlags.Sides;
            // Across the ground everything is a wall: climbing is the step's and the drop's business.
            var wall = new Vector3(n.X, 0, n.Z);
            wall = wall.LengthSquared() > 1e-8f ? Vector3.Normalize(wall) : -dir;
            var rest = motion - dir * travel;
            rest -= wall * Vector3.Dot(rest, wall);
            rest.Y = 0;
            // In a corner, keep to the crease of the two walls rather than bouncing between them.
            if (i > 0 && Vector3.Dot(rest, firstPlane) < 0)
            {
                var crease = Vector3.Cross(firstPlane, wall);
                rest = crease.LengthSquared() > 1e-8f ? Vector3.Normalize(crease) * Vector3.Dot(rest, Vector3.Normalize(crease)) : Vector3.Zero;
                rest.Y = 0;
            }
            if (i == 0) firstPlane = wall;
            motion = rest;
        }
        return c;
    }

    Vector3 SlideDown(Vector3 c, float drop, IReadOnlyList<PhysicsScene> scenes, ref CollisionFlags flags, out bool steep, out bool landed, out Vector3 ground)
    {
        steep = false;
        landed = false;
        ground = default;
        float cosLimit = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * MathF.PI / 180f);
        var motion = new Vector3(0, -drop, 0);
        for (int i = 0; i < MaxSlides; i++)
        {
            float len = motion.Length();
            var dir = len > 1e-6f ? motion / len : -Vector3.UnitY;
            if (!Sweep(c, dir, len + SkinWidth, scenes, out var n, out var dist, out var point)) { c += motion; break; }
            float travel = MathF.Min(len, MathF.Max(0f, dist - SkinWidth));
            c += dir * travel;
            if (n.Y >= cosLimit - 1e-4f || SurfaceNormal(point, n, scenes).Y >= cosLimit - 1e-4f)
            {
                flags |= CollisionFlags.Below;
                steep = false;
                landed = true;
                ground = point;
                break;
            }
            // Too steep to stand on: slide down along it.
            steep = true;
            flags |= CollisionFlags.Sides;
            var rest = motion - dir * travel;
            rest -= n * Vector3.Dot(rest, n);
            if (rest.Y > 0) rest.Y = 0;
            motion = rest;
        }
        return c;
    }

    /// <summary>
    /// The face under a contact. On an edge the contact normal leans over, though the step's top
    /// is level; a short ray down beside the contact, away from the capsule, finds the face itself.
    /// </summary>
    Vector3 SurfaceNormal(Vector3 point, Vector3 contactNormal, IReadOnlyList<PhysicsScene> scenes)
    {
        var away = new Vector3(-contactNormal.X, 0, -contactNormal.Z);
        away = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) * 0.02f : Vector3.Zero;
        var from = point + away + Vector3.UnitY * 0.1f;
        RaycastHit best = default;
        bool any = false;
        foreach (var p in scenes)
        {
            if (!p.Raycast(from, -Vector3.UnitY, 0.2f, Physics.AllLayers, false, this, out var h)) continue;
            if (!any || h.Distance < best.Distance) best = h;
            any = true;
        }
        return any ? best.Normal : contactNormal;
    }

    /// <summary>The nearest blocking contact of the capsule swept from c; the normal faces the capsule.</summary>
    bool Sweep(Vector3 c, Vector3 dir, float distance, IReadOnlyList<PhysicsScene> scenes, out Vector3 normal, out float dist, out Vector3 point)
    {
        normal = default; dist = 0; point = default;
        bool any = false;
        float r = WorldRadius, half = WorldHalfLength;
        foreach (var p in scenes)
        {
            if (!p.SweepCapsule(c, r, half, dir, distance, this, out var n, out var d, out var pt, out _)) continue;
            if (any && d >= dist) continue;
            any = true;
            dist = d;
            point = pt;
            normal = n;
        }
        if (!any) return false;
        if (normal.LengthSquared() < 1e-12f) normal = -dir; // already touching: block the way in
        normal = Vector3.Normalize(normal);
        if (Vector3.Dot(normal, dir) > 0) normal = -normal;
        return true;
    }

    /// <summary>Pushes the capsule out of whatever it overlaps (something moved into it, or it was placed there).</summary>
    Vector3 Depenetrate(Vector3 c, IReadOnlyList<PhysicsScene> scenes)
    {
        float r = WorldRadius, half = WorldHalfLength;
        // Grown by a margin, so that touching counts too: a sweep that starts in contact finds no way
        // out, so the capsule is first set that margin clear of whatever it touches.
        var capsule = new CapsuleShape(r + ContactMargin, 2 * half);
        for (int iter = 0; iter < 4; iter++)
        {
            var ext = new JVector(r + 2 * ContactMargin, half + r + 2 * ContactMargin, r + 2 * ContactMargin);
            var box = new JBoundingBox((c.J() - ext), (c.J() + ext));
            _overlaps.Clear();
            foreach (var p in scenes) p.Overlapping(in box, this, _overlaps);
            float deepest = 0;
            Vector3 push = default;
            foreach (var (shape, _) in _overlaps)
            {
                var body = shape.RigidBody;
                if (body == null) continue;
                var q = body.Orientation;
                var rel = body.Position - c.J();
                if (!NarrowPhase.MprEpa(capsule, shape, in q, in rel, out _, out _, out var n, out var depth)) continue;
                if (n.LengthSquared() < 1e-12f || depth <= 1e-6f || depth <= deepest) continue;
                deepest = depth;
                push = -n.V();
            }
            if (deepest <= 0 || push.LengthSquared() < 1e-12f) break;
            c += Vector3.Normalize(push) * (deepest + 1e-4f);
        }
        return c;
    }
}
