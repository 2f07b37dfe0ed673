using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace HeritageTour.Engine.Rendering.Text;

/// <summary>
/// Finds, loads and caches the typefaces text is drawn with. Each family/style is resolved once;
/// every method is safe to call from any thread.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Default sans families in order of preference; Skia's default typeface comes last.</summary>
    public static readonly IReadOnlyList<string> DefaultSansFamilies = ["Noto Sans", "DejaVu Sans"];

    public const string DevanagariFamily = "Noto Sans Devanagari";

    static readonly Lazy<FontLibrary> shared = new(() => new FontLibrary(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Process-wide library; typefaces are immutable, so sharing them between renderers is free.</summary>
    public static FontLibrary Shared => shared.Value;

    // Names that mean "whatever sans the app uses" rather than a concrete family.
    static readonly HashSet<string> defaultSansAliases = new(StringComparer.OrdinalIgnoreCase)
        { "sans", "sans-serif", "default", "system-ui", "ui-sans-serif" };

    // Generic names fontconfig / Skia resolve to some real family; whatever comes back is accepted.
    static readonly HashSet<string> genericAliases = new(StringComparer.OrdinalIgnoreCase)
        { "serif", "monospace", "mono", "ui-monospace", "ui-serif" };

    readonly Lock gate = new();
    readonly Dictionary<string, FontFace?[]> facesByFamily = new(StringComparer.OrdinalIgnoreCase);
    readonly FontFace?[] devanagari = new FontFace?[4];
    readonly bool[] devanagariResolved = new bool[4];
    readonly Dictionary<(int Codepoint, TextStyle Style), FontFace?> fallbackByCodepoint = new();
    readonly Dictionary<(string Key, TextStyle Style), FontFace> facesByFile = new();
    readonly Dictionary<string, (SKTypeface Typeface, SKShaper Shaper)> loaded = new(StringComparer.Ordinal);
    bool disposed;

    /// <summary>
    /// The face to draw <paramref name="family"/> in <paramref name="style"/>. Null or empty means the default sans;
    /// an unknown family also ends up at the default sans rather than failing.
    /// </summary>
    public FontFace GetFace(string? family, TextStyle style)
    {
        style &= TextStyle.BoldItalic;
        var key = string.IsNullOrWhiteSpace(family) ? "" : family;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (!facesByFamily.TryGetValue(key, out var slots))
                facesByFamily[key] = slots = new FontFace?[4];
            return slots[(int)style] ??= Resolve(key.Trim(), style);
        }
    }

    /// <summary>Noto Sans Devanagari (or whatever the system offers for Devanagari); null when nothing covers the script.</summary>
    public FontFace? GetDevanagariFace(TextStyle style)
    {
        style &= TextStyle.BoldItalic;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (!devanagariResolved[(int)style])
            {
                devanagari[(int)style] = TryFamily(DevanagariFamily, style)
                                         ?? MatchCharacter(0x0915, style); // क
                devanagariResolved[(int)style] = true;
            }
            return devanagari[(int)style];
        }
    }

    /// <summary>
    /// A face other than the primary one that can draw <paramref name="codepoint"/>: the Devanagari face for
    /// Devanagari, otherwise whatever the system font manager suggests. Null when nothing has the glyph.
    /// </summary>
    public FontFace? FindFallback(int codepoint, TextStyle style)
    {
        style &= TextStyle.BoldItalic;
        if (IsDevanagari(codepoint))
        {
            var dev = GetDevanagariFace(style);
            if (dev is not null && dev.HasGlyph(codepoint)) return dev;
        }
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (fallbackByCodepoint.TryGetValue((codepoint, style), out var cached)) return cached;
            var face = MatchCharacter(codepoint, style);
            if (face is not null && !face.HasGlyph(codepoint)) face = null;
            fallbackByCodepoint[(codepoint, style)] = face;
            return face;
        }
    }

    /// <summary>Devanagari, Devanagari Extended, Vedic Extensions and Devanagari Extended-A.</summary>
    public static bool IsDevanagari(int cp) =>
        cp is >= 0x0900 and <= 0x097F or >= 0xA8E0 and <= 0xA8FF or >= 0x1CD0 and <= 0x1CFF or >= 0x11B00 and <= 0x11B5F;

    FontFace Resolve(string family, TextStyle style)
    {
        if (family.Length > 0 && !defaultSansAliases.Contains(family))
        {
            var face = TryFamily(family, style);
            if (face is null && genericAliases.Contains(family)) face = FromSkia(family, style, acceptAnyFamily: true);
            if (face is not null) return face;
        }
        foreach (var sans in DefaultSansFamilies)
        {
            var face = TryFamily(sans, style);
            if (face is not null) return face;
        }
        return Wrap("skia:default", SKTypeface.Default, null, style);
    }

    FontFace? TryFamily(string family, TextStyle style)
    {
        var entry = FontConfig.Find(family, style);
        if (entry is not null)
        {
            var key = entry.File + "#" + entry.Index;
            var tf = loaded.TryGetValue(key, out var known) ? known.Typeface : SKTypeface.FromFile(entry.File, entry.Index);
            if (tf is not null) return Wrap(key, tf, entry.File, style);
        }
        // Without fontconfig (or with a file Skia cannot open) ask Skia's own font manager.
        return FromSkia(family, style, acceptAnyFamily: false);
    }

    FontFace? FromSkia(string family, TextStyle style, bool acceptAnyFamily)
    {
        var tf = SKFontManager.Default.MatchFamily(family, ToSkStyle(style));
        if (tf is null) return null;
        if (!acceptAnyFamily && !string.Equals(tf.FamilyName, family, StringComparison.OrdinalIgnoreCase))
        {
            tf.Dispose();
            return null;
        }
        return Wrap(SkiaKey(tf), tf, null, style);
    }

    FontFace? MatchCharacter(int codepoint, TextStyle style)
    {
        var tf = SKFontManager.Default.MatchCharacter(null, ToSkStyle(style), null, codepoint);
        return tf is null ? null : Wrap(SkiaKey(tf), tf, null, style);
    }

    /// <summary>
    /// One face per font file and style, whichever name led there, and one typeface and shaper per file;
    /// also decides which style bits must be faked.
    /// </summary>
    FontFace Wrap(string key, SKTypeface tf, string? file, TextStyle style)
    {
        if (loaded.TryGetValue(key, out var known))
        {
            if (!ReferenceEquals(known.Typeface, tf)) tf.Dispose();
            tf = known.Typeface;
        }
        else
        {
            known = (tf, new SKShaper(tf));
            loaded[key] = known;
        }
        if (facesByFile.TryGetValue((key, style), out var face)) return face;
        var fs = tf.FontStyle;
        bool synthBold = (style & TextStyle.Bold) != 0 && fs.Weight < (int)SKFontStyleWeight.SemiBold;
        bool synthItalic = (style & TextStyle.Italic) != 0 && fs.Slant == SKFontStyleSlant.Upright;
        face = new FontFace(tf, known.Shaper, file, synthBold, synthItalic);
        facesByFile[(key, style)] = face;
        return face;
    }

    static string SkiaKey(SKTypeface tf) => $"skia:{tf.FamilyName}:{tf.FontStyle.Weight}:{tf.FontStyle.Slant}";

    static SKFontStyle ToSkStyle(TextStyle style) => new(
        (style & TextStyle.Bold) != 0 ? SKFontStyleWeight.Bold : SKFontStyleWeight.Normal,
        SKFontStyleWidth.Normal,
        (style & TextStyle.Italic) != 0 ? SKFontStyleSlant.Italic : SKFontStyleSlant.Upright);

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            foreach (var (tf, shaper) in loaded.Values)
            {
                shaper.Dispose();
                if (!ReferenceEquals(tf, SKTypeface.Default)) tf.Dispose();
            }
            loaded.Clear();
            facesByFamily.Clear();
            fallbackByCodepoint.Clear();
            facesByFile.Clear();
            Array.Clear(devanagari);
            Array.Clear(devanagariResolved);
        }
    }
}
