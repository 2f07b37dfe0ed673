/*
 * Builds the start scene entirely in code: a 3D globe against a star sphere, and over it one
 * canvas with the home card, category grids, sidebar, intro video and credits overlay. Build is
 * the entry point; it calls the private builders back to front, because later siblings draw over
 * earlier ones, and then hands the objects they return to the behaviours that run the menu. Grids
 * is the shared index: grid panels, category buttons and click handlers follow its order. The
 * dictionaries CaptionKeys and Sections are looked up by its captions and grid names, so an edit
 * to one has to be carried into the others.
 */
using System.Numerics;
using HeritageTour.Behaviours;
using HeritageTour.Catalogue;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Video;
using HeritageTour.Engine.Ui;
using HeritageTour.Localisation;
using HeritageTour.MenuUi;

namespace HeritageTour.Scenes;

/// <summary>
/// The start scene: a turning globe in space behind the intro video, then the main menu — a sidebar
/// of categories and, per category, a scrolling grid of thumbnail cards filled from the catalogue.
/// Laid out for 1280x720 and anchored to the window's edges, so it holds at other sizes.
/// </summary>
public static class MainMenuScene
{
    /// <summary>The grids in the order the category buttons pass to <see cref="UIMain.ShowGridMenu"/>, with their captions.</summary>
    public static readonly (string Grid, string Caption, int PanelNumber)[] Grids =
    [
        ("HeritageGrid", "Heritage", 0),
        ("SpritualGrid", "Spiritual", 0),
        ("NatureGrid", "Nature", 0),
        ("360OnlyGrid", "360° Tours", 3),
        ("VideoOnlyGrid", "Videos", 4),
        ("3DVirtualTourGrid", "3D Walkthroughs", 5),
    ];

    /// <summary>The language keys of the captions above (the grid's title takes "menu.title." and the same last part).</summary>
    static readonly Dictionary<string, string> CaptionKeys = new()
    {
        ["Heritage"] = "menu.heritage", ["Spiritual"] = "menu.spiritual", ["Nature"] = "menu.nature",
        ["360° Tours"] = "menu.tours360", ["Videos"] = "menu.videos", ["3D Walkthroughs"] = "menu.walkthroughs",
        ["World Heritage Sites"] = "menu.section.worldHeritage", ["Other Sites"] = "menu.section.otherSites",
        ["Spiritual Sites"] = "menu.section.spiritualSites", ["National Parks"] = "menu.section.nationalParks",
        ["Natural Sites"] = "menu.section.naturalSites", ["Heritage in 360°"] = "menu.section.heritage360",
        ["Spiritual Sites in 360°"] = "menu.section.spiritual360", ["Nature in 360°"] = "menu.section.nature360",
        ["Heritage Videos"] = "menu.section.heritageVideos", ["Lumbini in 3D"] = "menu.section.lumbini3d",
        ["More Walkthroughs"] = "menu.section.moreWalkthroughs",
        ["Featured Site"] = "menu.section.featured", ["World Heritage and Other Sites"] = "menu.section.heritageAndOther",
    };

    /// <summary>Width of the sidebar, in reference pixels.</summary>
    public const float SidebarWidth = 248;

    /// <summary>
    /// Ink is the dark text colour on Paper surfaces and also the caption colour of the chosen
    /// category button, which turns saffron.
    /// </summary>
    static readonly Color Ink = Color.FromBytes(31, 38, 48);
    static readonly Color Muted = Color.FromBytes(98, 110, 124);
    static readonly Color Paper = Color.FromBytes(246, 244, 239);
    static readonly Color Saffron = Color.FromBytes(233, 150, 42);
    static readonly Color Crimson = Color.FromBytes(176, 42, 48);
    /// <summary>
    /// The same three bytes fill the empty sky in StarField, so the camera's clear colour and the
    /// star texture match. Change both together.
    /// </summary>
    static readonly Color Night = Color.FromBytes(9, 14, 28);
    static readonly Color SidebarButton = Color.FromBytes(38, 46, 62);
    static readonly Color SidebarButtonLit = Color.FromBytes(56, 67, 88);

