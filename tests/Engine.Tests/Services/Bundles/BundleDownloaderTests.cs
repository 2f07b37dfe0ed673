/*
 * Tests scene bundles from download through unpacking, caching and opening to unloading, against a
 * local content server. A test makes a BundleRig, writes a zip into its served folder, starts
 * BundleDownloader.Download with an address and a version, and calls rig.Wait, which also returns
 * the progress values seen. The static BundleDownloader and SceneManager calls act on the rig's
 * world. The server's request count tells a cache hit from a fetch, and the files under the rig's
 * root show what a failure left behind. Cache clean-up can finish later, so tests step the world
 * until it shows.
 */
using HeritageTour.Content.Server;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services.Bundles;
using HeritageTour.Engine.Tests.Serialization;
using HeritageTour.Engine.Tests.Services.Images;
using HeritageTour.Engine.Tests.Support;
using HeritageTour.Engine.Ui;
using static HeritageTour.Engine.Tests.Services.Bundles.BundleFiles;

namespace HeritageTour.Engine.Tests.Services.Bundles;

public sealed class BundleDownloaderTests
{
    /// <summary>
    /// The path inside the zip. Tour() without a name lists this one scene, and Boudha360 is the
    /// short name it can be opened by.
    /// </summary>
    const string ScenePath = "Scenes/Boudha360.scene.json";

    [Fact]
    public void A_bundle_downloads_with_progress_up_to_1_and_its_scene_opens_by_path_with_objects_and_assets()
    {
        using var rig = new BundleRig("bundle-open");
        string url = rig.Folder.Write("boudha.bundle", Tour());

        var download = BundleDownloader.Download(url, 0);
        var progress = rig.Wait(download);

        Assert.Equal("", download.Error);
        Assert.Equal(1f, download.Progress);
        Assert.Equal(progress.OrderBy(p => p), progress); // never goes back
        // The last two samples are exempt, so with five samples the first three must be below 1.
        Assert.All(progress.Take(progress.Count - 2), p => Assert.True(p < 1f, "1 only once loaded"));
        var bundle = download.Bundle!;
        Assert.Equal([ScenePath], bundle.ScenePaths);
        download.Release();
        Assert.True(bundle.IsLoaded, "releasing the download keeps the bundle");

        SceneManager.LoadScene(bundle.ScenePaths[0]);
        rig.World.Step();
        Assert.Equal("Boudha360", rig.World.Scenes.ActiveScene.Name);
        // No value was passed to Tour, so 7 is its default.
        var probe = rig.World.Find("SphereAll/Sphere1")!.GetComponent<Probe>()!;
        Assert.Equal(7, probe.Value);
        // The model and the picture came out of the bundle.
        Assert.NotNull(probe.Target);
        Assert.NotEmpty(probe.Target.GetComponentsInChildren<MeshRenderer>(true));
        var sign = rig.World.Find("Sign")!.GetComponent<RawImage>()!.Texture!;
        // Width and height identify the packed picture, and the pixel at column 1 of 8 lies in its
        // left half, so it must be near the left colour.
        Assert.Equal((8, 4), (sign.Width, sign.Height));
        Assert.True(Pictures.Near(Pictures.Left, Pictures.At(sign, 1, 2)));

        // The short name and an asynchronous load reach the same scene.
        var op = SceneManager.LoadSceneAsync("Boudha360")!;
        Assert.True(rig.World.StepUntil(() => op.IsDone, 10));
        Assert.NotNull(rig.World.Find("SphereAll/Sphere1"));
        // The scene was opened twice, by path and by short name, and neither load went back to the
        // server.
        Assert.Equal(1, rig.Folder.Requests("boudha.bundle"));
    }

