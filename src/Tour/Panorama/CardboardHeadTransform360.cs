using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Panorama;

/// <summary>
/// In the VR view, turns a target transform with the head pose, offset so the view starts from the
/// heading the object already had. The renderer is told the camera follows the head through the
/// transforms, so the turn is not applied twice.
/// </summary>
public sealed class CardboardHeadTransform360 : Behaviour
{
    public Transform? targetTransform;
    public bool isVREnabled;
    public float offsetX;
    public float offsetY;

    protected override void Awake() => targetTransform ??= Transform;

    protected override void OnEnable() => GameObject.World.GetOrAddService<VrViewer>().HeadPoseInTransforms = true;

    protected override void OnDisable() => GameObject.World.GetOrAddService<VrViewer>().HeadPoseInTransforms = false;

    protected override void Update()
    {
        var vr = GameObject.World.GetOrAddService<VrViewer>();
        isVREnabled = vr.VrViewOn;
        var target = targetTransform ?? Transform;
        if (isVREnabled)
        {
            var q = vr.HeadRotation;
            target.LocalRotation = q;
            var e = MathUtil.ToEuler(q);
            if (offsetX == 0 || offsetY == 0)
            {
                var own = Transform.LocalEulerAngles;
                offsetX = own.X - e.X;
                offsetY = own.Y - e.Y;
            }
            target.LocalRotation = MathUtil.Euler(e.X + offsetX, e.Y + offsetY, e.Z);
        }
        else if (offsetX != 0 || offsetY != 0)
        {
            offsetX = 0;
            offsetY = 0;
        }
    }
}
