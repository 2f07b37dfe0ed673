/*
 * Measures children into group totals, then turns the rectangle's real size into a position and
 * size for each child. CalcAlongAxis stores the minimum, preferred and flexible totals of one
 * axis, and SetChildrenAlongAxis reads them back, so it must run second for the same axis. Both
 * take their children from RectChildren and their sizes from GetChildSizes, and both treat the
 * axis the children follow differently from the one across it. Each setter marks the layout dirty
 * only when its value changes.
 */
namespace HeritageTour.Engine.Ui;

/// <summary>Shared logic of the horizontal and vertical groups: children in a row or column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float _spacing;
    bool _forceW = true, _forceH = true, _controlW = true, _controlH = true, _reverse;

    public float Spacing { get => _spacing; set { if (_spacing != value) { _spacing = value; SetDirty(); } } }
    /// <summary>Hands out spare space to every child (as if each had a flexible size of at least 1).</summary>
    public bool ChildForceExpandWidth { get => _forceW; set { if (_forceW != value) { _forceW = value; SetDirty(); } } }
    public bool ChildForceExpandHeight { get => _forceH; set { if (_forceH != value) { _forceH = value; SetDirty(); } } }
    /// <summary>Sets children's sizes from their layout sizes; off leaves their sizes and only positions them.</summary>
    public bool ChildControlWidth { get => _controlW; set { if (_controlW != value) { _controlW = value; SetDirty(); } } }
    public bool ChildControlHeight { get => _controlH; set { if (_controlH != value) { _controlH = value; SetDirty(); } } }
    /// <summary>Places the children last to first.</summary>
    public bool ReverseArrangement { get => _reverse; set { if (_reverse != value) { _reverse = value; SetDirty(); } } }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? _controlW : _controlH;
        bool force = axis == 0 ? _forceW : _forceH;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True for the axis across the run: height in a row, width in a column. There the largest
        // child decides, while along the run the children add up.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, control, force, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && children.Count > 0)
        {
            // Each child added one gap, but n children have n - 1 between them: sizes 30 and 50
            // with spacing 5 and padding 20 give 110, then 105.
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = RectTransform.Get(RectTransform.Rect.Size, axis);
        bool control = axis == 0 ? _controlW : _controlH;
        bool force = axis == 0 ? _forceW : _forceH;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        int count = children.Count;
        if (alongOtherAxis)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, control, force, out var min, out var preferred, out var flexible);
                // With 80 inside the padding, a child of minimum 20 and preferred 50 gets 50, or
                // the full 80 if its flexible size is above 0.
                float required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - RectTransform.Get(child.SizeDelta, axis)) * alignment);
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With nothing flexible the children keep their preferred sizes and the whole run
            // moves by the alignment; otherwise the surplus is shared per flexible unit, so 100
            // spare over a total of 2 gives 50 a unit.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (GetTotalFlexibleSize(axis) > 0)
                flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0;
        // Below the preferred total, children shrink in step: a minimum total of 100, a preferred
        // total of 200 and a size of 150 give 0.5. Equal totals skip a division by zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);

        for (int n = 0; n < count; n++)
        {
            var child = children[_reverse ? count - 1 - n : n];
            GetChildSizes(child, axis, control, force, out var min, out var preferred, out var flexible);
            // The flexible part only counts above the preferred total, where the first two terms
            // already add up to the preferred size.
            float childSize = min + (preferred - min) * minMaxLerp + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - RectTransform.Get(child.SizeDelta, axis)) * alignment);
            pos += childSize + _spacing;
        }
    }

    static void GetChildSizes(RectTransform child, int axis, bool control, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        // A child whose size is not controlled reports its SizeDelta as both minimum and
        // preferred, so its slot never shrinks; forced expansion can still widen that slot.
        if (!control)
        {
            min = RectTransform.Get(child.SizeDelta, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }
}
