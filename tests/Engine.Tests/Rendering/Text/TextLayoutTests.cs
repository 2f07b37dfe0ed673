/*
 * Checks where TextRenderer places lines and how large it reports text to be: alignment, wrapping,
 * newlines, truncation, line spacing and automatic box sizes. Layout gives lines with their text
 * ranges and positions, Measure gives a size, and Render gives pixels plus the layout it used.
 * Several tests compare two of these, so that reported numbers are held against ink really drawn.
 * A box dimension of 0 means no limit in that direction, and the size then comes from the text.
 */
using System.Globalization;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering.Text;

namespace HeritageTour.Engine.Tests.Rendering.Text;

public class TextLayoutTests
{
    /// <summary>
    /// Words are parted by single spaces, which lets the wrapping test rebuild them with a plain
    /// Split.
    /// </summary>
    const string Sentence = "Swayambhunath stupa sits on a hill west of Kathmandu and is older than the city itself";
    static readonly TextRenderer renderer = new();

    [Theory]
    [InlineData(TextAlignment.Left)]
    [InlineData(TextAlignment.Center)]
    [InlineData(TextAlignment.Right)]
    public void Horizontal_alignment_places_ink_at_the_matching_edge(TextAlignment alignment)
    {
        var bitmap = renderer.Render(new TextRequest("Patan", 24) { BoxWidth = 300, BoxHeight = 40, Alignment = alignment });
        var (left, right) = Ink.Columns(bitmap);
        int slack = 4; // side bearings keep ink a few pixels inside the advance box

        Assert.True(left >= 0, "no ink");
        switch (alignment)
        {
            case TextAlignment.Left: Assert.InRange(left, 0, slack); break;
            // Counts the empty columns to the right of the last inked one, mirroring the Left
            // case.
            case TextAlignment.Right: Assert.InRange(bitmap.Width - 1 - right, 0, slack); break;
            case TextAlignment.Center: Assert.InRange((left + right) / 2.0, 150 - slack, 150 + slack); break;
        }
    }

    [Theory]
    [InlineData(TextVerticalAlignment.Top)]
    [InlineData(TextVerticalAlignment.Middle)]
    [InlineData(TextVerticalAlignment.Bottom)]
    public void Vertical_alignment_places_the_lines_at_the_matching_edge(TextVerticalAlignment alignment)
    {
        var req = new TextRequest("Boudha", 24) { BoxWidth = 200, BoxHeight = 120, VerticalAlignment = alignment };
        var layout = renderer.Render(req).Layout;
        var line = Assert.Single(layout.Lines);
        // The free height, 120 less the line, goes wholly below for Top, half above for Middle and
        // wholly above for Bottom.
        float expectedTop = alignment switch
        {
            TextVerticalAlignment.Top => 0,
            TextVerticalAlignment.Middle => (120 - line.Height) / 2,
            _ => 120 - line.Height,
        };

        Assert.Equal(expectedTop, line.Top, 1f);
        var bitmap = renderer.Render(req);
        // Scans one pixel row at a time for the first with ink; First throws if the bitmap is
        // blank.
        int inkTop = Enumerable.Range(0, bitmap.Height).First(y => Ink.Count(bitmap, 0, bitmap.Width, y, y + 1) > 0);
        Assert.InRange(inkTop, (int)expectedTop, (int)(expectedTop + line.Height));
    }

    [Fact]
    public void Alignment_moves_ink_between_left_and_right()
    {
        var left = renderer.Render(new TextRequest("Bhaktapur", 24) { BoxWidth = 400, BoxHeight = 40 });
        var right = renderer.Render(new TextRequest("Bhaktapur", 24) { BoxWidth = 400, BoxHeight = 40, Alignment = TextAlignment.Right });

        // The word is narrower than half of the 400 px box, so the other half must be completely
        // empty.
        Assert.True(Ink.Count(left, 0, 200) > 0 && Ink.Count(left, 200) == 0);
        Assert.True(Ink.Count(right, 200) > 0 && Ink.Count(right, 0, 200) == 0);
    }

