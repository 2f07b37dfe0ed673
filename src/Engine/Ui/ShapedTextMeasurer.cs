using System.Numerics;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Ui;

/// <summary>Measures labels with the same HarfBuzz shaper that draws them.</summary>
public sealed class ShapedTextMeasurer : ITextMeasurer
{
    public static readonly ShapedTextMeasurer Shared = new();

    public Vector2 Measure(in UiTextStyle style, float wrapWidth) => ShapedText.Measure(style, wrapWidth);
}
