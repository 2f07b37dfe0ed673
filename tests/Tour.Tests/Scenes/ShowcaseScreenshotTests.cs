using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Rendering.Text;
using HeritageTour.Engine.Ui;
using SkiaSharp;

namespace HeritageTour.Tests.Scenes;

/// <summary>
/// The app run in a real window on the showcase, checked pixel by pixel against where the scene puts
/// things (worked out by building the same scene headless at the same size).
/// </summary>
public class ShowcaseScreenshotTests
{
    const double Tolerance = 12;

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_window_shows_the_panorama_the_controls_and_shaped_devanagari(int width, int height)
    {
        var png = WindowedApp.ArtifactPath($"showcase-{width}x{height}.png");
        WindowedApp.Run(SceneNames.Showcase, width, height, "wait 1", $"screenshot {png}", "quit");
        var shot = Screenshot.Load(png);
        Assert.Equal((width, height), (shot.Width, shot.Height));

        using var s = new ShowcaseLayout(width, height);
        AssertPanorama(shot, s, Color.White);
        AssertControls(shot, s);
        AssertShapedDevanagari(shot, s);
    }

    [WindowFact]
    public void Taps_in_the_window_choose_a_light_and_slide_the_panel_in()
    {
        var png = WindowedApp.ArtifactPath("showcase-after-taps-1280x720.png");
        WindowedApp.Run(SceneNames.Showcase, 1280, 720,
            "wait 1",
            "tap OptionsDropdown", "wait 0.3",
            "tap Content/#2", "wait 0.3",
            "expect-text DropdownValueLabel Light: Dusk",
            "tap PanelButton", "wait 0.8",
            "expect-text PanelButton Hide panel",
            $"screenshot {png}",
            "quit");
        var shot = Screenshot.Load(png);

        using var s = new ShowcaseLayout(1280, 720);
        ((RectTransform)s.Object("AnimatedPanel").Transform).AnchoredPosition = ShowcaseScene.PanelShown;
        var theme = UiTheme.Dark;
        AssertColor(shot, s.PointIn("AnimatedPanel/Accent", 0.5f, 0.5f), theme.Accent, "the slid-in panel's accent strip");
        var ink = shot.InkBounds(s.PointIn("AnimatedTitle", 0, 0).X, s.PointIn("AnimatedTitle", 0, 0).Y,
            s.PointIn("AnimatedTitle", 1, 1).X, s.PointIn("AnimatedTitle", 1, 1).Y, p => p.R + p.G + p.B > 600);
        Assert.True(ink != null, "the slid-in panel's title is not drawn");
        // Dusk warms the whole panorama: every clear view of it is the picture times the dusk tint.
        AssertPanorama(shot, s, ShowcaseScene.LightOptions[2].Tint);
    }

    /// <summary>
    /// Where nothing is in front of the panorama, the window shows the panorama's picture in the direction
    /// the camera looks through that pixel (times the sphere's tint); there is clear sky above and meadow below.
    /// </summary>
    static void AssertPanorama(Screenshot shot, ShowcaseLayout s, Color tint)
    {
        var occupied = s.OccupiedRects();
        var wrong = new List<string>();
        int sky = 0, ground = 0;
        for (int y = 6; y < shot.Height - 6; y += 12)
            for (int x = 6; x < shot.Width - 6; x += 12)
            {
                if (occupied.Any(r => r.X - 6 <= x && x <= r.XMax + 6 && r.Y - 6 <= y && y <= r.YMax + 6)) continue;
                var dir = s.ViewDirection(x, y);
                var texel = s.TexelOf(dir);
                if (!s.PanoramaIsSmoothAround(texel)) continue;
                var t = s.PanoramaColor(texel);
                var expected = (t.R * tint.R, t.G * tint.G, t.B * tint.B);
                var got = shot.Mean(x, y);
                if (!Near(got, expected)) wrong.Add($"({x},{y}) shows {Fmt(got)} where the panorama has {Fmt(expected)}");
                if (dir.Y > 0.2f && t.B > t.R && t.B > t.G) sky++;
                if (dir.Y < -0.1f && t.G > t.R && t.G > t.B) ground++;
            }
        Assert.True(wrong.Count == 0, $"{wrong.Count} panorama samples are off:\n{string.Join("\n", wrong.Take(12))}");
        Assert.True(sky >= 4 && ground >= 4, $"too little clear view to judge the panorama: {sky} sky and {ground} meadow samples");
    }

