using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Physics;

namespace HeritageTour.Walkthrough;

/// <summary>
/// A self-contained two-thumb controller: a finger that goes down on the left half of the screen moves
/// the player (its offset from where it went down gives the direction; beyond a dead zone the pace is
/// always <see cref="moveSpeed"/>), one on the right half looks. In third person the camera rides on a
/// pole behind the body and is pulled in by what lies between. On the desktop the mouse acts as a finger
/// and W/A/S/D and the arrow keys move; gravity keeps the player on the ground.
/// </summary>
public sealed class PlayerController : Behaviour
{
    public PlayerControlMode mode;
    public CharacterController? characterController;
    public Transform? fpCameraTransform;
    public Transform? cameraPole;
    public Transform? tpCameraTransform;
    /// <summary>The visible body of the player.</summary>
    public Transform? graphics;
    /// <summary>Look degrees per pixel of finger travel per second.</summary>
    public float cameraSensitivity = 5;
    public float moveSpeed = 3;
    /// <summary>Authored as a divisor of the screen height; before the first frame the squared dead-zone radius in pixels.</summary>
    public float moveInputDeadZone = 20;
    /// <summary>Layers that push the third-person camera in.</summary>
    public int cameraObstacleLayers = 1;
    /// <summary>The camera's distance along the pole at the start (negative: behind).</summary>
    public float maxCameraDistance;
    public bool isMoving;
    public int leftFingerId = -1, rightFingerId = -1;
    public float halfScreenWidth;
    public Vector2 lookInput;
    public float cameraPitch;
    public Vector2 moveTouchStartPosition;
    public Vector2 moveInput;

    /// <summary>Pointer id the mouse takes when no finger is down.</summary>
    public const int MouseId = 10;

    float _fallSpeed;
    Vector2 _lastMouse;

    protected override void Start()
    {
        var w = GameObject.World;
        leftFingerId = rightFingerId = -1;
        halfScreenWidth = w.ScreenWidth / 2;
        moveInputDeadZone = MathF.Pow(w.ScreenHeight / Math.Max(1e-3f, moveInputDeadZone), 2);
        if (mode == PlayerControlMode.ThirdPerson)
        {
            if (cameraPole != null)
            {
                cameraPitch = cameraPole.LocalEulerAngles.X;
                if (cameraPitch > 180) cameraPitch -= 360; // read in 0..360; kept as a signed pitch for the clamp
            }
            if (tpCameraTransform != null) maxCameraDistance = tpCameraTransform.LocalPosition.Z;
        }
        characterController ??= GetComponent<CharacterController>();
    }

    protected override void Update()
    {
        GetTouchInput();
        if (rightFingerId != -1) LookAround();
        if (leftFingerId != -1) Move();
        else KeyMove();
        Fall();
    }

    protected override void FixedUpdate()
    {
        if (mode == PlayerControlMode.ThirdPerson) MoveCamera();
    }

    /// <summary>The fingers of this frame; with none down, the mouse as finger 10.</summary>
    IEnumerable<Touch> Fingers()
    {
        if (Input.TouchCount > 0) return Input.Touches;
        var p = Input.MousePosition;
        var delta = p - _lastMouse;
        _lastMouse = p;
        TouchPhase? phase = Input.GetMouseButtonDown(0) ? TouchPhase.Began
            : Input.GetMouseButtonUp(0) ? TouchPhase.Ended
            : Input.GetMouseButton(0) ? (delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved) : null;
        return phase is { } ph ? [new Touch(MouseId, p, delta, ph, 1)] : [];
    }

    /// <summary>Gives new fingers their roles and reads the held ones.</summary>
    public void GetTouchInput()
    {
        foreach (var t in Fingers())
        {
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (t.Position.X < halfScreenWidth && leftFingerId == -1)
                    {
                        leftFingerId = t.FingerId;
                        moveTouchStartPosition = t.Position;
                    }
                    else if (t.Position.X > halfScreenWidth && rightFingerId == -1) rightFingerId = t.FingerId;
                    break;
                case TouchPhase.Moved:
                    if (t.FingerId == rightFingerId) lookInput = t.DeltaPosition * cameraSensitivity * Time.DeltaTime;
                    else if (t.FingerId == leftFingerId) moveInput = t.Position - moveTouchStartPosition;
                    break;
                case TouchPhase.Stationary:
                    if (t.FingerId == rightFingerId) lookInput = Vector2.Zero;
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (t.FingerId == leftFingerId)
                    {
                        leftFingerId = -1;
                        isMoving = false;
                    }
                    else if (t.FingerId == rightFingerId) rightFingerId = -1;
                    break;
            }
        }
    }

    /// <summary>Tilts the camera (or its pole) and turns the player by this frame's look.</summary>
    public void LookAround()
    {
        cameraPitch = Math.Clamp(cameraPitch - lookInput.Y, -90, 90);
        var pitched = mode == PlayerControlMode.FirstPerson ? fpCameraTransform : cameraPole;
        if (pitched != null) pitched.LocalRotation = MathUtil.Euler(cameraPitch, 0, 0);
        if (mode == PlayerControlMode.ThirdPerson && !isMoving && graphics != null) graphics.Rotate(new Vector3(0, -lookInput.X, 0));
        Transform.Rotate(new Vector3(0, lookInput.X, 0));
        lookInput = Vector2.Zero;
    }

    /// <summary>Moves the player the way the left finger points, at <see cref="moveSpeed"/>, once past the dead zone.</summary>
    public void Move()
    {
        if (moveInput.LengthSquared() <= moveInputDeadZone)
        {
            isMoving = false;
            return;
        }
        Walk(moveInput);
    }

    void KeyMove()
    {
        var keys = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        if (keys == Vector2.Zero)
        {
            if (isMoving && leftFingerId == -1) isMoving = false;
            return;
        }
        Walk(keys);
    }

    void Walk(Vector2 input)
    {
        if (!isMoving)
        {
            if (graphics != null) graphics.LocalRotation = Quaternion.Identity;
            isMoving = true;
        }
        float len = input.Length();
        var d = len <= 0.00001f ? Vector2.Zero : input / len;
        var motion = (Transform.Right * d.X + Transform.Forward * d.Y) * moveSpeed * Time.DeltaTime;
        characterController?.Move(motion with { Y = 0 });
    }

    void Fall()
    {
        if (characterController == null || !characterController.IsActiveAndEnabled) return;
        _fallSpeed = characterController.IsGrounded ? -1f : _fallSpeed + Physics.Gravity.Y * Time.DeltaTime;
        characterController.Move(new Vector3(0, _fallSpeed * Time.DeltaTime, 0));
    }

    /// <summary>Pulls the third-person camera in front of whatever lies between the pole and it.</summary>
    public void MoveCamera()
    {
        if (cameraPole == null || tpCameraTransform == null) return;
        var from = cameraPole.Position;
        var dir = tpCameraTransform.Position - from;
        if (dir.LengthSquared() < 1e-10f) dir = cameraPole.TransformDirection(new Vector3(0, 0, maxCameraDistance));
        if (dir.LengthSquared() < 1e-10f) return;
        if (Physics.Raycast(from, Vector3.Normalize(dir), out var hit, MathF.Abs(maxCameraDistance), cameraObstacleLayers))
            tpCameraTransform.Position = hit.Point;
        else
            tpCameraTransform.LocalPosition = new Vector3(0, 0, maxCameraDistance);
    }
}
