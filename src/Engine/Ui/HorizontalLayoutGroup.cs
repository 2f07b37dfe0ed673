/*
 * Lays children out in a row by running the shared axis code with isVertical false, making sure an
 * axis's totals are calculated before placing children along it.
 */
namespace HeritageTour.Engine.Ui;

/// <summary>Places its children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override void CalculateHorizontal() => CalcAlongAxis(0, false);
    protected override void CalculateVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() { CalculateLayoutInputHorizontal(); SetChildrenAlongAxis(0, false); }
    public override void SetLayoutVertical() { CalculateLayoutInputVertical(); SetChildrenAlongAxis(1, false); }
}
