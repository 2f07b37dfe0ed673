using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Places;

/// <summary>
/// The zones' names over the map while it is seen from far away, where the names painted on the plan are
/// too small to read; they fade out as the view comes close enough for the painted ones.
/// </summary>
public sealed class MapZoneLabels : Behaviour
{
    /// <summary>Camera heights between which the names fade in (fully shown above the second).</summary>
    public float fadeFrom = 220, fadeTo = 300;

    protected override void LateUpdate()
    {
        if (GameObject.GetComponent<CanvasGroup>() is not { } group || Camera.Main is not { } cam) return;
        float t = Math.Clamp((cam.Transform.Position.Y - fadeFrom) / (fadeTo - fadeFrom), 0f, 1f);
        group.Alpha = t * t * (3 - 2 * t);
    }
}
