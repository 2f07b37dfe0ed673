using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;

namespace HeritageTour.Walkthrough;

/// <summary>The mouse wheel moves the bird's-eye camera nearer to or further from the site, within bounds, while in the air.</summary>
public sealed class OrbitZoom : Behaviour
{
    public float minDistance = 30;
    public float maxDistance = 120;
    /// <summary>Share of the distance one wheel notch changes.</summary>
    public float step = 0.1f;

    protected override void Update()
    {
        float wheel = Input.MouseScrollDelta.Y;
        var orbit = GetComponent<RotateAround>();
        if (wheel == 0 || orbit == null || !orbit.Enabled || orbit.isOnLand || orbit.goToDestination || orbit.birdEyeCamObj == null) return;
        float d = orbit.airTargetLocal.Length();
        if (d < 1e-4f) return;
        float next = Math.Clamp(d * (1 - wheel * step), minDistance, maxDistance);
        orbit.airTargetLocal = orbit.airTargetLocal / d * next;
        orbit.birdEyeCamObj.Transform.LocalPosition = orbit.airTargetLocal;
    }
}