    /// <summary>Controls show in their own colours where the layout puts them, with the tints, fills and fades they stand for.</summary>
    static void AssertControls(Screenshot shot, ShowcaseLayout s)
    {
        var theme = UiTheme.Dark;
        AssertColor(shot, s.PointIn("PanelButton", 0.08f, 0.5f), theme.Accent, "the primary button");
        AssertColor(shot, s.PointIn("OptionsDropdown", 0.7f, 0.5f), theme.Surface, "the dropdown");
        AssertColor(shot, s.PointIn("FovSlider/Handle Slide Area/Handle", 0.5f, 0.5f), theme.Handle, "the slider's handle");
        AssertColor(shot, s.PointIn("FovSlider/Fill Area/Fill", 0.5f, 0.5f), theme.Accent, "the slider's fill");
        AssertColor(shot, s.PointIn("TurnToggle/Background/Box", 0.5f, 0.5f), theme.Surface, "the unticked check box");
        AssertColor(shot, s.PointIn("PlainImage", 0.5f, 0.5f), s.Get<Image>("PlainImage").Color, "the plain image");
        AssertColor(shot, s.PointIn("RoundedImage", 0.5f, 0.5f), s.Get<Image>("RoundedImage").Color, "the rounded image");
        AssertColor(shot, s.PointIn("ProgressFill", 0.04f, 0.5f), theme.Accent, "the progress bar's filled start");
        AssertColor(shot, s.PointIn("ProgressFill", 0.97f, 0.5f), theme.Track, "the progress bar's empty end");
        AssertColor(shot, s.PointIn("WorldLabel/Plate/Accent", 0.5f, 0.5f), theme.Accent, "the world-space sign's accent strip", 30, radius: 0);

        // A rounded corner leaves its corner pixel to what lies behind.
        var (cx, cy) = s.PointIn("RoundedImage", 0, 0);
        Assert.False(Near(shot.Mean(cx + 1, cy + 1, 0), Rgb(s.Get<Image>("RoundedImage").Color), 40), "the rounded image has square corners");

        // The locked button is its surface colour faded by the disabled tint over the panel.
        var (lx, ly) = s.PointIn("DisabledButton", 0.08f, 0.5f);
        var behind = Blend(PanoramaAt(s, lx, ly), theme.Panel);
        var d = theme.Tints.DisabledColor;
        AssertColor(shot, (lx, ly), Blend(behind, new Color(theme.Surface.R * d.R, theme.Surface.G * d.G, theme.Surface.B * d.B, d.A)), "the locked button");

        // The hint is faded by its canvas group: panel colour at 0.6 of its own alpha over the panorama.
        var (fx, fy) = s.PointIn("FadedPanel", 0.07f, 0.5f);
        var faded = theme.Panel with { A = theme.Panel.A * s.Get<CanvasGroup>("FadedPanel").Alpha };
        AssertColor(shot, (fx, fy), Blend(PanoramaAt(s, fx, fy), faded), "the faded hint");

        // Pictures: a gallery card's postcard and the raw image show their textures' own pixels.
        AssertPicture(shot, s, "ThumbGrid/Card01/Picture", s.Get<Image>("ThumbGrid/Card01/Picture").Sprite!.Texture, new Rect(0, 0, 1, 1), 0.5f, 0.12f);
        var raw = s.Get<RawImage>("RawPicture");
        var uv = raw.UvRect;
        AssertPicture(shot, s, "RawPicture", raw.Texture!, new Rect(uv.X, 1 - uv.Y - uv.Height, uv.Width, uv.Height), 0.5f, 0.15f);

        // The title's rich text colours its diamond in the accent colour.
        var title = s.ScreenRect("TitleLabel");
        int accentInk = 0;
        for (int y = (int)title.Y; y < (int)title.YMax; y++)
            for (int x = (int)title.X; x < (int)title.XMax; x++)
                if (Near(shot.At(x, y), Rgb(theme.Accent), 30)) accentInk++;
        Assert.True(accentInk >= 12, $"no accent-coloured ink in the title (found {accentInk} pixels)");
    }

