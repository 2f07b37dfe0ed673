using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Serialization;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace HeritageTour.Engine.Physics;

/// <summary>
/// Makes its object a simulated body: the colliders on the same object are its shapes, gravity and
/// forces move it, and after every physics step its pose is written back to the transform. A
/// kinematic body follows its transform instead and pushes dynamic bodies without being pushed.
/// Velocities are in world space: units/s and radians/s.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    float _mass = 1f, _drag, _angularDrag = 0.05f;
    bool _useGravity = true, _isKinematic;
    Vector3 _velocity, _angularVelocity; // held while there is no body yet

    internal RigidBody? Body;
    internal PhysicsScene? Home;
    internal int SyncedVersion = -1;

    public float Mass { get => _mass; set { _mass = float.IsFinite(value) && value > 1e-6f ? value : 1e-6f; ShapesChanged(); } }
    /// <summary>How fast linear motion dies away, per second (0 = never).</summary>
    public float Drag { get => _drag; set { _drag = Math.Max(0f, value); ApplySettings(); } }
    /// <summary>How fast spin dies away, per second.</summary>
    public float AngularDrag { get => _angularDrag; set { _angularDrag = Math.Max(0f, value); ApplySettings(); } }
    public bool UseGravity { get => _useGravity; set { _useGravity = value; ApplySettings(); } }
    public bool IsKinematic { get => _isKinematic; set { _isKinematic = value; ApplySettings(); } }
    /// <summary>The fastest it may spin, in radians/s.</summary>
    public float MaxAngularVelocity { get; set; } = 7f;

    [DontSerialize]
    public Vector3 Velocity
    {
        get => Body?.Velocity.V() ?? _velocity;
        set { _velocity = value; if (Body != null) Body.Velocity = value.J(); }
    }

    [DontSerialize]
    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity.V() ?? _angularVelocity;
        set { _angularVelocity = value; if (Body != null) Body.AngularVelocity = value.J(); }
    }

    /// <summary>The body's position (the object's while it is not simulated).</summary>
    public Vector3 Position => Body?.Position.V() ?? Transform.Position;
    public Quaternion Rotation => Body?.Orientation.Q() ?? Transform.Rotation;
    public bool IsSleeping => Body is { IsActive: false };

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic || !Finite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: Body.AddForce(force.J()); break;
            case ForceMode.Acceleration: Body.AddForce((force * Body.Mass).J()); break;
            case ForceMode.Impulse: Body.ApplyImpulse(force.J()); break;
            case ForceMode.VelocityChange: Body.Velocity += force.J(); Body.SetActivationState(true); break;
        }
    }

    /// <summary>A force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A torque about world axes (mass × units² / s² for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic || !Finite(torque)) return;
        var t = torque.J();
        switch (mode)
        {
            case ForceMode.Force: Body.Torque += t; break;
            case ForceMode.Acceleration: Body.AngularVelocity += t * GameObject.World.Time.FixedDeltaTime; break;
            case ForceMode.Impulse:
                // Δω = R · I⁻¹ · Rᵀ · impulse, with the inverse inertia held in the body's own axes.
                var q = Body.Orientation;
                var local = JVector.ConjugatedTransform(t, q);
                Body.AngularVelocity += JVector.Transform(JVector.Transform(local, Body.InverseInertia), q);
                break;
            case ForceMode.VelocityChange: Body.AngularVelocity += t; break;
        }
        Body.SetActivationState(true);
    }

    /// <summary>A torque about the body's own axes (x right, y up, z forward).</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>Puts the body (and its object) at a position at once.</summary>
    public void MovePosition(Vector3 position)
    {
        Transform.Position = position;
        if (Body != null) { Body.Position = position.J(); SyncedVersion = Transform.Version; }
    }

    public void MoveRotation(Quaternion rotation)
    {
        Transform.Rotation = rotation;
        if (Body != null) { Body.Orientation = Transform.Rotation.J(); SyncedVersion = Transform.Version; }
    }

    public void WakeUp() => Body?.SetActivationState(true);
    public void Sleep() => Body?.SetActivationState(false);

    protected internal override void OnEnable() => PhysicsScene.Of(GameObject.Scene, GameObject.World).AddBody(this);
    protected internal override void OnDisable() => Home?.RemoveBody(this);

    internal void ApplySettings()
    {
        if (Body == null) return;
        var motion = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (Body.MotionType != motion) Body.MotionType = motion;
        Body.AffectedByGravity = _useGravity;
        if (_velocity != Vector3.Zero && !_isKinematic) Body.Velocity = _velocity.J();
        if (_angularVelocity != Vector3.Zero && !_isKinematic) Body.AngularVelocity = _angularVelocity.J();
        _velocity = _angularVelocity = Vector3.Zero;
    }

    internal void ShapesChanged()
    {
        if (Body == null) return;
        try { Body.SetMassInertia(_mass); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Log.Warning($"Rigidbody on '{Name}': its shapes give no usable inertia ({ex.Message}); using a unit one");
            Body.SetMassInertia(Jitter2.LinearMath.JSymmetricMatrix.Identity, _mass);
        }
    }

    internal void BeforeStep(float dt)
    {
        if (Body == null) return;
        // Drag as a share of speed lost per step: v ← v / (1 + drag·dt).
        float lin = _drag * dt / (1 + _drag * dt), ang = _angularDrag * dt / (1 + _angularDrag * dt);
        Body.Damping = (lin, ang);
    }

    internal void AfterStep()
    {
        if (Body == null || Body.MotionType != MotionType.Dynamic) return;
        var w = Body.AngularVelocity;
        float speed = w.Length();
        if (speed > MaxAngularVelocity && speed > 0) Body.AngularVelocity = w * (MaxAngularVelocity / speed);
        Transform.SetPositionAndRotation(Body.Position.V(), Body.Orientation.Q());
        SyncedVersion = Transform.Version;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