    /// <summary>
    /// Works on World.Current. The first half creates objects and the second half wires them, and
    /// the wiring depends on that order: the containers dictionary, the credits button and the
    /// IntroLoadingLine component must exist before the lines that look them up.
    /// </summary>
    public static void Build(Scene scene)
    {
        var w = World.Current;
        var theme = UiTheme.Light;
        DefaultControls.CreateEventSystem(w);
        InterfaceLanguages.AddTable(w);
        // The menu is used by hand: the desktop's own screen time-out applies again after a tour kept it on.
        new GameObject(w, "ScreenAwakeManager").AddComponent<ScreenAwakeManager>().neverSleep = false;
        var globeAnimator = BuildGlobe(w);

        var canvas = DefaultControls.CreateCanvas(w, "Canvas");
        canvas.GameObject.AddComponent<RoomyScaler>();
        var root = canvas.RectTransform;

        // Back to front: plain backgrounds, the home card, the grids' backdrop and grids, the sidebar, the intro, overlays.
        var white2 = DefaultControls.CreateImage(root, "WhiteBackground2", Vector2.Zero, Paper);
        white2.RectTransform.Stretch();
        var home = BuildHome(root, out var aboutUsText, out var lumbiniButton);
        var white = DefaultControls.CreateImage(root, "WhiteBackground", Vector2.Zero, Paper);
        white.RectTransform.Stretch(SidebarWidth, 0, 0, 0);
        // The shown and hidden positions passed here are equal, so this backdrop does not travel,
        // unlike the grids (40 units) and the sidebar (its own width and a bit more).
        white.GameObject.AddComponent<Animator>().Controller = MenuAnimations.Panel(white.RectTransform.AnchoredPosition, white.RectTransform.AnchoredPosition, 0.35f);

        // BuildGrid fills this as a side effect, with one entry per section container. The MenuApi
        // assignments further down read it by name, and a name missing from Sections throws
        // KeyNotFoundException there, while the scene is being built.
        var containers = new Dictionary<string, GameObject>();
        var grids = new GameObject[Grids.Length];
        // grids[i] belongs to Grids[i]. The sidebar buttons are made in the same order, which is
        // what lets a single index serve both in the click handlers.
        for (int i = 0; i < Grids.Length; i++) grids[i] = BuildGrid(root, Grids[i].Grid, containers);

        var (menuPanel, buttons) = BuildSidebar(root, theme);
        // The welcome card comes and goes with the sidebar; the grids cover it.
        home.AddComponent<MirrorAlpha>().source = menuPanel.GetComponent<CanvasGroup>() ?? menuPanel.AddComponent<CanvasGroup>();
        var (videoPanel, video, skipButton) = BuildIntro(root, theme);
        var aboutCard = BuildAboutCard(root);
        // The button is found by object name, so this has to come after BuildSidebar. Because of
        // the null-conditional calls, renaming the button there raises no error; the credits card
        // would just stop opening.
        GameObject.Find("CreditsButton")?.GetComponent<Button>()?.OnClick.AddListener(aboutCard.Open);
        var (card, caption) = LoadingCard.Build(root, "loadingObj", "Loading the tour…", 0.82f);
        caption.Translate("menu.loading");
        card.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(260, 48));
        // The pill starts hidden. This one object is shared by the intro's loading line, the image
        // checker and MenuApi, so a change to its state by one of them is seen by the others.
        card.GameObject.SetActive(false);
        var loading = card.GameObject;
        var tmpImg = LoadingCard.HiddenImage(root, "tmpImg");
        loading.AddComponent<CanvasGroup>();
        // BuildIntro puts IntroLoadingLine on the panel it returns, which is why the lookup is
        // asserted non-null. The pill can only be given here, since it is created after the intro
        // to draw above it.
        videoPanel.GetComponent<IntroLoadingLine>()!.pill = loading;

        // The behaviours, with the references the scene gives them.
        var start = new GameObject(w, "StartObject") { Tag = "start" };
        var globe = start.AddComponent<GlobeAnimScript>();
        // The same animator goes to SkipVideoScript below, so both behaviours drive one globe.
        globe.anim = globeAnimator;

        var menuRoot = new GameObject(w, "MainMenu");
        menuRoot.AddComponent<MainMenu>();
        lumbiniButton.OnClick.AddListener(menuRoot.AddComponent<Navigation.SubPlace>().GoTo);
        var checker = menuRoot.AddComponent<ImageLoadingErrorSolver>();
        checker.loadingObj = loading;
        var api = menuRoot.AddComponent<MenuApi>();
        // The three card templates go with the cell sizes in Sections: a container laid out with
        // LargeSize cells needs cards made for that size, since the grid layout forces its cell
        // size on its children.
        api.uiThumbObj = ThumbnailTemplates.Normal;
        api.uiThumbBigObj = ThumbnailTemplates.Large;
        api.wtUiThumbObj = ThumbnailTemplates.Small;
        // From here on, thirteen containers are assigned, one for each section listed in Sections.
        // A new section needs an entry there, a field on MenuApi and a line here.
        api.worldHeritageContainer = containers["worldHeritageContainer"];
        api.otherSitesContainer = containers["otherSitesContainer"];
        api.spritualBigContainer = containers["spritualBigContainer"];
        api.spritualContainer = containers["spritualContainer"];
        api.nationalParksContainer = containers["nationalParksContainer"];
        api.naturalSitesContainer = containers["naturalSitesContainer"];
        api.heritage360Container = containers["heritage360Container"];
        api.spritual360Container = containers["spritual360Container"];
        api.nature360Container = containers["nature360Container"];
        api.heritageVideoContainer = containers["heritageVideoContainer"];
        api.otherSitesVideoContainer = containers["otherSitesVideoContainer"];
        api.walkthroughBigContainer = containers["walkthroughBigContainer"];
        api.walkthroughSmallContainer = containers["walkthroughSmallContainer"];
        api.aboutUsText = aboutUsText;
        api.tmpImg = tmpImg;
        api.loadingObj = loading;
        api.imgChecker = checker;

