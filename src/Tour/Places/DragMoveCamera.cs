using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Places;

/// <summary>
/// Pans the site map: a drag moves the target on the ground against the pointer, clamped to the
/// drag limits, and the object glides toward it every frame. The jump buttons set the target to a
/// zone and play that zone's highlight.
/// </summary>
public sealed class DragMoveCamera : Behaviour
{
    /// <summary>The trigger of a zone's highlight animation.</summary>
    public const string HighlightTrigger = "highlight";

    /// <summary>The main camera; pointer positions are read in its viewport (0 to 1 across and up).</summary>
    public Camera? mainCam;
    /// <summary>The pointer's viewport position in the previous frame of a drag; empty while idle.</summary>
    public Vector2? prevMousePos;
    /// <summary>The target on the ground plane that the object glides toward.</summary>
    public float posX, posZ;
    /// <summary>World units moved per full viewport width or height of drag.</summary>
    public float speed = 200;
    /// <summary>Limits of <see cref="posX"/> after a drag step.</summary>
    public float xClampLeftPos, xClampRightPos;
    /// <summary>Upper and lower limits of <see cref="posZ"/> after a drag step.</summary>
    public float zClampUpPos, zClampDownPos;
    /// <summary>Jump targets of the three zones.</summary>
    public Transform? lumbiniVillageTransform, monasticEnclaveTransform, sacredGardenTransform;
    /// <summary>The zones' highlight overlays, each with an animation that has the trigger "highlight".</summary>
    public GameObject? highlightLumbiniVillage, highlightMonasticEnclave, highlightSacredGarden;

    protected override void Start()
    {
        mainCam = Camera.Main;
        var p = Transform.Position;
        posX = p.X;
        posZ = p.Z;
    }

    protected override void Update()
    {
        MoveCamera();
        Glide();
    }

    void MoveCamera()
    {
        if (prevMousePos is not { } prev)
        {
            if (Input.GetMouseButtonDown(0)) prevMousePos = PointerViewport();
            return;
        }
        var p = PointerViewport();
        if (!Input.GetMouseButton(0))
        {
            prevMousePos = null;
            return;
        }
        if (p.X == prev.X && p.Y == prev.Y) return;
        posX += speed * (prev.X - p.X);
        posZ += speed * (prev.Y - p.Y);
        if (posX > xClampRightPos) posX = xClampRightPos;
        else if (posX < xClampLeftPos) posX = xClampLeftPos;
        if (posZ > zClampUpPos) posZ = zClampUpPos;
        else if (posZ < zClampDownPos) posZ = zClampDownPos;
        prevMousePos = p;
    }

    void Glide()
    {
        float t = Math.Clamp(8 * Time.DeltaTime, 0f, 1f);
        var old = Transform.Position;
        var target = new Vector3(posX, old.Y, posZ);
        Transform.Position = old + (target - old) * t;
    }

    Vector2 PointerViewport()
    {
        var cam = mainCam ?? Camera.Main;
        var screen = Input.MousePosition;
        if (cam == null) return screen;
        var v = cam.ScreenToViewportPoint(new Vector3(screen, 0));
        return new Vector2(v.X, v.Y);
    }

    /// <summary>Glides to the Lumbini Village zone and highlights it.</summary>
    public void GoToLumbiniVillage() => Jump(lumbiniVillageTransform, highlightLumbiniVillage);

    /// <summary>Glides to the Monastic Enclave and highlights it.</summary>
    public void GoToMonasticEnclave() => Jump(monasticEnclaveTransform, highlightMonasticEnclave);

    /// <summary>Glides to the Sacred Garden and highlights it.</summary>
    public void GoToSacredGarden() => Jump(sacredGardenTransform, highlightSacredGarden);

    // Jump targets are not clamped: the glide carries the view there, and the next drag step brings it back inside.
    void Jump(Transform? target, GameObject? highlight)
    {
        if (target != null)
        {
            var p = target.Position;
            posX = p.X;
            posZ = p.Z;
        }
        highlight?.GetComponent<Animator>()?.SetTrigger(HighlightTrigger);
    }
}
