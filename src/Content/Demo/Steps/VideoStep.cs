/*
 * Plans and renders the intro and the place films, one frame at a time. Plan fixes the frame
 * counts and stamps, and defers the work to Intro or PlaceFilm. Each of these hands
 * VideoEncoder.Encode a callback that computes the whole picture from the frame number alone, so
 * no state is carried between frames. The callbacks share small helpers: Window, Fade and Ease
 * shape timing, while Text and Band draw the words.
 */
using HeritageTour.Content.Demo.Building;
using HeritageTour.Content.Demo.Painting;
using HeritageTour.Content.Demo.Site;
using SkiaSharp;

namespace HeritageTour.Content.Demo.Steps;

/// <summary>
/// The short films: one per place with a video (two slow camera moves across the place, its name and
/// a few facts, a soft tone track) and the start scene's intro (the Earth turning to Nepal, then the title).
/// </summary>
public sealed class VideoStep : IBuildStep
{
    /// <summary>Changes whenever the videos would come out differently for the same inputs.</summary>
    public const string Recipe = "video-v3";

    /// <summary>
    /// Base pitches in hertz for the place films' sound; the place's seed picks one, so a place
    /// keeps its tone from build to build.
    /// </summary>
    static readonly double[] Tones = [174.6, 196.0, 220.0, 261.6, 293.7];

    /// <inheritdoc/>
    public string Name => "videos";

    // Each ffmpeg encode uses four threads; three at once fill the machine without thrashing it.
    /// <inheritdoc/>
    public int MaxParallelism(BuildContext context) => Math.Clamp(context.Cores / 4, 1, 3);

    /// <inheritdoc/>
    public IReadOnlyList<BuildOutput> Plan(BuildContext context)
    {
        var profile = context.Site.Profile;
        var (w, h) = profile.Video;
        int fps = profile.VideoFps;
        var outputs = new List<BuildOutput>();
        // Frames must be whole, so the length is rounded here, and the films work out their
        // seconds again from the count to stay in step with it.
        int introFrames = (int)Math.Round(profile.IntroSeconds * fps);
        // The intro's words, colours and timings are constants in the code, so a change to them
        // reaches the stamp only through Recipe.
        outputs.Add(new BuildOutput(ContentLayout.IntroVideo, BuildStamp.Of(Recipe, "intro", w, h, fps, introFrames),
            (path, cancel) => Intro(path, w, h, fps, introFrames, cancel), introFrames * w * (double)h / (512 * 320) / 40));
        int frames = (int)Math.Round(profile.VideoSeconds * fps);
        foreach (var place in context.Site.Places.Where(p => p.HasVideo))
        {
            var p = place;
            // Name, region and facts are in the stamp because Titles draws them into the picture.
            outputs.Add(new BuildOutput(ContentLayout.Video(place.Slug),
                BuildStamp.Of(Recipe, place.Scene, place.Seed, place.Name, place.Region, place.Facts, w, h, fps, frames),
                (path, cancel) => PlaceFilm(path, p, w, h, fps, frames, cancel), frames * w * (double)h / (512 * 320) / 40));
        }
        return outputs;
    }

