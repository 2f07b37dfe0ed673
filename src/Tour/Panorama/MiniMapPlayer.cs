/*
 * Copies the main camera's position and yaw to this object each frame, using the transform looked
 * up once in Start.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Panorama;

/// <summary>The mini-map's player marker: at the main camera, turned only by its heading.</summary>
public sealed class MiniMapPlayer : Behaviour
{
    public Transform? camTransform;
    public Quaternion camRotation = Quaternion.Identity;
    public Vector3 camEuler;

    protected override void Start() => camTransform = Camera.Main?.Transform;

    protected override void Update()
    {
        if (camTransform == null || camTransform.IsDestroyed) return;
        // Skips moves shorter than 0.00001 units, the square root of 1e-10.
        if (Vector3.DistanceSquared(Transform.Position, camTransform.Position) >= 1e-10f) Transform.Position = camTransform.Position;
        camRotation = camTransform.Rotation;
        // Drops pitch and roll: camera angles (30, 90, 0) give (0, 90, 0).
        camEuler = new Vector3(0, camTransform.EulerAngles.Y, 0);
        Transform.Rotation = MathUtil.Euler(camEuler);
    }
}
