/*
 * Drives an ImageLoadingErrorSolver through a Rig that holds a world, a served folder, a canvas
 * and a loading object. A test registers picture addresses, starts the timed check as a coroutine
 * or calls checkAllImage directly, then steps the world. Results are read from the solver's lists
 * and counters, from the loading object's active flag and from log lines, whose frame numbers are
 * turned into seconds. Game time moves only when the world is stepped, while downloads from the
 * content server take real time.
 */
using System.Numerics;
using HeritageTour.Catalogue;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Ui;
using HeritageTour.Tests.Support;
using SkiaSharp;

namespace HeritageTour.Tests.Catalogue;

/// <summary>The watchdog's timed checks, retries and give-up, on the test clock against the real content server.</summary>
public class ThumbnailWatchdogTests
{
    /// <summary>
    /// Everything a test needs around one watchdog. Tests reach the watchdog's lists and counters
    /// directly, and disposing the rig disposes the world.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly TourWorld T = new();
        public readonly ServedFolder Folder = TestContent.NewFolder("watchdog");
        public readonly ImageLoadingErrorSolver Watchdog;
        /// <summary>
        /// Stands for the intro: the watchdog switches it off when it finishes or gives up, so
        /// ActiveSelf tells whether the intro still shows.
        /// </summary>
        public readonly GameObject Loading;
        public readonly Canvas Canvas;

        public Rig()
        {
            // An empty scene is enough, since the rig builds the canvas, the loading object and
            // the watchdog itself.
            T.World.Scenes.RegisterBuiltIn("Watch", _ => { });
            T.Load("Watch");
            Canvas = DefaultControls.CreateCanvas(T.World);
            Loading = new GameObject("Loading");
            Watchdog = new GameObject("Watchdog").AddComponent<ImageLoadingErrorSolver>();
            Watchdog.loadingObj = Loading;
            // One frame passes with no picture registered, so a test's start frame is counted
            // after the set-up.
            T.World.Step();
        }

        /// <summary>
        /// Adds an image without a sprite, which the watchdog counts as missing until one is set.
        /// The address and the image must be added together, because the two lists are matched by
        /// index.
        /// </summary>
        public Image Register(string url)
        {
            // The count is read before the image is added, so the names run Thumb0, Thumb1 and so
            // on.
            var img = DefaultControls.CreateImage(Canvas.RectTransform, "Thumb" + Watchdog.image.Count, new Vector2(32, 32));
            Watchdog.imgUrl.Add(url);
            Watchdog.image.Add(img);
            return img;
        }

        /// <summary>Seconds of game time at which each log line equal to <paramref name="line"/> was written, from frame <paramref name="startFrame"/>.</summary>
        public double[] TimesOf(string line, int startFrame) => T.World.LogSink.Snapshot()
            .Where(e => e.Message == line && e.Frame >= startFrame).Select(e => (e.Frame - startFrame) / 60.0).ToArray();

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Each retry comes 5 s after its check, and the wait after it grows by 5 s: 15 + 5 + 15 = 35,
    /// 35 + 5 + 20 = 60, 60 + 5 + 25 = 90, 90 + 5 + 30 = 125. The fifth check is followed by the
    /// give-up a second later, not by a retry.
    /// </summary>
    [Fact]
    public void A_picture_that_never_loads_is_checked_at_15_35_60_90_and_125_seconds_retried_four_times_and_given_up_at_126()
    {
        using var r = new Rig();
        string missing = r.Folder.Url("never.jpg");
        r.Register(missing);
        int start = r.T.World.Time.FrameCount;
        // The loop ends when the watchdog hides the loading object. The bound of 140 game seconds,
        // at 60 frames each, keeps a watchdog that never gives up from hanging the test.
        r.Watchdog.StartCoroutine(r.Watchdog.CheckAllImageAfter(15));
        while (r.Loading.ActiveSelf && r.T.World.Time.FrameCount - start < 140 * 60) r.T.World.Step();

        Assert.Equal([15, 35, 60, 90, 125], r.TimesOf("images checked", start).Select(s => Math.Round(s)));
        Assert.Equal([20, 40, 65, 95], r.TimesOf("AgainLoadingImage", start).Select(s => Math.Round(s)));
        // One missing picture gives one line per check, so five checks give five lines.
        Assert.Equal(5, r.TimesOf("image missing", start).Length);
        Assert.False(r.Loading.ActiveSelf);
        Assert.InRange((r.T.World.Time.FrameCount - start) / 60.0, 125.9, 126.2);
        // The game clock raced through two minutes in a moment, so retries that overlap share one fetch.
        Assert.True(r.T.StepUntil(() => r.Folder.Requests("never.jpg") >= 1, 10), "the retries reach the server");
        Assert.Equal(5, r.Watchdog.noOfTimesChecked);
    }

