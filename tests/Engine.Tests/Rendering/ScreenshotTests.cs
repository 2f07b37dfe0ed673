/*
 * Draws small scenes through the renderer of a shared window and compares pixels read back from
 * the frame with expected colours. A typical test passes a callback to window.Run, which builds a
 * World, places a camera and objects, draws, and returns the frame to be checked outside. Tests
 * about uploads and freed resources keep their checks inside the callback, because these alternate
 * with further draws. Sample positions follow from the projection: an object 1 m wide covers about
 * 624 px divided by its distance in metres, so moving a camera, object or window size means
 * working out the positions again. Some tests also save images for viewing by eye.
 */
using System.Diagnostics;
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using SkiaSharp;
using Xunit.Abstractions;

namespace HeritageTour.Engine.Tests.Rendering;

/// <summary>Draws real frames in the shared window and checks the pixels that prove each feature.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenshotTests(WindowFixture window, ITestOutputHelper output)
{
    /// <summary>
    /// A clear colour of 0.1 comes out as 0.1 x 255 = 25.5, stored as about 25. Tests that compare
    /// with this value must give their camera that same colour.
    /// </summary>
    static readonly (byte R, byte G, byte B) Background = (25, 25, 25);
    /// <summary>
    /// The middle of the window, where a point straight ahead of the camera lands.
    /// </summary>
    const int Cx = WindowFixture.Width / 2, Cy = WindowFixture.Height / 2;

    /// <summary>
    /// Puts the camera at the centre of a 50 m sphere seen from inside, so what a pixel shows
    /// depends on direction alone. Euler takes pitch before yaw, the reverse of this method's own
    /// parameters.
    /// </summary>
    static Camera PanoramaScene(World w, float yaw, float pitch)
    {
        var cam = RenderTestKit.MainCamera(w, Vector3.Zero, MathUtil.Euler(pitch, yaw, 0));
        RenderTestKit.MeshObject(w, "Panorama", MeshFactory.InsideSphere(50f, 96, 48),
            new Material(ShaderKind.Unlit) { MainTexture = RenderTestKit.Panorama() }, Vector3.Zero);
        return cam;
    }

    /// <summary>
    /// The bands are 45° wide and start at the seam behind the viewer, so the band is (yaw + 180) /
    /// 45 rounded down. The 50 px offset adds about 4.6° to the right: yaw 90 becomes 94.6, and
    /// 274.6 / 45 gives band 6. Without the offset, the samples at 90, -90 and 180 would sit
    /// exactly on a border between two bands.
    /// </summary>
    public static TheoryData<float, float, int, int, int, int> PanoramaCases => new()
    {
        // yaw, pitch, sample offset from the centre (x, y), band, shade (1 light top, 0 middle, -1 dark bottom)
        { 22.5f, 0, 50, 50, 4, 0 },    // just right of straight ahead
        { -22.5f, 0, 50, 50, 3, 0 },   // just left of it
        { 90f, 0, 50, 50, 6, 0 },      // to the right, +x
        { -90f, 0, 50, 50, 2, 0 },     // to the left, -x
        { 180f, 0, -50, 50, 7, 0 },    // behind, left of the seam
        { 180f, 0, 50, 50, 0, 0 },     // behind, right of the seam
        { 22.5f, -70, 50, 50, 4, 1 },  // looking up: the image's top
        { 22.5f, 70, 50, 50, 4, -1 },  // looking down: its bottom
    };

    /// <summary>
    /// Turns the camera inside the sphere and compares one patch near the centre with the band and
    /// shade the image should have there. A mirrored image would swap the bands to the left and
    /// right, and one upside down would swap light and dark.
    /// </summary>
    [DisplayTheory]
    [MemberData(nameof(PanoramaCases))]
    public void Panorama_sphere_shows_each_direction_of_the_image(float yaw, float pitch, int dx, int dy, int band, int shade)
    {
        var mean = window.Run(r =>
        {
            using var w = new World();
            PanoramaScene(w, yaw, pitch);
            var f = RenderTestKit.Draw(r, w);
            // Two cases look straight behind with the same view, so one of them is enough to save
            // the picture.
            if (yaw == 180 && dx < 0) r.SaveScreenshot(Artifacts.PathOf("panorama-behind.png"));
            if (pitch < 0) r.SaveScreenshot(Artifacts.PathOf("panorama-up.png"));
            return f.Mean(Cx + dx, Cy + dy, 4);
        });
        var c = RenderTestKit.Bands[band];
        // Turns the shade code into a row of a 512-row image: 0 is the top, 511 the bottom and 256
        // the middle. The tilted views look 70° up or down and not at the pole itself, so the end
        // rows are approximate and the tolerance of 30 takes up the difference.
        var want = RenderTestKit.Shade(c, shade > 0 ? 0 : shade < 0 ? 511 : 256, 512);
        Assert.True(RenderTestKit.Near(mean, want, 30), $"yaw {yaw} pitch {pitch}: saw {mean}, expected band {band} {want}");
    }

    /// <summary>
    /// The two cases expect opposite results from the same box, so a fixed difference between the
    /// faces could not pass both.
    /// </summary>
    [DisplayTheory]
    [InlineData(false, true)]  // no light in the scene: the default sun comes from the right
    [InlineData(true, false)]  // a light shining from the left
    public void Box_faces_turned_differently_to_the_light_differ_in_brightness(bool lightFromLeft, bool rightFaceBrighter)
    {
        var (left, right) = window.Run(r =>
        {
            using var w = new World();
            RenderTestKit.MainCamera(w, Vector3.Zero, Quaternion.Identity, new Color(0.1f, 0.1f, 0.1f));
            // Turning the box by 40° brings two side faces into view at different angles to the
            // light. Its even grey colour leaves the lighting as the reason for any difference
            // between them.
            RenderTestKit.MeshObject(w, "Box", MeshFactory.Box(1f), new Material(ShaderKind.SimpleLit) { Color = new Color(0.9f, 0.9f, 0.9f) },
                new Vector3(0, 0, 3), MathUtil.Euler(0, 40, 0));
            if (lightFromLeft)
            {
                var sun = new GameObject(w, "Sun");
                // The rotation looks along the direction the light travels. Its x of +1 means the
                // light moves to the right and so arrives from the left, slightly from above.
                sun.Transform.Rotation = MathUtil.LookRotation(new Vector3(1f, -0.5f, 0.3f), Vector3.UnitY);
                sun.AddComponent<Light>();
            }
            var f = RenderTestKit.Draw(r, w);
            r.SaveScreenshot(Artifacts.PathOf($"box-{(lightFromLeft ? "left" : "default")}-light.png"));
            // The box's edge nearest the camera falls at x ≈ 657; its faces span ≈ 491..657 and 657..783.
            return (f.Brightness(570, Cy, 6), f.Brightness(720, Cy, 6));
        });
        output.WriteLine($"left face {left:F0}, right face {right:F0}");
        // The background has a brightness of about 25, so a value above 40 shows that the sample
        // hit the box and that the face turned away is not black.
        Assert.True(left > 40 && right > 40, $"both faces should be lit or ambient, not background: {left:F0}, {right:F0}");
        // The faces must differ by more than 40 in the expected direction; a small difference
        // either way fails.
        Assert.True(rightFaceBrighter ? right - left > 40 : left - right > 40, $"left {left:F0}, right {right:F0}");
    }

    /// <summary>
    /// Draws several interface commands in one frame and samples a point inside and, where it
    /// matters, a point just outside each shape. The extra quads are placed clear of the sampled
    /// parts of the showcase interface.
    /// </summary>
    [DisplayFact]
    public void Overlay_quads_draw_in_their_rectangles_with_rounding_clipping_rotation_tint_and_text()
    {
        var f = window.Run(r =>
        {
            using var w = new World();
            RenderTestKit.MainCamera(w, Vector3.Zero, Quaternion.Identity, new Color(0.1f, 0.1f, 0.1f));
            var scene = new ShowcaseScene(); // only its interface is used here
            var b = scene.Ui.Batches[0];
            // The pivot is the rectangle's middle, (900, 320). After a quarter turn the 200 x 40
            // quad covers x 880..920 and y 220..420, so (900, 250) is filled and (820, 320),
            // inside the unturned rectangle, is empty.
            b.Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Quad, Rect = new Rect(800, 300, 200, 40), Color = new Color(0.2f, 0.6f, 1f), Rotation = 90, Pivot = new Vector2(0.5f, 0.5f) });
            // Half of red over the background gives 0.5 x 255 + 0.5 x 25 = 140 for red and 0.5 x
            // 25, about 13, for green and blue.
            b.Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Quad, Rect = new Rect(1100, 500, 100, 100), Color = new Color(1f, 0f, 0f, 0.5f) });
            r.UiSource = scene.Ui;
            var frame = RenderTestKit.Draw(r, w);
            r.SaveScreenshot(Artifacts.PathOf("overlay.png"));
            return frame;
        });
        Assert.True(RenderTestKit.Near(f.Mean(140, 100), (25, 217, 51), 12), "rounded quad's middle");
        // This point and the next are about equally far from the quad's left edge, so the pair
        // tells a rounded corner from a quad that is merely smaller or shifted.
        Assert.True(RenderTestKit.Near(f.Mean(42, 42, 1), Background, 12), "rounded-off corner stays background");
        Assert.True(RenderTestKit.Near(f.Mean(41, 100, 1), (25, 217, 51), 12), "straight edge between the corners is filled");
        Assert.True(RenderTestKit.Near(f.Mean(530, 100), (242, 77, 204), 12), "clipped quad inside its clip area");
        Assert.True(RenderTestKit.Near(f.Mean(640, 100), Background, 12), "clipped quad outside its clip area");
        Assert.True(RenderTestKit.Near(f.Mean(900, 250), (51, 153, 255), 12), "rotated quad stands upright after 90°");
        Assert.True(RenderTestKit.Near(f.Mean(820, 320), Background, 12), "rotated quad left its unrotated place");
        Assert.True(RenderTestKit.Near(f.Mean(1150, 550), (140, 13, 13), 12), "half-transparent red over the background");
        // Counts near-white pixels as ink and near-background pixels as gaps; the blended edges of
        // glyphs fall between the limits and count as neither. Requiring more gaps than ink
        // rejects a label drawn as a solid block, and the minimum of 500 rejects a missing one.
        int ink = 0, gaps = 0;
        var label = ShowcaseScene.Label;
        for (int y = (int)label.Y; y < label.YMax; y++)
            for (int x = (int)label.X; x < label.XMax; x++)
            {
                var p = f.At(x, y);
                if (p.R > 200 && p.G > 200 && p.B > 200) ink++;
                else if (p.R < 60 && p.G < 60 && p.B < 60) gaps++;
            }
        Assert.True(ink > 500 && gaps > ink, $"text: {ink} glyph pixels, {gaps} background pixels between them");
    }

    /// <summary>
    /// The fill starts at the origin side (0 bottom, 1 right, 2 top, 3 left) and sweeps 270°, so
    /// the empty quadrant is the last one the sweep would reach. With origin 2 and clockwise it
    /// passes top right, bottom right and bottom left, which leaves top left, quadrant 0.
    /// </summary>
    [DisplayTheory]
    [InlineData(2, true, 0)]   // from the top, clockwise: top-left left out
    [InlineData(2, false, 1)]  // from the top, anticlockwise: top-right left out
    [InlineData(0, true, 3)]   // from the bottom, clockwise: bottom-right left out
    [InlineData(1, true, 1)]   // from the right, clockwise: top-right left out
    [InlineData(3, false, 0)]  // from the left, anticlockwise: top-left left out
    public void Radial_fill_of_three_quarters_leaves_one_quadrant_empty(int origin, bool clockwise, int emptyQuadrant)
    {
        var f = window.Run(r =>
        {
            using var w = new World();
            RenderTestKit.MainCamera(w, Vector3.Zero, Quaternion.Identity, new Color(0.1f, 0.1f, 0.1f));
            var b = new UiDrawBatch();
            b.Commands.Add(new UiDrawCommand
            {
                Kind = UiDrawKind.Quad, Rect = new Rect(500, 200, 200, 200), Color = Color.White,
                Fill = UiFill.Radial360, FillAmount = 0.75f, FillOrigin = origin, FillClockwise = clockwise,
            });
            r.UiSource = new FixedUi(b);
            return RenderTestKit.Draw(r, w);
        });
        // Quadrants: 0 top-left, 1 top-right, 2 bottom-left, 3 bottom-right.
        (int X, int Y)[] centres = [(550, 250), (650, 250), (550, 350), (650, 350)];
        // Checking the filled quadrants as well as the empty one catches a fill of the wrong size,
        // not just one in the wrong place.
        for (int q = 0; q < 4; q++)
        {
            var want = q == emptyQuadrant ? Background : ((byte)255, (byte)255, (byte)255);
            Assert.True(RenderTestKit.Near(f.Mean(centres[q].X, centres[q].Y), want, 12), $"quadrant {q}: {f.Mean(centres[q].X, centres[q].Y)}");
        }
    }

    [DisplayFact]
    public void Render_texture_camera_shows_upright_on_a_quad_and_the_line_draws()
    {
        var f = window.Run(r =>
        {
            var scene = new ShowcaseScene();
            // The scene's world is what needs disposing, so it is held in a discarded variable
            // until the callback ends.
            using var _ = scene.World;
            return RenderTestKit.Draw(r, scene.World);
        });
        // The quad spans about x 752..952, y 297..497; the side camera sees its red box up and to the left.
        Assert.True(RenderTestKit.Near(f.Mean(797, 343), (242, 13, 13), 20), $"top left of the quad: {f.Mean(797, 343)}");
        // This corner shows what lies behind the box in the side camera's view. If the texture
        // were drawn upside down, the red would move away from the top left and the first check
        // would fail.
        Assert.True(RenderTestKit.Near(f.Mean(930, 475), (25, 51, 230), 20), $"bottom right of the quad: {f.Mean(930, 475)}");
        Assert.True(RenderTestKit.Near(f.Mean(640, 162, 1), (255, 255, 0), 30), $"line's middle point: {f.Mean(640, 162, 1)}");
    }

    [DisplayFact]
    public void Loaded_model_shows_its_texture_upright_and_unmirrored_from_the_front()
    {
        var f = window.Run(r =>
        {
            using var w = new World();
            // White colour and no lighting leave the texture's own colours on screen, so they can
            // be compared closely.
            var model = GlbLoader.Load(GlbLoaderTests.WriteModel(colour: Vector4.One, unlit: true));
            // Point filtering keeps neighbouring texels from blending, which would blur the
            // borders of the four coloured quarters.
            foreach (var t in model.Textures) t.Filter = FilterMode.Point;
            // No world is passed here, yet the model has to appear in w, so w must be created
            // before this call.
            GlbLoader.Instantiate(model, "model");
            // The quad's middle and the way its front faces, from the file's own placement.
            var world = GlbLoaderTests.ChildMatrix * GlbLoaderTests.ParentMatrix;
            // The file's space and the engine's differ in the direction of z, so points and
            // directions worked out from the file's matrices are flipped before use. The flip
            // comes after the transform, since the matrices belong to the file's space.
            static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);
            var centre = Mirror(Vector3.Transform(new Vector3(0.5f, 0.5f, 0.5f), world));
            // TransformNormal ignores the translation, as suits a direction. Normalizing removes
            // any scale, so front * 3 below is exactly 3 m.
            var front = Vector3.Normalize(Mirror(Vector3.TransformNormal(Vector3.UnitZ, world)));
            // The camera starts with no rotation and is turned by LookAt. Its place follows from
            // the model's matrices, so the test keeps looking at the front if the sample model's
            // placement changes.
            var cam = RenderTestKit.MainCamera(w, centre + front * 3, Quaternion.Identity, new Color(0.1f, 0.1f, 0.1f));
            cam.Transform.LookAt(centre);
            var frame = RenderTestKit.Draw(r, w);
            r.SaveScreenshot(Artifacts.PathOf("model.png"));
            return frame;
        });
        // The 2 m quad at 3 m spans about ±207 px; its quarters show red, green / blue, white.
        Assert.True(RenderTestKit.Near(f.Mean(Cx - 100, Cy - 100), (255, 0, 0), 10), $"top left {f.Mean(Cx - 100, Cy - 100)}");
        Assert.True(RenderTestKit.Near(f.Mean(Cx + 100, Cy - 100), (0, 255, 0), 10), $"top right {f.Mean(Cx + 100, Cy - 100)}");
        Assert.True(RenderTestKit.Near(f.Mean(Cx - 100, Cy + 100), (0, 0, 255), 10), $"bottom left {f.Mean(Cx - 100, Cy + 100)}");
        Assert.True(RenderTestKit.Near(f.Mean(Cx + 100, Cy + 100), (255, 255, 255), 10), $"bottom right {f.Mean(Cx + 100, Cy + 100)}");
    }

    /// <summary>
    /// Checks three things in one frame: the canvas matrix is applied with y the right way up,
    /// empty parts of the canvas stay clear, and depth is respected against meshes.
    /// </summary>
    [DisplayFact]
    public void World_space_canvas_draws_where_its_matrix_puts_it_behind_nearer_geometry()
    {
        var f = window.Run(r =>
        {
            using var w = new World();
            RenderTestKit.MainCamera(w, Vector3.Zero, Quaternion.Identity, new Color(0.1f, 0.1f, 0.1f));
            // The box's middle lands at x = 640 - 624 x 0.3 / 2, about 546, and y = 360 - 624 x
            // 0.15 / 2, about 313. The canvas behind that point is inside the red quad, so a
            // missing depth test would show red there instead of white.
            RenderTestKit.MeshObject(w, "Occluder", MeshFactory.Box(0.2f), new Material(ShaderKind.Unlit), new Vector3(-0.3f, 0.15f, 2f));
            // 200 x 100 canvas units, 1 cm each, top-left corner at (-1, 0.5, 3); canvas y runs down, world y up.
            var canvas = new UiDrawBatch { WorldSpace = true, Width = 200, Height = 100,
                CanvasToWorld = Matrix4x4.CreateScale(0.01f, -0.01f, 1f) * Matrix4x4.CreateTranslation(-1f, 0.5f, 3f) };
            // The matrix takes canvas point (100, 50) to (0, 0, 3), the middle of the screen, so
            // red fills the canvas's top left quarter and green its bottom right. Flipping one
            // axis would put a colour into the top right quarter, which is checked to be empty.
            canvas.Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Quad, Rect = new Rect(0, 0, 100, 50), Color = new Color(1f, 0f, 0f) });
            canvas.Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Quad, Rect = new Rect(100, 50, 100, 50), Color = new Color(0f, 1f, 0f) });
            r.UiSource = new FixedUi(canvas);
            var frame = RenderTestKit.Draw(r, w);
            r.SaveScreenshot(Artifacts.PathOf("world-canvas.png"));
            return frame;
        });
        // The canvas spans about x 432..848, y 256..464 on screen.
        Assert.True(RenderTestKit.Near(f.Mean(500, 340), (255, 0, 0), 10), $"top-left quad {f.Mean(500, 340)}");
        Assert.True(RenderTestKit.Near(f.Mean(744, 412), (0, 255, 0), 10), $"bottom-right quad {f.Mean(744, 412)}");
        Assert.True(RenderTestKit.Near(f.Mean(744, 308), Background, 10), $"nothing top right {f.Mean(744, 308)}");
        Assert.True(RenderTestKit.Near(f.Mean(547, 313), (255, 255, 255), 10), $"the nearer box hides the canvas {f.Mean(547, 313)}");
    }

    /// <summary>
    /// A box only 1.2 m away shifts clearly between the two eyes. The mid-grey background keeps it
    /// distinct from the black around the lenses.
    /// </summary>
    static Camera NearBoxScene(World w)
    {
        var cam = RenderTestKit.MainCamera(w, Vector3.Zero, Quaternion.Identity, new Color(0.5f, 0.5f, 0.5f));
        RenderTestKit.MeshObject(w, "Near Box", MeshFactory.Box(0.3f), new Material(ShaderKind.Unlit) { Color = new Color(1f, 0f, 0f) }, new Vector3(0, 0, 1.2f));
        return cam;
    }

    /// <summary>
    /// The limits are loose so that box pixels softened by the lens distortion still count, while
    /// grey and black do not.
    /// </summary>
    static bool Red((int R, int G, int B) p) => p.R > 180 && p.G < 60 && p.B < 60;

    /// <summary>
    /// Draws the same scene plain, in VR and in VR with the head turned, then measures where the
    /// red box lies in each half of the window.
    /// </summary>
    [DisplayFact]
    public void Vr_view_draws_two_distorted_eyes_side_by_side_with_parallax_and_head_turn()
    {
        // The order matters: the plain frame comes before VR is switched on, and the stereo frame
        // before the head turns, as both changes stay in force for later draws.
        var (mono, stereo, turned) = window.Run(r =>
        {
            using var w = new World();
            NearBoxScene(w);
            var vr = w.GetOrAddService<VrViewer>();
            var m = RenderTestKit.Draw(r, w);
            vr.SetVrView(true);
            var s = RenderTestKit.Draw(r, w);
            r.SaveScreenshot(Artifacts.PathOf("vr-near-box.png"));
            vr.ApplyMouseDelta(100, 0); // 15° to the right
            var t = RenderTestKit.Draw(r, w);
            return (m, s, t);
        });
        Assert.True(Red(mono.At(Cx, Cy)), "without VR the box sits in the middle");
        // Shows that black corners do not come from the scene, so finding them in the VR frame
        // points to the lens shape.
        Assert.False(RenderTestKit.Near(mono.Mean(4, 4), (0, 0, 0), 10), "without VR the corners show the background");

        const int half = WindowFixture.Width / 2, h = WindowFixture.Height;
        Assert.True(Red(stereo.At(half / 2, Cy)) && Red(stereo.At(half + half / 2, Cy)), "each eye shows the box in its middle");
        // Takes the two top corners of the left eye's half and the two bottom corners of the right
        // eye's half, a few pixels in from the edges.
        foreach (var (x, y) in new[] { (3, 3), (half - 4, 3), (half + 3, h - 4), (2 * half - 4, h - 4) })
            Assert.True(RenderTestKit.Near(stereo.Mean(x, y, 2), (0, 0, 0), 8), $"lens edge at ({x},{y}) is black");

        // The mean x of the red pixels in one half, measured from that half's middle; positive
        // means to the right. With no red pixel there is no value, and the test fails here.
        double left = stereo.CentroidX(0, 0, half, h, Red)!.Value - half / 2.0;
        double right = stereo.CentroidX(half, 0, 2 * half, h, Red)!.Value - (half + half / 2.0);
        output.WriteLine($"box offset from each eye's middle: left eye {left:F1} px, right eye {right:F1} px");
        // The left eye sits to the left, so it sees a near object further to the right than the right eye does.
        Assert.True(left - right > 20, $"parallax between the eyes: {left:F1} vs {right:F1}");

        // Measured as for the left eye above, so the two offsets can be compared directly; the
        // change must exceed 60 px to the left.
        double turnedLeft = turned.CentroidX(0, 0, half, h, Red)!.Value - half / 2.0;
        Assert.True(turnedLeft < left - 60, $"turning the head right moves the box left: {left:F1} -> {turnedLeft:F1}");
    }

    /// <summary>
    /// Follows GPU copies through their life: first upload, changed contents, disposal and a
    /// resized render target. Each change is followed by a draw, because the renderer brings its
    /// copies up to date while drawing.
    /// </summary>
    [DisplayFact]
    public void Changed_and_disposed_resources_are_uploaded_again_or_freed()
    {
        window.Run(r =>
        {
            using var w = new World();
            RenderTestKit.MainCamera(w, Vector3.Zero, Quaternion.Identity, new Color(0.1f, 0.1f, 0.1f));
            var tex = Texture.Solid(8, 8, new Color(0f, 1f, 0f));
            var quad = MeshFactory.Quad(1f, 1f);
            RenderTestKit.MeshObject(w, "Quad", quad, new Material(ShaderKind.Unlit) { MainTexture = tex }, new Vector3(0, 0, 2));
            var f = RenderTestKit.Draw(r, w);
            Assert.True(RenderTestKit.Near(f.Mean(Cx, Cy), (0, 255, 0), 10), "first upload");
            // At 2 m the quad is 624 / 2 = 312 px wide and reaches 156 px from the centre, so 250
            // px is outside. Doubling the vertices below moves the edge to 312 px and the same
            // point falls inside.
            Assert.True(RenderTestKit.Near(f.Mean(Cx + 250, Cy), Background, 10), "quad is 1 m wide at 2 m");

            // The same texture object gets new pixels, so the renderer has to notice the change
            // and cannot rely on having seen the object before.
            tex.SetPixels(Texture.Solid(8, 8, new Color(0f, 0f, 1f)).Pixels!, 8, 8);
            quad.Vertices = quad.Vertices.Select(v => v * 2).ToArray();
            f = RenderTestKit.Draw(r, w);
            Assert.True(RenderTestKit.Near(f.Mean(Cx, Cy), (0, 0, 255), 10), "new pixels reach the screen");
            Assert.True(RenderTestKit.Near(f.Mean(Cx + 250, Cy), (0, 0, 255), 10), "new vertices reach the screen");

            // Makes sure there is a GPU copy to free, or the null check after disposal would prove
            // nothing.
            Assert.NotNull(tex.BackendHandle);
            tex.Dispose();
            // The disposed texture is still set on the quad's material, so this draw also has to
            // cope with that.
            RenderTestKit.Draw(r, w);
            Assert.Null(tex.BackendHandle);

            var target = new RenderTexture(64, 32);
            var side = new GameObject(w, "Side").AddComponent<Camera>();
            // Drawing this camera is what creates the GPU target, at the size of the texture it is
            // given.
            side.TargetTexture = target;
            RenderTestKit.Draw(r, w);
            var first = (GpuTarget)target.BackendHandle!;
            Assert.Equal((64, 32), (first.Target.Texture.Width, first.Target.Texture.Height));
            // Resizing keeps the RenderTexture object, so the handle is read again after the next
            // draw to get the target of the new size.
            target.Resize(128, 16);
            RenderTestKit.Draw(r, w);
            var second = (GpuTarget)target.BackendHandle!;
            Assert.Equal((128, 16), (second.Target.Texture.Width, second.Target.Texture.Height));
        });
    }

    [DisplayFact]
    public void Textures_beyond_the_size_limit_are_scaled_down_and_big_ones_arrive_over_several_frames()
    {
        window.Run(r =>
        {
            using var w = new World();
            RenderTestKit.MainCamera(w, Vector3.Zero, Quaternion.Identity);
            // The width is 808 over whatever limit the renderer reports, so the texture is too
            // wide on any machine. The array holds 4 bytes per pixel.
            var wide = new Texture(r.MaxTextureSize + 808, 64, new byte[(r.MaxTextureSize + 808) * 64 * 4]);
            var big = new Texture(4096, 4096, new byte[4096 * 4096 * 4]);
            RenderTestKit.MeshObject(w, "Wide", MeshFactory.Quad(), new Material(ShaderKind.Unlit) { MainTexture = wide }, new Vector3(-1, 0, 3));
            RenderTestKit.MeshObject(w, "Big", MeshFactory.Quad(), new Material(ShaderKind.Unlit) { MainTexture = big }, new Vector3(1, 0, 3));
            int frames = 0;
            // The body runs before the test because nothing is pending until a frame has drawn the
            // textures. The limit of 600 frames ends the loop if the uploads never finish.
            do { w.Step(); r.Render(w); frames++; } while (r.Uploads.PendingCount > 0 && frames < 600);
            output.WriteLine($"64 MB texture took {frames} frames at {r.Uploads.BytesPerMillisecond / 1000:F0} MB/s measured");
            Assert.True(frames > 1, "a 64 MB upload is spread over frames");
            var g = (GpuTexture)wide.BackendHandle!;
            Assert.Equal(r.MaxTextureSize, g.Texture.Width);
            // The height shrinks in the same ratio as the width. With a limit of 16384 that is 64
            // x 16384 / 17192, which is 60 in whole numbers, so 59 to 61 passes and either way of
            // rounding is accepted.
            Assert.InRange(g.Texture.Height, 64 * r.MaxTextureSize / (r.MaxTextureSize + 808) - 1, 64 * r.MaxTextureSize / (r.MaxTextureSize + 808) + 1);
            Assert.NotNull(big.BackendHandle);
        });
    }

    [DisplayFact]
    public void A_texture_asked_up_soon_goes_to_the_gpu_before_anything_draws_it_and_shows_without_an_upload_when_drawn()
    {
        window.Run(r =>
        {
            using var w = new World();
            RenderTestKit.MainCamera(w, Vector3.Zero, Quaternion.Identity);
            // 2048x1024 (8 MB) takes the queued road, which otherwise starts only once something draws it.
            var green = Texture.Solid(2048, 1024, new Color(0, 1, 0));
            // Allows the pixels in memory to be dropped after the upload, which is checked below.
            green.KeepPixels = false;
            r.UploadSoon(green);
            int frames = 0;
            // The world holds just a camera, so a handle that appears here comes from the request
            // and not from drawing.
            do { w.Step(); r.Render(w); frames++; } while (green.BackendHandle == null && frames < 60);
            Assert.NotNull(green.BackendHandle);
            // Equal versions mean the GPU has the current contents.
            Assert.Equal(green.Version, green.BackendVersion);
            Assert.Null(green.Pixels); // on the GPU, so the copy in memory is gone

            RenderTestKit.MeshObject(w, "Picture", MeshFactory.Quad(4, 4), new Material(ShaderKind.Unlit) { MainTexture = green }, new Vector3(0, 0, 2));
            var f = RenderTestKit.Draw(r, w);
            Assert.True(RenderTestKit.Near(f.Mean(Cx, Cy), (0, 255, 0), 10), "drawn in its first frame");
            // An empty queue after the draw shows that the existing copy was used and no second
            // upload was started.
            Assert.Equal(0, r.Uploads.PendingCount);

            // A texture gone before its turn is simply dropped.
            var gone = Texture.Solid(2048, 1024, new Color(1, 0, 0));
            r.UploadSoon(gone);
            // Disposed before any frame has run, so the request is still waiting; the next draw
            // must remove it without creating a GPU texture.
            gone.Dispose();
            RenderTestKit.Draw(r, w);
            Assert.Null(gone.BackendHandle);
            Assert.Equal(0, r.Uploads.PendingCount);
        });
    }

    [DisplayFact]
    public void A_big_texture_shows_in_the_frame_it_is_first_drawn_and_its_freed_room_serves_the_next_of_that_size()
    {
        window.Run(r =>
        {
            using var w = new World();
            RenderTestKit.MainCamera(w, Vector3.Zero, Quaternion.Identity);
            // 2048x1024 is 8 MB: above the size that goes up whole at once, so it takes the queued road.
            var red = Texture.Solid(2048, 1024, new Color(1, 0, 0));
            var quad = RenderTestKit.MeshObject(w, "Picture", MeshFactory.Quad(4, 4), new Material(ShaderKind.Unlit) { MainTexture = red }, new Vector3(0, 0, 2));
            // One step and one render by hand, so the frame read back is certain to be the first
            // that draws the picture.
            w.Step();
            r.Render(w);
            var first = r.ReadLastFrame()!.Value;
            Assert.True(RenderTestKit.Near(new Frame(first.Rgba, first.Width, first.Height).Mean(Cx, Cy, 4), (255, 0, 0)), "the picture is in the first frame that draws it");

            // The next picture of the same size takes over the freed room: it must show itself, not the old pixels.
            uint room = ((GpuTexture)red.BackendHandle!).Texture.Id;
            // The GPU id is noted before disposal, since a disposed texture loses its handle once
            // a frame is drawn.
            red.Dispose();
            var blue = Texture.Solid(2048, 1024, new Color(0, 0, 1));
            quad.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = blue;
            var f = RenderTestKit.Draw(r, w);
            Assert.True(RenderTestKit.Near(f.Mean(Cx, Cy, 4), (0, 0, 255)), $"saw {f.Mean(Cx, Cy, 4)} after the swap");
            // The same id proves that the room was reused, while the blue pixels above prove that
            // its old contents were replaced.
            Assert.Equal(room, ((GpuTexture)blue.BackendHandle!).Texture.Id);
            blue.Dispose();
            // One more frame lets the renderer deal with the disposed texture before the world
            // goes.
            RenderTestKit.Draw(r, w);
        });
    }

    [DisplayFact]
    public void Showcase_screenshot_is_saved_as_the_last_frame_and_frame_rate_is_measured()
    {
        var path = Artifacts.PathOf("showcase.png");
        var (frame, saved) = window.Run(r =>
        {
            var scene = new ShowcaseScene();
            using var _ = scene.World;
            r.UiSource = scene.Ui;
            r.ShowVrButton = true;
            var f = RenderTestKit.Draw(r, scene.World, 3);
            // Must come before Measure, which draws many more frames; the file would otherwise no
            // longer match the frame returned for comparison.
            bool ok = r.SaveScreenshot(path);
            Measure(r, scene.World, "showcase");
            scene.World.GetOrAddService<VrViewer>().SetVrView(true);
            RenderTestKit.Draw(r, scene.World);
            r.SaveScreenshot(Artifacts.PathOf("showcase-vr.png"));
            Measure(r, scene.World, "showcase in VR");
            return (f, ok);
        });
        Assert.True(saved);
        using var png = SKBitmap.Decode(path);
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (png.Width, png.Height));
        // PNG loses nothing, so the pixels must be exactly equal, with no tolerance. The points
        // are spread over the window, so a flipped or shifted image is likely to differ at one of
        // them.
        foreach (var (x, y) in new[] { (140, 100), (Cx, Cy), (850, 400), (1200, 30) })
        {
            var p = png.GetPixel(x, y);
            Assert.Equal(frame.At(x, y), (p.Red, p.Green, p.Blue));
        }
    }

    /// <summary>
    /// Steps and draws for about two seconds and reports two figures: frames per second over the
    /// whole time, steps included, and the mean of the renderer's own draw times. For example, 240
    /// frames in 2 s with 960 ms of drawing gives 120 fps and 4.00 ms. It reports and asserts
    /// nothing, as speed depends on the machine.
    /// </summary>
    void Measure(RaylibRenderer r, World w, string what)
    {
        var sw = Stopwatch.StartNew();
        int frames = 0;
        double draw = 0;
        while (sw.Elapsed.TotalSeconds < 2) { w.Step(); r.Render(w); frames++; draw += r.LastFrameMilliseconds; }
        var line = $"{what}: {frames / sw.Elapsed.TotalSeconds:F0} fps, {draw / frames:F2} ms per frame to draw (window {WindowFixture.Width}x{WindowFixture.Height}, 4x MSAA asked)";
        output.WriteLine(line);
        // Appends, so results of earlier runs stay in the file for comparison.
        File.AppendAllText(Artifacts.PathOf("fps.txt"), $"{DateTime.Now:yyyy-MM-dd HH:mm} {line}{Environment.NewLine}");
    }
}
