using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Rendering;

/// <summary>
/// The phone-in-a-headset view: while <see cref="VrViewOn"/> is set, the renderer draws each window
/// camera once per eye, side by side, through a barrel lens distortion, and turns the main camera by
/// the head pose (mouse or keys). The head pose only affects drawing; the camera's transform is left
/// alone, so scripts that move the camera keep working. Kept as a world service (<see cref="For"/>).
/// </summary>
public sealed class VrViewer : IWorldService<VrViewer>
{
    float _yaw, _pitch;

    public bool VrViewOn { get; private set; }

    /// <summary>Raised with the new state whenever the view is switched on or off.</summary>
    public event Action<bool>? Changed;

    /// <summary>Distance between the eyes in metres; each eye sits half of it to the side of the camera.</summary>
    public float InterpupillaryDistance { get; set; } = 0.064f;
    /// <summary>Degrees of head turn per pixel of mouse movement.</summary>
    public float MouseSensitivity { get; set; } = 0.15f;
    /// <summary>Degrees per second the head turns while a look key is held.</summary>
    public float KeyTurnSpeed { get; set; } = 90f;
    /// <summary>Lens distortion: the radius r is scaled by 1 + K1 r² + K2 r⁴ (r = 1 at the middle of the eye's side edges).</summary>
    public float DistortionK1 { get; set; } = 0.22f;
    public float DistortionK2 { get; set; } = 0.24f;

    /// <summary>Head turn in degrees: positive yaw turns right, positive pitch looks down (kept within ±89°).</summary>
    public float HeadYaw => _yaw;
    public float HeadPitch => _pitch;

    /// <summary>The head's turn relative to the main camera.</summary>
    public Quaternion HeadRotation => MathUtil.Euler(_pitch, _yaw, 0);

    /// <summary>
    /// Whether the scene on screen can be seen in the VR view; when false the view cannot be switched on
    /// (and switches off). Scenes say so with a <see cref="VrViewerSupport"/>.
    /// </summary>
    public bool Available
    {
        get => _available;
        set
        {
            _available = value;
            if (!value) SetVrView(false);
        }
    }
    bool _available = true;

    public void SetVrView(bool on)
    {
        if (on && !_available) return;
        if (VrViewOn == on) return;
        VrViewOn = on;
        try { Changed?.Invoke(on); }
        catch (Exception ex) { Log.Error($"A VR view listener failed: {ex.Message}", ex); }
    }

    public void Toggle() => SetVrView(!VrViewOn);

    /// <summary>Turns the head by a mouse movement in pixels (x right, y down); ignored while the view is off.</summary>
    public void ApplyMouseDelta(float dx, float dy)
    {
        if (!VrViewOn) return;
        Turn(dx * MouseSensitivity, dy * MouseSensitivity);
    }

    /// <summary>Turns the head from look keys: yawAxis -1 (left) .. 1 (right), pitchAxis -1 (up) .. 1 (down), over dt seconds.</summary>
    public void ApplyKeys(float yawAxis, float pitchAxis, float dt)
    {
        if (!VrViewOn) return;
        Turn(yawAxis * KeyTurnSpeed * dt, pitchAxis * KeyTurnSpeed * dt);
    }

    void Turn(float yawDeg, float pitchDeg)
    {
        if (!float.IsFinite(yawDeg) || !float.IsFinite(pitchDeg)) return;
        _yaw = MathUtil.Wrap360(_yaw + yawDeg + 180f) - 180f; // kept in [-180, 180)
        _pitch = Math.Clamp(_pitch + pitchDeg, -89f, 89f);
    }

    /// <summary>Looks straight ahead of the camera again.</summary>
    public void Recenter() { _yaw = 0; _pitch = 0; }

    /// <summary>
    /// Set by a scene that turns its camera by the head pose itself (a head-tracking behaviour on the
    /// camera's transform): the renderer then draws the camera as its transform stands, so the head's
    /// turn is not applied twice.
    /// </summary>
    public bool HeadPoseInTransforms { get; set; }

