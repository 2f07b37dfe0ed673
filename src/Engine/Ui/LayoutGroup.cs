using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Ui;

/// <summary>Base of the groups that place their active children (those not ignoring layout).</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    RectOffset _padding;
    TextAnchor _alignment = TextAnchor.UpperLeft;
    readonly List<RectTransform> _children = [];
    Vector2 _totalMin, _totalPreferred, _totalFlexible;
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

    protected abstract void CalculateHorizontal();
    protected abstract void CalculateVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float MinWidth { get { CalculateLayoutInputHorizontal(); return _totalMin.X; } }
    public float PreferredWidth { get { CalculateLayoutInputHorizontal(); return _totalPreferred.X; } }
    public float FlexibleWidth { get { CalculateLayoutInputHorizontal(); return _totalFlexible.X; } }
    public float MinHeight { get { CalculateLayoutInputVertical(); return _totalMin.Y; } }
    public float PreferredHeight { get { CalculateLayoutInputVertical(); return _totalPreferred.Y; } }
    public float FlexibleHeight { get { CalculateLayoutInputVertical(); return _totalFlexible.Y; } }
    public int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => RectTransform.Get(_totalMin, axis);
    protected float GetTotalPreferredSize(int axis) => RectTransform.Get(_totalPreferred, axis);
    protected float GetTotalFlexibleSize(int axis) => RectTransform.Get(_totalFlexible, axis);

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        RectTransform.Set(ref _totalMin, axis, totalMin);
        RectTransform.Set(ref _totalPreferred, axis, totalPreferred);
        RectTransform.Set(ref _totalFlexible, axis, totalFlexible);
    }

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
        var hash = new HashCode();
        var list = RectTransform.ChildList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is RectTransform child && child.GameObject.ActiveSelf && !Ignores(child)) hash.Add(child);
        return hash.ToHashCode();
    }

    int _seenEpoch = -1;

    /// <summary>Children switched on or off, added or reordered without telling anyone still get laid out.</summary>
    protected internal override void LateUpdate()
    {
        // Nothing anywhere was moved, reordered or switched since the last look: a grid of thousands is not walked.
        int epoch = Transform.StructureEpoch;
        if (epoch == _seenEpoch) return;
        _seenEpoch = epoch;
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
