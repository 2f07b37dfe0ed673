/*
 * Follows picture requests from a URL to what a component shows, checking the callbacks, the files
 * fetched and cached, and how long textures live. Most tests make their own ImageRig, write a file
 * to its served folder, build a request with Get, Load and a target, call Start, and then step the
 * rig until a callback has run. Calls records those callbacks and their threads. Faults on the
 * test server are set per path, so one file can be slow or broken while its neighbours are served
 * as usual. The last tests call ImageDecoder directly, without a rig.
 */
using HeritageTour.Content.Server;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Tests.Support;
using HeritageTour.Engine.Ui;
using SkiaSharp;
using Color = HeritageTour.Engine.Core.Color;
using static HeritageTour.Engine.Tests.Services.Images.Targets;

namespace HeritageTour.Engine.Tests.Services.Images;

public sealed class ImageDownloaderTests
{
    public enum TargetKind { Image, RawImage, Renderer }

    static Component NewTarget(ImageRig rig, TargetKind kind) => kind switch
    {
        TargetKind.Image => rig.NewImage(),
        TargetKind.RawImage => rig.NewRawImage(),
        _ => rig.NewRenderer(),
    };

    /// <summary>What one request reported, and on which thread.</summary>
    sealed class Calls
    {
        /// <summary>
        /// Neither collection is locked. Callbacks are expected on the one thread that steps the
        /// world, and Threads is there to show when one came from another.
        /// </summary>
        public readonly List<string> Order = [];
        public readonly HashSet<int> Threads = [];
        public string? Error;

        /// <summary>
        /// Call this before Start, so that no callback is missed. It returns the request, so the
        /// chain can go on with a target and options. Error is set before "error" is added, so a
        /// test that has seen Ended can read the reason.
        /// </summary>
        public ImageDownloader Attach(ImageDownloader request) => request
            .WithDownloadedAction(() => Add("downloaded"))
            .WithLoadedAction(() => Add("loaded"))
            .WithErrorAction(e => { Error = e; Add("error"); });

        void Add(string what)
        {
            Order.Add(what);
            Threads.Add(Environment.CurrentManagedThreadId);
        }

        /// <summary>
        /// "downloaded" alone is no end: a picture that arrives but cannot be decoded reports
        /// "downloaded" and then "error". A download-only request gets no further than
        /// "downloaded", so waiting for Ended on one would run out the time.
        /// </summary>
        public bool Ended => Order.Contains("loaded") || Order.Contains("error");
    }

    [Theory]
    [InlineData(TargetKind.Image, "a.jpg", false)]
    [InlineData(TargetKind.RawImage, "a.png", false)]
    [InlineData(TargetKind.Renderer, "a.jpg", false)]
    // An urgent picture (a map tile) takes its own lane and is decoded where it arrives: the same outcome.
    [InlineData(TargetKind.RawImage, "a.png", true)]
    [InlineData(TargetKind.Image, "a.jpg", true)]
    public void A_picture_is_decoded_into_its_target_with_callbacks_in_order_on_the_main_thread(TargetKind kind, string name, bool urgent)
    {
        using var rig = new ImageRig("img-basic");
        // The extension picks the encoder, so the bytes served match the name: .png gives a PNG,
        // anything else a JPEG.
        string url = rig.Folder.Write(name, name.EndsWith(".png") ? Pictures.Png(64, 32) : Pictures.Jpeg(64, 32));
        var target = NewTarget(rig, kind);
        var calls = new Calls();

        calls.Attach(Into(ImageDownloader.Get(rig.World).Load(url), target).SetFadeTime(0).SetUrgent(urgent)).Start();
        Assert.True(rig.StepUntil(() => calls.Ended));

        Assert.Equal(["downloaded", "loaded"], calls.Order);
        // The set must hold exactly the main thread's id, so one callback from a worker is enough
        // to fail here.
        Assert.Equal([rig.MainThread], calls.Threads);
        var texture = Shown(target);
        Assert.NotNull(texture);
        Assert.Equal((64, 32), (texture.Width, texture.Height));
        // The samples at x = 8 and x = 56 of 64 lie well inside their halves, away from the edge
        // at 32 where JPEG compression mixes the two colours.
        Assert.True(Pictures.Near(Pictures.Left, Pictures.At(texture, 8, 16)), $"left half is {Pictures.At(texture, 8, 16)}");
        Assert.True(Pictures.Near(Pictures.Right, Pictures.At(texture, 56, 16)), $"right half is {Pictures.At(texture, 56, 16)}");
        Assert.Equal(1, rig.Folder.Requests(name));
        Assert.True(rig.Images.Cache.Contains(url));
    }

    /// <summary>
    /// The flags are whether the first request only downloads, whether both requests may use the
    /// cache, and whether the second is urgent. Without the cache the first request leaves no file
    /// behind, so the second has to fetch again: two requests at the server instead of one.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true, true)]
    public void A_cached_url_loads_again_without_a_request_and_reports_downloaded(bool downloadOnlyFirst, bool cached, bool urgent = false)
    {
        using var rig = new ImageRig("img-cache");
        string url = rig.Folder.Write("thumb.jpg", Pictures.Jpeg());

        var first = new Calls();
        var firstImage = rig.NewImage("First");
        first.Attach(ImageDownloader.Get(rig.World).Load(url).Into(firstImage).SetDownloadOnly(downloadOnlyFirst).SetCached(cached)).Start();
        // A download-only request never reports "loaded", so the wait has to be for "downloaded"
        // in that case.
        Assert.True(rig.StepUntil(() => downloadOnlyFirst ? first.Order.Contains("downloaded") : first.Ended));
        // A little more time, so that a stray "loaded" after "downloaded" would be caught by the
        // checks below.
        rig.StepFor(0.05);
        if (downloadOnlyFirst)
        {
            // Fetched into the cache only: nothing shown, no loaded call.
            Assert.Null(firstImage.Sprite);
            Assert.Equal(["downloaded"], first.Order);
        }
        Assert.Equal(cached, rig.Images.Cache.Contains(url));

        var second = new Calls();
        var image = rig.NewImage("Second");
        second.Attach(ImageDownloader.Get(rig.World).Load(url).Into(image).SetCached(cached).SetUrgent(urgent)).Start();
        Assert.True(rig.StepUntil(() => second.Ended));

        // A picture read from the cache reports "downloaded" too, so callers can rely on the same
        // two calls whether or not the network was used.
        Assert.Equal(["downloaded", "loaded"], second.Order);
        Assert.NotNull(image.Sprite);
        Assert.Equal(cached ? 1 : 2, rig.Folder.Requests("thumb.jpg"));
    }