    [Fact]
    public void A_cached_version_opens_without_the_network_even_when_the_server_file_changed_and_a_new_version_downloads_again()
    {
        using var rig = new BundleRig("bundle-version");
        string url = rig.Folder.Write("tour.bundle", Tour(value: 1));
        var first = BundleDownloader.Download(url, 0);
        rig.Wait(first);
        // Unloading matters here: a bundle still loaded would be handed out again and the cached
        // files would not be put to the test.
        first.Bundle!.Unload(false);
        first.Release();
        Assert.True(rig.Bundles.IsCached(url, 0));

        // Same address, different content. The value inside tells which of the two zips a later
        // open came from.
        rig.Folder.Write("tour.bundle", Tour(value: 2));
        var again = BundleDownloader.Download(url, 0);
        var progress = rig.Wait(again);
        Assert.Equal("", again.Error);
        // Still one request, and the value read below is still 1, so the second open used the
        // cached files.
        Assert.Equal(1, rig.Folder.Requests("tour.bundle"));
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(1, OpenAndReadValue(rig, again.Bundle!));
        again.Bundle!.Unload(false);

        // A higher version number is what makes the service fetch the changed file.
        var newer = BundleDownloader.Download(url, 1);
        rig.Wait(newer);
        Assert.Equal("", newer.Error);
        Assert.Equal(2, rig.Folder.Requests("tour.bundle"));
        Assert.Equal(2, OpenAndReadValue(rig, newer.Bundle!));
        // The old version is of no further use and goes.
        Assert.True(Frames.StepUntil(rig.World, () => !rig.Bundles.IsCached(url, 0), 5));
        Assert.True(rig.Bundles.IsCached(url, 1));
    }

    /// <summary>
    /// Opens the bundle's first scene and reads the number that Tour(value: ...) put into its
    /// probe, which identifies the zip it came from. The bundle must be loaded and list a scene.
    /// The step is needed before the lookup, since the load shows in the world after it.
    /// </summary>
    static int OpenAndReadValue(BundleRig rig, SceneBundle bundle)
    {
        SceneManager.LoadScene(bundle.ScenePaths[0]);
        rig.World.Step();
        return rig.World.Find("SphereAll/Sphere1")!.GetComponent<Probe>()!.Value;
    }

    [Fact]
    public void Downloads_of_one_bundle_share_one_request_and_a_loaded_bundle_is_handed_out_again()
    {
        using var rig = new BundleRig("bundle-share");
        string url = rig.Folder.Write("shared.bundle", Tour());
        // The slowed answer keeps the first download unfinished while the second is asked for, so
        // sharing is tested on a request under way.
        TestContent.Server.SetFault(rig.Folder.PathOf("shared.bundle"), ContentFault.Slow(TimeSpan.FromMilliseconds(200)));
        var a = BundleDownloader.Download(url, 0);
        var b = BundleDownloader.Download(url, 0);
        rig.Wait(a);
        rig.Wait(b);
        Assert.Same(a.Bundle, b.Bundle);

        // Asked for after loading has finished, which is the other case: the loaded bundle itself
        // is returned, without a request.
        var c = BundleDownloader.Download(url, 0);
        rig.Wait(c);
        Assert.Same(a.Bundle, c.Bundle);
        Assert.Equal(1, rig.Folder.Requests("shared.bundle"));
        Assert.Single(rig.Bundles.LoadedBundles);
    }

    [Fact]
    public void ClearCache_makes_the_next_open_download_again_while_a_loaded_bundle_keeps_working()
    {
        using var rig = new BundleRig("bundle-clear");
        string kept = rig.Folder.Write("kept.bundle", Tour("Kept"));
        string loaded = rig.Folder.Write("loaded.bundle", Tour("Loaded"));
        var k = BundleDownloader.Download(kept, 0);
        var l = BundleDownloader.Download(loaded, 0);
        rig.Wait(k);
        rig.Wait(l);
        // Leaves the two bundles in different states before the cache is cleared: one is just
        // cached, the other is also loaded.
        k.Bundle!.Unload(false);

        Assert.True(BundleDownloader.ClearCache());
        Assert.False(rig.Bundles.IsCached(kept, 0));
        Assert.False(rig.Bundles.IsCached(loaded, 0));

        // The loaded bundle still opens, assets and all, though its files have left the cache.
        SceneManager.LoadScene("Scenes/Loaded.scene.json");
        rig.World.Step();
        Assert.NotNull(rig.World.Find("Sign")!.GetComponent<RawImage>()!.Texture);
        Assert.NotNull(rig.World.Find("SphereAll/Sphere1")!.GetComponent<Probe>()!.Target);
        // Root is read after the clearing, so it names the place where the loaded bundle's files
        // are now.
        var retiredRoot = l.Bundle!.Root;
        Assert.True(Directory.Exists(retiredRoot));

        // Asked for again, both come from the server.
        var k2 = BundleDownloader.Download(kept, 0);
        var l2 = BundleDownloader.Download(loaded, 0);
        rig.Wait(k2);
        rig.Wait(l2);
        // One request from before the clearing and one after it, for each bundle.
        Assert.Equal((2, 2), (rig.Folder.Requests("kept.bundle"), rig.Folder.Requests("loaded.bundle")));
        Assert.NotSame(l.Bundle, l2.Bundle);

        // The old copy's folder goes when it unloads; the scene path stays with the new copy.
        l.Bundle.Unload(false);
        Assert.True(Frames.StepUntil(rig.World, () => !Directory.Exists(retiredRoot), 5));
        Assert.True(rig.World.Scenes.Exists("Scenes/Loaded.scene.json"));
        Assert.True(rig.Bundles.IsCached(loaded, 0));
    }

