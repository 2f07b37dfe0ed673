/*
 * Checks what the UI hands to the renderer: each test builds canvases in its own UiWorld, calls
 * Collect and compares the batches and their draw commands with rectangles, clips, colours and
 * text styles worked out by hand. Several tests then change a property and collect again in the
 * same world, so they also show that a change reaches the next collection. A canvas yields a batch
 * even when nothing in it is drawn, which is why the hidden cases expect one batch without
 * commands rather than no batch.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Tests.Ui;

/// <summary>
/// Anchored positions count y upwards from the anchor, while command rectangles count y downwards
/// from the top left. In the default 1280x720 world a centred element of size (w, h) at (x, y)
/// therefore lands at (640 + x - w/2, 360 - y - h/2).
/// </summary>
public class DrawListTests
{
    /// <summary>
    /// Compares the four components separately, so a rectangle passes only if its position and its
    /// size are each within the tolerance.
    /// </summary>
    static void Near(Rect expected, Rect actual, float tol = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= tol && MathF.Abs(expected.Y - actual.Y) <= tol
            && MathF.Abs(expected.Width - actual.Width) <= tol && MathF.Abs(expected.Height - actual.Height) <= tol,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Collects afresh on each call and fails unless there is exactly one batch with exactly one
    /// command, so a test using it also proves that nothing else was drawn.
    /// </summary>
    static UiDrawCommand Only(UiWorld ui) => Assert.Single(Assert.Single(ui.Collect()).Commands);

    /// <summary>
    /// NaN needs its own case because it compares false with both bounds, so a plain pair of range
    /// checks would let it through; it must be stored as 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_clamped(float input, float stored)
    {
        using var ui = new UiWorld();
        var img = ui.Image(ui.Canvas(), "Timer", new Vector2(100, 100));
        img.FillAmount = input;
        Assert.Equal(stored, img.FillAmount);
    }

    [Fact]
    public void A_filled_image_emits_its_fill_in_top_left_pixels()
    {
        using var ui = new UiWorld();
        var img = ui.Image(ui.Canvas(), "Timer", new Vector2(200, 100), new Vector2(100, 50), Color.Red);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = 2;
        img.FillClockwise = false;
        img.FillAmount = 0.25f;

        var cmd = Only(ui);
        Assert.Equal(UiDrawKind.Quad, cmd.Kind);
        // The centre lies at (640 + 100, 360 - 50) = (740, 310), and taking off half of 200x100
        // gives the corner (640, 260).
        Near(new Rect(640, 260, 200, 100), cmd.Rect);
        Assert.Equal((UiFill.Radial360, 0.25f, 2, false), (cmd.Fill, cmd.FillAmount, cmd.FillOrigin, cmd.FillClockwise));
        Assert.Equal(Color.Red, cmd.Color);

        img.FillMethod = FillMethod.Horizontal;
        img.FillOrigin = 3; // only left (0) and right (1) exist
        Assert.Equal((UiFill.Horizontal, 1), (Only(ui).Fill, Only(ui).FillOrigin));

        // An empty fill covers nothing, so the command is left out altogether.
        img.FillAmount = 0;
        Assert.Empty(Assert.Single(ui.Collect()).Commands);
        // The stored amount is still 0 here, but a simple image ignores it: the command reports no
        // fill and a full amount of 1.
        img.Type = ImageType.Simple;
        Assert.Equal((UiFill.None, 1f), (Only(ui).Fill, Only(ui).FillAmount));
    }

    [Fact]
    public void Batches_come_in_sorting_order_and_commands_in_hierarchy_order()
    {
        using var ui = new UiWorld();
        var a = ui.Canvas("A", sortingOrder: 2);
        var b = ui.Canvas("B", sortingOrder: 1);
        var c = ui.Canvas("C", sortingOrder: 1);
        // Created last and with the default order, yet expected first: the world-space batch comes
        // ahead of the screen batches, which then follow by sorting order.
        var w = ui.Canvas("W", mode: RenderMode.WorldSpace);
        var panel = ui.Image(b, "Panel", new Vector2(300, 300), color: Color.Blue);
        ui.Image(panel, "Inner", new Vector2(10, 10), color: Color.Green);
        ui.Image(b, "After", new Vector2(20, 20), color: Color.Red);
        ui.Image(a, "OnA", new Vector2(20, 20), color: Color.White);

        var batches = ui.Collect();
        Assert.Equal([true, false, false, false], batches.Select(x => x.WorldSpace));
        Assert.Equal([0, 1, 1, 2], batches.Select(x => x.SortOrder));
        // Depth first: the panel, then its child, then the panel's next sibling, so that later
        // commands paint over earlier ones.
        Assert.Equal([Color.Blue, Color.Green, Color.Red], batches[1].Commands.Select(x => x.Color));
        Assert.Empty(batches[2].Commands); // C: same order as B, later in the hierarchy
        Assert.Single(batches[3].Commands);
        Assert.Equal((1280f, 720f), (batches[1].Width, batches[1].Height));
        _ = (c, w);

        // B and C share sorting order 1, so only their place in the hierarchy separates them;
        // moving B last swaps their batches.
        b.Transform.SetAsLastSibling(); // now after C in the hierarchy
        batches = ui.Collect();
        Assert.Empty(batches[1].Commands);
        Assert.Equal(3, batches[2].Commands.Count);
    }

    /// <summary>
    /// The image's own alpha is 0.8. With both groups it becomes 0.5 * 0.5 * 0.8 = 0.2; when the
    /// inner group ignores its parents the outer 0.5 drops out, leaving 0.4.
    /// </summary>
    [Theory]
    [InlineData(false, 0.2f)]
    [InlineData(true, 0.4f)]
    public void Canvas_group_alpha_multiplies_into_the_graphics_beneath(bool ignoreParents, float expected)
    {
        using var ui = new UiWorld();
        var outer = ui.Rect(ui.Canvas(), "Outer", new Vector2(100, 100));
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = ui.Rect(outer, "Inner", new Vector2(100, 100));
        var g = inner.GameObject.AddComponent<CanvasGroup>();
        g.Alpha = 0.5f;
        g.IgnoreParentGroups = ignoreParents;
        ui.Image(inner, "Img", new Vector2(10, 10), color: new Color(1, 1, 1, 0.8f));
        Assert.Equal(expected, Only(ui).Color.A, 4);

        g.Alpha = 0; // fully transparent graphics are left out
        Assert.Empty(Assert.Single(ui.Collect()).Commands);
    }

    [Fact]
    public void Masks_clip_what_is_beneath_and_drop_what_is_fully_outside()
    {
        using var ui = new UiWorld();
        var canvas = ui.Canvas();
        var view = ui.Image(canvas, "View", new Vector2(200, 200));
        view.GameObject.AddComponent<RectMask2D>();
        ui.Image(view, "Inside", new Vector2(50, 50));
        ui.Image(view, "Across", new Vector2(400, 50));
        ui.Image(view, "Outside", new Vector2(50, 50), new Vector2(500, 0));
        var nested = ui.Image(view, "Nested", new Vector2(100, 100), new Vector2(100, 0));
        // With its graphic hidden this mask emits no command of its own but still clips its child,
        // which is why four commands are expected and not five.
        nested.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        ui.Image(nested, "InNested", new Vector2(300, 300));

        var cmds = Assert.Single(ui.Collect()).Commands;
        Assert.Equal(4, cmds.Count); // view, inside, across, in-nested
        // The mask's own image is not clipped by the mask it carries; only what lies beneath it
        // is.
        Assert.False(cmds[0].HasClip);
        var clip = new Rect(540, 260, 200, 200);
        Near(clip, cmds[1].Clip);
        Assert.True(cmds[1].HasClip && cmds[2].HasClip);
        // The nested mask spans x 690 to 790 and the view ends at x 740, so 50 of its 100 pixels
        // remain; its height lies wholly inside the view.
        Near(new Rect(690, 310, 50, 100), cmds[3].Clip); // the two masks' overlap
        // The rectangle stays whole although it is clipped: the command carries the full shape and
        // the clip side by side.
        Near(new Rect(590, 210, 300, 300), cmds[3].Rect);
    }

    [Fact]
    public void Labels_emit_text_commands_scaled_with_the_canvas()
    {
        using var ui = new UiWorld(800, 600);
        var group = ui.Rect(ui.Canvas(), "Group", new Vector2(300, 100));
        group.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var label = ui.Rect(group, "Title", new Vector2(300, 100)).GameObject.AddComponent<Label>();
        label.Text = "Hello <b>there</b>";
        label.FontSize = 20;
        label.FontStyle = FontStyle.BoldAndItalic;
        label.Alignment = TextAnchor.MiddleRight;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        label.Color = new Color(1, 0, 0, 0.5f);
        label.Font = "Noto Serif";

        var cmd = Only(ui);
        Assert.Equal(UiDrawKind.Text, cmd.Kind);
        // The canvas scale at 800x600, which equals the geometric mean of the two ratios to
        // 1280x720: sqrt(800/1280 * 600/720) = sqrt(0.52083) = 0.72169.
        const float s = 0.72169f;
        Near(new Rect(400 - 150 * s, 300 - 50 * s, 300 * s, 100 * s), cmd.Rect, 0.05f);
        // The label's alpha of 0.5 times the group's 0.5. The command colour carries this product,
        // while the text style below keeps the label's colour at alpha 1, so the fade is not
        // counted twice.
        Assert.Equal(0.25f, cmd.Color.A, 4);
        var style = cmd.Text;
        Assert.Equal("Hello <b>there</b>", style.Text);
        Assert.Equal(20 * s, style.FontSize, 2);
        Assert.Equal(new Color(1, 0, 0, 1), style.Color);
        Assert.Equal(("Noto Serif", true, true), (style.Font, style.Bold, style.Italic));
        Assert.Equal((UiTextAlign.Right, UiTextVAlign.Middle, false, false, true), (style.Align, style.VAlign, style.Wrap, style.Truncate, style.RichText));
    }

    /// <summary>
    /// At 640x360 the canvas scale is 0.5, so 40 becomes 20 and 30px becomes 15 without its unit. A
    /// percentage is relative to the label size, which is scaled already, and must stay as written.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, "<size=40>Big</size> and <size=50%>half</size>", "<size=40>Big</size> and <size=50%>half</size>")]
    [InlineData(640, 360, "<size=40>Big</size> and <size=50%>half</size>", "<size=20>Big</size> and <size=50%>half</size>")]
    [InlineData(640, 360, "<size=30px>px</size>", "<size=15>px</size>")]
    public void Absolute_rich_text_sizes_scale_with_the_canvas_like_the_label_size(int w, int h, string text, string drawn)
    {
        using var ui = new UiWorld(w, h);
        var label = ui.Rect(ui.Canvas(), "Title", new Vector2(600, 100)).GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 24;
        Assert.Equal(drawn, Only(ui).Text.Text);
        // Compares references, not contents: two collections must hand out the very same string.
        Assert.Same(Only(ui).Text.Text, Only(ui).Text.Text); // rewritten once, not every frame
    }

    [Fact]
    public void Scale_rotation_and_preserved_aspect_shape_the_rectangle()
    {
        using var ui = new UiWorld();
        var canvas = ui.Canvas();
        var img = ui.Image(canvas, "Pic", new Vector2(200, 200));
        img.Sprite = new Sprite(new Texture(100, 50), new Rect(0, 0, 100, 50));
        img.PreserveAspect = true;
        // The sprite is twice as wide as it is high, so inside 200x200 it keeps the width, shrinks
        // to a height of 100 and is centred, moving its top from 260 to 310.
        Near(new Rect(540, 310, 200, 100), Only(ui).Rect);

        img.PreserveAspect = false;
        img.RectTransform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // Scaling works about the pivot, here the centre, so the rectangle shrinks evenly around
        // (640, 360).
        Near(new Rect(590, 310, 100, 100), Only(ui).Rect);

        img.RectTransform.LocalScale = Vector3.One;
        img.RectTransform.Pivot = Vector2.Zero;
        img.RectTransform.LocalEulerAngles = new Vector3(0, 0, 90);
        var cmd = Only(ui);
        // A quarter turn anticlockwise with y up is -90 degrees once y points down.
        Assert.Equal(-90f, cmd.Rotation, 3);
        // The pivot is flipped as well: the bottom left is (0, 0) with y up and (0, 1) from the
        // top.
        Assert.Equal(new Vector2(0, 1), cmd.Pivot);
        // The rectangle is given before rotation. Its bottom left corner sits on the pivot at
        // (640, 360), so its top is at 360 - 200 = 160; the turn is left to Rotation and Pivot.
        Near(new Rect(640, 160, 200, 200), cmd.Rect);
    }

    /// <summary>
    /// Rows count from the top, so v0 = 1 - y - h: for y = 0 and h = 0.5 that is 0.5, and for y =
    /// 0.5 and h = 0.5 it is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 0.5f, 0.5f, 0f, 0.5f)]   // the bottom-left quarter is the lower half of the rows
    [InlineData(0.25f, 0.5f, 0.5f, 0.5f, 0.25f, 0f)]
    public void Raw_images_turn_their_v_up_rectangle_into_texture_rows(float x, float y, float w, float h, float u0, float v0)
    {
        using var ui = new UiWorld();
        var raw = ui.Rect(ui.Canvas(), "Video", new Vector2(320, 180)).GameObject.AddComponent<RawImage>();
        raw.Texture = new Texture(16, 16);
        raw.UvRect = new Rect(x, y, w, h);
        var cmd = Only(ui);
        Assert.Same(raw.Texture, cmd.Texture);
        Assert.Equal(new Rect(u0, v0, w, h), cmd.Uv);
    }

    [Fact]
    public void World_space_canvases_carry_their_canvas_to_world_matrix()
    {
        using var ui = new UiWorld();
        var canvas = ui.Canvas("Panel", mode: RenderMode.WorldSpace);
        var root = canvas.RectTransform;
        root.SizeDelta = new Vector2(400, 300);
        root.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        root.Position = new Vector3(1, 2, 3);
        ui.Image(canvas, "Corner", new Vector2(100, 50), anchor: new Vector2(0, 1)).RectTransform.Pivot = new Vector2(0, 1);

        var batch = Assert.Single(ui.Collect());
        Assert.True(batch.WorldSpace);
        Assert.Equal((400f, 300f), (batch.Width, batch.Height));
        Near(new Rect(0, 0, 100, 50), Assert.Single(batch.Commands).Rect);
        // The canvas measures 4x3 world units (400x300 at 0.01) around (1, 2, 3). Canvas pixel (0,
        // 0) is the top left, hence (1 - 2, 2 + 1.5, 3); the opposite corner below proves that
        // pixel y runs down in the world.
        AssertNear(new Vector3(-1, 3.5f, 3), Vector3.Transform(Vector3.Zero, batch.CanvasToWorld));
        AssertNear(new Vector3(3, 0.5f, 3), Vector3.Transform(new Vector3(400, 300, 0), batch.CanvasToWorld));
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Camera_canvases_draw_into_the_cameras_target_at_its_size()
    {
        using var ui = new UiWorld();
        var cam = new GameObject(ui.World, "Cam").AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(640, 360);
        var canvas = ui.Canvas("Into texture", mode: RenderMode.ScreenSpaceCamera);
        canvas.WorldCamera = cam;
        // A size of zero with anchors on opposite corners stretches the image over the whole
        // canvas, so its rectangle shows the canvas size directly.
        var img = ui.Image(canvas, "Full", Vector2.Zero);
        img.RectTransform.AnchorMin = Vector2.Zero;
        img.RectTransform.AnchorMax = Vector2.One;

        var batch = Assert.Single(ui.Collect());
        Assert.Same(cam.TargetTexture, batch.Target);
        // The size comes from the camera's texture and not from the 1280x720 screen.
        Assert.Equal((640f, 360f), (batch.Width, batch.Height));
        Near(new Rect(0, 0, 640, 360), Assert.Single(batch.Commands).Rect);
    }
}