    /// <summary>
    /// Paints two oversized stills once and makes all motion by cropping them, which spares
    /// rendering the scene for every frame.
    /// </summary>
    static void PlaceFilm(string path, DemoPlace place, int w, int h, int fps, int frames, CancellationToken cancel)
    {
        var times = Enum.GetValues<TimeOfDay>();
        var scene = place.Scene;
        // The spare size is the room for the camera to move. At 1280 by 720 the first strip is
        // 2560 by 806, twice the width for the pan, and the second is 1664 by 936, for the push.
        int stripAw = w * 2, stripAh = (int)(h * 1.12), stripBw = (int)(w * 1.3), stripBh = (int)(h * 1.3);
        // The two stills take times of day two places apart among the first four, so the halves of
        // a film always differ in light.
        using var stripA = PictureComposer.Render(scene, place.Seed, Shots.Framed(scene, stripAw, stripAh, 0, 92, times[place.Seed % 4], 1.05), stripAw, stripAh);
        using var stripB = PictureComposer.Render(scene, place.Seed, Shots.Framed(scene, stripBw, stripBh, -30, 62, times[(place.Seed + 2) % 4], 0.9), stripBw, stripBh);
        using var imageA = SKImage.FromBitmap(stripA);
        using var imageB = SKImage.FromBitmap(stripB);
        double seconds = frames / (double)fps;
        string tone = VideoEncoder.BowlTones(Tones[place.Seed % Tones.Length], 5 + place.Seed % 3);
        // The moves scale by less than two, where plain linear filtering is sharp and cheap.
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        VideoEncoder.Encode(path, w, h, fps, frames, tone, (frame, bitmap) =>
        {
            double t = frame / (double)fps, half = seconds / 2;
            using var canvas = new SKCanvas(bitmap);
            canvas.Clear(SKColors.Black);
            // First move: a slow pan across the wide view; second: a gentle push towards the subject.
            double a = Ease(Math.Clamp(t / (half + 0.5), 0, 1));
            float cropW = stripAw * 0.5f, cropH = cropW * h / w;
            var srcA = SKRect.Create((float)((stripAw - cropW) * a), (stripAh - cropH) * 0.5f, cropW, cropH);
            double b = Ease(Math.Clamp((t - half + 0.5) / (half + 0.5), 0, 1));
            // The crop shrinks to 82 percent about a fixed centre, from 1664 to about 1364 pixels
            // wide for a 1280 wide film, so it stays wider than the frame and is never enlarged.
            float zoom = (float)(1 - 0.18 * b), bw = stripBw * zoom, bh = bw * h / w;
            var srcB = SKRect.Create((stripBw - bw) / 2, (stripBh - bh) / 2, bw, bh);
            var dst = SKRect.Create(0, 0, w, h);
            float mix = (float)Math.Clamp((t - (half - 0.5)) / 1.0, 0, 1);
            using (var paint = new SKPaint())
            {
                // The first picture stays opaque underneath while the second gains alpha over it;
                // fading both would let the black background through.
                if (mix < 1) canvas.DrawImage(imageA, srcA, dst, sampling, paint);
                if (mix > 0)
                {
                    paint.Color = new SKColor(255, 255, 255, (byte)(mix * 255));
                    canvas.DrawImage(imageB, srcB, dst, sampling, paint);
                }
            }
            // The fade comes after the titles so that it darkens the words as well.
            Titles(canvas, place, w, h, t, seconds);
            Fade(canvas, w, h, t, seconds);
        }, cancel);
    }

    /// <summary>
    /// Shows the name and region first, then one fact at a time in five second slots. Each fact
    /// lasts 4.2 seconds, so one is gone before the next begins.
    /// </summary>
    static void Titles(SKCanvas canvas, DemoPlace place, int w, int h, double t, double seconds)
    {
        float margin = w * 0.05f;
        float titleAlpha = Window(t, 0.4, Math.Min(5.5, seconds - 0.3), 0.6);
        if (titleAlpha > 0)
        {
            Band(canvas, w, h, titleAlpha);
            using var font = Typography.Fit(Typography.Title, place.Name, h * 0.09f, w * 0.8f);
            using var sub = new SKFont(Typography.Sans, h * 0.034f);
            Text(canvas, place.Name, margin, h - margin - h * 0.05f, font, titleAlpha);
            Text(canvas, place.Region, margin, h - margin, sub, titleAlpha);
        }
        for (int i = 0; i < place.Facts.Count; i++)
        {
            double start = 6.5 + i * 5;
            // Starts only grow, so the first fact that lacks room ends the loop. In a 20 second
            // film facts start at 6.5 and 11.5; the third would need to run to 20.5 and is
            // dropped.
            if (start + 4 > seconds) break;
            float alpha = Window(t, start, start + 4.2, 0.6);
            if (alpha <= 0) continue;
            Band(canvas, w, h, alpha);
            using var font = Typography.Fit(Typography.Sans, place.Facts[i], h * 0.045f, w - 2 * margin);
            Text(canvas, place.Facts[i], margin, h - margin, font, alpha);
        }
    }

