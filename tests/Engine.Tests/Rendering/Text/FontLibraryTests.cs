/*
 * Checks how FontLibrary turns a family name and style into a font file, and when it marks bold or
 * italic as synthetic. Two tests query the shared library, one by name and one by a character that
 * needs a fallback font. The last builds its own library, so that its faces are first requested by
 * parallel calls.
 */
using HeritageTour.Engine.Rendering.Text;

namespace HeritageTour.Engine.Tests.Rendering.Text;

public class FontLibraryTests
{
    static readonly FontLibrary fonts = FontLibrary.Shared;

    /// <summary>
    /// Null, empty, generic and unknown names end at Noto Sans, and case is ignored. A flag is true
    /// only where no file has that style: Devanagari has a bold file, so BoldItalic fakes just the
    /// slant, while Mongolian fakes both.
    /// </summary>
    [Theory]
    [InlineData(null, TextStyle.Normal, "Noto Sans", "NotoSans-Regular.ttf", false, false)]
    [InlineData("", TextStyle.Bold, "Noto Sans", "NotoSans-Bold.ttf", false, false)]
    [InlineData(null, TextStyle.Italic, "Noto Sans", "NotoSans-Italic.ttf", false, false)]
    [InlineData(null, TextStyle.BoldItalic, "Noto Sans", "NotoSans-BoldItalic.ttf", false, false)]
    [InlineData("sans-serif", TextStyle.Bold, "Noto Sans", "NotoSans-Bold.ttf", false, false)]
    [InlineData("No Such Family", TextStyle.Normal, "Noto Sans", "NotoSans-Regular.ttf", false, false)]
    [InlineData("dejavu sans", TextStyle.BoldItalic, "DejaVu Sans", "DejaVuSans-BoldOblique.ttf", false, false)]
    [InlineData("Noto Sans Devanagari", TextStyle.BoldItalic, "Noto Sans Devanagari", "NotoSansDevanagari-Bold.ttf", false, true)]
    [InlineData("Noto Sans Mongolian", TextStyle.BoldItalic, "Noto Sans Mongolian", "NotoSansMongolian-Regular.ttf", true, true)]
    public void Resolves_family_and_style_to_a_file_and_fakes_only_what_is_missing(
        string? family, TextStyle style, string expectedFamily, string expectedFile, bool synthBold, bool synthItalic)
    {
        var face = fonts.GetFace(family, style);

        Assert.Equal(expectedFamily, face.FamilyName);
        Assert.Equal(expectedFile, Path.GetFileName(face.File));
        Assert.Equal(synthBold, face.SyntheticBold);
        Assert.Equal(synthItalic, face.SyntheticItalic);
    }

    [Theory]
    [InlineData(TextStyle.Normal, "NotoSansDevanagari-Regular.ttf")]
    [InlineData(TextStyle.Bold, "NotoSansDevanagari-Bold.ttf")]
    [InlineData(TextStyle.Italic, "NotoSansDevanagari-Regular.ttf")]
    public void Devanagari_characters_fall_back_to_noto_sans_devanagari_of_matching_weight(TextStyle style, string file)
    {
        var face = fonts.FindFallback('ब', style);

        Assert.NotNull(face);
        Assert.Equal(file, Path.GetFileName(face.File));
        // Masks out the italic bit: true for Italic, which shares the Regular file, and false for
        // Normal and Bold.
        Assert.Equal((style & TextStyle.Italic) != 0, face.SyntheticItalic);
        Assert.True(face.HasGlyph('ब'));
    }

    [Fact]
    public void Concurrent_lookups_share_one_face_and_one_shaper_per_file()
    {
        using var library = new FontLibrary();
        var faces = new FontFace[64];
        // Even indices ask with null and odd ones by name, yet both mean Noto Sans Bold. Each
        // iteration writes only its own slot, so the array needs no lock.
        Parallel.For(0, faces.Length, i => faces[i] = library.GetFace(i % 2 == 0 ? null : "Noto Sans", TextStyle.Bold));

        Assert.All(faces, f => Assert.Same(faces[0], f));
        // Synthetic italic of a bold-only request still reuses the bold file's typeface and shaper.
        var italicDev = library.GetDevanagariFace(TextStyle.BoldItalic)!;
        var boldDev = library.GetDevanagariFace(TextStyle.Bold)!;
        // The two faces differ in their synthetic slant, so the parts they share are compared
        // rather than the faces themselves.
        Assert.Same(boldDev.Typeface, italicDev.Typeface);
        Assert.Same(boldDev.Shaper, italicDev.Shaper);
    }
}