    /// <summary>
    /// The Devanagari label's ink matches the engine's HarfBuzz-shaped rendering of it, and not the same
    /// text drawn glyph by glyph without shaping (where the vowel sign ि would follow its consonant and the
    /// conjunct म्ब would come apart into a full म, a virama and ब).
    /// </summary>
    static void AssertShapedDevanagari(Screenshot shot, ShowcaseLayout s)
    {
        var label = s.Get<Label>("DevanagariLabel");
        var rect = s.ScreenRect("DevanagariLabel");
        float px = label.FontSize * s.Get<Canvas>("ShowcaseCanvas").ScaleFactor;
        var style = label.StyleAt(px);

        var shaped = ShapedText.Rasterize(style, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
        Assert.NotNull(shaped);
        var shapedMask = Mask.FromAlpha(shaped.Rgba, shaped.Width, shaped.Height);
        var naiveMask = Unshaped(style.Text, px);
        Assert.True(shapedMask.Overlap(naiveMask) < 0.6, "the shaped and unshaped renderings are too alike to tell apart");

        // Light text on the dark card: ink is whatever is much brighter than the card.
        var screenMask = Mask.FromScreen(shot, rect, p => p.R + p.G + p.B > 3 * 150);
        Assert.True(screenMask.Width > 0, "no ink in the Devanagari label");
        var where = shapedMask.BoundsIn(rect.X + shaped.OffsetX, rect.Y + shaped.OffsetY);
        Assert.True(Math.Abs(screenMask.Left - where.X) <= 2 && Math.Abs(screenMask.Top - where.Y) <= 2
                    && Math.Abs(screenMask.Width - shapedMask.Width) <= 2 && Math.Abs(screenMask.Height - shapedMask.Height) <= 2,
            $"ink at {screenMask.Left},{screenMask.Top} {screenMask.Width}x{screenMask.Height}; shaped text would be at {where.X:0},{where.Y:0} {shapedMask.Width}x{shapedMask.Height}, unshaped {naiveMask.Width}x{naiveMask.Height}");
        double toShaped = screenMask.Overlap(shapedMask), toNaive = screenMask.Overlap(naiveMask);
        Assert.True(toShaped > 0.8 && toNaive < toShaped - 0.2, $"ink overlaps the shaped rendering by {toShaped:0.00} and the unshaped one by {toNaive:0.00}");
    }

    /// <summary>The text drawn by Skia glyph by glyph from the font's character map, with no shaping.</summary>
    static Mask Unshaped(string text, float size)
    {
        var face = FontLibrary.Shared.GetDevanagariFace(TextStyle.Normal) ?? throw new InvalidOperationException("no Devanagari font");
        using var font = new SKFont(face.Typeface, size);
        int w = (int)(size * text.Length), h = (int)(size * 3);
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            canvas.DrawText(text, size, size * 2, font, paint);
        }
        return Mask.FromAlpha(bmp.Bytes, w, h);
    }

    /// <summary>Where ink is, cropped to its bounding box.</summary>
    sealed class Mask(bool[] ink, int left, int top, int width, int height)
    {
        public int Left => left;
        public int Top => top;
        public int Width => width;
        public int Height => height;

