/*
 * Drives the place page without a window: a PlaceRig stores a catalogue and a selected place,
 * OpenPage loads the page scene, and the tests press buttons or keys and step the world's frames
 * by hand. Results are read back from scene objects, stored settings and the content server's
 * request counts, so a remote feature is judged by whether its file was asked for. Changes to the
 * catalogue are passed to the PlaceRig constructor, since that is where the catalogue is built and
 * stored, ahead of the page that reads it. Steps that depend on a download or an animation wait
 * with StepUntil on a condition rather than a fixed number of frames.
 */
using System.Text.Json.Nodes;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;
using HeritageTour.MenuUi;
using HeritageTour.Places;
using HeritageTour.Scenes;
using HeritageTour.Web;

namespace HeritageTour.Tests.Places;

/// <summary>The place page headless against the real content server: its round buttons, information panel and submenu.</summary>
public class PlacePageTests
{
    /// <summary>
    /// The lookup goes by child position, so it depends on the order in which the round button's
    /// children are built; moving the face away from index 2 breaks the dimming and the dip tests
    /// alike.
    /// </summary>
    static Image Face(GameObject button) => button.Transform.GetChild(2).GameObject.GetComponent<Image>()!;

    // Places of the test catalogue: W1 has nothing, W0 a video, S1 a 360 tour, O2 a walkthrough, O1 all three.
    [Theory]
    [InlineData("worldheritage", 1, false, false, false)]
    [InlineData("worldheritage", 0, false, false, true)]
    [InlineData("spritual", 1, true, false, false)]
    [InlineData("othersites", 2, false, true, false)]
    [InlineData("othersites", 1, true, true, true)]
    public void Round_buttons_are_dimmed_for_what_the_place_lacks_and_the_others_reach_the_remote_loader(
        string category, int index, bool has360, bool hasWalk, bool hasVideo)
    {
        // The catalogue is taken unchanged here, so the flags in the inline data have to agree
        // with what TestCatalogue gives these places.
        using var r = new PlaceRig();
        r.OpenPage(category, index);
        var api = r.World.FindObjectOfType<PlaceMainApi>()!;
        // The array order is walkthrough, help, video, 360 tour, which differs from the order of
        // the test's flags; help, at index 1, is left out here and checked on its own below.
        var (walk, video, tour) = (api.roundUIObj[0]!, api.roundUIObj[2]!, api.roundUIObj[3]!);

        foreach (var (button, has) in new[] { (tour, has360), (walk, hasWalk), (video, hasVideo) })
        {
            var face = Face(button);
            // Alpha is a float, so it is compared to three decimals rather than exactly.
            Assert.Equal(has ? 1f : PlaceMainApi.DimmedAlpha, face.Color.A, 3);
            // Dimming may touch alpha alone: the colour channels have to stay at full white
            // whether or not the place has the feature.
            Assert.Equal((1f, 1f, 1f), (face.Color.R, face.Color.G, face.Color.B));
        }
        // A dimmed video button cannot be pressed; dimmed tour buttons can, and do nothing.
        Assert.Equal(hasVideo, video.GetComponent<Button>()!.Enabled);
        Assert.True(tour.GetComponent<Button>()!.Enabled && walk.GetComponent<Button>()!.Enabled);
        // Help does not depend on what the catalogue offers, so its face stays opaque even for the
        // place that has nothing.
        Assert.Equal(1f, Face(api.roundUIObj[1]!).Color.A);

        // The page's remote scene loader asks the server for the bundle of each feature the place has.
        string slug = $"{category}-{index}";
        // These names follow the catalogue's own pattern: category "othersites" and index 1 give
        // "bundles/othersites-1-360.bundle" and "bundles/othersites-1-wt.bundle".
        string tourBundle = $"bundles/{slug}-360.bundle", walkBundle = $"bundles/{slug}-wt.bundle";
        tour.GetComponent<Button>()!.Press();
        walk.GetComponent<Button>()!.Press();
        // The condition compares with the expected flags, so it waits for wanted requests but is
        // already true for a place with neither bundle. Its result is ignored because the asserts
        // below repeat the check.
        r.T.StepUntil(() => (r.Catalogue.Folder.Requests(tourBundle) > 0) == has360 && (r.Catalogue.Folder.Requests(walkBundle) > 0) == hasWalk, 5);
        // A request that should not happen would not be seen by the wait above, so half a second
        // more is stepped to let one show up before the counts are read.
        r.World.StepSeconds(0.5);
        Assert.Equal(has360, r.Catalogue.Folder.Requests(tourBundle) > 0);
        Assert.Equal(hasWalk, r.Catalogue.Folder.Requests(walkBundle) > 0);
    }

