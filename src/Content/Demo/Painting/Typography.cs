using HeritageTour.Engine.Rendering.Text;
using SkiaSharp;

namespace HeritageTour.Content.Demo.Painting;

/// <summary>The typefaces of the demo pictures: a display serif for names, a sans for small print.</summary>
public static class Typography
{
    /// <summary>Display face for place names.</summary>
    public static SKTypeface Title => FontLibrary.Shared.GetFace("Noto Serif Display", TextStyle.Bold).Typeface;

    /// <summary>Sans face for labels and captions.</summary>
    public static SKTypeface Sans => FontLibrary.Shared.GetFace("Noto Sans", TextStyle.Normal).Typeface;

    /// <summary>Bold sans face.</summary>
    public static SKTypeface SansBold => FontLibrary.Shared.GetFace("Noto Sans", TextStyle.Bold).Typeface;

    /// <summary>A font of <paramref name="typeface"/> whose size makes <paramref name="text"/> at most <paramref name="maxWidth"/> wide.</summary>
    public static SKFont Fit(SKTypeface typeface, string text, float size, float maxWidth, float minSize = 6)
    {
        var font = new SKFont(typeface, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        float width = font.MeasureText(text);
        if (width > maxWidth) font.Size = Math.Max(minSize, size * maxWidth / width);
        return font;
    }

    /// <summary>Draws text with a soft drop shadow, so it reads on any picture.</summary>
    public static void Shadowed(SKCanvas canvas, string text, float x, float y, SKFont font, SKColor colour, float shadow)
    {
        using var shade = new SKPaint
        {
            IsAntialias = true,
            Color = new SKColor(0, 0, 0, 150),
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.5f, shadow)),
        };
        canvas.DrawText(text, x + shadow * 0.4f, y + shadow * 0.6f, SKTextAlign.Left, font, shade);
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        canvas.DrawText(text, x, y, SKTextAlign.Left, font, paint);
    }

    /// <summary>Text with extra letter spacing (small capitals labels), drawn glyph run by glyph run.</summary>
    public static float Spaced(SKCanvas canvas, string text, float x, float y, SKFont font, SKColor colour, float spacing)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        foreach (var ch in text)
        {
            string s = ch.ToString();
            canvas.DrawText(s, x, y, SKTextAlign.Left, font, paint);
            x += font.MeasureText(s) + spacing;
        }
        return x;
    }

    /// <summary>Breaks <paramref name="text"/> into lines at most <paramref name="maxWidth"/> wide.</summary>
    public static List<string> Wrap(string text, SKFont font, float maxWidth)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (font.MeasureText(candidate) <= maxWidth || line.Length == 0) line = candidate;
            else
            {
                lines.Add(line);
                line = word;
            }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