    [Fact]
    public void Unloading_unregisters_the_scenes_and_frees_what_was_loaded_only_when_asked()
    {
        using var rig = new BundleRig("bundle-unload");
        var keep = BundleDownloader.Download(rig.Folder.Write("keep.bundle", Tour("Keep")), 0);
        var free = BundleDownloader.Download(rig.Folder.Write("free.bundle", Tour("Free")), 0);
        rig.Wait(keep);
        rig.Wait(free);

        // Opens a scene and returns the texture its sign shows. The previous scene closes in the
        // same step, so anything needed from it has to be picked up before the call.
        Texture OpenSign(string scene)
        {
            SceneManager.LoadScene(scene);
            rig.World.Step();
            return rig.World.Find("Sign")!.GetComponent<RawImage>()!.Texture!;
        }

        var kept = OpenSign("Keep");
        // Unloaded while its scene is open: the scene can no longer be opened by name, but its
        // texture and objects stay.
        keep.Bundle!.Unload(false);
        Assert.False(rig.World.Scenes.Exists("Keep"));
        Assert.False(kept.IsDisposed);
        Assert.NotNull(rig.World.Find("SphereAll/Sphere1")); // the open scene is not disturbed
        // The full path is refused as well as the short name.
        Assert.False(rig.World.Scenes.LoadScene("Scenes/Keep.scene.json"));

        // Fetched before the next scene opens, as the same lookup path would then find the other
        // bundle's object.
        var template = rig.World.Find("SphereAll/Sphere1")!.GetComponent<Probe>()!.Target!;
        // Opening Free closes Keep's scene, and that is the moment when the template left over
        // from the unloaded bundle can go.
        var freed = OpenSign("Free");
        var freeTemplate = rig.World.Find("SphereAll/Sphere1")!.GetComponent<Probe>()!.Target!;
        Assert.True(template.IsDestroyed, "the unloaded bundle's templates go once its scene has closed");
        // With true the texture and template are freed at once, even though the scene using them
        // is still open.
        free.Bundle!.Unload(true);
        Assert.True(freed.IsDisposed);
        Assert.True(freeTemplate.IsDestroyed);
        Assert.False(rig.World.Scenes.Exists("Free"));
        Assert.Empty(rig.Bundles.LoadedBundles);
        free.Bundle.Unload(true); // twice does nothing
    }

    /// <summary>
    /// A random name for each run, so a file found outside the cache must come from this run and
    /// not from an earlier one.
    /// </summary>
    static readonly string Evil = $"evil-{Guid.NewGuid():N}.txt";

