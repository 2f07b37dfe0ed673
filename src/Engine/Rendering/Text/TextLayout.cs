using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Rendering.Text;

/// <summary>
/// Shaped glyphs of one font, size and colour on one line. Positions are glyph origins on the baseline,
/// in the pixel coordinates of the text box (y down).
/// </summary>
public sealed class GlyphRun
{
    readonly ushort[] glyphs;
    readonly Vector2[] positions;
    readonly int[] clusters;

    internal GlyphRun(FontFace face, float fontSize, TextStyle style, Color color, int line,
        int textStart, int textLength, ushort[] glyphs, Vector2[] positions, int[] clusters, float x, float width)
    {
        Face = face;
        FontSize = fontSize;
        Style = style;
        Color = color;
        Line = line;
        TextStart = textStart;
        TextLength = textLength;
        this.glyphs = glyphs;
        this.positions = positions;
        this.clusters = clusters;
        X = x;
        Width = width;
    }

    public FontFace Face { get; }
    public float FontSize { get; }

    /// <summary>The requested style; <see cref="Face"/> says whether it is real or synthesised.</summary>
    public TextStyle Style { get; }

    public Color Color { get; }
    public int Line { get; }

    /// <summary>Range of <see cref="TextLayout.Text"/> this run draws.</summary>
    public int TextStart { get; }
    public int TextLength { get; }

    /// <summary>Glyph ids in <see cref="Face"/>, in visual order.</summary>
    public ReadOnlySpan<ushort> Glyphs => glyphs;

    public ReadOnlySpan<Vector2> Positions => positions;

    /// <summary>For each glyph, the index in <see cref="TextLayout.Text"/> of the first character of its cluster.</summary>
    public ReadOnlySpan<int> Clusters => clusters;

    /// <summary>Pen position where the run starts, and its advance width.</summary>
    public float X { get; }
    public float Width { get; }
}

/// <summary>One laid-out line. <see cref="Width"/> excludes trailing spaces, which hang past the edge.</summary>
public readonly record struct TextLine(
    int TextStart, int TextLength, int FirstRun, int RunCount,
    float X, float Top, float Baseline, float Width, float Height);

/// <summary>The result of laying out a <see cref="TextRequest"/>: visible lines and glyph runs and the sizes involved.</summary>
public sealed class TextLayout
{
    internal TextLayout(string text, TextLine[] lines, GlyphRun[] runs, Vector2 preferredSize, int width, int height, int totalLines)
    {
        Text = text;
        Lines = lines;
        Runs = runs;
        PreferredSize = preferredSize;
        Width = width;
        Height = height;
        TotalLineCount = totalLines;
    }

    /// <summary>The displayed text (rich-text tags removed).</summary>
    public string Text { get; }

    /// <summary>Lines that are drawn; truncated lines are not included.</summary>
    public IReadOnlyList<TextLine> Lines { get; }

    public IReadOnlyList<GlyphRun> Runs { get; }

    /// <summary>Widest line and total height of all lines, truncated or not: what a content-size fitter wants.</summary>
    public Vector2 PreferredSize { get; }

    /// <summary>Pixel size of the box, which is the bitmap size.</summary>
    public int Width { get; }
    public int Height { get; }

    /// <summary>Lines before truncation; more than <c>Lines.Count</c> when some were dropped.</summary>
    public int TotalLineCount { get; }
}
