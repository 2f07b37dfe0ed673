using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Physics;
using Input = HeritageTour.Engine.Input.Input;
using KeyCode = HeritageTour.Engine.Input.KeyCode;

namespace HeritageTour.Scenes;

/// <summary>
/// Walks the showcase's capsule with the "Horizontal" and "Vertical" axes (keys or the on-screen
/// joystick) relative to its heading, with gravity; Q and E turn it.
/// </summary>
public sealed class ShowcaseWalker : Behaviour
{
    public float speed = 4f;
    public float turnSpeed = 90f;
    float _fall;

    protected override void Update()
    {
        float turn = (Input.GetKey(KeyCode.E) ? 1 : 0) - (Input.GetKey(KeyCode.Q) ? 1 : 0);
        if (turn != 0) Transform.Rotate(new Vector3(0, turn * turnSpeed * Time.DeltaTime, 0), worldSpace: true);
    }

    protected override void FixedUpdate()
    {
        var cc = GetComponent<CharacterController>();
        if (cc == null) return;
        var forward = Transform.Forward with { Y = 0 };
        var right = Transform.Right with { Y = 0 };
        var wish = forward * Input.GetAxis("Vertical") + right * Input.GetAxis("Horizontal");
        if (wish.LengthSquared() > 1) wish = Vector3.Normalize(wish);
        _fall = cc.IsGrounded ? -1f : _fall - 9.81f * Time.DeltaTime;
        cc.Move(wish * speed * Time.DeltaTime + new Vector3(0, _fall * Time.DeltaTime, 0));
    }
}

/// <summary>Keeps the camera behind and above its target, looking a little ahead of it.</summary>
public sealed class ShowcaseFollowCamera : Behaviour
{
    public Transform? target;
    public Vector3 offset = new(0, 3.4f, -7f);

    protected override void LateUpdate()
    {
        if (target == null) return;
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, target.EulerAngles.Y * MathF.PI / 180f);
        Transform.Position = target.Position + Vector3.Transform(offset, yaw);
        Transform.LookAt(target.Position + Vector3.Transform(new Vector3(0, 0.6f, 3f), yaw));
    }
}
