/*
 * Holds size overrides that LayoutUtility reads when it combines an object's layout components,
 * and a flag that makes a parent LayoutGroup skip the object. Each setter marks the layout dirty
 * only when the value changes, so repeating an assignment requests no new pass.
 */
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Ui;

/// <summary>Overrides the sizes an element reports to its parent group, or takes it out of the group's layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    /// <summary>
    /// Negative means no override: LayoutUtility skips such values, whereas 0 counts as a real
    /// size.
    /// </summary>
    float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    bool _ignore;
    /// <summary>
    /// Outranks a LayoutGroup on the same object, whose priority is 0.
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
