using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Walkthrough;

/// <summary>
/// Looking around on the ground: a drag that begins on the right 70 % of the screen tilts the walker's
/// camera and turns its parent (the player object), so the heading follows the view. The left part belongs
/// to the joystick. Touches use their finger ids; the mouse is pointer 10. Pointer events are handled in the
/// physics step, so the turn rate does not depend on the frame rate.
/// </summary>
public sealed class TouchCameraRotation : Behaviour
{
    /// <summary>Pointer id of the mouse.</summary>
    public const int MouseId = 10;

    /// <summary>Share of the screen width, from the left, left to the joystick.</summary>
    public const float JoystickSide = 0.3f;

    /// <summary>The walker's camera; its parent is turned for the heading.</summary>
    public Camera? cam;
    /// <summary>Target pitch of the camera (local).</summary>
    public float rotX;
    /// <summary>Target heading of the parent (world).</summary>
    public float rotY;
    /// <summary>The camera's local angles when the current drag began.</summary>
    public Vector3 originalRot;
    /// <summary>The parent's world angles when the current drag began.</summary>
    public Vector3 parentRot;
    /// <summary>Sensitivity (the catalogue's "touchsensitivity" replaces it).</summary>
    public float rotSpeed;
    public Vector2 prevTouchPos;
    /// <summary>Where each pointer began, by id 0 to 10.</summary>
    public Vector3[] initPos = new Vector3[11];
    public int currentFingerId;
    public bool onMouseDown, onMouse;

    Transform? CamTransform => cam is { IsDestroyed: false } c ? c.Transform : null;
    Transform? Parent => CamTransform?.Parent;

    protected override void Start()
    {
        cam ??= GetComponentInChildren<Camera>(true);
        if (CamTransform is { } c)
        {
            originalRot = c.LocalEulerAngles;
            parentRot = Parent?.EulerAngles ?? Vector3.Zero;
        }
        rotY = parentRot.Y;
        rotX = originalRot.X;
        initPos = new Vector3[11];
        rotSpeed = 20000;
    }

    // Touches that began in a frame without a physics step, handed to the next step like the mouse press.
    readonly List<(int Id, Vector2 Position)> _began = [];
    // The touches whose beginning a step of this frame has handled already.
    readonly HashSet<int> _stepBegan = [];
    int _stepFrame = -1;
    Vector2 _mouseDownAt;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) && !onMouseDown)
        {
            onMouseDown = true;
            _mouseDownAt = Input.MousePosition; // where it went down, not where it is by the next step
        }
        onMouse = Input.GetMouseButton(0);
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].FingerId != InputState.MouseFingerId && touches[i].Phase == TouchPhase.Began && !(_stepFrame == Time.FrameCount && _stepBegan.Contains(touches[i].FingerId)))
                _began.Add((touches[i].FingerId, touches[i].Position));
    }

    protected override void OnDisable() => _began.Clear();

    protected override void FixedUpdate()
    {
        var w = GameObject.World;
        Vector3 Viewport(Vector2 p) => new(p.X / Math.Max(1, w.ScreenWidth), p.Y / Math.Max(1, w.ScreenHeight), 0);
        // A press seen by a frame is handled by the next step even when that frame had none of its own.
        foreach (var (id, at) in _began) HandleTouch(id, Viewport(at), PointerPhase.Began);
        var handled = _began.Count;
        var touches = Input.Touches;
        if (_stepFrame != Time.FrameCount) { _stepFrame = Time.FrameCount; _stepBegan.Clear(); }
        int fingers = 0;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            // The engine also lists the held mouse as a touch; the mouse has its own road below.
            if (t.FingerId == InputState.MouseFingerId) continue;
            fingers++;
            if (t.Phase == TouchPhase.Began)
            {
                if (_began.Exists(b => b.Id == t.FingerId) || !_stepBegan.Add(t.FingerId)) continue;
            }
            HandleTouch(t.FingerId, Viewport(t.Position), t.Phase switch { TouchPhase.Began => PointerPhase.Began, TouchPhase.Moved => PointerPhase.Moved, _ => PointerPhase.Other });
        }
        _began.Clear();
        if (fingers > 0 || handled > 0) return;
        var m = Input.MousePosition;
        var mouse = new Vector3(m.X / Math.Max(1, w.ScreenWidth), m.Y / Math.Max(1, w.ScreenHeight), 0);
        if (onMouseDown)
        {
            HandleTouch(MouseId, Viewport(_mouseDownAt), PointerPhase.Began);
            onMouseDown = false;
        }
        if (onMouse) HandleTouch(MouseId, mouse, PointerPhase.Moved);
    }

    /// <summary>One pointer event at a viewport position.</summary>
    public void HandleTouch(int touchFingerId, Vector3 touchPosition, PointerPhase touchPhase)
    {
        if (touchFingerId < 0 || touchFingerId >= initPos.Length) return;
        var c = CamTransform;
        var parent = Parent;
        float dt = Time.FixedDeltaTime;
        switch (touchPhase)
        {
            case PointerPhase.Began:
                if (touchPosition.X > JoystickSide && c != null)
                {
                    currentFingerId = touchFingerId;
                    prevTouchPos = new Vector2(touchPosition.X, touchPosition.Y);
                    originalRot = c.LocalEulerAngles;
                    parentRot = parent?.EulerAngles ?? Vector3.Zero;
                    rotX = originalRot.X;
                    if (rotX > 100) rotX -= 360;
                    rotY = parentRot.Y;
                }
                initPos[touchFingerId] = touchPosition;
                break;
            case PointerPhase.Moved:
                if (initPos[touchFingerId].X <= JoystickSide || touchFingerId != currentFingerId || c == null) return;
                rotX += (prevTouchPos.Y - touchPosition.Y) * dt * rotSpeed;
                rotY -= (prevTouchPos.X - touchPosition.X) * dt * rotSpeed;
                if (rotX > 200) rotX -= 360;
                if (rotX > 90) rotX = 90;
                else if (rotX < -90) rotX = -90;
                c.LocalRotation = RotateAround.Nlerp(c.LocalRotation, MathUtil.Euler(rotX, originalRot.Y, 0), 8 * dt);
                if (parent != null)
                    parent.Rotation = RotateAround.Nlerp(parent.Rotation, MathUtil.Euler(parentRot.X, rotY, parentRot.Z), 8 * dt);
                prevTouchPos = new Vector2(touchPosition.X, touchPosition.Y);
                break;
        }
    }
}

/// <summary>The phases of a pointer that the touch look tells apart.</summary>
public enum PointerPhase { Began, Moved, Other }
