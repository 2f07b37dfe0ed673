using System.Numerics;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Behaviours;

/// <summary>Whether an interface element catching the pointer lies at a screen point now, for 3D behaviours that leave such presses to the interface.</summary>
internal static class InterfaceUnderPointer
{
    static readonly List<RaycastResult> Hits = [];

    /// <summary>True when a control or panel of any canvas is at the point (checked this frame, not as of the event system's last update).</summary>
    public static bool At(Vector2 screenPoint)
    {
        if (EventSystem.Current is not { } events) return false;
        events.RaycastAll(new PointerEventData(events) { Position = screenPoint }, Hits);
        bool any = Hits.Count > 0;
        Hits.Clear();
        return any;
    }
}
