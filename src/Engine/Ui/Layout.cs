/*
 * Measures interface elements, then sizes and places them one axis at a time. Changed settings
 * mark the layout dirty through the rectangle's Ui; groups then gather their children, total their
 * sizes through LayoutUtility and write the child rectangles, while ContentSizeFitter sizes its
 * own. LayoutGroup keeps the child list and totals that subclasses fill when calculating and read
 * when placing, so calculation comes first on each axis. Widths must be set before heights are
 * worked out, because wrapped content derives its height from its width. LayoutRebuilder requests
 * a pass or forces one, and does nothing for a rectangle without a Ui.
 */
using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Ui;

/// <summary>Something with sizes a layout group or fitter can ask for. Negative values mean "no opinion".</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    /// <summary>
    /// Meant to run once the width is set, because a height may depend on it: a wrapping Label
    /// measures at its current width, and a flexible grid counts its columns from it.
    /// </summary>
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among an object's elements, the highest priority with an opinion decides.</summary>
    int LayoutPriority { get; }
}

/// <summary>Sets rectangles during the layout pass: widths first (top-down), then heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller of its own object's size (runs before the groups on the same object).</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>A controller of its children's rectangles.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>Lets a child opt out of its parent group's layout.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Insets in whole canvas units.</summary>
public record struct RectOffset(int Left, int Right, int Top, int Bottom)
{
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}

/// <summary>Reads the combined layout sizes of an element from all its layout components.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);
    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);
    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);

    public static float GetMinWidth(RectTransform rt) => Property(rt, 0, Prop.Min, 0);
    public static float GetMinHeight(RectTransform rt) => Property(rt, 1, Prop.Min, 0);
    /// <summary>
    /// Preferred is raised to the minimum, so a minimum of 80 with a preferred 50 gives 80. Groups
    /// that blend between the two rely on preferred not being the smaller.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rt) => MathF.Max(Property(rt, 0, Prop.Min, 0), Property(rt, 0, Prop.Preferred, 0));
    public static float GetPreferredHeight(RectTransform rt) => MathF.Max(Property(rt, 1, Prop.Min, 0), Property(rt, 1, Prop.Preferred, 0));
    public static float GetFlexibleWidth(RectTransform rt) => Property(rt, 0, Prop.Flexible, 0);
    public static float GetFlexibleHeight(RectTransform rt) => Property(rt, 1, Prop.Flexible, 0);

    enum Prop { Min, Preferred, Flexible }

    /// <summary>
    /// Walks the object's components and keeps the best answer so far. A higher priority replaces
    /// the value, an equal one only raises it, and a lower one is skipped. The fallback comes back
    /// when no component that is on has an opinion. For example, a Label (priority 0) wanting 120
    /// beside a LayoutElement (priority 1) set to 80 gives 80, but 120 while the LayoutElement
    /// holds -1.
    /// </summary>
    static float Property(RectTransform rt, int axis, Prop prop, float fallback)
    {
        float value = fallback;
        int best = int.MinValue;
        var comps = rt.GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !UiSystem.IsOn(comps[i])) continue;
            int priority = e.LayoutPriority;
            if (priority < best) continue;
            float v = (axis, prop) switch
            {
                (0, Prop.Min) => e.MinWidth,
                (0, Prop.Preferred) => e.PreferredWidth,
                (0, _) => e.FlexibleWidth,
                (_, Prop.Min) => e.MinHeight,
                (_, Prop.Preferred) => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            // Written as a negated test so that NaN is rejected along with negative values.
            // Skipping here, before best is raised, lets a lower priority still answer for this
            // size.
            if (!(v >= 0)) continue;
            if (priority > best) { value = v; best = priority; }
            else if (v > value) value = v;
        }
        return value;
    }
}