    [Fact]
    public void The_video_button_fades_to_the_video_scene_and_the_title_is_the_places_name()
    {
        using var r = new PlaceRig();
        r.OpenPage("worldheritage", 0);
        Assert.Equal("W0 Lumbini", r.Object("titleText").GetComponent<Label>()!.Text);
        r.Object("VideoButton").GetComponent<Button>()!.Press();
        // The press just starts a fade, and the scene changes when that has run, so the active
        // scene is polled instead of being checked right after the press.
        Assert.True(r.T.StepUntil(() => r.World.Scenes.ActiveScene.Name == SceneNames.Video));
    }

    [Fact]
    public void The_help_button_toggles_the_information_text_panel()
    {
        using var r = new PlaceRig();
        r.OpenPage("othersites", 1);
        var api = r.World.FindObjectOfType<PlaceMainApi>()!;
        var help = r.Object("HelpButton").GetComponent<Button>()!;
        var states = new List<bool>();
        // The state is read straight after the press with no frame between, so the toggle has to
        // take effect inside the click handler. The first value being true also shows that the
        // panel starts hidden.
        for (int i = 0; i < 3; i++) { help.Press(); states.Add(api.textInfo!.ActiveSelf); }
        Assert.Equal([true, false, true], states);
    }

    [Fact]
    public void With_the_debug_option_the_T_key_fades_to_opaque_for_the_debug_bundle_on_the_catalogues_host_and_opens_nothing_itself()
    {
        using var r = new PlaceRig();
        r.World.GetService<global::HeritageTour.Catalogue.TourSettings>()!.DebugKeys = true;
        r.OpenPage("othersites", 1);
        r.T.Key(Engine.Input.KeyCode.T);
        // Objects without a fader give null and are skipped. Last relies on the fader made by the
        // key press coming after any that the page already had.
        var fader = r.World.AllObjects().Select(o => o.GetComponent<global::HeritageTour.Navigation.SceneFader>()).Last(f => f != null)!;
        Assert.True(fader.isfromServer);
        // GetLeftPart keeps scheme, host and port and drops the folder path, so the debug bundle
        // is addressed from the root of the host and not from the catalogue's own folder.
        Assert.Equal(r.Catalogue.Folder.Server.BaseAddress.GetLeftPart(UriPartial.Authority) + PlaceMainApi.DebugBundlePath, fader.sceneName);
        r.World.StepSeconds(1.5);
        // A fadeNum of 1 means the fade is complete; the page must still be the active scene then,
        // because a fader marked as loading from the server does not switch scenes itself.
        Assert.True(fader.fadeNum >= 1);
        Assert.Equal(SceneNames.PlacePage, r.World.Scenes.ActiveScene.Name);
        // The fader handed the bundle to the page's remote scene loader, which asked the server for it.
        Assert.True(r.T.StepUntil(() => r.Catalogue.Folder.Server.CountRequests(PlaceMainApi.DebugBundlePath) > 0, 5));
    }

    [Fact]
    public void A_round_button_dips_its_face_when_pressed_and_springs_back()
    {
        using var r = new PlaceRig();
        r.OpenPage("worldheritage", 1);
        var help = r.World.FindObjectOfType<PlaceMainApi>()!.roundUIObj[1]!;
        var face = help.Transform.GetChild(2);
        help.GetComponent<Button>()!.Press();
        // This samples the animation part way, at 0.08 seconds, and the range below leaves room
        // for the exact scale to vary with the frame in which it is read.
        r.World.StepSeconds(0.08);
        Assert.InRange(face.LocalScale.X, 0.85f, 0.95f);
        r.World.StepSeconds(0.5);
        Assert.Equal(1f, face.LocalScale.X, 3);
    }

