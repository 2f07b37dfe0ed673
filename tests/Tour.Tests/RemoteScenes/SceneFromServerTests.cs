/*
 * Drives the remote scene loader against the test content server. A typical test publishes a
 * bundle with its pictures, opens the host scene, starts a download by Load360Scene or LoadScene,
 * and steps the world until the bundle's scene is active or the road has ended. The server's
 * request counts tell a cached read from a fetch, so content names differ from test to test.
 * Changing scene replaces the loader with its host, so it has to be looked up again after each
 * return to RemoteHost. One theory stands apart and checks only how a bundle's version is read
 * from the catalogue.
 */
using System.Collections.Concurrent;
using HeritageTour.Content.Server;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Bundles;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Ui;
using HeritageTour.Panorama;
using HeritageTour.RemoteScenes;
using HeritageTour.Tests.Support;
using Xunit;

namespace HeritageTour.Tests.RemoteScenes;

public sealed class SceneFromServerTests
{
    /// <summary>
    /// Registers the host scene before loading it by name, then selects the content and returns the
    /// loader found in the host. That loader is only good until the next scene change.
    /// </summary>
    static SceneFromServer Host(TourWorld t, PanoramaContent content)
    {
        PanoramaContent.RegisterHost(t.World);
        t.Load("RemoteHost");
        content.Select();
        return t.World.FindObjectOfType<SceneFromServer>()!;
    }

    /// <summary>
    /// Accepts the scene by its path or by its name. With no active scene both comparisons are
    /// false, so callers simply go on stepping.
    /// </summary>
    static bool InBundleScene(TourWorld t) => t.World.Scenes.ActiveScene?.Path == PanoramaContent.ScenePath || t.World.Scenes.ActiveScene?.Name == "tour-360.scene";

    static string ActiveName(TourWorld t) => t.World.Scenes.ActiveScene?.Path ?? "";

