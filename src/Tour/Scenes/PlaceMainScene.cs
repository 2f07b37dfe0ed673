/*
 * Assembles the place page in one pass: Build makes the visible parts back to front, since a later
 * sibling draws over an earlier one, then creates the behaviours and hands them the parts they
 * drive. The submenu entry template must be registered before Build runs, because Build loads it.
 * Helpers make one block each and return what the wiring needs; the help card, information panel
 * and web blocker come back hidden. The round buttons are addressed by their index in
 * RoundButtons, while ScreenOrder decides where they appear.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Ui;
using HeritageTour.Localisation;
using HeritageTour.MenuUi;
using HeritageTour.Navigation;
using HeritageTour.Places;
using HeritageTour.Web;

namespace HeritageTour.Scenes;

/// <summary>
/// The place page: the place's picture filling the window, its name, the round buttons for its 360 tour,
/// walkthrough, video and information, a submenu of web pages, the information panel with its photo
/// strip and description, and the web view the submenu opens. "PlaceMain" is the older page: the same
/// parts with the round buttons centred and no submenu card heading. Laid out for 1280x720, anchored to
/// the edges.
/// </summary>
public static class PlaceMainScene
{
    /// <summary>The template of one submenu entry.</summary>
    public const string SubmenuEntryPath = "Places/SubmenuEntry";

    /// <summary>The round buttons by their position in <see cref="PlaceMainApi.roundUIObj"/>: name, caption and glyph.</summary>
    public static readonly (string Name, string Caption, PlaceIcons.Glyph Glyph)[] RoundButtons =
    [
        ("WalkthroughButton", "3D Walkthrough", PlaceIcons.Glyph.Walkthrough),
        ("InfoButton", "About", PlaceIcons.Glyph.Info),
        ("VideoButton", "Video", PlaceIcons.Glyph.Video),
        ("Tour360Button", "360° Tour", PlaceIcons.Glyph.Tour360),
    ];

    /// <summary>The language keys of the round buttons' captions, in the same order.</summary>
    static readonly string[] RoundCaptionKeys = ["place.walkthrough", "place.about", "place.video", "place.tour360"];

    // Left to right on screen: the tours first, then the video and the information.
    static readonly int[] ScreenOrder = [3, 0, 2, 1];

    static readonly Color Ink = Color.FromBytes(31, 38, 48);
    static readonly Color Saffron = Color.FromBytes(233, 150, 42);
    static readonly Color Glass = new(0.05f, 0.07f, 0.12f, 0.78f);
    static readonly Color Night = Color.FromBytes(12, 16, 26);

    public static void Build(Scene scene) => Build(legacy: false);

    public static void BuildLegacy(Scene scene) => Build(legacy: true);

    /// <summary>Registers the submenu entry template.</summary>
    public static void RegisterTemplates(ResourceRegistry registry) => registry.RegisterTemplate(SubmenuEntryPath, BuildSubmenuEntry);

    /// <summary>
    /// The legacy flag changes two things only: where the round button row stands and which heading
    /// the submenu carries.
    /// </summary>
    static void Build(bool legacy)
    {
        var w = World.Current;
        var icons = w.GetOrAddService<PlaceIcons>();
        DefaultControls.CreateEventSystem(w);
        InterfaceLanguages.AddTable(w);
        new GameObject(w, "ScreenAwakeManager").AddComponent<Behaviours.ScreenAwakeManager>().neverSleep = false;
        var camera = new GameObject(w, "Main Camera") { Tag = "MainCamera" }.AddComponent<Engine.Rendering.Camera>();
        camera.BackgroundColor = Night;
        var canvas = DefaultControls.CreateCanvas(w, "Canvas");
        canvas.GameObject.AddComponent<RoomyScaler>();
        var root = canvas.RectTransform;

        // Back to front: the picture and its shades, the page's controls, the panels, the web view, the loading parts.
        var backdrop = DefaultControls.CreateImage(root, "Background", Vector2.Zero, Night);
        backdrop.RectTransform.Stretch();
        // AspectFill can make the picture larger than the window in one direction; the mask cuts
        // off what overhangs.
        backdrop.GameObject.AddComponent<RectMask2D>();
        var bgImage = DefaultControls.CreateImage(backdrop.RectTransform, "bgImage", Vector2.Zero, Color.White, icons.Backdrop);
        bgImage.RectTransform.Stretch();
        bgImage.RaycastTarget = false;
        bgImage.GameObject.AddComponent<AspectFill>();
        var top = DefaultControls.CreateImage(root, "ShadeTop", Vector2.Zero, Color.White, icons.ShadeDown);
        top.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(0, -150), Vector2.Zero);
        var bottom = DefaultControls.CreateImage(root, "ShadeBottom", Vector2.Zero, Color.White, icons.ShadeUp);
        // Tall enough to run behind the title block, which ends at 306, as well as the button row,
        // so the light text stays readable over a bright picture.
        bottom.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 420));

        // A dock under the round buttons keeps them and their captions clear of whatever the picture shows.
        var dock = DefaultControls.CreateImage(root, "Dock", Vector2.Zero, new Color(0.03f, 0.04f, 0.08f, 1f));
        // The button row starts at 24 and is 136 high, so it ends at 160, inside the dock's 182;
        // the rule under the title starts above the dock at 204.
        dock.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 182));
        var dockEdge = DefaultControls.CreateImage(dock.RectTransform, "Edge", Vector2.Zero, new Color(1, 1, 1, 0.08f));
        dockEdge.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(0, -1), Vector2.Zero);

        var controls = DefaultControls.CreateElement(root, "PageControls");
        controls.Stretch();
        controls.GameObject.AddComponent<CanvasGroup>();
        var back = PillButton(controls, "BackButton", "‹   Back", new Vector2(132, 44)).Translate("place.back");
        back.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(28, -24), new Vector2(132, 44));
        var help = PillButton(controls, "HelpButton", "?", new Vector2(44, 44));
        help.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-28, -24), new Vector2(44, 44));

        var kicker = DefaultControls.CreateLabel(controls, "Kicker", "HERITAGE OF NEPAL", 15, Saffron, TextAnchor.LowerLeft).Translate("place.kicker");
        // Both anchors are the bottom left corner, so the last two arguments are plain corners: a
        // box from (64, 282) to (760, 306). The title's box ends at 282, where this one begins,
        // and the rule lies under both at 204.
        kicker.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(0, 0), new Vector2(64, 282), new Vector2(760, 306));
        kicker.FontStyle = FontStyle.Bold;
        var titleText = DefaultControls.CreateLabel(controls, "titleText", "", 48, Color.White, TextAnchor.LowerLeft);
        titleText.RectTransform.PlaceStretched(Vector2.Zero, Vector2.Zero, new Vector2(62, 214), new Vector2(760, 282));
        titleText.FontStyle = FontStyle.Bold;
        var rule = DefaultControls.CreateImage(controls, "Rule", new Vector2(64, 4), Saffron, cornerRadius: 2);
        rule.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(64, 204), new Vector2(64, 4));

        var roundRow = DefaultControls.CreateElement(controls, "RoundButtons");
        // Four slots of 124 make 496. In the newer page the row starts at 44, which puts the first
        // 84 wide face, centred in its slot with 20 on either side, at 64, in line with the kicker
        // and the rule.
        float rowWidth = ScreenOrder.Length * 124;
        if (legacy) roundRow.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(rowWidth, 136));
        else roundRow.Place(Vector2.Zero, Vector2.Zero, new Vector2(44, 24), new Vector2(rowWidth, 136));
        // Indexed like RoundButtons, not by screen slot, because PlaceMainApi and the listeners
        // below count that way.
        var round = new GameObject[RoundButtons.Length];
        for (int slot = 0; slot < ScreenOrder.Length; slot++)
        {
            // Slot 0 gets index 3, the 360 tour, and slot 1 index 0, the walkthrough. ScreenOrder
            // has to name each index once: a missing one would leave a null in round, and a
            // repeated one would build a button twice.
            int i = ScreenOrder[slot];
            round[i] = RoundButton(roundRow, RoundButtons[i].Name, RoundButtons[i].Caption, icons.FaceOf(RoundButtons[i].Glyph), slot);
            // Finds the caption by the name RoundButton gives it; renaming that child breaks this
            // line at run time, not at compile time. RoundCaptionKeys must keep the order of
            // RoundButtons.
            round[i].Transform.Find("Caption")!.GameObject.GetComponent<Label>()!.Translate(RoundCaptionKeys[i]);
        }

        // The offline card takes the dock's right end, beside the round buttons.
        Offline.OfflineCardView.Build(controls, Catalogue.TourSettings.Current.CatalogueUrl);

        var (submenuPanel, submenuContainer) = BuildSubmenu(root, legacy);
        // Above the submenu: the help card opens over it.
        var textInfo = BuildTextInfo(root);
        // These blocks are added after the ones they have to cover: the information panel over the
        // help card, the web view's blocker over both, and the loading card over them all.
        var info = BuildInfoPanel(root, icons);
        var web = BuildWeb(root, w);

        var (card, caption) = LoadingCard.Build(root, "Loading", "Loading the place…", 0.86f);
        caption.Translate("place.loading");
        var loading = LoadingCard.Faded(card);
        var tmpImg = LoadingCard.HiddenImage(root, "TmpImage");

        // ---- behaviours ----
        var api = new GameObject(w, "PlaceMainApi").AddComponent<PlaceMainApi>();
        api.roundUIObj = round;
        api.bgImage = bgImage;
        api.textInfo = textInfo;
        help.OnClick.AddListener(api.ShowTextInfo);

        var submenuObject = new GameObject(w, "Submenu");
        var submenu = submenuObject.AddComponent<SubmenuApi>();
        submenu.submenuObj = Resources.Load(SubmenuEntryPath);
        submenu.submenuContainer = submenuContainer;
        submenu.submenuMainPanel = submenuPanel;
        submenu.titleText = titleText;
        submenu.webViewContainer = web.GameObject;

        var textInfoApi = submenuObject.AddComponent<SubmenuTextInfo>();
        textInfoApi.infoPanel = info.Panel;
        // This is the strip's moving content; the pager around it goes to scrollSnapObj.
        textInfoApi.infoImageContainer = info.Pages;
        textInfoApi.infoText = info.Text;
        textInfoApi.infoTitleText = info.Title;
        textInfoApi.selectionIconContainer = info.Dots;
        textInfoApi.unselectedIcon = icons.UnselectedDot;
        textInfoApi.scrollSnapObj = info.Pager;
        textInfoApi.scrollBarObj = info.Bar;
        // Index 1 is the information button and index 2, below, the video; a change to the order
        // of RoundButtons has to be carried over to both. Indices 0 and 3 get no listener in this
        // method beyond the press handler RoundButton adds.
        round[1].GetComponent<Button>()!.OnClick.AddListener(textInfoApi.ShowInfoPanel);
        info.Close.OnClick.AddListener(textInfoApi.HideInfoPanel);

        round[2].GetComponent<Button>()!.OnClick.AddListener(() => SceneFader.get().load(SceneNames.Video).go());

        // The history and the place-entry road share the page's controls group, which the road's error step shows.
        var backManager = controls.GameObject.AddComponent<BackSceneManager>();
        var road = controls.GameObject.AddComponent<BgImageAndSceneLoader>();
        road.loadingObj = loading;
        road.tmpImg = tmpImg;
        back.OnClick.AddListener(backManager.GoBack);
        // The key object is given the back button itself, so both ways out share the one GoBack
        // listener.
        new GameObject(w, "Keys").AddComponent<BackKey>().button = back;
        new GameObject(w, "SceneID").AddComponent<SceneID>().sceneIDNum = 0;
        // The 360 and walkthrough buttons download their bundles here, with the loading card over the page.
        RemoteScenes.RemoteSceneUi.Add(canvas);
        RemoteScenes.RemoteSceneUi.AddHousekeeping(w);
    }

    // ---------------------------------------------------------------- controls

    static Button PillButton(RectTransform parent, string name, string text, Vector2 size)
    {
        var b = DefaultControls.CreateButton(parent, name, text, size, ButtonStyle.Secondary, UiTheme.Dark);
        var image = b.GetComponent<Image>()!;
        image.Color = Glass;
        // Half the height rounds the ends fully: 44 gives 22, so the 132 wide button becomes a
        // pill and the 44 by 44 help button a circle.
        image.CornerRadius = size.Y / 2;
        // CreateButton puts its text in child 0, and this lookup depends on that order.
        var label = b.Transform.GetChild(0).GameObject.GetComponent<Label>()!;
        label.Color = Color.White;
        label.FontSize = 17;
        return b;
    }

    /// <summary>A round button: a hit area with a soft shadow (child 0), its caption (child 1) and its face (child 2).</summary>
    static GameObject RoundButton(RectTransform row, string name, string caption, Engine.Rendering.Sprite face, int slot)
    {
        // The hit area is invisible yet takes the pointer, so a click on the caption or between it
        // and the face counts too.
        var hit = DefaultControls.CreateImage(row, name, new Vector2(124, 136), Color.Clear);
        hit.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(slot * 124, 0), new Vector2(124, 136));
        hit.RaycastTarget = true;
        var shadow = DefaultControls.CreateImage(hit.RectTransform, "Shadow", new Vector2(76, 76), new Color(0, 0, 0, 0.35f), cornerRadius: 38);
        // The face is 84 wide, but its disc fills only 152 of 168 pixels, which is 76 units, the
        // shadow's size. The disc's centre lies 46 below the top and the shadow's 50, so 4 units
        // of shadow show under it.
        shadow.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(76, 76));
        shadow.RaycastTarget = false;
        var label = DefaultControls.CreateLabel(hit.RectTransform, "Caption", caption, 15, Color.White, TextAnchor.MiddleCenter);
        label.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 30));
        label.FontStyle = FontStyle.Bold;
        // The name Icon is the one passed to the press animation below, so the two must change
        // together. Being made last, the face draws over the shadow.
        var icon = DefaultControls.CreateImage(hit.RectTransform, "Icon", new Vector2(84, 84), Color.White, face);
        icon.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(84, 84));
        icon.RaycastTarget = false;
        var button = hit.GameObject.AddComponent<Button>();
        // A press dips the face and lets it spring back, whether or not the place has the content.
        hit.GameObject.AddComponent<Animator>().Controller = MenuAnimations.Press("Icon");
        button.OnClick.AddListener(hit.GameObject.AddComponent<UIRound>().PressBtn);
        // The tint works on the face's renderer colour, so a dimmed face stays dimmed.
        button.TargetGraphic = icon;
        button.Colors = ColorBlock.Default with { HighlightedColor = new Color(1, 0.93f, 0.82f), PressedColor = new Color(0.8f, 0.72f, 0.62f) };
        return hit.GameObject;
    }

    static GameObject BuildTextInfo(RectTransform root)
    {
        var card = DefaultControls.CreateImage(root, "textInfo", new Vector2(420, 250), new Color(0.06f, 0.08f, 0.14f, 0.97f), cornerRadius: 14);
        // Hangs from the top right corner: the help button ends at 24 + 44 = 68, so a start at 80
        // leaves 12 between them. The submenu starts at 96 and lies partly under this card.
        card.RectTransform.Place(Vector2.One, Vector2.One, new Vector2(-28, -80), new Vector2(420, 250));
        // Takes the pointer, so a click on the card does not reach the submenu entries behind it.
        card.RaycastTarget = true;
        var heading = DefaultControls.CreateLabel(card.RectTransform, "Heading", "<b>Exploring a place</b>", 20, Color.White, TextAnchor.MiddleLeft).Translate("place.help.title");
        heading.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(24, -58), new Vector2(-24, -16));
        var body = DefaultControls.CreateLabel(card.RectTransform, "Body",
            "<b>360° Tour</b> — stand inside the site and look around.\n<b>3D Walkthrough</b> — fly over it, then walk its paths.\n" +
            "<b>Video</b> — a short film of the place.\n<b>About</b> — its story and photographs.\n\nDimmed buttons: not available for this place yet.",
            15, new Color(0.88f, 0.9f, 0.93f), TextAnchor.UpperLeft).Translate("place.help.body");
        body.RectTransform.Stretch(24, 16, 24, 62);
        body.HorizontalOverflow = HorizontalWrapMode.Wrap;
        body.LineSpacing = 1.2f;
        card.GameObject.SetActive(false);
        return card.GameObject;
    }

    static (GameObject Panel, GameObject Container) BuildSubmenu(RectTransform root, bool legacy)
    {
        var panel = DefaultControls.CreateImage(root, "submenuMainPanel", new Vector2(340, 100), Glass, cornerRadius: 14);
        panel.RectTransform.Place(Vector2.One, Vector2.One, new Vector2(-28, -96), new Vector2(340, 100));
        panel.RaycastTarget = true;
        var column = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(18, 18, 16, 18);
        column.Spacing = 8;
        column.ChildControlWidth = true;
        column.ChildForceExpandWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandHeight = false;
        // The height follows the content, and the 100 given above is only a start. With three
        // entries, 16 + 18 of padding, 26 for the heading, 8 of spacing and 3 times 48 + 2 times 8
        // = 160 for the list make 228.
        panel.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var heading = DefaultControls.CreateLabel(panel.RectTransform, "Heading", legacy ? "LINKS" : "EXPLORE MORE", 14, Saffron, TextAnchor.MiddleLeft)
            .Translate(legacy ? "place.links" : "place.exploreMore");
        heading.FontStyle = FontStyle.Bold;
        heading.GameObject.AddComponent<LayoutElement>().PreferredHeight = 26;
        var container = DefaultControls.CreateElement(panel.RectTransform, "submenuContainer");
        var list = container.GameObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 8;
        list.ChildControlWidth = true;
        list.ChildForceExpandWidth = true;
        list.ChildControlHeight = true;
        list.ChildForceExpandHeight = false;
        return (panel.GameObject, container.GameObject);
    }

    /// <summary>One submenu entry: a button whose child 0 is its text.</summary>
    static void BuildSubmenuEntry(GameObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        // The list controls its children's width, so the 300 gives way to 340 - 2 times 18 = 304;
        // the height comes from the LayoutElement below.
        rt.SizeDelta = new Vector2(300, 48);
        var image = root.AddComponent<Image>();
        image.Color = new Color(1, 1, 1, 0.1f);
        image.CornerRadius = 10;
        image.RaycastTarget = true;
        root.AddComponent<LayoutElement>().PreferredHeight = 48;
        var button = root.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = ColorBlock.Default with { HighlightedColor = new Color(1.6f, 1.5f, 1.3f), PressedColor = new Color(0.7f, 0.7f, 0.7f) };
        // Added before the arrow, which keeps it child 0. Its right margin of 40 keeps long text
        // clear of the arrow.
        var text = DefaultControls.CreateLabel(rt, "Text", "", 17, Color.White, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(16, 0, 40, 0);
        var arrow = DefaultControls.CreateLabel(rt, "Arrow", "›", 24, Saffron, TextAnchor.MiddleRight);
        arrow.RectTransform.Stretch(0, 2, 16, 0);
    }

    // ---------------------------------------------------------------- information panel

    sealed record InfoParts(GameObject Panel, GameObject Pager, GameObject Pages, GameObject Dots, Label Title, Label Text, GameObject Bar, Button Close);

    /// <summary>
    /// Builds a dimmed blocker over the full window with a 1120 by 600 card on it. Nesting matters:
    /// the pager holds the photo strip, and the dots, arrows and description are the pager's later
    /// children, not the strip's, so they stay in place over the moving photos.
    /// </summary>
    static InfoParts BuildInfoPanel(RectTransform root, PlaceIcons icons)
    {
        var panel = DefaultControls.CreateImage(root, "infoPanel", Vector2.Zero, new Color(0.02f, 0.03f, 0.06f, 0.72f));
        panel.RectTransform.Stretch();
        panel.RaycastTarget = true;
        var card = DefaultControls.CreateImage(panel.RectTransform, "InfoCard", new Vector2(1120, 600), Night, cornerRadius: 16);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1120, 600));
        card.GameObject.AddComponent<RectMask2D>();

        // The photo strip covers the card; the description lies on its right side, inside the pager.
        var pager = DefaultControls.CreateImage(card.RectTransform, "ScrollSnap", Vector2.Zero, Night);
        pager.RectTransform.Stretch();
        pager.RaycastTarget = true;
        var scroll = pager.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = true;
        scroll.Vertical = false;
        // With inertia off the strip does not glide on after a drag, and unrestricted movement
        // neither stops nor springs back at the ends; where it comes to rest is left to the
        // SnapPager on the same object.
        scroll.Inertia = false;
        scroll.MovementType = MovementType.Unrestricted;
        var content = DefaultControls.CreateElement(pager.RectTransform, "infoImageContainer");
        // From -560 to 560 round the centre is 1120, the card's width, so content and page are
        // exactly one card wide. The figures are written out here and again for the page, so a new
        // card size means changing both.
        content.PlaceStretched(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(-560, 0), new Vector2(560, 0));
        scroll.Content = content;
        var page = DefaultControls.CreateElement(content, "Page");
        page.PlaceStretched(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(-560, 0), new Vector2(560, 0));
        // The page masks its own photo: AspectFill may make it wider than the page, and it would
        // then lie over a neighbour in the strip.
        page.GameObject.AddComponent<RectMask2D>();
        var photo = DefaultControls.CreateImage(page, "Photo", Vector2.Zero, Color.White, icons.Backdrop);
        photo.RectTransform.Stretch();
        photo.GameObject.AddComponent<AspectFill>();
        var snap = pager.GameObject.AddComponent<SnapPager>();

        // Width of the description, which leaves 1120 - 430 = 690 of the photo free. The dots are
        // centred in that part and the next arrow keeps 20 from its right edge, so all three
        // follow a change made here.
        const float side = 430;
        // The photo's visible part: left of the description.
        var dots = DefaultControls.CreateElement(pager.RectTransform, "selectionIconContainer");
        dots.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(0, -46), new Vector2(-side, -22));
        var row = dots.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 10;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        // One dot for the one page built here, shown as selected.
        var dot = DefaultControls.CreateImage(dots, "Dot", new Vector2(16, 16), Color.White, icons.SelectedDot);
        dot.RaycastTarget = false;
        snap.pageSelectionIcons = dots;
        snap.selectedPage = icons.SelectedDot;
        snap.unselectedPage = icons.UnselectedDot;

        var prev = RoundArrow(pager.RectTransform, "PrevButton", "‹");
        prev.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(52, 52));
        var next = RoundArrow(pager.RectTransform, "NextButton", "›");
        next.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-side - 20, 0), new Vector2(52, 52));
        snap.prevButton = prev.GameObject;
        snap.nextButton = next.GameObject;

        var sidePanel = DefaultControls.CreateImage(pager.RectTransform, "InfoTextPanel", Vector2.Zero, new Color(0.05f, 0.07f, 0.12f, 0.9f));
        sidePanel.RectTransform.PlaceStretched(new Vector2(1, 0), Vector2.One, new Vector2(-side, 0), Vector2.Zero);
        sidePanel.RaycastTarget = true;
        var kicker = DefaultControls.CreateLabel(sidePanel.RectTransform, "Kicker", "ABOUT THE PLACE", 13, Saffron, TextAnchor.LowerLeft).Translate("place.aboutPlace");
        kicker.FontStyle = FontStyle.Bold;
        // The right margin of 70 keeps the line clear of the close button, which reaches 18 + 40 =
        // 58 inwards. That button also ends 58 down, where the title starts, so the title can run
        // beneath it.
        kicker.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(30, -52), new Vector2(-70, -30));
        var title = DefaultControls.CreateLabel(sidePanel.RectTransform, "infoTitleText", "", 28, Color.White, TextAnchor.UpperLeft);
        title.FontStyle = FontStyle.Bold;
        title.HorizontalOverflow = HorizontalWrapMode.Wrap;
        title.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(30, -132), new Vector2(-30, -58));
        var close = RoundArrow(sidePanel.RectTransform, "CloseInfoButton", "×");
        close.RectTransform.Place(Vector2.One, Vector2.One, new Vector2(-18, -18), new Vector2(40, 40));

        var text = DefaultControls.CreateScrollView(sidePanel.RectTransform, "InfoScroll", Vector2.Zero, ScrollViewLayout.Vertical, true, false, UiTheme.Dark);
        text.GetComponent<RectTransform>()!.Stretch(18, 20, 14, 140);
        text.GetComponent<Image>()!.Color = Color.Clear;
        // ScrollViewLayout.Vertical supplies this group. Letting it set the children's height from
        // their wrapped text makes the content grow with a long description, which gives the view
        // something to scroll.
        var column = text.Content!.GameObject.GetComponent<VerticalLayoutGroup>()!;
        column.ChildControlWidth = true;
        column.ChildForceExpandWidth = true;
        column.ChildControlHeight = true;
        column.Padding = new RectOffset(12, 12, 0, 12);
        var body = DefaultControls.CreateLabel(text.Content!, "infoText", "", 17, new Color(0.88f, 0.9f, 0.93f), TextAnchor.UpperLeft);
        body.HorizontalOverflow = HorizontalWrapMode.Wrap;
        body.LineSpacing = 1.25f;
        text.VerticalScrollbarVisibility = ScrollbarVisibility.AutoHide;
        // This scroll view lies inside the pager's, so the component is given the outer one to
        // work with.
        var second = text.GameObject.AddComponent<SecondScrollRect>();
        second.OtherScrollRect = scroll;

        // Hidden once the parts are in place; Build wires the information button to ShowInfoPanel
        // and the cross to HideInfoPanel.
        panel.GameObject.SetActive(false);
        // Five of the eight values are plain GameObjects, so the compiler does not notice two of
        // them in the wrong order; check any change against InfoParts.
        return new InfoParts(panel.GameObject, pager.GameObject, content.GameObject, dots.GameObject, title, body,
            text.VerticalScrollbar!.GameObject, close);
    }

    /// <summary>
    /// Used for the arrows and the closing cross. It starts at 52 by 52 with a radius of 26, which
    /// makes a circle; callers place it and may give another size.
    /// </summary>
    static Button RoundArrow(RectTransform parent, string name, string glyph)
    {
        var b = DefaultControls.CreateButton(parent, name, glyph, new Vector2(52, 52), ButtonStyle.Secondary, UiTheme.Dark);
        var image = b.GetComponent<Image>()!;
        image.Color = new Color(0.05f, 0.07f, 0.12f, 0.72f);
        image.CornerRadius = 26;
        var label = b.Transform.GetChild(0).GameObject.GetComponent<Label>()!;
        label.FontSize = 30;
        label.Color = Color.White;
        label.RectTransform.Stretch(0, 4, 0, 0);
        return b;
    }

    // ---------------------------------------------------------------- web view

    static WebViewTest BuildWeb(RectTransform root, World w)
    {
        // The close object is a dim blocker under the web view with the close button in the strip above it.
        var blocker = DefaultControls.CreateImage(root, "WebCloseButton", Vector2.Zero, new Color(0.02f, 0.03f, 0.06f, 0.86f));
        blocker.RectTransform.Stretch();
        blocker.RaycastTarget = true;
        var caption = DefaultControls.CreateLabel(blocker.RectTransform, "Caption", "Loading the page…", 16, new Color(1, 1, 1, 0.7f), TextAnchor.MiddleCenter).Translate("place.pageLoading");
        caption.RectTransform.Stretch(40, 40, 40, 72);
        var close = PillButton(blocker.RectTransform, "CloseWebButton", "×   Close", new Vector2(132, 44)).Translate("place.closePage");
        // The button ends 14 + 44 = 58 below the top, inside the strip of 72 that the viewers
        // leave free.
        close.RectTransform.Place(Vector2.One, Vector2.One, new Vector2(-28, -14), new Vector2(132, 44));

        var container = new GameObject(w, "webViewContainer");
        var group = container.AddComponent<WebViewTest>();
        var viewer = Viewer(w, container, "WebView0", "help.html");
        var error = Viewer(w, container, "ErrorWebView", "offline.html");
        group.webviewObj = [viewer];
        group.errorWebObj = error;
        // The whole blocker is handed over, not just the button, because the dim, the caption and
        // the button have to come and go together.
        group.closeBtn = blocker.GameObject;
        close.OnClick.AddListener(group.HideWeb);
        // Starts hidden, since it covers the window and takes the pointer, which would leave the
        // page unusable.
        blocker.GameObject.SetActive(false);
        return group;
    }

    /// <summary>
    /// Makes one web view object under the parent. The margins keep 72 free at the top for the
    /// strip with the close button and 40 at the sides; the blocker's caption uses the same
    /// figures, so change them together.
    /// </summary>
    static GameObject Viewer(World w, GameObject parent, string name, string url)
    {
        var go = new GameObject(w, name);
        go.Transform.SetParent(parent.Transform, false);
        var v = go.AddComponent<SampleWebView>();
        v.Url = url;
        v.marginLeft = 40;
        v.marginRight = 40;
        v.marginTop = 72;
        v.marginBottom = 32;
        return go;
    }
}
