/*
 * Assembles a demonstration scene in the current world from one call to Build. BuildWorld comes
 * first, because it returns the camera rig and the panorama material that the overlay's controls
 * later act on. The remaining Build methods each hang one block of the interface on the canvas,
 * apart from BuildSign, which makes a canvas of its own in the world. Nothing here runs per frame:
 * the behaviour lives in the listeners attached while building, which capture the rig, the
 * material or a label, and in the components added to the objects. The class itself holds only
 * fixed texts, tints and positions, so what changes at run time belongs to the objects of that
 * build.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;
using HeritageTour.Localisation;
using HeritageTour.MenuUi;

namespace HeritageTour;

/// <summary>
/// A scene that shows every interface control over a textured panorama sphere; screenshot tests open it.
/// The camera sits inside the panorama looking along +z at a lit box ringed by a line, with a world-space
/// sign beside it. The overlay, laid out for 1280x720 and anchored to the window's edges so it holds at
/// other sizes, has a header with a rich-text title and the VR switch, a controls panel on the left, a
/// gallery on the right, a place card with Devanagari text at the bottom, a faded hint and a panel an
/// animator slides in from the top.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>The gallery's captions, one per postcard.</summary>
    public static readonly string[] Places =
    [
        "Temple Square", "Hilltop Stupa", "River Ghat", "Old Palace", "Pagoda Court", "Lake Shore",
        "Monastery", "Tea Terraces", "Jungle Camp", "Glacier View", "Prayer Wheels", "Stone Spout",
        "Rice Valley", "Cliff Shrine", "Bazaar Lane", "Bamboo Bridge", "Royal Garden", "Sunrise Point",
        "Forest Trail", "Snow Pass", "Lotus Pond", "Clock Tower", "Mountain Hut", "Festival Yard",
    ];

    /// <summary>The light settings of the dropdown and the tint each gives the panorama; the first is the untinted default.</summary>
    public static readonly (string Name, Color Tint)[] LightOptions =
    [
        ("Midday", Color.White),
        ("Morning", new Color(1f, 0.92f, 0.82f)),
        ("Dusk", new Color(1f, 0.66f, 0.5f)),
        ("Night", new Color(0.32f, 0.38f, 0.6f)),
    ];

    public const string DevanagariText = "लुम्बिनी";
    /// <summary>
    /// Repeats the word of DevanagariText after its Latin spelling, to put two scripts on one line.
    /// The two literals are independent, so a change of the word has to be made in both.
    /// </summary>
    public const string MixedText = "Lumbini लुम्बिनी";

    /// <summary>Where the camera looks from, and the box and sign it looks at.</summary>
    public static readonly Vector3 BoxPosition = new(0.8f, -0.4f, 6f);
    /// <summary>
    /// Seen from the origin, where the camera starts, the sign is about 9.5° to the left (1.0
    /// across at 6 ahead) and the box about 7.6° to the right (0.8 at 6), so both stay in view at
    /// the slider's narrowest field of 40°.
    /// </summary>
    public static readonly Vector3 SignPosition = new(-1.0f, 0.3f, 6f);

    /// <summary>The animated panel's anchored positions (anchored at the top centre, pivot at its top).</summary>
    public static readonly Vector2 PanelShown = new(0, -144), PanelHidden = new(0, 170);

    /// <summary>
    /// Fills World.Current, so that must already be the world the showcase belongs to. The order
    /// follows the data: the controls need the rig and the sphere's material, the gallery needs
    /// that material's texture, and the animated panel needs the button that BuildControls returns.
    /// </summary>
    public static void Build(Scene scene)
    {
        var w = World.Current;
        var theme = UiTheme.Dark;

        var (rig, sphere) = BuildWorld(w);
        DefaultControls.CreateEventSystem(w);
        InterfaceLanguages.AddTable(w);
        new GameObject(w, "VrSupport").AddComponent<VrViewerSupport>();

        var canvas = DefaultControls.CreateCanvas(w, "ShowcaseCanvas");
        var root = canvas.RectTransform;
        BuildHeader(root, theme);
        var panelButton = BuildControls(root, theme, rig, sphere);
        // Passes on the texture the sphere already wears. Calling ShowcasePictures.Panorama again
        // would shade another 2048x1024 pixels, 8 MB of bytes, for the same picture.
        BuildGallery(root, theme, sphere.MainTexture!);
        BuildPlaceCard(root, theme);
        BuildFadedHint(root, theme);
        BuildAnimatedPanel(root, theme, panelButton);
        BuildSign(w, theme);
    }

    // ---------------------------------------------------------------- 3D

    static (ShowcaseCameraRig Rig, Material Sphere) BuildWorld(World w)
    {
        // Neither the camera nor the panorama sphere is given a position, so both stay at the
        // origin and the picture is seen from its centre. Moving one without the other would make
        // the horizon and the compass grid look bent.
        var camGo = new GameObject(w, "Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        // This 60 is written again as the slider's starting value and as the text beside it in
        // BuildControls; the three must agree, because the slider's listener runs only when the
        // value changes.
        cam.FieldOfView = 60;
        cam.NearClipPlane = 0.1f;
        // Has to reach past the panorama sphere, which is built with a size of 50, or the
        // background colour would show in its place.
        cam.FarClipPlane = 200;
        cam.BackgroundColor = new Color(0.1f, 0.12f, 0.16f);
        var rig = camGo.AddComponent<ShowcaseCameraRig>();

        var pano = new GameObject(w, "Panorama");
        pano.AddComponent<MeshFilter>().Mesh = MeshFactory.InsideSphere(50f, 96, 48);
        // Unlit, so the sun below shades the box but leaves the painted sky as it is. The light
        // dropdown changes the panorama through this material's colour, which is why the material
        // is returned to Build.
        var sphere = new Material(ShaderKind.Unlit) { Name = "panorama", MainTexture = ShowcasePictures.Panorama() };
        pano.AddComponent<MeshRenderer>().SharedMaterial = sphere;

        var sun = new GameObject(w, "Sun");
        sun.Transform.Rotation = MathUtil.Euler(45, 30, 0);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.9f);

        var box = new GameObject(w, "ShowcaseBox");
        box.Transform.Position = BoxPosition;
        box.Transform.Rotation = MathUtil.Euler(0, 35, 0);
        box.AddComponent<MeshFilter>().Mesh = MeshFactory.Box(1f);
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.SimpleLit) { Name = "terracotta", Color = new Color(0.84f, 0.47f, 0.33f) };

        // A gold ring on the ground around the box, like a hotspot marker.
        var ringGo = new GameObject(w, "RouteRing");
        var ring = ringGo.AddComponent<LineRenderer>();
        const int n = 72;
        var pts = new Vector3[n];
        // The box is 1 unit high and centred on BoxPosition, so half a unit lower is the level of
        // its underside: -0.4 - 0.5 = -0.9.
        var centre = new Vector3(BoxPosition.X, BoxPosition.Y - 0.5f, BoxPosition.Z);
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            // A radius of 1.15 keeps the ring clear of the box however it is turned, since the
            // corners of a 1x1 base reach only about 0.71 from the centre.
            pts[i] = centre + new Vector3(MathF.Cos(a) * 1.15f, 0, MathF.Sin(a) * 1.15f);
        }
        ring.SetPositions(pts);
        // The 72 points are 5° apart and stop at 355°, so the closing segment back to the first
        // point comes from Loop. Repeating the first point in the array would add a segment of no
        // length.
        ring.Loop = true;
        ring.StartWidth = ring.EndWidth = 0.05f;
        ring.StartColor = ring.EndColor = new Color(1f, 0.8f, 0.3f);
        Scenes.ShowcaseStupa.Add(w);
        return (rig, sphere);
    }

    static void BuildSign(World w, UiTheme theme)
    {
        // The sign is turned towards the origin, the camera's starting place. If the camera is
        // ever placed elsewhere, this viewer position must follow it.
        var sign = DefaultControls.CreateWorldCanvas(w, "WorldLabel", new Vector2(200, 68), 1.5f, SignPosition,
            DefaultControls.FacingViewer(SignPosition, Vector3.Zero));
        var rt = sign.RectTransform;
        var plate = DefaultControls.CreatePanel(rt, "Plate", theme);
        plate.CornerRadius = 14;
        var accent = DefaultControls.CreateImage(plate.RectTransform, "Accent", Vector2.Zero, theme.Accent, cornerRadius: 3);
        // The bar runs from 10 to 16 across the plate, and both labels start at 26, which leaves a
        // gap of 10 beside it.
        accent.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(0, 1), new Vector2(10, 12), new Vector2(16, -12));
        var title = DefaultControls.CreateLabel(plate.RectTransform, "WorldTitle", "<b>Viewpoint</b>", 22, theme.Text, TextAnchor.UpperLeft, theme).Translate("showcase.viewpoint");
        title.RectTransform.Stretch(26, 30, 8, 6);
        var body = DefaultControls.CreateLabel(plate.RectTransform, "WorldBody", "a world-space canvas", 15, theme.MutedText, TextAnchor.LowerLeft, theme).Translate("showcase.worldCanvas");
        body.RectTransform.Stretch(26, 8, 8, 36);
    }

    // ---------------------------------------------------------------- overlay

    static void BuildHeader(RectTransform root, UiTheme theme)
    {
        // The window's top-right corner is left free for the renderer's own VR badge.
        var header = DefaultControls.CreatePanel(root, "Header", theme);
        // The header covers 16 to 72 below the top edge. The side panels begin at 88, which keeps
        // the same margin of 16, so a taller header means moving their top offsets as well.
        header.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(16, -72), new Vector2(-128, -16));
        var title = DefaultControls.CreateLabel(header.RectTransform, "TitleLabel",
            "<b>Heritage Tour</b>  <color=#E9A23B>◆</color>  <i>interface showcase</i>   <size=67%><color=#A0ABB8>every control on one screen</color></size>",
            24, theme.Text, TextAnchor.MiddleLeft, theme).Translate("showcase.title");
        // The 290 kept free on the right holds the two controls placed below: the VR button covers
        // 8 to 136 from the header's right edge and the language dropdown 146 to 286. A wider
        // control needs a larger value here.
        title.RectTransform.Stretch(20, 0, 290, 0);
        title.HorizontalOverflow = HorizontalWrapMode.Overflow;

        var vr = DefaultControls.CreateButton(header.RectTransform, "VrButton", "VR view", new Vector2(128, 40), ButtonStyle.Secondary, theme);
        vr.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(128, 40));
        var world = root.GameObject.World;
        // The viewer is looked up at the click and not while building, so the service is created
        // by the first press if the world has none yet.
        vr.OnClick.AddListener(() => world.GetOrAddService<VrViewer>().Toggle());
        var caption = vr.GameObject.AddComponent<VrModeCaption>();
        caption.Label = vr.GetComponentInChildren<Label>();
        caption.OffKey = "tour.vr";
        caption.OnKey = "showcase.exitVr";

        // Opened on its own, the showcase reloads itself after a language choice rather than the menu.
        var language = InterfaceLanguages.CreateDropdown(header.RectTransform, InterfaceLanguages.DropdownName, new Vector2(140, 40), theme, SceneNames.Showcase);
        language.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-146, 0), new Vector2(140, 40));
    }

    static Button BuildControls(RectTransform root, UiTheme theme, ShowcaseCameraRig rig, Material sphere)
    {
        var panel = DefaultControls.CreatePanel(root, "ControlsPanel", theme);
        // The panel is 300 wide and, in a window 720 high, 616 tall. With padding and spacing the
        // nine rows end 504 below its top, and the tip at the foot starts at 554, so there are 50
        // units to spare before a new or taller row runs into the tip.
        panel.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(0, 1), new Vector2(16, 16), new Vector2(316, -88));
        var list = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        list.Padding = new RectOffset(18, 18, 16, 16);
        list.Spacing = 14;
        // Each row keeps the height passed to Row; with height control on, the list would size the
        // rows itself and the offsets inside them would no longer fit.
        list.ChildControlHeight = false;
        list.ChildForceExpandHeight = false;
        var p = panel.RectTransform;

        Row(p, "ControlsTitle", 28, r => DefaultControls.CreateLabel(r, "ControlsTitleLabel", "<b>Controls</b>", 20, theme.Text, TextAnchor.MiddleLeft, theme).Translate("showcase.controls").RectTransform.Stretch());

        // Assigned inside the row's callback, which Row runs before it returns, so the button
        // exists by the time this method hands it back.
        Button? show = null;
        Row(p, "ButtonRow", 44, r =>
        {
            show = DefaultControls.CreateButton(r, "PanelButton", "Show panel", null, ButtonStyle.Primary, theme).Translate("showcase.showPanel");
            show.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(0.56f, 1), Vector2.Zero, new Vector2(-5, 0));
            var locked = DefaultControls.CreateButton(r, "DisabledButton", "Locked", null, ButtonStyle.Secondary, theme).Translate("showcase.locked");
            locked.RectTransform.PlaceStretched(new Vector2(0.56f, 0), Vector2.One, new Vector2(5, 0), Vector2.Zero);
            locked.Interactable = false;
            locked.GetComponentInChildren<Label>()!.Color = theme.MutedText;
        });

        Row(p, "ToggleRow", 30, r =>
        {
            var toggle = DefaultControls.CreateToggle(r, "TurnToggle", "Turn the camera slowly", false, null, theme);
            toggle.GetComponentInChildren<Label>()!.Translate("showcase.turn");
            toggle.RectTransform.Stretch();
            toggle.OnValueChanged.AddListener(on => rig.Turning = on);
        });

        Row(p, "FovRow", 52, r =>
        {
            Caption(r, "FovCaption", "Field of view", theme).Translate("showcase.fov");
            // The caption and the value cover the same strip along the top of the row and are kept
            // apart only by their left and right alignment. The heading row below uses the same
            // arrangement.
            var value = Caption(r, "FovValue", "60°", theme);
            value.Alignment = TextAnchor.MiddleRight;
            value.Color = theme.Text;
            var slider = DefaultControls.CreateSlider(r, "FovSlider", 40, 90, 60, null, theme);
            slider.WholeNumbers = true;
            slider.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 24));
            var cam = rig.GetComponent<Camera>()!;
            // The camera is fetched once from the rig's own object and captured, so the rig and
            // the Camera must stay on the same GameObject. Whole numbers on the slider keep the
            // text equal to the value applied.
            slider.OnValueChanged.AddListener(v => { cam.FieldOfView = v; value.Text = $"{v:0}°"; });
        });

        Row(p, "HeadingRow", 42, r =>
        {
            Caption(r, "HeadingCaption", "Heading", theme).Translate("showcase.heading");
            var value = Caption(r, "HeadingValue", "0° N", theme);
            value.Alignment = TextAnchor.MiddleRight;
            value.Color = theme.Text;
            var bar = DefaultControls.CreateScrollbar(r, "HeadingBar", ScrollbarDirection.LeftToRight, null, theme);
            bar.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), new Vector2(0, 2), new Vector2(0, 14));
            bar.Size = 0.12f;
            // No listener is attached to the bar here; the rig receives both controls and is the
            // link between them and the camera. The starting text 0° N matches a camera looking
            // along +z, where the panorama has its N block.
            rig.HeadingLabel = value;
            rig.HeadingBar = bar;
        });

        // Declared ahead of the light row because its listener captures the variable, while the
        // label is only made in the row after it. The null check in the listener covers a change
        // that arrives before then.
        Label? chosen = null;
        Row(p, "LightRow", 64, r =>
        {
            Caption(r, "LightCaption", "Light", theme).Translate("showcase.light");
            var dropdown = DefaultControls.CreateDropdown(r, "OptionsDropdown", LightOptions.Select(o => o.Name), null, theme);
            dropdown.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 40));
            dropdown.OnValueChanged.AddListener(i =>
            {
                // The dropdown's entries are made from LightOptions in order, so its index selects
                // the matching tint and a new option needs only a new entry in that table. Only
                // the panorama is tinted; the sun and the box keep their colours.
                sphere.Color = LightOptions[i].Tint;
                if (chosen != null) chosen.Text = $"Light: {LightOptions[i].Name}";
            });
        });
        Row(p, "DropdownValueRow", 22, r =>
        {
            chosen = Caption(r, "DropdownValueLabel", $"Light: {LightOptions[0].Name}", theme);
            chosen.RectTransform.Stretch();
            chosen.Color = theme.Text;
        });

        Row(p, "ProgressRow", 34, r =>
        {
            var caption = Caption(r, "ProgressCaption", "Downloading panorama… 0%", theme);
            var track = DefaultControls.CreateImage(r, "ProgressTrack", Vector2.Zero, theme.Track, cornerRadius: 4);
            track.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 8));
            var fill = DefaultControls.CreateImage(track.RectTransform, "ProgressFill", Vector2.Zero, theme.Accent, cornerRadius: 4);
            fill.RectTransform.Stretch();
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillOrigin = 0;
            fill.FillAmount = 0;
            // The bar is only a demonstration and measures no real download: the panorama has
            // already been made in code by BuildWorld. The cycle drives the fill, and this one is
            // also given a caption and a format whose {0} takes the percentage.
            var cycle = fill.GameObject.AddComponent<FillCycle>();
            cycle.Target = fill;
            cycle.Period = 6f;
            cycle.Caption = caption;
            cycle.Format = "Downloading panorama… {0}%";
            cycle.FormatKey = "showcase.downloading";
        });

        Row(p, "DwellRow", 60, r =>
        {
            var ring = r.GameObject.World.GetOrAddService<UiSprites>().Ring;
            var track = DefaultControls.CreateImage(r, "DwellTrack", Vector2.Zero, theme.Track, ring);
            track.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(56, 56));
            var dwell = DefaultControls.CreateImage(track.RectTransform, "DwellRing", Vector2.Zero, theme.Accent, ring);
            dwell.RectTransform.Stretch();
            dwell.Type = ImageType.Filled;
            dwell.FillMethod = FillMethod.Radial360;
            dwell.FillOrigin = 2;
            dwell.FillClockwise = true;
            var cycle = dwell.GameObject.AddComponent<FillCycle>();
            cycle.Target = dwell;
            cycle.Period = 2f;
            var title = DefaultControls.CreateLabel(r, "DwellTitle", "Dwell to select", 18, theme.Text, TextAnchor.LowerLeft, theme).Translate("showcase.dwell");
            // The ring is 56 wide at the row's left edge, so text starting at 70 leaves a gap of
            // 14. The two labels split the row at half its height.
            title.RectTransform.PlaceStretched(new Vector2(0, 0.5f), Vector2.One, new Vector2(70, 2), Vector2.Zero);
            var hint = DefaultControls.CreateLabel(r, "DwellHint", "Hold your gaze to open", 16, theme.MutedText, TextAnchor.UpperLeft, theme).Translate("showcase.dwellHint");
            hint.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0.5f), new Vector2(70, 0), new Vector2(0, -2));
        });

        // A footer outside the list's layout, pinned to the panel's bottom edge.
        var tip = DefaultControls.CreateLabel(p, "ControlsTip", "Press <b>V</b> for the VR view, or drag the heading bar to look around.",
            theme.SmallFontSize, theme.MutedText, TextAnchor.LowerLeft, theme).Translate("showcase.tip");
        // Without this the vertical list would treat the tip as a tenth row and move it up beneath
        // the dwell row, overriding the placement on the next line.
        tip.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        tip.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), new Vector2(18, 16), new Vector2(-18, 62));
        return show!;
    }

    /// <summary>A full-width row of a fixed height in a vertical list.</summary>
    static RectTransform Row(RectTransform list, string name, float height, Action<RectTransform> fill)
    {
        // The width is left at 0 because the list supplies it; only the height counts here. The
        // callback then fills the row with children anchored to the row's own edges.
        var row = DefaultControls.CreateElement(list, name, new Vector2(0, height));
        row.AnchorMin = new Vector2(0, 1);
        row.AnchorMax = new Vector2(0, 1);
        row.Pivot = new Vector2(0, 1);
        fill(row);
        return row;
    }

    /// <summary>A small muted caption along the top of a row.</summary>
    static Label Caption(RectTransform row, string name, string text, UiTheme theme)
    {
        var label = DefaultControls.CreateLabel(row, name, text, theme.SmallFontSize, theme.MutedText, TextAnchor.MiddleLeft, theme);
        // Takes the top 22 units of the row, so whatever else a row holds must fit in the rest:
        // the light row's 64 leave 42 for a dropdown 40 high.
        label.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(0, -22), Vector2.Zero);
        return label;
    }

    static void BuildGallery(RectTransform root, UiTheme theme, Texture panorama)
    {
        var panel = DefaultControls.CreatePanel(root, "GalleryPanel", theme);
        var p = panel.RectTransform;
        p.PlaceStretched(new Vector2(1, 0), Vector2.One, new Vector2(-336, 16), new Vector2(-16, -88));

        var title = DefaultControls.CreateLabel(p, "GalleryTitle", "<b>Gallery</b>", 20, theme.Text, TextAnchor.MiddleLeft, theme).Translate("showcase.gallery");
        title.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(18, -46), new Vector2(-18, -16));
        // Starts as the number of places, 24, and is replaced by a place's name when its card is
        // clicked. It shares the title's strip, aligned to the opposite side.
        var picked = DefaultControls.CreateLabel(p, "GallerySelection", $"{Places.Length} places", theme.SmallFontSize, theme.MutedText, TextAnchor.MiddleRight, theme);
        picked.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(18, -46), new Vector2(-18, -16));

        var scroll = DefaultControls.CreateScrollView(p, "ThumbScroll", Vector2.Zero, ScrollViewLayout.Grid, theme: theme);
        ((RectTransform)scroll.Transform).PlaceStretched(Vector2.Zero, Vector2.One, new Vector2(12, 112), new Vector2(-12, -54));
        var grid = scroll.Content!;
        grid.GameObject.Name = "ThumbGrid";
        var layout = grid.GetComponent<GridLayoutGroup>()!;
        // Two columns take 129 + 8 + 129 = 266 of the 296 units the scroll view is wide. The 24
        // cards make 12 rows, 1336 units high with their gaps, against about 450 visible at a
        // window height of 720, so the grid scrolls.
        layout.CellSize = new Vector2(129, 104);
        layout.Spacing = new Vector2(8, 8);
        layout.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.ConstraintCount = 2;
        for (int i = 0; i < Places.Length; i++)
        {
            // A variable of its own for each pass, so that each click listener keeps its own name.
            // Reading Places[i] in the listener would use the loop's shared counter, which stands
            // at Places.Length after the loop, past the last entry.
            var name = Places[i];
            var card = DefaultControls.CreateImage(grid, $"Card{i + 1:00}", new Vector2(129, 104), theme.Surface, cornerRadius: 8);
            card.RaycastTarget = true;
            var button = card.GameObject.AddComponent<Button>();
            button.Colors = theme.Tints;
            button.OnClick.AddListener(() => picked.Text = name);
            // Postcard seeds its random numbers from the index, so a place gets the same picture
            // on each run, which screenshot comparisons rely on. Reordering Places therefore
            // changes which picture goes with which name.
            var pic = DefaultControls.CreateImage(card.RectTransform, "Picture", Vector2.Zero, Color.White,
                new Sprite(ShowcasePictures.Postcard(i), name), 6);
            // The picture ends 77 below the top of the 104-high card, which is 27 above its bottom
            // edge, just where the caption's strip begins.
            pic.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(5, -77), new Vector2(-5, -5));
            var caption = DefaultControls.CreateLabel(card.RectTransform, "Caption", name, 15, theme.Text, TextAnchor.MiddleCenter, theme);
            caption.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), new Vector2(4, 3), new Vector2(-4, 27));
        }

        var imagesCaption = DefaultControls.CreateLabel(p, "ImagesCaption", "Images and raw images", theme.SmallFontSize, theme.MutedText, TextAnchor.MiddleLeft, theme).Translate("showcase.images");
        imagesCaption.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), new Vector2(18, 80), new Vector2(-18, 102));

        var strip = DefaultControls.CreateElement(p, "ImageStrip");
        strip.PlaceStretched(Vector2.Zero, new Vector2(1, 0), new Vector2(18, 18), new Vector2(-18, 74));
        var tiles = strip.GameObject.AddComponent<HorizontalLayoutGroup>();
        tiles.Spacing = 9;
        // Control and forced expansion are off in both directions, so the tiles keep their 50x50
        // size and are only set side by side.
        tiles.ChildControlWidth = false;
        tiles.ChildForceExpandWidth = false;
        tiles.ChildControlHeight = false;
        tiles.ChildForceExpandHeight = false;
        tiles.ChildAlignment = TextAnchor.MiddleLeft;
        var tile = new Vector2(50, 50);
        DefaultControls.CreateImage(strip, "PlainImage", tile, Color.FromBytes(79, 179, 191));
        DefaultControls.CreateImage(strip, "RoundedImage", tile, Color.FromBytes(199, 84, 80), cornerRadius: 12);
        DefaultControls.CreateImage(strip, "SpriteImage", tile, Color.White, new Sprite(ShowcasePictures.Emblem(), "emblem"));
        var frame = DefaultControls.CreateImage(strip, "AspectFrame", tile, theme.Track, cornerRadius: 6);
        var aspect = DefaultControls.CreateImage(frame.RectTransform, "AspectImage", Vector2.Zero, Color.White, new Sprite(panorama, "panorama"));
        aspect.RectTransform.Stretch(3, 3, 3, 3);
        // The panorama is twice as wide as it is high, so in the square of 44 inside the frame it
        // is shown 44 by 22 and the frame's colour remains visible above and below.
        aspect.PreserveAspect = true;
        var raw = DefaultControls.CreateRawImage(strip, "RawPicture", tile, ShowcasePictures.Postcard(5, 100, 100));
        // Shows only the middle of the picture: a tenth is cut from each side, leaving 80x80 of
        // its 100x100 pixels.
        raw.UvRect = new Rect(0.1f, 0.1f, 0.8f, 0.8f);
    }

    static void BuildPlaceCard(RectTransform root, UiTheme theme)
    {
        var card = DefaultControls.CreatePanel(root, "PlaceCard", theme);
        card.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(420, 154));
        var c = card.RectTransform;
        var deva = DefaultControls.CreateLabel(c, "DevanagariLabel", DevanagariText, 56, theme.Text, TextAnchor.MiddleCenter, theme);
        // The three lines are stacked by hand in the 154-high card: this one from 8 to 86 below
        // the top, the mixed line from 86 to 122 and the note from 124 to 146. A change to one
        // strip has to be balanced in the others.
        deva.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(20, -86), new Vector2(-20, -8));
        deva.HorizontalOverflow = HorizontalWrapMode.Overflow;
        deva.GameObject.AddComponent<Behaviours.DevanagariTestLabel>();
        var mixed = DefaultControls.CreateLabel(c, "MixedLabel", MixedText, 24, theme.Accent, TextAnchor.MiddleCenter, theme);
        mixed.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(20, -122), new Vector2(-20, -86));
        var note = DefaultControls.CreateLabel(c, "PlaceCaption", "Birthplace of the Buddha · World Heritage Site", theme.SmallFontSize, theme.MutedText, TextAnchor.MiddleCenter, theme).Translate("showcase.placeCaption");
        note.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), new Vector2(20, 8), new Vector2(-20, 30));
    }

    static void BuildFadedHint(RectTransform root, UiTheme theme)
    {
        var hint = DefaultControls.CreatePanel(root, "FadedPanel", theme);
        hint.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -88), new Vector2(360, 40));
        hint.CornerRadius = 20;
        hint.RaycastTarget = false;
        var group = hint.GameObject.AddComponent<CanvasGroup>();
        // The label's text states this value, as does its translation key's wording if it follows
        // the English, so both need editing when the alpha changes.
        group.Alpha = 0.6f;
        group.BlocksRaycasts = false;
        var label = DefaultControls.CreateLabel(hint.RectTransform, "FadedLabel", "Faded by a canvas group · alpha 0.6", theme.SmallFontSize, theme.Text, TextAnchor.MiddleCenter, theme).Translate("showcase.faded");
        label.RectTransform.Stretch();
    }

    static void BuildAnimatedPanel(RectTransform root, UiTheme theme, Button button)
    {
        var panel = DefaultControls.CreatePanel(root, "AnimatedPanel", theme);
        var rt = panel.RectTransform;
        // Starts at the hidden position, matching startShown: false below. Its top is then 170
        // above the canvas edge and, being 108 high, its bottom is still 62 above it. When shown
        // it begins 144 down, 16 below the hint, which ends at 128.
        rt.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), PanelHidden, new Vector2(380, 108));
        // The with expression makes a changed copy, so the theme's own panel colour stays as it is
        // for the other panels.
        panel.Color = theme.Panel with { A = 0.94f };
        var accent = DefaultControls.CreateImage(rt, "Accent", Vector2.Zero, theme.Accent, cornerRadius: 3);
        accent.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(0, 1), new Vector2(14, 16), new Vector2(20, -16));
        var title = DefaultControls.CreateLabel(rt, "AnimatedTitle", "<b>Hello from the animator</b>", 20, theme.Text, TextAnchor.MiddleLeft, theme).Translate("showcase.animatedTitle");
        title.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(34, -46), new Vector2(-16, -14));
        var body = DefaultControls.CreateLabel(rt, "AnimatedBody", "An animator slides this panel in and out; the button on the left switches it.",
            theme.SmallFontSize, theme.MutedText, TextAnchor.UpperLeft, theme).Translate("showcase.animatedBody");
        body.RectTransform.PlaceStretched(Vector2.Zero, Vector2.One, new Vector2(34, 12), new Vector2(-16, -50));

        var animator = panel.GameObject.AddComponent<Animator>();
        animator.Controller = MenuAnimations.Panel(PanelShown, PanelHidden, 0.35f, startShown: false);

        var label = button.GetComponentInChildren<Label>()!;
        // Must start out equal to startShown above and to the button's first caption, Show panel.
        // The first click sets it to true, fires the show trigger and changes the caption to Hide
        // panel; the second undoes all three. The flag is kept only here, so firing the triggers
        // from elsewhere would leave the caption out of step.
        bool shown = false;
        button.OnClick.AddListener(() =>
        {
            shown = !shown;
            animator.SetTrigger(shown ? "show" : "hide");
            label.Text = shown ? GameMultiLang.Text("showcase.hidePanel", "Hide panel") : GameMultiLang.Text("showcase.showPanel", "Show panel");
        });
    }
}
