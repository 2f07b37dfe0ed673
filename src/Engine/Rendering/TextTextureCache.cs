using System.Text.RegularExpressions;
using HeritageTour.Engine.Core;
using SkiaSharp;

namespace HeritageTour.Engine.Rendering;

/// <summary>
/// Rasterised text: white glyphs with coverage in alpha (RGBA8, straight alpha, top row first), placed at
/// an offset from the label rectangle's top-left corner (so text may overflow the rectangle).
/// </summary>
public sealed record TextBitmap(byte[] Rgba, int Width, int Height, float OffsetX = 0, float OffsetY = 0);

/// <summary>
/// Keeps one texture per distinct label (text, style and rectangle size), made by <see cref="Rasterizer"/>,
/// and frees those not drawn for a while. Glyphs are white: the renderer tints them with the style colour
/// times the command colour, so colour changes and fades cost no new rasterising.
/// The built-in rasteriser draws with SkiaSharp's plain text drawing (no shaping); the text shaper
/// replaces it through <see cref="Rasterizer"/>.
/// </summary>
public sealed class TextTextureCache : IDisposable
{
    readonly Dictionary<Key, Entry> _entries = [];
    readonly List<Key> _evict = [];
    int _frame;

    /// <summary>Makes the bitmap for a style within a rectangle of whole pixels; null draws nothing.</summary>
    public Func<UiTextStyle, int, int, TextBitmap?> Rasterizer { get; set; } = SkiaText.Rasterize;

    /// <summary>Frames a label may go undrawn before its texture is freed.</summary>
    public int KeepFrames { get; set; } = 120;

    public int Count => _entries.Count;

    /// <summary>The texture and its placement for a label, rasterising it on first use; null when there is nothing to draw.</summary>
    public (Texture Texture, float OffsetX, float OffsetY)? Get(in UiTextStyle style, float width, float height)
    {
        if (string.IsNullOrEmpty(style.Text) || !(style.FontSize > 0)) return null;
        int w = Math.Clamp((int)MathF.Ceiling(width), 1, 4096), h = Math.Clamp((int)MathF.Ceiling(height), 1, 4096);
        var key = new Key(style with { Color = Color.White }, w, h);
        if (!_entries.TryGetValue(key, out var entry))
        {
            TextBitmap? bmp;
            try { bmp = Rasterizer(key.Style, w, h); }
            catch (Exception ex)
            {
                Log.Error($"Rasterising text '{Short(style.Text)}' failed: {ex.Message}", ex);
                bmp = null;
            }
            Texture? tex = null;
            if (bmp != null && bmp.Width > 0 && bmp.Height > 0 && bmp.Rgba.Length >= bmp.Width * bmp.Height * 4)
                tex = new Texture(bmp.Width, bmp.Height, bmp.Rgba) { Name = $"text '{Short(style.Text)}'", KeepPixels = false };
            entry = new Entry(tex, bmp?.OffsetX ?? 0, bmp?.OffsetY ?? 0);
            _entries[key] = entry;
        }
        entry.LastUsed = _frame;
        return entry.Texture == null ? null : (entry.Texture, entry.OffsetX, entry.OffsetY);
    }

    /// <summary>Ends a frame: frees labels not drawn for <see cref="KeepFrames"/> frames.</summary>
    public void EndFrame()
    {
        _frame++;
        _evict.Clear();
        foreach (var (k, e) in _entries)
            if (_frame - e.LastUsed > KeepFrames) _evict.Add(k);
        foreach (var k in _evict)
        {
            _entries[k].Texture?.Dispose();
            _entries.Remove(k);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) e.Texture?.Dispose();
        _entries.Clear();
    }

    static string Short(string s) => s.Length <= 24 ? s : s[..24] + "…";

    readonly record struct Key(UiTextStyle Style, int Width, int Height);

