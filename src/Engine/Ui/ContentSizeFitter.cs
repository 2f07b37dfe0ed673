/*
 * Resizes its object's rectangle on each axis whose mode asks for it; changing a mode, enabling or
 * disabling only marks the layout dirty, and the SetLayout methods do the resizing.
 */
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Ui;

/// <summary>Sizes its own rectangle to its minimum or preferred layout size (a list's content growing with its items).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    FitMode _h, _v;

    public FitMode HorizontalFit { get => _h; set { if (_h != value) { _h = value; Dirty(); } } }
    public FitMode VerticalFit { get => _v; set { if (_v != value) { _v = value; Dirty(); } } }

    public void SetLayoutHorizontal() => Fit(0, _h);
    public void SetLayoutVertical() => Fit(1, _v);

    void Fit(int axis, FitMode mode)
    {
        // An unconstrained axis keeps the size it already has.
        if (mode == FitMode.Unconstrained) return;
        var rt = UiNodes.RectOf(GameObject);
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast needs RectTransform.Axis to number horizontal 0 and vertical 1, as the callers
        // do.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();

    /// <summary>
    /// Skipped once destroyed, or while the rectangle has no Ui.
    /// </summary>
    void Dirty() { if (!IsDestroyed) UiNodes.RectOf(GameObject).Ui?.MarkLayoutDirty(); }
}