    /// <summary>The rotation the main camera draws with: its own, then the head's turn on top.</summary>
    public Quaternion ViewRotation(Quaternion cameraRotation) => VrViewOn && !HeadPoseInTransforms ? Quaternion.Normalize(cameraRotation * HeadRotation) : cameraRotation;

    /// <summary>Where one eye sits: half the eye distance to the left (eye 0) or right (eye 1) of the camera, along the view's right axis.</summary>
    public Vector3 EyePosition(Vector3 cameraPosition, Quaternion viewRotation, int eye) =>
        cameraPosition + Vector3.Transform(Vector3.UnitX, viewRotation) * (InterpupillaryDistance / 2 * (eye == 0 ? -1 : 1));

    /// <summary>The ray the head looks along from a camera (the camera's own forward while the view is off).</summary>
    public Ray GazeRay(Camera camera) =>
        new(camera.Transform.Position, Vector3.Transform(Vector3.UnitZ, ViewRotation(camera.Transform.Rotation)));

    /// <summary>Made on first use by <see cref="World.GetOrAddService{T}()"/>.</summary>
    public static VrViewer Create(World world) => new VrViewer();
}

/// <summary>A small "VR" button in a screen corner that switches the VR view; the renderer draws it over everything.</summary>
public sealed class VrToggleButton(VrViewer viewer) : IWorldService<VrToggleButton>
{
    /// <summary>The world's button, for the world's viewer.</summary>
    public static VrToggleButton Create(World world) => new(world.GetOrAddService<VrViewer>());

    public VrViewer Viewer { get; } = viewer;
    bool _visible = true;

    /// <summary>Shown only while the scene on screen can be seen in the VR view.</summary>
    public bool Visible { get => _visible && Viewer.Available; set => _visible = value; }
    public Vector2 Size { get; set; } = new(64, 36);
    /// <summary>Gap to the window's top-right corner, in pixels.</summary>
    public float Margin { get; set; } = 14;

    /// <summary>The button's rectangle in window pixels, top-left origin.</summary>
    public Rect RectFor(int screenWidth, int screenHeight) =>
        new(screenWidth - Margin - Size.X, Margin, Size.X, Size.Y);

    /// <summary>Switches the view when a click (screen point: pixels, bottom-left origin) lands on the button; true when it did.</summary>
    public bool HandleClick(Vector2 screenPoint, int screenWidth, int screenHeight)
    {
        if (!Visible) return false;
        var topLeft = new Vector2(screenPoint.X, screenHeight - screenPoint.Y);
        if (!RectFor(screenWidth, screenHeight).Contains(topLeft)) return false;
        Viewer.Toggle();
        return true;
    }

    /// <summary>The button's drawing: a rounded plate (lit while the view is on) with its label.</summary>
    public UiDrawBatch BuildBatch(int screenWidth, int screenHeight)
    {
        var r = RectFor(screenWidth, screenHeight);
        var batch = new UiDrawBatch { Width = screenWidth, Height = screenHeight, SortOrder = int.MaxValue };
        var on = Viewer.VrViewOn;
        batch.Commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Quad,
            Rect = r,
            Color = on ? new Color(0.95f, 0.62f, 0.15f, 0.95f) : new Color(0.08f, 0.09f, 0.12f, 0.72f),
            CornerRadius = 10,
        });
        batch.Commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Text,
            Rect = r,
            Color = Color.White,
            Text = new UiTextStyle("VR", 18, on ? Color.Black : Color.White, Bold: true, Align: UiTextAlign.Center, VAlign: UiTextVAlign.Middle, Wrap: false),
        });
        return batch;
    }
}

/// <summary>
/// Marks a scene that can be seen in the VR view (panoramas, walkthroughs). While a world runs
/// scenes without one, the VR view and its corner button are off.
/// </summary>
public sealed class VrViewerSupport : Behaviour
{
    protected internal override void OnEnable() => GameObject.World.GetOrAddService<VrViewer>().Available = true;

    protected internal override void OnDisable()
    {
        // Another marker may still be live (survivors); only the last one going turns the view off.
        var world = GameObject.World;
        if (world.FindObjectsOfType<VrViewerSupport>().All(s => s == this)) world.GetOrAddService<VrViewer>().Available = false;
    }
}