/// <summary>Overrides the sizes an element reports to its parent group, or takes it out of the group's layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    /// <summary>
    /// -1 stands for no opinion, so a new LayoutElement changes no size until one is set.
    /// </summary>
    float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    bool _ignore;
    /// <summary>
    /// Above the 0 that Label and the groups report, so by default sizes set here win over theirs
    /// on the same object.
    /// </summary>
    int _priority = 1;

    public bool IgnoreLayout { get => _ignore; set { if (_ignore != value) { _ignore = value; Dirty(); } } }
    public float MinWidth { get => _minW; set { if (_minW != value) { _minW = value; Dirty(); } } }
    public float MinHeight { get => _minH; set { if (_minH != value) { _minH = value; Dirty(); } } }
    public float PreferredWidth { get => _prefW; set { if (_prefW != value) { _prefW = value; Dirty(); } } }
    public float PreferredHeight { get => _prefH; set { if (_prefH != value) { _prefH = value; Dirty(); } } }
    public float FlexibleWidth { get => _flexW; set { if (_flexW != value) { _flexW = value; Dirty(); } } }
    public float FlexibleHeight { get => _flexH; set { if (_flexH != value) { _flexH = value; Dirty(); } } }
    public int LayoutPriority { get => _priority; set { if (_priority != value) { _priority = value; Dirty(); } } }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();

    void Dirty() { if (!IsDestroyed) UiNodes.RectOf(GameObject).Ui?.MarkLayoutDirty(); }
}

