using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.MenuUi;

/// <summary>
/// Sits on an inner scroll view that scrolls along one axis and hands drags that start mostly along the
/// other axis to an outer view (a vertical text inside a horizontal pager). A drag is kept or handed over
/// for its whole length, decided when it begins.
/// </summary>
public sealed class SecondScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The outer view that receives the handed-over drags.</summary>
    public ScrollRect? OtherScrollRect;
    /// <summary>The current drag has been handed to the outer view.</summary>
    public bool scrollOther;
    /// <summary>The outer view takes horizontal drags (the inner one scrolls vertically).</summary>
    public bool scrollOtherHorizontally;

    ScrollRect? _myScrollRect;

    protected override void Awake()
    {
        _myScrollRect = GameObject.GetComponent<ScrollRect>();
        if (_myScrollRect == null)
        {
            Log.Warning($"SecondScrollRect on '{GameObject.Name}' has no scroll view beside it");
            return;
        }
        scrollOtherHorizontally = _myScrollRect.Vertical;
        if (_myScrollRect.Horizontal && _myScrollRect.Vertical)
            Log.Warning("You have added the SecondScrollRect to a scroll view that already has both directions selected");
        if (OtherScrollRect == null) return;
        if (scrollOtherHorizontally && !OtherScrollRect.Horizontal)
            Log.Warning("The other scroll rect doesnt support scrolling horizontally");
        if (!scrollOtherHorizontally && !OtherScrollRect.Vertical)
            Log.Warning("The other scroll rect doesnt support scrolling vertically");
    }

    /// <summary>Hands the drag over when it starts mostly along the outer view's axis.</summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        var delta = eventData.Position - eventData.PressPosition;
        float dx = MathF.Abs(delta.X), dy = MathF.Abs(delta.Y);
        if (OtherScrollRect == null || !(scrollOtherHorizontally ? dx > dy : dy > dx)) return;
        scrollOther = true;
        if (_myScrollRect != null) _myScrollRect.Enabled = false;
        // Everything on the outer view's object takes the drag, so a pager beside it sees it too.
        ExecuteEvents.Execute(OtherScrollRect.GameObject, eventData, ExecuteEvents.InitializePotentialDragHandler);
        ExecuteEvents.Execute(OtherScrollRect.GameObject, eventData, ExecuteEvents.BeginDragHandler);
    }

    /// <summary>Passes a handed-over drag on.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (scrollOther && OtherScrollRect != null) ExecuteEvents.Execute(OtherScrollRect.GameObject, eventData, ExecuteEvents.DragHandler);
    }

    /// <summary>Ends a handed-over drag and gives the inner view its drags back.</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        if (!scrollOther) return;
        scrollOther = false;
        if (_myScrollRect != null) _myScrollRect.Enabled = true;
        if (OtherScrollRect != null) ExecuteEvents.Execute(OtherScrollRect.GameObject, eventData, ExecuteEvents.EndDragHandler);
    }
}