    [Theory]
    [InlineData(600)]
    [InlineData(300)]
    [InlineData(200)]
    public void Wrapping_breaks_at_spaces_and_keeps_every_line_inside_the_box(int width)
    {
        var layout = renderer.Layout(new TextRequest(Sentence, 20) { BoxWidth = width });

        Assert.True(layout.Lines.Count > 1);
        foreach (var line in layout.Lines)
        {
            var text = layout.Text.Substring(line.TextStart, line.TextLength);
            Assert.True(line.Width <= width, $"'{text}' is {line.Width}px in a {width}px box");
            Assert.False(text.StartsWith(' '), $"'{text}' starts with a space");
        }
        // Breaking only at spaces means the words come back intact.
        var words = layout.Lines.SelectMany(l => layout.Text.Substring(l.TextStart, l.TextLength)
            .Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // A word cut in two would come back as two entries, and a dropped one would be missing.
        Assert.Equal(Sentence.Split(' '), words);
    }

    [Fact]
    public void Narrower_boxes_give_more_lines_and_a_taller_measure()
    {
        var req = new TextRequest(Sentence, 20);
        // The leading 0 means no width limit and gives the single-line height that the narrower
        // widths are compared with.
        var widths = new[] { 0f, 600, 300, 150 };
        var heights = widths.Select(w => renderer.Measure(req, w).Y).ToArray();

        for (int i = 1; i < heights.Length; i++)
            Assert.True(heights[i] > heights[i - 1], $"width {widths[i]} measured {heights[i]}, not taller than {heights[i - 1]}");
        Assert.Equal(renderer.Measure(req).Y, heights[0]);
        // A width passed to Measure must act just like the same BoxWidth in the request.
        Assert.Equal(renderer.Measure(req with { BoxWidth = 150 }).Y, heights[3]);
        // With Wrap off the narrow box has no effect, so the height is again that of one line.
        Assert.Equal(heights[0], renderer.Measure(req with { BoxWidth = 150, Wrap = false }).Y);
    }

    [Theory]
    [InlineData("Pneumonoultramicroscopicsilicovolcanoconiosis")]
    [InlineData("लुम्बिनीस्वयम्भूक्षत्रियमहाचैत्यलुम्बिनी")]
    public void Overlong_word_is_broken_between_clusters(string word)
    {
        var layout = renderer.Layout(new TextRequest(word, 24) { BoxWidth = 90 });

        Assert.True(layout.Lines.Count > 2);
        // The lines joined together must give the word exactly: nothing lost at a break and no
        // hyphen added.
        Assert.Equal(word, string.Concat(layout.Lines.Select(l => layout.Text.Substring(l.TextStart, l.TextLength))));
        // The first line is skipped because it starts at index 0 and has no character before it to
        // look at.
        foreach (var line in layout.Lines.Skip(1))
        {
            var first = CharUnicodeInfo.GetUnicodeCategory(word, line.TextStart);
            Assert.False(first is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark,
                $"line starts with a mark at {line.TextStart}");
            Assert.NotEqual('\u094D', word[line.TextStart - 1]); // never split a conjunct after the virama
        }
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 90));
    }

    [Fact]
    public void Without_wrap_a_long_sentence_stays_on_one_line()
    {
        var layout = renderer.Layout(new TextRequest(Sentence, 20) { BoxWidth = 150, Wrap = false });
        var line = Assert.Single(layout.Lines);
        // The reported width is the text's own and isn't cut down to the box.
        Assert.True(line.Width > 150);
    }

    /// <summary>
    /// "\r\n" counts as one break, so the second case gives a, b, an empty line and c. A newline at
    /// the end opens an empty last line.
    /// </summary>
    [Theory]
    [InlineData("a\nb", 2)]
    [InlineData("a\r\nb\n\nc", 4)]
    [InlineData("trailing\n", 2)]
    public void Newlines_start_new_lines(string text, int lines)
    {
        var layout = renderer.Layout(new TextRequest(text, 20));
        Assert.Equal(lines, layout.Lines.Count);
        Assert.DoesNotContain(layout.Lines, l => layout.Text.Substring(l.TextStart, l.TextLength).Contains('\r'));
    }

    [Theory]
    [InlineData(TextOverflow.Overflow)]
    [InlineData(TextOverflow.Truncate)]
    public void Truncate_drops_lines_that_do_not_fit_the_box(TextOverflow overflow)
    {
        var one = renderer.Measure(new TextRequest("x", 20)).Y;
        // Two and a half lines high: two fit whole and the third only in part, which is where the
        // two overflow modes differ.
        var req = new TextRequest(Sentence, 20) { BoxWidth = 200, BoxHeight = (int)(one * 2.5f), Overflow = overflow };
        var bitmap = renderer.Render(req);
        var layout = bitmap.Layout;

        Assert.True(layout.TotalLineCount >= 4);
        if (overflow == TextOverflow.Overflow)
        {
            Assert.Equal(layout.TotalLineCount, layout.Lines.Count);
            // Looks only at rows below the second line, with a small margin for rounding, so any
            // ink there comes from later lines.
            Assert.True(Ink.Count(bitmap, 0, bitmap.Width, (int)(one * 2) + 2) > 0, "third line should be partly visible");
        }
        else
        {
            Assert.Equal(2, layout.Lines.Count);
            Assert.Equal(0, Ink.Count(bitmap, 0, bitmap.Width, (int)MathF.Ceiling(one * 2) + 1));
        }
        // The preferred size counts all the lines, even those that Truncate drops, so a caller can
        // learn how much height the text needs.
        Assert.Equal(layout.TotalLineCount * one, layout.PreferredSize.Y, 1f);
    }

    [Fact]
    public void Line_spacing_scales_the_distance_between_baselines()
    {
        var single = renderer.Layout(new TextRequest("a\nb", 20));
        var dbl = renderer.Layout(new TextRequest("a\nb", 20) { LineSpacing = 2 });

        float natural = single.Lines[0].Height;
        // Baselines snap to whole pixels, so each gap may be off by up to one pixel.
        Assert.Equal(natural, single.Lines[1].Baseline - single.Lines[0].Baseline, 1f);
        Assert.Equal(natural * 2, dbl.Lines[1].Baseline - dbl.Lines[0].Baseline, 1f);
        // Spacing applies to the last line too: two lines of height h go from 2h to 4h, not 3h.
        Assert.Equal(single.PreferredSize.Y * 2, dbl.PreferredSize.Y, 0.5f);
    }

    /// <summary>
    /// The third case fixes only the width, so the height has to come from the text wrapped at 120
    /// px.
    /// </summary>
    [Theory]
    [InlineData("Lumbini", 0, 0)]
    [InlineData("Lumbini लुम्बिनी", 0, 0)]
    [InlineData("Kathmandu Durbar Square", 120, 0)]
    public void Automatic_box_dimensions_come_from_the_measure(string text, int boxWidth, int boxHeight)
    {
        var req = new TextRequest(text, 24) { BoxWidth = boxWidth, BoxHeight = boxHeight };
        var size = renderer.Measure(req);
        var bitmap = renderer.Render(req);

        // Fractional sizes round up, since rounding down could cut off the last column or row of
        // the text.
        Assert.Equal(boxWidth > 0 ? boxWidth : (int)MathF.Ceiling(size.X), bitmap.Width);
        Assert.Equal((int)MathF.Ceiling(size.Y), bitmap.Height);
        // Four bytes per pixel, with no padding between rows.
        Assert.Equal(bitmap.Width * bitmap.Height * 4, bitmap.Pixels.Length);
        Assert.True(Ink.Count(bitmap) > 0);
    }

    [Fact]
    public void Empty_text_has_a_line_height_but_no_width()
    {
        var size = renderer.Measure(new TextRequest("", 24));
        var bitmap = renderer.Render(new TextRequest("", 24));

        Assert.Equal(0, size.X);
        // The line height exceeds the font size of 24 even with no glyphs.
        Assert.True(size.Y > 24);
        Assert.Equal(0, bitmap.Width);
        // A width of 0 leaves no pixels whatever the height, and rendering must cope with that.
        Assert.Empty(bitmap.Pixels);
    }
}