/// <summary>Base of the groups that place their active children (those not ignoring layout).</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    RectOffset _padding;
    /// <summary>
    /// GetAlignmentOnAxis splits the enum's number into a column by % 3 and a row by / 3, so
    /// MiddleRight (5) gives 1 across and 0.5 down. Reordering TextAnchor would break this.
    /// </summary>
    TextAnchor _alignment = TextAnchor.UpperLeft;
    readonly List<RectTransform> _children = [];
    /// <summary>
    /// X holds widths and Y heights, with the group's padding included in the minimum and preferred
    /// totals.
    /// </summary>
    Vector2 _totalMin, _totalPreferred, _totalFlexible;
    /// <summary>
    /// Id of the layout pass in which each axis was last calculated, or -1 when that was outside a
    /// pass or has not happened yet.
    /// </summary>
    int _hPass = -1, _vPass = -1;

    public RectOffset Padding { get => _padding; set { if (_padding != value) { _padding = value; SetDirty(); } } }
    public TextAnchor ChildAlignment { get => _alignment; set { if (_alignment != value) { _alignment = value; SetDirty(); } } }

    public RectTransform RectTransform => UiNodes.RectOf(GameObject);

    /// <summary>The children this group places, as of the last calculation.</summary>
    protected List<RectTransform> RectChildren => _children;

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();

    protected void SetDirty() { if (!IsDestroyed) RectTransform.Ui?.MarkLayoutDirty(); }

    // ILayoutElement: groups report the sizes their children need.
    public virtual void CalculateLayoutInputHorizontal()
    {
        // In a pass the first call does the work and later ones keep the stored totals, so
        // repeated size reads by parents and fitters don't walk the children again. Outside a
        // pass, or without a Ui, each call recalculates, so the answer follows the children's
        // current state.
        var ui = RectTransform.Ui;
        if (ui != null && ui.InLayoutPass && _hPass == ui.LayoutPassId) return; // already done this pass
        if (ui != null) _hPass = ui.InLayoutPass ? ui.LayoutPassId : -1;
        CollectChildren();
        CalculateHorizontal();
    }

    public virtual void CalculateLayoutInputVertical()
    {
        var ui = RectTransform.Ui;
        if (ui != null && ui.InLayoutPass && _vPass == ui.LayoutPassId) return;
        if (ui != null) _vPass = ui.InLayoutPass ? ui.LayoutPassId : -1;
        CollectChildren();
        CalculateVertical();
    }

    /// <summary>
    /// Runs with RectChildren freshly filled, and has to hand its result to SetLayoutInputForAxis,
    /// because the size properties below return those stored totals.
    /// </summary>
    protected abstract void CalculateHorizontal();
    protected abstract void CalculateVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>
    /// Reading a size triggers its calculation, so a parent group can ask a nested group that has
    /// not been laid out yet, and the question travels down the tree.
    /// </summary>
    public float MinWidth { get { CalculateLayoutInputHorizontal(); return _totalMin.X; } }
    public float PreferredWidth { get { CalculateLayoutInputHorizontal(); return _totalPreferred.X; } }
    public float FlexibleWidth { get { CalculateLayoutInputHorizontal(); return _totalFlexible.X; } }
    public float MinHeight { get { CalculateLayoutInputVertical(); return _totalMin.Y; } }
    public float PreferredHeight { get { CalculateLayoutInputVertical(); return _totalPreferred.Y; } }
    public float FlexibleHeight { get { CalculateLayoutInputVertical(); return _totalFlexible.Y; } }
    public int LayoutPriority => 0;

    /// <summary>
    /// These three return what was last stored and never recalculate, unlike the public size
    /// properties.
    /// </summary>
    protected float GetTotalMinSize(int axis) => RectTransform.Get(_totalMin, axis);
    protected float GetTotalPreferredSize(int axis) => RectTransform.Get(_totalPreferred, axis);
    protected float GetTotalFlexibleSize(int axis) => RectTransform.Get(_totalFlexible, axis);

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        RectTransform.Set(ref _totalMin, axis, totalMin);
        RectTransform.Set(ref _totalPreferred, axis, totalPreferred);
        RectTransform.Set(ref _totalFlexible, axis, totalFlexible);
    }

    /// <summary>
    /// Takes the active rectangles that don't ignore layout, in child order, and records the
    /// signature that LateUpdate compares against. Its filter must match the one in Signature; if
    /// the two drifted apart, changes would go unnoticed or cause needless passes.
    /// </summary>
    void CollectChildren()
    {
        _children.Clear();
        var list = RectTransform.ChildList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not RectTransform child || !child.GameObject.ActiveSelf) continue;
            if (Ignores(child)) continue;
            _children.Add(child);
        }
        _signature = Signature();
    }

    int _signature;

    /// <summary>Which children are laid out, in order; cheap enough to compare every frame.</summary>
    int Signature()
    {
        // Order counts in HashCode, so swapping two children changes the result. The hash is
        // seeded per process, so it only serves for comparisons within one run.
        var hash = new HashCode();
        var list = RectTransform.ChildList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is RectTransform child && child.GameObject.ActiveSelf && !Ignores(child)) hash.Add(child);
        return hash.ToHashCode();
    }

    /// <summary>Children switched on or off, added or reordered without telling anyone still get laid out.</summary>
    protected internal override void LateUpdate()
    {
        // This notices only which children take part and in what order. A change in a child's own
        // size has to mark the layout dirty by itself.
        if (Signature() != _signature) SetDirty();
    }

    static bool Ignores(RectTransform child)
    {
        var comps = child.GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer ig && UiSystem.IsOn(comps[i]) && ig.IgnoreLayout) return true;
        return false;
    }

    /// <summary>0 start (left or top), 0.5 centre, 1 end along an axis, from the child alignment.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)_alignment % 3) * 0.5f : ((int)_alignment / 3) * 0.5f;

    /// <summary>Where children needing this much space start, after padding, aligned within the free space.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // With 200 available, padding 10 on both sides and 60 required, the surplus is 120; start,
        // centre and end give 10, 70 and 130. If the children need more than there is, the surplus
        // is negative and centring pushes them out on both sides.
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = RectTransform.Get(RectTransform.Rect.Size, axis);
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis at a distance from the left or top edge, with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);

    /// <summary>Places a child along an axis keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos) =>
        SetChildAlongAxis(child, axis, pos, RectTransform.Get(child.SizeDelta, axis));
}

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

    /// <summary>
    /// Totals one axis, both for a parent to read and for SetChildrenAlongAxis to use. The running
    /// totals start from the padding, so an empty group reports its padding alone.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? _controlW : _controlH;
        bool force = axis == 0 ? _forceW : _forceH;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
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
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Places children along one axis from the totals CalcAlongAxis stored for it. Across the run
    /// each child is fitted on its own. Along it there are three cases: below the minimum total
    /// children keep their minimums and run over the edge, between minimum and preferred they are
    /// blended, and above preferred the surplus is shared out or goes to alignment.
    /// </summary>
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
                // This is the room the child gets: it stops at the preferred size unless the
                // flexible size is above 0. An uncontrolled child keeps its own size and is
                // aligned inside that room.
                float required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - RectTransform.Get(child.SizeDelta, axis)) * alignment);
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        // A size of 300 against a preferred total of 200 leaves 100. With a flexible total of 2
        // the multiplier is 50; with 0 the children stay at their preferred sizes and the whole
        // run shifts by the alignment.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (GetTotalFlexibleSize(axis) > 0)
                flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);

        for (int n = 0; n < count; n++)
        {
            var child = children[_reverse ? count - 1 - n : n];
            GetChildSizes(child, axis, control, force, out var min, out var preferred, out var flexible);
            // A size of 150 between totals of 100 and 200 gives a factor of 0.5, so a child of
            // minimum 20 and preferred 60 gets 40. The flexible multiplier is above 0 only when
            // the group exceeds its preferred total, so shrinking and expanding never mix.
            float childSize = min + (preferred - min) * minMaxLerp + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - RectTransform.Get(child.SizeDelta, axis)) * alignment);
            // Advances by the slot, not by the child's own size, so an uncontrolled child can sit
            // inside a wider slot without shifting the next.
            pos += childSize + _spacing;
        }
    }

    static void GetChildSizes(RectTransform child, int axis, bool control, bool forceExpand, out float min, out float preferred, out float flexible)
    {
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

/// <summary>Places its children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override void CalculateHorizontal() => CalcAlongAxis(0, false);
    protected override void CalculateVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() { CalculateLayoutInputHorizontal(); SetChildrenAlongAxis(0, false); }
    public override void SetLayoutVertical() { CalculateLayoutInputVertical(); SetChildrenAlongAxis(1, false); }
}