    /// <summary>
    /// Each key is also a row in BadBundles, which holds the error text to expect; a new case needs
    /// both. The values are functions, so a zip is built when its own case runs. The truncated one
    /// keeps the first two thirds of its bytes and so loses the directory that a zip carries at its
    /// end.
    /// </summary>
    static readonly Dictionary<string, Func<byte[]>> BadBundleBytes = new()
    {
        ["parent path"] = () => Zip(("manifest.json", Manifest()), ($"../{Evil}", Utf8("x"))),
        ["deep parent path"] = () => Zip(("manifest.json", Manifest()), ($"Assets/../../../{Evil}", Utf8("x"))),
        ["absolute path"] = () => Zip(("manifest.json", Manifest()), ($"/tmp/{Evil}", Utf8("x"))),
        ["drive path"] = () => Zip(("manifest.json", Manifest()), ($"C:/{Evil}", Utf8("x"))),
        ["backslash parent"] = () => Zip(("manifest.json", Manifest()), ($"..\\{Evil}", Utf8("x"))),
        ["truncated zip"] = () => Tour()[..(Tour().Length * 2 / 3)],
        ["not a zip"] = () => Utf8("<html>Not found</html>"),
        ["no manifest"] = () => Zip((ScenePath, TourScene("Boudha360"))),
        ["damaged manifest"] = () => Zip(("manifest.json", Utf8("{\"format\": 1, \"scenes\": [")), (ScenePath, TourScene("Boudha360"))),
        ["unknown format"] = () => Zip(("manifest.json", Utf8("{\"format\": 7, \"scenes\": []}"))),
        ["scene not in the zip"] = () => Zip(("manifest.json", Manifest("Scenes/Missing.scene.json"))),
        ["scene path leaving the bundle"] = () => Zip(("manifest.json", Manifest("../outside.scene.json"))),
        ["scene naming code"] = () => Zip(("manifest.json", Manifest(ScenePath)), (ScenePath, Utf8("""{"format": 1, "objects": [{"name": "X", "components": [{"type": "System.Diagnostics.Process"}]}]}"""))),
        ["too many entries"] = () => Zip([("manifest.json", Manifest()), .. Enumerable.Range(0, 10).Select(i => ($"Assets/{i}.txt", Utf8("x")))]),
        ["entry too big"] = () => Zip(("manifest.json", Manifest()), ("Assets/big.bin", new byte[5000])),
        ["too big in all"] = () => Zip(("manifest.json", Manifest()), ("Assets/a.bin", new byte[3000]), ("Assets/b.bin", new byte[3000]), ("Assets/c.bin", new byte[3000])),
    };