    [Fact]
    public void With_every_picture_present_the_scan_ends_the_intro_a_second_later_and_the_check_starts_nothing()
    {
        using var r = new Rig();
        var img = r.Register(r.Folder.Write("ok.jpg", TestCatalogue.Jpeg(16, 16, SKColors.Teal)));
        // The sprite is set by hand, so the picture counts as present without any download.
        img.Sprite = new Engine.Rendering.Sprite(new Engine.Rendering.Texture(4, 4), new Rect(0, 0, 4, 4));
        int start = r.T.World.Time.FrameCount;
        r.Watchdog.StartCoroutine(r.Watchdog.CheckAllImageAfter(15));
        // The loading object goes after one second, well before the first check is due at 15 s.
        r.T.World.StepSeconds(1.2);
        Assert.False(r.Loading.ActiveSelf);
        // Brings the clock to 16.2 s, past that check, which must still run and log once but find
        // nothing to report or retry.
        r.T.World.StepSeconds(15);
        Assert.Single(r.TimesOf("images checked", start));
        Assert.Empty(r.TimesOf("image missing", start));
        Assert.Empty(r.TimesOf("AgainLoadingImage", start));
    }

    /// <summary>
    /// The count and the interval belong to the watchdog, not to a chain. Two checks at 15 s raise
    /// the count to 2 and the interval to 20 s, so both chains check next at 20 + 20 = 40 s, where
    /// a single chain would at 35 s.
    /// </summary>
    [Fact]
    public void Two_chains_started_together_share_the_count_and_the_growing_interval()
    {
        using var r = new Rig();
        r.Register(r.Folder.Url("gone.jpg"));
        int start = r.T.World.Time.FrameCount;
        r.Watchdog.StartCoroutine(r.Watchdog.CheckAllImageAfter(15));
        r.Watchdog.StartCoroutine(r.Watchdog.CheckAllImageAfter(15));
        r.T.World.StepSeconds(15.1);
        Assert.Equal(2, r.Watchdog.noOfTimesChecked);
        Assert.Equal(20, r.Watchdog.nextCheckLoadingTime);
        r.T.World.StepSeconds(25);
        // Both retries ran at t + 20 and waited the shared 20 s for their next checks at t + 40.
        Assert.Equal([15, 15, 40, 40], r.TimesOf("images checked", start).Select(s => Math.Round(s)));
    }

    [Fact]
    public void Checks_in_one_frame_each_report_the_pictures_missing_at_their_moment()
    {
        // Hundreds of chains can check in one frame; each must still say what is missing as it checks.
        using var r = new Rig();
        var sprite = new Engine.Rendering.Sprite(new Engine.Rendering.Texture(4, 4), new Rect(0, 0, 4, 4));
        var a = r.Register(r.Folder.Url("a.jpg"));
        var b = r.Register(r.Folder.Url("b.jpg"));
        var c = r.Register(r.Folder.Url("c.jpg"));
        b.Sprite = sprite;
        int start = r.T.World.Time.FrameCount;
        r.Watchdog.checkAllImage();
        // The missing pictures are listed in the order they were registered, and the next check
        // replaces the list instead of adding to it.
        Assert.Equal([a, c], r.Watchdog.notLoadedImage);
        r.Watchdog.checkAllImage();
        Assert.Equal([a, c], r.Watchdog.notLoadedImage);
        a.Sprite = sprite; // came in between two checks of the same frame
        r.Watchdog.checkAllImage();
        Assert.Equal([c], r.Watchdog.notLoadedImage);
        Assert.Equal([r.Folder.Url("c.jpg")], r.Watchdog.notLoadedUrl);
        // A later frame looks at every picture again: one that lost its picture is missing.
        r.T.World.Step();
        // Presence is not remembered across frames: b had a sprite in the earlier checks and is
        // now listed again.
        b.Sprite = null;
        r.Watchdog.checkAllImage();
        Assert.Equal([b, c], r.Watchdog.notLoadedImage);
        // The four checks found 2, 2, 1 and 2 pictures missing, and each one wrote its own line.
        Assert.Equal(7, r.TimesOf("image missing", start).Length);
        Assert.False(r.Watchdog.allOK);
    }

