using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Walkthrough;

/// <summary>
/// The orbit rig of a walkthrough: in the air the bird's-eye camera (the rig's first child) circles the
/// site on its own and follows drags; on request it glides down to the landing point and hands over to the
/// walker, and on a second request lifts back to its place in the air. It also moves the whole orbit to
/// another centre, and tells the control panel which buttons apply.
/// </summary>
public sealed class RotateAround : Behaviour
{
    /// <summary>The orbit pivot whose rotation the orbit sets.</summary>
    public Transform? camMainTransform;
    public Camera? mainCam;
    /// <summary>Viewport position of the pointer in the previous frame of a drag; null when not dragging.</summary>
    public Vector2? prevMousePos;
    /// <summary>The orbit angles with reversed sign: the pivot's target is pitch −posX, yaw −posY.</summary>
    public float posX, posY;
    /// <summary>Degrees of turn per full screen width (or height) of drag.</summary>
    public float rotationSpeed = 150;
    /// <summary>Bounds of <see cref="posX"/> during a drag.</summary>
    public float xClampUpPos, xClampDownPos;
    /// <summary>Rate at which the pivot follows its target.</summary>
    public float smoothSpeed = 4;
    /// <summary>The landing point: where the camera lands, and its orientation there.</summary>
    public Transform? landTarget;
    /// <summary>The bird's-eye camera's place in the air (local to the rig).</summary>
    public Vector3 airTargetLocal;
    public Quaternion airQuaternion = Quaternion.Identity;
    public Quaternion landQuaternion = Quaternion.Identity;
    /// <summary>The player object carrying the walker.</summary>
    public GameObject? fpsObj;
    /// <summary>True while the walker is in use.</summary>
    public bool isOnLand;
    /// <summary>A switch to the other mode is requested or under way.</summary>
    public bool goToDestination;
    public GameObject? joyStickObj;
    public GameObject? birdEyeCamObj;
    /// <summary>The controls shown only on the ground.</summary>
    public GameObject? VRUI;
    /// <summary>Degrees per second of automatic turning in the air; 0 becomes 5.</summary>
    public float autoRotateSpeed;
    public bool canRotate;
    /// <summary>Orbit centres for location switches.</summary>
    public Transform[] rotateAroundTransform = [];
    /// <summary>For each orbit centre, where the walker is put.</summary>
    public Transform[] fpsTransform = [];
    public bool canSwitchLocation;
    public int posNum;
    public WT_UI_Manager? wtUIManager;

    Transform Pivot => camMainTransform ?? Transform;

    static bool VrView => World.Current.GetOrAddService<VrViewer>().VrViewOn;

    protected override void Start()
    {
        birdEyeCamObj = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
        fpsObj?.SetActive(false);
        mainCam = Camera.Main;
        var e = Pivot.EulerAngles;
        posX = -e.X;
        posY = -e.Y;
        Pivot.Rotation = MathUtil.Euler(e.X, e.Y, 0);
        if (birdEyeCamObj != null)
        {
            airTargetLocal = birdEyeCamObj.Transform.LocalPosition;
            airQuaternion = birdEyeCamObj.Transform.LocalRotation;
        }
        if (landTarget != null) landQuaternion = landTarget.Rotation;
        joyStickObj?.SetActive(false);
        VRUI?.SetActive(false);
        canRotate = true;
        if (autoRotateSpeed == 0) autoRotateSpeed = 5;
        wtUIManager = FindObjectOfType<WT_UI_Manager>();
    }

    // The panel is made by another behaviour's first frame, which may come after this one's.
    WT_UI_Manager? Panel => wtUIManager ??= FindObjectOfType<WT_UI_Manager>();

    protected override void Update()
    {
        if (canRotate) Orbit();
        if (goToDestination) SwitchMode();
        if (Input.GetKeyDown(KeyCode.L) && !VrView) goToDestination = true;
        if (canSwitchLocation) MoveToLocation();
    }

    Vector2 PointerViewport()
    {
        var p = Input.MousePosition;
        var cam = mainCam is { IsDestroyed: false } ? mainCam : null;
        if (cam != null)
        {
            var v = cam.ScreenToViewportPoint(new Vector3(p, 0));
            return new Vector2(v.X, v.Y);
        }
        var w = GameObject.World;
        return new Vector2(p.X / Math.Max(1, w.ScreenWidth), p.Y / Math.Max(1, w.ScreenHeight));
    }