    [Fact]
    public void Esc_while_a_walkthrough_downloads_takes_the_card_down_and_stays_on_the_page()
    {
        using var r = new PlaceRig();
        r.OpenPage("othersites", 2);
        // The file has to exist so that the request is slow instead of failing. With a
        // three-second fault on it, the download is still running when Escape is pressed about 0.2
        // seconds in.
        r.Catalogue.Folder.Write("bundles/othersites-2-wt.bundle", new byte[64 * 1024]);
        TestContent.Server.SetFault(r.Catalogue.Folder.PathOf("bundles/othersites-2-wt.bundle"),
            Content.Server.ContentFault.Slow(TimeSpan.FromSeconds(3)));
        r.World.FindObjectOfType<PlaceMainApi>()!.roundUIObj[0]!.GetComponent<Button>()!.Press();
        r.World.StepSeconds(0.2);
        // The card is fetched while it is showing and the reference kept, so that it can still be
        // examined after Escape has hidden it.
        var card = r.Object("LoadingSlider");
        r.T.Key(Engine.Input.KeyCode.Escape);
        r.World.StepSeconds(1);
        Assert.False(card.ActiveSelf);
        Assert.Equal(SceneNames.PlacePage, r.World.Scenes.ActiveScene.Name);
        // The pattern matches a fader that has begun to fade; objects with no fader, or with an
        // idle one at zero, are allowed.
        Assert.DoesNotContain(r.World.AllObjects(), o => o.GetComponent<global::HeritageTour.Navigation.SceneFader>() is { fadeNum: > 0 });
    }

    [Fact]
    public void Without_the_debug_option_the_T_key_leaves_the_place_page_as_it_is()
    {
        using var r = new PlaceRig();
        r.OpenPage("othersites", 1);
        // The page may hold faders of its own, so the test compares the count before and after the
        // key instead of expecting none.
        var fadersBefore = r.World.AllObjects().Count(o => o.GetComponent<global::HeritageTour.Navigation.SceneFader>() != null);
        r.T.Key(Engine.Input.KeyCode.T);
        r.World.StepSeconds(1.5);
        Assert.Equal(fadersBefore, r.World.AllObjects().Count(o => o.GetComponent<global::HeritageTour.Navigation.SceneFader>() != null));
        Assert.Equal(SceneNames.PlacePage, r.World.Scenes.ActiveScene.Name);
    }

    // ---- the information panel ----

    static (int Pages, int Dots, int VisibleDots) Count(SubmenuTextInfo info)
    {
        // Destroyed objects can stay under their parent until the destruction is carried out, so
        // those already marked are left out. Hidden dots still count as dots: a place with one
        // photo gives (1, 1, 0).
        var pages = info.infoImageContainer!.Transform.Children.Count(c => !c.GameObject.IsDestroyPending);
        var dots = info.selectionIconContainer!.Transform.Children.Where(c => !c.GameObject.IsDestroyPending).ToList();
        return (pages, dots.Count, dots.Count(d => d.GameObject.ActiveSelf));
    }