    /// <summary>
    /// Key R runs a check at once and retries 5 s later. Key D must stop the download that the
    /// retry began, so the picture never reaches its image.
    /// </summary>
    [Fact]
    public void With_the_debug_option_key_R_retries_the_missing_pictures_and_key_D_cancels_the_downloads_in_flight()
    {
        using var r = new Rig();
        // The keys are tried with this setting switched on.
        r.T.World.GetService<HeritageTour.Catalogue.TourSettings>()!.DebugKeys = true;
        var slow = r.Folder.Write("slow.jpg", TestCatalogue.Jpeg(16, 16, SKColors.Olive));
        // The delay keeps the download in flight long enough for key D to arrive before the
        // answer.
        TestContent.Server.SetFault(r.Folder.PathOf("slow.jpg"), Content.Server.ContentFault.Slow(TimeSpan.FromSeconds(2)));
        var img = r.Register(slow);

        int start = r.T.World.Time.FrameCount;
        r.T.Key(KeyCode.R);
        Assert.Single(r.Watchdog.notLoadedUrl);
        r.T.World.StepSeconds(5.1); // the retry starts the download of the slow picture
        Assert.Single(r.TimesOf("AgainLoadingImage", start));
        r.T.Key(KeyCode.D);
        // Past the server's delay, a frame would apply the picture if the download were still alive.
        Thread.Sleep(3000);
        // A finished download would be applied in a frame, so the world must be stepped before the
        // image can prove that nothing came.
        r.T.World.Step();
        r.T.World.Step();
        Assert.Null(img.Sprite);
    }

    [Fact]
    public void Checks_in_the_same_frame_see_a_picture_that_came_and_an_image_that_went_between_them()
    {
        using var r = new Rig();
        var thumbs = Enumerable.Range(0, 4).Select(i => r.Register(r.Folder.Url($"t{i}.jpg"))).ToList();
        var picture = new Engine.Rendering.Sprite(new Engine.Rendering.Texture(4, 4), new Rect(0, 0, 4, 4));
        thumbs[0].Sprite = picture;
        thumbs[1].Sprite = picture;
        int start = r.T.World.Time.FrameCount;
        // Reads the watchdog's list anew at each call and keeps only the file name after the last
        // slash.
        string[] Missing() => r.Watchdog.notLoadedUrl.Select(u => u[(u.LastIndexOf('/') + 1)..]).ToArray();

        r.Watchdog.checkAllImage();
        Assert.Equal(["t2.jpg", "t3.jpg"], Missing());
        r.Watchdog.checkAllImage();
        Assert.Equal(["t2.jpg", "t3.jpg"], Missing());
        thumbs[2].Sprite = picture;            // a picture came
        r.Watchdog.checkAllImage();
        Assert.Equal(["t3.jpg"], Missing());
        // The destroyed image keeps its place in the lists, so its address is reported as missing
        // although it had a picture. The immediate form is needed because no frame passes before
        // the next check.
        r.T.World.DestroyImmediate(thumbs[0].GameObject); // an image went
        r.Watchdog.checkAllImage();
        Assert.Equal(["t0.jpg", "t3.jpg"], Missing());
        r.Register(r.Folder.Url("t4.jpg"));    // one more registered
        r.Watchdog.checkAllImage();
        Assert.Equal(["t0.jpg", "t3.jpg", "t4.jpg"], Missing());
        // Proves that no frame passed, so all five checks really shared one.
        Assert.Equal(r.T.World.Time.FrameCount, start);
        Assert.Equal(2 + 2 + 1 + 2 + 3, r.TimesOf("image missing", start).Length);
    }
}
