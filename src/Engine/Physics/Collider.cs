using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace HeritageTour.Engine.Physics;

/// <summary>
/// A solid (or, as a trigger, a volume) that rays, sphere casts, character controllers and rigid bodies
/// meet. It joins its scene's physics world while it is enabled on an active object. Without a
/// <see cref="Rigidbody"/> on its object it is static: moving its object by code moves it too, from the
/// next physics step or query on. Sizes scale with the object's world scale.
/// </summary>
public abstract class Collider : Behaviour
{
    int _layer;

    /// <summary>The collider's layer, 0 to 31, matched against the layer masks of queries.</summary>
    public int Layer { get => _layer; set => _layer = Math.Clamp(value, 0, 31); }

    /// <summary>A trigger blocks nothing; queries still see it unless told to ignore triggers.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The rigid body this collider moves with, if it is one of its shapes.</summary>
    public Rigidbody? AttachedRigidbody => Owner;

    /// <summary>The box around the collider in world space; empty while it is not in a physics world.</summary>
    public Bounds Bounds
    {
        get
        {
            if (Shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            Bounds? all = null;
            foreach (var s in Shapes)
            {
                var box = s.WorldBoundingBox;
                var b = Bounds.FromMinMax(box.Min.V(), box.Max.V());
                all = all is { } a ? a.Encapsulate(b) : b;
            }
            return all!.Value;
        }
    }

    /// <summary>True while it takes part in a physics world.</summary>
    public bool IsInWorld => Home != null;

    internal PhysicsScene? Home;
    internal RigidBody? Body;
    internal Rigidbody? Owner;
    internal readonly List<RigidBodyShape> Shapes = [];
    internal int SyncedVersion = -1;
    internal Vector3 SyncedScale;

    /// <summary>The shapes in the body's own space, with the world scale given baked in.</summary>
    internal abstract IEnumerable<RigidBodyShape> BuildShapes(Vector3 scale);

    /// <summary>Whether it may become a shape of a rigid body on its object (triangle meshes have no mass).</summary>
    internal virtual bool CanJoinRigidbody => true;

    /// <summary>How a body of its own moves: static, or kinematic for a body moved by code every step.</summary>
    internal virtual MotionType OwnMotionType => MotionType.Static;

    /// <summary>The world pose its own body takes from the object.</summary>
    internal virtual (Vector3 Position, Quaternion Rotation) BodyPose() => (Transform.Position, Transform.Rotation);

    protected internal override void OnEnable() => Attach();
    protected internal override void OnDisable() => Detach();

    internal void Attach()
    {
        if (Home != null || IsDestroyed || !IsActiveAndEnabled) return;
        PhysicsScene.Of(GameObject.Scene).Add(this);
    }

    internal void Detach() => Home?.Remove(this);

    /// <summary>Rebuilds the shapes after a size changed.</summary>
    protected void ShapeChanged()
    {
        if (Home == null) return;
        Detach();
        Attach();
    }

    /// <summary>An offset shape when the centre is not at the body's origin.</summary>
    internal static RigidBodyShape Offset(RigidBodyShape shape, Vector3 offset) =>
        offset.LengthSquared() < 1e-12f ? shape : new TransformedShape(shape, offset.J());

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>A length that Jitter accepts for a shape size: positive and finite.</summary>
    internal static float Positive(float v) => float.IsFinite(v) && v > 1e-4f ? v : 1e-4f;
}
