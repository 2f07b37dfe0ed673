/*
 * Builds the site-map scene into the current world: a camera above two ground planes, a map canvas
 * whose elements are tied to ground positions, and a controls canvas sorted above it. Build does
 * this in one pass, then adds the behaviours and connects buttons and keys to them. Plan points
 * are Vector2 values whose Y is the world's Z, so a zone or place from the plan sets both camera
 * targets and map anchors. Creation order matters: it settles what draws on top, which child index
 * a pop-up part has, and which pop-up keeper is found first. Zones are taken in enum order
 * throughout, which keeps the jump buttons, their printed numbers and the keys in step.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Json;
using HeritageTour.Engine.Ui;
using HeritageTour.Localisation;
using HeritageTour.Navigation;
using HeritageTour.Places;
using static HeritageTour.Places.LumbiniPlan;

namespace HeritageTour.Scenes;

/// <summary>
/// The featured site's map: the painted plan of Lumbini on the ground under a camera looking straight
/// down, panned by dragging and zoomed by the wheel; jump buttons for the three zones, a pin for every
/// location of the catalogue's featured-site list with its pop-up, "About Lumbini" and Back. Laid out
/// for 1280x720, anchored to the edges.
/// </summary>
public static class LumbiniMapScene
{
    /// <summary>Where the view starts: over the whole site, zoomed out.</summary>
    public static readonly Vector3 StartPosition = new(0, 470, 10);

    /// <summary>The camera height a zone's jump button brings the view to: the zone fills the window's height.</summary>
    public const float ZoneHeight = 170;

    static readonly Color Saffron = Color.FromBytes(233, 150, 42);
    static readonly Color Glass = new(0.05f, 0.07f, 0.12f, 0.84f);
    /// <summary>
    /// Shared by the pop-up and its tail, so the two read as one shape.
    /// </summary>
    static readonly Color Card = Color.FromBytes(252, 249, 242);
    static readonly Color Ink = Color.FromBytes(40, 34, 28);

    /// <summary>The tint and outline of each zone's highlight.</summary>
    static readonly Dictionary<Zone, Color> ZoneColour = new()
    {
        [Zone.LumbiniVillage] = Color.FromBytes(70, 130, 220),
        [Zone.MonasticEnclave] = Color.FromBytes(233, 150, 42),
        [Zone.SacredGarden] = Color.FromBytes(200, 60, 60),
    };

    public static void Build(Scene scene)
    {
        // Everything is put into the current world, so the world meant for the map has to be
        // current when this is called.
        var w = World.Current;
        var icons = w.GetOrAddService<LumbiniMapIcons>();
        InterfaceLanguages.AddTable(w);
        DefaultControls.CreateEventSystem(w);

        // ---- the ground and the camera over it ----
        var cameraObject = new GameObject(w, "Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = LumbiniMapPicture.Surroundings;
        camera.FieldOfView = 60;
        camera.NearClipPlane = 1;
        // Has to stay beyond the camera's height over the lowest plane: at the start that is 471,
        // from y = 470 down to the fields at y = -1.
        camera.FarClipPlane = 2000;
        cameraObject.Transform.Position = StartPosition;
        // The quarter turn about X lays world X and Z across the view, which leaves the camera's Y
        // as its distance from the map.
        cameraObject.Transform.EulerAngles = new Vector3(90, 0, 0);

        var ground = new GameObject(w, "LumbiniMap");
        // The plane is as large as the plan and sits at its midpoint: with X running from -100 to
        // 300, it would be 400 wide at X = 100. Plan coordinates can then be used as world X and Z
        // without an offset.
        ground.Transform.Position = new Vector3((Map.MinX + Map.MaxX) / 2, 0, (Map.MinZ + Map.MaxZ) / 2);
        ground.AddComponent<MeshFilter>().Mesh = MeshFactory.Plane(Map.MaxX - Map.MinX, Map.MaxZ - Map.MinZ);
        // Until the picture is painted the ground shows the fields' colour.
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.UnlitTransparent) { Name = "lumbini map", Color = Color.Clear };
        // The material above starts fully transparent, so what shows before the picture is the
        // fields plane lying one unit lower.
        ground.AddComponent<LumbiniMapGround>();
        // Fields all round, under the plan's faded border, so the view never ends at an edge.
        var fields = LumbiniMapPicture.Fields();
        var around = new GameObject(w, "Fields");
        // One unit below the plan, so the two planes do not compete for the same depth and the
        // plan's faded border blends into the fields.
        around.Transform.Position = new Vector3(0, -1, 0);
        around.AddComponent<MeshFilter>().Mesh = MeshFactory.Plane(4000, 4000);
        // The scale is the number of repeats across the plane, so one tile covers FieldTileUnits
        // of ground: at 40 units a tile, 4000 / 40 gives 100 repeats. It changes together with the
        // plane's size, and it needs the texture's Repeat wrap.
        around.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Unlit)
        {
            Name = "fields",
            MainTexture = new Texture(fields.Width, fields.Height, fields.Pixels) { Name = "fields", Wrap = WrapMode.Repeat, Filter = FilterMode.Trilinear },
            MainTextureScale = new Vector2(4000 / LumbiniMapPicture.FieldTileUnits),
        };

        // Empty objects at the zones' centres, handed to the drag camera below as the places its
        // jumps go to.
        var targets = Enum.GetValues<Zone>().ToDictionary(z => z, z =>
        {
            var t = new GameObject(w, z + "Target").Transform;
            var c = ZoneArea(z).Centre;
            // The centre is a plan point, so its Y goes into Z; the height stays 0, on the ground.
            t.Position = new Vector3(c.X, 0, c.Y);
            return t;
        });

        // The pop-up keeper comes before the pins and their pop-ups, so it is the first one they find.
        var popups = new GameObject(w, "MapPopup").AddComponent<MapPopup>();

        // ---- map overlays: zone highlights under the pins ----
        var mapCanvas = DefaultControls.CreateCanvas(w, "MapCanvas", sortingOrder: 0);
        var zones = DefaultControls.CreateElement(mapCanvas.RectTransform, "Zones");
        zones.Stretch();
        var highlights = Enum.GetValues<Zone>().ToDictionary(z => z, z => Highlight(zones, z));
        ZoneNames(mapCanvas.RectTransform);

        // Made after the highlights and the zone names, because later siblings draw over earlier
        // ones and the pins must stay on top.
        var pins = DefaultControls.CreateElement(mapCanvas.RectTransform, "Pins");
        pins.Stretch();
        BuildPins(pins, icons);

        // ---- controls ----
        var canvas = DefaultControls.CreateCanvas(w, "Canvas", sortingOrder: 10);
        var root = canvas.RectTransform;
        var back = Pill(root, "BackButton", "‹   Back", new Vector2(132, 44)).Translate("place.back");
        // The first two arguments are the anchor and the pivot, here both the top left corner;
        // then come the offset and the size. The button covers 28 to 160 from the left edge.
        back.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(28, -24), new Vector2(132, 44));

        var title = DefaultControls.CreateImage(root, "TitleCard", new Vector2(330, 104), Glass, cornerRadius: 14);
        // Starts 16 to the right of the Back button, which ends at 28 + 132 = 160; a wider button
        // needs this offset moved too.
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(176, -24), new Vector2(330, 104));
        var kicker = DefaultControls.CreateLabel(title.RectTransform, "Kicker", "WORLD HERITAGE SITE", 13, Saffron, TextAnchor.MiddleLeft).Translate("lumbini.kicker");
        // Here the arguments are two anchors and two offsets. The kicker hangs from the top edge,
        // 12 to 34 down, and keeps its side margins if the card's width changes.
        kicker.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(18, -34), new Vector2(-12, -12));
        kicker.FontStyle = FontStyle.Bold;
        var name = DefaultControls.CreateLabel(title.RectTransform, "TitleText", "Lumbini", 30, Color.White, TextAnchor.MiddleLeft).Translate("lumbini.title");
        name.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(16, -72), new Vector2(-12, -32));
        name.FontStyle = FontStyle.Bold;
        var sub = DefaultControls.CreateLabel(title.RectTransform, "Subtitle", "Birthplace of the Buddha · site map", 14, new Color(1, 1, 1, 0.75f), TextAnchor.MiddleLeft).Translate("lumbini.subtitle");
        // Tied to the bottom edge instead: its top is 32 up, which in a card 104 high is 72 down,
        // just where the title's box ends.
        sub.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), new Vector2(18, 8), new Vector2(-12, 32));

        var panel = DefaultControls.CreateImage(root, "ZonePanel", new Vector2(236, 264), Glass, cornerRadius: 14);
        panel.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -24), new Vector2(236, 264));
        var heading = DefaultControls.CreateLabel(panel.RectTransform, "ZonesHeading", "ZONES", 13, Saffron, TextAnchor.MiddleLeft).Translate("lumbini.zones");
        heading.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(18, -10), new Vector2(200, 24));
        heading.FontStyle = FontStyle.Bold;
        var jumps = new Dictionary<Zone, Button>();
        // Counts the buttons placed so far: it gives each its offset and, plus one, the number
        // printed on it.
        int row = 0;
        foreach (var zone in Enum.GetValues<Zone>())
        {
            var b = ZoneButton(panel.RectTransform, zone, row + 1);
            // A step of 52 puts the three buttons at 40, 92 and 144 down, the last ending at 188,
            // above "About Lumbini" at 206. A fourth would start at 196 and overlap it, so a new
            // zone needs a taller panel.
            b.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(14, -40 - row * 52), new Vector2(208, 44));
            jumps[zone] = b;
            row++;
        }
        var about = DefaultControls.CreateButton(panel.RectTransform, "AboutLumbiniButton", "About Lumbini", new Vector2(208, 44), ButtonStyle.Primary, UiTheme.Dark).Translate("lumbini.about");
        about.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(14, -206), new Vector2(208, 44));
        var aboutImage = about.GetComponent<Image>()!;
        aboutImage.Color = Saffron;
        aboutImage.CornerRadius = 22;
        // Relies on the button's label being its first child; with another order the lookup gives
        // null and the assignment throws. The same holds wherever a button's label is restyled in
        // this class.
        about.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Color = Color.FromBytes(31, 24, 16);

        var zoomIn = Pill(root, "ZoomInButton", "+", new Vector2(44, 44));
        // Stacked on the zoom-out button: that one covers 28 to 72 from the bottom and this one
        // starts at 80.
        zoomIn.RectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 80), new Vector2(44, 44));
        var zoomOut = Pill(root, "ZoomOutButton", "−", new Vector2(44, 44));
        zoomOut.RectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 28), new Vector2(44, 44));
        var hint = DefaultControls.CreateImage(root, "Hint", new Vector2(600, 36), Glass, cornerRadius: 18);
        hint.RectTransform.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(24, 24), new Vector2(600, 36));
        var hintText = DefaultControls.CreateLabel(hint.RectTransform, "HintText", "Drag to move  ·  wheel to zoom  ·  1 2 3 for the zones  ·  pins for places",
            14, new Color(1, 1, 1, 0.85f), TextAnchor.MiddleCenter).Translate("lumbini.hint");
        hintText.RectTransform.Stretch(12, 0, 12, 0);

        // Made after the other controls so that it draws over them. Faded, called below, sets it
        // to alpha 0 and lets the pointer through, so until something raises the alpha it neither
        // shows nor blocks a button.
        var (loadingCard, loadingCaption) = LoadingCard.Build(root, "Loading", "Loading the place…", 0.9f);
        loadingCaption.Translate("place.loading");
        var loading = LoadingCard.Faded(loadingCard);
        LoadingCard.HiddenImage(root, "TmpImage");

        // ---- behaviours ----
        var drag = cameraObject.AddComponent<DragMoveCamera>();
        // The sideways limits are fixed numbers, while the limits along Z come from the plan: from
        // the site's southern edge up to the pagoda, whose plan Y is a world Z.
        drag.xClampLeftPos = -60;
        drag.xClampRightPos = 60;
        drag.zClampDownPos = Site.MinZ;
        drag.zClampUpPos = PeacePagoda.Y;
        drag.lumbiniVillageTransform = targets[Zone.LumbiniVillage];
        drag.monasticEnclaveTransform = targets[Zone.MonasticEnclave];
        drag.sacredGardenTransform = targets[Zone.SacredGarden];
        drag.highlightLumbiniVillage = highlights[Zone.LumbiniVillage];
        drag.highlightMonasticEnclave = highlights[Zone.MonasticEnclave];
        drag.highlightSacredGarden = highlights[Zone.SacredGarden];
        var zoom = cameraObject.AddComponent<MapZoom>();
        zoom.drag = drag;
        // Dragging speed is proportional to height, and this sets it for the starting height
        // before any zooming. Taking it from StartPosition keeps the two in step when the start is
        // moved.
        drag.speed = StartPosition.Y * zoom.speedPerHeight;
        // Each jump button gets two listeners, this move and the zoom added below, so one click
        // does both.
        jumps[Zone.LumbiniVillage].OnClick.AddListener(drag.GoToLumbiniVillage);
        jumps[Zone.MonasticEnclave].OnClick.AddListener(drag.GoToMonasticEnclave);
        jumps[Zone.SacredGarden].OnClick.AddListener(drag.GoToSacredGarden);
        // A zone's button also comes close enough for the zone to fill the view.
        foreach (var b in jumps.Values) b.OnClick.AddListener(() => zoom.ZoomTo(ZoneHeight));
        // The factor applies to the camera's height, so a value below 1 goes closer: from 470, one
        // press asks for about 313. The two buttons use reciprocal factors, so a press of one
        // undoes a press of the other as long as no limit cuts in.
        zoomIn.OnClick.AddListener(() => zoom.ZoomBy(1 / 1.5f));
        zoomOut.OnClick.AddListener(() => zoom.ZoomBy(1.5f));

        var menu = new GameObject(w, "LumbiniMapMenuApi").AddComponent<LumbiniMapMenuApi>();
        about.OnClick.AddListener(() => menu.GoTo(0));

        var history = new GameObject(w, "BackSceneManager").AddComponent<BackSceneManager>();
        back.OnClick.AddListener(history.GoBack);
        var keys = new GameObject(w, "Keys").AddComponent<LumbiniMapKeys>();
        keys.drag = drag;
        // The same enum order as the button loop above, so the first entry is the button that
        // shows 1.
        keys.zoneButtons = [.. Enum.GetValues<Zone>().Select(z => jumps[z])];
        keys.mapPopup = popups;
        keys.backButton = back;
        _ = loading;
        // Comes last, when the map, the controls and their connections are all in place.
        SceneFader.get().FadeOutOnly();
    }

    // ---------------------------------------------------------------- pins

    /// <summary>
    /// One pin per location of the stored catalogue, named with its id, at its place on the plan (or
    /// spread over its zone when the plan does not know it); northern pins first, so a southern pin and
    /// its pop-up draw over the one behind it.
    /// </summary>
    static void BuildPins(RectTransform parent, LumbiniMapIcons icons)
    {
        // The catalogue is read once, here, so later changes to it do not add or move pins. An
        // empty list leaves the map without pins.
        var list = StoredCatalogue.Document["menu"][LumbiniSubBtnListner.Category];
        // How many places unknown to the plan each zone has received so far.
        var spread = new Dictionary<Zone, int>();
        var pins = new List<(string Id, string Name, Vector2 Place)>();
        for (int i = 0; i < list.Count; i++)
        {
            // A missing name becomes an empty string: a null would make the lookup below throw,
            // and so would measuring the name tag.
            string placeName = list[i]["name"].Text ?? "";
            // An entry without an id takes its position in the list, so the third entry's pin is
            // named "2".
            string id = list[i]["id"].HasText ? list[i]["id"].Text! : i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Vector2 place;
            if (KnownPlaces.TryGetValue(placeName, out var known)) place = known.Place;
            else
            {
                var zone = ZoneOf(placeName);
                // The first unknown place in a zone gets n = 0, the next n = 1, and so on, which
                // asks SpotInZone for a different spot each time. Another zone starts again from
                // 0.
                int n = spread.TryGetValue(zone, out var k) ? k : 0;
                spread[zone] = n + 1;
                place = SpotInZone(zone, n);
            }
            pins.Add((id, placeName, place));
        }
        // All places are gathered before any pin is made, because the drawing order follows
        // creation order. The sort is stable, so places with equal Y keep the catalogue's order.
        foreach (var (id, placeName, place) in pins.OrderByDescending(p => p.Place.Y)) Pin(parent, icons, id, placeName, place);
    }

    /// <summary>
    /// A pin: the object named with the location's id, its location button (child 0) holding the pop-up
    /// (child 0: name, child 1: thumbnail) and the marker that grows on hover.
    /// </summary>
    static void Pin(RectTransform parent, LumbiniMapIcons icons, string id, string placeName, Vector2 place)
    {
        var pin = DefaultControls.CreateElement(parent, id, Vector2.Zero);
        pin.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var anchor = pin.GameObject.AddComponent<MapGroundAnchor>();
        // Equal corners make the anchor follow a single point; the zone highlights give two
        // different corners to cover an area.
        anchor.groundMin = anchor.groundMax = place;
        // One listener serves the whole pin: the location button and the pop-up's information
        // button both call it.
        var listener = pin.GameObject.AddComponent<LumbiniSubBtnListner>();

        // An invisible hit area, slightly larger than the 30x40 marker so the pin is easier to
        // catch. It has to be a raycast target, since the shadow and marker on it are not.
        var hit = DefaultControls.CreateImage(pin, "LocationButton", new Vector2(34, 44), Color.Clear);
        // The pivot is the bottom centre, so the area stands up from the ground point, starting 2
        // below it.
        hit.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0), new Vector2(0, -2), new Vector2(34, 44));
        hit.RaycastTarget = true;
        var button = hit.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(listener.LocationClicked);

        // Built before the shadow, marker and name tag, to be child 0 of the location button; code
        // that finds it by index depends on that.
        var popup = BuildPopup(hit.RectTransform, icons, listener);
        popup.SetActive(false);

        var shadow = DefaultControls.CreateImage(hit.RectTransform, "Shadow", new Vector2(28, 10), Color.White, icons.PinShadow);
        shadow.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(5, 2), new Vector2(28, 10));
        shadow.RaycastTarget = false;
        var marker = DefaultControls.CreateImage(hit.RectTransform, "Marker", new Vector2(30, 40), Color.White, icons.Pin);
        marker.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(30, 40));
        marker.RaycastTarget = false;
        // The button's own image is clear, so the hover and press colours are applied to the
        // marker, where they can be seen.
        button.TargetGraphic = marker;
        button.Colors = ColorBlock.Default with { HighlightedColor = new Color(1, 0.95f, 0.88f), PressedColor = new Color(0.85f, 0.78f, 0.7f) };
        var hover = hit.GameObject.AddComponent<MapPinHover>();
        hover.marker = marker.Transform;
        hover.popup = popup;
        hover.nameTag = NameTag(hit.RectTransform, placeName);
    }

    /// <summary>The location's name in a small tag above the pin, shown on hover.</summary>
    static GameObject NameTag(RectTransform button, string placeName)
    {
        // An estimate from the number of characters, not a measurement: 10 characters give 106,
        // and from 34 characters on the width stays at 300.
        float width = MathF.Min(300, 24 + placeName.Length * 8.2f);
        var tag = DefaultControls.CreateImage(button, "NameTag", new Vector2(width, 28), Glass, cornerRadius: 14);
        tag.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(width, 28));
        tag.RaycastTarget = false;
        var label = DefaultControls.CreateLabel(tag.RectTransform, "Text", placeName, 14, Color.White, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch(8, 0, 8, 0);
        // Keeps the name on one line when the estimate is too narrow or the cap applies; a second
        // line would not fit a tag 28 high.
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        tag.GameObject.SetActive(false);
        return tag.GameObject;
    }

    /// <summary>
    /// Returns the card still active; the caller hides it. The name and thumbnail must stay the
    /// first two children, in that order, so new parts go after them.
    /// </summary>
    static GameObject BuildPopup(RectTransform button, LumbiniMapIcons icons, LumbiniSubBtnListner listener)
    {
        var card = DefaultControls.CreateImage(button, "Popup", new Vector2(272, 272), Card, cornerRadius: 14);
        card.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(272, 272));
        card.RaycastTarget = true;
        // Room for two lines: long names wrap instead of running off the card.
        var name = DefaultControls.CreateLabel(card.RectTransform, "Name", "", 18, Ink, TextAnchor.MiddleLeft, UiTheme.Light);
        // The right margin of 46 clears the close button, which takes up the 40 nearest the edge.
        // The box is 50 high, from 8 to 58 down.
        name.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(16, -58), new Vector2(-46, -8));
        name.HorizontalOverflow = HorizontalWrapMode.Wrap;
        name.FontStyle = FontStyle.Bold;
        var picture = DefaultControls.CreateImage(card.RectTransform, "Thumbnail", new Vector2(240, 150), Color.White, icons.Placeholder, cornerRadius: 8);
        // Covers 64 to 214 down. The information button's top is at 272 - 50 = 222, so 8 is left
        // between them.
        picture.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -64), new Vector2(240, 150));
        picture.RaycastTarget = false;
        var info = DefaultControls.CreateButton(card.RectTransform, "InfoButton", "Information  ›", new Vector2(240, 36), ButtonStyle.Primary, UiTheme.Light).Translate("lumbini.information");
        info.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(240, 38));
        var infoImage = info.GetComponent<Image>()!;
        infoImage.Color = Saffron;
        infoImage.CornerRadius = 18;
        info.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Color = Color.FromBytes(31, 24, 16);
        info.OnClick.AddListener(listener.InfoPanelClicked);
        var close = DefaultControls.CreateButton(card.RectTransform, "CloseButton", "×", new Vector2(30, 30), ButtonStyle.Secondary, UiTheme.Light);
        close.RectTransform.Place(Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(30, 30));
        close.GetComponent<Image>()!.CornerRadius = 15;
        var closeLabel = close.Transform.GetChild(0).GameObject.GetComponent<Label>()!;
        closeLabel.FontSize = 20;
        // A tail under the card points at the pin.
        var tail = DefaultControls.CreateImage(card.RectTransform, "Tail", new Vector2(16, 16), Card, cornerRadius: 2);
        // Centred 1 above the card's lower edge. Turned by 45 degrees, the square reaches about 11
        // from its centre, so some 10 stick out, which bridges the gap of 10 between the card and
        // the location button.
        tail.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 1), new Vector2(16, 16));
        tail.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        tail.RaycastTarget = false;
        // The pop-up's own keeper: its close button hides the pop-up it sits on.
        var own = card.GameObject.AddComponent<MapPopup>();
        close.OnClick.AddListener(own.LocationInfoCloseBtn);
        return card.GameObject;
    }

    // ---------------------------------------------------------------- zones

    /// <summary>The zones' names, readable from far away, each on a pill in the fields west of its zone, clear of the pins.</summary>
    static void ZoneNames(RectTransform parent)
    {
        var names = DefaultControls.CreateElement(parent, "ZoneNames");
        names.Stretch();
        var group = names.GameObject.AddComponent<CanvasGroup>();
        // The pills take no pointer input, so a drag that begins on a name still reaches the map.
        group.BlocksRaycasts = false;
        group.Interactable = false;
        names.GameObject.AddComponent<MapZoneLabels>();
        foreach (var zone in Enum.GetValues<Zone>())
        {
            string text = zone == Zone.MonasticEnclave ? "Monastic Zone" : zone == Zone.LumbiniVillage ? "New Lumbini Village" : ZoneName(zone);
            // Worked out from the English text, before translation: "Monastic Zone" has 13
            // characters and gives 157.5. A longer translation runs past the pill on one line,
            // because the label overflows instead of wrapping.
            float width = 34 + text.Length * 9.5f;
            var pill = DefaultControls.CreateImage(names, zone + "Name", new Vector2(width, 30), new Color(0.99f, 0.97f, 0.92f, 0.92f), cornerRadius: 15);
            pill.RaycastTarget = false;
            var anchor = pill.GameObject.AddComponent<MapGroundAnchor>();
            anchor.groundMin = anchor.groundMax = new Vector2(Site.MinX - 10, ZoneArea(zone).Centre.Y);
            // The point 10 units west of the site is the middle of the pill's right edge, so a
            // pill of any width grows away from the site.
            pill.RectTransform.Pivot = new Vector2(1, 0.5f);
            var dot = DefaultControls.CreateImage(pill.RectTransform, "Dot", new Vector2(10, 10), ZoneColour[zone], cornerRadius: 5);
            dot.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(16, 0), new Vector2(10, 10));
            dot.RaycastTarget = false;
            var label = DefaultControls.CreateLabel(pill.RectTransform, "Text", text, 15, Ink, TextAnchor.MiddleLeft, UiTheme.Light)
                .Translate(zone == Zone.MonasticEnclave ? "lumbini.name.monastic" : zone == Zone.LumbiniVillage ? "lumbini.name.village" : "lumbini.zone.garden");
            // The dot covers 11 to 21 from the left, so the text starts 5 after it.
            label.RectTransform.Stretch(26, 0, 8, 0);
            label.FontStyle = FontStyle.Bold;
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        }
    }

    /// <summary>A zone's highlight: a tinted area with an outline, hidden until its "highlight" pulse plays.</summary>
    static GameObject Highlight(RectTransform parent, Zone zone)
    {
        // The last arm takes every zone not named above it, so a new zone would get the garden's
        // name until it has its own arm.
        string name = zone switch
        {
            Zone.LumbiniVillage => "highlightLumbiniVillage",
            Zone.MonasticEnclave => "highlightMonasticEnclave",
            _ => "highlightSacredGarden",
        };
        var colour = ZoneColour[zone];
        var area = DefaultControls.CreateImage(parent, name, Vector2.Zero, colour with { A = 0.22f });
        area.RaycastTarget = false;
        var a = ZoneArea(zone);
        var anchor = area.GameObject.AddComponent<MapGroundAnchor>();
        // The area's south-west and north-east corners on the ground, so the highlight keeps
        // covering the zone as the view moves and zooms.
        anchor.groundMin = new Vector2(a.MinX, a.MinZ);
        anchor.groundMax = new Vector2(a.MaxX, a.MaxZ);
        // Each row holds the two anchors and two offsets of one edge. The anchors pin the line to
        // its side and the offsets make it 4 thick, so the outline does not thicken when the area
        // grows with the zoom.
        foreach (var (edge, min, max, offMin, offMax) in new[]
                 {
                     ("Left", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(4, 0)),
                     ("Right", new Vector2(1, 0), Vector2.One, new Vector2(-4, 0), Vector2.Zero),
                     ("Bottom", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 4)),
                     ("Top", new Vector2(0, 1), Vector2.One, new Vector2(0, -4), Vector2.Zero),
                 })
        {
            var line = DefaultControls.CreateImage(area.RectTransform, "Outline" + edge, Vector2.Zero, colour);
            line.RectTransform.PlaceStretched(min, max, offMin, offMax);
            line.RaycastTarget = false;
        }
        // One group over the area and its four lines, so the animator's single alpha fades them
        // together.
        var group = area.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        // Each highlight gets a controller of its own, so changing one zone's states would leave
        // the others as they are.
        area.GameObject.AddComponent<Animator>().Controller = HighlightPulse();
        return area.GameObject;
    }

    /// <summary>Hidden; on "highlight" two pulses of the outline and tint, then a slow fade back out.</summary>
    static AnimatorController HighlightPulse()
    {
        var c = new AnimatorController { Name = "ZoneHighlight", SnapDefaultState = true };
        var idle = c.AddState("Idle");
        idle.Tweens.Add(AnimatorTween.Alpha(0, 0.5f));
        var pulse = c.AddState("Pulse", "highlight");
        pulse.Tweens.Add(AnimatorTween.Alpha(1, 0.25f));
        // Drops only to 0.35, so the highlight stays visible between the two pulses.
        var ebb = c.AddState("Ebb", "highlight");
        ebb.Tweens.Add(AnimatorTween.Alpha(0.35f, 0.3f, TweenEase.EaseInOut));
        var again = c.AddState("Pulse2", "highlight");
        again.Tweens.Add(AnimatorTween.Alpha(1, 0.3f));
        var fade = c.AddState("Fade", "highlight");
        // The delay holds the highlight at full strength for 1.4 seconds before the fade of 1.2.
        // With the 0.25, 0.3 and 0.3 before it, the whole sequence takes about 3.45 seconds.
        fade.Tweens.Add(new AnimatorTween { Property = TweenProperty.CanvasGroupAlpha, Target = new Vector4(0, 0, 0, 0), Duration = 1.2f, Delay = 1.4f, Ease = TweenEase.EaseInOut });
        // With no trigger given and an exit time set, a state moves on by itself once it has run.
        // States are linked by name, so renaming one means changing the strings here and in the
        // default state.
        pulse.AddTransition("Ebb", null, hasExitTime: true);
        ebb.AddTransition("Pulse2", null, hasExitTime: true);
        again.AddTransition("Fade", null, hasExitTime: true);
        fade.AddTransition("Idle", null, hasExitTime: true);
        c.Layers[0].DefaultState = "Idle";
        // Accepted from any state, so a second jump during the fade starts the pulses again. The
        // trigger's name comes from DragMoveCamera, which keeps both sides on one string.
        c.AddAnyStateTransition("Pulse", DragMoveCamera.HighlightTrigger);
        return c;
    }

    // ---------------------------------------------------------------- controls

    static Button Pill(RectTransform parent, string name, string text, Vector2 size)
    {
        var b = DefaultControls.CreateButton(parent, name, text, size, ButtonStyle.Secondary, UiTheme.Dark);
        var image = b.GetComponent<Image>()!;
        image.Color = Glass;
        // Half the height makes the ends full half circles: 22 for a button 44 high.
        image.CornerRadius = size.Y / 2;
        var label = b.Transform.GetChild(0).GameObject.GetComponent<Label>()!;
        label.Color = Color.White;
        // Tells the square zoom buttons, 44 wide with a single sign, from the Back button, 132
        // wide with a word.
        label.FontSize = size.X < 60 ? 24 : 17;
        return b;
    }

    /// <summary>A jump button: the zone's colour dot, its name and its key.</summary>
    static Button ZoneButton(RectTransform parent, Zone zone, int key)
    {
        string name = zone switch
        {
            Zone.LumbiniVillage => "LumbiniVillageButton",
            Zone.MonasticEnclave => "MonasticEnclaveButton",
            _ => "SacredGardenButton",
        };
        var b = DefaultControls.CreateButton(parent, name, ZoneName(zone), new Vector2(208, 44), ButtonStyle.Secondary, UiTheme.Dark)
            .Translate(zone switch { Zone.LumbiniVillage => "lumbini.zone.village", Zone.MonasticEnclave => "lumbini.zone.monastic", _ => "lumbini.zone.garden" });
        var image = b.GetComponent<Image>()!;
        image.Color = new Color(1, 1, 1, 0.08f);
        image.CornerRadius = 10;
        var label = b.Transform.GetChild(0).GameObject.GetComponent<Label>()!;
        label.Color = Color.White;
        label.FontSize = 16;
        label.Alignment = TextAnchor.MiddleLeft;
        // The left margin clears the dot, which ends at 27, and the right one keeps the name off
        // the key's number.
        label.RectTransform.Stretch(36, 0, 36, 0);
        var dot = DefaultControls.CreateImage(b.RectTransform, "Dot", new Vector2(14, 14), ZoneColour[zone], cornerRadius: 7);
        dot.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(20, 0), new Vector2(14, 14));
        dot.RaycastTarget = false;
        var keyCap = DefaultControls.CreateLabel(b.RectTransform, "Key", key.ToString(System.Globalization.CultureInfo.InvariantCulture), 13, new Color(1, 1, 1, 0.5f), TextAnchor.MiddleRight);
        // Spans the whole button and is aligned right, so the number stays 14 from the edge
        // whatever the button's width.
        keyCap.RectTransform.Stretch(0, 0, 14, 0);
        return b;
    }
}
