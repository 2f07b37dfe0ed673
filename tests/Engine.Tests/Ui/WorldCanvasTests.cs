/*
 * Checks pointer hits, clicks and screen positions for canvases placed in the 3D world. Scene sets
 * up the camera and one board, or adds a further board to an existing UiWorld; the tests then add
 * buttons and click at screen points through the scripted pointer. With the camera at z = -10, the
 * world origin appears at the screen centre, (640, 360). The last test builds its canvas without
 * Scene, because it needs a world with no camera.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Tests.Ui;

public class WorldCanvasTests
{
    /// <summary>A camera 10 units in front of a 4x3-unit world canvas (400x300 canvas units at 0.01).</summary>
    static (UiWorld Ui, Camera Camera, Canvas Canvas) Scene(Vector3? canvasPosition = null, string name = "Board", UiWorld? existing = null)
    {
        var ui = existing ?? new UiWorld();
        // An existing world already has its main camera, so a second call adds just the canvas.
        if (existing == null)
        {
            var camGo = new GameObject(ui.World, "Main Camera") { Tag = "MainCamera" };
            camGo.AddComponent<Camera>();
            camGo.Transform.Position = new Vector3(0, 0, -10);
        }
        var canvas = ui.Canvas(name, mode: RenderMode.WorldSpace);
        var root = canvas.RectTransform;
        root.SizeDelta = new Vector2(400, 300);
        root.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        root.Position = canvasPosition ?? Vector3.Zero;
        return (ui, Camera.MainOf(ui.World)!, canvas);
    }

    [Fact]
    public void A_screen_point_through_the_camera_hits_and_clicks_a_world_button()
    {
        var (ui, cam, canvas) = Scene();
        using var _ = ui;
        // Canvas offset (100, 50) at scale 0.01 puts the button's centre at world (1, 0.5, 0), the
        // point used below.
        var (button, clicks) = ui.Button(canvas, "Info", new Vector2(100, 100), new Vector2(100, 50));

        var expected = cam.WorldToScreenPoint(new Vector3(1, 0.5f, 0));
        var point = UiScreen.ScreenPointOf(button.RectTransform)!.Value;
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), point) < 0.01f);
        Assert.Equal(point, UiScreen.ScreenPointOf(button.RectTransform, cam)!.Value);

        var hits = new List<RaycastResult>();
        ui.Events.RaycastAll(new PointerEventData(ui.Events) { Position = point }, hits);
        var hit = hits[0];
        Assert.Equal("Info", hit.GameObject!.Name);
        // This is the straight-line distance from the camera, sqrt(1 + 0.25 + 100) = 10.06, not
        // the depth of 10.
        Assert.Equal(Vector3.Distance(cam.Transform.Position, new Vector3(1, 0.5f, 0)), hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(1, 0.5f, 0), hit.WorldPosition) < 0.01f);

        ui.Click(point);
        Assert.Equal(1, clicks.Count);

        // The button is 1x1 world units at 10 units: about 62 pixels tall on a 720-pixel, 60 degree view.
        var rect = UiScreen.ScreenRectOf(button.RectTransform)!.Value;
        Assert.InRange(rect.Height, 60f, 64f);
        Assert.True(rect.Contains(point));

        // One world unit is about 62 pixels here, so the canvas top is near y = 453 while this
        // point is near 591.
        ui.Click(point + new Vector2(0, 200)); // above the canvas
        Assert.Equal(1, clicks.Count);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_canvas_seen_from_behind_is_skipped_unless_reversed_graphics_count(bool ignoreReversed, int expectedClicks)
    {
        var (ui, _, canvas) = Scene();
        using var _ = ui;
        // Turning about the centre leaves the button under the screen centre, with its back to the
        // camera.
        canvas.RectTransform.LocalEulerAngles = new Vector3(0, 180, 0);
        canvas.GetComponent<GraphicRaycaster>()!.IgnoreReversedGraphics = ignoreReversed;
        var (_, clicks) = ui.Button(canvas, "Back", new Vector2(100, 100));
        ui.Click(new Vector2(640, 360));
        Assert.Equal(expectedClicks, clicks.Count);
    }

    [Fact]
    public void Screen_canvases_come_before_world_canvases_and_nearer_world_canvases_first()
    {
        var (ui, _, far) = Scene(new Vector3(0, 0, 5), "Far");
        using var _ = ui;
        // The boards overlap at the screen centre, 10 and 15 units from the camera.
        var near = Scene(Vector3.Zero, "Near", ui).Canvas;
        var (_, farClicks) = ui.Button(far, "F", new Vector2(100, 100));
        var (_, nearClicks) = ui.Button(near, "N", new Vector2(100, 100));
        ui.Click(new Vector2(640, 360));
        Assert.Equal((0, 1), (farClicks.Count, nearClicks.Count));

        var overlay = ui.Canvas("Hud");
        var (_, hudClicks) = ui.Button(overlay, "H", new Vector2(100, 100));
        ui.Click(new Vector2(640, 360));
        // Counts add up over both clicks: the near button keeps its 1 and the overlay alone takes
        // the second click.
        Assert.Equal((0, 1, 1), (farClicks.Count, nearClicks.Count, hudClicks.Count));
    }

    [Fact]
    public void Without_a_camera_a_world_canvas_cannot_be_hit_or_located()
    {
        using var ui = new UiWorld();
        var canvas = ui.Canvas("Board", mode: RenderMode.WorldSpace);
        var (button, clicks) = ui.Button(canvas, "Info", new Vector2(100, 100));
        ui.Click(new Vector2(640, 360));
        Assert.Equal(0, clicks.Count);
        Assert.Null(UiScreen.ScreenRectOf(button.RectTransform));
        Assert.False(UiScreen.TryLocate(button.GameObject, out _));
    }
}
