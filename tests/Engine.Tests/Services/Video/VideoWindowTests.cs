/*
 * Plays a real clip into a RawImage stretched over the whole window and checks the drawn picture
 * by its colours. The delegate given to window.Run builds a world, steps and renders it while the
 * clip plays, then pauses the player and returns one drawn frame. The assertions work on that
 * frame afterwards: a row near the top must hold five bar colours, and a row near the bottom must
 * be mostly saturated. The fact attribute skips the test when a display or the clip tools are
 * missing.
 */
using System.Diagnostics;
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services.Video;
using HeritageTour.Engine.Tests.Rendering;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Tests.Services.Video;

/// <summary>A fact that needs a display as well as ffmpeg and libvlc.</summary>
public sealed class VideoWindowFactAttribute : FactAttribute
{
    public VideoWindowFactAttribute()
    {
        // The first missing need gives the skip reason, so the clip tools are looked at only when
        // there is a display.
        if (!WindowFixture.HasDisplay) Skip = "no display (run under xvfb-run to draw)";
        else if (TestClips.Unavailable != null) Skip = TestClips.Unavailable;
    }
}

/// <summary>A real clip played into a raw image and drawn in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class VideoWindowTests(WindowFixture window)
{
    [VideoWindowFact]
    public void A_playing_clip_shows_in_the_window_upright_with_its_colours()
    {
        var frame = window.Run(r =>
        {
            using var w = new World();
            w.ScreenWidth = WindowFixture.Width;
            w.ScreenHeight = WindowFixture.Height;
            RenderTestKit.MainCamera(w, Vector3.Zero, Quaternion.Identity, new Color(0.1f, 0.1f, 0.1f));
            var canvas = DefaultControls.CreateCanvas(w);
            var screen = new GameObject(w, "Screen");
            var rt = screen.AddComponent<RectTransform>();
            rt.SetParent(canvas.Transform, false);
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
            screen.AddComponent<RawImage>();
            var player = screen.AddComponent<VideoPlayer>();
            player.PlayOnAwake = false;
            player.Url = TestClips.ThreeSeconds;
            r.UiSource = w.GetOrAddService<UiSystem>();
            player.Play();
            var watch = Stopwatch.StartNew();
            // Ends at ten shown frames or after ten seconds, whichever comes first, so a player
            // that never starts cannot hang the run.
            while (player.FramesShown < 10 && watch.Elapsed.TotalSeconds < 10)
            {
                w.Step();
                r.Render(w);
                Thread.Sleep(5);
            }
            player.Pause();
            var f = RenderTestKit.Draw(r, w, minFrames: 3);
            r.SaveScreenshot(Artifacts.PathOf("video.png"));
            return f;
        });

        // The clip's colour bars run across its upper part: the full set of saturated colours shows there.
        var seen = new HashSet<string>();
        int y = WindowFixture.Height / 10;
        for (int x = 0; x < WindowFixture.Width; x += 4)
        {
            // White and grey match none of these tests, since each wants one channel above 190 and
            // another below 70.
            var (r, g, b) = frame.Mean(x, y, 1);
            if (r > 190 && g > 190 && b < 70) seen.Add("yellow");
            if (r < 70 && g > 190 && b > 190) seen.Add("cyan");
            if (r > 190 && g < 70 && b > 190) seen.Add("magenta");
            if (r < 70 && g < 70 && b > 190) seen.Add("blue");
            if (r < 70 && g > 190 && b < 70) seen.Add("green");
        }
        Assert.Equal(["blue", "cyan", "green", "magenta", "yellow"], seen.Order());
        // Upright: the rainbow strip is in the lower part of the clip, not the upper.
        Assert.True(Saturation(frame, WindowFixture.Height * 78 / 100) > 0.8, "the strip near the bottom");
    }

    static double Saturation(Frame f, int y)
    {
        int n = 0, sat = 0;
        for (int x = 0; x < f.Width; x += 8)
        {
            var (r, g, b) = f.Mean(x, y, 1);
            double max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
            n++;
            // (200, 40, 40) has a spread of 160 and counts; (200, 200, 200) is as bright but has a
            // spread of 0 and does not.
            if (max > 150 && max - min > 100) sat++;
        }
        return sat / (double)n;
    }
}