    static void Intro(string path, int w, int h, int fps, int frames, CancellationToken cancel)
    {
        var globe = new Globe(2024);
        double seconds = frames / (double)fps;
        VideoEncoder.Encode(path, w, h, fps, frames, VideoEncoder.BowlTones(196, 6), (frame, bitmap) =>
        {
            // Movement and titles follow u, the share of the film gone by, so they stretch with
            // its length; the glow's pulse and the opening fade run in real seconds.
            double t = frame / (double)fps, u = t / seconds;
            // The globe turns until Nepal faces the viewer, then drifts aside for the title.
            double turn = Ease(Math.Clamp(u / 0.55, 0, 1));
            double spin = -70 + (Globe.NepalLongitude + 70) * turn;
            // The sideways drift starts at half time, just before the turn ends at 0.55, so the
            // two motions blend. The centre goes from 50 to 28 percent of the width, clearing the
            // right side for the title.
            double aside = Ease(Math.Clamp((u - 0.5) / 0.25, 0, 1));
            float radius = (float)(h * (0.33 + 0.07 * turn));
            float cx = (float)(w * (0.5 - 0.22 * aside)), cy = h * 0.5f;
            // Appears between 30 and 50 percent of the film, then pulses between 0.5 and 1 about
            // every 1.6 seconds.
            float glow = (float)Math.Clamp((u - 0.3) / 0.2, 0, 1) * (0.75f + 0.25f * (float)Math.Sin(t * 4));
            // The globe is painted before the words, and nothing here clears the bitmap, which the
            // encoder reuses for every frame; the frame relies on Paint for its background.
            globe.Paint(bitmap, cx, cy, radius, spin, glow);
            using var canvas = new SKCanvas(bitmap);
            float titleAlpha = (float)Math.Clamp((u - 0.55) / 0.1, 0, 1), subAlpha = (float)Math.Clamp((u - 0.65) / 0.1, 0, 1);
            float x = w * 0.56f;
            if (titleAlpha > 0)
            {
                using var font = Typography.Fit(Typography.Title, "HeritageTour", h * 0.12f, w * 0.4f);
                Text(canvas, "HeritageTour", x, h * 0.5f, font, titleAlpha);
            }
            if (subAlpha > 0)
            {
                using var font = new SKFont(Typography.SansBold, h * 0.055f);
                using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0xf2, 0xc1, 0x4e, (byte)(subAlpha * 255)) };
                canvas.DrawText("Nepal", x + h * 0.005f, h * 0.5f + h * 0.09f, SKTextAlign.Left, font, paint);
                using var small = new SKFont(Typography.Sans, h * 0.03f);
                Text(canvas, "World heritage  \u00b7  Spiritual sites  \u00b7  National parks", x + h * 0.005f, h * 0.5f + h * 0.15f, small, subAlpha * 0.85f);
            }
            // The maximum value tells Fade to leave out the closing fade, so the intro ends on the
            // lit title.
            if (t < 0.6) Fade(canvas, w, h, t, double.MaxValue);
        }, cancel);
    }

    /// <summary>
    /// Draws a blurred shadow first and the white text over it. Offset and blur scale with the font
    /// size, so the look holds at any video size.
    /// </summary>
    static void Text(SKCanvas canvas, string text, float x, float y, SKFont font, float alpha)
    {
        using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, (byte)(alpha * 140)), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(1, font.Size * 0.05f)) };
        canvas.DrawText(text, x + font.Size * 0.03f, y + font.Size * 0.05f, SKTextAlign.Left, font, shadow);
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, (byte)(alpha * 255)) };
        canvas.DrawText(text, x, y, SKTextAlign.Left, font, paint);
    }

    /// <summary>
    /// Darkens the lower 40 percent of the frame behind the words, from clear at the top edge to at
    /// most 150 of 255 at the bottom, in step with the text's alpha.
    /// </summary>
    static void Band(SKCanvas canvas, int w, int h, float alpha)
    {
        using var paint = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, h * 0.6f), new SKPoint(0, h),
                [new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, (byte)(alpha * 150))], SKShaderTileMode.Clamp),
        };
        canvas.DrawRect(0, h * 0.6f, w, h * 0.4f, paint);
    }

    static void Fade(SKCanvas canvas, int w, int h, double t, double seconds)
    {
        // Takes the darker of the opening fade over 0.6 seconds and the closing one over 0.8. In a
        // 20 second film both 0.3 and 19.6 come out half black.
        double black = Math.Max(1 - t / 0.6, seconds == double.MaxValue ? 0 : 1 - (seconds - t) / 0.8);
        if (black <= 0) return;
        using var paint = new SKPaint { Color = new SKColor(0, 0, 0, (byte)(Math.Clamp(black, 0, 1) * 255)) };
        canvas.DrawRect(0, 0, w, h, paint);
    }

    /// <summary>
    /// Rises over ramp, holds at 1 and falls again before end; outside the span the negative value
    /// is clamped to 0. With start 0.4 and ramp 0.6, t = 0.7 gives 0.5.
    /// </summary>
    static float Window(double t, double start, double end, double ramp) =>
        (float)Math.Clamp(Math.Min((t - start) / ramp, (end - t) / ramp), 0, 1);

    /// <summary>
    /// Smooth start and stop for input from 0 to 1, which callers ensure by clamping: 0.25 gives
    /// about 0.16, and 0.5 stays 0.5.
    /// </summary>
    static double Ease(double x) => x * x * (3 - 2 * x);
}
