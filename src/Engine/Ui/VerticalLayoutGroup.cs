/*
 * Gives a column's two axes to the inherited layout code, and each Set method recalculates its
 * axis, 0 for widths or 1 for heights, before placing children.
 */
namespace HeritageTour.Engine.Ui;

/// <summary>Places its children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override void CalculateHorizontal() => CalcAlongAxis(0, true);
    protected override void CalculateVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() { CalculateLayoutInputHorizontal(); SetChildrenAlongAxis(0, true); }
    public override void SetLayoutVertical() { CalculateLayoutInputVertical(); SetChildrenAlongAxis(1, true); }
}