    sealed class Entry(Texture? texture, float offsetX, float offsetY)
    {
        public readonly Texture? Texture = texture;
        public readonly float OffsetX = offsetX, OffsetY = offsetY;
        public int LastUsed;
    }
}

/// <summary>Plain SkiaSharp text drawing: word wrap, alignment, bold and italic faces; rich-text tags are dropped.</summary>
static partial class SkiaText
{
    static readonly Dictionary<(string, bool, bool), SKTypeface> Faces = [];
    static readonly object Gate = new();

    [GeneratedRegex("</?(b|i|u|s|color|size|material|quad)(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex RichTag();

    public static TextBitmap? Rasterize(UiTextStyle style, int width, int height)
    {
        var text = style.RichText ? RichTag().Replace(style.Text, "") : style.Text;
        using var font = new SKFont(Face(style.Font, style.Bold, style.Italic), style.FontSize)
        {
            Edging = SKFontEdging.Antialias,
            Subpixel = true,
        };
        var lines = Layout(text, font, style.Wrap ? width : int.MaxValue);
        float lineHeight = font.Spacing * (style.LineSpacing > 0 ? style.LineSpacing : 1f);
        var metrics = font.Metrics;
        if (style.Truncate)
        {
            // Keep only whole lines that fit, as a truncating label does.
            int fit = Math.Max(1, (int)((height + 0.5f) / lineHeight));
            if (lines.Count > fit) lines.RemoveRange(fit, lines.Count - fit);
        }
        float total = lines.Count * lineHeight;
        float top = style.VAlign switch
        {
            UiTextVAlign.Middle => (height - total) / 2,
            UiTextVAlign.Bottom => height - total,
            _ => 0,
        };
        using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            for (int i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                float w = font.MeasureText(line);
                float x = style.Align switch
                {
                    UiTextAlign.Center => (width - w) / 2,
                    UiTextAlign.Right => width - w,
                    _ => 0,
                };
                float baseline = top + i * lineHeight - metrics.Ascent;
                canvas.DrawText(line, x, baseline, SKTextAlign.Left, font, paint);
            }
        }
        var px = bmp.Bytes;
        // White premultiplied by coverage is (a, a, a, a); straight alpha is white with that alpha.
        for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; }
        return new TextBitmap(px, width, height);
    }

    static SKTypeface Face(string? family, bool bold, bool italic)
    {
        var key = (family ?? "", bold, italic);
        lock (Gate)
        {
            if (Faces.TryGetValue(key, out var f)) return f;
            var style = new SKFontStyle(bold ? SKFontStyleWeight.Bold : SKFontStyleWeight.Normal, SKFontStyleWidth.Normal,
                italic ? SKFontStyleSlant.Italic : SKFontStyleSlant.Upright);
            f = (family != null ? SKTypeface.FromFamilyName(family, style) : null)
                ?? SKTypeface.FromFamilyName("Noto Sans", style)
                ?? SKTypeface.FromFamilyName("DejaVu Sans", style)
                ?? SKTypeface.Default;
            Faces[key] = f;
            return f;
        }
    }

    /// <summary>Breaks text into lines: at newlines, and at spaces (or inside over-long words) to stay within the width.</summary>
    static List<string> Layout(string text, SKFont font, int maxWidth)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth == int.MaxValue || font.MeasureText(paragraph) <= maxWidth) { lines.Add(paragraph); continue; }
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (font.MeasureText(candidate) <= maxWidth) { current = candidate; continue; }
                if (current.Length > 0) lines.Add(current);
                current = word;
                // A word wider than the whole line is split where it overflows.
                while (current.Length > 1 && font.MeasureText(current) > maxWidth)
                {
                    int n = current.Length - 1;
                    while (n > 1 && font.MeasureText(current.AsSpan(0, n)) > maxWidth) n--;
                    lines.Add(current[..n]);
                    current = current[n..];
                }
            }
            lines.Add(current);
        }
        return lines;
    }
}
