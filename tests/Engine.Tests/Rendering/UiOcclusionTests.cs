/*
 * Tests UiOcclusion.Mark, which flags the draw commands that need not be drawn because a later one
 * hides them completely. Mark takes the batches in drawing order, a function giving the area a
 * text really covers, a function telling whether a texture can already be drawn, and a list for
 * the flags. The pair cases vary one condition at a time, and the last test covers several batches
 * and several covers.
 */
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Tests.Rendering;

public class UiOcclusionTests
{
    static readonly Rect Screen = new(0, 0, 1280, 720);
    static readonly Rect Panel = new(300, 150, 400, 400);

    /// <summary>
    /// Opaque states that the texture has no see-through pixels; the alpha of the colour is a
    /// separate condition, and a cover needs both.
    /// </summary>
    static UiDrawCommand Quad(Rect r, float alpha = 1, Texture? texture = null, bool opaque = false) =>
        new() { Kind = UiDrawKind.Quad, Rect = r, Color = new Color(0.2f, 0.4f, 0.6f, alpha), Texture = texture, Opaque = opaque };

    /// <summary>
    /// This texture and the next have equal contents; only the reference check in Mark makes one
    /// count as uploaded and the other not.
    /// </summary>
    static readonly Texture Uploaded = new(2, 2, new byte[16]) { Name = "uploaded" };
    static readonly Texture OnItsWay = new(2, 2, new byte[16]) { Name = "on its way" };

    /// <summary>
    /// Returns one flag per command, running on across the batches in drawing order; true means the
    /// command is left out.
    /// </summary>
    static List<bool> Mark(params UiDrawBatch[] batches)
    {
        var hidden = new List<bool>();
        // A text's bitmap here overflows its rectangle by 30 pixels on the right, as long captions may.
        new UiOcclusion().Mark(batches, c => c.Rect with { Width = c.Rect.Width + 30 }, t => t == Uploaded, hidden);
        return hidden;
    }

    static UiDrawBatch Batch(params UiDrawCommand[] cmds)
    {
        var b = new UiDrawBatch();
        b.Commands.AddRange(cmds);
        return b;
    }

    /// <summary>
    /// The numbers decide several cases. The half-covered panel spans x -200 to 200, so part of it
    /// sticks out left of a cover starting at 0. The 2000-wide panel shows only x 300 to 700 after
    /// its clip, which fits under a cover 800 wide. The overflowing text ends at 300 + 400 + 30 =
    /// 730, past a cover ending at 710, although its own rectangle ends at 700.
    /// </summary>
    public static TheoryData<string, UiDrawCommand, UiDrawCommand, bool> Pairs => new()
    {
        // what, the command drawn first, the one drawn over it, whether the first is left out
        { "a panel under a full-window colour", Quad(Panel), Quad(Screen), true },
        { "a panel half under it", Quad(Panel with { X = -200 }), Quad(Screen with { X = 0, Width = 400 }), false },
        { "under a see-through colour", Quad(Panel), Quad(Screen, alpha: 0.99f), false },
        { "under rounded corners", Quad(Panel), Quad(Screen) with { CornerRadius = 12 }, false },
        { "under a rotated one", Quad(Panel), Quad(Screen) with { Rotation = 1 }, false },
        { "under a partly filled one", Quad(Panel), Quad(Screen) with { Fill = UiFill.Horizontal, FillAmount = 1 }, false },
        { "under an opaque picture on the GPU", Quad(Panel), Quad(Screen, texture: Uploaded, opaque: true), true },
        { "under an opaque picture not yet uploaded", Quad(Panel), Quad(Screen, texture: OnItsWay, opaque: true), false },
        { "under a picture that may be see-through", Quad(Panel), Quad(Screen, texture: Uploaded), false },
        { "under a cover cut down by its clip", Quad(Panel), Quad(Screen) with { HasClip = true, Clip = new Rect(0, 0, 600, 720) }, false },
        { "clipped to inside the cover", Quad(Panel with { Width = 2000 }) with { HasClip = true, Clip = Panel }, Quad(Screen with { Width = 800 }), true },
        { "under a cover too small to count", Quad(new Rect(10, 10, 20, 20)), Quad(new Rect(0, 0, 60, 60)), false },
        { "a text whose bitmap stays inside", new UiDrawCommand { Kind = UiDrawKind.Text, Rect = Panel }, Quad(Screen), true },
        { "a text whose bitmap overflows the cover", new UiDrawCommand { Kind = UiDrawKind.Text, Rect = Panel }, Quad(Screen with { Width = 710 }), false },
        { "a rotated panel", Quad(Panel) with { Rotation = 45 }, Quad(Screen), false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_command_is_left_out_only_when_a_later_cover_certainly_hides_it(string what, UiDrawCommand under, UiDrawCommand over, bool hidden)
    {
        // The pattern also requires exactly two flags and that the cover itself is kept.
        Assert.True(Mark(Batch(under, over)) is [var h, false] && h == hidden, what);
        // Drawn the other way round, the cover is under: nothing is left out.
        Assert.Equal([false, false], Mark(Batch(over, under)));
    }

    [Fact]
    public void A_later_canvas_hides_an_earlier_ones_commands_and_each_cover_counts_on_its_own()
    {
        var menu = Batch(Quad(Panel), Quad(new Rect(900, 100, 100, 100)), Quad(new Rect(20, 20, 100, 100)));
        var overlay = Batch(Quad(new Rect(0, 0, 800, 720)), Quad(new Rect(850, 0, 430, 720)));
        // Each menu item lies wholly inside one overlay quad: the first and third within x 0 to
        // 800, the second, at x 900 to 1000, within 850 to 1280.
        Assert.Equal([true, true, true, false, false], Mark(menu, overlay));
        // Two covers side by side do not add up: a panel across both stays.
        Assert.Equal([false, false, false], Mark(Batch(Quad(new Rect(700, 100, 200, 100)), Quad(new Rect(0, 0, 800, 720)), Quad(new Rect(800, 0, 480, 720)))));
    }
}
