/*
 * Mirrors one scene's colliders and rigid bodies into a Jitter world and answers casts and box
 * queries against it. Add and AddBody turn components into Jitter shapes and bodies, and Owners
 * leads from a shape back to its collider, which the queries use to filter and report hits. Step
 * runs Sync first, which copies transforms moved by code into Jitter, then prepares the bodies,
 * runs the solver and lets the bodies write their poses back. Transform versions recorded at each
 * copy tell Sync what has moved since. The queries do not sync, so a caller that needs fresh poses
 * must do it beforehand.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace HeritageTour.Engine.Physics;

/// <summary>
/// The physics world of one scene: its colliders and rigid bodies in a Jitter world, stepped in the
/// engine's physics step and dropped when the scene is unloaded. Made on demand by the first collider
/// or body enabled in the scene.
/// </summary>
public sealed class PhysicsScene : IDisposable
{
    // Casts longer than this are treated as unbounded; Jitter's tree walk wants a finite bound.
    internal const float Unbounded = 1e7f;

    internal readonly JWorld Jitter;
    /// <summary>
    /// Keyed by reference, so a shape is found by identity. A shape missing from this map is turned
    /// down by Accepts and no query reports it.
    /// </summary>
    internal readonly Dictionary<RigidBodyShape, Collider> Owners = new(ReferenceEqualityComparer.Instance);
    internal readonly List<Collider> Colliders = [];
    internal readonly List<Rigidbody> Bodies = [];
    /// <summary>
    /// Collected while Sync walks Colliders and worked through afterwards, because removing a
    /// collider changes that list and would break the loop.
    /// </summary>
    readonly List<Collider> _rebuild = [];

    internal PhysicsScene(Scene scene, Vector3 gravity)
    {
        Scene = scene;
        Jitter = new JWorld { Gravity = gravity.J() };
        Jitter.BroadPhaseFilter = new BlockingPairs(this);
    }

    public Scene Scene { get; }
    public bool IsDisposed => Jitter.IsDisposed;
    public int ColliderCount => Colliders.Count;
    public int RigidbodyCount => Bodies.Count;

    /// <summary>The physics world of a scene, made on first use.</summary>
    public static PhysicsScene Of(Scene scene, World? world = null) => PhysicsSystem.For(world ?? World.Current).SceneFor(scene);

    /// <summary>Blocking pairs only: triggers block nothing, and bodies that cannot move need no contacts between them.</summary>
    sealed class BlockingPairs(PhysicsScene owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            // Pairs involving a proxy that is not a rigid body shape pass unfiltered.
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            if (owner.Owners.TryGetValue(sa, out var ca) && ca.IsTrigger) return false;
            if (owner.Owners.TryGetValue(sb, out var cb) && cb.IsTrigger) return false;
            var ba = sa.RigidBody; var bb = sb.RigidBody;
            // One dynamic side is enough: dynamic against static or kinematic is kept, while
            // static against kinematic is dropped.
            return ba == null || bb == null || ba.MotionType == MotionType.Dynamic || bb.MotionType == MotionType.Dynamic;
        }
    }

    // ---- membership ----

    internal void Add(Collider c)
    {
        var scale = c.Transform.LossyScale;
        List<RigidBodyShape> shapes;
        // ToList runs the builder inside the try, since a lazy sequence would otherwise throw only
        // when enumerated later. Other exception types still reach the caller.
        try { shapes = c.BuildShapes(scale).ToList(); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Log.Warning($"{c.GetType().Name} on '{c.Name}' has no usable shape ({ex.Message})");
            shapes = [];
        }
        c.Home = this;
        c.SyncedScale = scale;
        c.SyncedVersion = c.Transform.Version;
        Colliders.Add(c);
        // A collider without shapes stays a member with a Home but no Body, so Sync can still try
        // again when its scale changes.
        if (shapes.Count == 0) return;

        var rb = c.CanJoinRigidbody ? c.GetComponent<Rigidbody>() : null;
        // Joins the rigid body only if that already has a Jitter body in this same world.
        // Otherwise the collider gets a body of its own, and AddBody moves it over if the rigid
        // body is enabled later.
        if (rb is { Body: { } owned } && rb.Home == this)
        {
            // Preserve leaves mass and inertia alone here; ShapesChanged sets them from the rigid
            // body's Mass once the shapes are on.
            owned.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            c.Body = owned;
            c.Owner = rb;
        }
        else
        {
            var body = Jitter.CreateRigidBody();
            body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            body.MotionType = c.OwnMotionType;
            var (p, r) = c.BodyPose();
            body.Position = p.J();
            body.Orientation = r.J();
            body.Tag = c;
            c.Body = body;
        }
        c.Shapes.AddRange(shapes);
        foreach (var s in shapes) Owners[s] = c;
        c.Owner?.ShapesChanged();
    }

    /// <summary>
    /// Undoes Add. A shared body loses only this collider's shapes, while a body made for the
    /// collider is removed whole. Once the Jitter world is disposed, only the bookkeeping is
    /// cleared.
    /// </summary>
    internal void Remove(Collider c)
    {
        foreach (var s in c.Shapes) Owners.Remove(s);
        if (c.Body != null && !Jitter.IsDisposed)
        {
            if (c.Owner != null)
            {
                if (c.Shapes.Count > 0) c.Body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
                c.Owner.ShapesChanged();
            }
            else Jitter.Remove(c.Body);
        }
        c.Shapes.Clear();
        c.Body = null;
        c.Owner = null;
        c.Home = null;
        Colliders.Remove(c);
    }

    internal void AddBody(Rigidbody rb)
    {
        var body = Jitter.CreateRigidBody();
        body.Position = rb.Transform.Position.J();
        body.Orientation = rb.Transform.Rotation.J();
        body.Tag = rb;
        // Body and Home must be set before the colliders reattach below, because Add checks both
        // to decide whether to join.
        rb.Body = body;
        rb.Home = this;
        rb.SyncedVersion = rb.Transform.Version;
        Bodies.Add(rb);
        // Colliders already on the object become its shapes.
        foreach (var c in rb.GameObject.GetComponents<Collider>())
        {
            if (!c.CanJoinRigidbody || c.Home == null) continue;
            c.Detach();
            c.Attach();
        }
        rb.ApplySettings();
        // Needed even when no collider joined, since then nothing above has given Jitter the mass.
        rb.ShapesChanged();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        // A snapshot, because detaching clears Owner and alters Colliders.
        var shapesOf = Colliders.Where(c => c.Owner == rb).ToList();
        foreach (var c in shapesOf) c.Detach();
        if (rb.Body != null && !Jitter.IsDisposed) Jitter.Remove(rb.Body);
        // Cleared before the colliders reattach, so that Add finds no body to join and gives each
        // its own.
        rb.Body = null;
        rb.Home = null;
        Bodies.Remove(rb);
        // What stays enabled goes on as static colliders.
        foreach (var c in shapesOf) if (!c.IsDestroyPending) c.Attach();
    }

    // ---- stepping ----

    /// <summary>Brings bodies up to date with objects moved by code since the last step.</summary>
    internal void Sync()
    {
        _rebuild.Clear();
        foreach (var c in Colliders)
        {
            // Shapes on a rigid body move with it, and the last loop handles that body.
            if (c.Owner != null) continue;
            if (c.IsDestroyed || c.GameObject.Scene != Scene) { _rebuild.Add(c); continue; }
            var t = c.Transform;
            if (t.Version == c.SyncedVersion) continue;
            // Scale is built into the shapes, so a change needs new ones; a move or turn only
            // resets the pose.
            if (t.LossyScale != c.SyncedScale) { _rebuild.Add(c); continue; }
            if (c.Body != null)
            {
                var (p, r) = c.BodyPose();
                c.Body.Position = p.J();
                c.Body.Orientation = r.J();
            }
            c.SyncedVersion = t.Version;
        }
        foreach (var c in _rebuild)
        {
            c.Detach();
            if (!c.IsDestroyed) c.Attach(); // into the physics world of the scene it is in now
        }
        foreach (var rb in Bodies)
        {
            var t = rb.Transform;
            // AfterStep records the version it produced, so poses written by the simulation do not
            // count as moves by code.
            if (rb.Body == null || t.Version == rb.SyncedVersion) continue;
            rb.Body.Position = t.Position.J();
            rb.Body.Orientation = t.Rotation.J();
            rb.SyncedVersion = t.Version;
        }
    }

    internal void Step(float dt)
    {
        Sync();
        if (Bodies.Count == 0) return; // nothing moves on its own: static colliders need no solver
        // BeforeStep turns drag into damping for this dt, so it must precede the solver; AfterStep
        // caps spin and copies the solved poses to the transforms.
        foreach (var rb in Bodies) rb.BeforeStep(dt);
        Jitter.Step(dt, false);
        foreach (var rb in Bodies) rb.AfterStep();
    }

    // ---- queries ----

    internal bool Accepts(IDynamicTreeProxy proxy, int layerMask, bool hitTriggers, Collider? ignore, out Collider collider)
    {
        collider = null!;
        if (proxy is not RigidBodyShape s || !Owners.TryGetValue(s, out var c)) return false;
        // With a mask of ~(1 << 2), layer 2 shifts a 0 into the lowest bit and is rejected, while
        // layer 0 leaves a 1 and passes.
        if (c == ignore || ((layerMask >> c.Layer) & 1) == 0) return false;
        if (c.IsTrigger && !hitTriggers) return false;
        collider = c;
        return true;
    }

    /// <summary>
    /// The direction must have unit length, as lambda is used both to place the point and as the
    /// distance.
    /// </summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, Collider? ignore, out RaycastHit hit)
    {
        hit = default;
        float max = MathF.Min(maxDistance, Unbounded);
        // Written as a negation so that a NaN distance is refused along with zero and negative
        // ones.
        if (!(max > 0)) return false;
        DynamicTree.RayCastFilterPre pre = p => Accepts(p, layerMask, hitTriggers, ignore, out _);
        // A ray that starts inside a solid does not hit it (Jitter reports such hits with no normal).
        DynamicTree.RayCastFilterPost post = r => r.Normal.LengthSquared() > 0;
        if (!Jitter.DynamicTree.RayCast(origin.J(), direction.J(), max, pre, post, out var proxy, out var normal, out var lambda)) return false;
        if (proxy is not RigidBodyShape s || !Owners.TryGetValue(s, out var c)) return false;
        hit = new RaycastHit(origin + direction * lambda, Vector3.Normalize(normal.V()), lambda, c);
        return true;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, Collider? ignore, out RaycastHit hit)
    {
        hit = default;
        float max = MathF.Min(maxDistance, Unbounded);
        if (!(max > 0) || !(radius > 0)) return false;
        DynamicTree.SweepCastFilterPre pre = p => Accepts(p, layerMask, hitTriggers, ignore, out _);
        // Colliders the sphere already overlaps at its start are not hits.
        DynamicTree.SweepCastFilterPost post = r => r.Lambda > 0 && r.Normal.LengthSquared() > 0;
        var o = origin.J();
        var d = direction.J();
        if (!Jitter.DynamicTree.SweepCastSphere(radius, in o, in d, max, pre, post, out var proxy, out _, out var pointB, out var normal, out var lambda)) return false;
        if (proxy is not RigidBodyShape s || !Owners.TryGetValue(s, out var c)) return false;
        var n = normal.V();
        // Makes the normal unit length and opposed to the cast. For a cast along (0, -1, 0), a
        // normal of (0, -1, 0) has a dot product of 1 and is flipped to (0, 1, 0).
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -direction;
        if (Vector3.Dot(n, direction) > 0) n = -n; // facing the caster
        // The point on the hit collider (which does not move) where the sphere first touches it.
        hit = new RaycastHit(pointB.V(), n, lambda, c);
        return true;
    }

    /// <summary>
    /// Unlike SphereCast, this has no post filter and returns the normal as Jitter gives it,
    /// neither flipped nor normalised. It covers all layers, skips triggers and the given collider,
    /// and passes maxDistance on unclamped.
    /// </summary>
    internal bool SweepCapsule(Vector3 centre, float radius, float halfLength, Vector3 direction, float maxDistance, Collider self, out Vector3 normal, out float distance, out Vector3 point, out Collider? hitCollider)
    {
        normal = default; distance = 0; point = default; hitCollider = null;
        DynamicTree.SweepCastFilterPre pre = p => Accepts(p, Physics.AllLayers, false, self, out _);
        var q = JQuaternion.Identity;
        var o = centre.J();
        var d = direction.J();
        if (!Jitter.DynamicTree.SweepCastCapsule(radius, halfLength, in q, in o, in d, maxDistance, pre, null, out var proxy, out _, out var pointB, out var n, out var lambda)) return false;
        if (proxy is RigidBodyShape s) Owners.TryGetValue(s, out hitCollider);
        normal = n.V();
        distance = lambda;
        point = pointB.V();
        return true;
    }

    /// <summary>
    /// Compares bounding boxes only, so the results are candidates whose real shapes may not touch.
    /// They are appended to the list, which is not cleared first.
    /// </summary>
    internal void Overlapping(in JBoundingBox box, Collider self, List<(RigidBodyShape Shape, Collider Collider)> into)
    {
        var found = new List<IDynamicTreeProxy>();
        Jitter.DynamicTree.Query(found, in box);
        foreach (var p in found)
            if (Accepts(p, Physics.AllLayers, false, self, out var c)) into.Add(((RigidBodyShape)p, c));
    }

    public void Dispose()
    {
        // Components are cut loose before the world goes, so a rigid body disabled later finds no
        // Home and does nothing.
        foreach (var c in Colliders.ToArray()) { c.Shapes.Clear(); c.Body = null; c.Owner = null; c.Home = null; }
        foreach (var rb in Bodies.ToArray()) { rb.Body = null; rb.Home = null; }
        Colliders.Clear();
        Bodies.Clear();
        Owners.Clear();
        if (!Jitter.IsDisposed) Jitter.Dispose();
    }
}
