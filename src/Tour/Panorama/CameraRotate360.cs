using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Panorama;

/// <summary>
/// Turns the main camera by dragging, so the panorama follows the pointer; the pitch is clamped and the
/// camera eases towards the dragged angle.
/// </summary>
public sealed class CameraRotate360 : Behaviour
{
    public Transform? camMainTransform;
    public Camera? mainCam;
    /// <summary>Pointer position (viewport units) at the previous frame of a drag; null when not dragging.</summary>
    public Vector2? prevMousePos;
    /// <summary>Pitch accumulator: the target pitch is −posX.</summary>
    public float posX;
    /// <summary>Yaw accumulator: the target yaw is −posY.</summary>
    public float posY;
    /// <summary>Degrees per viewport width.</summary>
    public float rotationSpeed = 250;
    public float xClampUpPos = 80;
    public float xClampDownPos = -80;
    /// <summary>Easing rate towards the target, per second.</summary>
    public float smoothSpeed = 4;

    protected override void Start()
    {
        mainCam = Camera.Main;
        camMainTransform = mainCam?.Transform;
        if (camMainTransform == null) { Log.Warning("CameraRotate360: there is no main camera"); return; }
        var e = camMainTransform.EulerAngles;
        posX = e.X;
        posY = e.Y;
        camMainTransform.Rotation = MathUtil.Euler(-posX, -posY, 0);
    }

    static bool PointerDown() => Input.GetMouseButtonDown(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began);
    static bool PointerHeld() => Input.GetMouseButton(0) || Input.TouchCount > 0;

    static Vector2 PointerViewport()
    {
        var w = World.Current;
        var p = Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
        return new Vector2(p.X / Math.Max(1, w.ScreenWidth), p.Y / Math.Max(1, w.ScreenHeight));
    }

    protected override void Update()
    {
        if (camMainTransform == null || camMainTransform.IsDestroyed) return;
        if (prevMousePos is not { } prev)
        {
            if (PointerDown()) prevMousePos = PointerViewport();
        }
        else if (!PointerHeld()) prevMousePos = null;
        else
        {
            var v = PointerViewport();
            if (v != prev)
            {
                posX += rotationSpeed * (prev.Y - v.Y);
                posY -= rotationSpeed * (prev.X - v.X);
                Clamp();
                prevMousePos = v;
            }
        }
        var target = MathUtil.Euler(-posX, -posY, 0);
        camMainTransform.Rotation = Quaternion.Lerp(camMainTransform.Rotation, target, Math.Clamp(smoothSpeed * Time.DeltaTime, 0f, 1f));
    }

    /// <summary>Keeps <see cref="posX"/> within the scene's bounds.</summary>
    public void Clamp()
    {
        if (posX > xClampUpPos) posX = xClampUpPos;
        else if (posX < xClampDownPos) posX = xClampDownPos;
    }
}
