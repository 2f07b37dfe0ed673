/*
 * Enters a place from a menu thumbnail or from a remote scene's loader, and checks what the road
 * does while its background picture is on the way. On success the picture lands in a hidden image
 * first and only then does the scene change, so the place page can take it from the cache. On
 * failure the scene and the stored selection stay, and each error adds its own panel. The content
 * server's request log and its faults, both addressed by the same picture path, serve as the
 * evidence and the trigger.
 */
using HeritageTour.Catalogue;
using HeritageTour.Content.Server;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Ui;
using HeritageTour.Navigation;
using HeritageTour.Scenes;
using HeritageTour.Tests.Places;

namespace HeritageTour.Tests.Navigation;

/// <summary>The place-entry road against the real content server: success, and failure from each starting point.</summary>
public class PlaceEntryTests
{
    /// <summary>
    /// Path inside the served folder of the background for entry 1 of othersites. It must match the
    /// place the tests press or select, or the fault would hit an unrelated file and the request
    /// count would be wrong.
    /// </summary>
    const string Background = "img/othersites-1-bg.jpg";

    /// <summary>
    /// Leaves the menu in a state where a thumbnail can be pressed. The grid can be shown only
    /// after the menu is built, and its index is looked up by name so that the order of
    /// MainMenuScene.Grids does not matter here.
    /// </summary>
    static void MenuReady(PlaceRig r)
    {
        r.T.Load(SceneNames.MainMenu);
        Assert.True(r.T.StepUntil(() => r.T.LogCount("Menu Loaded") > 0), "the menu is built");
        // The thumbnails take taps once their grid is shown, as the sidebar's button does.
        r.World.FindObjectOfType<HeritageTour.MenuUi.UIMain>()!.ShowGridMenu(Array.FindIndex(MainMenuScene.Grids, g => g.Grid == "HeritageGrid"));
        r.World.StepSeconds(0.05);
    }

    /// <summary>
    /// Finds the button through the label beside it, splitting each child with
    /// MenuApi.ThumbnailParts. Children without a label are passed over, and a name that is not
    /// there makes First throw.
    /// </summary>
    static Button Thumbnail(string container, string name) => GameObject.Find(container)!.Transform.Children
        .Select(c => MenuApi.ThumbnailParts(c.GameObject)).First(p => p.Label?.Text == name).Button!;

    [Fact]
    public void A_thumbnail_fetches_the_background_fades_to_the_place_page_and_the_page_takes_it_from_the_cache()
    {
        using var r = new PlaceRig();
        MenuReady(r);
        var api = r.World.FindObjectOfType<MenuApi>()!;
        Thumbnail("otherSitesContainer", "O1").Press();
        Assert.Equal(("othersites", 1), (Settings.GetString(StoredKeys.MainPlaceName), Settings.GetInt(StoredKeys.PlaceIndex)));
        Assert.True(api.loadingObj!.ActiveSelf);

        // The order matters: the sprite arrives while the menu is still the active scene, which
        // proves that the fetch comes before the change and not after it.
        Assert.True(r.T.StepUntil(() => api.tmpImg!.Sprite != null), "the hidden image receives the background");
        Assert.Equal(SceneNames.MainMenu, r.World.Scenes.ActiveScene.Name);
        Assert.True(r.T.StepUntil(() => r.World.Scenes.ActiveScene.Name == SceneNames.PlacePage), "the place page opens");
        var bg = r.World.FindObjectOfType<global::HeritageTour.Places.PlaceMainApi>()!.bgImage!;
        var backdrop = r.World.GetOrAddService<PlaceIcons>().Backdrop;
        // The page may show the shared backdrop before its picture, so a sprite that is merely set
        // is not enough; it must also differ from the backdrop.
        Assert.True(r.T.StepUntil(() => bg.Sprite != backdrop && bg.Sprite != null), "the page shows the place's picture");
        Assert.Equal((96f, 54f), (bg.Sprite!.Width, bg.Sprite.Height));
        // Both the road and the page needed this picture, yet the server saw one request, so the
        // page's copy came from the cache.
        Assert.Equal(1, r.Catalogue.Folder.Requests(Background));
    }

    /// <summary>
    /// Counts root objects only, so that a child sharing the name would not be taken for another
    /// panel.
    /// </summary>
    static int Panels(World w) => w.AllObjects().Count(o => o.Name == "ConnectionErrorCanvas" && o.Transform.Parent == null);

    static string Caption(GameObject panel) => ConnectionErrorPanel.FindButton(panel)!.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text;

    [Theory]
    [InlineData("menu")]
    [InlineData("remote scene")]
    public void A_background_that_cannot_be_fetched_keeps_the_screen_shows_one_close_panel_per_error_and_each_closes_alone(string start)
    {
        using var r = new PlaceRig();
        // Set before either screen is loaded, so that no earlier fetch can put the picture in the
        // cache and let the road succeed.
        r.Catalogue.Folder.Server.SetFault(r.Catalogue.Folder.PathOf(Background), ContentFault.WithStatus(404));
        string scene;
        Action enter;
        Func<bool> indicatorAsExpected;
        if (start == "menu")
        {
            MenuReady(r);
            scene = SceneNames.MainMenu;
            var api = r.World.FindObjectOfType<MenuApi>()!;
            enter = () => Thumbnail("otherSitesContainer", "O1").Press();
            indicatorAsExpected = () => !api.loadingObj!.ActiveSelf;
        }
        else
        {
            RemoteSceneLayout.Register(r.World);
            r.Select("othersites", 1);
            r.T.Load(RemoteSceneLayout.Name);
            scene = RemoteSceneLayout.Name;
            var loader = r.World.FindObjectOfType<BgImageAndSceneLoader>()!;
            // The remote layout starts its own group at 0.5 and the loading group at 0. Reading 1
            // for both afterwards therefore shows that the road changed them, not that they were
            // left alone.
            enter = loader.LoadPlaceMain;
            // The loader's own group is shown; its loading indicator stays as the road left it.
            indicatorAsExpected = () => loader.GameObject.GetComponent<CanvasGroup>()!.Alpha == 1f
                                        && loader.loadingObj!.GetComponent<CanvasGroup>()!.Alpha == 1f;
        }

        enter();
        Assert.True(r.T.StepUntil(() => Panels(r.World) == 1), "a panel after the first error");
        Assert.True(indicatorAsExpected());
        // The first panel is still open here. A second attempt must run all the same and add a
        // panel, so the count goes to 2.
        enter();
        Assert.True(r.T.StepUntil(() => Panels(r.World) == 2), "a second panel after the second error");
        // An extra second gives a late scene change time to show itself before the scene and the
        // selection are checked.
        r.World.StepSeconds(1);
        Assert.Equal(scene, r.World.Scenes.ActiveScene.Name);
        Assert.Equal(("othersites", 1), (Settings.GetString(StoredKeys.MainPlaceName), Settings.GetInt(StoredKeys.PlaceIndex)));

        var panels = r.World.AllObjects().Where(o => o.Name == "ConnectionErrorCanvas").ToList();
        Assert.All(panels, p => Assert.Equal("Close", Caption(p)));
        ConnectionErrorPanel.FindButton(panels[0])!.Press();
        // Destruction is checked after a frame, as the press itself need not remove the object at
        // once.
        r.World.Step();
        Assert.True(panels[0].IsDestroyed);
        Assert.False(panels[1].IsDestroyed);
        Assert.Equal(scene, r.World.Scenes.ActiveScene.Name);
    }
}