    void Orbit()
    {
        var p = PointerViewport();
        if (prevMousePos is not { } prev)
        {
            if (Input.GetMouseButtonDown(0)) prevMousePos = p;
        }
        else if (!Input.GetMouseButton(0)) prevMousePos = null;
        else if (p != prev)
        {
            posX -= rotationSpeed * (prev.Y - p.Y);
            posY += rotationSpeed * (prev.X - p.X);
            if (posX > xClampUpPos) posX = xClampUpPos;
            else if (posX < xClampDownPos) posX = xClampDownPos;
            prevMousePos = p;
        }
        if (!canRotate) return;
        posY += autoRotateSpeed * Time.DeltaTime;
        var target = MathUtil.Euler(-posX, -posY, 0);
        Pivot.Rotation = Nlerp(Pivot.Rotation, target, smoothSpeed * Time.DeltaTime);
    }

    /// <summary>Component-wise blend along the shorter way, normalised; the factor is clamped to 0..1.</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t) => Quaternion.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    void SwitchMode()
    {
        var cam = birdEyeCamObj?.Transform;
        if (cam == null) { goToDestination = false; return; }
        float dt = Time.DeltaTime;
        if (isOnLand)
        {
            if (fpsObj is { ActiveSelf: true })
            {
                // Take off from where the walker stands and looks, not from where it once landed.
                if (fpsObj.GetComponentInChildren<Camera>() is { } walkerCam)
                    cam.SetPositionAndRotation(walkerCam.Transform.Position, walkerCam.Transform.Rotation);
                birdEyeCamObj!.SetActive(true);
                fpsObj.SetActive(false);
                joyStickObj?.SetActive(false);
                VRUI?.SetActive(false);
                Panel?.DimIcon();
                Panel?.DimSpeedIcon(true);
                Panel?.DimAutoWalkIcon(true);
            }
            else
            {
                canRotate = true;
                cam.LocalPosition = Lerp(cam.LocalPosition, airTargetLocal, 2 * dt);
                cam.LocalRotation = Nlerp(cam.LocalRotation, airQuaternion, 3 * dt);
            }
            if (Vector3.Distance(cam.LocalPosition, airTargetLocal) < 0.01f)
            {
                cam.LocalPosition = airTargetLocal;
                isOnLand = false;
                goToDestination = false;
                if (landTarget != null) landQuaternion = landTarget.Rotation;
                fpsObj?.SetActive(false);
                joyStickObj?.SetActive(false);
                VRUI?.SetActive(false);
                Panel?.ChangeIcon(false);
            }
        }
        else
        {
            Panel?.DimIcon();
            canRotate = false;
            if (landTarget == null) { goToDestination = false; return; }
            cam.Position = Lerp(cam.Position, landTarget.Position, 2 * dt);
            cam.Rotation = Nlerp(cam.Rotation, landQuaternion, 3 * dt);
            if (Vector3.Distance(cam.Position, landTarget.Position) < 0.01f)
            {
                cam.Position = landTarget.Position;
                isOnLand = true;
                goToDestination = false;
                fpsObj?.SetActive(true);
                joyStickObj?.SetActive(true);
                birdEyeCamObj!.SetActive(false);
                VRUI?.SetActive(true);
                Panel?.ChangeIcon(true);
                Panel?.DimSpeedIcon(false);
                Panel?.DimAutoWalkIcon(false);
            }
        }
    }

    void MoveToLocation()
    {
        if (posNum < 0 || posNum >= rotateAroundTransform.Length || posNum >= fpsTransform.Length
            || rotateAroundTransform[posNum] == null || fpsTransform[posNum] == null)
        {
            canSwitchLocation = false;
            return;
        }
        var target = rotateAroundTransform[posNum].Position;
        Transform.Position = Lerp(Transform.Position, target, 3 * Time.DeltaTime);
        if (Vector3.Distance(Transform.Position, target) <= 0.001f)
        {
            canSwitchLocation = false;
            if (fpsObj != null) fpsObj.Transform.Position = fpsTransform[posNum].Position;
        }
    }

    /// <summary>Asks for the other mode (not in the VR view).</summary>
    public void ToogleBirdEyeView()
    {
        if (!VrView) goToDestination = true;
    }

    /// <summary>Moves the orbit to centre <paramref name="n"/>, taking off first when on the ground.</summary>
    public void SwitchLocation(int n)
    {
        if (isOnLand && !VrView) goToDestination = true;
        posNum = n;
        canSwitchLocation = true;
    }

    /// <summary>Kept for scenes that bind it; does nothing.</summary>
    public void GoToLand() { }

    /// <summary>Kept for scenes that bind it; does nothing.</summary>
    public void GoToAir() { }
}
