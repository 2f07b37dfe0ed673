/*
 * Checks the pixels that TextRenderer produces, as RGBA bytes with straight (not premultiplied)
 * alpha. The tests render short mixed-script labels and read the bitmap's byte array directly,
 * four bytes a pixel, or through Ink for a count of covered pixels. Two tests look at colour, one
 * at row order, one at repeatability across threads, and the last calls the unpremultiply step
 * alone on hand-made bytes.
 */
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering.Text;

namespace HeritageTour.Engine.Tests.Rendering.Text;

public class TextRasterTests
{
    /// <summary>
    /// Shared by the tests here; in the threading test it supplies the expected pixels, while other
    /// instances do the parallel work.
    /// </summary>
    static readonly TextRenderer renderer = new();

    [Theory]
    [InlineData(255, 255, 255, 255)]
    [InlineData(200, 100, 50, 255)]
    [InlineData(10, 180, 90, 128)]
    public void Single_colour_text_is_straight_alpha_in_exactly_that_colour(byte r, byte g, byte b, byte a)
    {
        var bitmap = renderer.Render(new TextRequest("Changu Narayan ॐ", 24) { Color = Color.FromBytes(r, g, b, a) });
        var px = bitmap.Pixels;
        int edge = 0, maxAlpha = 0;

        for (int i = 0; i < px.Length; i += 4)
        {
            int alpha = px[i + 3];
            maxAlpha = Math.Max(maxAlpha, alpha);
            // Counts pixels that are covered but clearly short of full strength: for a = 128 that
            // is alpha 1 to 119.
            if (alpha > 0 && alpha < a - 8) edge++;
            // Even empty pixels carry the colour, so texture filtering cannot darken the edges.
            Assert.Equal((r, g, b), (px[i], px[i + 1], px[i + 2]));
        }
        Assert.InRange(maxAlpha, a - 2, a);
        Assert.True(edge > 50, "antialiasing should leave partially covered edge pixels");
    }

    [Fact]
    public void Multi_colour_text_is_unpremultiplied_to_within_rounding()
    {
        var bitmap = renderer.Render(new TextRequest("<color=#C86432>Changu</color> <color=#0AB45A80>Narayan</color>", 24));
        // The left edge of the last layout run, cut to a whole pixel, divides the columns expected
        // in the first colour from those expected in the second.
        var split = (int)bitmap.Layout.Runs[^1].X;
        var px = bitmap.Pixels;
        for (int y = 0; y < bitmap.Height; y++)
            for (int x = 0; x < bitmap.Width; x++)
            {
                int i = (y * bitmap.Width + x) * 4, alpha = px[i + 3];
                // Faint pixels carry too little colour to judge. At alpha 16 the tolerance below
                // is already 255 / 16 + 2 = 17, against 3 for an opaque pixel.
                if (alpha < 16) continue;
                var (r, g, b) = x < split ? (200, 100, 50) : (10, 180, 90);
                // One step of premultiplied rounding is magnified by 255 / alpha when divided back out.
                int tol = 255 / alpha + 2;
                Assert.InRange(px[i], r - tol, r + tol);
                Assert.InRange(px[i + 1], g - tol, g + tol);
                Assert.InRange(px[i + 2], b - tol, b + tol);
            }
    }

    [Fact]
    public void Rows_run_top_to_bottom()
    {
        var bitmap = renderer.Render(new TextRequest("Nyatapola", 24) { BoxWidth = 200, BoxHeight = 200 });
        Assert.True(Ink.Count(bitmap, 0, 200, 0, 50) > 0);
        // The label sits in the top quarter of a 200-pixel box, so a bitmap stored bottom row
        // first would put its ink here and fail.
        Assert.Equal(0, Ink.Count(bitmap, 0, 200, 50, 200));
    }

    [Fact]
    public void Identical_requests_render_identical_pixels_from_many_threads()
    {
        var requests = new[]
        {
            new TextRequest("Lumbini लुम्बिनी", 24),
            new TextRequest("<b>Patan</b> <i>Durbar</i> <color=#FF8000>Square</color>", 20) { BoxWidth = 120 },
            new TextRequest("स्वयम्भू महाचैत्य", 30) { Style = TextStyle.Bold, Alignment = TextAlignment.Center, BoxWidth = 300, BoxHeight = 60 },
        };
        // Rendered one after another before any parallel work, so the threads have a fixed
        // reference to compare with.
        var expected = requests.Select(r => renderer.Render(r).Pixels).ToArray();

        using var shared = new TextRenderer();
        var failures = 0;
        Parallel.For(0, 48, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            // Half the work shares one renderer, half uses its own: both must be safe.
            using var own = i % 2 == 0 ? new TextRenderer() : null;
            // Renderer choice follows i % 2 and request choice i % 3, so the 48 rounds run each
            // pairing of the two exactly 8 times.
            var pixels = (own ?? shared).Render(requests[i % requests.Length]).Pixels;
            if (!pixels.AsSpan().SequenceEqual(expected[i % requests.Length])) Interlocked.Increment(ref failures);
        });
        Assert.Equal(0, failures);
    }

    [Theory]
    [InlineData(false, new byte[] { 64, 0, 0, 128, 0, 0, 0, 0, 10, 20, 30, 255 }, new byte[] { 128, 0, 0, 128, 0, 0, 0, 0, 10, 20, 30, 255 })]
    [InlineData(true, new byte[] { 0, 0, 64, 128, 0, 0, 0, 0, 30, 20, 10, 255 }, new byte[] { 128, 0, 0, 128, 0, 0, 0, 0, 10, 20, 30, 255 })]
    public void Unpremultiply_restores_colour_from_partial_coverage(bool fromBgra, byte[] premultiplied, byte[] straight)
    {
        // Half-covered red, an empty pixel and an opaque one, in Skia's premultiplied layout.
        TextRenderer.Unpremultiply(premultiplied, fromBgra);
        // The call rewrites its array in place, so the input is compared afterwards. Red comes
        // back as 64 * 255 / 128 = 127.5, rounded to 128; with fromBgra the first and third bytes
        // also change places.
        Assert.Equal(straight, premultiplied);
    }
}
