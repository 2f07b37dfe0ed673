using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Physics;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Walkthrough;

/// <summary>
/// The first-person walker on the player's character controller: the joystick (or W/A/S/D and the arrow
/// keys) chooses only the direction, never the pace; left shift runs; auto-walk goes straight ahead
/// until the joystick is touched; Space jumps; gravity pulls it down and a small push keeps it on
/// slopes and steps; its camera bobs while it walks. It never turns itself: the touch look turns the
/// player object.
/// </summary>
public sealed class FirstPersonWalker : Behaviour
{
    /// <summary>Walking pace, units per second (the catalogue's "walkspeed" replaces it).</summary>
    public float walkSpeed = 2f;
    /// <summary>Pace while left shift is held.</summary>
    public float runSpeed = 5f;
    /// <summary>Auto-walk pace in the VR view (the catalogue's "vrspeed").</summary>
    public float vrWalkSpeed = 1f;
    /// <summary>Walk straight ahead on its own; cleared when the joystick is used.</summary>
    public bool autoWalk;
    /// <summary>Freezes the walker entirely.</summary>
    public bool stop;
    /// <summary>Upward speed of a jump, units per second.</summary>
    public float jumpSpeed = 4.2f;
    /// <summary>Downward speed that keeps the walker on the ground while it walks down slopes and steps.</summary>
    public float stickToGroundForce = 6f;
    /// <summary>Gravity times this pulls the walker down when it is in the air.</summary>
    public float gravityMultiplier = 1.6f;
    /// <summary>Height of the camera's bob while walking, units.</summary>
    public float bobAmount = 0.035f;

    /// <summary>Velocity of the last step, units per second.</summary>
    public Vector3 Velocity => _move;
    /// <summary>True while standing on something.</summary>
    public bool IsGrounded => _grounded;

    CharacterController? _controller;
    Transform? _camera;
    float _eyeHeight;
    Vector3 _move;
    bool _grounded = true, _jump, _jumping;
    float _bobPhase;

    protected override void Start()
    {
        _controller = GetComponent<CharacterController>();
        if (_controller == null) Log.Warning($"FirstPersonWalker on '{Name}' has no character controller; it cannot move");
        _camera = GetComponentInChildren<Camera>(true)?.Transform;
        _eyeHeight = _camera?.LocalPosition.Y ?? 0;
    }

    protected override void Update()
    {
        if (stop) return;
        if (!_jump && !_jumping && _grounded && Input.GetKeyDown(KeyCode.Space)) _jump = true;
        HeadBob();
    }

    void HeadBob()
    {
        if (_camera == null) return;
        var horizontal = new Vector2(_move.X, _move.Z).Length();
        var p = _camera.LocalPosition;
        if (_grounded && horizontal > 0.1f)
        {
            _bobPhase += Time.DeltaTime * horizontal * 2.4f;
            p.Y = _eyeHeight + MathF.Sin(_bobPhase) * bobAmount;
        }
        else
        {
            _bobPhase = 0;
            p.Y = MathUtil.Lerp(p.Y, _eyeHeight, 10 * Time.DeltaTime);
        }
        _camera.LocalPosition = p;
    }

    /// <summary>The pace for this step.</summary>
    public float CurrentSpeed(bool shiftHeld, bool vrView) => shiftHeld ? runSpeed : autoWalk && vrView ? vrWalkSpeed : walkSpeed;

    protected override void FixedUpdate()
    {
        if (stop) return;
        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
        bool vr = GameObject.World.GetOrAddService<VrViewer>().VrViewOn;
        float speed = CurrentSpeed(Input.GetKey(KeyCode.LeftShift), vr);
        var wanted = WantedDirection(h, v);

        var normal = Vector3.UnitY;
        if (_controller != null)
        {
            var centre = Transform.TransformPoint(_controller.Center);
            if (Physics.SphereCast(centre, _controller.Radius, -Vector3.UnitY, out var hit, _controller.Height / 2,
                    Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
                normal = hit.Normal;
        }
        var dir = Flatten(wanted, normal);
        float dt = Time.FixedDeltaTime;
        _move.X = dir.X * speed;
        _move.Z = dir.Z * speed;
        if (_grounded)
        {
            _move.Y = -stickToGroundForce;
            if (_jump)
            {
                _move.Y = jumpSpeed;
                _jump = false;
                _jumping = true;
            }
        }
        else _move.Y += Physics.Gravity.Y * gravityMultiplier * dt;

        if (_controller == null || !_controller.IsActiveAndEnabled) return;
        bool wasGrounded = _grounded;
        _controller.Move(_move * dt);
        _grounded = _controller.IsGrounded;
        if (_grounded && !wasGrounded)
        {
            // Landed: the fall ends here.
            _jumping = false;
            _move.Y = 0;
        }
        if (!_grounded && wasGrounded && !_jumping) _move.Y = 0; // walked off an edge: start the fall from rest
    }

    /// <summary>
    /// Where the walker wants to go: the joystick's direction (which ends auto-walk), or straight ahead while
    /// auto-walking, or nowhere.
    /// </summary>
    public Vector3 WantedDirection(float horizontal, float vertical)
    {
        if (horizontal != 0 || vertical != 0)
        {
            autoWalk = false;
            return Transform.Forward * vertical + Transform.Right * horizontal;
        }
        return autoWalk ? Transform.Forward : Vector3.Zero;
    }

    /// <summary>A direction laid onto the ground plane of <paramref name="normal"/> and made unit length (zero stays zero).</summary>
    public static Vector3 Flatten(Vector3 direction, Vector3 normal)
    {
        var n = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
        var d = direction - n * Vector3.Dot(direction, n);
        float len = d.Length();
        return len <= 0.00001f ? Vector3.Zero : d / len;
    }
}
