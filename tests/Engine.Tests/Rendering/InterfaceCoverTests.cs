using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Tests.Rendering;

/// <summary>What later opaque rectangles hide is left out, and the picture stays what drawing everything gives.</summary>
[Collection(WindowCollection.Name)]
public sealed class InterfaceCoverTests(WindowFixture window)
{
    static UiDrawCommand Quad(float x, float y, float w, float h, Color c, float radius = 0) =>
        new() { Kind = UiDrawKind.Quad, Rect = new Rect(x, y, w, h), Color = c, CornerRadius = radius };

    [DisplayFact]
    public void Hidden_commands_are_left_out_and_what_shows_is_unchanged()
    {
        var (f, stats) = window.Run(r =>
        {
            using var w = new World();
            RenderTestKit.MainCamera(w, Vector3.Zero, Quaternion.Identity, new Color(0.1f, 0.1f, 0.1f));
            var b = new UiDrawBatch();
            // A green panel with a caption, then a red rectangle over both: neither needs drawing.
            b.Commands.Add(Quad(100, 100, 300, 300, new Color(0, 1, 0)));
            b.Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Text, Rect = new Rect(120, 120, 200, 40), Color = Color.White, Text = new UiTextStyle("hidden", 24, Color.White) });
            b.Commands.Add(Quad(50, 50, 400, 400, new Color(1, 0, 0)));
            // A blue panel under a half see-through white one: both draw and blend.
            b.Commands.Add(Quad(600, 100, 300, 300, new Color(0, 0, 1)));
            b.Commands.Add(Quad(550, 50, 400, 400, new Color(1, 1, 1, 0.5f)));
            // A plain rounded yellow panel (drawn without blending): its corners stay background.
            b.Commands.Add(Quad(1000, 100, 200, 200, new Color(1, 1, 0), radius: 40));
            r.UiSource = new FixedUi(b);
            var frame = RenderTestKit.Draw(r, w);
            return (frame, r.LastStats);
        });
        Assert.Equal(2, stats.UiCommandsHidden);
        Assert.Equal(4, stats.UiCommands);
        Assert.True(RenderTestKit.Near(f.Mean(250, 250), (255, 0, 0), 6), $"under the red cover: {f.Mean(250, 250)}");
        Assert.True(RenderTestKit.Near(f.Mean(750, 250), (128, 128, 255), 8), $"blue under half white: {f.Mean(750, 250)}");
        Assert.True(RenderTestKit.Near(f.Mean(570, 70), (140, 140, 140), 8), $"background under half white: {f.Mean(570, 70)}");
        Assert.True(RenderTestKit.Near(f.Mean(1100, 200), (255, 255, 0), 6), $"rounded panel: {f.Mean(1100, 200)}");
        Assert.True(RenderTestKit.Near(f.Mean(1003, 103, 1), (25, 25, 25), 6), $"its corner: {f.Mean(1003, 103, 1)}");
    }
}
