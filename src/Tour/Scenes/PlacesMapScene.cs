using System.Numerics;
using HeritageTour.Catalogue;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Maps;
using HeritageTour.Engine.Ui;
using HeritageTour.Localisation;
using HeritageTour.Navigation;
using HeritageTour.PlacesMap;

namespace HeritageTour.Scenes;

/// <summary>
/// The places map: a tiled map of the country filling the window under a title bar, one marker per site,
/// and the bubble a marker opens (photo, title, address and the button to the site's page). Laid out for
/// 1280x720, anchored to the edges.
/// </summary>
public static class PlacesMapScene
{
    public const string Name = SceneNames.PlacesMap;

    /// <summary>The opening view: the whole country.</summary>
    public const double HomeLongitude = 84.15, HomeLatitude = 28.35, HomeZoom = 7;

    static readonly Color Ink = Color.FromBytes(24, 30, 42);
    static readonly Color Saffron = Color.FromBytes(233, 150, 42);

    public static void Build(Scene scene)
    {
        var w = World.Current;
        DefaultControls.CreateEventSystem(w);
        InterfaceLanguages.AddTable(w);
        var camera = new GameObject(w, "Main Camera") { Tag = "MainCamera" }.AddComponent<Engine.Rendering.Camera>();
        camera.BackgroundColor = Ink;
        var canvas = DefaultControls.CreateCanvas(w, "Canvas");
        var root = canvas.RectTransform;
        var settings = TourSettings.Current;

        // ---- the map under the title bar ----
        var mapRect = DefaultControls.CreateElement(root, "Map");
        mapRect.Stretch(0, 0, 0, 64);
        var map = mapRect.GameObject.AddComponent<TileMap>();
        map.TileUrlTemplate = PlacesMapLinks.TileTemplate(settings);
        map.Attribution = PlacesMapLinks.AttributionFor(settings);
        bool ownTiles = string.IsNullOrWhiteSpace(settings.MapTilesUrl);
        map.MinZoom = ownTiles ? 5 : 2;
        map.MaxZoom = ownTiles ? 13 : 18;
        map.MinTileZoom = ownTiles ? 5 : 0;
        map.MaxTileZoom = ownTiles ? 11 : 18;
        // Fetching the neighbouring zooms ahead is for the content's own tiles: public tile services ask
        // their users for no tiles beyond those shown.
        map.PrefetchAdjacentZooms = ownTiles;
        // The content's own tiles cover the country and its neighbours; the view stays over them.
        if (ownTiles) map.Bounds = (78.5, 25.0, 90.0, 31.5);
        map.HomeLongitude = HomeLongitude;
        map.HomeLatitude = HomeLatitude;
        map.HomeZoom = HomeZoom;
        map.SetPositionAndZoom(HomeLongitude, HomeLatitude, HomeZoom);

        // ---- title bar ----
        var bar = DefaultControls.CreateImage(root, "TitleBar", Vector2.Zero, Ink);
        bar.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(0, -64), Vector2.Zero);
        var back = DefaultControls.CreateButton(bar.RectTransform, "BackButton", "‹   Back", new Vector2(120, 40), ButtonStyle.Secondary, UiTheme.Dark)
            .Translate("place.back");
        back.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(120, 40));
        var heading = DefaultControls.CreateLabel(bar.RectTransform, "TitleText", "<b>Map of the sites</b>", 24, Color.White, TextAnchor.MiddleLeft).Translate("map.title");
        heading.RectTransform.PlaceStretched(Vector2.Zero, Vector2.One, new Vector2(160, 0), new Vector2(-420, 0));
        var hint = DefaultControls.CreateLabel(bar.RectTransform, "HintText", "Drag to move · wheel, +/− to zoom · click a marker", 14,
            Color.FromBytes(170, 180, 196), TextAnchor.MiddleRight).Translate("map.hint");
        hint.RectTransform.PlaceStretched(new Vector2(1, 0), Vector2.One, new Vector2(-420, 0), new Vector2(-20, 0));
        var accent = DefaultControls.CreateImage(bar.RectTransform, "Accent", Vector2.Zero, Saffron);
        accent.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 3));

        var parts = BuildBubble(root);
        var (card, loadingCaption) = LoadingCard.Build(root, "loadingObj", "Loading the place…", 0.9f, captionName: "LoadingText");
        loadingCaption.Translate("place.loading");
        card.GameObject.SetActive(false);
        var loading = card.GameObject;
        var tmpImg = LoadingCard.HiddenImage(root, "tmpImg");

        // ---- behaviours ----
        var behaviours = new GameObject(w, "PlacesMap");
        var api = behaviours.AddComponent<UIBubblePopupTest>();
        api.canvas = canvas;
        api.map = map;
        api.bubble = parts.Bubble;
        api.title = parts.Title;
        api.address = parts.Address;
        api.photo = parts.Photo;
        api.buttonObj = parts.Button;
        api.apiUrl = PlacesMapLinks.DocumentUrl(settings.CatalogueUrl);
        api.tmpImg = tmpImg;
        api.loadingObj = loading;

        // Recorded in the history so the place page's back returns here; the map itself is always opened
        // from the menu, so its own back goes there (the two-deep history would lead back to the page).
        behaviours.AddComponent<BackSceneManager>();
        back.OnClick.AddListener(() => SceneFader.get().load(SceneNames.MainMenu).go());
        behaviours.AddComponent<BackKey>().button = back;
        SceneFader.get().FadeOutOnly();
    }

    sealed record BubbleParts(GameObject Bubble, Label Title, Label Address, RawImage Photo, GameObject Button);

    // The bubble's pivot is the middle of its bottom edge, so its position is the point it stands on.
    static BubbleParts BuildBubble(RectTransform root)
    {
        const float width = 300, height = 292;
        var bubble = DefaultControls.CreateElement(root, "bubble", new Vector2(width, height + 12));
        bubble.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(width, height + 12));
        var tail = DefaultControls.CreateImage(bubble, "Tail", new Vector2(20, 20), Color.White);
        tail.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(20, 20));
        tail.RectTransform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        var card = DefaultControls.CreateImage(bubble, "Card", Vector2.Zero, Color.White, cornerRadius: 12);
        card.RectTransform.PlaceStretched(Vector2.Zero, Vector2.One, new Vector2(0, 12), Vector2.Zero);
        card.RaycastTarget = true;
        var frame = DefaultControls.CreateImage(card.RectTransform, "PhotoFrame", Vector2.Zero, Color.FromBytes(226, 230, 236), cornerRadius: 8);
        frame.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(10, -160), new Vector2(-10, -10));
        frame.GameObject.AddComponent<RectMask2D>();
        var photo = DefaultControls.CreateRawImage(frame.RectTransform, "photo", Vector2.Zero, null);
        photo.RectTransform.Stretch();
        photo.RaycastTarget = false;
        var title = DefaultControls.CreateLabel(card.RectTransform, "title", "", 19, Ink, TextAnchor.UpperLeft);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(14, -196), new Vector2(-14, -168));
        var address = DefaultControls.CreateLabel(card.RectTransform, "address", "", 14, Color.FromBytes(92, 100, 114), TextAnchor.UpperLeft);
        address.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(14, -228), new Vector2(-14, -198));
        var button = DefaultControls.CreateButton(card.RectTransform, "buttonObj", "", new Vector2(width - 28, 40), ButtonStyle.Primary);
        button.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), new Vector2(14, 12), new Vector2(-14, 52));
        return new BubbleParts(bubble.GameObject, title, address, photo, button.GameObject);
    }
}
