using HeritageTour.Engine.Core;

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
/// The rasteriser shapes with HarfBuzz, so Devanagari conjuncts and vowel signs come out right.
/// </summary>
public sealed class TextTextureCache : IDisposable
{
    readonly Dictionary<Key, Entry> _entries = [];
    readonly List<Key> _evict = [];
    int _frame;

    /// <summary>Makes the bitmap for a style within a rectangle of whole pixels; null draws nothing.</summary>
    public Func<UiTextStyle, int, int, TextBitmap?> Rasterizer { get; set; } = ShapedText.Rasterize;

    /// <summary>Frames a label may go undrawn before its texture is freed.</summary>
    public int KeepFrames { get; set; } = 120;

    public int Count => _entries.Count;

    /// <summary>The texture and its placement for a label, rasterising it on first use; null when there is nothing to draw.</summary>
    /// <remarks>
    /// Labels whose rich text sets its own colours are rasterised in their real colours
    /// (<c>ColouredInBitmap</c>), since a tint would multiply into those colours.
    /// </remarks>
    public (Texture Texture, float OffsetX, float OffsetY, bool ColouredInBitmap)? Get(in UiTextStyle style, float width, float height)
    {
        if (string.IsNullOrEmpty(style.Text) || !(style.FontSize > 0)) return null;
        int w = Math.Clamp((int)MathF.Ceiling(width), 1, 4096), h = Math.Clamp((int)MathF.Ceiling(height), 1, 4096);
        bool coloured = style.RichText && style.Text.Contains("<color", StringComparison.OrdinalIgnoreCase);
        var key = new Key(coloured ? style : style with { Color = Color.White }, w, h);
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
        return entry.Texture == null ? null : (entry.Texture, entry.OffsetX, entry.OffsetY, coloured);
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

/// <summary>Shaped text (HarfBuzz through SkiaSharp) for interface labels, with Devanagari fallback and rich-text tags.</summary>
public static class ShapedText
{
    /// <summary>One shaper for drawing and measuring, so layout and pixels agree.</summary>
    public static readonly Text.TextRenderer Renderer = new();

    /// <summary>
    /// Shapes and draws the given texts once on a worker, so the first labels on screen find fontconfig's
    /// list, their font files and the shaper ready. Rich-text tags count (a bold run loads the bold face).
    /// </summary>
    public static Task Prepare(params string[] samples) => Task.Run(() =>
    {
        try
        {
            foreach (var text in samples) Rasterize(new UiTextStyle(text, 20, Color.White), 0, 0);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Only a head start: the labels meet the same fault themselves and report it there.
        }
    });

    public static TextBitmap? Rasterize(UiTextStyle style, int width, int height)
    {
        var bmp = Renderer.Render(RequestFor(style, width, height));
        if (bmp.Width <= 0 || bmp.Height <= 0) return null;
        return new TextBitmap(bmp.Pixels, bmp.Width, bmp.Height);
    }

    /// <summary>Preferred size of a label's text, wrapped at a width (0 or less: one line per paragraph).</summary>
    public static System.Numerics.Vector2 Measure(in UiTextStyle style, float wrapWidth) =>
        Renderer.Measure(RequestFor(style, 0, 0) with { Wrap = style.Wrap && wrapWidth > 0 }, wrapWidth > 0 && style.Wrap ? wrapWidth : float.PositiveInfinity);

    static Text.TextRequest RequestFor(in UiTextStyle style, int width, int height) =>
        new Text.TextRequest(style.Text, style.FontSize)
        {
            FontFamily = style.Font,
            Color = style.Color,
            Style = (style.Bold ? Text.TextStyle.Bold : 0) | (style.Italic ? Text.TextStyle.Italic : 0),
            Alignment = style.Align switch { UiTextAlign.Center => Text.TextAlignment.Center, UiTextAlign.Right => Text.TextAlignment.Right, _ => Text.TextAlignment.Left },
            VerticalAlignment = style.VAlign switch { UiTextVAlign.Middle => Text.TextVerticalAlignment.Middle, UiTextVAlign.Bottom => Text.TextVerticalAlignment.Bottom, _ => Text.TextVerticalAlignment.Top },
            Wrap = style.Wrap,
            Overflow = style.Truncate ? Text.TextOverflow.Truncate : Text.TextOverflow.Overflow,
            BoxWidth = width,
            BoxHeight = height,
            RichText = style.RichText,
            LineSpacing = style.LineSpacing,
        };
}