    [Fact]
    public void A_360_bundle_downloads_with_progress_and_opens_its_first_scene()
    {
        // The padding is 3 << 20 = 3,145,728 bytes, which is what makes the size text below read
        // 3.0 MB.
        var content = new PanoramaContent("remote-progress", paddingBytes: 3 << 20);
        using var t = new TourWorld();
        var loader = Host(t, content);
        // The half second of delay leaves frames in which the bar can be sampled while it still
        // stands at 0.
        TestContent.Server.SetFault(content.Folder.PathOf(PanoramaContent.BundleName), ContentFault.Slow(TimeSpan.FromSeconds(0.5)));

        loader.Load360Scene(content.BundleUrl);
        var seen = new List<float>();
        var shown = new List<bool>();
        // Takes one sample per poll and stops before reading the controls once the loader is
        // destroyed or about to be. The last sample is therefore the bar as it stood just before
        // the scene change.
        Assert.True(t.StepUntil(() =>
        {
            if (loader.IsDestroyed || loader.GameObject.IsDestroyPending) return true;
            seen.Add(loader.slider!.Value);
            shown.Add(loader.loadingSlider!.ActiveSelf);
            return false;
        }, 20), "the scene never changed");
        // The result is ignored on purpose: the InBundleScene assertion below fails with the name
        // of the scene that is really open.
        t.StepUntil(() => InBundleScene(t), 5);

        Assert.Contains(true, shown);
        Assert.Contains(seen, v => v == 0); // the bar is there before the first byte arrives
        Assert.Equal(1f, seen[^1]);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"the bar went back from {seen[i - 1]} to {seen[i]}");
        Assert.Equal("3.0 / 3.0 MB", loader.sizeText!.Text);
        Assert.True(InBundleScene(t), $"open scene is '{ActiveName(t)}'");
        // Exactly one log entry may mention the scene path; a second would mean the scene was
        // reported twice.
        Assert.Equal(1, t.LogCount(PanoramaContent.ScenePath));
        // The holder has to live in the new scene and carry this very bundle, because it is what
        // later allows the bundle to be released.
        var holder = t.World.FindObjectOfType<ABUnloader>();
        Assert.NotNull(holder);
        Assert.Equal(content.BundleUrl, holder!.assetBundle!.Url);
        // The first panorama was fetched before the change, so the viewer finds it in the cache.
        Assert.Equal(1, content.Folder.Requests("pano/1.jpg"));
    }

    [Fact]
    public void Reopening_a_released_bundle_takes_it_from_the_cache_without_a_request()
    {
        var content = new PanoramaContent("remote-cache");
        using var t = new TourWorld();
        var loader = Host(t, content);
        loader.Load360Scene(content.BundleUrl);
        Assert.True(t.StepUntil(() => InBundleScene(t), 20));
        var first = t.World.FindObjectOfType<ABUnloader>()!.assetBundle!;

        t.Load("RemoteHost"); // its UnloadAB releases the bundle
        t.World.Step();
        // The bundle must really be unloaded here, or the second visit could succeed on the copy
        // still in memory and prove nothing about the cache.
        Assert.False(first.IsLoaded);
        // A changed file under the same address is not fetched again.
        content.Folder.Write(PanoramaContent.BundleName, PanoramaContent.Bundle(2));
        // The first loader went away with its scene, so the one in the reloaded host is used.
        t.World.FindObjectOfType<SceneFromServer>()!.Load360Scene(content.BundleUrl);
        Assert.True(t.StepUntil(() => InBundleScene(t), 20));

        // One request over both visits, and three spheres instead of the two in the rewritten
        // file, show that the second visit used the first download.
        Assert.Equal(1, content.Folder.Requests(PanoramaContent.BundleName));
        Assert.Equal(3, GameObject.Find("SphereAll")!.Transform.ChildCount);
        // The holder of the released bundle went with its release: only the new one is left.
        Assert.Single(t.World.FindObjectsOfType<ABUnloader>());
    }

    [Fact]
    public void A_tour_opened_again_from_the_caches_decodes_its_first_panorama_from_the_tap_and_shows_it_in_the_scenes_first_frame()
    {
        var content = new PanoramaContent("remote-first-frame");
        using var t = new TourWorld();
        var loader = Host(t, content);
        var images = ImageDownloaderService.For(t.World)!;
        var notes = new ConcurrentQueue<string>();
        // Keeps only the steps of the first panorama, so decodes of other pictures cannot disturb
        // the counts. The concurrent queue accepts notes from whichever thread the service reports
        // on.
        images.Trace = (url, step) => { if (url == content.ImageUrls[0]) notes.Enqueue(step); };

        // The first visit finds nothing cached: nothing is decoded ahead, and the server is asked for the
        // bundle before the picture, as the road has it.
        loader.Load360Scene(content.BundleUrl);
        Assert.True(t.StepUntil(() => InBundleScene(t), 20));
        Assert.DoesNotContain("decode ahead of its request", notes);
        // The hidden image's picture is the one the sphere shows: one decode.
        Assert.True(t.StepUntil(() => GameObject.Find("Sphere1")?.GetComponent<MeshRenderer>()?.SharedMaterial?.MainTexture != null, 10));
        // The prefix "decode at" does not match "decode ahead of its request", so this counts
        // decodes themselves and not the note that one was started early.
        Assert.Single(notes, n => n.StartsWith("decode at", StringComparison.Ordinal));
        // Keeps the server's own order and any repeats, so the comparison below fails on a swapped
        // order as well as on a second request for either file.
        var asked = TestContent.Server.Requests.Where(r => r.Path == content.Folder.PathOf(PanoramaContent.BundleName) || r.Path == content.Folder.PathOf("pano/1.jpg")).Select(r => r.Path).ToArray();
        Assert.Equal([content.Folder.PathOf(PanoramaContent.BundleName), content.Folder.PathOf("pano/1.jpg")], asked);

        // Back on the host, long enough for the decoded picture to be let go: the next visit reads the disk cache.
        t.Load("RemoteHost");
        t.World.StepSeconds(images.KeepBigPicturesSeconds + 0.5);
        // With a live texture left over, the next visit could show the picture without decoding
        // it, and the test would miss the disk cache.
        Assert.Equal(0, images.LiveTextureCount);
        notes.Clear();
        // Frame counts are not negative, so -1 means that no scene has loaded yet. The handler is
        // added after RemoteHost is back, so only the tour's own load can set it.
        int builtIn = -1;
        t.World.Scenes.SceneLoaded += _ => builtIn = t.World.Time.FrameCount;
        loader = t.World.FindObjectOfType<SceneFromServer>()!;
        loader.Load360Scene(content.BundleUrl);
        // The decode starts with the tap, before the bundle is in.
        Assert.Equal("decode ahead of its request", notes.FirstOrDefault());
        // Read straight after the call with no step between: the bundle is still on its way, which
        // proves the decode did not wait for it.
        Assert.False(loader.www!.IsDone);
        Assert.True(t.StepUntil(() => builtIn >= 0, 20));

        t.World.Step(); // the scene's first frame
        var sphere = GameObject.Find("Sphere1")!;
        Assert.True(sphere.ActiveInHierarchy);
        Assert.NotNull(sphere.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        // The notes were cleared after the first visit, so this single decode belongs to the
        // second one: the early decode is reused, not repeated when the scene asks for the
        // picture.
        Assert.Single(notes, n => n.StartsWith("decode at", StringComparison.Ordinal));
        // These counts cover both visits, so 1 means the second visit fetched neither the picture
        // nor the bundle.
        Assert.Equal(1, content.Folder.Requests("pano/1.jpg"));
        Assert.Equal(1, content.Folder.Requests(PanoramaContent.BundleName));
    }

    [Fact]
    public void Each_return_releases_the_bundle_just_visited_and_no_holder_piles_up()
    {
        // Tour after tour in one session: a spent holder left behind would be the one the next return
        // finds, and every later bundle would then stay loaded (out of reach of the cache's size cap).
        var tours = new[] { new PanoramaContent("remote-round-a"), new PanoramaContent("remote-round-b"), new PanoramaContent("remote-round-c") };
        using var t = new TourWorld();
        Host(t, tours[0]);
        // The second round reopens bundles that were already released once, so release has to work
        // for repeat visits too.
        for (int round = 0; round < 2; round++)
        {
            foreach (var tour in tours)
            {
                tour.Select();
                t.World.FindObjectOfType<SceneFromServer>()!.Load360Scene(tour.BundleUrl);
                Assert.True(t.StepUntil(() => InBundleScene(t), 20), $"round {round}: {tour.BundleUrl} did not open");
                // Assert.Single fails on two holders as well as on none, so a leftover from the
                // previous tour shows up here.
                var bundle = Assert.Single(t.World.FindObjectsOfType<ABUnloader>()).assetBundle!;
                Assert.Equal(tour.BundleUrl, bundle.Url);
                Assert.True(bundle.IsLoaded);

                t.Load("RemoteHost");
                t.World.Step();
                Assert.False(bundle.IsLoaded, $"round {round}: {tour.BundleUrl} stayed loaded");
                Assert.Empty(t.World.FindObjectsOfType<ABUnloader>());
            }
        }
    }

    [Fact]
    public void A_bundle_whose_catalogue_version_was_raised_is_fetched_again()
    {
        var content = new PanoramaContent("remote-version");
        using var t = new TourWorld();
        var loader = Host(t, content);
        loader.Load360Scene(content.BundleUrl);
        Assert.True(t.StepUntil(() => InBundleScene(t), 20));
        Assert.Equal(3, GameObject.Find("SphereAll")!.Transform.ChildCount);
        t.Load("RemoteHost");
        t.World.Step();

        content.Folder.Write(PanoramaContent.BundleName, PanoramaContent.Bundle(2));
        // Inserts a version of 1 in front of the bundle member. An entry without a version counts
        // as 0, so the copy cached on the first visit is now out of date.
        Settings.SetString(StoredKeys.MainJSON, content.CatalogueJson.Replace("\"bundle\":", "\"version\":1,\"bundle\":"));
        t.World.FindObjectOfType<SceneFromServer>()!.Load360Scene(content.BundleUrl);
        Assert.True(t.StepUntil(() => InBundleScene(t), 20));

        // The second request and the two spheres of the rewritten file together show that the new
        // bundle was both fetched and opened.
        Assert.Equal(2, content.Folder.Requests(PanoramaContent.BundleName));
        Assert.Equal(2, GameObject.Find("SphereAll")!.Transform.ChildCount);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("\"version\": 4,", 4)]
    [InlineData("\"version\": \"2\",", 2)]
    [InlineData("\"version\": -1,", 0)]
    [InlineData("\"version\": 1.5,", 0)]
    [InlineData("\"version\": null,", 0)]
    public void The_catalogue_gives_a_bundle_its_version_and_anything_but_a_whole_number_from_0_up_means_0(string member, int expected)
    {
        using var t = new TourWorld();
        // MEMBER is replaced in both entries, so each case is tried on a walkthrough and on a
        // virtual tour. An empty member leaves the entry without a version.
        Settings.SetString(StoredKeys.MainJSON, """
            {"menu": {"worldheritage": [{"name": "A"}, {"walkthrough": {MEMBER "bundle": "http://h/walk.bundle"}}],
                      "nature": [{"virtualtour": {MEMBER "bundle": "http://h/tour.bundle", "images": {}}}]}}
            """.Replace("MEMBER", member));
        Assert.Equal(expected, BundleVersion.For("http://h/walk.bundle"));
        Assert.Equal(expected, BundleVersion.For("http://h/tour.bundle"));
        // An address the catalogue does not list gets 0 whatever version the other entries carry.
        Assert.Equal(0, BundleVersion.For("http://h/other.bundle"));
    }

    /// <summary>
    /// Each kind of failure is paired with true for Load360Scene and false for LoadScene.
    /// </summary>
    public static TheoryData<string, bool> Failures => new()
    {
        { "status", true }, { "status", false },
        { "missing", true }, { "missing", false },
        { "not-web", true }, { "not-web", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_shows_the_connection_error_panel_whose_Close_takes_the_card_down_on_both_roads(string failure, bool panorama)
    {
        var content = new PanoramaContent("remote-fail-" + failure);
        using var t = new TourWorld();
        var loader = Host(t, content);
        string url = failure switch
        {
            "status" => content.BundleUrl,
            "missing" => content.Folder.Url("bundles/none.bundle"),
            _ => "file:///etc/passwd",
        };
        // Only the status case asks for the published bundle, so only it needs the server to
        // answer 500. The other two fail by their address: one names an absent file, the other is
        // not a web address.
        if (failure == "status") TestContent.Server.SetFault(content.Folder.PathOf(PanoramaContent.BundleName), ContentFault.WithStatus(500));

        if (panorama) loader.Load360Scene(url); else loader.LoadScene(url);
        // The loader clears showProgress when the road ends, so this wait works for failures that
        // never change the scene.
        Assert.True(t.StepUntil(() => !loader.showProgress, 15));
        t.World.Step();

        Assert.Equal("RemoteHost", t.World.Scenes.ActiveScene!.Name);
        Assert.Null(t.World.FindObjectOfType<ABUnloader>());
        Assert.Contains(t.World.LogSink.Snapshot(), e => e.Level == Microsoft.Extensions.Logging.LogLevel.Error);
        // Tries the usual clone name first, then any object whose name starts the same way, so the
        // test does not hang on the exact suffix.
        var panel = GameObject.Find("ConnectionErrorCanvas(Clone)") ?? t.World.AllObjects().FirstOrDefault(o => o.Name.StartsWith("ConnectionErrorCanvas"));
        Assert.NotNull(panel);
        var button = panel!.GetComponentsInChildren<Button>().First();
        Assert.Equal("Close", button.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text);
        Assert.False(panel.Transform.Find(HeritageTour.Navigation.ConnectionErrorPanel.QuitButtonPath)!.GameObject.ActiveSelf, "Close panels offer no Quit");
        // Moves the bar off 0 first; otherwise the check for 0 after Close could pass without any
        // reset.
        loader.slider!.Value = 0.4f;
        Assert.True(button.Press());
        t.World.Step();
        Assert.False(loader.loadingSlider!.ActiveSelf);
        Assert.Equal(0f, loader.slider.Value);
        Assert.True(panel.IsDestroyed);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("missing")]
    public void A_first_panorama_that_fails_shows_the_panel_logs_why_and_opens_nothing_but_keeps_the_bundle_held(string failure)
    {
        string missing = failure == "missing" ? TestContent.Server.Url("/remote-noimage-nowhere/none.jpg") : "";
        // Only picture 0 gets the failing address; for the others the callback returns null.
        var content = new PanoramaContent("remote-noimage-" + failure, imageUrl: i => i == 0 ? missing : null);
        using var t = new TourWorld();
        var loader = Host(t, content);
        loader.Load360Scene(content.BundleUrl);
        // The panel is the signal to wait for, because neither the scene nor the bar changes when
        // the picture fails.
        Assert.True(t.StepUntil(() => t.World.AllObjects().Any(o => o.Name.StartsWith("ConnectionErrorCanvas")), 15));
        t.World.StepSeconds(0.5);

        Assert.Equal("RemoteHost", t.World.Scenes.ActiveScene!.Name);
        // The bundle itself arrived, so its holder exists in the host scene and the bundle stays
        // loaded although nothing was opened.
        Assert.True(t.World.FindObjectOfType<ABUnloader>()!.assetBundle!.IsLoaded);
        // The card stays up with a full bar: the bar follows the bundle, which had finished before
        // the picture failed.
        Assert.True(loader.loadingSlider!.ActiveSelf);
        Assert.Equal(1f, loader.slider!.Value);
        var logged = t.World.LogSink.Snapshot().Where(e => e.Level == Microsoft.Extensions.Logging.LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Contains(logged, m => m.Contains("first panorama") && m.Contains($"'{missing}'"));
    }

    [Fact]
    public void Cancelling_hides_the_bar_and_the_road_opens_nothing()
    {
        var content = new PanoramaContent("remote-cancel");
        using var t = new TourWorld();
        var loader = Host(t, content);
        // At 1.5 seconds the download is still running when the button is pressed 0.2 seconds in.
        TestContent.Server.SetFault(content.Folder.PathOf(PanoramaContent.BundleName), ContentFault.Slow(TimeSpan.FromSeconds(1.5)));
        loader.LoadScene(content.BundleUrl);
        t.World.StepSeconds(0.2);
        var cancel = GameObject.Find("LoadingSlider/CancelButton")!.GetComponent<Button>()!;
        Assert.True(cancel.Press());
        Assert.False(loader.loadingSlider!.ActiveSelf);
        // Steps for 2.5 seconds of real time, longer than the 1.5 second delay, so a road that
        // ignored the cancel would have time to open its scene and be caught.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(2.5)) { t.World.Step(); Thread.Sleep(5); }

        Assert.Equal("RemoteHost", t.World.Scenes.ActiveScene!.Name);
        Assert.Null(t.World.FindObjectOfType<ABUnloader>());
        Assert.False(loader.loadingSlider.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Esc_takes_the_loading_card_down_on_either_road_and_the_road_opens_nothing(bool panorama)
    {
        var content = new PanoramaContent("remote-esc-" + panorama);
        using var t = new TourWorld();
        var loader = Host(t, content);
        TestContent.Server.SetFault(content.Folder.PathOf(PanoramaContent.BundleName), ContentFault.Slow(TimeSpan.FromSeconds(1.5)));
        if (panorama) loader.Load360Scene(content.BundleUrl); else loader.LoadScene(content.BundleUrl);
        t.World.StepSeconds(0.2);
        Assert.True(loader.loadingSlider!.ActiveSelf);
        // The card is checked right after the key, while the delayed download is still pending.
        // The loop below then outlasts the delay, as in the cancel test.
        t.Key(KeyCode.Escape);
        Assert.False(loader.loadingSlider.ActiveSelf);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(2.5)) { t.World.Step(); Thread.Sleep(5); }
        Assert.Equal("RemoteHost", t.World.Scenes.ActiveScene!.Name);
        Assert.False(loader.loadingSlider.ActiveSelf);
    }

    [Fact]
    public void Key_C_clears_the_bundle_cache_the_image_cache_and_the_cached_catalogue()
    {
        var content = new PanoramaContent("remote-clean");
        using var t = new TourWorld();
        // Set before the host scene loads; key C is expected to act with debug keys switched on.
        t.World.GetService<HeritageTour.Catalogue.TourSettings>()!.DebugKeys = true;
        var loader = Host(t, content);
        loader.Load360Scene(content.BundleUrl);
        Assert.True(t.StepUntil(() => InBundleScene(t), 20));
        t.Load("RemoteHost");
        var bundles = BundleDownloaderService.For(t.World)!;
        // Version 0 is what a catalogue entry without a version gets. The check also shows there
        // is something to clear.
        Assert.True(bundles.IsCached(content.BundleUrl, 0));

        t.Key(KeyCode.C);

        Assert.False(bundles.IsCached(content.BundleUrl, 0));
        Assert.Equal("", Settings.GetString(StoredKeys.MainJSON, "x"));
        Assert.False(t.World.GetService<Engine.Services.Images.ImageDownloaderService>()!.Cache.Contains(content.ImageUrls[0]));
        // The key emptied the stored catalogue, so the content is selected again before the tour
        // is opened.
        content.Select();
        t.World.FindObjectOfType<SceneFromServer>()!.Load360Scene(content.BundleUrl);
        Assert.True(t.StepUntil(() => InBundleScene(t), 20));
        // Two requests each, one before the key and one after, show that both caches were really
        // emptied.
        Assert.Equal(2, content.Folder.Requests(PanoramaContent.BundleName));
        Assert.Equal(2, content.Folder.Requests("pano/1.jpg"));
    }
}