/// <summary>Places its children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// Passing true swaps the roles of the axes: children add up in height, and the one needing the
    /// most width sets the group's width.
    /// </summary>
    protected override void CalculateHorizontal() => CalcAlongAxis(0, true);
    protected override void CalculateVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() { CalculateLayoutInputHorizontal(); SetChildrenAlongAxis(0, true); }
    public override void SetLayoutVertical() { CalculateLayoutInputVertical(); SetChildrenAlongAxis(1, true); }
}

/// <summary>Places its children in a grid of equal cells that wraps into rows (or columns).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers are used in SetLayoutVertical: % 2 tells right from left and / 2 tells lower
    /// from upper, so they can't be reordered freely.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    Vector2 _cellSize = new(100, 100), _spacing;
    Corner _startCorner;
    Axis _startAxis;
    Constraint _constraint;
    int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { if (_cellSize != value) { _cellSize = value; SetDirty(); } } }
    public Vector2 Spacing { get => _spacing; set { if (_spacing != value) { _spacing = value; SetDirty(); } } }
    public Corner StartCorner { get => _startCorner; set { if (_startCorner != value) { _startCorner = value; SetDirty(); } } }
    /// <summary>Fill rows first (horizontal) or columns first (vertical).</summary>
    public Axis StartAxis { get => _startAxis; set { if (_startAxis != value) { _startAxis = value; SetDirty(); } } }
    public Constraint ConstraintMode { get => _constraint; set { if (_constraint != value) { _constraint = value; SetDirty(); } } }
    /// <summary>
    /// Kept at 1 or more, since the count is used as a divisor.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { value = Math.Max(1, value); if (_constraintCount != value) { _constraintCount = value; SetDirty(); } } }

    protected override void CalculateHorizontal()
    {
        int count = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case Constraint.FixedRowCount:
                // Rounds up to whole columns: 7 children in 3 rows need 3. The small subtraction
                // keeps a quotient a hair above a whole number from adding a column.
                minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
                break;
            // Asks for one column at least and prefers a roughly square grid: 10 children give 4
            // columns.
            default:
                minColumns = 1;
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        float pad = Padding.Horizontal;
        // Each column brings one gap and the last is taken back: 3 columns of 100 with spacing 10
        // ask for 320 plus padding. The flexible size of -1 means no opinion, so it adds nothing
        // in LayoutUtility.
        SetLayoutInputForAxis(
            pad + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            pad + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1, 0);
    }

    protected override void CalculateVertical()
    {
        int count = RectChildren.Count;
        int minRows;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
                break;
            case Constraint.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
                // Uses the width the rectangle has now, so that must be set first. One spacing is
                // added because n columns have n - 1 gaps: 320 wide without padding, with cells of
                // 100 and spacing 10, gives 330 / 110, or 3 columns. The 0.001 guards an exact fit
                // against rounding.
                float width = RectTransform.Rect.Width;
                int cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                minRows = (int)MathF.Ceiling(count / (float)cellCountX);
                break;
        }
        float minSpace = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    /// <summary>
    /// Which column a cell lands in can depend on the height, when a flexible grid fills columns
    /// first, so x can't be settled here.
    /// </summary>
    public override void SetLayoutHorizontal()
    {
        CalculateLayoutInputHorizontal();
        // Cells are anchored to the top left and sized here; their positions wait for the vertical pass.
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            c.AnchorMin = new Vector2(0, 1);
            c.AnchorMax = new Vector2(0, 1);
            c.SizeDelta = _cellSize;
        }
    }

    public override void SetLayoutVertical()
    {
        CalculateLayoutInputVertical();
        var children = RectChildren;
        int count = children.Count;
        // With no children the clamps further down would get an upper limit of 0 under a lower
        // limit of 1, which makes Math.Clamp throw.
        if (count == 0) return;
        var size = RectTransform.Rect.Size;
        int cellCountX = 1, cellCountY = 1;
        if (_constraint == Constraint.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            if (count > cellCountX) cellCountY = count / cellCountX + (count % cellCountX > 0 ? 1 : 0);
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            cellCountY = _constraintCount;
            if (count > cellCountY) cellCountX = count / cellCountY + (count % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // A step of zero or less gives no usable quotient, so any number of cells is taken to
            // fit; the clamps below bring the number back to what the children need.
            cellCountX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellCountY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }

        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            // The start axis decides how many cells are filled before wrapping. The actual counts
            // are capped by the children, so 2 children where 5 columns fit are aligned as a block
            // of 2.
            cellsPerMainAxis = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, count);
            actualY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, count);
            actualX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis));
        }

        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < count; i++)
        {
            int x, y;
            // Index 5 with 3 cells per row lands at x 2, y 1. A right or lower start corner then
            // mirrors the position within the block, so x 0 of 3 columns becomes 2.
            if (_startAxis == Axis.Horizontal) { x = i % cellsPerMainAxis; y = i / cellsPerMainAxis; }
            else { x = i / cellsPerMainAxis; y = i % cellsPerMainAxis; }
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(children[i], 0, start.X + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to its minimum or preferred layout size (a list's content growing with its items).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    FitMode _h, _v;

    public FitMode HorizontalFit { get => _h; set { if (_h != value) { _h = value; Dirty(); } } }
    public FitMode VerticalFit { get => _v; set { if (_v != value) { _v = value; Dirty(); } } }

    public void SetLayoutHorizontal() => Fit(0, _h);
    public void SetLayoutVertical() => Fit(1, _v);

    /// <summary>
    /// Asks LayoutUtility for this object's own combined size, so a group or Label on the same
    /// object can decide it. Without an opinion from any component the size becomes 0, while
    /// Unconstrained leaves the rectangle alone. The cast counts on RectTransform.Axis using the
    /// same numbering, 0 for width and 1 for height.
    /// </summary>
    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = UiNodes.RectOf(GameObject);
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected internal override void OnEnable() => Dirty();
    /// <summary>
    /// Switching off asks for a new pass but does not bring back the earlier size, which isn't kept
    /// here.
    /// </summary>
    protected internal override void OnDisable() => Dirty();

    void Dirty() { if (!IsDestroyed) UiNodes.RectOf(GameObject).Ui?.MarkLayoutDirty(); }
}

/// <summary>Layout requests in the usual shape: mark for the next pass, or lay out now.</summary>
public static class LayoutRebuilder
{
    /// <summary>Asks for a layout pass before the next draw or pointer update.</summary>
    public static void MarkLayoutForRebuild(RectTransform rt) => rt.Ui?.MarkLayoutDirty();

    /// <summary>Lays out every canvas now, so the element's groups and fitters have done their work when this returns.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rt) => rt.Ui?.ForceUpdateLayout();
}
