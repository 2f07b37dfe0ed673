/*
 * Runs the picture downloader and the bundle downloader against a test content server that is told
 * to fail in one named way per theory case. Both tests first fill their cache with one good file
 * while no fault is set, and only then hash the cache folder. They then set the fault on the
 * cached address and on a new one, and request both. The cached file must still load, while the
 * new one must fail or arrive whole, as ContentFaults.Completes says. A second snapshot, less the
 * entries of a completed file, must equal the first.
 */
using System.IO.Compression;
using HeritageTour.Engine.Services.Bundles;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Tests.Services.Bundles;
using HeritageTour.Engine.Tests.Services.Images;
using HeritageTour.Engine.Tests.Support;

namespace HeritageTour.Engine.Tests.Faults;

/// <summary>
/// Pictures and bundles fetched from a content server that fails in each of its ways: the request
/// ends in its error (or, for an answer that only trickles, arrives whole), and the cache holds
/// afterwards exactly what it held before, file by file, plus only the complete new file.
/// </summary>
public class CacheFaultTests
{
    [Theory]
    [MemberData(nameof(ContentFaults.All), MemberType = typeof(ContentFaults))]
    public void A_picture_from_a_failing_server_ends_in_its_error_and_leaves_the_picture_cache_as_it_was(string fault)
    {
        using var rig = new ImageRig("fault-picture");
        // A transfer that stalls has to be given up before the 30 passed to StepUntil runs out, or
        // Load reports it as neither loaded nor failed.
        rig.Images.StallTimeout = ContentFaults.StallLimit;
        byte[] kept = Pictures.Png(64, 32), fresh = Pictures.Noise(320, 240);
        string keptUrl = rig.Folder.Write("kept.png", kept), freshUrl = rig.Folder.Write("fresh.jpg", fresh);
        // This load must come before the snapshot and before the faults: it puts into the cache
        // the file that the later load relies on.
        Assert.Null(Load(rig, keptUrl));
        // The running copy's own lock file is not cache content.
        static bool OwnLock(string f) => f.StartsWith(".owners/", StringComparison.Ordinal);
        var before = CacheSnapshot.Of(rig.CacheDirectory, OwnLock);
        // One entry shows that the picture was stored, and that a stored picture is a single file.
        // The removal of one key further down depends on that.
        Assert.Single(before);

        // The cached address gets the fault too, so a second load of kept.png that went back to
        // the server would meet it.
        foreach (var (name, length) in new[] { ("kept.png", kept.Length), ("fresh.jpg", fresh.Length) })
            TestContent.Server.SetFault(rig.Folder.PathOf(name), ContentFaults.Of(fault, length));
        try
        {
            string? keptError = Load(rig, keptUrl);
            string? freshError = Load(rig, freshUrl);
            Assert.Null(keptError); // from the cache, whatever the server does
            var after = CacheSnapshot.Of(rig.CacheDirectory, OwnLock);
            if (ContentFaults.Completes(fault))
            {
                Assert.Null(freshError);
                Assert.Equal(fresh, File.ReadAllBytes(rig.Images.Cache.PathOf(freshUrl)));
                // Snapshot keys are paths relative to the cache folder, so the bare file name is
                // the key only because pictures lie directly in that folder. In a subfolder
                // nothing would be removed here, and the comparison would report the file as
                // added.
                after.Remove(Path.GetFileName(rig.Images.Cache.PathOf(freshUrl)));
            }
            else Assert.False(string.IsNullOrEmpty(freshError), $"{fault}: the picture did not fail");
            // After a failed load nothing was taken out of the second snapshot, so a partial or
            // temporary file left behind shows up as added.
            CacheSnapshot.AssertSame(before, after, fault);
        }
        finally
        {
            // The server is reached through a static member and is not disposed with the rig, so
            // the faults are cleared even when an assertion above throws.
            TestContent.Server.ClearFault(rig.Folder.PathOf("kept.png"));
            TestContent.Server.ClearFault(rig.Folder.PathOf("fresh.jpg"));
        }
    }

    /// <summary>Loads a picture into an image and waits for the end; the error, or null once loaded.</summary>
    static string? Load(ImageRig rig, string url)
    {
        string? error = null;
        bool loaded = false;
        // The callbacks only set the two locals, and stepping the rig goes on until one of them
        // has. A null result therefore means loaded, since running out of steps fails the
        // assertion instead.
        ImageDownloader.Get(rig.World).Load(url).Into(rig.NewImage()).SetFadeTime(0)
            .WithLoadedAction(() => loaded = true).WithErrorAction(e => error = e).Start();
        Assert.True(rig.StepUntil(() => loaded || error != null, 30), $"{url} neither loaded nor failed");
        return error;
    }

