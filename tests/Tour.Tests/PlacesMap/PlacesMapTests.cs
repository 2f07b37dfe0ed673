/*
 * Opens the places map on a real content server and follows it from the map document through
 * markers and the photo bubble to the place page. Open writes the document and loads the scene,
 * Loaded steps frames until the markers exist, and Api fetches the component whose map, bubble and
 * button the tests then use. The map can be moved and clicked through its own methods, while
 * MarkerTaps goes through the object standing over a pin. Faults set on the server make a photo
 * slow or a picture fail, and they are cleared in finally blocks. PlacesMapLinksTests needs no
 * world and checks how the map's addresses are derived from the catalogue's.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using HeritageTour.Catalogue;
using HeritageTour.Content.Server;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Maps;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Ui;
using HeritageTour.Navigation;
using HeritageTour.PlacesMap;
using HeritageTour.Scenes;
using HeritageTour.Tests.Places;
using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.PlacesMap;

/// <summary>
/// The places map against the real content server: the map document beside the test catalogue, its
/// photos real JPEGs, the bubble's button going on to the older place page through the fader.
/// </summary>
public class PlacesMapTests
{
    // Two sites in the Kathmandu valley and one far west, pointing at places of the test catalogue.
    static JsonObject Site(PlaceRig r, string title, double lon, double lat, string category, int index, int photoWidth = 64) => new()
    {
        ["title"] = title,
        ["address"] = title + " Road, Nepal",
        ["photo_url"] = r.Catalogue.Folder.Write($"map/{title}.jpg", TestCatalogue.Jpeg(photoWidth, 36, new SkiaSharp.SKColor(200, 90, 40))),
        ["longtitude"] = lon.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["latitude"] = lat.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["scene_name"] = "Open " + title,
        ["main_place_name"] = category,
        ["place_index"] = index,
    };

    /// <summary>
    /// The document is written before the scene loads, because the scene requests it. Passing no
    /// sites gives an empty list, while writeDocument: false leaves no document, so the request
    /// ends in a 404. The method returns without waiting for markers; callers do that with Loaded,
    /// and they dispose the rig.
    /// </summary>
    static PlaceRig Open(Func<PlaceRig, JsonArray>? sites = null, bool writeDocument = true)
    {
        var r = new PlaceRig();
        if (writeDocument)
            r.Catalogue.Folder.WriteText(PlacesMapLinks.DocumentPath, new JsonObject { ["map"] = sites?.Invoke(r) ?? [] }.ToJsonString());
        // This makes the map appear to have been reached from the main menu, since the scene is
        // loaded directly here.
        Settings.SetString(StoredKeys.CurrentScene, SceneNames.MainMenu);
        r.T.Load(PlacesMapScene.Name);
        return r;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_neighbouring_zooms_are_fetched_ahead_from_the_contents_own_tiles_but_not_from_another_tile_service(bool otherService)
    {
        using var r = new PlaceRig();
        var tiles = TestContent.NewFolder("other-tiles");
        // The tile address has to be in the settings before the scene loads and sets up its map.
        // The folder behind it is left empty.
        if (otherService) r.World.GetService<TourSettings>()!.MapTilesUrl = tiles.Url("{z}/{x}/{y}.png");
        r.Catalogue.Folder.WriteText(PlacesMapLinks.DocumentPath, new JsonObject { ["map"] = new JsonArray() }.ToJsonString());
        Settings.SetString(StoredKeys.CurrentScene, SceneNames.MainMenu);
        r.T.Load(PlacesMapScene.Name);
        Assert.True(r.T.StepUntil(() => Api(r).map is { IsLoaded: true }));
        // Neither serves tiles here, so the view's all fail at once and it rests: would it fetch ahead?
        r.World.StepSeconds(1.0);
        var map = Api(r).map!;
        // The two cases are opposites: with another service the prefetched set must be empty, and
        // with the content's own tiles it must not be. As no tiles are served, the set reflects
        // attempts and not arrivals.
        Assert.Equal(otherService, map.PrefetchedTiles.Count == 0);
    }

    /// <summary>
    /// The component is looked up anew at each call, so this is of use just while the map scene is
    /// loaded; tests that go on to another scene keep their own reference.
    /// </summary>
    static UIBubblePopupTest Api(PlaceRig r) => r.World.FindObjectOfType<UIBubblePopupTest>()!;

    /// <summary>
    /// The order matters, because tests pick markers by position: 0 is Patan, 1 is Boudha, 2 is
    /// Bardiya. Boudha's photo is 80 pixels wide against 64 for the others, which is how the tests
    /// tell whose photo is showing.
    /// </summary>
    static JsonArray ThreeSites(PlaceRig r) =>
    [
        Site(r, "Patan", 85.3253, 27.6727, "worldheritage", 1),
        Site(r, "Boudha", 85.3620, 27.7215, "othersites", 1, photoWidth: 80),
        Site(r, "Bardiya", 81.40, 28.40, "nationalparks", 0),
    ];

    /// <summary>
    /// Markers appear after the document has been downloaded, so frames are stepped until the exact
    /// number is there; a false result means the wait ran out.
    /// </summary>
    static bool Loaded(PlaceRig r, int markers) => r.T.StepUntil(() => Api(r).map!.Markers.Count == markers);

    [Fact]
    public void Every_record_becomes_a_marker_carrying_its_data_and_an_empty_list_gives_none_without_error()
    {
        using (var r = Open(ThreeSites))
        {
            Assert.True(Loaded(r, 3));
            var api = Api(r);
            // The component logs this word once for a record, so three sites give three entries
            // and the empty list below gives none.
            Assert.Equal(3, r.T.LogCount("working"));
            var boudha = api.map!.Markers[1];
            var d = Assert.IsType<CData>(boudha["data"]);
            Assert.Equal(("Boudha", "Boudha Road, Nepal", "Open Boudha", "othersites", 1), (d.title, d.address, d.scene_name, d.main_place_name, d.place_index));
            // "longtitude" and "latitude" arrive as text, through single precision.
            Assert.Equal((double)85.3620f, boudha.Longitude);
            // Widened to double, 27.7215f is about 27.7215004, so a comparison with the plain
            // double 27.7215 would fail; the cast sends the expected value through the same
            // rounding.
            Assert.Equal((double)27.7215f, boudha.Latitude);
            Assert.Equal("Marker_Boudha", boudha.Name);
            Assert.False(api.bubble!.ActiveSelf);
        }
        using (var r = Open())
        {
            r.World.StepSeconds(0.5);
            // An empty list creates no marker to wait for, and the record array alone does not
            // show that loading is over, so the wait also asks for the scene's log message.
            Assert.True(r.T.StepUntil(() => Api(r).datas.Length == 0 && r.World.LogSink.Snapshot().Any(e => e.Message.Contains("Scene loaded"))));
            r.World.StepSeconds(0.3);
            Assert.Empty(Api(r).map!.Markers);
            Assert.Equal(0, r.T.LogCount("working"));
            // Levels are ordered by severity, so this rules out errors and critical entries along
            // with warnings.
            Assert.DoesNotContain(r.World.LogSink.Snapshot(), e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Warning);
        }
    }

    [Fact]
    public void A_failed_map_document_is_logged_and_leaves_the_map_without_markers()
    {
        using var r = Open(writeDocument: false);
        // The error has to name the status code, which ties it to the missing document and not to
        // some other failure.
        Assert.True(r.T.StepUntil(() => r.World.LogSink.Snapshot().Any(e => e.Level == Microsoft.Extensions.Logging.LogLevel.Error && e.Message.Contains("404"))));
        Assert.Empty(Api(r).map!.Markers);
        Assert.False(Api(r).bubble!.ActiveSelf);
    }

    [Fact]
    public void A_tap_shows_the_bubble_with_title_address_and_photo_and_the_next_tap_frees_the_old_photo()
    {
        using var r = Open(ThreeSites);
        Assert.True(Loaded(r, 3));
        var api = Api(r);
        var map = api.map!;
        // The bubble hides when its marker is outside the view, so the map is first centred on the
        // valley, where the first two markers lie.
        map.SetPositionAndZoom(85.34, 27.70, 11);
        r.World.Step();

        // This tap goes through the hit object over the pin and the next one through the map's own
        // ClickMarker, so both routes to the bubble are exercised.
        map.Markers[0].HitObject_Click(r);
        Assert.True(api.bubble!.ActiveSelf);
        Assert.Equal("Patan", api.title!.Text);
        Assert.Equal("Patan Road, Nepal", api.address!.Text);
        Assert.Equal("Open Patan", api.buttonObj!.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text);
        Assert.True(r.T.StepUntil(() => api.photo!.Texture != null), "the photo arrives");
        // The texture is held on to, because the next tap clears it from the photo and its
        // disposal could not be checked afterwards.
        var first = api.photo!.Texture!;
        Assert.Equal((64, 36), (first.Width, first.Height));

        map.ClickMarker(map.Markers[1]);
        // No frame is stepped after the click, so the old texture has to be released within the
        // click itself, not when the new photo arrives.
        Assert.True(first.IsDisposed, "the old photo is freed at the next tap");
        Assert.Null(api.photo.Texture);
        Assert.True(r.T.StepUntil(() => api.photo.Texture != null));
        Assert.Equal(80, api.photo.Texture!.Width);
        Assert.Equal("Boudha", api.title.Text);

        // A click on the map itself closes the bubble.
        map.ClickAt(map.GeoToScreenPosition(85.30, 27.60));
        // Clearing the target as well as hiding the bubble matters: a remaining target would let a
        // later map move show the bubble again.
        Assert.Null(api.targetMarker);
        Assert.False(api.bubble.ActiveSelf);
    }

    [Fact]
    public void A_slow_photo_of_an_earlier_marker_does_not_replace_the_photo_of_the_marker_tapped_since()
    {
        using var r = Open(ThreeSites);
        Assert.True(Loaded(r, 3));
        var api = Api(r);
        string slow = r.Catalogue.Folder.PathOf("map/Patan.jpg");
        // Faults are set by server path. The delay makes the first marker's photo arrive after the
        // second's, although it was asked for first.
        r.Catalogue.Folder.Server.SetFault(slow, ContentFault.Slow(TimeSpan.FromSeconds(0.8)));
        try
        {
            api.map!.ClickMarker(api.map.Markers[0]);
            // Both clicks happen with no frame between them, so the second takes over while the
            // first photo is still on its way.
            api.map.ClickMarker(api.map.Markers[1]);
            Assert.True(r.T.StepUntil(() => api.photo!.Texture != null));
            Assert.Equal(80, api.photo!.Texture!.Width);
            r.World.StepSeconds(0.1);
            // The sleep lets real time pass the 0.8-second delay, so the late photo has been sent
            // by the time the frames below give the component a chance to apply it.
            Thread.Sleep(1200);
            r.World.StepSeconds(0.2);
            Assert.Equal(80, api.photo.Texture!.Width);
        }
        finally { r.Catalogue.Folder.Server.ClearFault(slow); }
    }

    [Fact]
    public void The_bubble_follows_its_marker_hides_when_it_leaves_the_view_and_comes_back_over_it()
    {
        using var r = Open(ThreeSites);
        Assert.True(Loaded(r, 3));
        var api = Api(r);
        var map = api.map!;
        map.SetPositionAndZoom(85.34, 27.70, 10);
        r.World.Step();
        var boudha = map.Markers[1];
        map.ClickMarker(boudha);
        r.World.Step();

        // The expected point is worked out from the map's current view at each call, so the same
        // check serves after a pan or a zoom. One pixel of difference is allowed for float
        // rounding.
        void AssertOverMarker()
        {
            var bubble = (RectTransform)api.bubble!.Transform;
            // The bubble's pivot is the middle of its bottom edge: it stands on the pin's head.
            var at = UiScreen.ScreenPointOf(bubble, new Vector2(0.5f, 0))!.Value;
            // The geographic point is the foot of the pin, so the pin's height is added to reach
            // its head; screen y grows upwards here.
            var pin = map.GeoToScreenPosition(boudha.Longitude, boudha.Latitude) + new Vector2(0, boudha.Height);
            Assert.True(Vector2.Distance(at, pin) < 1f, $"bubble at {at}, pin head at {pin}");
        }

        Assert.True(api.bubble!.ActiveSelf);
        AssertOverMarker();
        // The bubble is checked directly after the pan with no frame stepped, so it has to follow
        // the map's change at once.
        map.PanBy(new Vector2(-120, 35));
        Assert.True(api.bubble.ActiveSelf);
        AssertOverMarker();
        map.ZoomTo(11, map.GeoToScreenPosition(85.30, 27.68));
        // Unlike the pans, the zoom is given half a second of frames before the position is
        // compared.
        r.World.StepSeconds(0.5);
        AssertOverMarker();

        // Pan it off the map's left edge: the bubble goes; back again: it returns over the pin.
        var pinNow = map.GeoToScreenPosition(boudha.Longitude, boudha.Latitude);
        // The distance from the map's left edge plus 40 puts the pin 40 pixels outside: with the
        // pin at x 500 and the edge at 100 it is 440, which moves the pin to 60.
        float offLeft = pinNow.X - map.ScreenRect.X + 40;
        map.PanBy(new Vector2(-offLeft, 0));
        Assert.False(map.InMapView(boudha));
        Assert.False(api.bubble.ActiveSelf);
        // The same distance is applied in reverse, so the pin returns to where it was, and the
        // bubble has to reappear without a new tap.
        map.PanBy(new Vector2(offLeft, 0));
        Assert.True(api.bubble.ActiveSelf);
        AssertOverMarker();
    }

    [Fact]
    public void A_marker_without_data_is_ignored()
    {
        using var r = Open(ThreeSites);
        Assert.True(Loaded(r, 3));
        var api = Api(r);
        var bare = api.map!.AddMarker(84.0, 28.0);
        // The handler is attached by hand because this marker does not come from a record; without
        // it a click would never reach the code under test.
        bare.OnClick += api.OnMarkerClick;
        api.map.SetPositionAndZoom(84.0, 28.0, 8);
        // An ordinary marker is opened and closed first, so that there is an earlier bubble that
        // could wrongly come back.
        api.map.ClickMarker(api.map.Markers[0]);
        api.OnMapClick();
        api.map.ClickMarker(bare);
        r.World.StepSeconds(0.2);
        Assert.False(api.bubble!.ActiveSelf);
        Assert.Null(api.targetMarker);
        // Moving the map does not bring the last bubble back over the bare marker.
        api.map.PanBy(new Vector2(30, 10));
        r.World.StepSeconds(0.1);
        Assert.False(api.bubble.ActiveSelf);
        Assert.DoesNotContain(r.World.LogSink.Snapshot(), e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Warning);
    }

    [Fact]
    public void Tapping_A_then_B_then_the_button_opens_Bs_place_once_through_the_fader()
    {
        using var r = Open(ThreeSites);
        Assert.True(Loaded(r, 3));
        var api = Api(r);
        var opened = new List<string>();
        // The subscription starts after the map has loaded, so the list holds just the scenes
        // opened from here on.
        r.World.Scenes.SceneLoaded += s => opened.Add(s.Name);
        api.map!.ClickMarker(api.map.Markers[0]);
        api.map.ClickMarker(api.map.Markers[1]);
        var button = api.buttonObj!.GetComponent<Button>()!;
        // Two markers have been tapped, and a count of one shows that the second tap replaced the
        // button's listener. With both kept, one press would also open the first place.
        Assert.Equal(1, button.OnClick.ListenerCount);
        button.Press();
        // The second press comes while the first is still being handled, and it must not start
        // another opening.
        button.Press();
        Assert.Equal(("othersites", 1), (Settings.GetString(StoredKeys.MainPlaceName), Settings.GetInt(StoredKeys.PlaceIndex)));
        Assert.True(api.loadingObj!.ActiveSelf);
        Assert.True(r.T.StepUntil(() => r.World.Scenes.ActiveScene.Name == UIBubblePopupTest.PlaceScene), "the old place page opens");
        // One more second is stepped so that a second scene load, if the double press had caused
        // one, would appear in the list.
        r.World.StepSeconds(1);
        Assert.Equal([UIBubblePopupTest.PlaceScene], opened);
        // The title confirms that the page read the selection written by the button: othersites 1
        // is the place named O1.
        Assert.Equal("O1", GameObject.Find("titleText")!.GetComponent<Label>()!.Text);
        // Its back button returns to the map.
        Assert.Equal(PlacesMapScene.Name, Settings.GetString(StoredKeys.PreviousScene));
    }

    [Fact]
    public void A_place_picture_that_fails_hides_the_loading_indicator_and_offers_a_panel_that_closes()
    {
        using var r = Open(ThreeSites);
        Assert.True(Loaded(r, 3));
        var api = Api(r);
        // This is the background picture of worldheritage 1, the place that the first marker
        // points at. Faults are keyed by path, so the host is stripped from the address.
        var bg = new Uri(JsonNode(r)["menu"]!["worldheritage"]![1]!["mainimage"]![0]!["bg-image"]!.GetValue<string>()).AbsolutePath;
        r.Catalogue.Folder.Server.SetFault(bg, ContentFault.WithStatus(500));
        try
        {
            api.map!.ClickMarker(api.map.Markers[0]);
            api.buttonObj!.GetComponent<Button>()!.Press();
            Assert.True(api.loadingObj!.ActiveSelf);
            Assert.True(r.T.StepUntil(() => Panels(r.World).Count == 1), "the connection-error panel shows");
            // The loading indicator must give way once the failure is shown, otherwise it would
            // stay over a map that is waiting for nothing.
            Assert.False(api.loadingObj.ActiveSelf);
            var close = ConnectionErrorPanel.FindButton(Panels(r.World)[0])!;
            Assert.Equal("Close", close.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text);
            close.Press();
            // The closed panel is removed by the next frame, so one is stepped before looking for
            // it.
            r.World.Step();
            Assert.Empty(Panels(r.World));
            Assert.Equal(PlacesMapScene.Name, r.World.Scenes.ActiveScene.Name);
        }
        finally { r.Catalogue.Folder.Server.ClearFault(bg); }

        // The way on is open again: the same button now reaches the page.
        api.buttonObj!.GetComponent<Button>()!.Press();
        // The fault was cleared in the finally block, so this second attempt gets the picture. It
        // would stall if the failed attempt had left the component believing that an opening was
        // in progress.
        Assert.True(r.T.StepUntil(() => r.World.Scenes.ActiveScene.Name == UIBubblePopupTest.PlaceScene));
    }

    /// <summary>
    /// Inside this class the simple name JsonNode in an expression means this method, so the type
    /// has to be written with its namespace to reach Parse.
    /// </summary>
    static JsonNode JsonNode(PlaceRig r) => System.Text.Json.Nodes.JsonNode.Parse(r.Catalogue.Json)!;

    /// <summary>
    /// Limiting the search to objects without a parent counts a panel by its root canvas.
    /// </summary>
    static List<GameObject> Panels(World w) => w.AllObjects().Where(o => o.Name == "ConnectionErrorCanvas" && o.Transform.Parent == null).ToList();

    [Fact]
    public void The_menu_opens_the_map_and_Esc_goes_back()
    {
        using var r = new PlaceRig();
        r.Catalogue.Folder.WriteText(PlacesMapLinks.DocumentPath, new JsonObject { ["map"] = new JsonArray() }.ToJsonString());
        r.T.Load(SceneNames.MainMenu);
        r.World.StepSeconds(0.2);
        // The listeners are invoked directly and the lookup includes inactive objects, so this
        // checks what the button is wired to, not whether it can be pressed.
        r.World.AllObjects(true).First(o => o.Name == "MapButton").GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(r.T.StepUntil(() => r.World.Scenes.ActiveScene.Name == PlacesMapScene.Name));
        r.World.StepSeconds(0.2);
        Assert.Equal(PlacesMapLinks.DocumentUrl(r.Catalogue.Url), Api(r).apiUrl);
        r.T.Key(Engine.Input.KeyCode.Escape);
        // The message is built after the wait, whether or not it succeeded, and so gives the
        // scenes and the last eight log messages as they stand at the end of it.
        Assert.True(r.T.StepUntil(() => r.World.Scenes.ActiveScene.Name == SceneNames.MainMenu), Settings.GetString(StoredKeys.PreviousScene) + "|" + r.World.Scenes.ActiveScene.Name + "|" + string.Join("\n", r.World.LogSink.Snapshot().Select(e => e.Message).TakeLast(8)));
    }
}

/// <summary>
/// An extension method has to live in a static class that is not nested or generic, so this one
/// cannot be a member of the test class that calls it.
/// </summary>
static class MarkerTaps
{
    /// <summary>Clicks a marker through the object that stands over its pin, as a script's click does.</summary>
    public static void HitObject_Click(this MapMarker marker, PlaceRig r)
    {
        // A frame is stepped first, so that per-frame work on the map's objects has been done
        // before the hit object is looked up.
        r.World.Step();
        // The marker and its hit object are matched by name, which comes from the site's title, as
        // in "Marker_Boudha"; with two equal titles the first object found would be clicked.
        var hit = r.World.AllObjects(true).First(o => o.Name == marker.Name).GetComponent<MarkerHit>()!;
        hit.ScriptClick();
    }
}

public class PlacesMapLinksTests
{
    /// <summary>
    /// The cases remove the file and the folder holding it, so "/a/b/vr/menu.json" becomes "/a/b/".
    /// A doubled slash before that folder leaves a single one, and text that is not an address
    /// gives an empty base instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8642//vr/VR_Menu_V3.json", "http://127.0.0.1:8642/")]
    [InlineData("http://h:1/demo-3/vr/VR_Menu_V3.json", "http://h:1/demo-3/")]
    [InlineData("https://cdn.example/a/b/vr/menu.json", "https://cdn.example/a/b/")]
    [InlineData("not a url", "")]
    public void The_map_document_and_tiles_sit_beside_the_catalogues_folder(string catalogue, string expected)
    {
        Assert.Equal(expected, PlacesMapLinks.ContentBase(catalogue));
        var settings = new TourSettings { CatalogueUrl = catalogue };
        // An empty base must give an empty template, since adding the tile pattern to it would
        // produce a relative path with no host.
        Assert.Equal(expected.Length == 0 ? "" : expected + "tiles/{z}/{x}/{y}.png", PlacesMapLinks.TileTemplate(settings));
        settings.MapTilesUrl = "https://tile.openstreetmap.org/{z}/{x}/{y}.png";
        // A tile address in the settings takes precedence over the one derived from the catalogue,
        // even when the catalogue's address cannot be parsed, as in the last case.
        Assert.Equal(settings.MapTilesUrl, PlacesMapLinks.TileTemplate(settings));
        // The credit is checked with the public tile service set, as it is chosen from the
        // settings.
        Assert.Equal("© OpenStreetMap contributors", PlacesMapLinks.AttributionFor(settings));
    }
}
