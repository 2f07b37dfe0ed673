using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace HeritageTour.Engine.Rendering.Text;

/// <summary>
/// A loaded typeface plus how to draw it for a requested style. When the family has no real bold or
/// italic file the regular face is used with synthetic emboldening / slanting, so callers never have to care.
/// </summary>
public sealed class FontFace
{
    // A slant close to what typical obliques use; stronger looks like a rendering bug.
    internal const float SyntheticSkewX = -0.2f;

    internal FontFace(SKTypeface typeface, SKShaper shaper, string? file, bool syntheticBold, bool syntheticItalic)
    {
        Typeface = typeface;
        Shaper = shaper;
        File = file;
        SyntheticBold = syntheticBold;
        SyntheticItalic = syntheticItalic;
    }

    public SKTypeface Typeface { get; }

    /// <summary>HarfBuzz shaper bound to <see cref="Typeface"/>; shared by every face that uses the same file.</summary>
    public SKShaper Shaper { get; }

    /// <summary>Font file the typeface came from; null when it came from Skia's own font manager.</summary>
    public string? File { get; }

    public string FamilyName => Typeface.FamilyName;
    public bool SyntheticBold { get; }
    public bool SyntheticItalic { get; }

    // Fallback asks this for every character laid out and each native lookup costs a few hundred
    // nanoseconds, so answers for the Basic Multilingual Plane are remembered: 0 unknown, 1 yes, 2 no.
    // Byte stores are atomic and every thread computes the same answer, so races are harmless.
    byte[]? bmpCoverage;

    /// <summary>True when the face has a glyph for the code point (not the .notdef box).</summary>
    public bool HasGlyph(int codepoint)
    {
        if ((uint)codepoint > 0xFFFF) return Typeface.GetGlyph(codepoint) != 0;
        var table = bmpCoverage ??= new byte[0x10000];
        byte known = Volatile.Read(ref table[codepoint]);
        if (known != 0) return known == 1;
        bool has = Typeface.GetGlyph(codepoint) != 0;
        Volatile.Write(ref table[codepoint], has ? (byte)1 : (byte)2);
        return has;
    }

    /// <summary>Puts this face and its synthetic style onto a reusable font object.</summary>
    internal void ApplyTo(SKFont font, float size)
    {
        font.Typeface = Typeface;
        font.Size = size;
        font.Embolden = SyntheticBold;
        font.SkewX = SyntheticItalic ? SyntheticSkewX : 0f;
    }

    public override string ToString() =>
        $"{FamilyName} {Typeface.FontStyle.Weight}/{Typeface.FontStyle.Slant}{(SyntheticBold ? " +bold" : "")}{(SyntheticItalic ? " +italic" : "")}";
}
