/*
 * Checks rich text in two stages: RichTextParser turning tags into styled runs, and TextRenderer
 * carrying those runs into sizes and pixels. The parser tests start from a white, regular base of
 * BaseSize and mostly compare the compact string that Describe builds from the runs. The rendering
 * tests measure or draw tagged text, mostly beside an untagged or differently sized twin, and
 * compare height, ink or font file.
 */
using System.Text;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering.Text;

namespace HeritageTour.Engine.Tests.Rendering.Text;

public class RichTextTests
{
    /// <summary>
    /// Also the reference for percentages outside any other size tag: 50% gives 10.
    /// </summary>
    const float BaseSize = 20;
    static readonly TextRenderer renderer = new();

    /// <summary>Runs as "text{attrs}" joined by '|', listing only what differs from the white 20 px regular base.</summary>
    static string Describe(RichText rich)
    {
        var sb = new StringBuilder();
        foreach (var r in rich.Runs)
        {
            if (sb.Length > 0) sb.Append('|');
            // Start and Length index the parsed text, from which accepted tags are already gone.
            sb.Append(rich.Text, r.Start, r.Length);
            var attrs = new List<string>();
            if (r.Style != TextStyle.Normal) attrs.Add(r.Style switch { TextStyle.Bold => "B", TextStyle.Italic => "I", _ => "BI" });
            if (r.Color != Color.White) attrs.Add(r.Color.ToHex());
            // The invariant culture keeps a fractional size the same on machines with a decimal
            // comma.
            if (r.Size != BaseSize) attrs.Add(r.Size.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (attrs.Count > 0) sb.Append('{').Append(string.Join(',', attrs)).Append('}');
        }
        return sb.ToString();
    }

    /// <summary>
    /// A percentage applies to the enclosing size: 25% inside 40 gives 10, where the base of 20
    /// would give 5. A closing tag ends its own kind even when tags overlap, so y stays italic
    /// after &lt;/b&gt;. An unclosed tag lasts to the end, and an empty pair leaves no run.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>bold</b> rest", "bold{B}| rest")]
    [InlineData("<B>caps</B>", "caps{B}")]
    [InlineData("a<b>b<i>c</i>d</b>e", "a|b{B}|c{BI}|d{B}|e")]
    [InlineData("<color=#FF0000>r</color>", "r{#FF0000}")]
    [InlineData("<color=#00FF0080>g</color>", "g{#00FF0080}")]
    [InlineData("<color=blue>b</color>", "b{#0000FF}")]
    [InlineData("<color=\"red\">q</color>", "q{#FF0000}")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>", "a{#FF0000}|b{#0000FF}|c{#FF0000}")]
    [InlineData("<size=30>big</size>", "big{30}")]
    [InlineData("<size=50%>half</size>", "half{10}")]
    [InlineData("<size=40>a<size=25%>b</size></size>", "a{40}|b{10}")]
    [InlineData("<b><color=red><size=30>all</size></color></b>", "all{B,#FF0000,30}")]
    [InlineData("<b><i>x</b>y</i>", "x{BI}|y{I}")]
    [InlineData("<b>open to the end", "open to the end{B}")]
    [InlineData("<b></b>empty", "empty")]
    public void Well_formed_tags_style_their_content(string input, string expected) =>
        Assert.Equal(expected, Describe(RichTextParser.Parse(input, true, TextStyle.Normal, Color.White, BaseSize)));

    /// <summary>
    /// When an opening tag is rejected, its closing tag has nothing to close and stays literal too.
    /// </summary>
    [Theory]
    [InlineData("a < b > c")]
    [InlineData("<foo>x</foo>")]
    [InlineData("<color=#GG0000>x</color>")]
    [InlineData("<color=>x</color>")]
    [InlineData("<size=abc>x</size>")]
    [InlineData("<size=-3>x</size>")]
    [InlineData("<size=0>x</size>")]
    [InlineData("<b=1>x")]
    [InlineData("</b>x")]
    [InlineData("<b")]
    [InlineData("x</i>")]
    [InlineData("<</b>")]
    public void Malformed_or_unknown_tags_are_kept_as_literal_text(string input)
    {
        var rich = RichTextParser.Parse(input, true, TextStyle.Normal, Color.White, BaseSize);
        Assert.Equal(input, rich.Text);
        // No input contains '|' or '{', so equality here also proves a single run with no styling.
        Assert.Equal(input, Describe(rich));
    }

    [Fact]
    public void Literal_tag_inside_valid_markup_keeps_the_surrounding_style()
    {
        var rich = RichTextParser.Parse("<b>1 <foo> 2</b>", true, TextStyle.Normal, Color.White, BaseSize);
        // The unknown tag neither ends the bold nor splits the run.
        Assert.Equal("1 <foo> 2{B}", Describe(rich));
    }

    [Theory]
    [InlineData("<b>x</b>")]
    [InlineData("<color=red>x</color>")]
    public void With_rich_text_off_tags_are_literal_and_unstyled(string input)
    {
        var rich = RichTextParser.Parse(input, false, TextStyle.Normal, Color.White, BaseSize);
        Assert.Equal(input, Describe(rich));

        var measuredOff = renderer.Measure(new TextRequest(input, BaseSize) { RichText = false });
        // RichText is left unset here, so the comparison also depends on tags being parsed by
        // default.
        var measuredOn = renderer.Measure(new TextRequest(input, BaseSize));
        // The literal form of the shorter input has 8 characters against 1, so a factor of 3
        // leaves room for narrow glyphs.
        Assert.True(measuredOff.X > measuredOn.X * 3, "literal tags must be laid out as visible text");
    }

    [Fact]
    public void Colour_tags_colour_the_pixels_of_their_run()
    {
        var bitmap = renderer.Render(new TextRequest("<color=#FF0000>A</color><color=#0000FF>B</color>", 48) { Color = Color.White });
        // The second run's start divides the bitmap, so each letter's colour is averaged alone.
        var split = (int)bitmap.Layout.Runs[1].X;
        var left = Ink.MeanColour(bitmap, 0, split);
        var right = Ink.MeanColour(bitmap, split, bitmap.Width);

        // The base colour is white, so an ignored tag would push the other two channels up and
        // break the limit of 15.
        Assert.True(left.R > 240 && left.G < 15 && left.B < 15, $"left ink {left}");
        Assert.True(right.B > 240 && right.R < 15 && right.G < 15, $"right ink {right}");
        Assert.True(Ink.Count(bitmap, 0, split) > 100 && Ink.Count(bitmap, split) > 100);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(40f)]
    [InlineData(80f)]
    public void Size_tag_sets_the_line_height(float size)
    {
        // With size 10 the plain text is the taller of the two references; with 40 and 80 the
        // fully sized text is.
        var plain = renderer.Measure(new TextRequest("Hx", BaseSize));
        var sized = renderer.Measure(new TextRequest($"H<size={size}>x</size>", BaseSize));
        var whole = renderer.Measure(new TextRequest("Hx", size));

        // The line is as tall as its tallest run: never less than the base, and the sized run's height when larger.
        Assert.Equal(MathF.Max(plain.Y, whole.Y), sized.Y, 0.5f);
    }

    [Fact]
    public void Bold_and_italic_tags_change_the_rendered_glyphs()
    {
        Assert.Equal(TextStyle.Bold, renderer.Layout(new TextRequest("<b>Stupa</b>")).Runs[0].Style);
        var regular = renderer.Render(new TextRequest("Stupa", 32));
        var bold = renderer.Render(new TextRequest("<b>Stupa</b>", 32));
        var italic = renderer.Render(new TextRequest("<i>Stupa</i>", 32));

        Assert.True(Ink.Count(bold) > Ink.Count(regular) * 1.15, "bold should carry clearly more ink");
        Assert.NotEqual(regular.Pixels, italic.Pixels);
        // The file names show that the styles come from real bold and italic fonts, not from
        // altered regular glyphs.
        Assert.Equal("NotoSans-Bold.ttf", Path.GetFileName(bold.Layout.Runs[0].Face.File));
        Assert.Equal("NotoSans-Italic.ttf", Path.GetFileName(italic.Layout.Runs[0].Face.File));
    }
}
