/*
 * Drives the main menu scene frame by frame and checks what it stored, built and logged. StartRig
 * assembles a test catalogue, a world, a video backend, an optional stored copy and an optional
 * hook, and loads the scene last, so the start is already under way when a test gets the rig.
 * Tests mostly press Skip to release the load early, then step until the menu is built or the
 * error panel shows. Settings are static and carry values from scene to scene, which is how a
 * return to the menu knows what to restore. Background downloads take real time while the intro
 * and the checks follow the test clock, so waits use StepUntil where a download is involved.
 */
using HeritageTour.Scenes;
using JsonNode = HeritageTour.Engine.Services.Json.JsonNode;
using HeritageTour.Catalogue;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Json;
using HeritageTour.Engine.Services.Video;
using HeritageTour.Engine.Ui;
using HeritageTour.MenuUi;
using HeritageTour.Navigation;
using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.Catalogue;

/// <summary>
/// The start scene run headless against the real content server: the intro, the catalogue fetch and
/// its fallbacks, the fifteen lists, the return to the menu and the connection-error panel. The intro
/// is a 20-second clip whose frames follow the test clock.
/// </summary>
public class StartSceneTests
{
    /// <summary>
    /// One started menu scene with its content. Its members look objects up afresh on each call, so
    /// after a reload or a return they give the new scene's objects, while a result kept in a local
    /// still points at the old one.
    /// </summary>
    sealed class StartRig : IDisposable
    {
        public readonly TestCatalogue Catalogue;
        public readonly TourWorld T;

        /// <summary>
        /// A catalogueUrl changes only the address the app fetches. Catalogue still stands for the
        /// served test document, and the request count below still watches that document.
        /// </summary>
        public StartRig(TestCatalogue? catalogue = null, string? catalogueUrl = null, string? storedCopy = null, Action<TourWorld>? before = null)
        {
            Catalogue = catalogue ?? new TestCatalogue();
            T = new TourWorld(catalogueUrl ?? Catalogue.Url, "intro.mp4");
            // 600 frames at 30 per second: the 92 % point is frame 552, 18.4 s in.
            T.World.GetOrAddService<VideoSystem>().BackendFactory = _ => new ClockedFramesBackend(600, 30);
            // The copy and the hook must come before the load: the catalogue request goes out as
            // the intro starts, and a failed fetch looks for the copy.
            if (storedCopy != null) Settings.SetString(StoredKeys.MainJSON, storedCopy);
            before?.Invoke(T);
            T.Load(SceneNames.MainMenu);
        }

        public MenuApi Api => T.World.FindObjectOfType<MenuApi>()!;
        /// <summary>
        /// Counted on the content server's side for this one path, so a second fetch by the app
        /// cannot go unnoticed.
        /// </summary>
        public int CatalogueRequests => Catalogue.Folder.Requests("vr/VR_Menu_V3.json");
        /// <summary>
        /// The log covers the whole life of the world, so this stays true after the first build. A
        /// test that expects a second build compares the count with 2 instead.
        /// </summary>
        public bool MenuLoaded => T.LogCount("Menu Loaded") > 0;
        /// <summary>
        /// The panel is found under the last part of its template path: "A/B/Card" would be looked
        /// up as "Card". Null means that no panel was found.
        /// </summary>
        public GameObject? Panel => GameObject.Find(ConnectionErrorPanel.TemplatePath.Split('/')[^1]);

        /// <summary>
        /// Names come in child order. A card without a label gives "?", so it shows up in a failed
        /// comparison instead of throwing.
        /// </summary>
        public string[] Names(string container) => GameObject.Find(container)!.Transform.Children
            .Select(c => MenuApi.ThumbnailParts(c.GameObject).Label?.Text ?? "?").ToArray();

        /// <summary>Shows a category grid as its sidebar button does, and lets its animation finish.</summary>
        public void ShowGrid(string grid)
        {
            // ShowGridMenu takes a position in MainMenuScene.Grids, so the name is turned into its
            // index. A name that is not in the table becomes -1.
            T.World.FindObjectOfType<UIMain>()!.ShowGridMenu(Array.FindIndex(MainMenuScene.Grids, g => g.Grid == grid));
            // A shown grid takes the pointer from its first frame; the fade itself can still be running.
            T.World.StepSeconds(0.05);
        }

        /// <summary>
        /// Goes through the button's own press, so it needs the intro's button to be present: call
        /// it once per start.
        /// </summary>
        public void Skip() => GameObject.Find("SkipButton")!.GetComponent<Button>()!.Press();

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void The_globe_is_left_out_of_the_first_frame_and_drawn_from_the_second_on()
    {
        using var rig = new StartRig();
        // ToArray fixes the two renderers now, so the later assertions look at the same objects
        // and do not search again.
        var globe = new[] { "Stars", "Surface" }.Select(n => GameObject.Find(n)!.GetComponent<HeritageTour.Engine.Rendering.MeshRenderer>()!).ToArray();
        rig.T.World.Step(); // the scene's first frame: its captions only
        Assert.All(globe, r => Assert.False(r.Enabled));
        rig.T.World.Step();
        Assert.All(globe, r => Assert.True(r.Enabled));
        rig.T.World.StepSeconds(1);
        Assert.All(globe, r => Assert.True(r.Enabled));
    }

