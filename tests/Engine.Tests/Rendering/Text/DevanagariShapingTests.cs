/*
 * Checks that Devanagari text is really shaped and that labels split into font runs at the right
 * places. A shared TextRenderer serves the tests: Layout gives glyph runs to inspect, and Render
 * gives a bitmap whose ink is counted. The shaping tests take one run from SingleRun and compare
 * its glyph ids, clusters and x positions with the typeface's plain character mapping. The later
 * tests put Latin beside Devanagari and check which font each run takes and which characters it
 * covers.
 */
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering.Text;

namespace HeritageTour.Engine.Tests.Rendering.Text;

public class DevanagariShapingTests
{
    const string Lumbini = "लुम्बिनी"; // ल ु म ् ब ि न ी
    /// <summary>
    /// Ma, Virama and Ba are looked up in the font for their unshaped glyphs; IMatra serves only
    /// for its place in the string.
    /// </summary>
    const char Ma = 'म', Virama = '्', Ba = 'ब', IMatra = 'ि';

    static readonly TextRenderer renderer = new();

    /// <summary>
    /// Fails the calling test if the text is split between fonts, so callers can treat run indices
    /// as covering the whole text.
    /// </summary>
    static GlyphRun SingleRun(string text, float size = 48)
    {
        var layout = renderer.Layout(new TextRequest(text, size) { Color = Color.Black });
        return Assert.Single(layout.Runs);
    }

    [Fact]
    public void Shaping_replaces_the_plain_character_to_glyph_mapping()
    {
        var run = SingleRun(Lumbini);
        // Maps each character on its own, which gives the glyphs that would be drawn with no
        // shaping at all.
        var cmap = run.Face.Typeface.GetGlyphs(Lumbini);

        Assert.Equal(FontLibrary.DevanagariFamily, run.Face.FamilyName);
        Assert.DoesNotContain((ushort)0, cmap); // the font really covers the word, so differences come from shaping
        Assert.NotEqual(cmap, run.Glyphs.ToArray());
        // The word has 8 code points; म and ् merging into one half form already brings the glyph
        // count below that.
        Assert.True(run.Glyphs.Length < Lumbini.Length,
            $"conjunct should merge glyphs: {run.Glyphs.Length} glyphs for {Lumbini.Length} code points");
    }

    [Fact]
    public void Half_ma_joins_ba_and_the_i_matra_is_drawn_before_its_cluster()
    {
        var run = SingleRun(Lumbini);
        var tf = run.Face.Typeface;
        // This is 2, after ल and ु. Glyphs of one cluster share the text index of its first
        // character, so filtering on 2 collects म्बि.
        int clusterStart = Lumbini.IndexOf(Ma);
        var glyphs = run.Glyphs.ToArray();
        var clusters = run.Clusters.ToArray();
        var xs = run.Positions.ToArray().Select(p => p.X).ToArray();
        var inCluster = Enumerable.Range(0, glyphs.Length).Where(i => clusters[i] == clusterStart).ToArray();

        // म्बि must come out as one cluster: half-MA + BA + I-matra, with no visible virama.
        Assert.True(inCluster.Length >= 2, "म्बि should shape as one multi-glyph cluster");
        Assert.DoesNotContain(tf.GetGlyph(Virama), inCluster.Select(i => glyphs[i]));
        Assert.DoesNotContain(tf.GetGlyph(Ma), inCluster.Select(i => glyphs[i]));
        // Array.Find gives 0 when nothing matches. Glyph 0 belongs to the first letter's cluster,
        // so the membership check below turns a missing BA into a failure.
        int ba = Array.Find(inCluster, i => glyphs[i] == tf.GetGlyph(Ba));
        Assert.Contains(ba, inCluster);

        // The matra is logically last in the cluster but visually first.
        int leftmost = inCluster.OrderBy(i => xs[i]).First();
        Assert.NotEqual(ba, leftmost);
        Assert.True(xs[leftmost] < xs[ba]);
        Assert.True(Lumbini.IndexOf(IMatra) > Lumbini.IndexOf(Ba));
    }

    [Theory]
    [InlineData(TextStyle.Normal)]
    [InlineData(TextStyle.Bold)]
    [InlineData(TextStyle.Italic)]
    public void Rendered_word_has_ink(TextStyle style)
    {
        // This family has no italic file, so the Italic case also covers a synthetic slant.
        var bitmap = renderer.Render(new TextRequest(Lumbini, 32) { Style = style, Color = Color.Black });
        Assert.True(bitmap.Width > 60 && bitmap.Height > 30);
        Assert.True(Ink.Count(bitmap) > 150, $"only {Ink.Count(bitmap)} ink pixels");
    }

    [Fact]
    public void Mixed_label_uses_latin_face_then_devanagari_face_and_inks_both_halves()
    {
        const string label = "Lumbini लुम्बिनी";
        var bitmap = renderer.Render(new TextRequest(label, 32) { Color = Color.Black });
        var runs = bitmap.Layout.Runs;

        Assert.Equal(2, runs.Count);
        Assert.Equal("Noto Sans", runs[0].Face.FamilyName);
        // The space between the words belongs to the Latin run, hence the Trim here and the exact
        // match for the second run.
        Assert.Equal("Lumbini", label.Substring(runs[0].TextStart, runs[0].TextLength).Trim());
        Assert.Equal(FontLibrary.DevanagariFamily, runs[1].Face.FamilyName);
        Assert.Equal(Lumbini, label.Substring(runs[1].TextStart, runs[1].TextLength));
        Assert.All(runs, r => Assert.DoesNotContain((ushort)0, r.Glyphs.ToArray()));

        // The Devanagari run starts where the Latin one ends, with no overlap.
        Assert.True(runs[1].Positions[0].X >= runs[0].X + runs[0].Width - 0.5f);
        // Splitting at the second run's start counts each script's ink separately, so a blank half
        // can't hide behind the other.
        int mid = (int)runs[1].X;
        Assert.True(Ink.Count(bitmap, 0, mid) > 100);
        Assert.True(Ink.Count(bitmap, mid) > 100);
    }

    [Theory]
    [InlineData("क्\u200Dष")]   // ZWJ asks for the half form
    [InlineData("क्\u200Cष")]   // ZWNJ asks for an explicit virama
    [InlineData("नमस्ते")]
    [InlineData("क्षत्रिय")]
    public void Marks_and_joiners_stay_in_the_run_of_their_base(string word)
    {
        var layout = renderer.Layout(new TextRequest("A" + word, 24));
        // A joiner or mark sent to another font would cut the word into several runs, or shorten
        // this one so that the text comparison fails.
        var dev = Assert.Single(layout.Runs, r => r.Face.FamilyName == FontLibrary.DevanagariFamily);

        Assert.Equal(word, layout.Text.Substring(dev.TextStart, dev.TextLength));
        Assert.DoesNotContain((ushort)0, dev.Glyphs.ToArray());
    }

    [Fact]
    public void Mark_after_a_latin_base_stays_with_the_latin_run_even_if_another_font_has_it()
    {
        // Candrabindu lives in the Devanagari font; splitting it from its base would break the cluster.
        var layout = renderer.Layout(new TextRequest("a\u0901b", 24));

        var run = Assert.Single(layout.Runs);
        Assert.Equal("Noto Sans", run.Face.FamilyName);
    }
}
