using System.Collections.Concurrent;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services.Images;

namespace HeritageTour.Engine.Tests.Services.Images;

/// <summary>
/// The road of a tour's first panorama through the downloader: <see cref="ImageDownloaderService.Prepare"/>
/// (a cached picture decoded ahead of the request that shows it, with no network and no callbacks of its
/// own), the hidden image's picture kept for the sphere, and results handed over at the end of the frame
/// they arrive in.
/// </summary>
public sealed class DecodeAheadTests
{
    /// <summary>The downloader's notes about one file, in order.</summary>
    static ConcurrentQueue<string> Watch(ImageRig rig, string file)
    {
        var notes = new ConcurrentQueue<string>();
        rig.Images.Trace = (url, step) => { if (url.EndsWith("/" + file, StringComparison.Ordinal)) notes.Enqueue(step); };
        return notes;
    }

    static void FillCache(ImageRig rig, string url)
    {
        bool downloaded = false;
        ImageDownloader.Get(rig.World).Load(url).SetDownloadOnly().WithDownloadedAction(() => downloaded = true).Start();
        Assert.True(rig.StepUntil(() => downloaded));
        rig.StepFor(0.05);
    }

    [Theory]
    [InlineData("while its decode runs", 1024)]
    [InlineData("once it is decoded", 1024)]
    [InlineData("once it is decoded", 0)] // no quarter-size first picture: kept all the same
    public void A_request_after_a_prepare_takes_its_one_decode_and_nothing_is_fetched_again(string when, int previewAbove)
    {
        using var rig = new ImageRig("img-ahead");
        rig.Images.PreviewAboveSize = previewAbove;
        string url = rig.Folder.Write("pano.jpg", Pictures.Jpeg(4096, 2048));
        FillCache(rig, url);
        var notes = Watch(rig, "pano.jpg");

        Assert.True(rig.Images.Prepare(url, int.MaxValue));
        Assert.True(rig.Images.Prepare(url, int.MaxValue)); // asked again while it runs: still the one decode
        if (when == "once it is decoded") Assert.True(rig.StepUntil(() => notes.Contains("4096x2048 into 0 target(s)")));

        var sphere = rig.NewRenderer();
        var order = new List<string>();
        ImageDownloader.Get(rig.World).Load(url).Into(sphere).SetFadeTime(0)
            .WithDownloadedAction(() => order.Add("downloaded")).WithLoadedAction(() => order.Add("loaded")).WithErrorAction(e => order.Add(e)).Start();
        if (when == "once it is decoded") Assert.Equal(4096, sphere.SharedMaterial!.MainTexture!.Width); // shown in the frame it was asked for
        Assert.True(rig.StepUntil(() => order.Contains("loaded") && sphere.SharedMaterial!.MainTexture?.Width == 4096));

        Assert.Equal(["downloaded", "loaded"], order);
        Assert.Single(notes, n => n == "decode at 4096x2048");
        Assert.Equal(1, rig.Folder.Requests("pano.jpg")); // the fetch that filled the cache, nothing since
        Assert.Equal(1, rig.Images.LiveTextureCount);
    }

    [Fact]
    public void A_prepare_fetches_nothing_that_is_not_cached_and_a_prepared_picture_nobody_asks_for_is_freed()
    {
        using var rig = new ImageRig("img-ahead-none");
        string missing = rig.Folder.Write("missing.jpg", Pictures.Jpeg(256, 128));
        Assert.False(rig.Images.Prepare(missing, 4096));
        Assert.False(rig.Images.Prepare("", 4096));
        Assert.False(rig.Images.Prepare("file:///etc/passwd", 4096));
        rig.StepFor(0.2);
        Assert.Equal(0, rig.Folder.Requests("missing.jpg"));
        Assert.Equal(0, rig.Images.InFlightCount);

        string url = rig.Folder.Write("pano.jpg", Pictures.Jpeg(2048, 1024));
        FillCache(rig, url);
        Assert.True(rig.Images.Prepare(url, 4096));
        Assert.True(rig.StepUntil(() => rig.Images.InFlightCount == 0 && rig.Images.LiveTextureCount == 1));
        // Held only for the moment a big picture is kept, then let go.
        Assert.True(rig.StepUntil(() => rig.Images.LiveTextureCount == 0, rig.Images.KeepBigPicturesSeconds + 5));
        Assert.Equal(1, rig.Folder.Requests("pano.jpg"));
    }

