/*
 * Drives the featured site's map through its buttons, keys, wheel and pointer, and checks what the
 * user would see. Most tests build a map rig with its own catalogue, press something, step frames
 * and then read the scene, the stored settings and the server's request counts. Waiting on a
 * condition covers work that depends on the server, while fixed spans of seconds show that nothing
 * more happens. Pins are named from 1 but locations are indexed from 0, so pin "2" stands for
 * location "L1" and stored index 1.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using HeritageTour.Content.Demo.Site;
using HeritageTour.Content.Server;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Ui;
using HeritageTour.Navigation;
using HeritageTour.Places;
using HeritageTour.Scenes;
using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.Places;

/// <summary>The featured site's map over the test catalogue on the real content server: pins, pop-ups, the road to the place page.</summary>
public class LumbiniMapTests
{
    /// <summary>
    /// Paths inside the catalogue's folder, used both to set a fault on a picture and to count its
    /// requests.
    /// </summary>
    const string L0Thumb = "img/Lumbini_Submenu-0-thumb.jpg", L1Thumb = "img/Lumbini_Submenu-1-thumb.jpg", L1Background = "img/Lumbini_Submenu-1-bg.jpg";

    /// <summary>
    /// Pins down the child order the other tests rely on: the pin's first child is its button, the
    /// button's first child is the pop-up, and the pop-up starts with its name label and its
    /// picture.
    /// </summary>
    [Fact]
    public void Every_location_has_a_pin_named_with_its_id_holding_its_button_and_hidden_pop_up_at_its_own_place_in_its_zone()
    {
        using var m = new MapRig();
        // Pins are found by their component and not by name, so a wrongly named pin fails the next
        // check instead of being missed.
        var pins = m.World.AllObjects(true).Where(o => o.GetComponent<LumbiniSubBtnListner>() != null).ToList();
        Assert.Equal(["1", "2"], pins.Select(p => p.Name).Order());
        foreach (var pin in pins)
        {
            var button = pin.Transform.GetChild(0).GameObject;
            Assert.NotNull(button.GetComponent<Button>());
            var popup = button.Transform.GetChild(0).GameObject;
            Assert.False(popup.ActiveSelf);
            Assert.NotNull(popup.Transform.GetChild(0).GameObject.GetComponent<Label>());
            Assert.NotNull(popup.Transform.GetChild(1).GameObject.GetComponent<Image>());
            Assert.Same(m.Keeper, pin.GetComponent<LumbiniSubBtnListner>()!.mapPopup);
        }
        // "L0" and "L1" are not places the plan knows: they go to a zone, on places of their own.
        var spots = pins.Select(p => p.GetComponent<MapGroundAnchor>()!.groundMin).ToList();
        // Two unknown places must not share one spot, or one pin would cover the other.
        Assert.NotEqual(spots[0], spots[1]);
        Assert.All(spots, s => Assert.True(LumbiniPlan.ZoneArea(LumbiniPlan.Zone.SacredGarden).Contains(s), $"{s} in the Sacred Garden"));
    }

    /// <summary>
    /// Compares the demo places with the plan directly and needs no running world. A place added to
    /// the demo content under this category fails here until the plan knows its exact name.
    /// </summary>
    [Fact]
    public void Each_location_of_the_demo_content_stands_at_a_known_place_of_the_plan_inside_its_zone()
    {
        var demo = DemoPlaces.All.Where(p => p.Category == LumbiniSubBtnListner.Category).ToList();
        // Without this an empty list would pass the loop below unchecked.
        Assert.NotEmpty(demo);
        foreach (var place in demo)
        {
            Assert.True(LumbiniPlan.KnownPlaces.TryGetValue(place.Name, out var known), $"{place.Name} has a place on the map");
            // The pagoda stands beyond the village, north of the site.
            bool inside = LumbiniPlan.ZoneArea(known.Zone).Contains(known.Place)
                          || (known.Zone == LumbiniPlan.Zone.LumbiniVillage && known.Place.Y > LumbiniPlan.Site.MaxZ && LumbiniPlan.Map.Contains(known.Place));
            // A place counts as inside when its zone's area contains it. The one exception is for
            // the village zone, where a place beyond the site's upper Z edge is accepted as long
            // as the map still contains it.
            Assert.True(inside, $"{place.Name} at {known.Place} lies in {known.Zone}");
        }
    }

    /// <summary>
    /// Replaces the catalogue's location list with one entry for each id, named by position, and
    /// returns the same root. Ids keep their JSON type, so the number 3 and the text "3" stay
    /// different.
    /// </summary>
    static JsonObject WithIds(JsonObject root, params JsonNode?[] ids)
    {
        var list = new JsonArray();
        // A JSON node can have only one parent, so each id is cloned before it goes into the new
        // object; a null id stays null.
        for (int i = 0; i < ids.Length; i++)
            list.Add(new JsonObject { ["name"] = $"Place {i}", ["id"] = ids[i]?.DeepClone() });
        root["menu"]!["Lumbini_Submenu"] = list;
        return root;
    }

    /// <summary>
    /// Each row holds the pin's name, the ids in list order and the expected result. For "2" with
    /// [2, "2"] the number at index 0 is passed over and the text at index 1 matches. In the last
    /// row the name gives 0, no id is "0", and so 0 itself comes back.
    /// </summary>
    public static TheoryData<string, JsonNode?[], int> Lookups => new()
    {
        { "3", ["1", "2", "3"], 2 },         // the matching id's position
        { "3", ["1", "2", "4"], 3 },         // no match: the number itself, as a position
        { "3", [3, "1", "2"], 3 },           // a numeric id never matches the text
        { "2", [2, "2"], 1 },
        { "2", ["2", "x", "2"], 2 },         // a later match replaces an earlier one
        { "007", ["007", "7"], 1 },          // the name read as a number: 7, matched against "7"
        { "Stupa", ["5", "0"], 1 },          // not a number: id 0
        { "Stupa", ["5", "6"], 0 },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void A_pin_finds_its_location_by_the_number_of_its_name(string pinName, JsonNode?[] ids, int expected)
    {
        using var m = new MapRig((root, _) => WithIds(root, ids));
        // A bare object is enough, as the lookup depends on its name and the catalogue; no frame
        // is stepped.
        var pin = new GameObject(m.World, pinName).AddComponent<LumbiniSubBtnListner>();
        Assert.Equal(expected, pin.LocationIndex());
    }

    /// <summary>
    /// Follows two pins in turn through the shared keeper, which remembers the button object of the
    /// pin opened last and not the pop-up itself.
    /// </summary>
    [Fact]
    public void One_pop_up_is_open_at_a_time_and_shows_the_location_s_name_and_thumbnail_from_the_server()
    {
        using var m = new MapRig();
        // Taken before the press, so that a different sprite later is the sign that the thumbnail
        // has arrived.
        var placeholder = m.PopupPicture("1").Sprite;
        m.LocationButton("1").Press();
        Assert.True(m.Popup("1").ActiveSelf);
        Assert.Same(m.Pin("1").Transform.GetChild(0).GameObject, m.Keeper.activePopup);
        Assert.True(m.Until(() => m.PopupPicture("1").Sprite != placeholder), "the thumbnail arrives");
        Assert.Equal("L0", m.PopupName("1").Text);
        // The size identifies the test server's thumbnail; a changed sprite alone would not say
        // which picture came.
        Assert.Equal((64f, 40f), (m.PopupPicture("1").Sprite!.Width, m.PopupPicture("1").Sprite!.Height));
        // The pin and its pop-up draw above the other pins.
        Assert.Equal(m.Pin("1").Transform.Parent!.ChildCount - 1, m.Pin("1").Transform.GetSiblingIndex());

        m.LocationButton("2").Press();
        // The earlier pop-up is checked only after a frame, which gives the keeper time to close
        // it.
        m.Frame();
        Assert.False(m.Popup("1").ActiveSelf);
        Assert.True(m.Popup("2").ActiveSelf);
        Assert.Equal("L1", m.PopupName("2").Text);

        // The same pin again keeps its pop-up open; its close button hides it and leaves the keeper as it was.
        m.LocationButton("2").Press();
        m.Frame();
        Assert.True(m.Popup("2").ActiveSelf);
        m.PopupButton("2", "CloseButton").Press();
        Assert.False(m.Popup("2").ActiveSelf);
        // Closing by the button hides the pop-up only; the keeper still names pin "2" as the last
        // one opened.
        Assert.Same(m.Pin("2").Transform.GetChild(0).GameObject, m.Keeper.activePopup);
        Assert.True(m.Until(() => m.Catalogue.Folder.Requests(L1Thumb) > 0));
        // Pin "2" was pressed twice, yet its thumbnail was requested once.
        Assert.Equal(1, m.Catalogue.Folder.Requests(L1Thumb));
    }

    /// <summary>
    /// Covers both starting points for a failure: a pop-up that already shows its thumbnail, and
    /// one that has only its placeholder.
    /// </summary>
    [Fact]
    public void A_thumbnail_that_fails_keeps_the_name_and_the_picture_the_pop_up_had()
    {
        using var m = new MapRig();
        m.LocationButton("1").Press();
        var placeholder = m.PopupPicture("1").Sprite;
        // The first load must finish before the fault is set, so that there is a real picture to
        // keep.
        Assert.True(m.Until(() => m.PopupPicture("1").Sprite != placeholder && m.PopupName("1").Text == "L0"));
        var shown = m.PopupPicture("1").Sprite;

        m.Catalogue.Folder.Server.SetFault(m.Catalogue.Folder.PathOf(L0Thumb), ContentFault.WithStatus(500));
        // The fault alone would not be met, because the cached picture would answer; dropping it
        // forces a new request.
        ImageDownloader.RemoveFromCache(m.Catalogue.Picture("Lumbini_Submenu-0-thumb.jpg"));
        m.PopupButton("1", "CloseButton").Press();
        m.LocationButton("1").Press();
        // The first request came from the successful load, so a count of two proves the failing
        // one was made.
        Assert.True(m.Until(() => m.Catalogue.Folder.Requests(L0Thumb) >= 2), "the thumbnail is asked for again");
        // Leaves time for the failure to be handled; the checks below would mean little right
        // after the request.
        m.Seconds(1.5);
        Assert.True(m.Popup("1").ActiveSelf);
        Assert.Equal("L0", m.PopupName("1").Text);
        Assert.Same(shown, m.PopupPicture("1").Sprite);
        // Full alpha shows the kept picture is not left part-way through a fade.
        Assert.Equal(1f, m.PopupPicture("1").Color.A);

        // A location whose thumbnail never came keeps its placeholder.
        m.Catalogue.Folder.Server.SetFault(m.Catalogue.Folder.PathOf(L1Thumb), ContentFault.WithStatus(404));
        // Pin "2" has not been opened yet, so this is still the sprite it was built with.
        var before = m.PopupPicture("2").Sprite;
        m.LocationButton("2").Press();
        Assert.True(m.Until(() => m.Catalogue.Folder.Requests(L1Thumb) >= 1));
        m.Seconds(1);
        Assert.Equal("L1", m.PopupName("2").Text);
        Assert.Same(before, m.PopupPicture("2").Sprite);
    }

    /// <summary>
    /// 1 means the loading cover is fully shown and 0 that it is hidden.
    /// </summary>
    static float LoadingAlpha() => GameObject.Find("Loading")!.GetComponent<CanvasGroup>()!.Alpha;

    /// <summary>
    /// Follows the order of the hand-over: the choice is stored and Loading shown at once, the
    /// background is fetched while the map is still the active scene, and only then does the place
    /// page open.
    /// </summary>
    [Fact]
    public void Information_fetches_the_location_s_background_into_the_hidden_image_and_fades_to_its_place_page()
    {
        using var m = new MapRig();
        m.LocationButton("2").Press();
        m.Frame();
        m.PopupButton("2", "InfoButton").Press();
        // Both values are written during the press; pin "2" gives index 1.
        Assert.Equal(("Lumbini_Submenu", 1), (Settings.GetString(StoredKeys.MainPlaceName), Settings.GetInt(StoredKeys.PlaceIndex)));
        Assert.Equal(1f, LoadingAlpha());
        // Looked up while the map is loaded, since the lookup by name searches the current scene.
        var hidden = GameObject.Find("TmpImage")!.GetComponent<Image>()!;
        Assert.True(m.Until(() => hidden.Sprite != null), "the hidden image receives the background");
        Assert.Equal(SceneNames.FeaturedSiteMap, m.World.Scenes.ActiveScene.Name);
        Assert.True(m.Until(() => m.World.Scenes.ActiveScene.Name == SceneNames.PlacePage), "the place page opens");
        // The width of 96 tells the location's background from any other sprite on the page.
        Assert.True(m.Until(() => m.World.FindObjectOfType<PlaceMainApi>()?.bgImage?.Sprite is { Width: 96 }), "the page shows the location's picture");
        // One request serves both the hidden image and the place page, which is the point of
        // fetching ahead.
        Assert.Equal(1, m.Catalogue.Folder.Requests(L1Background));
        Assert.Equal(SceneNames.FeaturedSiteMap, Settings.GetString(StoredKeys.PreviousScene));
    }

    /// <summary>
    /// Counts only panels that are root objects, so a child with the same name does not add to the
    /// number.
    /// </summary>
    static int Panels(World w) => w.AllObjects().Count(o => o.Name == "ConnectionErrorCanvas" && o.Transform.Parent == null);

    /// <summary>
    /// Shows that a failed fetch leaves the user on a working map: Loading goes away, the panel can
    /// be closed by its button or by Esc, and the information button can be tried again.
    /// </summary>
    [Fact]
    public void Information_that_cannot_fetch_the_background_hides_Loading_and_shows_a_Close_panel_over_the_map()
    {
        using var m = new MapRig();
        // Set before the button is pressed, so the first request already fails.
        m.Catalogue.Folder.Server.SetFault(m.Catalogue.Folder.PathOf(L1Background), ContentFault.WithStatus(404));
        m.LocationButton("2").Press();
        m.Frame();
        m.PopupButton("2", "InfoButton").Press();
        Assert.Equal(1f, LoadingAlpha());
        Assert.True(m.Until(() => Panels(m.World) == 1), "the connection-error panel");
        Assert.Equal(0f, LoadingAlpha());
        var panel = m.World.AllObjects().First(o => o.Name == "ConnectionErrorCanvas");
        var close = ConnectionErrorPanel.FindButton(panel)!;
        Assert.Equal("Close", close.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text);
        // A second with the panel open shows that no delayed change of scene follows.
        m.Seconds(1);
        Assert.Equal(SceneNames.FeaturedSiteMap, m.World.Scenes.ActiveScene.Name);
        // The stored choice is not rolled back when the fetch fails.
        Assert.Equal(("Lumbini_Submenu", 1), (Settings.GetString(StoredKeys.MainPlaceName), Settings.GetInt(StoredKeys.PlaceIndex)));

        close.Press();
        // Destruction is checked after a frame, when it has taken effect.
        m.Frame();
        Assert.True(panel.IsDestroyed);
        Assert.True(m.Popup("2").ActiveSelf, "the map stays as it was");

        // Esc closes a panel before anything else.
        m.PopupButton("2", "InfoButton").Press();
        Assert.True(m.Until(() => Panels(m.World) == 1), "a second panel");
        m.Key(KeyCode.Escape);
        m.Frame();
        Assert.Equal(0, Panels(m.World));
        // The one key press closed the panel and went no further: the pop-up below it is still
        // open.
        Assert.True(m.Popup("2").ActiveSelf);
        Assert.Equal(SceneNames.FeaturedSiteMap, m.World.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// The settings first receive another category and index, so the values read after the press
    /// can only have come from the button.
    /// </summary>
    [Fact]
    public void About_Lumbini_opens_the_first_world_heritage_place_page_at_once()
    {
        using var m = new MapRig();
        Settings.SetString(StoredKeys.MainPlaceName, "othersites");
        Settings.SetInt(StoredKeys.PlaceIndex, 2);
        GameObject.Find("AboutLumbiniButton")!.GetComponent<Button>()!.Press();
        Assert.Equal(("worldheritage", 0), (Settings.GetString(StoredKeys.MainPlaceName), Settings.GetInt(StoredKeys.PlaceIndex)));
        // No fade and no pre-fetch: the page is there in the next frame.
        m.Frame();
        Assert.Equal(SceneNames.PlacePage, m.World.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// One key has two effects, and each press may cause only one of them.
    /// </summary>
    [Fact]
    public void Esc_closes_the_open_pop_up_first_and_then_goes_back_along_the_history()
    {
        using var m = new MapRig();
        // The rig arrives with the main menu as the previous scene, which is where the second Esc
        // must lead.
        Assert.Equal((SceneNames.MainMenu, SceneNames.FeaturedSiteMap), (Settings.GetString(StoredKeys.PreviousScene), Settings.GetString(StoredKeys.CurrentScene)));
        m.LocationButton("1").Press();
        m.Frame();
        m.Key(KeyCode.Escape);
        Assert.False(m.Popup("1").ActiveSelf);
        // Going back would have shown itself within this time, so the first Esc was used up by the
        // pop-up.
        m.Seconds(1.5);
        Assert.Equal(SceneNames.FeaturedSiteMap, m.World.Scenes.ActiveScene.Name);

        m.Key(KeyCode.Escape);
        Assert.True(m.Until(() => m.World.Scenes.ActiveScene.Name == SceneNames.MainMenu), "Esc with no pop-up goes back to the menu");
    }

    /// <summary>
    /// Tells three pointer actions apart with the same pop-up open: a drag on the map, a click on
    /// the card and a click beside it. Only the last may close it, so it comes at the end.
    /// </summary>
    [Fact]
    public void A_click_on_the_bare_map_closes_the_pop_up_but_a_drag_or_a_click_on_the_pop_up_does_not()
    {
        using var m = new MapRig();
        // This point must stay clear of pins and of the open pop-up; moving either over it would
        // change what the clicks hit.
        var bare = new Vector2(900, 300);
        m.LocationButton("1").Press();
        m.Frame();
        Assert.True(m.Popup("1").ActiveSelf);

        // A drag that starts on the bare map pans it and leaves the pop-up.
        m.Input.PressPointer(bare);
        m.Frame();
        // Far enough from the press for the release not to count as a click.
        m.Input.MovePointer(bare + new Vector2(80, 40));
        m.Frame();
        m.Input.ReleasePointer();
        m.Frame();
        Assert.True(m.Popup("1").ActiveSelf);

        // Brings the layout up to date, as the corners read below depend on it.
        Canvas.ForceUpdateCanvases();
        Span<Vector3> corners = stackalloc Vector3[4];
        m.Popup("1").GetComponent<RectTransform>()!.GetWorldCorners(corners);
        // Corners 0 and 2 are opposite, so their mean X is the card's middle: 400 and 672 would
        // give 536. The 60 units in Y move the point off the edge into the card. The result is
        // used directly as a pointer position.
        var onCard = new Vector2((corners[0].X + corners[2].X) / 2, corners[0].Y + 60);
        m.Click(onCard);
        Assert.True(m.Popup("1").ActiveSelf);

        m.Click(bare);
        Assert.False(m.Popup("1").ActiveSelf);
    }

    /// <summary>
    /// The drag target jumps at once, while the camera travels there over the following frames, so
    /// the two are checked at different times.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Alpha1, LumbiniPlan.Zone.LumbiniVillage, "highlightLumbiniVillage")]
    [InlineData(KeyCode.Alpha2, LumbiniPlan.Zone.MonasticEnclave, "highlightMonasticEnclave")]
    [InlineData(KeyCode.Alpha3, LumbiniPlan.Zone.SacredGarden, "highlightSacredGarden")]
    public void Keys_1_2_3_jump_to_their_zone_come_close_and_pulse_its_highlight(KeyCode key, LumbiniPlan.Zone zone, string highlight)
    {
        using var m = new MapRig();
        m.Key(key);
        var centre = LumbiniPlan.ZoneArea(zone).Centre;
        // The plan is flat: its Y is the world's Z.
        Assert.Equal((centre.X, centre.Y), (m.Drag.posX, m.Drag.posZ));
        var group = GameObject.Find(highlight)!.GetComponent<CanvasGroup>()!;
        // Early enough to catch the pulse near its peak; five seconds later it must have ended at
        // exactly 0.
        m.Seconds(0.3);
        Assert.True(group.Alpha > 0.8f, $"the highlight shows ({group.Alpha})");
        m.Seconds(5);
        Assert.Equal(0f, group.Alpha);
        var camera = m.Drag.Transform.Position;
        // Compared to the nearest whole unit, since the camera glides towards its place.
        Assert.Equal(LumbiniMapScene.ZoneHeight, camera.Y, 0);
        Assert.Equal(centre.Y, camera.Z, 0);
    }

    /// <summary>
    /// Scrolls far past both ends, so the heights reached are the limits themselves. The expected
    /// values come from the zoom component, and the test holds when those limits are tuned.
    /// </summary>
    [Fact]
    public void The_wheel_zooms_between_the_closest_and_the_farthest_heights_the_drag_speed_follows_and_far_views_name_the_zones()
    {
        using var m = new MapRig();
        var zoom = m.Drag.GetComponent<MapZoom>()!;
        var names = GameObject.Find("ZoneNames")!.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, names.Alpha);
        // One notch a frame, since each frame samples the input anew; the two seconds afterwards
        // let the camera settle.
        for (int i = 0; i < 40; i++) { m.Input.Scroll(new Vector2(0, 1)); m.Frame(); }
        m.Seconds(2);
        Assert.Equal(zoom.minHeight, m.Drag.Transform.Position.Y, 1);
        // Drag speed is the height times a factor, so a close view pans more slowly than a far
        // one.
        Assert.Equal(zoom.minHeight * zoom.speedPerHeight, m.Drag.speed, 1);
        Assert.Equal(0f, names.Alpha);
        for (int i = 0; i < 40; i++) { m.Input.Scroll(new Vector2(0, -1)); m.Frame(); }
        m.Seconds(2);
        Assert.Equal(zoom.maxHeight, m.Drag.Transform.Position.Y, 1);
        Assert.Equal(1f, names.Alpha);
    }

    /// <summary>
    /// Hovering is made by moving the pointer without a press. Half a second on either side leaves
    /// time for the growth and the way back.
    /// </summary>
    [Fact]
    public void A_hovered_pin_grows_and_shows_its_name_and_is_back_to_normal_when_the_pointer_leaves()
    {
        using var m = new MapRig();
        var marker = m.Pin("1").Transform.GetChild(0).Find("Marker")!;
        Canvas.ForceUpdateCanvases();
        Span<Vector3> corners = stackalloc Vector3[4];
        m.Pin("1").Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        // The middle between two opposite corners is the button's centre, whatever size the layout
        // gave it.
        m.Input.MovePointer(new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2));
        m.Seconds(0.5);
        // Only growth beyond a tenth is asked for, so the exact hover size may change; the return
        // below must be to exactly 1.
        Assert.True(marker.LocalScale.X > 1.1f, $"grown to {marker.LocalScale.X}");
        var tag = m.Pin("1").Transform.GetChild(0).Find("NameTag")!.GameObject;
        Assert.True(tag.ActiveSelf);
        Assert.Equal("L0", tag.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text);
        // The same bare spot as in the click test, away from the pin.
        m.Input.MovePointer(new Vector2(900, 300));
        m.Seconds(0.5);
        Assert.Equal(1f, marker.LocalScale.X);
        Assert.False(tag.ActiveSelf);
    }
}