    [Fact]
    public void The_catalogue_is_requested_once_as_the_intro_starts_and_stored_and_built_only_from_the_92_percent_point()
    {
        using var r = new StartRig();
        // 18.2 s at 30 frames a second is frame 546, six short of the release point at frame 552.
        r.T.World.StepSeconds(18.2);
        Assert.False(r.Api.canLoadApi);
        // Asked for at once (a dead server then costs its time-out while the intro plays), but its
        // answer waits: nothing stored, nothing built, no loading pill.
        Assert.Equal(1, r.CatalogueRequests);
        Assert.False(r.MenuLoaded);
        Assert.Equal("", Settings.GetString(StoredKeys.MainJSON));
        Assert.False(r.Api.loadingObj!.ActiveSelf);
        Assert.True(r.T.World.FindObjectOfType<VideoPlayer>()!.IsPlaying);

        // 0.4 s more makes 18.6 s, or frame 558, which is past the release point.
        r.T.World.StepSeconds(0.4);
        Assert.True(r.Api.canLoadApi);
        Assert.True(r.T.World.FindObjectOfType<VideoPlayer>()!.IsPaused);
        Assert.True(r.T.StepUntil(() => r.MenuLoaded), "the menu is built");
        // Still one: the answer that came in during the intro is used, and the release does not
        // send another request.
        Assert.Equal(1, r.CatalogueRequests);
        // Right after the build the pill is still up, because the thumbnails have yet to arrive.
        Assert.True(r.Api.loadingObj!.ActiveSelf);
        // Compared as parsed documents, so a difference in spacing between the stored text and the
        // served text does not matter.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(Settings.GetString(StoredKeys.MainJSON)), JsonNode.Parse(r.Catalogue.Json)));
        Assert.Equal("A test tour.", r.T.World.Find("aboutUsText")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_fifteen_lists_hold_their_places_in_catalogue_order_and_every_button_stores_its_own_place()
    {
        using var r = new StartRig();
        r.Skip();
        Assert.True(r.T.StepUntil(() => r.MenuLoaded));
        // SequenceEqual is sensitive to order and length, so a card that is missing, extra or out
        // of place fails with the whole list in the message.
        foreach (var (container, names) in TestCatalogue.ExpectedLists)
            Assert.True(names.SequenceEqual(r.Names(container)), $"{container}: [{string.Join(", ", r.Names(container))}]");

        // O1 is listed four times; every copy stores ("othersites", 1).
        foreach (var (grid, container) in new[]
                 {
                     ("HeritageGrid", "otherSitesContainer"), ("360OnlyGrid", "heritage360Container"),
                     ("VideoOnlyGrid", "otherSitesVideoContainer"), ("3DVirtualTourGrid", "walkthroughSmallContainer"),
                 })
        {
            // The grid is opened first because the card is pressed through its button, which has
            // to be able to take a press.
            r.ShowGrid(grid);
            // Both keys are reset to values that no card here stores. Without this, the second
            // grid would pass on what the first grid's card had left behind.
            Settings.SetString(StoredKeys.MainPlaceName, "");
            Settings.SetInt(StoredKeys.PlaceIndex, -1);
            // The card is found by its label, since its position differs from list to list. The
            // stored 1 is O1's index in the catalogue's "othersites" list: among the small
            // walkthroughs O1 comes first and must still store 1.
            var card = GameObject.Find(container)!.Transform.Children.Select(c => c.GameObject)
                .First(c => MenuApi.ThumbnailParts(c).Label?.Text == "O1");
            MenuApi.ThumbnailParts(card).Button!.Press();
            Assert.Equal(("othersites", 1), (Settings.GetString(StoredKeys.MainPlaceName), Settings.GetInt(StoredKeys.PlaceIndex)));
        }
    }

    [Fact]
    public void The_cards_pictures_are_asked_for_from_the_frame_after_the_build_in_list_order_and_all_arrive_decoded_once()
    {
        using var r = new StartRig();
        var requests = new List<(int Frame, string Url)>();
        var decodes = new List<(string Url, string Step)>();
        var downloader = Engine.Services.Images.ImageDownloaderService.For(r.T.World)!;
        // Set before the release so that no request of the build is missed. The callback may run
        // off the stepping thread, hence the locks around both lists here and where they are read.
        // Preview decodes are left out, so a preview followed by the full picture does not count
        // as decoding twice.
        downloader.Trace = (url, step) =>
        {
            if (step == "request") lock (requests) requests.Add((r.T.World.Time.FrameCount, url));
            else if (step.StartsWith("decoded ", StringComparison.Ordinal) && !step.EndsWith("(preview)", StringComparison.Ordinal))
                lock (decodes) decodes.Add((url, step));
        };
        // One start a frame: most requests then start after the job for their picture has ended.
        r.Api.PictureStartsPerFrameMs = 0;
        r.Skip();
        Assert.True(r.T.StepUntil(() => r.MenuLoaded));
        // The frame in which the build was logged divides the requests into those made by the
        // build itself and those made later.
        int buildFrame = r.T.World.LogSink.Snapshot().First(e => e.Message == "Menu Loaded").Frame;
        var watchdog = r.T.World.FindObjectOfType<ImageLoadingErrorSolver>()!;
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(watchdog.image);
        Assert.All(watchdog.image, img => Assert.Null(img!.Sprite));

        // Frames far apart, so that a picture has mostly come before the next card asks for it.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        // Each round gives the world one frame and the background work 25 ms of real time. The
        // loop ends on success or after 60 real seconds, so the assertion after it tells the two
        // apart.
        while (!watchdog.image.All(img => img!.Sprite != null) && wait.Elapsed.TotalSeconds < 60)
        {
            r.T.World.Step();
            Thread.Sleep(25);
        }
        Assert.True(watchdog.image.All(img => img!.Sprite != null), "every card's picture arrives");
        List<string> later;
        lock (requests)
        {
            // In the build frame only the featured site's hidden image asks (its submenu's pictures); every card asks after.
            int inBuild = requests.Count(q => q.Frame == buildFrame);
            // The hidden image goes through the submenu's pictures, so the number of submenu
            // entries is the most that the build frame may ask for.
            Assert.True(inBuild <= StoredCatalogue.Document["menu"]["Lumbini_Submenu"].Count, $"{inBuild} requests in the build frame");
            later = requests.Where(q => q.Frame > buildFrame).Select(q => q.Url).ToList();
        }
        // The watched cards' requests come in the order the lists were built.
        int at = 0;
        foreach (var url in watchdog.imgUrl)
        {
            // Each search starts one past the last match, so other requests may lie between but
            // the order must hold. Cards with the pictures a, b, a match the requests a, x, b, a
            // but not a, a, b: there the last a is looked for after b and IndexOf gives -1.
            at = later.IndexOf(url, at);
            Assert.True(at >= 0, $"{url} asked for in list order");
            at++;
        }
        // Cards asking late for a picture that already came share it: one texture per picture and size,
        // not a decode of its own each (only the featured site's hidden image lets its pictures go).
        Assert.True(watchdog.imgUrl.Count > watchdog.imgUrl.Distinct().Count(), "the fixture has cards sharing a picture");
        // imgUrl and image run in parallel, so Zip pairs each address with the image that shows
        // it. Size is part of the key because cards of different sizes may rightly hold different
        // textures of one picture.
        var copies = watchdog.imgUrl.Zip(watchdog.image, (url, img) => (url, img!.Sprite!.Texture))
            .GroupBy(c => (c.url, c.Texture.Width, c.Texture.Height))
            .Where(g => g.Select(c => c.Texture).Distinct().Count() > 1)
            .Select(g => $"{g.Key}: {g.Select(c => c.Texture).Distinct().Count()} textures").ToList();
        Assert.True(copies.Count == 0, string.Join("\n", copies));
        lock (decodes)
        {
            // The submenu's pictures are exempt from the check, as the hidden image may drop one
            // and decode it again later. The set takes in every submenu thumbnail, whether or not
            // a card shows it too.
            var submenu = StoredCatalogue.Document["menu"]["Lumbini_Submenu"];
            var hiddenOnly = Enumerable.Range(0, submenu.Count).Select(i => submenu[i]["thumbnail"].Text).ToHashSet();
            // Grouped by address and step text together, so decodes of one picture that are logged
            // with different texts are not counted as repeats.
            var twice = decodes.Where(d => !hiddenOnly.Contains(d.Url)).GroupBy(d => d).Where(g => g.Count() > 1)
                .Select(g => $"{g.Key.Url} {g.Key.Step} x{g.Count()}").ToList();
            Assert.True(twice.Count == 0, string.Join("\n", twice));
        }
    }

    [Fact]
    public void Any_featured_thumbnail_stores_the_featured_site_and_fades_to_its_map()
    {
        using var r = new StartRig();
        r.Skip();
        Assert.True(r.T.StepUntil(() => r.MenuLoaded));
        r.ShowGrid("HeritageGrid");
        // Child 3 is taken on purpose: it must store index 0, not its own position.
        var fourth = GameObject.Find("worldHeritageContainer")!.Transform.GetChild(3).GameObject;
        // A value other than 0, so that the 0 read below must have been written by the press.
        Settings.SetInt(StoredKeys.PlaceIndex, 7);
        MenuApi.ThumbnailParts(fourth).Button!.Press();
        Assert.Equal(("worldheritage", 0), (Settings.GetString(StoredKeys.MainPlaceName), Settings.GetInt(StoredKeys.PlaceIndex)));
        // Gives the fade and the scene change behind it time to finish.
        r.T.World.StepSeconds(1);
        Assert.Equal(SceneNames.FeaturedSiteMap, r.T.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_skip_button_releases_the_load_at_once_pauses_the_intro_and_hides_itself()
    {
        using var r = new StartRig();
        r.T.World.StepSeconds(2);
        var video = r.T.World.FindObjectOfType<VideoPlayer>()!;
        // Read just before the skip. The range below allows two frames for the pause to take hold;
        // a clip that ran on would gain about 30 in the second that follows.
        long frame = video.Frame;
        r.Skip();
        Assert.True(r.Api.canLoadApi);
        // Accepts a button that is hidden as well as one that is gone.
        Assert.False(r.T.World.Find("SkipButton")?.ActiveSelf ?? false);
        r.T.World.StepSeconds(1);
        Assert.True(video.IsPaused);
        Assert.InRange(video.Frame, frame, frame + 2);
        Assert.True(r.T.StepUntil(() => r.MenuLoaded));
        Assert.Equal(1, r.CatalogueRequests);
    }

    /// <summary>
    /// The first string only labels a case in failure messages. The second is a code for FetchUrl
    /// and not always an address: the server-side cases depend on the catalogue folder that each
    /// test makes for itself, so they can only be resolved inside the test.
    /// </summary>
    public static TheoryData<string, string> FailedFetches => new()
    {
        { "refused connection", "http://127.0.0.1:1//vr/VR_Menu_V3.json" },
        { "missing document", "missing" },
        { "not a JSON document", "body:<html>maintenance</html>" },
        // Answers with status 200 that parse but are no catalogue.
        { "an empty object", "body:{}" },
        { "empty general and menu", "body:{\"general\":{},\"menu\":{}}" },
        { "a top-level array", "body:[{\"menu\":{\"othersites\":[]}}]" },
        { "a menu that is an array", "body:{\"menu\":[[{\"name\":\"X\"}]]}" },
        { "a menu without lists", "body:{\"menu\":{\"othersites\":{\"name\":\"X\"},\"spritual\":\"none\"}}" },
    };

    /// <summary>The address a case of <see cref="FailedFetches"/> is fetched from; "body:" cases are served as written.</summary>
    static string FetchUrl(TestCatalogue catalogue, string url) => url switch
    {
        "missing" => catalogue.Folder.Url("vr/nothing-here.json"),
        _ when url.StartsWith("body:", StringComparison.Ordinal) => catalogue.Folder.WriteText("vr/answer.json", url["body:".Length..]),
        _ => url,
    };

    [Theory]
    [MemberData(nameof(FailedFetches))]
    public void A_failed_fetch_with_a_stored_copy_builds_from_the_copy_silently_and_keeps_it(string what, string url)
    {
        var catalogue = new TestCatalogue("fallback");
        url = FetchUrl(catalogue, url);
        // The copy is the intact test document, while the address leads to the failing case, so
        // any list that gets built must come from the copy.
        using var r = new StartRig(catalogue, url, storedCopy: catalogue.Json);
        r.Skip();
        Assert.True(r.T.StepUntil(() => r.MenuLoaded), what);
        Assert.Null(r.Panel);
        // Set for answers with status 200 as well: a document that parses but holds no catalogue
        // counts as a failed fetch.
        Assert.True(r.Api.noInternet);
        // Compared as exact text, unlike after a successful fetch: the copy must not be replaced
        // by the failed answer.
        Assert.Equal(catalogue.Json, Settings.GetString(StoredKeys.MainJSON));
        Assert.Equal(["O0", "O1", "O2"], r.Names("otherSitesContainer"));
        // Silent means without a panel; the failure is still logged as an error.
        Assert.Contains(r.T.World.LogSink.Snapshot(), e => e.Level == Microsoft.Extensions.Logging.LogLevel.Error);
    }

    [Theory]
    [MemberData(nameof(FailedFetches))]
    public void A_failed_fetch_without_a_copy_shows_the_panel_whose_button_reruns_the_start(string what, string url)
    {
        var catalogue = new TestCatalogue("nocopy");
        url = FetchUrl(catalogue, url);
        // No stored copy is passed, so a failed fetch has nothing to fall back on.
        using var r = new StartRig(catalogue, url);
        r.Skip();
        Assert.True(r.T.StepUntil(() => r.Panel != null), what);
        Assert.Equal(1, r.T.LogCount("No Internet No Cache"));
        Assert.Equal(0, r.T.LogCount("Menu Loaded"));
        // No card may be left from an answer that was only partly usable.
        Assert.Equal(0, GameObject.Find("otherSitesContainer")!.Transform.ChildCount);
        // A rejected answer must not be stored, or the next start would take it for a good copy.
        Assert.Equal("", Settings.GetString(StoredKeys.MainJSON));
        var button = ConnectionErrorPanel.FindButton(r.Panel!)!;
        Assert.Equal("Try again", button.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text);
        // The card stands alone on the intro's background: no loading pill, no paused video frame, and Quit beside Try again.
        Assert.False(r.Api.loadingObj!.ActiveSelf);
        Assert.Null(GameObject.Find("IntroVideo"));
        Assert.True(r.Panel!.Transform.Find(ConnectionErrorPanel.QuitButtonPath)!.GameObject.ActiveInHierarchy);

        button.Press();
        // One frame is enough for the press to replace the scene, so the lookups that follow see
        // the reloaded one.
        r.T.World.Step();
        // The reloaded start scene ran the whole start again (not a return) and cleared the request.
        Assert.Null(r.Panel);
        // The flag is stored as text, so cleared means the string "false", not a missing key.
        Assert.Equal("false", Settings.GetString(StoredKeys.ReloadApi));
        r.T.World.Step();
        Assert.True(r.Api.isStart);
        // The earlier skip must not carry over: the new start holds its load back until its own
        // intro releases it.
        Assert.False(r.Api.canLoadApi);
        Assert.NotNull(GameObject.Find("StartVideoMainPanel"));
        Assert.Null(GameObject.Find("WhiteBackground2"));
        Assert.True(r.T.World.FindObjectOfType<VideoPlayer>()!.IsPlaying);
    }

    [Fact]
    public void A_request_that_outlasts_its_time_out_is_a_network_error_after_15_seconds()
    {
        var catalogue = new TestCatalogue("slow");
        // Set before the rig is made, since the request leaves with the scene load. The 40 s delay
        // is far longer than the time-out, so a late answer cannot be what ends the wait.
        TestContent.Server.SetFault(catalogue.Folder.PathOf("vr/VR_Menu_V3.json"), Content.Server.ContentFault.Slow(TimeSpan.FromSeconds(40)));
        using var r = new StartRig(catalogue, storedCopy: catalogue.Json);
        r.Skip();
        // Measured in real time, because the network time-out does not follow the test clock. The
        // lower bound is 14 and not 15 because the request left while the rig was being made, a
        // little before this stopwatch starts.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(r.T.StepUntil(() => r.MenuLoaded, 30));
        Assert.InRange(clock.Elapsed.TotalSeconds, 14, 20);
        Assert.True(r.Api.noInternet);
        Assert.Contains("timed out", r.T.LogText);
    }

    [Fact]
    public void A_return_to_the_menu_restores_the_grid_rebuilds_from_the_copy_and_requests_nothing()
    {
        using var r = new StartRig();
        r.Skip();
        Assert.True(r.T.StepUntil(() => r.MenuLoaded));
        Assert.Equal(1, r.CatalogueRequests);
        // These two keys decide the grid on the way back: 0 defers to the place name, and
        // "naturalsites" belongs to NatureGrid.
        Settings.SetInt(StoredKeys.SceneIDNum, 0);
        Settings.SetString(StoredKeys.MainPlaceName, "naturalsites");
        r.T.Load(SceneNames.PlacePage);
        r.T.Load(SceneNames.MainMenu);
        r.T.World.StepSeconds(1);

        // The start object outlives the menu scene, so a return that left a second one beside it
        // would fail here.
        Assert.Single(r.T.World.FindGameObjectsWithTag("start"));
        Assert.False(r.Api.isStart);
        // Two builds against one request: the second build took the stored copy.
        Assert.Equal(2, r.T.LogCount("Menu Loaded"));
        Assert.Equal(1, r.CatalogueRequests);
        Assert.Null(GameObject.Find("StartVideoMainPanel"));
        Assert.True(Panels.InStateTagged(GameObject.Find("NatureGrid"), MenuAnimations.ShownTag));
        Assert.True(Panels.InStateTagged(GameObject.Find("MenuPanel"), MenuAnimations.ShownTag));
        Assert.True(Panels.InStateTagged(GameObject.Find("HeritageGrid"), MenuAnimations.HiddenTag));
        Assert.Equal(["O0", "O1", "O2"], r.Names("otherSitesContainer"));
    }

    [Fact]
    public void A_menu_left_behind_can_be_collected_and_the_kept_start_object_takes_the_new_scene_s_intro()
    {
        using var r = new StartRig();
        r.Skip();
        Assert.True(r.T.StepUntil(() => r.MenuLoaded));
        // Taken once the menu is built, because one of the references is to the first card of a
        // list.
        var firstMenu = Weakly(r);
        Settings.SetInt(StoredKeys.SceneIDNum, 0);
        Settings.SetString(StoredKeys.MainPlaceName, "othersites");
        r.T.Load(SceneNames.PlacePage);
        r.T.World.StepSeconds(0.5);
        // The start object outlives the menu; what it held of it must not keep the whole menu (its
        // thousands of cards) alive behind the place page. Picture downloads still in flight hold their
        // cards until they finish (on a loaded machine a while): that passes, a leak does not.
        r.T.StepUntil(() => { Collect(); return firstMenu.All(w => !w.Ref.IsAlive); }, 20);
        // The result of StepUntil is not used: if its limit runs out, this assertion names the
        // object that is still held.
        Assert.All(firstMenu, w => Assert.False(w.Ref.IsAlive, $"{w.What} of the menu left behind is still reachable"));

        r.T.Load(SceneNames.MainMenu);
        r.T.World.StepSeconds(1);
        var kept = Assert.Single(r.T.World.FindObjectsOfType<GlobeAnimScript>());
        // Inactive objects are searched too, since the intro is not shown on a return. The kept
        // object must point at this scene's player, not at the one that went with the first menu.
        Assert.Same(r.T.World.FindObjectOfType<VideoPlayer>(includeInactive: true), kept.video);
        // Checked apart from null, because a reference to a destroyed object can still be set.
        Assert.False(kept.video!.IsDestroyed);
        Assert.NotNull(kept.anim);
        Assert.False(kept.anim!.IsDestroyed);
    }

    // Made in a method of their own so no local of the test keeps the objects alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static List<(string What, WeakReference Ref)> Weakly(StartRig r) =>
    [
        ("the intro video", new WeakReference(r.T.World.FindObjectOfType<VideoPlayer>())),
        ("the catalogue loader", new WeakReference(r.Api)),
        ("a card", new WeakReference(GameObject.Find("otherSitesContainer")!.Transform.GetChild(0).GameObject)),
    ];

    /// <summary>
    /// Objects with finalizers survive the first collection. Once their finalizers have run, the
    /// second one can free them and what they held.
    /// </summary>
    static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>
    /// The scene number decides first: 3, 4 and 5 each name a grid of their own, so 4 with
    /// "spritual" gives VideoOnlyGrid and not SpritualGrid. With 0 the place name decides, and case
    /// matters: "worldheritage" gives HeritageGrid but "WorldHeritage" gives null. The other
    /// numbers listed give null whatever the name, and null means that there is nothing to restore.
    /// </summary>
    [Theory]
    [InlineData(3, "", "360OnlyGrid")]
    [InlineData(4, "spritual", "VideoOnlyGrid")]
    [InlineData(5, "worldheritage", "3DVirtualTourGrid")]
    [InlineData(0, "worldheritage", "HeritageGrid")]
    [InlineData(0, "othersites", "HeritageGrid")]
    [InlineData(0, "Lumbini_Submenu", "HeritageGrid")]
    [InlineData(0, "spritual", "SpritualGrid")]
    [InlineData(0, "nationalparks", "NatureGrid")]
    [InlineData(0, "naturalsites", "NatureGrid")]
    [InlineData(0, "", null)]
    [InlineData(0, "WorldHeritage", null)]
    [InlineData(1, "spritual", null)]
    [InlineData(2, "worldheritage", null)]
    [InlineData(6, "naturalsites", null)]
    [InlineData(-1, "othersites", null)]
    public void The_restore_table(int sceneIdNum, string mainPlaceName, string? grid) =>
        Assert.Equal(grid, GlobeAnimScript.GridToRestore(sceneIdNum, mainPlaceName));

    [Fact]
    public void A_return_with_nothing_to_restore_shows_the_plain_background_and_with_no_stored_copy_the_panel()
    {
        using var r = new StartRig();
        r.Skip();
        Assert.True(r.T.StepUntil(() => r.MenuLoaded));
        // 2 has no grid in the restore table.
        Settings.SetInt(StoredKeys.SceneIDNum, 2);
        // Removed only now, because the first build has just stored it.
        Settings.DeleteKey(StoredKeys.MainJSON);
        r.T.Load(SceneNames.PlacePage);
        r.T.Load(SceneNames.MainMenu);
        Assert.True(r.T.StepUntil(() => r.Panel != null));
        Assert.True(GameObject.Find("WhiteBackground2")!.ActiveSelf);
        Assert.Equal(1, r.T.LogCount("No Internet No Cache"));
        // A return does not fetch even when the copy is missing, which is why it ends at the
        // panel.
        Assert.Equal(1, r.CatalogueRequests);
    }

    [Fact]
    public void The_watchdog_ends_the_intro_once_every_thumbnail_has_its_picture()
    {
        using var r = new StartRig();
        r.Skip();
        Assert.True(r.T.StepUntil(() => r.MenuLoaded));
        // The pill going inactive is the sign used here that the intro has ended.
        Assert.True(r.T.StepUntil(() => !r.Api.loadingObj!.ActiveSelf, 20), "the intro ends");
        // The panels change state through animations, so their tags are read a second later.
        r.T.World.StepSeconds(1);
        Assert.True(Panels.InStateTagged(GameObject.Find("StartVideoMainPanel"), MenuAnimations.HiddenTag));
        Assert.True(Panels.InStateTagged(GameObject.Find("MenuPanel"), MenuAnimations.ShownTag));
        var checker = r.T.World.FindObjectOfType<ImageLoadingErrorSolver>()!;
        Assert.All(checker.image, img => Assert.NotNull(img!.Sprite));
        r.T.World.StepSeconds(2.5);
        Assert.False(r.T.World.FindObjectOfType<VideoPlayer>()!.IsPlaying);
    }

    [Fact]
    public void Every_small_walkthrough_picture_opens_a_check_chain_of_its_own_and_the_shared_count_ends_the_intro_again()
    {
        // Six small walkthroughs (O1, O2 and four more copies of O2): six chains beside the build's.
        var catalogue = new TestCatalogue("manywalks", root =>
        {
            // The last place, O2, has a small walkthrough, so every clone of it adds one more
            // picture with a check chain.
            var others = root["menu"]!["othersites"]!.AsArray();
            var walk = others.Last()!;
            for (int i = 0; i < 4; i++) others.Add(walk.DeepClone());
            return root;
        });
        using var r = new StartRig(catalogue);
        r.Skip();
        Assert.True(r.T.StepUntil(() => r.MenuLoaded));
        // The build's frame number is the zero point for the check times below; at 60 frames a
        // second, 900 frames later is 15 s.
        int built = r.T.World.Time.FrameCount;
        // A picture's chain starts when the picture arrives, so all six must be in before the wait
        // for their first checks begins.
        Assert.True(r.T.StepUntil(() => r.T.LogCount("Loaded") == 6, 20), "every small walkthrough picture arrives");
        r.T.World.StepSeconds(MenuApi.WatchdogFirstCheckSeconds + 3);
        var checks = r.T.World.LogSink.Snapshot().Where(e => e.Message == "images checked").Select(e => (e.Frame - built) / 60.0).ToList();
        // One check from the build's chain and one from each of the six pictures.
        Assert.Equal(7, checks.Count);
        // The upper bound leaves 2 s because the pictures' chains start after the build; the lower
        // one allows for rounding to whole frames.
        Assert.All(checks, t => Assert.InRange(t, MenuApi.WatchdogFirstCheckSeconds - 0.1, MenuApi.WatchdogFirstCheckSeconds + 2));
        // The chains add to one shared counter, so seven first checks bring it to 7.
        Assert.Equal(7, r.T.World.FindObjectOfType<ImageLoadingErrorSolver>()!.noOfTimesChecked);
        // Checks five to seven end the intro again; it stays ended, the menu shown, and nothing failed.
        r.T.World.StepSeconds(3);
        Assert.False(r.Api.loadingObj!.ActiveSelf);
        Assert.True(Panels.InStateTagged(GameObject.Find("MenuPanel"), MenuAnimations.ShownTag));
        Assert.DoesNotContain(r.T.World.LogSink.Snapshot(), e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Error);
    }

    [Fact]
    public void A_catalogue_without_small_walkthroughs_still_starts_the_watchdog()
    {
        var catalogue = new TestCatalogue("nowalk", root =>
        {
            // With the key gone from every place, no small walkthrough picture exists to open a
            // chain, and the build's own chain has to end the intro.
            foreach (var place in root["menu"]!["othersites"]!.AsArray()) place!.AsObject().Remove("walkthrough");
            return root;
        });
        using var r = new StartRig(catalogue);
        r.Skip();
        Assert.True(r.T.StepUntil(() => r.MenuLoaded));
        Assert.Equal(0, GameObject.Find("walkthroughSmallContainer")!.Transform.ChildCount);
        Assert.True(r.T.StepUntil(() => !r.Api.loadingObj!.ActiveSelf, 20), "the intro ends");
    }

    [Fact]
    public void An_intro_that_cannot_play_releases_the_load_instead_of_holding_the_menu_back()
    {
        var catalogue = new TestCatalogue("nointro");
        // Built without StartRig, whose frame backend would play without any file. Skip is not
        // pressed either, so the failure of the player is what must release the load.
        using var t = new TourWorld(catalogue.Url, catalogue.Folder.Url("video/no-such-intro.mp4"));
        t.Load(SceneNames.MainMenu);
        Assert.True(t.StepUntil(() => t.LogCount("Menu Loaded") > 0, 20), "the menu is built without the intro");
        Assert.Contains("The intro cannot play", t.LogText);
    }

    /// <summary>
    /// The catalogue's file name and folder are replaced by video/intro.mp4, so
    /// /content/vr/VR_Menu_V3.json leads to /content/video/intro.mp4. A doubled slash in front is
    /// kept, and text that is not an address gives an empty string instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8642//vr/VR_Menu_V3.json", "http://127.0.0.1:8642//video/intro.mp4")]
    [InlineData("https://tours.example.org/content/vr/VR_Menu_V3.json", "https://tours.example.org/content/video/intro.mp4")]
    [InlineData("not a url", "")]
    public void The_intro_lives_beside_the_catalogue_folder(string catalogue, string intro) =>
        Assert.Equal(intro, EmbeddedContent.IntroVideoFor(catalogue));

    [Fact]
    public void A_catalogue_over_the_size_limit_is_a_failed_fetch_that_keeps_the_stored_copy_and_says_why()
    {
        var catalogue = new TestCatalogue("toolarge");
        // The copy has an about text of its own, so the label checked below shows which of the two
        // documents the menu was built from.
        var stored = new TestCatalogue("toolarge-copy", root => { root["general"]!["about"]!["desc"] = "The stored copy."; return root; });
        // The test catalogue is a few kilobytes; a limit below it stands for the 32 MB one. It is set before
        // the scene starts, as the command line sets it, since the request goes out as the intro begins.
        using var r = new StartRig(catalogue, storedCopy: stored.Json, before: t => t.World.GetService<TourSettings>()!.CatalogueLimitBytes = 1024);
        r.Skip();
        Assert.True(r.T.StepUntil(() => r.MenuLoaded));
        Assert.True(r.Api.noInternet);
        Assert.Null(r.Panel);
        Assert.Equal(stored.Json, Settings.GetString(StoredKeys.MainJSON));
        Assert.Equal("The stored copy.", r.T.World.Find("aboutUsText")!.GetComponent<Label>()!.Text);
        Assert.Contains("larger than the limit", r.T.LogText);
        // The log must also name the option that raises the limit.
        Assert.Contains("--catalogue-limit", r.T.LogText);
    }

    [Fact]
    public void The_intro_ends_within_its_bound_when_every_thumbnail_download_fails()
    {
        // Every picture of the catalogue, the small walkthroughs' included, names a file the server does not have.
        var catalogue = new TestCatalogue("nopictures", root =>
        {
            // Both thumbnail addresses of every place in every list are changed, so no card can
            // get its picture by another route.
            foreach (var list in root["menu"]!.AsObject())
                foreach (var place in list.Value!.AsArray())
                {
                    place!["thumbnail"] = place["thumbnail"]!.GetValue<string>().Replace("/img/", "/gone/");
                    place["thumbnailfeatured"] = place["thumbnailfeatured"]!.GetValue<string>().Replace("/img/", "/gone/");
                }
            return root;
        });
        using var r = new StartRig(catalogue);
        r.Skip();
        Assert.True(r.T.StepUntil(() => r.MenuLoaded));
        // The small walkthrough cards are still built. Their pictures never arrive, so they open
        // no chains, and the count of checks below is that of the build's chain alone.
        Assert.NotEqual(0, GameObject.Find("walkthroughSmallContainer")!.Transform.ChildCount);
        // Five checks at 15, 35, 60, 90 and 125 s after the build, then the intro ends a second later.
        r.T.World.StepSeconds(124);
        Assert.True(r.Api.loadingObj!.ActiveSelf);
        r.T.World.StepSeconds(3);
        Assert.False(r.Api.loadingObj!.ActiveSelf, "the intro still holds the menu back");
        r.T.World.StepSeconds(1);
        Assert.True(Panels.InStateTagged(GameObject.Find("MenuPanel"), MenuAnimations.ShownTag));
        // Five checks but four retries: the last check gives up and ends the intro instead of
        // asking again.
        Assert.Equal(5, r.T.LogCount("images checked"));
        Assert.Equal(4, r.T.LogCount("AgainLoadingImage"));
    }

    [Fact]
    public void A_restored_grid_lights_its_category_and_the_footer_hints_only_keys_that_work_there()
    {
        using var r = new StartRig();
        r.Skip();
        Assert.True(r.T.StepUntil(() => r.MenuLoaded));
        Settings.SetInt(StoredKeys.SceneIDNum, 0);
        Settings.SetString(StoredKeys.MainPlaceName, "nationalparks");
        r.T.Load("PlaceMain3");
        r.T.Load(SceneNames.MainMenu);
        r.T.World.StepSeconds(1);

        // A lit button is one that cannot be pressed. The two sides must differ: for NatureGrid
        // true against not interactable, for the others false against interactable.
        foreach (var (grid, _, _) in MainMenuScene.Grids)
            Assert.True((grid == "NatureGrid") != GameObject.Find(grid + "Button")!.GetComponent<Button>()!.Interactable,
                $"{grid}'s button is {(grid == "NatureGrid" ? "not lit" : "lit")}");
        // Esc does nothing on the menu, so the footer does not offer it.
        Assert.DoesNotContain("Esc", GameObject.Find("Footer")!.GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData(Engine.Input.KeyCode.C)]
    [InlineData(Engine.Input.KeyCode.D)]
    [InlineData(Engine.Input.KeyCode.R)]
    public void The_development_keys_of_the_menu_do_nothing_without_the_debug_option(Engine.Input.KeyCode key)
    {
        using var r = new StartRig();
        r.Skip();
        // D during the build would drop the pictures in flight; C would clear the stored catalogue; R would start a retry.
        r.T.StepUntil(() => r.MenuLoaded);
        // Pressed just after the build, while the thumbnails may still be on their way and a
        // dropped or repeated download would show.
        r.T.Key(key);
        double pressed = r.T.World.Time.UnscaledTime;
        Assert.True(r.T.StepUntil(() => !r.Api.loadingObj!.ActiveSelf, 20), "the intro ends with every picture");
        // Well before the first timed check: no picture had to be fetched again.
        Assert.InRange(r.T.World.Time.UnscaledTime - pressed, 0, 10);
        // The same 6 s in which the debug-option test sees its retry logged, so a retry started
        // here would have shown up too.
        r.T.World.StepSeconds(6);
        Assert.Equal(0, r.T.LogCount("AgainLoadingImage"));
        // Shows that the stored catalogue survived the key press.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(Settings.GetString(StoredKeys.MainJSON)), JsonNode.Parse(r.Catalogue.Json)));
    }

    [Fact]
    public void With_the_debug_option_R_retries_the_missing_pictures()
    {
        using var r = new StartRig();
        // This can be set after the load, unlike the catalogue limit, because it matters only when
        // the key is pressed.
        r.T.World.GetService<TourSettings>()!.DebugKeys = true;
        r.Skip();
        Assert.True(r.T.StepUntil(() => r.MenuLoaded));
        r.T.Key(Engine.Input.KeyCode.R);
        r.T.World.StepSeconds(6);
        // 6 s is well short of the first timed check at 15 s, so the one retry comes from the key.
        Assert.Equal(1, r.T.LogCount("AgainLoadingImage"));
    }

    [Fact]
    public void The_welcome_cards_shortcut_opens_the_featured_sites_page_whatever_was_selected()
    {
        using var r = new StartRig();
        r.Skip();
        Assert.True(r.T.StepUntil(() => r.MenuLoaded));
        Assert.True(r.T.StepUntil(() => !r.Api.loadingObj!.ActiveSelf, 20), "the intro ends");
        r.T.World.StepSeconds(1);
        // Stands for a selection left over from earlier browsing, which the shortcut must
        // overwrite.
        Settings.SetString(StoredKeys.MainPlaceName, "spritual");
        // Press reports whether the button took the press, so a button that is blocked fails here
        // and not at the scene check.
        Assert.True(GameObject.Find("StartAtLumbiniButton")!.GetComponent<Button>()!.Press());
        Assert.True(r.T.StepUntil(() => r.T.World.Scenes.ActiveScene.Name == SceneNames.LegacyPlacePage));
        // The page needs a few frames after it becomes the active scene before its title is read.
        r.T.World.StepSeconds(0.2);
        Assert.Equal(("worldheritage", 0), (Settings.GetString(StoredKeys.MainPlaceName), Settings.GetInt(StoredKeys.PlaceIndex)));
        Assert.Equal("W0 Lumbini", GameObject.Find("titleText")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Quit_on_the_no_connection_card_ends_the_app()
    {
        // The connection is refused and there is no stored copy, which is the combination that
        // leads to the panel.
        using var r = new StartRig(catalogueUrl: "http://127.0.0.1:1//vr/VR_Menu_V3.json");
        r.Skip();
        Assert.True(r.T.StepUntil(() => r.Panel != null));
        // Checked first, so that the true below can only come from the button. Quitting sets a
        // request on the world and leaves the test process running.
        Assert.False(r.T.World.QuitRequested);
        Assert.True(r.Panel!.Transform.Find(ConnectionErrorPanel.QuitButtonPath)!.GetComponent<Button>()!.Press());
        Assert.True(r.T.World.QuitRequested);
    }

    [Fact]
    public void The_intro_line_says_what_is_loading()
    {
        using var r = new StartRig();
        // The label is looked up once and its text is read again at each stage.
        var line = GameObject.Find("IntroLoadingText")!.GetComponent<Label>()!;
        r.T.World.Step();
        // The catalogue request is already out at this point, but the line does not mention it
        // until the load is released.
        Assert.Equal("Starting the tour…", line.Text);
        r.Skip();
        r.T.World.Step();
        Assert.Equal("Loading the catalogue…", line.Text);
        Assert.True(r.T.StepUntil(() => r.MenuLoaded));
        r.T.World.Step();
        // The total in the text is the number of images that the watchdog follows.
        int total = r.T.World.FindObjectOfType<ImageLoadingErrorSolver>()!.image.Count;
        // Both texts are accepted, because the pictures may all have arrived by the time this
        // frame is drawn.
        Assert.Matches($"^Loading thumbnails: [0-9]+ of {total}$|^Opening the menu…$", line.Text);
        Assert.True(r.T.StepUntil(() => line.Text == "Opening the menu…"));
        // While the intro says it, the loading pill stays out of sight.
        Assert.Equal(0f, r.Api.loadingObj!.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void The_about_card_lists_the_credits_and_closes_with_its_button_or_Esc()
    {
        using var r = new StartRig();
        r.Skip();
        Assert.True(r.T.StepUntil(() => r.MenuLoaded));
        Assert.True(r.T.StepUntil(() => !r.Api.loadingObj!.ActiveSelf, 20), "the intro ends");
        r.T.World.StepSeconds(1);
        // Both ways of closing run in the same scene, so the second pass also proves that the card
        // opens again after it was closed.
        foreach (var close in new Action[] { () => GameObject.Find("CreditsCloseButton")!.GetComponent<Button>()!.Press(), () => r.T.Key(Engine.Input.KeyCode.Escape) })
        {
            var opener = GameObject.Find("CreditsButton")!.GetComponent<Button>()!;
            // The message lists the button's states, to tell a hidden button from a blocked one
            // when the press is not taken.
            Assert.True(opener.Press(), $"active {opener.IsActiveAndEnabled}, interactable {opener.IsInteractable()}, {opener.Interactable}");
            r.T.World.Step();
            var text = GameObject.Find("CreditsText")!.GetComponent<Label>()!.Text;
            foreach (var credit in new[] { "Noto Sans", "raylib", "SkiaSharp", "LibVLCSharp", "LGPL", "Chromium", "Natural Earth" })
                Assert.Contains(credit, text);
            close();
            // The card is looked for after a further frame, so that the close has taken effect.
            r.T.World.Step();
            Assert.Null(GameObject.Find("CreditsCard"));
        }
    }
}