    [Fact]
    public void A_prepared_picture_is_decoded_no_bigger_than_asked_and_a_bigger_target_gets_its_own_decode()
    {
        using var rig = new ImageRig("img-ahead-size");
        rig.Images.PreviewAboveSize = 0;
        string url = rig.Folder.Write("pano.jpg", Pictures.Jpeg(2048, 1024));
        FillCache(rig, url);
        var notes = Watch(rig, "pano.jpg");
        Assert.True(rig.Images.Prepare(url, 512));
        Assert.True(rig.StepUntil(() => notes.Contains("512x256 into 0 target(s)")));

        var sphere = rig.NewRenderer(); // wants the texture limit, more than was prepared
        bool loaded = false;
        ImageDownloader.Get(rig.World).Load(url).Into(sphere).SetFadeTime(0).WithLoadedAction(() => loaded = true).Start();
        Assert.True(rig.StepUntil(() => loaded));
        Assert.Equal(2048, sphere.SharedMaterial!.MainTexture!.Width);
        Assert.Equal(["decode at 512x256", "decode at 2048x1024"], notes.Where(n => n.StartsWith("decode at", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void A_picture_asked_to_be_kept_after_its_target_goes_serves_the_next_request_without_a_decode(bool keepAfter, int decodes)
    {
        using var rig = new ImageRig("img-keep-after");
        string url = rig.Folder.Write("pano.jpg", Pictures.Jpeg(512, 256)); // small: not kept for its size
        var notes = Watch(rig, "pano.jpg");
        var hidden = rig.NewImage("Hidden");
        bool loaded = false;
        ImageDownloader.Get(rig.World).Load(url).Into(hidden).SetFadeTime(0).SetMaxSize(int.MaxValue).SetKeepAfter(keepAfter).WithLoadedAction(() => loaded = true).Start();
        Assert.True(rig.StepUntil(() => loaded));
        Component.Destroy(hidden.GameObject);
        rig.World.Step();

        var sphere = rig.NewRenderer();
        loaded = false;
        ImageDownloader.Get(rig.World).Load(url).Into(sphere).SetFadeTime(0).WithLoadedAction(() => loaded = true).Start();
        Assert.True(rig.StepUntil(() => loaded));
        Assert.Equal(decodes, notes.Count(n => n.StartsWith("decode at", StringComparison.Ordinal)));
        Assert.Equal(1, rig.Folder.Requests("pano.jpg"));
    }

    [Fact]
    public void A_picture_decoded_while_a_frame_runs_is_handed_over_at_its_end_so_the_scene_its_on_loaded_opens_is_built_in_that_frame()
    {
        using var rig = new ImageRig("img-hand-over");
        rig.World.Scenes.RegisterBuiltIn("Next", _ => new GameObject(World.Current, "InNext"));
        string url = rig.Folder.Write("pano.jpg", Pictures.Jpeg(1024, 512));
        FillCache(rig, url);
        var notes = Watch(rig, "pano.jpg");
        var hidden = rig.NewImage("Hidden");
        int loadedIn = -1;
        ImageDownloader.Get(rig.World).Load(url).Into(hidden).SetFadeTime(0).SetMaxSize(int.MaxValue)
            .WithLoadedAction(() => { loadedIn = rig.World.Time.FrameCount; SceneManager.LoadScene("Next"); }).Start();

        // One frame that lasts until the decode is done, as a frame waiting for the frame cap would.
        rig.World.Update();
        int frame = rig.World.Time.FrameCount;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!notes.Contains("decoded 1024x512") && clock.Elapsed.TotalSeconds < 20) Thread.Sleep(1);
        Thread.Sleep(100); // the result's way to the queue after the note
        Assert.Equal(-1, loadedIn);
        rig.World.EndFrame();

        Assert.Equal(frame, loadedIn);
        Assert.Equal("Next", rig.World.Scenes.ActiveScene.Name);
        Assert.NotNull(rig.World.Find("InNext"));
    }
}
