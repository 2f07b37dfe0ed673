using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Physics;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Behaviours;

/// <summary>
/// Spins its physics body by dragging: left and right turn it about its vertical axis, up and down tip
/// it forward and back; it keeps turning after the release until the body's own drag slows it. Spin
/// about the body's own z axis is always taken out, so it never rolls.
/// </summary>
public sealed class RotateObject : Behaviour
{
    /// <summary>Torque per unit of pointer movement per second.</summary>
    public float speed = 100f;

    /// <summary>True while the primary pointer button is held.</summary>
    public bool dragging;

    /// <summary>The physics body on the same object, taken before the first frame.</summary>
    public Rigidbody? rb;

    /// <summary>
    /// A press that lands on an interface control (a slider, a button) is the control's, not a spin.
    /// Off, any press anywhere starts one.
    /// </summary>
    public bool ignoreInterfacePresses;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        if (rb == null) Log.Warning($"RotateObject on '{Name}' has no physics body to turn");
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) && !(ignoreInterfacePresses && InterfaceUnderPointer.At(Input.MousePosition))) dragging = true;
        if (Input.GetMouseButtonUp(0)) dragging = false;
    }

    protected override void FixedUpdate()
    {
        if (!dragging || rb == null) return;
        float h = Input.GetAxis("Mouse X") * speed * Time.FixedDeltaTime;
        float v = Input.GetAxis("Mouse Y") * speed * Time.FixedDeltaTime;
        rb.AddRelativeTorque(-Vector3.UnitY * h);
        rb.AddRelativeTorque(Vector3.UnitX * v);
        rb.AngularVelocity = WithoutRoll(rb.AngularVelocity, rb.Rotation);
    }

    /// <summary>An angular velocity (world axes) without its part about the body's own z axis.</summary>
    public static Vector3 WithoutRoll(Vector3 angularVelocity, Quaternion bodyRotation)
    {
        var local = Vector3.Transform(angularVelocity, Quaternion.Inverse(bodyRotation));
        return Vector3.Transform(local with { Z = 0 }, bodyRotation);
    }
}
