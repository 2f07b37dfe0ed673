/*
 * Tests the cache that turns a text style and a box size into a texture. Get returns null when
 * there is nothing to draw, and otherwise a value holding the texture and its drawing offset.
 * EndFrame marks the passing of a frame, which is how labels no longer asked for grow old and are
 * freed. The tests compare texture references to see reuse, and scan the alpha channel to see
 * where the text landed.
 */
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Tests.Rendering;

public sealed class TextTextureCacheTests
{
    static UiTextStyle Style(string text, UiTextAlign align = UiTextAlign.Left, bool wrap = true) =>
        new(text, 24, Color.White, Align: align, Wrap: wrap);

    /// <summary>Rows and columns of the bitmap that hold ink (alpha above a threshold).</summary>
    static (int Rows, int MinX, int MaxX) Ink(Texture t)
    {
        // Needs a texture that still has its CPU pixels, since the scan reads them directly.
        var px = t.Pixels!;
        int rows = 0, minX = int.MaxValue, maxX = -1;
        for (int y = 0; y < t.Height; y++)
        {
            bool any = false;
            for (int x = 0; x < t.Width; x++)
                if (px[(y * t.Width + x) * 4 + 3] > 128) { any = true; minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); }
            if (any) rows++;
        }
        // A texture without ink gives (0, int.MaxValue, -1), so MinX and MaxX mean something only
        // when Rows is above zero.
        return (rows, minX, maxX);
    }

    [Fact]
    public void Same_label_reuses_its_texture_and_colour_changes_need_no_new_one()
    {
        using var cache = new TextTextureCache();
        var a = cache.Get(Style("Nave"), 200, 40)!.Value.Texture;
        Assert.Same(a, cache.Get(Style("Nave"), 200, 40)!.Value.Texture);
        // Colour is not part of what tells labels apart, whereas the text and the box width are,
        // as the next two checks show.
        Assert.Same(a, cache.Get(Style("Nave") with { Color = Color.Red }, 200, 40)!.Value.Texture);
        Assert.NotSame(a, cache.Get(Style("Apse"), 200, 40)!.Value.Texture);
        Assert.NotSame(a, cache.Get(Style("Nave"), 300, 40)!.Value.Texture);
        Assert.Null(cache.Get(Style(""), 200, 40));
        // Glyphs are white with coverage in alpha, so the renderer's tint gives the colour.
        Assert.All(Enumerable.Range(0, a.Width * a.Height), i => Assert.Equal(255, a.Pixels![i * 4]));
        // Together with the check after it, this rules out a blank texture and a solid white
        // block, both of which would pass the colour check alone.
        Assert.Contains(Enumerable.Range(0, a.Width * a.Height), i => a.Pixels![i * 4 + 3] == 0);
        Assert.Contains(Enumerable.Range(0, a.Width * a.Height), i => a.Pixels![i * 4 + 3] > 200);
    }

    [Fact]
    public void Long_text_wraps_into_more_lines_in_a_narrow_box()
    {
        using var cache = new TextTextureCache();
        const string text = "The chapter house was rebuilt after the fire of 1340";
        var wide = cache.Get(Style(text), 900, 200)!.Value.Texture;
        var narrow = cache.Get(Style(text), 150, 200)!.Value.Texture;
        var unwrapped = cache.Get(Style(text, wrap: false), 150, 200)!.Value.Texture;
        // Only rows with ink are counted, so the empty gaps between lines add nothing and the
        // growth comes from extra lines of glyphs.
        Assert.True(Ink(narrow).Rows > 2 * Ink(wide).Rows, $"{Ink(narrow).Rows} rows narrow vs {Ink(wide).Rows} wide");
        Assert.InRange(Ink(unwrapped).Rows, Ink(wide).Rows - 2, Ink(wide).Rows + 2); // one line, however narrow
    }

    [Fact]
    public void Alignment_places_the_ink_left_centre_or_right()
    {
        using var cache = new TextTextureCache();
        var left = Ink(cache.Get(Style("Tower", UiTextAlign.Left), 400, 40)!.Value.Texture);
        var centre = Ink(cache.Get(Style("Tower", UiTextAlign.Center), 400, 40)!.Value.Texture);
        var right = Ink(cache.Get(Style("Tower", UiTextAlign.Right), 400, 40)!.Value.Texture);
        Assert.InRange(left.MinX, 0, 6);
        // Columns run from 0 to 399 in a 400-pixel box, so both edge checks allow about six pixels
        // of side bearing. The centred label is judged by the middle of its ink, ideally near
        // 199.5.
        Assert.InRange(right.MaxX, 393, 399);
        Assert.InRange((centre.MinX + centre.MaxX) / 2.0, 190, 210);
    }

    [Fact]
    public void Unused_labels_are_freed_after_a_while_and_a_replacement_rasteriser_is_used()
    {
        using var cache = new TextTextureCache { KeepFrames = 3 };
        var old = cache.Get(Style("Crypt"), 100, 30)!.Value.Texture;
        // Five frames end without a request for the first label, which is more than the three that
        // KeepFrames allows.
        for (int i = 0; i < 5; i++)
        {
            cache.Get(Style("Choir"), 100, 30); // kept alive by being drawn
            cache.EndFrame();
        }
        Assert.True(old.IsDisposed);
        // Only the label requested in each frame is left.
        Assert.Equal(1, cache.Count);

        int calls = 0;
        cache.Rasterizer = (style, w, h) => { calls++; return new TextBitmap(new byte[w * h * 4], w, h, -2, 3); };
        var shaped = cache.Get(Style("Font"), 20, 10)!.Value;
        Assert.Equal((1, -2f, 3f), (calls, shaped.OffsetX, shaped.OffsetY));
    }

    [Fact]
    public void A_failing_rasteriser_is_logged_and_draws_nothing()
    {
        using var w = new World();
        using var cache = new TextTextureCache { Rasterizer = (_, _, _) => throw new InvalidOperationException("no font") };
        // The exception does not leave Get: the caller sees null, as for an empty label, and the
        // exception's message turns up in the log.
        Assert.Null(cache.Get(Style("Altar"), 100, 30));
        Assert.True(w.LogSink.Contains("no font"));
    }
}
