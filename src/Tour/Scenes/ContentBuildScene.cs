/*
 * Lays out two cards on one canvas and wires them to the components that use them. The larger card
 * carries the build's step, bar, time left, failure text and Quit button; the smaller one carries
 * the bar for opening the start scene and begins hidden. A single object at the end holds both a
 * LevelLoader and a ContentBuildScreen. The screen gets the build card's widgets and a reference
 * to the loader, while the loader gets both cards and the opening bar, so the widgets have to
 * exist before that wiring.
 */
using System.Numerics;
using HeritageTour.Catalogue;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;
using HeritageTour.Localisation;
using HeritageTour.Navigation;

namespace HeritageTour.Scenes;

/// <summary>
/// The window's first screen while the app builds its demo content: what is being made, a bar over the
/// whole build and the time left; then a short "Opening the tour" bar while the start scene loads.
/// </summary>
public static class ContentBuildScene
{
    static readonly Color Night = Color.FromBytes(9, 14, 28);
    static readonly Color Saffron = Color.FromBytes(233, 150, 42);

    public static void Build(Scene scene)
    {
        var w = World.Current;
        DefaultControls.CreateEventSystem(w);
        var camera = new GameObject(w, "Main Camera") { Tag = "MainCamera" }.AddComponent<Engine.Rendering.Camera>();
        camera.BackgroundColor = Night;
        var canvas = DefaultControls.CreateCanvas(w, "Canvas");
        canvas.GameObject.AddComponent<MenuUi.RoomyScaler>();
        var root = canvas.RectTransform;
        var theme = UiTheme.Dark;

        var card = DefaultControls.CreateImage(root, "BuildCard", new Vector2(680, 340), new Color(0.07f, 0.09f, 0.16f, 0.96f), cornerRadius: 18);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680, 340));
        var c = card.RectTransform;
        var brand = DefaultControls.CreateLabel(c, "Brand", "<b>Heritage</b>Tour", 22, Saffron, TextAnchor.MiddleLeft);
        // Anchored to the card's top edge with 40 units of margin each side: 680 - 80 leaves 600
        // wide, and -60 to -24 makes a strip 36 high. The title and note continue downwards from
        // -62 and -112, so a taller strip means moving those below it.
        brand.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(40, -60), new Vector2(-40, -24));
        var title = DefaultControls.CreateLabel(c, "BuildTitle", "<b>Preparing the demo tour</b>", 28, Color.White, TextAnchor.MiddleLeft).Translate("build.title");
        title.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(40, -104), new Vector2(-40, -62));
        var note = DefaultControls.CreateLabel(c, "BuildNote",
            "The first start makes the pictures, panoramas, videos and pages of the demo content. This happens once; later starts open at once.",
            16, Color.FromBytes(200, 207, 218), TextAnchor.UpperLeft).Translate("build.note");
        note.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(40, -166), new Vector2(-40, -112));
        note.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var step = DefaultControls.CreateLabel(c, "BuildStep", "Starting…", 17, Color.White, TextAnchor.MiddleLeft);
        step.RectTransform.PlaceStretched(new Vector2(0, 0), new Vector2(1, 0), new Vector2(40, 118), new Vector2(-40, 146));
        var bar = DefaultControls.CreateSlider(c, "BuildBar", 0, 1, 0, new Vector2(600, 18), theme);
        // The offsets give the same size as the slider was created with: 680 - 80 = 600 wide and
        // 106 - 88 = 18 high. Change both together.
        bar.RectTransform.PlaceStretched(new Vector2(0, 0), new Vector2(1, 0), new Vector2(40, 88), new Vector2(-40, 106));
        // The bar only displays progress, so it takes no input, and its handle is hidden if it has
        // one.
        bar.Transition = SelectableTransition.None;
        bar.Interactable = false;
        if (bar.HandleRect != null) bar.HandleRect.GameObject.SetActive(false);
        var time = DefaultControls.CreateLabel(c, "BuildTimeLeft", "", 15, Color.FromBytes(170, 180, 194), TextAnchor.MiddleLeft);
        // The right inset of 200 keeps this line clear of the Quit button, which reaches 36 + 120
        // = 156 units in from the right edge and overlaps this row in height. The failure text
        // below uses 180 for the same reason, leaving a gap of 24.
        time.RectTransform.PlaceStretched(new Vector2(0, 0), new Vector2(1, 0), new Vector2(40, 52), new Vector2(-200, 78));
        var failure = DefaultControls.CreateLabel(c, "BuildFailure", "", 15, Color.FromBytes(255, 150, 140), TextAnchor.UpperLeft);
        failure.RectTransform.PlaceStretched(new Vector2(0, 0), new Vector2(1, 0), new Vector2(40, 20), new Vector2(-180, 50));
        failure.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var quit = DefaultControls.CreateButton(c, "QuitButton", "Quit", new Vector2(120, 42), ButtonStyle.Secondary, theme).Translate("common.quit");
        quit.RectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-36, 22), new Vector2(120, 42));
        // The click only sets a flag on the world captured when the scene was built; it does not
        // stop any work itself.
        quit.OnClick.AddListener(() => w.QuitRequested = true);

        // When the build is done the start scene loads behind this bar.
        var opening = DefaultControls.CreateImage(root, "OpeningScreen", new Vector2(420, 110), new Color(0.07f, 0.09f, 0.16f, 0.98f), cornerRadius: 18);
        // Centred on the same point as the build card and smaller than it, so the two would
        // overlap if both were active.
        opening.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 110));
        var openingText = DefaultControls.CreateLabel(opening.RectTransform, "OpeningText", "<b>Opening the tour</b>", 20, Color.White, TextAnchor.MiddleLeft).Translate("build.opening");
        openingText.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(28, -52), new Vector2(-110, -14));
        var percent = DefaultControls.CreateLabel(opening.RectTransform, "OpeningPercent", "0%", 20, Saffron, TextAnchor.MiddleRight);
        // Starts 110 units from the right edge, exactly where the opening text ends, so the two
        // share a row without overlapping.
        percent.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(-110, -52), new Vector2(-28, -14));
        var openingBar = DefaultControls.CreateSlider(opening.RectTransform, "OpeningBar", 0, 1, 0, new Vector2(364, 14), theme);
        openingBar.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), new Vector2(28, 28), new Vector2(-28, 42));
        openingBar.Transition = SelectableTransition.None;
        openingBar.Interactable = false;
        if (openingBar.HandleRect != null) openingBar.HandleRect.GameObject.SetActive(false);
        // Only the card is switched off; its children go with it, so activating this one object
        // brings back the text, percentage and bar together.
        opening.GameObject.SetActive(false);

        var go = new GameObject(w, "ContentBuild");
        var loader = go.AddComponent<LevelLoader>();
        // The loader receives whole cards here, so showing or hiding either one affects everything
        // on it.
        loader.loadingScreen = opening.GameObject;
        loader.otherCanvas = card.GameObject;
        // This is the opening card's bar; the build card's bar goes to the screen component below.
        // Both run from 0 to 1, so swapping them would compile and show progress on the wrong
        // card.
        loader.slider = openingBar;
        loader.progressText = percent;
        // These fields are filled after the component is added, so code in its Awake, which runs
        // at creation, would still find them unset.
        var screen = go.AddComponent<ContentBuildScreen>();
        screen.stepText = step;
        screen.bar = bar;
        screen.timeText = time;
        screen.failureText = failure;
        screen.quitButton = quit.GameObject;
        screen.levelLoader = loader;
    }
}
