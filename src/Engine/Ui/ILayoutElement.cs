namespace HeritageTour.Engine.Ui;

/// <summary>Something with sizes a layout group or fitter can ask for. Negative values mean "no opinion".</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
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