        var skip = menuRoot.AddComponent<SkipVideoScript>();
        skip.anim = globeAnimator;
        skip.skipBtnObj = skipButton.GameObject;
        // The button and MenuKeys below use the same SkipVideoScript instance, so leaving the
        // intro by mouse or by keyboard goes through the same state.
        skipButton.OnClick.AddListener(skip.SkipVideoAndLoadApi);

        var ui = menuRoot.AddComponent<UIMain>();
        // These two arrays run in parallel: the number given to ShowGridMenu picks a panel and its
        // button by the same position.
        ui.gridPanel = grids;
        ui.menuBtn = buttons;
        var recorder = menuRoot.AddComponent<MenuPanelRecorder>();
        for (int i = 0; i < buttons.Length; i++)
        {
            // A for loop has one variable that its lambdas share, so each handler needs its own
            // copy. Without it, a click after the loop would see i as 6 and index past the end of
            // grids.
            int n = i;
            buttons[i].OnClick.AddListener(() =>
            {
                ui.ShowGridMenu(n);
                // PanelNumber is not the button index. The first three buttons record 0 and differ
                // only by the grid object passed along; buttons 3, 4 and 5 record 3, 4 and 5.
                recorder.Record(grids[n], Grids[n].PanelNumber);
            });
        }
        menuRoot.AddComponent<MenuKeys>().skip = skip;
        var keyboard = menuRoot.AddComponent<MenuKeyboard>();
        keyboard.ui = ui;
        keyboard.menuPanel = menuPanel;
        keyboard.introPanel = videoPanel;
        // Built after the panels and cards above so that the ring is drawn over whichever control
        // it surrounds.
        keyboard.focusRing = BuildFocusRing(root);
        menuRoot.AddComponent<Navigation.BackSceneManager>();
        RemoteScenes.RemoteSceneUi.Add(canvas);
        RemoteScenes.RemoteSceneUi.AddHousekeeping(w);
        canvas.GameObject.AddComponent<Animator>().Controller = MenuAnimations.Still("menu_show", "map_hide");
        _ = video;
        _ = videoPanel;
        _ = home;
        _ = menuPanel;
    }

    // ---------------------------------------------------------------- the globe

    static Animator BuildGlobe(World w)
    {
        var camGo = new GameObject(w, "Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 40;
        cam.NearClipPlane = 0.1f;
        // The far plane has to stay beyond the star sphere, whose radius is 60, or the sky would
        // be clipped away and only the clear colour would remain.
        cam.FarClipPlane = 100;
        cam.BackgroundColor = Night;

        var stars = new GameObject(w, "Stars");
        stars.AddComponent<MeshFilter>().Mesh = MeshFactory.InsideSphere(60f, 48, 24);
        // StarField is passed as a method and not called here, so Kept decides whether the picture
        // has to be drawn. Both materials in this method are unlit, so the globe and stars show
        // without a light being created.
        stars.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Unlit) { Name = "stars", MainTexture = GlobePicture.Kept(w, "stars", StarField) };

        var holder = new GameObject(w, "Globe");
        // This equals the first of the three positions given to the animator below. Keep the two
        // in step, or the globe would jump when the animation takes over.
        holder.Transform.LocalPosition = new Vector3(0, 0, 9);
        var animator = holder.AddComponent<Animator>();
        // The middle pose brings the globe closest: its centre at z 4.2 less the radius of 1.5
        // leaves its surface about 2.7 units from a camera at the origin, well beyond the near
        // plane of 0.1. The last pose moves it 2.3 units sideways and back to z 7.5.
        animator.Controller = MenuAnimations.Globe(new Vector3(0, 0, 9), new Vector3(0, -0.1f, 4.2f), new Vector3(2.3f, -0.1f, 7.5f));

        // Three nested objects keep the motions apart: the holder is moved by the animator, Earth
        // holds the fixed tilt, and Surface spins. The spin therefore turns about the tilted axis
        // and does not overwrite the tilt or the position.
        var earth = new GameObject(w, "Earth");
        earth.Transform.SetParent(holder.Transform, false);
        // Tilted so the northern hemisphere, and Nepal on it, faces the viewer as it turns past.
        earth.Transform.LocalRotation = MathUtil.Euler(0, 0, -18f);
        var surface = new GameObject(w, "Surface");
        surface.Transform.SetParent(earth.Transform, false);
        surface.AddComponent<MeshFilter>().Mesh = MeshFactory.Sphere(1.5f, 96, 48);
        surface.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Unlit) { Name = "globe", MainTexture = GlobePicture.Kept(w, "globe", () => GlobePicture.CreateProgressive(w)) };
        var spin = surface.AddComponent<ConstantSpin>();
        // At 14 degrees a second a full turn takes about 26 seconds; the sign sets the direction.
        spin.degreesPerSecond = -14f;
        spin.unscaled = true;
        // The renderers are listed explicitly because the stars are not a child of the holder that
        // carries this component.
        holder.AddComponent<ShowFromSecondFrame>().renderers = [stars.GetComponent<MeshRenderer>()!, surface.GetComponent<MeshRenderer>()!];
        return animator;
    }

    /// <summary>
    /// Draws the night sky as RGBA bytes, four per pixel: first an even dark background, then 1400
    /// single-pixel stars. Stars that land on the same pixel overwrite one another, so slightly
    /// fewer may be visible.
    /// </summary>
    static Texture StarField()
    {
        const int W = 1024, H = 512;
        var px = new byte[W * H * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = 9; px[i + 1] = 14; px[i + 2] = 28; px[i + 3] = 255; }
        // The fixed seed makes the random sequence repeatable, so the stars do not change places
        // from one drawing to the next.
        var rng = new Random(7);
        for (int s = 0; s < 1400; s++)
        {
            int x = rng.Next(W), y = rng.Next(H);
            // The upper bound is exclusive, so brightness runs from 120 to 254.
            byte b = (byte)rng.Next(120, 255);
            // Rows are stored one after another: x 10, y 2 gives (2 * 1024 + 10) * 4 = 8232, the
            // index of that pixel's red byte.
            int i = (y * W + x) * 4;
            // Blue is raised by 20 for a cold tint and capped before the cast: 250 becomes 255,
            // where an uncapped 270 would wrap round to 14. Alpha is left at the 255 set by the
            // background fill.
            px[i] = b; px[i + 1] = b; px[i + 2] = (byte)Math.Min(255, b + 20);
        }
        return new Texture(W, H, px) { Name = "stars", Wrap = WrapMode.Repeat, KeepPixels = false };
    }

    // ---------------------------------------------------------------- home card

    static GameObject BuildHome(RectTransform root, out Label aboutUsText, out Button lumbiniButton)
    {
        var home = DefaultControls.CreateElement(root, "HomePanel");
        home.Stretch(SidebarWidth, 0, 0, 0);
        // Invisible until the MirrorAlpha that Build adds to this object copies the sidebar's
        // alpha.
        home.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        var card = DefaultControls.CreateImage(home, "AboutCard", new Vector2(460, 440), new Color(0.06f, 0.08f, 0.15f, 0.82f), cornerRadius: 14);
        card.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(460, 440));
        var title = DefaultControls.CreateLabel(card.RectTransform, "Welcome", "<b>Welcome to Nepal</b>", 30, Color.White, TextAnchor.UpperLeft).Translate("menu.welcome");
        title.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(28, -70), new Vector2(-28, -24));
        var accent = DefaultControls.CreateImage(card.RectTransform, "Accent", new Vector2(56, 4), Saffron, cornerRadius: 2);
        accent.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(28, -78), new Vector2(56, 4));
        // Left empty here and returned through the out parameter; Build passes it to MenuApi as
        // aboutUsText.
        aboutUsText = DefaultControls.CreateLabel(card.RectTransform, "aboutUsText", "", 16, new Color(0.88f, 0.9f, 0.93f), TextAnchor.UpperLeft);
        // The insets run left, bottom, right, top. The top inset of 96 clears the accent bar,
        // which starts 78 below the card's edge and is 4 high.
        aboutUsText.RectTransform.Stretch(28, 60, 28, 96);
        aboutUsText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        aboutUsText.LineSpacing = 1.15f;
        var hint = DefaultControls.CreateLabel(card.RectTransform, "Hint", "Choose a category on the left to begin, or", 15, Saffron, TextAnchor.MiddleLeft).Translate("menu.hint");
        // The right inset of 226 keeps the hint off the button beside it, which takes up 24 + 190
        // = 214 units from the card's right edge and leaves a gap of 12. A wider button needs a
        // larger inset.
        hint.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), new Vector2(28, 22), new Vector2(-226, 64));
        hint.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // A quick way in: the featured site's own page.
        lumbiniButton = DefaultControls.CreateButton(card.RectTransform, "StartAtLumbiniButton", "Start at Lumbini  ›", new Vector2(190, 42), ButtonStyle.Primary, UiTheme.Dark).Translate("menu.startLumbini");
        lumbiniButton.RectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 22), new Vector2(190, 42));
        // Relies on CreateButton placing the caption label as the button's first child, as the
        // sidebar code does too.
        lumbiniButton.Transform.GetChild(0).GameObject.GetComponent<Label>()!.FontSize = 16;
        return home.GameObject;
    }

    // ---------------------------------------------------------------- grids

    /// <summary>The sections of each grid: heading and the containers the menu builder fills, with their card size.</summary>
    static readonly Dictionary<string, (string Heading, string Container, Vector2 Cell)[]> Sections = new()
    {
        ["HeritageGrid"] = [("Featured Site", "worldHeritageContainer", ThumbnailTemplates.LargeSize), ("World Heritage and Other Sites", "otherSitesContainer", ThumbnailTemplates.NormalSize)],
        ["SpritualGrid"] = [("Spiritual Sites", "spritualBigContainer", ThumbnailTemplates.LargeSize), ("", "spritualContainer", ThumbnailTemplates.NormalSize)],
        ["NatureGrid"] = [("National Parks", "nationalParksContainer", ThumbnailTemplates.NormalSize), ("Natural Sites", "naturalSitesContainer", ThumbnailTemplates.NormalSize)],
        ["360OnlyGrid"] = [("Heritage in 360°", "heritage360Container", ThumbnailTemplates.NormalSize), ("Spiritual Sites in 360°", "spritual360Container", ThumbnailTemplates.NormalSize), ("Nature in 360°", "nature360Container", ThumbnailTemplates.NormalSize)],
        ["VideoOnlyGrid"] = [("Heritage Videos", "heritageVideoContainer", ThumbnailTemplates.NormalSize), ("World Heritage and Other Sites", "otherSitesVideoContainer", ThumbnailTemplates.NormalSize)],
        ["3DVirtualTourGrid"] = [("Lumbini in 3D", "walkthroughBigContainer", ThumbnailTemplates.LargeSize), ("More Walkthroughs", "walkthroughSmallContainer", ThumbnailTemplates.SmallSize)],
    };

    /// <summary>
    /// Makes one category panel with its title, scroll view and sections, and records every
    /// section's container in the dictionary passed in. The name must occur in both Grids and
    /// Sections; the lookups below throw if it does not.
    /// </summary>
    static GameObject BuildGrid(RectTransform root, string name, Dictionary<string, GameObject> containers)
    {
        var panel = DefaultControls.CreateImage(root, name, Vector2.Zero, Paper);
        panel.RectTransform.Stretch(SidebarWidth, 0, 0, 0);
        panel.RaycastTarget = true;
        var at = panel.RectTransform.AnchoredPosition;
        // The first position is the shown one, the second the hidden one 40 units lower, so the
        // panel rises into place.
        panel.GameObject.AddComponent<Animator>().Controller = MenuAnimations.Panel(at, at - new Vector2(0, 40), 0.35f);

        var title = Grids.First(g => g.Grid == name).Caption;
        // The title's key is derived from the button's key: "Heritage" gives "menu.heritage" and
        // so "menu.title.heritage". The indexer throws for a caption without an entry, so a
        // caption changed in Grids must be changed in CaptionKeys as well.
        var heading = DefaultControls.CreateLabel(panel.RectTransform, "Title", $"<b>{title}</b>", 30, Ink, TextAnchor.MiddleLeft)
            .Translate(CaptionKeys[title].Replace("menu.", "menu.title.", StringComparison.Ordinal));
        heading.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(40, -78), new Vector2(-40, -24));

        var scroll = DefaultControls.CreateScrollView(panel.RectTransform, "Scroll", Vector2.Zero, ScrollViewLayout.Vertical, true, false, UiTheme.Light);
        scroll.GetComponent<RectTransform>()!.Stretch(24, 0, 12, 84);
        scroll.GetComponent<Image>()!.Color = Color.Clear;
        var content = scroll.Content!;
        var column = content.GameObject.GetComponent<VerticalLayoutGroup>()!;
        column.Spacing = 10;
        column.Padding = new RectOffset(16, 16, 4, 40);
        // The column sets the width of its children, so each card grid spans it and fits as many
        // cells per row as it can. At a canvas width of 1280 that is at most 1280 - 248 - 36 - 32
        // = 964 units, after the sidebar, the scroll insets and the padding.
        column.ChildControlWidth = true;
        column.ChildForceExpandWidth = true;
        // Heights come from the children's preferred heights, so a container grows as cards are
        // added and pushes later sections down.
        column.ChildControlHeight = true;

        foreach (var (text, container, cell) in Sections[name])
        {
            // An empty heading means the section continues the one above it, as with
            // spritualContainer: no label is made and its cards follow after the column's normal
            // spacing.
            if (text.Length > 0)
            {
                var label = DefaultControls.CreateLabel(content, "Heading", text, 19, Muted, TextAnchor.LowerLeft);
                // Headings without a language key yet keep their English text.
                if (CaptionKeys.TryGetValue(text, out var headingKey)) label.Translate(headingKey);
                // Since the column controls heights, the heading's height has to be given through
                // a layout element; a size set on the label itself would be overwritten.
                label.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
            }
            var box = DefaultControls.CreateElement(content, container);
            var grid = box.GameObject.AddComponent<GridLayoutGroup>();
            grid.CellSize = cell;
            grid.Spacing = new Vector2(18, 18);
            grid.ChildAlignment = TextAnchor.UpperLeft;
            // Container names share one dictionary across the grids, so they must be unique. A
            // repeated name would silently replace the earlier container, and cards meant for that
            // one would land in the later grid.
            containers[container] = box.GameObject;
        }
        return panel.GameObject;
    }

    // ---------------------------------------------------------------- sidebar

    static (GameObject Panel, Button[] Buttons) BuildSidebar(RectTransform root, UiTheme theme)
    {
        var panel = DefaultControls.CreateImage(root, "MenuPanel", Vector2.Zero, Color.FromBytes(24, 30, 42));
        panel.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(SidebarWidth, 0), new Vector2(0, 0.5f));
        panel.RaycastTarget = true;
        var shownAt = panel.RectTransform.AnchoredPosition;
        // The hidden position lies 248 + 20 = 268 units to the left, which puts the panel's right
        // edge 20 units outside the window.
        panel.GameObject.AddComponent<Animator>().Controller = MenuAnimations.Panel(shownAt, shownAt - new Vector2(SidebarWidth + 20, 0), 0.45f);

        var brand = DefaultControls.CreateLabel(panel.RectTransform, "Brand", "<b>Heritage</b>Tour", 28, Color.White, TextAnchor.MiddleLeft);
        brand.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(28, -84), new Vector2(-12, -34));
        var country = DefaultControls.CreateLabel(panel.RectTransform, "Country", "NEPAL · नेपाल", 14, Saffron, TextAnchor.MiddleLeft).Translate("menu.country");
        country.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(29, -110), new Vector2(-12, -84));

        var buttons = new Button[Grids.Length];
        for (int i = 0; i < Grids.Length; i++)
        {
            var b = DefaultControls.CreateButton(panel.RectTransform, Grids[i].Grid + "Button", Grids[i].Caption, new Vector2(200, 48), ButtonStyle.Secondary, UiTheme.Dark);
            // Buttons are 48 high at a pitch of 58, which leaves gaps of 10. The first starts 150
            // below the top, the sixth at 150 + 5 * 58 = 440.
            b.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -150 - i * 58), new Vector2(SidebarWidth - 48, 48));
            var img = b.GetComponent<Image>()!;
            img.Color = Color.White;
            // The chosen category is the one that cannot be pressed again: it shows in saffron with dark ink
            // (about 5.8:1 against the other buttons, the ink 6.5:1 on it), the tints being the plates' own colours.
            b.Colors = b.Colors with
            {
                NormalColor = SidebarButton, HighlightedColor = SidebarButtonLit, SelectedColor = SidebarButtonLit,
                PressedColor = Color.FromBytes(30, 36, 50), DisabledColor = Saffron, ColorMultiplier = 1,
            };
            var label = b.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Translate(CaptionKeys[Grids[i].Caption]);
            label.Alignment = TextAnchor.MiddleLeft;
            label.RectTransform.Stretch(20, 0, 8, 0);
            label.Color = Color.White;
            b.GameObject.AddComponent<ChosenCaption>().chosenColor = Ink;
            buttons[i] = b;
        }
        // The places map opens a scene of its own rather than a grid.
        var map = DefaultControls.CreateButton(panel.RectTransform, "MapButton", "Map", new Vector2(200, 48), ButtonStyle.Secondary, UiTheme.Dark).Translate("menu.map");
        // Takes the next slot after the categories, 150 + 6 * 58 = 498 below the top, so it moves
        // down by itself when Grids grows.
        map.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -150 - Grids.Length * 58), new Vector2(SidebarWidth - 48, 48));
        // The plate colour is set on the image here, while the category buttons have a white image
        // and take their colours from the button's state tints. This button has no chosen state.
        map.GetComponent<Image>()!.Color = Color.FromBytes(38, 46, 62);
        var mapLabel = map.Transform.GetChild(0).GameObject.GetComponent<Label>()!;
        mapLabel.Alignment = TextAnchor.MiddleLeft;
        mapLabel.RectTransform.Stretch(20, 0, 8, 0);
        mapLabel.Color = Color.White;
        map.OnClick.AddListener(() => Navigation.SceneFader.get().load(PlacesMapScene.Name).go());
        var about = DefaultControls.CreateButton(panel.RectTransform, "CreditsButton", "About & credits", new Vector2(SidebarWidth - 48, 36), ButtonStyle.Secondary, UiTheme.Dark).Translate("menu.credits");
        // One slot further down, raised by 8: 150 + 7 * 58 - 8 = 548, just under the map button,
        // which ends at 546.
        about.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -150 - (Grids.Length + 1) * 58 + 8), new Vector2(SidebarWidth - 48, 36));
        about.GetComponent<Image>()!.Color = Color.Clear;
        var aboutLabel = about.Transform.GetChild(0).GameObject.GetComponent<Label>()!;
        aboutLabel.Alignment = TextAnchor.MiddleLeft;
        aboutLabel.RectTransform.Stretch(20, 0, 8, 0);
        aboutLabel.Color = Color.FromBytes(196, 204, 216);
        aboutLabel.FontSize = 15;
        var footer = DefaultControls.CreateLabel(panel.RectTransform, "Footer", "Arrows, Tab: move   Enter: open\nF11: full screen", 13, Color.FromBytes(150, 161, 176), TextAnchor.LowerLeft).Translate("menu.footer");
        footer.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), new Vector2(28, 14), new Vector2(-12, 52));
        LanguageSidebar.Add(panel.RectTransform, SidebarWidth);
        // Only the category buttons are returned. The map and credits buttons stay out of the
        // array because its positions must match the grids.
        return (panel.GameObject, buttons);
    }

    // ---------------------------------------------------------------- intro

    static (GameObject Panel, VideoPlayer Video, Button Skip) BuildIntro(RectTransform root, UiTheme theme)
    {
        // Returned as the intro panel. It carries its own CanvasGroup and animator, separate from
        // those of the band inside it, so the whole intro and the band can fade with different
        // timings, 0.8 and 0.5.
        var main = DefaultControls.CreateElement(root, "StartVideoMainPanel");
        main.Stretch();
        main.GameObject.AddComponent<CanvasGroup>();
        main.GameObject.AddComponent<Animator>().Controller = MenuAnimations.Skippable(0.8f);

        // One picture: the clip (the Earth turning to Nepal, then the title) covers the window; until its first
        // frame, and when it cannot play, the turning globe of the scene shows through.
        var screen = DefaultControls.CreateRawImage(main, "IntroVideo", Vector2.Zero, null);
        screen.RectTransform.Stretch();
        screen.GameObject.AddComponent<CoverParent>();
        var video = screen.GameObject.AddComponent<VideoPlayer>();
        video.Url = TourSettings.Current.IntroVideoUrl;
        // Creating the scene does not start the clip; nothing in this class plays it, so a
        // behaviour has to.
        video.PlayOnAwake = false;
        // The limit is read from SkipVideoScript so that the player and the script that ends the
        // intro work with the same waiting time.
        video.OpenTimeoutSeconds = SkipVideoScript.OpenLimitSeconds;
        video.TargetImage = screen;

        // The band along the bottom: the title and what is loading on the left, the way out on the right.
        var band = DefaultControls.CreateImage(main, "StartVideoPanel", Vector2.Zero, new Color(0.02f, 0.03f, 0.07f, 0.78f));
        band.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 112));
        var strip = band.RectTransform;
        strip.GameObject.AddComponent<CanvasGroup>();
        strip.GameObject.AddComponent<Animator>().Controller = MenuAnimations.Skippable(0.5f);
        var accent = DefaultControls.CreateImage(strip, "Accent", new Vector2(4, 56), Saffron, cornerRadius: 2);
        accent.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(4, 56));
        var caption = DefaultControls.CreateLabel(strip, "Caption", "<b>HeritageTour</b>  ·  a virtual journey through the heritage of Nepal", 22, Color.White, TextAnchor.LowerLeft).Translate("menu.intro");
        // The caption fills the band's upper half and the loading line its lower half. Both stop
        // 260 from the right, clear of the skip button, which reaches 40 + 180 = 220 inward.
        caption.RectTransform.PlaceStretched(new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(60, 0), new Vector2(-260, -18));
        var loadingLine = DefaultControls.CreateLabel(strip, "IntroLoadingText", "Starting the tour…", 16, Color.FromBytes(214, 220, 228), TextAnchor.UpperLeft);
        loadingLine.RectTransform.PlaceStretched(new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(60, 14), new Vector2(-260, -6));

        var skip = DefaultControls.CreateButton(strip, "SkipButton", "Skip intro  ›", new Vector2(180, 50), ButtonStyle.Primary, UiTheme.Dark).Translate("menu.skipIntro");
        skip.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(180, 50));
        // Has to sit on the main panel, not on the band, because Build fetches it from the
        // returned panel to hand it the loading pill.
        var line = main.GameObject.AddComponent<IntroLoadingLine>();
        line.text = loadingLine;
        return (main.GameObject, video, skip);
    }

    /// <summary>What the app ships and under which terms: the fonts, libraries, programs and data it uses.</summary>
    public const string Credits =
        "<b>HeritageTour</b> — a virtual guide to the heritage of Nepal.\n\n" +
        "<b>Fonts</b>  Noto Sans and Noto Sans Devanagari (SIL Open Font License 1.1), DejaVu Sans (Bitstream Vera licence), from the system.\n\n" +
        "<b>Libraries</b>  raylib and Raylib-cs (zlib), SkiaSharp and HarfBuzzSharp (MIT; Skia BSD-3, HarfBuzz Old MIT), " +
        "LibVLCSharp and libvlc (LGPL 2.1), PuppeteerSharp (MIT) with Chromium (BSD-3 and others), Jitter2 (MIT), SharpGLTF (MIT), " +
        "Microsoft.Data.Sqlite with SQLite (MIT; SQLite public domain), .NET and ASP.NET Core (MIT), FFmpeg for the demo videos (LGPL 2.1).\n\n" +
        "<b>Data</b>  The demo pictures, panoramas, models, videos and pages are generated illustrations made for this app. " +
        "Map borders: Natural Earth (public domain). Place texts are short summaries written for the demo.";

    /// <summary>
    /// Builds the credits overlay hidden and returns its ModalCard, whose Open method Build
    /// connects to the sidebar's credits button.
    /// </summary>
    static ModalCard BuildAboutCard(RectTransform root)
    {
        var dim = DefaultControls.CreateImage(root, "CreditsCard", Vector2.Zero, new Color(0.02f, 0.03f, 0.06f, 0.6f));
        dim.RectTransform.Stretch();
        // The dimmed layer covers the window and takes pointer hits, so the menu beneath cannot be
        // clicked while the card is open.
        dim.RaycastTarget = true;
        var card = DefaultControls.CreateImage(dim.RectTransform, "Card", new Vector2(640, 500), Color.FromBytes(250, 249, 245), cornerRadius: 16);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 500));
        card.RaycastTarget = true;
        var title = DefaultControls.CreateLabel(card.RectTransform, "CreditsTitle", "<b>About & credits</b>", 26, Ink, TextAnchor.MiddleLeft).Translate("credits.title");
        title.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(32, -72), new Vector2(-32, -24));
        var accent = DefaultControls.CreateImage(card.RectTransform, "Accent", new Vector2(56, 4), Saffron, cornerRadius: 2);
        accent.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, -80), new Vector2(56, 4));
        var text = DefaultControls.CreateLabel(card.RectTransform, "CreditsText", Credits, 15, Color.FromBytes(52, 60, 72), TextAnchor.UpperLeft).Translate("credits.text");
        // The insets leave 16 units on either side of the text: the accent bar ends 84 below the
        // top against an inset of 100, and the close button ends 68 above the bottom against 84.
        text.RectTransform.Stretch(32, 84, 32, 100);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.LineSpacing = 1.12f;
        var close = DefaultControls.CreateButton(card.RectTransform, "CreditsCloseButton", "Close", new Vector2(130, 44), ButtonStyle.Primary, UiTheme.Light).Translate("common.close");
        close.RectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-28, 24), new Vector2(130, 44));
        // The component sits on the dimmed layer, the parent of the card, so hiding that one
        // object takes away both the card and the click shield.
        var modal = dim.GameObject.AddComponent<ModalCard>();
        close.OnClick.AddListener(modal.Close);
        dim.GameObject.SetActive(false);
        return modal;
    }

    /// <summary>The focus ring's deep saffron: 4.2:1 on the paper of the grids, 3.6:1 on the dark sidebar.</summary>
    static readonly Color FocusInk = Color.FromBytes(180, 95, 6);

    /// <summary>The keyboard focus: a saffron ring of four bars, laid around whatever control has the focus.</summary>
    static RectTransform BuildFocusRing(RectTransform root)
    {
        var ring = DefaultControls.CreateElement(root, "FocusRing");
        // Thickness of the bars. Each is shifted inward by half of it, so the ring's outer edge
        // coincides with its rectangle.
        const float t = 3;
        foreach (var (name, min, max, pos, size) in new (string, Vector2, Vector2, Vector2, Vector2)[]
                 {
                     ("Top", new(0, 1), new(1, 1), new(0, -t / 2), new(0, t)), ("Bottom", new(0, 0), new(1, 0), new(0, t / 2), new(0, t)),
                     ("Left", new(0, 0), new(0, 1), new(t / 2, 0), new(t, 0)), ("Right", new(1, 0), new(1, 1), new(-t / 2, 0), new(t, 0)),
                 })
        {
            var bar = DefaultControls.CreateImage(ring, name, Vector2.Zero, FocusInk);
            // Sets the anchors first, then position and size are written over the zero offsets;
            // the other order would lose them. For the top bar, anchors (0,1) to (1,1) with size
            // (0,3) give the ring's full width and a height of 3, centred 1.5 below the edge, so
            // the bars follow when the ring is resized.
            bar.RectTransform.PlaceStretched(min, max, Vector2.Zero, Vector2.Zero);
            bar.RectTransform.AnchoredPosition = pos;
            bar.RectTransform.SizeDelta = size;
            // The ring lies over the focused control, so its bars must let pointer hits through to
            // it.
            bar.RaycastTarget = false;
        }
        // Starts hidden; Build hands the ring to MenuKeyboard as its focusRing.
        ring.GameObject.SetActive(false);
        return ring;
    }
}