    /// <summary>
    /// The rows hold plain strings and the test looks the bytes up by name, which keeps the case
    /// names readable in test results.
    /// </summary>
    public static TheoryData<string, string> BadBundles => new()
    {
        { "parent path", "not a safe relative path" },
        { "deep parent path", "not a safe relative path" },
        { "absolute path", "not a safe relative path" },
        { "drive path", "not a safe relative path" },
        { "backslash parent", "not a safe relative path" },
        { "truncated zip", "damaged" },
        { "not a zip", "damaged" },
        { "no manifest", "no manifest.json" },
        { "damaged manifest", "manifest.json is damaged" },
        { "unknown format", "format 7" },
        { "scene not in the zip", "does not hold" },
        { "scene path leaving the bundle", "not a path inside the bundle" },
        { "scene naming code", "System.Diagnostics.Process" },
        { "too many entries", "entries, more than the limit" },
        { "entry too big", "more than the limit" },
        { "too big in all", "more than 8000 bytes" },
    };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void A_bad_bundle_fails_with_a_clear_error_and_nothing_is_written_outside_the_cache_or_kept_in_it(string what, string expected)
    {
        // The low limits let small zips break one rule at a time. Eleven entries exceed 8, and one
        // entry of 5000 bytes exceeds 4000. Three entries of 3000 bytes each pass the entry limit,
        // but their 9000 bytes together exceed 8000.
        using var rig = new BundleRig("bundle-bad", new BundleLimits { MaxEntries = 8, MaxEntryBytes = 4000, MaxTotalBytes = 8000 });
        string url = rig.Folder.Write("bad.bundle", BadBundleBytes[what]());

        var download = BundleDownloader.Download(url, 0);
        rig.Wait(download);

        Assert.Contains(expected, download.Error);
        Assert.Null(download.Bundle);
        // A progress of 1 is kept for a bundle that has loaded, so a failed one must stop below
        // it.
        Assert.True(download.Progress < 1f, what);
        // Covers partly unpacked files and the downloaded zip as well as a finished cache folder.
        Assert.Empty(rig.FilesUnderRoot());
        // The temporary folder and the folder above the rig's root are places where an entry with
        // an escaping path could have landed.
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), Evil)));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(rig.Root)!, Evil)));
        Assert.Empty(rig.Bundles.LoadedBundles);
        // The same text goes to the log, so the failure can be seen even if the caller ignores
        // Error.
        Assert.True(rig.World.LogSink.Contains(download.Error));
    }

    [Fact]
    public void A_small_download_that_unpacks_to_hundreds_of_times_its_size_is_refused_before_it_is_written()
    {
        using var rig = new BundleRig("bundle-bomb");
        // 64 MiB of zeros packs into some 64 KB: far past what real content compresses to.
        using var packed = new MemoryStream();
        // The archive writes its directory when it is disposed, so the block has to end before the
        // bytes are taken. leaveOpen keeps the memory stream from being closed with it.
        using (var zip = new System.IO.Compression.ZipArchive(packed, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            // An archive being created allows one open entry at a time, so the manifest's stream
            // is closed before the next entry is opened.
            using (var m = zip.CreateEntry("manifest.json").Open()) m.Write(Manifest());
            using var z = zip.CreateEntry("Assets/zeros.bin", System.IO.Compression.CompressionLevel.SmallestSize).Open();
            // 64 shifted left by 20 is 67,108,864 bytes. Zeros shrink to a tiny part of that,
            // which makes the ratio extreme.
            z.Write(new byte[64 << 20]);
        }
        string url = rig.Folder.Write("bomb.bundle", packed.ToArray());

        var download = BundleDownloader.Download(url, 0);
        rig.Wait(download, 60);

        // The refusal names the ratio to the packed size, so it is that rule and not a plain size
        // limit that stopped the bundle.
        Assert.Contains("times its packed size", download.Error);
        Assert.Empty(rig.FilesUnderRoot());
    }

    [Fact]
    public void Past_its_size_cap_the_cache_deletes_the_least_recently_used_bundles_that_are_not_loaded()
    {
        using var rig = new BundleRig("bundle-cap");
        var noise = Pictures.Noise(256, 256); // does not compress: each bundle takes some 256 KB unpacked
        string Bundle(string name) => rig.Folder.Write(name + ".bundle", Zip(("manifest.json", Manifest()), ($"Assets/{name}.bin", noise)));
        string a = Bundle("a"), b = Bundle("b"), c = Bundle("c");
        long one = noise.Length;
        // Room for two bundles and half of another, so the third one opened forces one out.
        rig.Bundles.MaxCacheBytes = (long)(2.5 * one);

        // Opens a bundle and lets go of it again. Unloading is needed because loaded bundles are
        // exempt from deletion, and the pause makes the times of last use differ, so the order of
        // use is clear.
        void Open(string url)
        {
            var d = BundleDownloader.Download(url, 0);
            rig.Wait(d);
            Assert.Equal("", d.Error);
            d.Bundle!.Unload(false);
            d.Release();
            Thread.Sleep(20); // distinct time stamps
        }
        Open(a);
        Open(b);
        Open(a); // from the cache: a is now used more recently than b
        // Confirms that the second opening of a came from the cache and so counted as a use, not
        // as a new download.
        Assert.Equal(1, rig.Folder.Requests("a.bundle"));
        // The order of use is now b, a, c, from oldest to newest. Three bundles exceed the cap, so
        // b has to go and the other two fit.
        Open(c);

        Assert.True(Frames.StepUntil(rig.World, () => !rig.Bundles.IsCached(b, 0), 5), "the least recently used bundle goes");
        Assert.True(rig.Bundles.IsCached(a, 0));
        Assert.True(rig.Bundles.IsCached(c, 0));
    }

    [Fact]
    public void A_loaded_bundle_is_never_deleted_for_the_size_cap()
    {
        using var rig = new BundleRig("bundle-cap-loaded");
        var noise = Pictures.Noise(256, 256);
        string a = rig.Folder.Write("a.bundle", Zip(("manifest.json", Manifest()), ("Assets/a.bin", noise)));
        string b = rig.Folder.Write("b.bundle", Zip(("manifest.json", Manifest()), ("Assets/b.bin", noise)));
        // Half of one bundle's noise, so the cap is exceeded from the first download on. Neither
        // bundle is unloaded in this test.
        rig.Bundles.MaxCacheBytes = noise.Length / 2; // not even one fits
        var first = BundleDownloader.Download(a, 0);
        rig.Wait(first);
        var second = BundleDownloader.Download(b, 0);
        rig.Wait(second);
        // Gives clean-up time to run. Checked straight away, the folders might be there just
        // because nothing had looked at the cap yet.
        Frames.StepFor(rig.World, 0.5);

        Assert.True(rig.Bundles.IsCached(a, 0) && rig.Bundles.IsCached(b, 0), "both are loaded, so both stay");
        Assert.True(Directory.Exists(first.Bundle!.Root));
    }

    [Fact]
    public void At_start_leftovers_of_copies_that_died_are_cleared_but_never_those_of_a_copy_still_running()
    {
        using var rig = new BundleRig("bundle-leftovers");
        string cache = rig.Bundles.CacheDirectory;
        string url = rig.Folder.Write("slow.bundle", Tour());
        // The delay keeps this download unfinished while a second service starts on the same cache
        // folder.
        TestContent.Server.SetFault(rig.Folder.PathOf("slow.bundle"), ContentFault.Slow(TimeSpan.FromSeconds(2)));
        var running = BundleDownloader.Download(url, 0);
        // The temporary zip has to exist before the second service starts, or there would be
        // nothing of the running copy to spare.
        Assert.True(Frames.StepUntil(rig.World, () => Directory.EnumerateFiles(cache, ".tmp-*.zip").Any(), 10), "the download is under way");
        string runningZip = Directory.EnumerateFiles(cache, ".tmp-*.zip").Single();

        // What a copy killed mid-download and mid-unpack leaves: its lock file (no longer held) and temporary files.
        string dead = Guid.NewGuid().ToString("N");
        File.WriteAllText(Path.Combine(cache, $".owner-{dead}.lock"), "");
        File.WriteAllBytes(Path.Combine(cache, $".tmp-{dead}-1.zip"), new byte[10_000]);
        Directory.CreateDirectory(Path.Combine(cache, $".tmp-{dead}-2", "Assets"));
        File.WriteAllBytes(Path.Combine(cache, $".tmp-{dead}-2", "Assets", "a.bin"), new byte[100]);

        // Clean-up happens in the constructor: the checks follow at once, without a step of the
        // world.
        using (var second = new BundleDownloaderService(rig.World, cache))
        {
            // The zip still being downloaded is the one temporary entry left. The dead copy's zip
            // and its half-unpacked folder are both gone.
            Assert.Equal([Path.GetFileName(runningZip)], Directory.EnumerateFileSystemEntries(cache, ".tmp-*").Select(Path.GetFileName));
            Assert.False(File.Exists(Path.Combine(cache, $".owner-{dead}.lock")));
        }
        // The running download must also finish without error, which shows that the second service
        // did not disturb it.
        rig.Wait(running);
        Assert.Equal("", running.Error);
        Assert.Single(Directory.EnumerateFiles(cache, ".owner-*.lock")); // the second copy took its own away
    }

    /// <summary>
    /// Each name must match a case in the test's switch. A name without a case would leave the
    /// cache intact, and the test would then fail on the request count.
    /// </summary>
    public static TheoryData<string> Damage => ["unpack never finished", "asset cut short", "scene garbled in place", "manifest garbled"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_cached_bundle_that_is_incomplete_or_damaged_is_fetched_again_in_the_same_open(string damage)
    {
        using var rig = new BundleRig("bundle-damaged");
        string url = rig.Folder.Write("tour.bundle", Tour(value: 5));
        var first = BundleDownloader.Download(url, 0);
        rig.Wait(first);
        // Unloaded so that the next open has to read the cached folder, which is about to be
        // damaged.
        first.Bundle!.Unload(false);
        first.Release();
        string folder = rig.Bundles.FolderOf(url, 0);
        switch (damage)
        {
            // Without this marker file the folder counts as incomplete, although its other files
            // are all there.
            case "unpack never finished": File.Delete(Path.Combine(folder, ".unpacked")); break;
            case "asset cut short":
                string glb = Path.Combine(folder, "Assets", "Hall.glb");
                // Cut to 10 bytes, so the file is still present but its length has changed.
                File.WriteAllBytes(glb, File.ReadAllBytes(glb)[..10]);
                break;
            case "scene garbled in place":
                string scene = Path.Combine(folder, ScenePath);
                // Overwritten with as many bytes as before, so the length gives nothing away and
                // the content has to be looked at.
                File.WriteAllBytes(scene, Enumerable.Repeat((byte)'#', (int)new FileInfo(scene).Length).ToArray());
                break;
            case "manifest garbled":
                string manifest = Path.Combine(folder, "manifest.json");
                // Also keeps its length; a run of opening braces is not valid JSON.
                File.WriteAllBytes(manifest, Enumerable.Repeat((byte)'{', (int)new FileInfo(manifest).Length).ToArray());
                break;
        }

        var again = BundleDownloader.Download(url, 0);
        rig.Wait(again);

        // The caller sees an ordinary success. The second request and the log message are the
        // signs that the cached copy was rejected.
        Assert.Equal("", again.Error);
        Assert.Equal(2, rig.Folder.Requests("tour.bundle"));
        Assert.Equal(5, OpenAndReadValue(rig, again.Bundle!));
        Assert.True(rig.World.LogSink.Contains("is fetched again"));
    }

    [Fact]
    public void Unpacking_a_bundle_of_many_small_files_moves_the_bar_past_the_download_share()
    {
        using var rig = new BundleRig("bundle-many");
        // Integer division spreads the 4000 entries over 40 folders of 100: entry 3999 goes to
        // folder 39.
        string url = rig.Folder.Write("many.bundle", Zip([("manifest.json", Manifest()), .. Enumerable.Range(0, 4000).Select(i => ($"Assets/{i / 100}/{i}.txt", Utf8($"entry {i}")))]));
        var download = BundleDownloader.Download(url, 0);
        var seen = rig.Wait(download, 60);
        Assert.Equal("", download.Error);
        // Downloading fills the bar up to 0.9, so a value between 0.9 and 1 must have been
        // reported while unpacking or loading.
        Assert.Contains(seen, p => p > 0.9f && p < 1f);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("file:///etc/passwd", "not an http or https address")]
    [InlineData("missing.bundle", "HTTP 404")]
    public void A_bundle_that_cannot_be_fetched_reports_why(string address, string expected)
    {
        using var rig = new BundleRig("bundle-fetch");
        // Names ending in .bundle become addresses on the test server, where no such file was
        // written, hence the 404. The other rows are passed on as they stand.
        string url = address.EndsWith(".bundle") ? rig.Folder.Url(address) : address;
        var download = BundleDownloader.Download(url, 0);
        rig.Wait(download);
        Assert.Contains(expected, download.Error);
        Assert.Null(download.Bundle);
    }

    [Fact]
    public void A_connection_dropped_half_way_fails_and_leaves_nothing_behind()
    {
        using var rig = new BundleRig("bundle-drop");
        // Noise hardly compresses, so the zip stays large and half of its length falls well inside
        // the data.
        var bytes = Zip(("manifest.json", Manifest()), ("Assets/noise.jpg", Pictures.Noise(512, 512)));
        string url = rig.Folder.Write("drop.bundle", bytes);
        TestContent.Server.SetFault(rig.Folder.PathOf("drop.bundle"), ContentFault.DropAfter(bytes.Length / 2));

        var download = BundleDownloader.Download(url, 0);
        rig.Wait(download);

        Assert.Contains("Network error", download.Error);
        // Progress stays within the download's share of the bar, as unpacking was not reached.
        Assert.InRange(download.Progress, 0f, 0.9f);
        Assert.Empty(rig.FilesUnderRoot());
    }

    [Fact]
    public void Releasing_a_download_under_way_ends_it_without_a_bundle_and_keeps_nothing()
    {
        using var rig = new BundleRig("bundle-release");
        string url = rig.Folder.Write("slow.bundle", Tour());
        // Without the delay the download might finish before Release is called, and there would be
        // nothing to break off.
        TestContent.Server.SetFault(rig.Folder.PathOf("slow.bundle"), ContentFault.Slow(TimeSpan.FromMilliseconds(300)));
        var download = BundleDownloader.Download(url, 0);
        rig.World.Step();

        download.Release();
        // Done as soon as it is released, without another step, and with an error text in place of
        // a bundle.
        Assert.True(download.IsDone);
        Assert.NotEqual("", download.Error);
        // Lets the delayed answer arrive after the release. Without this wait the checks below
        // could pass simply because nothing had come in yet.
        Frames.StepFor(rig.World, 0.8);

        Assert.Null(download.Bundle);
        Assert.Empty(rig.Bundles.LoadedBundles);
        Assert.False(rig.World.Scenes.Exists(ScenePath));
        Assert.Empty(rig.FilesUnderRoot());
    }
}