    /// <summary>
    /// 0 leaves an empty cached file and 100 leaves only the first 100 bytes of the JPEG. The last
    /// row takes the urgent lane, which has to recover in the same way.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(100, true)]
    public void A_cached_file_that_no_longer_decodes_is_fetched_again_and_shown(int keptBytes, bool urgent = false)
    {
        using var rig = new ImageRig("img-torn");
        var jpeg = Pictures.Jpeg(48, 24);
        string url = rig.Folder.Write("torn.jpg", jpeg);
        // What a power cut can leave: the file's name in place, its data short or missing.
        File.WriteAllBytes(rig.Images.Cache.PathOf(url), jpeg[..keptBytes]);

        var calls = new Calls();
        var image = rig.NewImage();
        calls.Attach(ImageDownloader.Get(rig.World).Load(url).Into(image).SetUrgent(urgent)).Start();
        Assert.True(rig.StepUntil(() => calls.Ended));

        // The failed decode of the torn file stays invisible to the caller: there is no "error",
        // and "downloaded" comes once, not once per attempt.
        Assert.Equal(["downloaded", "loaded"], calls.Order);
        Assert.Equal(48, image.Sprite!.Texture.Width);
        // The torn file was planted straight into the cache, so the server had not been asked
        // before. The one request counted is the repair.
        Assert.Equal(1, rig.Folder.Requests("torn.jpg"));
        // The repaired bytes must also replace the torn ones on disk, or each later load would
        // have to fetch again.
        Assert.Equal(jpeg, File.ReadAllBytes(rig.Images.Cache.PathOf(url)));
    }

    [Fact]
    public void A_downloaded_texture_is_given_up_by_letting_go_never_by_disposing_it_and_lives_while_a_copy_shows_it()
    {
        using var rig = new ImageRig("img-letgo");
        string url = rig.Folder.Write("a.jpg", Pictures.Jpeg(32, 16));
        var image = rig.NewImage();
        var calls = new Calls();
        calls.Attach(ImageDownloader.Get(rig.World).Load(url).Into(image)).Start();
        Assert.True(rig.StepUntil(() => calls.Ended));
        var texture = image.Sprite!.Texture;

        // Several targets may show one downloaded texture, so no single user may dispose it. The
        // attempt throws and leaves the texture usable.
        Assert.Throws<InvalidOperationException>(texture.Dispose);
        Assert.False(texture.IsDisposed);

        // The copy counts as a holder of its own although no request was ever made for it. The
        // texture is therefore freed by the second LetGo, not the first.
        var copy = Component.Instantiate(image.GameObject).GetComponent<Image>()!;
        ImageDownloader.LetGo(image);
        Assert.Null(image.Sprite);
        Assert.False(texture.IsDisposed, "the copy still shows it");
        ImageDownloader.LetGo(copy);
        Assert.True(texture.IsDisposed);
        ImageDownloader.LetGo(copy); // nothing left to let go
    }

    [Fact]
    public void The_downloaders_main_thread_lists_refuse_a_worker_thread()
    {
        using var rig = new ImageRig("img-thread");
        string url = rig.Folder.Write("a.jpg", Pictures.Jpeg(16, 8));
        rig.World.Step();

        // What a decode worker once did with a torn cached file: it reached the kept pictures directly.
        var removing = OnWorker(() => rig.Images.RemoveFromCache(url));
        Assert.Contains("runs on the main thread only", Assert.IsType<InvalidOperationException>(removing).Message);
        var image = rig.NewImage();
        // The whole chain runs on the worker, so the refusal may come from any call in it. Only
        // the kind of exception is checked here.
        Assert.IsType<InvalidOperationException>(OnWorker(() => ImageDownloader.Get(rig.World).Load(url).Into(image).Start()));

        Assert.False(rig.Images.RemoveFromCache(url)); // on the main thread: nothing cached, no complaint
    }

    /// <summary>Runs the action on a thread of its own and returns what it threw.</summary>
    static Exception? OnWorker(Action action)
    {
        // The exception is caught on the thread itself, because one left unhandled there would end
        // the test process. Join blocks the calling thread until the action is over, so an action
        // that waits for the world to be stepped would hang here. The result is null when nothing
        // was thrown.
        Exception? thrown = null;
        var thread = new Thread(() => { try { action(); } catch (Exception ex) { thrown = ex; } });
        thread.Start();
        thread.Join();
        return thrown;
    }