        public bool this[int x, int y] => x >= 0 && y >= 0 && x < width && y < height && ink[y * width + x];

        /// <summary>The bounds when the cropped picture's source is placed at a point.</summary>
        public Rect BoundsIn(float x, float y) => new(x + left, y + top, width, height);

        public static Mask FromAlpha(byte[] rgba, int w, int h) => Crop((x, y) => rgba[(y * w + x) * 4 + 3] >= 128, 0, 0, w, h);

        public static Mask FromScreen(Screenshot shot, Rect r, Func<(int R, int G, int B), bool> test) =>
            Crop((x, y) => test(shot.At(x, y)), (int)r.X - 2, (int)r.Y - 2, (int)r.XMax + 2, (int)r.YMax + 2);

        static Mask Crop(Func<int, int, bool> at, int x0, int y0, int x1, int y1)
        {
            int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (at(x, y)) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y); }
            if (maxX < 0) return new Mask([], 0, 0, 0, 0);
            int w = maxX - minX + 1, h = maxY - minY + 1;
            var ink = new bool[w * h];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    ink[y * w + x] = at(minX + x, minY + y);
            return new Mask(ink, minX, minY, w, h);
        }

        /// <summary>Intersection over union of the two masks with their bounding boxes' top-left corners laid on each other.</summary>
        public double Overlap(Mask o)
        {
            int both = 0, either = 0;
            for (int y = 0; y < Math.Max(height, o.Height); y++)
                for (int x = 0; x < Math.Max(width, o.Width); x++)
                {
                    bool a = this[x, y], b = o[x, y];
                    if (a && b) both++;
                    if (a || b) either++;
                }
            return either == 0 ? 0 : both / (double)either;
        }
    }

    static void AssertPicture(Screenshot shot, ShowcaseLayout s, string path, Texture tex, Rect uv, float fx, float fy)
    {
        var p = s.PointIn(path, fx, fy);
        var px = tex.Pixels!;
        int tx = (int)((uv.X + uv.Width * fx) * tex.Width), ty = (int)((uv.Y + uv.Height * fy) * tex.Height);
        int i = (ty * tex.Width + tx) * 4;
        AssertColor(shot, p, (px[i], px[i + 1], px[i + 2]), $"'{path}' at its texture's pixel {tx},{ty}", 16);
    }

    static (double R, double G, double B) PanoramaAt(ShowcaseLayout s, int x, int y) => s.PanoramaColor(s.TexelOf(s.ViewDirection(x, y)));

    /// <summary>A colour with alpha laid over an opaque one, as the renderer blends.</summary>
    static (double R, double G, double B) Blend((double R, double G, double B) below, Color over) =>
        (below.R + (over.R * 255 - below.R) * over.A, below.G + (over.G * 255 - below.G) * over.A, below.B + (over.B * 255 - below.B) * over.A);

    static (double R, double G, double B) Rgb(Color c) => (c.R * 255, c.G * 255, c.B * 255);

    static void AssertColor(Screenshot shot, (int X, int Y) p, Color expected, string what, double tolerance = Tolerance, int radius = 1) =>
        AssertColor(shot, p, Rgb(expected), what, tolerance, radius);

    static void AssertColor(Screenshot shot, (int X, int Y) p, (double R, double G, double B) expected, string what, double tolerance = Tolerance, int radius = 1)
    {
        var got = shot.Mean(p.X, p.Y, radius);
        Assert.True(Near(got, expected, tolerance), $"{what} at ({p.X},{p.Y}) shows {Fmt(got)}, expected {Fmt(expected)}");
    }

    static bool Near((double R, double G, double B) a, (double R, double G, double B) b, double tolerance = Tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    static bool Near((int R, int G, int B) a, (double R, double G, double B) b, double tolerance) => Near(((double)a.R, (double)a.G, (double)a.B), b, tolerance);

    static string Fmt((double R, double G, double B) c) => $"({c.R:0},{c.G:0},{c.B:0})";
}
