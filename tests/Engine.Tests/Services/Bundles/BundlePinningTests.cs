/*
 * Checks the bundle cache: what pinning protects, what a fetch without opening leaves behind, and
 * what a cancelled fetch leaves behind. The pinning test runs once per eviction name, puts two
 * bundles in the cache, pins one, and calls Evict twice, before and after unpinning. Each test
 * owns a rig with its own world, cache folder and served folder, and counts the server's requests
 * to tell a cache hit from a download. Fetches are awaited without stepping frames, while opening
 * a bundle needs the rig to step its world.
 */
using HeritageTour.Content.Server;
using HeritageTour.Engine.Services.Bundles;
using HeritageTour.Engine.Tests.Services.Images;
using HeritageTour.Engine.Tests.Support;
using static HeritageTour.Engine.Tests.Services.Bundles.BundleFiles;

namespace HeritageTour.Engine.Tests.Services.Bundles;

/// <summary>Pinned bundles (places saved for offline use) against each way the cache lets bundles go.</summary>
public sealed class BundlePinningTests
{
    static readonly byte[] Noise = Pictures.Noise(256, 256); // does not compress: some 256 KB unpacked

    static string Bundle(BundleRig rig, string name) =>
        rig.Folder.Write(name + ".bundle", Zip(("manifest.json", Manifest()), ($"Assets/{name}.bin", Noise)));

    /// <summary>
    /// Resolves the file into the cache without opening it, and needs no frames to finish.
    /// </summary>
    static Task Fetch(BundleRig rig, string url, int version = 0) => rig.Bundles.FetchToCacheAsync(url, version, null, CancellationToken.None);

    /// <summary>
    /// Steps frames until the download ends, requires success, then unloads the bundle and releases
    /// the download, so that callers are left with only the cache entry to check.
    /// </summary>
    static void Open(BundleRig rig, string url, int version = 0)
    {
        var d = BundleDownloader.Download(url, version);
        rig.Wait(d);
        Assert.Equal("", d.Error);
        d.Bundle!.Unload(false);
        d.Release();
    }

    /// <summary>
    /// These strings must match the cases in Evict, which has no default: an unknown name would
    /// evict nothing and the test would fail waiting for the unpinned bundle to go.
    /// </summary>
    public static TheoryData<string> Evictions => new() { "size cap", "clear", "newer version" };

    /// <summary>Lets bundles go the named way; each case would delete both the pinned and the unpinned bundle's version 0 were neither pinned.</summary>
    static void Evict(BundleRig rig, string way, string pinned, string plain)
    {
        switch (way)
        {
            case "size cap":
                rig.Bundles.MaxCacheBytes = Noise.Length / 2; // not even one fits
                Thread.Sleep(20);
                Open(rig, Bundle(rig, "newcomer"));
                Frames.StepFor(rig.World, 0.5);
                break;
            case "clear":
                // True is expected in the first round too, where the pinned bundle stays behind.
                Assert.True(rig.Bundles.ClearCache());
                break;
            case "newer version":
                // Version 1 of both comes in, but the test goes on checking version 0, the one
                // this should push out.
                Open(rig, pinned, 1);
                Open(rig, plain, 1);
                Frames.StepFor(rig.World, 0.5);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Evictions))]
    public async Task A_pinned_bundle_outlasts_an_eviction_that_takes_an_unpinned_one_and_goes_once_unpinned(string way)
    {
        using var rig = new BundleRig("bundle-pin-" + way.Replace(' ', '-'));
        string pinned = Bundle(rig, "pinned"), plain = Bundle(rig, "plain");
        await Fetch(rig, pinned);
        await Fetch(rig, plain);
        Assert.True(rig.Bundles.Pin(pinned, 0));
        // This bundle is written to the served folder but never fetched, so there is no cache
        // entry to pin.
        Assert.False(rig.Bundles.Pin(Bundle(rig, "never-fetched"), 0), "only a cached bundle can be pinned");

        Evict(rig, way, pinned, plain);
        // Waiting for the unpinned bundle to go first proves that the eviction has run; only then
        // does the pinned one's survival mean anything.
        Assert.True(Frames.StepUntil(rig.World, () => !rig.Bundles.IsCached(plain, 0), 5), "the unpinned bundle goes");
        Assert.True(rig.Bundles.IsCached(pinned, 0), "the pinned one stays");
        Assert.True(rig.Bundles.IsPinned(pinned, 0));

        // Opened from the cache: no request.
        int requests = rig.Folder.Requests("pinned.bundle");
        Open(rig, pinned);
        // Compared with the count just before, not with 1, because the newer version case has
        // already asked for this file again as version 1.
        Assert.Equal(requests, rig.Folder.Requests("pinned.bundle"));

        Assert.True(rig.Bundles.Unpin(pinned, 0));
        // The second call finds no pin left to remove, so it returns false.
        Assert.False(rig.Bundles.Unpin(pinned, 0));
        if (way == "newer version") Open(rig, pinned, 1); // a newer version in again is what lets an old one go
        Evict(rig, way, pinned, plain);
        Assert.True(Frames.StepUntil(rig.World, () => !rig.Bundles.IsCached(pinned, 0), 5), "unpinned, it is evicted like any other");
    }

    [Fact]
    public async Task A_bundle_fetched_into_the_cache_is_not_opened_and_later_opens_without_a_request()
    {
        using var rig = new BundleRig("bundle-fetch-only");
        string url = rig.Folder.Write("tour.bundle", Tour("Fetched"));
        long got = 0;
        await rig.Bundles.FetchToCacheAsync(url, 0, (g, _) => got = g, CancellationToken.None);

        Assert.True(rig.Bundles.IsCached(url, 0));
        // The last progress value must equal the size of the served archive on disk, not its
        // unpacked size.
        Assert.Equal(new FileInfo(Path.Combine(rig.Folder.Directory, "tour.bundle")).Length, got);
        Assert.Empty(rig.Bundles.LoadedBundles);
        Assert.False(rig.World.Scenes.Exists("Scenes/Fetched.scene.json"), "nothing is registered until the tour opens");

        var d = BundleDownloader.Download(url, 0);
        rig.Wait(d);
        Assert.Equal("", d.Error);
        // The one request is the fetch's own, so the open was served from the cache.
        Assert.Equal(1, rig.Folder.Requests("tour.bundle"));
    }

    [Fact]
    public async Task A_cancelled_fetch_leaves_nothing_in_the_cache()
    {
        using var rig = new BundleRig("bundle-fetch-cancel");
        string url = rig.Folder.Write("slow.bundle", Tour("Slow"));
        // The answer takes 3 seconds and the token cancels after 300 ms, so the cancel lands while
        // the fetch is still pending.
        TestContent.Server.SetFault(rig.Folder.PathOf("slow.bundle"), ContentFault.Slow(TimeSpan.FromSeconds(3)));
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => rig.Bundles.FetchToCacheAsync(url, 0, null, cancel.Token));

        Assert.False(rig.Bundles.IsCached(url, 0));
        // Looks at the whole rig root, so a partial or temporary file left outside the cache
        // folder would fail this too.
        Assert.Empty(rig.FilesUnderRoot());
    }
}
