/*
 * Checks that pinning protects a cached picture from removal and clearing, and only for as long as
 * the pin lasts. Pictures are loaded through the real downloader from the rig's served folder,
 * whose request counts show whether a load came from the cache or the server. Clearing and removal
 * go through static downloader calls, while pins are set and read on the rig's own cache.
 */
using HeritageTour.Engine.Services.Images;

namespace HeritageTour.Engine.Tests.Services.Images;

/// <summary>Pinned pictures (places saved for offline use) against the roads that empty the image cache.</summary>
public sealed class ImagePinningTests
{
    [Fact]
    public void A_pinned_picture_outlasts_removal_and_clearing_and_still_loads_without_a_request_until_unpinned()
    {
        using var rig = new ImageRig("img-pin");
        string pinned = rig.Folder.Write("pinned.jpg", Pictures.Jpeg());
        string plain = rig.Folder.Write("plain.jpg", Pictures.Jpeg());
        void Load(string url)
        {
            bool done = false;
            ImageDownloader.Get(rig.World).Load(url).Into(rig.NewImage()).WithLoadedAction(() => done = true).Start();
            Assert.True(rig.StepUntil(() => done), url);
        }
        Load(pinned);
        Load(plain);
        Assert.True(rig.Images.Cache.Pin(pinned));
        Assert.True(rig.Images.Cache.Pin(pinned), "pinning twice is harmless");
        Assert.False(rig.Images.Cache.Pin(rig.Folder.Url("never-loaded.jpg")), "only a cached picture can be pinned");

        Assert.False(ImageDownloader.RemoveFromCache(pinned), "a single removal (the watchdog's) leaves a pinned file");
        Assert.Equal(1, ImageDownloader.ClearAllCachedFiles()); // only the plain one
        Assert.True(rig.Images.Cache.Contains(pinned));
        Assert.False(rig.Images.Cache.Contains(plain));

        Load(pinned);
        Load(plain);
        // The counts cover the whole test: the pinned picture was fetched once and then came from
        // the cache, while the plain one was fetched again after the clear.
        Assert.Equal((1, 2), (rig.Folder.Requests("pinned.jpg"), rig.Folder.Requests("plain.jpg")));

        Assert.True(rig.Images.Cache.Unpin(pinned));
        Assert.False(rig.Images.Cache.IsPinned(pinned));
        Assert.True(rig.Images.Cache.Contains(pinned), "unpinned, it is an ordinary cached file");
        // Two files go this time, because the plain picture was cached again by its second load.
        Assert.Equal(2, ImageDownloader.ClearAllCachedFiles());
        Assert.False(rig.Images.Cache.Contains(pinned));
    }

    [Fact]
    public void A_pinned_url_stored_again_stays_pinned_and_one_that_is_not_a_picture_is_discarded_even_when_pinned()
    {
        using var rig = new ImageRig("img-pin-store");
        string url = rig.Folder.Write("photo.jpg", Pictures.Jpeg());
        var cache = rig.Images.Cache;
        // Three bytes that are no picture are accepted, so storing does not check the content; the
        // discard below comes from a load that fails to decode.
        Assert.True(cache.Store(url, [1, 2, 3], cache.ClearCount));
        Assert.True(cache.Pin(url));
        Assert.True(cache.Store(url, Pictures.Jpeg(), cache.ClearCount));
        Assert.True(cache.IsPinned(url));
        Assert.Equal(Pictures.Jpeg(), cache.TryRead(url));

        // The server now sends something that does not decode: no cache keeps it, pinned or not.
        File.WriteAllText(Path.Combine(rig.Folder.Directory, "photo.jpg"), "not a picture");
        // The cache entry is overwritten while still pinned, so both the cache and the server now
        // hold bytes that cannot decode.
        cache.Store(url, "not a picture"u8, cache.ClearCount);
        string? error = null;
        ImageDownloader.Get(rig.World).Load(url).Into(rig.NewImage()).WithErrorAction(e => error = e).Start();
        Assert.True(rig.StepUntil(() => error != null));
        Assert.False(cache.Contains(url));
    }
}