    [Fact]
    public void Download_only_writes_the_file_without_decoding_and_fires_downloaded_even_when_cached_already()
    {
        using var rig = new ImageRig("img-prefetch");
        var urls = Enumerable.Range(0, 3).Select(i => rig.Folder.Write($"p{i}.jpg", Pictures.Jpeg(32 + i, 16))).ToArray();
        // A chain as the panorama viewer runs it: each prefetch starts from the one before's downloaded call.
        var downloaded = new List<int>();
        // Recursive through the callback: Prefetch(0) starts a request whose "downloaded" call
        // adds 0 and starts Prefetch(1), and so on until i = 2, where 2 < 2 is false and the chain
        // stops. No target is given, as nothing is to be shown.
        void Prefetch(int i)
        {
            ImageDownloader.Get(rig.World).Load(urls[i]).SetDownloadOnly().SetFadeTime(0).WithDownloadedAction(() =>
            {
                downloaded.Add(i);
                if (i < urls.Length - 1) Prefetch(i + 1);
            }).Start();
        }
        Prefetch(0);
        Assert.True(rig.StepUntil(() => downloaded.Count == 3));
        Assert.All(urls, u => Assert.True(rig.Images.Cache.Contains(u)));
        // All three files are in the cache and yet no texture is alive, which shows that the
        // prefetch made none.
        Assert.Equal(0, rig.Images.LiveTextureCount);

        // The second round finds each file cached. It must still fire every "downloaded" call, or
        // the chain would stall at its first link.
        downloaded.Clear();
        Prefetch(0);
        Assert.True(rig.StepUntil(() => downloaded.Count == 3));
        Assert.Equal([0, 1, 2], downloaded);
        // One request per file after both rounds, so the second came wholly from the cache.
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(1, rig.Folder.Requests($"p{i}.jpg")));
    }

    /// <summary>
    /// Each row gives a target, a fade time and the alpha its colour has beforehand, which is where
    /// the fade must end. For the Image row, with 1 second and 0.8, alpha starts at no more than
    /// 0.02, lies between 0.32 and 0.48 after half a second, and ends at 0.8.
    /// </summary>
    [Theory]
    [InlineData(TargetKind.Image, 1.0f, 0.8f)]
    [InlineData(TargetKind.RawImage, 0.5f, 1f)]
    [InlineData(TargetKind.Renderer, 2.0f, 1f)]
    public void A_fade_runs_from_transparent_to_the_colour_alpha_over_the_fade_time(TargetKind kind, float seconds, float alpha)
    {
        using var rig = new ImageRig("img-fade");
        string url = rig.Folder.Write("f.jpg", Pictures.Jpeg());
        var target = NewTarget(rig, kind);
        // Set before the request starts, because the fade takes its final alpha from the colour
        // the target already has.
        SetColor(target, new Color(1, 1, 1, alpha));
        bool loaded = false;
        var request = ImageDownloader.Get(rig.World).Load(url).SetFadeTime(seconds).WithLoadedAction(() => loaded = true);
        Into(request, target).Start();
        // "loaded" comes at the start of the fade and not at its end, which is why alpha is still
        // close to 0 right after this wait.
        Assert.True(rig.StepUntil(() => loaded));

        Assert.InRange(AlphaOf(target), 0f, 0.02f);
        if (target is Renderer renderer) Assert.True(renderer.SharedMaterial!.IsTransparent, "an opaque material cannot fade");
        rig.World.StepSeconds(seconds / 2);
        Assert.InRange(AlphaOf(target), alpha * 0.4f, alpha * 0.6f);
        // The extra 0.05 seconds carries the clock past the end of the fade, so the check does not
        // depend on a frame landing exactly on it.
        rig.World.StepSeconds(seconds / 2 + 0.05);
        Assert.Equal(alpha, AlphaOf(target), 3);
        if (target is Renderer r2) Assert.Equal(ShaderKind.Unlit, r2.SharedMaterial!.Shader);

        // Fade time 0 shows the next picture at once, at full colour.
        string other = rig.Folder.Write("g.jpg", Pictures.Jpeg(16, 16));
        loaded = false;
        var again = ImageDownloader.Get(rig.World).Load(other).SetFadeTime(0).WithLoadedAction(() => loaded = true);
        Into(again, target).Start();
        Assert.True(rig.StepUntil(() => loaded));
        // The target's own alpha has to survive a second picture as well: 0.8 stays 0.8 and does
        // not become 1 or 0.
        Assert.Equal(alpha, AlphaOf(target), 3);
        Assert.Equal(16, Shown(target)!.Width);
    }

    static void SetColor(Component target, Color c)
    {
        // Image and RawImage are both handled as Graphic. Anything else has to be a Renderer with
        // a material, or the cast or the colour access throws.
        if (target is Graphic g) g.Color = c;
        else ((Renderer)target).Material!.Color = c;
    }

    static float AlphaOf(Component target) => target is Graphic g ? g.Color.A : ((Renderer)target).SharedMaterial!.Color.A;

    // Bytes that arrive but are no picture were downloaded (so that is reported) and then fail.
    public static TheoryData<string, string, string, bool> Failures => new()
    {
        { "empty URL", "", "empty", false },
        { "blank URL", "   ", "empty", false },
        { "not a web address", "ftp://example.org/a.jpg", "not an http or https address", false },
        { "malformed", "http//missing-colon/a.jpg", "not an http or https address", false },
        { "404", "missing.jpg", "HTTP 404", false },
        { "500", "broken-server.jpg", "HTTP 500", false },
        { "empty file", "empty.jpg", "empty file", false },
        { "corrupt picture", "corrupt.jpg", "decoded", true },
        { "truncated picture", "truncated.jpg", "decoded", true },
    };

    /// <summary>
    /// Each row gives a label for the assertion message, a file name or raw URL, a piece of the
    /// expected reason, and whether the bytes arrive. Arrival decides if "downloaded" comes before
    /// "error": a 404 or an empty file gives "error" alone, while a corrupt picture gives both.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_ends_with_the_error_action_giving_a_reason_and_caches_nothing(string what, string file, string reason, bool arrived)
    {
        using var rig = new ImageRig("img-fail");
        rig.Folder.Write("corrupt.jpg", "this is not a picture at all, only text"u8.ToArray());
        // The first 2000 bytes of a real JPEG, so the file begins like a picture and fails only
        // because its data runs out.
        rig.Folder.Write("truncated.jpg", Pictures.Noise(256, 128)[..2000]);
        rig.Folder.Write("empty.jpg", []);
        rig.Folder.Write("broken-server.jpg", Pictures.Jpeg());
        TestContent.Server.SetFault(rig.Folder.PathOf("broken-server.jpg"), ContentFault.WithStatus(500));
        // Tells file names from raw URLs. "missing.jpg" has a dot and no colon, so it becomes an
        // address on the test server. The ftp row is left as it is because of its colon, the empty
        // and blank rows because they have no dot, and "http//missing-colon/a.jpg" only because of
        // its http prefix.
        string url = file.Contains('.') && !file.Contains(':') && !file.StartsWith("http") ? rig.Folder.Url(file) : file;
        var image = rig.NewImage();
        var calls = new Calls();

        calls.Attach(ImageDownloader.Get(rig.World).Load(url).Into(image)).Start();
        Assert.True(rig.StepUntil(() => calls.Ended), what);
        // Leaves time for a late callback, which would make the order below wrong.
        rig.StepFor(0.05);

        Assert.Equal(arrived ? ["downloaded", "error"] : ["error"], calls.Order);
        Assert.Contains(reason, calls.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Null(image.Sprite);
        // This holds for the corrupt and truncated rows too: their bytes did arrive, but a file
        // that does not decode must not stay behind for the next load.
        Assert.Empty(rig.CacheFiles());
        Assert.Equal(0, rig.Images.LiveTextureCount);
    }

    [Fact]
    public void A_failure_without_an_error_action_is_logged()
    {
        using var rig = new ImageRig("img-fail-log");
        ImageDownloader.Get(rig.World).Load(rig.Folder.Url("nothing-here.jpg")).Into(rig.NewImage()).Start();
        // With no error action the log is the only place where the failure shows, so the wait is
        // for its text and not for a callback.
        Assert.True(rig.StepUntil(() => rig.World.LogSink.Contains("HTTP 404")));
    }

    [Fact]
    public void A_connection_dropped_half_way_leaves_no_cached_file_and_the_next_try_succeeds()
    {
        using var rig = new ImageRig("img-drop");
        var bytes = Pictures.Noise(512, 512);
        string url = rig.Folder.Write("big.jpg", bytes);
        // Only a third of the bytes are sent before the connection closes, so the download has
        // begun and some data has arrived when it fails.
        TestContent.Server.SetFault(rig.Folder.PathOf("big.jpg"), ContentFault.DropAfter(bytes.Length / 3));
        var calls = new Calls();
        calls.Attach(ImageDownloader.Get(rig.World).Load(url).Into(rig.NewImage())).Start();
        Assert.True(rig.StepUntil(() => calls.Ended));

        Assert.Equal(["error"], calls.Order);
        Assert.Contains("Network error", calls.Error);
        // Checked before the second download, so a partial file from the dropped one cannot be
        // mistaken for the healthy copy.
        Assert.Empty(rig.CacheFiles());

        // The server's fault is per path: the same file under another name downloads whole.
        string healthy = rig.Folder.Write("big-ok.jpg", bytes);
        var ok = new Calls();
        var image = rig.NewImage();
        ok.Attach(ImageDownloader.Get(rig.World).Load(healthy).Into(image)).Start();
        Assert.True(rig.StepUntil(() => ok.Ended));
        Assert.Equal(["downloaded", "loaded"], ok.Order);
        Assert.Single(rig.CacheFiles());
        Assert.Equal(bytes, File.ReadAllBytes(rig.Images.Cache.PathOf(healthy)));
    }

    [Fact]
    public void RemoveFromCache_forgets_one_url_and_ClearAllCachedFiles_forgets_them_all()
    {
        using var rig = new ImageRig("img-remove");
        string a = rig.Folder.Write("a.jpg", Pictures.Jpeg());
        string b = rig.Folder.Write("b.jpg", Pictures.Jpeg());
        // Loads both pictures into new targets and returns when both are in. The counter is local,
        // so each round starts from 0. Targets of earlier rounds still show their pictures, but
        // that does not spare a request once the cached file is gone.
        void LoadBoth()
        {
            int done = 0;
            foreach (var u in new[] { a, b }) ImageDownloader.Get(rig.World).Load(u).Into(rig.NewImage()).WithLoadedAction(() => done++).Start();
            Assert.True(rig.StepUntil(() => done == 2));
        }
        LoadBoth();
        Assert.Equal((1, 1), (rig.Folder.Requests("a.jpg"), rig.Folder.Requests("b.jpg")));

        Assert.True(ImageDownloader.RemoveFromCache(a));
        Assert.False(rig.Images.Cache.Contains(a));
        Assert.True(rig.Images.Cache.Contains(b));
        LoadBoth();
        // Only a was removed, so only its count rises, from (1, 1) to (2, 1). After the full clear
        // below both are fetched again, giving (3, 2).
        Assert.Equal((2, 1), (rig.Folder.Requests("a.jpg"), rig.Folder.Requests("b.jpg")));

        // The result is the number of files removed: a was cached again by the round before, so
        // there are two.
        Assert.Equal(2, ImageDownloader.ClearAllCachedFiles());
        Assert.Empty(rig.CacheFiles());
        LoadBoth();
        Assert.Equal((3, 2), (rig.Folder.Requests("a.jpg"), rig.Folder.Requests("b.jpg")));
    }

    [Fact]
    public void An_urgent_picture_does_not_wait_behind_downloads_filling_every_usual_slot_and_a_big_one_still_comes_whole()
    {
        using var rig = new ImageRig("img-urgent");
        // Eight slow thumbnails hold every usual slot, and a ninth waits for one of them.
        var slow = new List<Calls>();
        for (int i = 0; i < 9; i++)
        {
            string url = rig.Folder.Write($"thumb{i}.jpg", Pictures.Jpeg());
            // The delay has to outlast the wait for the urgent pictures below. Otherwise they
            // could pass by queueing behind the thumbnails.
            TestContent.Server.SetFault(rig.Folder.PathOf($"thumb{i}.jpg"), ContentFault.Slow(TimeSpan.FromSeconds(20)));
            var c = new Calls();
            c.Attach(ImageDownloader.Get(rig.World).Load(url).Into(rig.NewImage($"Thumb{i}"))).Start();
            slow.Add(c);
        }
        try
        {
            // Gives the thumbnails time to take their slots before the urgent requests start.
            // Without this the urgent ones might find a free slot and prove nothing.
            rig.StepFor(0.2);
            var tile = new Calls();
            var raw = rig.NewRawImage("Tile");
            tile.Attach(ImageDownloader.Get(rig.World).Load(rig.Folder.Write("tile.png", Pictures.Png(256, 256))).Into(raw).SetFadeTime(0).SetUrgent()).Start();
            // A picture decoded above 1024x1024 leaves the tile road for the decode threads, and is still whole.
            var big = new Calls();
            var bigRaw = rig.NewRawImage("Big");
            // The size limit of 2048 is above 1600, so the picture is not scaled down and its full
            // 1600x1200 can be checked.
            big.Attach(ImageDownloader.Get(rig.World).Load(rig.Folder.Write("big.png", Pictures.Png(1600, 1200))).Into(bigRaw).SetMaxSize(2048).SetUrgent()).Start();
            Assert.True(rig.StepUntil(() => tile.Ended && big.Ended, 10), "the urgent pictures waited behind the slow ones");
            Assert.Equal(["downloaded", "loaded"], tile.Order);
            Assert.Equal(["downloaded", "loaded"], big.Order);
            // The union of both thread sets must still be the main thread alone, whichever thread
            // did the decoding.
            Assert.Equal([rig.MainThread], tile.Threads.Union(big.Threads));
            Assert.Equal((256, 256), (raw.Texture!.Width, raw.Texture.Height));
            Assert.Equal((1600, 1200), (bigRaw.Texture!.Width, bigRaw.Texture.Height));
            Assert.True(Pictures.Near(Pictures.Left, Pictures.At(raw.Texture, 10, 128)) && Pictures.Near(Pictures.Right, Pictures.At(bigRaw.Texture, 1500, 600)));
            // The thumbnails' lane is as it was: still eight at once. On a loaded machine a slow download can
            // fail early (its slot then passes to the ninth), so what is counted is the downloads in flight.
            rig.StepFor(0.1);
            Assert.All(slow, c => Assert.DoesNotContain("loaded", c.Order));
            // Downloads in flight are those the server was asked for less those that have ended.
            // Nine asked and one failed gives 8, which is allowed; nine asked and none ended gives
            // 9, which means the usual lane let one too many through.
            int asked = Enumerable.Range(0, 9).Count(i => rig.Folder.Requests($"thumb{i}.jpg") > 0);
            int inFlight = asked - slow.Count(c => c.Ended);
            Assert.True(inFlight <= 8, $"{inFlight} thumbnails downloading at once ({asked} asked for)");
        }
        finally
        {
            // The server outlives this rig, so its faults are cleared even when an assertion
            // failed. The requests are cancelled first, so that none is left waiting on a slow
            // answer.
            ImageDownloader.CancelAll();
            for (int i = 0; i < 9; i++) TestContent.Server.ClearFault(rig.Folder.PathOf($"thumb{i}.jpg"));
        }
    }

    [Fact]
    public void CancelAll_stops_every_request_in_flight_and_none_of_their_callbacks_run()
    {
        using var rig = new ImageRig("img-cancel");
        var calls = new List<Calls>();
        var images = new List<Image>();
        for (int i = 0; i < 4; i++)
        {
            string url = rig.Folder.Write($"slow{i}.jpg", Pictures.Jpeg());
            // 400 ms is far longer than the single step below, so all four requests are still
            // under way when they are cancelled.
            TestContent.Server.SetFault(rig.Folder.PathOf($"slow{i}.jpg"), ContentFault.Slow(TimeSpan.FromMilliseconds(400)));
            var c = new Calls();
            var image = rig.NewImage($"Slow{i}");
            c.Attach(ImageDownloader.Get(rig.World).Load(url).Into(image)).Start();
            calls.Add(c);
            images.Add(image);
        }
        rig.World.Step();
        Assert.Equal(4, rig.Images.InFlightCount);
        // And one whose error is already on its way to the main thread.
        var empty = new Calls();
        // An empty URL fails without any network. No frame is stepped between this Start and
        // CancelAll, so its error is still undelivered and must be dropped as well.
        empty.Attach(ImageDownloader.Get(rig.World).Load("").Into(rig.NewImage())).Start();
        calls.Add(empty);

        ImageDownloader.CancelAll();
        Assert.Equal(0, rig.Images.InFlightCount);
        // One second is well past the 400 ms the slow files need, so a request that had survived
        // the cancel would have reported by now.
        rig.StepFor(1.0);

        Assert.All(calls, c => Assert.Empty(c.Order));
        Assert.All(images, i => Assert.Null(i.Sprite));
        Assert.Equal(0, rig.Images.LiveTextureCount);

        // The downloader carries on with new requests.
        var after = new Calls();
        var fresh = rig.NewImage("Fresh");
        after.Attach(ImageDownloader.Get(rig.World).Load(rig.Folder.Write("after.jpg", Pictures.Jpeg()))).Into(fresh).Start();
        Assert.True(rig.StepUntil(() => after.Ended));
        Assert.Equal(["downloaded", "loaded"], after.Order);
    }

    [Fact]
    public void The_same_url_asked_for_twice_at_once_is_fetched_once_and_both_targets_show_it()
    {
        using var rig = new ImageRig("img-twice");
        string url = rig.Folder.Write("shared.jpg", Pictures.Jpeg());
        // Keeps the first download open while the second request starts a frame later, so the two
        // really overlap. With a fast answer the second could be served from the cache and the
        // test would pass without any sharing.
        TestContent.Server.SetFault(rig.Folder.PathOf("shared.jpg"), ContentFault.Slow(TimeSpan.FromMilliseconds(200)));
        var first = rig.NewImage("First");
        var second = rig.NewRawImage("Second");
        var a = new Calls();
        var b = new Calls();
        a.Attach(ImageDownloader.Get(rig.World).Load(url).Into(first)).Start();
        rig.World.Step();
        b.Attach(ImageDownloader.Get(rig.World).Load(url).Into(second)).Start();
        Assert.True(rig.StepUntil(() => a.Ended && b.Ended));

        Assert.Equal(1, rig.Folder.Requests("shared.jpg"));
        Assert.Equal(["downloaded", "loaded"], a.Order);
        Assert.Equal(["downloaded", "loaded"], b.Order);
        var texture = first.Sprite!.Texture;
        // One texture serves an Image and a RawImage alike, so sharing does not depend on the kind
        // of target.
        Assert.Same(texture, second.Texture);

        // The shared picture lives while either target shows it.
        Component.Destroy(first.GameObject);
        // The texture is let go as part of stepping the world after Destroy, so a step has to come
        // before its state is read.
        rig.World.Step();
        Assert.False(texture.IsDisposed);
        Component.Destroy(second.GameObject);
        rig.World.Step();
        Assert.True(texture.IsDisposed);
    }

    [Theory]
    [InlineData(TargetKind.Image)]
    [InlineData(TargetKind.RawImage)]
    [InlineData(TargetKind.Renderer)]
    public void A_picture_is_freed_when_another_replaces_it_or_its_object_is_destroyed_but_not_while_a_copy_shows_it(TargetKind kind)
    {
        using var rig = new ImageRig("img-free");
        string a = rig.Folder.Write("a.jpg", Pictures.Jpeg(20, 10));
        string b = rig.Folder.Write("b.jpg", Pictures.Jpeg(30, 10));
        var target = NewTarget(rig, kind);
        // Loads a picture into the target and returns the texture now shown. The fade time is 0,
        // so no fade is still running when the next picture replaces this one.
        Texture Load(Component into, string url)
        {
            bool done = false;
            var r = ImageDownloader.Get(rig.World).Load(url).SetFadeTime(0).WithLoadedAction(() => done = true);
            Into(r, into).Start();
            Assert.True(rig.StepUntil(() => done));
            return Shown(into)!;
        }

        var first = Load(target, a);
        var second = Load(target, b);
        // Replacing is enough: the first texture goes as soon as the second is shown in the same
        // target, with no destroy and no call to LetGo.
        Assert.True(first.IsDisposed);
        Assert.False(second.IsDisposed);
        Assert.Equal(1, rig.Images.LiveTextureCount);

        if (target is Graphic)
        {
            // A copy of the object shows the same picture, and keeps it alive when the original goes.
            // (Copies of renderers do not carry their materials, so only interface targets share.)
            var copy = rig.World.Instantiate(target.GameObject);
            // The copy is a whole object, so its component is found by the exact type of the
            // original target.
            var copyTarget = copy.Components.First(c => c.GetType() == target.GetType());
            Assert.Same(second, Shown(copyTarget));
            Component.Destroy(target.GameObject);
            rig.World.Step();
            Assert.False(second.IsDisposed);
            // The copy is now the last holder, so the steps after this block must destroy it. For
            // a renderer the block is skipped and the original is destroyed there instead.
            target = copyTarget;
        }
        Component.Destroy(target.GameObject);
        rig.World.Step();
        Assert.True(second.IsDisposed);
        Assert.Equal(0, rig.Images.LiveTextureCount);
    }

    [Fact]
    public void A_target_destroyed_before_its_picture_arrives_gets_nothing_and_no_texture_is_left()
    {
        using var rig = new ImageRig("img-gone");
        string url = rig.Folder.Write("late.jpg", Pictures.Jpeg());
        TestContent.Server.SetFault(rig.Folder.PathOf("late.jpg"), ContentFault.Slow(TimeSpan.FromMilliseconds(300)));
        var image = rig.NewImage();
        var calls = new Calls();
        calls.Attach(ImageDownloader.Get(rig.World).Load(url).Into(image)).Start();
        // One step lets the request get under way before its target goes, so the destruction falls
        // in the middle of the download.
        rig.World.Step();
        Component.Destroy(image.GameObject);
        rig.World.Step();

        // Neither "loaded" nor "error" will come for a target that is gone, so the wait is for the
        // count of requests in flight and not for Ended.
        Assert.True(rig.StepUntil(() => rig.Images.InFlightCount == 0));
        rig.StepFor(0.1);
        Assert.Equal(["downloaded"], calls.Order); // the file did arrive (and is cached); nothing was shown
        Assert.True(rig.Images.Cache.Contains(url));
        Assert.Equal(0, rig.Images.LiveTextureCount);
        // A vanished target is ordinary, not a failure: nothing at error level may be logged.
        Assert.DoesNotContain(rig.World.LogSink.Snapshot(), e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Error);
    }

    [Fact]
    public void An_older_request_finishing_late_does_not_cover_a_newer_picture()
    {
        using var rig = new ImageRig("img-order");
        string slow = rig.Folder.Write("slow.jpg", Pictures.Jpeg(40, 20));
        string fast = rig.Folder.Write("fast.jpg", Pictures.Jpeg(50, 20));
        // The older request is held for 300 ms, so the newer one overtakes it. The widths, 40 and
        // 50, tell which picture is shown at the end.
        TestContent.Server.SetFault(rig.Folder.PathOf("slow.jpg"), ContentFault.Slow(TimeSpan.FromMilliseconds(300)));
        var image = rig.NewImage();
        var order = new List<string>();
        ImageDownloader.Get(rig.World).Load(slow).Into(image).SetFadeTime(0).WithLoadedAction(() => order.Add("slow")).Start();
        ImageDownloader.Get(rig.World).Load(fast).Into(image).SetFadeTime(0).WithLoadedAction(() => order.Add("fast")).Start();
        Assert.True(rig.StepUntil(() => order.Count == 2));

        // The late request still gets its "loaded" call although its picture is not put in, so a
        // caller waiting for it is not left hanging.
        Assert.Equal(["fast", "slow"], order);
        Assert.Equal(50, image.Sprite!.Texture.Width);
        // The overtaken picture must not be kept alive unseen; only the one on show counts.
        Assert.Equal(1, rig.Images.LiveTextureCount);
    }

    [Fact]
    public void A_big_picture_shows_a_small_decode_first_and_reports_it_loaded_then_the_full_one_in_the_same_texture()
    {
        using var rig = new ImageRig("img-preview");
        rig.Images.PreviewAboveSize = 1024;
        rig.Images.ApplyBytesPerFrame = 1; // one picture a frame, so the small one is seen before the full one
        // 4096 is above the preview threshold of 1024 set for this test, so the picture comes in
        // two stages.
        string url = rig.Folder.Write("pano.jpg", Pictures.Jpeg(4096, 2048));
        var image = rig.NewImage();
        var widths = new List<int>();
        var textures = new HashSet<Texture>();
        bool loaded = false;
        int widthAtLoaded = 0;
        ImageDownloader.Get(rig.World).Load(url).Into(image).SetFadeTime(0).SetMaxSize(int.MaxValue).WithLoadedAction(() => { loaded = true; widthAtLoaded = image.Sprite!.Texture.Width; }).Start();
        // The condition also serves as an observer, called while frames are stepped. It notes each
        // texture seen, and a width only when it differs from the last, so many frames at one size
        // give one entry.
        Assert.True(rig.StepUntil(() =>
        {
            if (image.Sprite is { } s)
            {
                textures.Add(s.Texture);
                if (widths.Count == 0 || widths[^1] != s.Texture.Width) widths.Add(s.Texture.Width);
            }
            return loaded;
        }));

        // "loaded" came with the small decode, so a second wait follows the picture to its full
        // width. The list cannot be empty here, because the sprite was already there when "loaded"
        // was seen.
        Assert.True(rig.StepUntil(() =>
        {
            if (widths[^1] != image.Sprite!.Texture.Width) widths.Add(image.Sprite.Texture.Width);
            textures.Add(image.Sprite.Texture);
            return image.Sprite.Texture.Width == 4096;
        }));

        Assert.Equal([1024, 4096], widths);
        // The full decode goes into the texture that held the small one. Anything already pointing
        // at that texture gets the sharper picture without being told.
        Assert.Single(textures);
        Assert.Equal(1024, widthAtLoaded); // the picture counts as in once something of it shows
        // The sprite's own size has to grow with its texture, or it would still describe the
        // 1024-wide preview.
        Assert.Equal((4096f, 2048f), (image.Sprite!.Width, image.Sprite.Height));
    }

    [Fact]
    public void A_second_view_of_a_big_picture_shares_its_one_texture_at_once_and_keeps_it_for_a_moment_after_the_first_goes()
    {
        using var rig = new ImageRig("img-share");
        rig.Images.PreviewAboveSize = 1024;
        string url = rig.Folder.Write("pano.jpg", Pictures.Jpeg(4096, 2048));
        var hidden = rig.NewImage("Hidden");
        bool firstLoaded = false;
        ImageDownloader.Get(rig.World).Load(url).Into(hidden).SetFadeTime(0).SetMaxSize(int.MaxValue).WithLoadedAction(() => firstLoaded = true).Start();
        // "loaded" is reported for the small decode, so the full one may still be running when the
        // first view is destroyed below. It has to reach the second view all the same.
        Assert.True(rig.StepUntil(() => firstLoaded));
        var texture = hidden.Sprite!.Texture;

        // The scene that shows the picture replaces the one that warmed it.
        Component.Destroy(hidden.GameObject);
        rig.World.Step();
        var sphere = rig.NewRenderer();
        var calls = new Calls();
        // No size limit is given here, yet the sphere ends at 4096 wide, because it joins the
        // existing texture and does not start a decode with settings of its own.
        calls.Attach(ImageDownloader.Get(rig.World).Load(url).Into(sphere).SetFadeTime(0)).Start();
        Assert.Same(texture, Shown(sphere)); // in the same frame, with no second decode
        Assert.True(rig.StepUntil(() => calls.Ended));
        Assert.Equal(["downloaded", "loaded"], calls.Order);
        Assert.True(rig.StepUntil(() => texture.Width == 4096));
        Assert.Same(texture, Shown(sphere));
        Assert.Equal(1, rig.Images.LiveTextureCount);

        // Nobody shows it any more: after the grace period it is freed.
        Component.Destroy(sphere.GameObject);
        // The rig's own keeping time plus half a second, so the test still holds if that time is
        // changed.
        Frames.StepFor(rig.World, rig.Images.KeepBigPicturesSeconds + 0.5);
        Assert.True(texture.IsDisposed);
        Assert.Equal(0, rig.Images.LiveTextureCount);
    }

    /// <summary>
    /// Two ways to make a kept picture unusable: the second request refuses the cache, or the cache
    /// is cleared while the first image still shows the picture. Either way the second target needs
    /// a texture of its own.
    /// </summary>
    [Theory]
    [InlineData("not cached")]
    [InlineData("cache cleared")]
    public void A_kept_big_picture_is_not_reused_for_a_fresh_download_or_after_the_cache_is_cleared(string how)
    {
        using var rig = new ImageRig("img-kept");
        rig.Images.PreviewAboveSize = 1024;
        string url = rig.Folder.Write("pano.jpg", Pictures.Jpeg(2048, 1024));
        var first = rig.NewImage("First");
        bool loaded = false;
        ImageDownloader.Get(rig.World).Load(url).Into(first).SetFadeTime(0).SetMaxSize(int.MaxValue).WithLoadedAction(() => loaded = true).Start();
        // Waits for the full width and not just for "loaded", so that the picture is finished and
        // would otherwise be ready for reuse.
        Assert.True(rig.StepUntil(() => loaded && first.Sprite!.Texture.Width == 2048));
        var kept = first.Sprite!.Texture;

        if (how == "cache cleared") rig.Images.ClearAllCachedFiles();
        var second = rig.NewImage("Second");
        // Both callbacks set this same variable, so it must be reset before the second Start or
        // the wait below would end at once.
        loaded = false;
        ImageDownloader.Get(rig.World).Load(url).Into(second).SetFadeTime(0).SetMaxSize(int.MaxValue).SetCached(how != "not cached").WithLoadedAction(() => loaded = true).Start();
        // Reuse would show within Start itself, before any frame is stepped, so an empty sprite
        // here means the kept picture was passed over.
        Assert.Null(second.Sprite);
        Assert.True(rig.StepUntil(() => loaded));
        Assert.NotSame(kept, second.Sprite!.Texture);
    }

    [Fact]
    public void Finished_pictures_go_into_their_targets_within_the_budget_of_a_frame()
    {
        using var rig = new ImageRig("img-budget");
        // A 64x64 picture has 64 * 64 * 4 = 16384 bytes, so the budget is 32768 bytes a frame.
        rig.Images.ApplyBytesPerFrame = 2 * 64 * 64 * 4; // two pictures a frame
        var images = new List<Image>();
        var shownAt = new Dictionary<Image, int>();
        for (int i = 0; i < 6; i++)
        {
            string url = rig.Folder.Write($"t{i}.png", Pictures.Png(64, 64));
            var image = rig.NewImage($"T{i}");
            images.Add(image);
            ImageDownloader.Get(rig.World).Load(url).Into(image).SetFadeTime(0).SetDownloadOnly(false).Start();
        }
        // Let every decode finish before the main thread takes any of them.
        Assert.True(SpinWaitForDecodes(rig));
        // All six pictures are ready when the stepping begins. Had they trickled in one by one,
        // the budget would never have been reached. Each image is noted with the number of the
        // frame in which its sprite was first seen.
        Assert.True(rig.StepUntil(() =>
        {
            foreach (var i in images) if (i.Sprite != null && !shownAt.ContainsKey(i)) shownAt[i] = rig.World.Time.FrameCount;
            return shownAt.Count == images.Count;
        }));

        Assert.All(shownAt.Values.GroupBy(f => f), g => Assert.True(g.Count() <= 2, $"{g.Count()} pictures went in at frame {g.Key}"));
        // Six pictures at two a frame need at least 6 / 2 = 3 frames.
        Assert.True(shownAt.Values.Distinct().Count() >= 3);
    }

    /// <summary>Waits without stepping frames until the background has fetched and decoded everything, so it all reaches the main thread at once.</summary>
    static bool SpinWaitForDecodes(ImageRig rig)
    {
        // The loop ends when six finished files are in the cache, one for each picture of the
        // test, or after 20 seconds. No frame may be stepped meanwhile, as that would let the main
        // thread take pictures early.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (rig.CacheFiles().Count(f => f.EndsWith(".img")) < 6 && clock.Elapsed.TotalSeconds < 20) Thread.Sleep(10);
        Thread.Sleep(300); // decoding 64x64 pictures takes well under this
        // Six still in flight means the main thread has taken none of them yet.
        return rig.Images.InFlightCount == 6;
    }

    [Theory]
    [InlineData(1, 40, 20, "LLRR")]
    [InlineData(3, 40, 20, "RRLL")] // half a turn: the right half comes to the left
    [InlineData(6, 20, 40, "LLRR")] // a quarter turn clockwise: the left half comes to the top
    [InlineData(8, 20, 40, "RRLL")] // a quarter turn back: the right half comes to the top
    [InlineData(2, 40, 20, "RRLL")] // mirrored
    public void Photos_are_turned_upright_by_their_orientation_tag(ushort orientation, int width, int height, string layout)
    {
        // The stored picture is always 40x20 with its left half in one colour and its right half
        // in another. Only the tag differs between rows, so any change in size or layout comes
        // from the decoder.
        var jpeg = Pictures.JpegWithOrientation(Pictures.Jpeg(40, 20), orientation);
        var image = ImageDecoder.Decode(jpeg);
        Assert.Equal((width, height), (image.Width, image.Height));
        var texture = new Texture(image.Width, image.Height, image.Pixels);
        // Sample along the long side: quarters read left to right, or top to bottom when turned.
        bool tall = height > width;
        string seen = string.Concat(Enumerable.Range(0, 4).Select(q =>
        {
            // Takes the middle of each quarter of the long side, which is 40 in every row:
            // positions 5, 15, 25 and 35. None of them touches the colour edge at 20.
            int along = (int)((q + 0.5) * (tall ? height : width) / 4);
            var c = tall ? Pictures.At(texture, width / 2, along) : Pictures.At(texture, along, height / 2);
            // A sample close to neither colour gives '?', which no expected layout contains, so a
            // blurred or wrong picture fails instead of counting as one side.
            return Pictures.Near(c, Pictures.Left, 40) ? 'L' : Pictures.Near(c, Pictures.Right, 40) ? 'R' : '?';
        }));
        Assert.Equal(layout, seen);
    }

    [Fact]
    public void A_too_big_picture_is_decoded_to_the_texture_limit()
    {
        var image = ImageDecoder.Decode(Pictures.Png(300, 100), maxSize: 120);
        // The longer side sets the scale: 120 / 300 = 0.4, so 300x100 becomes 120x40 and keeps its
        // shape.
        Assert.Equal((120, 40), (image.Width, image.Height));
        var jpeg = ImageDecoder.Decode(Pictures.Jpeg(800, 400), maxSize: 200);
        // For the JPEG only the upper bounds are checked: 800x400 scaled to fit 200 is at most
        // 200x100, and a smaller result would pass too.
        Assert.True(jpeg.Width <= 200 && jpeg.Height <= 100, $"{jpeg.Width}x{jpeg.Height}");
    }
}