    /// <summary>
    /// The callback runs inside the PlaceRig constructor, so the photos are on the server and in
    /// the stored catalogue before the page opens. The caller owns the returned rig and has to
    /// dispose it.
    /// </summary>
    static PlaceRig PageWithPhotos(int photos)
    {
        var r = new PlaceRig((root, folder) => PlaceRig.WithPhotos(root, folder, "othersites", 1, photos));
        r.OpenPage("othersites", 1);
        return r;
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 3)]
    public void The_information_panel_has_one_page_per_photo_and_dots_only_for_several(int photos, int visibleDots)
    {
        using var r = PageWithPhotos(photos);
        var info = r.World.FindObjectOfType<SubmenuTextInfo>()!;
        r.Object("InfoButton").GetComponent<Button>()!.Press();
        r.World.StepSeconds(0.1);

        Assert.True(info.infoPanel!.ActiveSelf);
        // A single photo still has its dot, but the dot is inactive, hence one dot and zero
        // visible; three photos give (3, 3, 3).
        Assert.Equal((photos, photos, visibleDots), Count(info));
        Assert.Equal("About O1.", info.infoText!.Text);
        Assert.Equal("O1", info.infoTitleText!.Text);
        var pager = r.Object("ScrollSnap").GetComponent<SnapPager>()!;
        Assert.Equal((photos, 0), (pager.PageCount, pager.CurrentPage));
        var icons = r.World.GetOrAddService<PlaceIcons>();
        var sprites = info.selectionIconContainer!.Transform.Children.Select(c => c.GameObject.GetComponent<Image>()!.Sprite).ToList();
        // The panel opens on page 0, so the first dot carries the selected sprite and the rest the
        // unselected one.
        Assert.Same(icons.SelectedDot, sprites[0]);
        Assert.All(sprites.Skip(1), s => Assert.Same(icons.UnselectedDot, s));

        // Every page fills in with its own photo (their widths differ).
        var pages = info.infoImageContainer!.Transform.Children.Select(c => c.GameObject.GetComponentInChildren<Image>()!).ToList();
        // A page shows the backdrop until its photo has arrived, so a sprite that is merely set
        // does not prove a download.
        Assert.True(r.T.StepUntil(() => pages.All(p => p.Sprite is { } s && s != icons.Backdrop)), "the photos load");
        // WithPhotos makes photo i 80 + 8i pixels wide, so three photos must read 80, 88, 96 in
        // page order; a swapped or repeated photo would break the sequence.
        Assert.Equal(Enumerable.Range(0, photos).Select(i => 80f + i * 8), pages.Select(p => p.Sprite!.Width));
        // All the photos have loaded by now, so a total equal to their number means that none was
        // requested twice.
        Assert.Equal(photos, Enumerable.Range(0, photos).Sum(i => r.Extra.Requests($"photo-othersites-1-{i}.jpg")));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Showing_hiding_and_showing_again_gives_the_same_pages_and_dots_and_showing_twice_then_hiding_leaves_one(int photos)
    {
        using var r = PageWithPhotos(photos);
        var info = r.World.FindObjectOfType<SubmenuTextInfo>()!;
        void Show() { info.ShowInfoPanel(); r.World.StepSeconds(0.1); }
        // The frame after hiding lets the removal of the extra pages and dots be carried out
        // before they are counted.
        void Hide() { info.HideInfoPanel(); r.World.Step(); }

        Show();
        var first = Count(info);
        Hide();
        // Hiding keeps one page and one dot, which the next showing builds upon by adding photos -
        // 1 of each.
        Assert.Equal((1, 1), (Count(info).Pages, Count(info).Dots));
        Assert.False(info.infoPanel!.ActiveSelf);
        Show();
        Assert.Equal(first, Count(info));

        Show();
        // Showing again without hiding adds another photos - 1 to what is there: three photos give
        // 3 + 2 = 5 pages, while one photo stays at 1 + 0 = 1.
        Assert.Equal((2 * photos - 1, 2 * photos - 1), (Count(info).Pages, Count(info).Dots));
        Assert.Equal(2 * photos - 1, r.Object("ScrollSnap").GetComponent<SnapPager>()!.PageCount);
        Hide();
        Assert.Equal((1, 1), (Count(info).Pages, Count(info).Dots));
    }

    [Fact]
    public void The_panel_close_button_hides_it_and_the_next_button_walks_the_photos()
    {
        using var r = PageWithPhotos(3);
        r.Object("InfoButton").GetComponent<Button>()!.Press();
        r.World.StepSeconds(0.1);
        var pager = r.Object("ScrollSnap").GetComponent<SnapPager>()!;
        var next = r.Object("NextButton").GetComponent<Button>()!;
        var reached = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            next.Press();
            // The page change is eased over several frames, so the current page is read when the
            // movement has ended.
            Assert.True(r.T.StepUntil(() => !pager.IsEasing, 5));
            reached.Add(pager.CurrentPage);
        }
        // The pages count from 0, so the third press on three photos finds no further page and
        // stays on 2 instead of wrapping round to 0.
        Assert.Equal([1, 2, 2], reached);
        r.Object("CloseInfoButton").GetComponent<Button>()!.Press();
        r.World.Step();
        Assert.False(r.World.FindObjectOfType<SubmenuTextInfo>()!.infoPanel!.ActiveSelf);
    }

    [Fact]
    public void A_place_without_information_shows_the_panel_with_empty_texts_one_dot_and_no_photo_request()
    {
        using var r = new PlaceRig((root, _) => { PlaceRig.Place(root, "othersites", 1).Remove("maininfo"); return root; });
        r.OpenPage("othersites", 1);
        var info = r.World.FindObjectOfType<SubmenuTextInfo>()!;
        info.ShowInfoPanel();
        r.World.StepSeconds(0.5);
        Assert.True(info.infoPanel!.ActiveSelf);
        // Unlike a place with one photo, whose dot is hidden, a place with no information leaves
        // its single dot visible.
        Assert.Equal((1, 1, 1), Count(info));
        Assert.Equal(("", "O1"), (info.infoText!.Text, info.infoTitleText!.Text));
        // With no photo to load, the remaining page keeps the backdrop sprite.
        Assert.Same(r.World.GetOrAddService<PlaceIcons>().Backdrop, info.infoImageContainer!.Transform.GetChild(0).GameObject.GetComponentInChildren<Image>()!.Sprite);
        Assert.Equal(0, r.Catalogue.Folder.Requests("img/othersites-1-photo.jpg"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scene_fixed_place_is_stored_by_the_submenu_but_not_by_the_information_panel(bool submenu)
    {
        using var r = new PlaceRig();
        // A small scene is registered for this test, holding just the component under test and a
        // title label, so that nothing else on a full place page can write the stored selection.
        r.World.Scenes.RegisterBuiltIn("Fixed", _ =>
        {
            var go = new GameObject("Fixed");
            var title = new GameObject("Title").AddComponent<Label>();
            if (submenu)
            {
                var s = go.AddComponent<SubmenuApi>();
                (s.forceManualPlace, s.mainPlaceName, s.placeIndex, s.titleText) = (true, "spritual", 1, title);
            }
            else
            {
                var t = go.AddComponent<SubmenuTextInfo>();
                (t.forceManualPlace, t.mainPlaceName, t.placeIndex, t.infoTitleText) = (true, "spritual", 1, title);
            }
        });
        // The stored selection deliberately differs from the fixed place, so an overwrite of it
        // can be told from no change.
        r.Select("othersites", 2);
        r.T.Load("Fixed");
        r.World.StepSeconds(0.1);
        // The submenu fills its title on loading, whereas the information panel does so when it is
        // shown.
        if (!submenu) r.World.FindObjectOfType<SubmenuTextInfo>()!.ShowInfoPanel();
        r.World.StepSeconds(0.1);
        Assert.Equal("S1", r.Object("Title").GetComponent<Label>()!.Text);
        // Both components display the fixed place S1, but the submenu also writes it to the
        // settings, while the panel leaves the earlier selection, othersites 2, in place.
        Assert.Equal(submenu ? ("spritual", 1) : ("othersites", 2),
            (Engine.Services.Settings.GetString(StoredKeys.MainPlaceName), Engine.Services.Settings.GetInt(StoredKeys.PlaceIndex)));
    }

    // ---- the submenu ----

    static readonly (string Name, string Path)[] Entries = [("History", "pages/history.html"), ("Visiting", "pages/visiting.html"), ("Map", "pages/map.html")];

    [Fact]
    public void Each_submenu_button_opens_its_own_page_in_the_web_view()
    {
        using var r = new PlaceRig((root, folder) =>
        {
            var list = new JsonArray();
            // WriteText serves the page and returns the address that goes into the entry, which is
            // the address the viewer is expected to report later.
            foreach (var (name, path) in Entries)
                list.Add(new JsonObject { ["name"] = name, ["url"] = folder.WriteText(path, $"<html><body><h1>{name}</h1></body></html>") });
            PlaceRig.Place(root, "othersites", 1)["submenu"] = list;
            return root;
        });
        r.OpenPage("othersites", 1);
        var container = r.Object("submenuContainer").Transform;
        Assert.Equal(Entries.Select(e => e.Name), container.Children.Select(c => c.GetChild(0).GameObject.GetComponent<Label>()!.Text));
        Assert.True(r.Object("submenuMainPanel").ActiveSelf);

        var viewer = r.Object("WebView0").GetComponent<SampleWebView>()!;
        var close = r.World.FindObjectOfType<WebViewTest>()!.closeBtn!;
        // Pressed out of order, so a listener that kept the last entry's address would show.
        foreach (int i in new[] { 1, 0, 2 })
        {
            container.GetChild(i).GameObject.GetComponent<Button>()!.Press();
            // The address and the close button are checked with no frame stepped in between, so
            // the press has to set both at once.
            Assert.Equal(r.Extra.Url(Entries[i].Path), viewer.Url);
            Assert.True(close.ActiveSelf);
            r.Object("CloseWebButton").GetComponent<Button>()!.Press();
            Assert.False(close.ActiveSelf);
        }
    }

    [Fact]
    public void A_place_without_submenu_entries_hides_the_submenu_panel()
    {
        using var r = new PlaceRig();
        r.OpenPage("othersites", 1);
        // Any is used because it also finds inactive objects, and the panel is expected to be
        // inactive.
        Assert.False(r.Any("submenuMainPanel").ActiveSelf);
        Assert.Equal(0, r.Any("submenuContainer").Transform.ChildCount);
    }
}
