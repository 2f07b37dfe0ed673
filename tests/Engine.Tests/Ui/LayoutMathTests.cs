/*
 * Checks the arithmetic that turns anchors, offsets, pivots and canvas scale into rectangles, both
 * in an element's own space and in screen pixels. One table of placements feeds two tests, which
 * use Place to build the element named in each row: one opens the window at its final size, the
 * other resizes it after layout. The remaining tests work out single cases by hand, mostly on the
 * default 1280 by 720 window, where one unit is one pixel.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Tests.Ui;

public class LayoutMathTests
{
    /// <summary>
    /// Expected values in the tables are rounded to two decimals, so the tolerance has to stay
    /// above that rounding error.
    /// </summary>
    const float Tol = 0.05f;

    static void Near(float expected, float actual, string what) =>
        Assert.True(MathF.Abs(expected - actual) <= Tol, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// Compares field by field so that a failure names the side that is off.
    /// </summary>
    static void Near(Rect expected, Rect actual)
    {
        Near(expected.X, actual.X, "x");
        Near(expected.Y, actual.Y, "y");
        Near(expected.Width, actual.Width, "width");
        Near(expected.Height, actual.Height, "height");
    }

    // Element placements authored for 1280x720, and where they land (bottom-left pixels) on two windows.
    // At 800x600 the default scaler gives sqrt(800/1280 * 600/720) = 0.72169 pixels per unit.
    public static TheoryData<string, int, int, float[]> Placements => new()
    {
        { "centred", 1280, 720, [540, 310, 200, 100] },
        { "centred", 800, 600, [327.83f, 263.92f, 144.34f, 72.17f] },
        { "top-right corner", 1280, 720, [1170, 660, 100, 50] },
        { "top-right corner", 800, 600, [720.61f, 556.70f, 72.17f, 36.08f] },
        { "stretched with margins", 1280, 720, [20, 20, 1240, 680] },
        { "stretched with margins", 800, 600, [14.43f, 14.43f, 771.13f, 571.13f] },
        { "bottom bar", 1280, 720, [0, 0, 1280, 80] },
        { "bottom bar", 800, 600, [0, 0, 800, 57.74f] },
        { "child of a centred panel, pivot bottom-left", 1280, 720, [545, 315, 50, 40] },
        { "child of a centred panel, pivot bottom-left", 800, 600, [331.44f, 267.53f, 36.08f, 28.87f] },
    };

    /// <summary>
    /// The names must match the rows of Placements. The panel child is built by the default branch,
    /// so any name without a case of its own ends up there as well.
    /// </summary>
    static RectTransform Place(UiWorld ui, Canvas canvas, string kind)
    {
        switch (kind)
        {
            case "centred":
                return ui.Rect(canvas, kind, new Vector2(200, 100));
            case "top-right corner":
                // Anchor and pivot are both the top-right corner, so the offset of -10 is a
                // margin: the left edge is 1280 - 10 - 100 = 1170 and the bottom 720 - 10 - 50 =
                // 660.
                return ui.Rect(canvas, kind, new Vector2(100, 50), new Vector2(-10, -10), anchor: Vector2.One, pivot: Vector2.One);
            case "stretched with margins":
                var s = ui.Stretch(canvas, kind);
                s.OffsetMin = new Vector2(20, 20);
                // The upper offset is measured from the top-right anchor, so an inset is negative.
                // The width is 1280 - 20 - 20 = 1240.
                s.OffsetMax = new Vector2(-20, -20);
                return s;
            case "bottom bar":
                // The anchors span the full width, so a width of 0 here means no difference from
                // the parent, not an empty bar.
                return ui.Rect(canvas, kind, new Vector2(0, 80), anchor: Vector2.Zero, anchorMax: new Vector2(1, 0), pivot: new Vector2(0.5f, 0));
            default:
                var panel = ui.Rect(canvas, "panel", new Vector2(200, 100));
                // The panel's bottom-left corner is at (540, 310), and the offset of 5 from it
                // gives (545, 315).
                return ui.Rect(panel, kind, new Vector2(50, 40), new Vector2(5, 5), anchor: Vector2.Zero, pivot: Vector2.Zero);
        }
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void Elements_land_where_the_anchors_and_scaler_put_them(string kind, int width, int height, float[] expected)
    {
        using var ui = new UiWorld(width, height);
        var rt = Place(ui, ui.Canvas(), kind);
        // No frame has run yet, so the rectangle has to be worked out when it is asked for.
        Near(new Rect(expected[0], expected[1], expected[2], expected[3]), UiScreen.ScreenRectOf(rt)!.Value);
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_resized_window_moves_elements_already_laid_out(string kind, int width, int height, float[] expected)
    {
        using var ui = new UiWorld(1920, 1080);
        var rt = Place(ui, ui.Canvas(), kind);
        // Reading the rectangle makes the element compute its place at 1920 by 1080 first, so the
        // check at the end fails if that earlier result survives the resize.
        _ = UiScreen.ScreenRectOf(rt);
        ui.World.Step();
        ui.World.ScreenWidth = width;
        ui.World.ScreenHeight = height;
        ui.World.Step();
        Near(new Rect(expected[0], expected[1], expected[2], expected[3]), UiScreen.ScreenRectOf(rt)!.Value);
    }

    [Fact]
    public void Local_rect_offsets_and_corners_agree()
    {
        using var ui = new UiWorld();
        var canvas = ui.Canvas();
        var rt = ui.Stretch(canvas, "s");
        rt.OffsetMin = new Vector2(20, 10);
        rt.OffsetMax = new Vector2(-40, -30);
        // The stretched size is 1280 - 20 - 40 by 720 - 10 - 30. The rectangle is measured from
        // the pivot at its centre, so it starts at minus half of each.
        Near(new Rect(-610, -340, 1220, 680), rt.Rect);
        // The size delta is OffsetMax minus OffsetMin, and with a centred pivot the anchored
        // position is their midpoint.
        Assert.Equal(new Vector2(-60, -40), rt.SizeDelta);
        Assert.Equal(new Vector2(-10, -10), rt.AnchoredPosition);
        Assert.Equal(new Vector2(20, 10), rt.OffsetMin);
        Assert.Equal(new Vector2(-40, -30), rt.OffsetMax);

        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Overlay canvases' world space is screen pixels: bottom-left, top-left, top-right, bottom-right.
        Assert.Equal(new Vector3(20, 10, 0), corners[0]);
        Assert.Equal(new Vector3(20, 690, 0), corners[1]);
        Assert.Equal(new Vector3(1240, 690, 0), corners[2]);
        Assert.Equal(new Vector3(1240, 10, 0), corners[3]);
    }

    [Fact]
    public void Changing_the_pivot_keeps_the_anchored_position_and_moves_the_rect()
    {
        using var ui = new UiWorld();
        var rt = ui.Rect(ui.Canvas(), "r", new Vector2(100, 100), new Vector2(0, 0));
        // The anchored position stays at the canvas centre, (640, 360). With a centred pivot the
        // bottom-left corner was at (590, 310); now that corner is the pivot and moves to the
        // centre.
        rt.Pivot = Vector2.Zero;
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition);
        Near(new Rect(640, 360, 100, 100), UiScreen.ScreenRectOf(rt)!.Value);
        Near(new Rect(0, 0, 100, 100), rt.Rect);
    }

    [Fact]
    public void Moving_an_element_through_its_world_position_moves_its_anchored_position()
    {
        using var ui = new UiWorld();
        var canvas = ui.Canvas();
        // With anchor and pivot both at the bottom-left corner, world position and anchored
        // position are the same numbers.
        var rt = ui.Rect(canvas, "r", new Vector2(100, 100), new Vector2(0, 0), anchor: Vector2.Zero, pivot: Vector2.Zero);
        _ = rt.Rect;
        rt.Position = new Vector3(300, 200, 0);
        Assert.Equal(new Vector2(300, 200), rt.AnchoredPosition);
        ui.World.Step();
        Near(new Rect(300, 200, 100, 100), UiScreen.ScreenRectOf(rt)!.Value);

        // Reparenting with the world position kept keeps it on screen too.
        var panel = ui.Rect(canvas, "panel", new Vector2(400, 400), new Vector2(100, 50));
        // The panel's bottom-left corner is at (540, 210), so staying at (300, 200) takes an
        // offset of (-240, -10) from it.
        rt.SetParent(panel, true);
        ui.World.Step();
        Near(new Rect(300, 200, 100, 100), UiScreen.ScreenRectOf(rt)!.Value);
    }

    [Fact]
    public void Setting_the_anchored_position_updates_the_transform_at_once()
    {
        using var ui = new UiWorld();
        var rt = ui.Rect(ui.Canvas(), "r", new Vector2(10, 10), anchor: Vector2.Zero);
        _ = rt.Rect;
        // No frame runs before the check, so the setter itself has to move the transform.
        rt.AnchoredPosition = new Vector2(70, 30);
        Assert.Equal(new Vector3(70, 30, 0), rt.Position);
    }

    /// <summary>
    /// Against the 1280 by 720 reference, a 2560 by 720 window has ratios of 2 across and 1 down.
    /// Weight 0 takes the width ratio and weight 1 the height ratio; Expand takes the smaller and
    /// Shrink the larger. Constant pixel size uses the scaler's own factor.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 2560, 720, 2f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 1f, 2560, 720, 1f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 2560, 1440, 2f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 0.5f, 2560, 720, 1f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Shrink, 0.5f, 2560, 720, 2f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 2560, 720, 1.5f)]
    public void Scaler_modes_give_the_expected_scale(CanvasScaleMode mode, ScreenMatchMode match, float weight, int w, int h, float expected)
    {
        using var ui = new UiWorld(w, h);
        var canvas = ui.Canvas();
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = mode;
        scaler.ScreenMatchMode = match;
        scaler.MatchWidthOrHeight = weight;
        // Set in every case, so the modes that follow the screen must also be seen to ignore it.
        scaler.ScaleFactor = 1.5f;
        Near(expected, canvas.ScaleFactor, "scale");
        var rect = canvas.RectTransform.Rect;
        // The canvas is measured in units, so its size is the window divided by the scale: 2560 /
        // 1.5 is about 1706.67.
        Near(w / expected, rect.Width, "canvas width");
        Near(h / expected, rect.Height, "canvas height");
    }

    [Fact]
    public void Screen_point_to_local_point_and_containment()
    {
        using var ui = new UiWorld(800, 600);
        var rt = ui.Rect(ui.Canvas(), "r", new Vector2(200, 100));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(400, 300), null, out var centre));
        Assert.True(centre.Length() < 1e-3f);
        // Half the width is 100 units, which is 72.17 pixels at this window's scale of 0.72169.
        // The local point comes back in units.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(400 + 72.17f, 300), null, out var edge));
        Near(100, edge.X, "right edge");
        // The right edge lies at 472.17 and the top at 336.08, so (470, 330) is just inside and x
        // = 475 just outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(470, 330)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(475, 300)));
    }
}