    [Theory]
    [MemberData(nameof(ContentFaults.All), MemberType = typeof(ContentFaults))]
    public void A_bundle_from_a_failing_server_ends_in_its_error_and_leaves_the_bundle_cache_as_it_was(string fault)
    {
        using var rig = new BundleRig("fault-bundle");
        rig.Bundles.StallTimeout = ContentFaults.StallLimit;
        // The new bundle has several files in two folders, so a partly unpacked one would differ
        // from a whole one in the files present.
        byte[] kept = BundleFiles.Tour("Kept"), fresh = BundleFiles.Zip(
            ("manifest.json", BundleFiles.Manifest("Scenes/Fresh.scene.json")),
            ("Scenes/Fresh.scene.json", BundleFiles.TourScene("Fresh")),
            ("Assets/noise.jpg", Pictures.Noise(300, 200)));
        string keptUrl = rig.Folder.Write("kept.bundle", kept), freshUrl = rig.Folder.Write("fresh.bundle", fresh);
        var first = BundleDownloader.Download(keptUrl, 0);
        rig.Wait(first);
        Assert.Equal("", first.Error);
        // Bundle and request are given back here, so this test holds neither when it asks for the
        // same address again.
        first.Bundle!.Unload(false);
        first.Release();
        // The lock lies in the cache folder itself here, not in a subfolder as with pictures. Both
        // ends of the name must match: ".owner-a.lock" is skipped, ".owner-a.tmp" would be
        // compared.
        static bool OwnLock(string f) => f.StartsWith(".owner-", StringComparison.Ordinal) && f.EndsWith(".lock", StringComparison.Ordinal);
        var before = CacheSnapshot.Of(rig.Bundles.CacheDirectory, OwnLock);

        foreach (var (name, length) in new[] { ("kept.bundle", kept.Length), ("fresh.bundle", fresh.Length) })
            TestContent.Server.SetFault(rig.Folder.PathOf(name), ContentFaults.Of(fault, length));
        try
        {
            // Both downloads are started before either is waited for, so the cached one has to
            // succeed with the failing one under way. The 0 repeats that of the first download.
            var again = BundleDownloader.Download(keptUrl, 0);
            var download = BundleDownloader.Download(freshUrl, 0);
            rig.Wait(again, 30);
            rig.Wait(download, 30);
            Assert.Equal("", again.Error); // from the cache, whatever the server does
            again.Bundle!.Unload(false);
            again.Release();
            var after = CacheSnapshot.Of(rig.Bundles.CacheDirectory, OwnLock);
            if (ContentFaults.Completes(fault))
            {
                Assert.Equal("", download.Error);
                download.Bundle!.Unload(false);
                download.Release();
                // The new folder holds the archive's files exactly, and nothing else changed.
                string folder = Path.GetRelativePath(rig.Bundles.CacheDirectory, rig.Bundles.FolderOf(freshUrl, 0)).Replace('\\', '/');
                using var zip = new ZipArchive(new MemoryStream(fresh));
                foreach (var entry in zip.Entries)
                {
                    using var s = entry.Open();
                    using var m = new MemoryStream();
                    s.CopyTo(m);
                    Assert.Equal(m.ToArray(), File.ReadAllBytes(Path.Combine(rig.Bundles.FolderOf(freshUrl, 0), entry.FullName)));
                }
                // ToList copies the keys first, because a SortedDictionary must not change while
                // its keys are enumerated. The added slash keeps a folder "ab" from also matching
                // files under "abc".
                foreach (var key in after.Keys.Where(k => k.StartsWith(folder + "/", StringComparison.Ordinal)).ToList()) after.Remove(key);
            }
            else
            {
                Assert.False(string.IsNullOrEmpty(download.Error), $"{fault}: the bundle did not fail");
                Assert.Null(download.Bundle);
            }
            CacheSnapshot.AssertSame(before, after, fault);
        }
        finally
        {
            TestContent.Server.ClearFault(rig.Folder.PathOf("kept.bundle"));
            TestContent.Server.ClearFault(rig.Folder.PathOf("fresh.bundle"));
        }
    }
}
