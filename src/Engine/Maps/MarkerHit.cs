using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Maps;

/// <summary>
/// The invisible stand-in of a marker among the map's children: it sits over the drawn pin, so the
/// pointer (and a script's "tap" or "click" by the marker's name) reaches the marker; drags pass on to the map.
/// </summary>
public sealed class MarkerHit : Behaviour, IPointerClickHandler, IClickable
{
    /// <summary>The marker this object stands for.</summary>
    public MapMarker? Marker { get; internal set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        // A press that became a drag of the map is not a tap on the pin.
        if (eventData.Button != PointerButton.Left || eventData.Dragging || Vector2.Distance(eventData.PressPosition, eventData.Position) > 12) return;
        ScriptClick();
    }

    public void ScriptClick()
    {
        if (Marker != null) Marker.Map.ClickMarker(Marker);
    }
}
