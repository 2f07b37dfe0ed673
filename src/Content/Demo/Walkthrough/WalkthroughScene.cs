/*
 * Produces the JSON scene file of one walkthrough in two stages. Build first lets Objects assemble
 * cameras, player, label posts and screen interface in a temporary world, which the engine's
 * serializer turns into text. It then loads that text into a SceneDocument, where Behaviours
 * appends components by type name and wires references and button calls. Object names are the only
 * link between the stages: a path in Behaviours must match the names and nesting made in Objects
 * and its helpers, or the lookup throws and no file results. Conditions such as third person or
 * several centres are therefore tested in both stages.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using HeritageTour.Content.Demo.Site;
using HeritageTour.Engine;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Serialization;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Content.Demo.Walkthrough;

/// <summary>
/// The scene file of a walkthrough: the site model, the orbit rig with the bird's-eye camera as its first
/// child, the player (walker or two-thumb controller) with its camera and landing point, the label posts,
/// the screen interface (back, labels, VR and location buttons, the joystick, the information panel) and
/// the managers. The engine's objects are built in a world of their own and written with the engine's
/// scene writer; the app's behaviours are then added to the file by type name, since this tool does not
/// link the app.
/// </summary>
public static class WalkthroughScene
{
    /// <summary>The bundle path of the site model.</summary>
    public static string ModelPath(string slug) => $"Assets/{slug}.glb";

    /// <summary>The page dots' pictures inside the bundle.</summary>
    public const string DotOn = "Assets/dot-on.png", DotOff = "Assets/dot-off.png";

    /// <summary>Eye height of the walker above its feet, metres.</summary>
    public const float EyeHeight = 1.6f;

    /// <summary>Layer of the site's colliders (what pushes the third-person camera in).</summary>
    public const int SiteLayerMask = 1;

    /// <summary>
    /// Dark, slightly see-through backing (alpha 235 of 255) shared by the label signs and the
    /// information card.
    /// </summary>
    static readonly Color Night = Color.FromBytes(14, 20, 32, 235);
    /// <summary>
    /// Accent colour shared by the figure's body, the label feet, the name plate, the gaze
    /// indicator and the card's small heading.
    /// </summary>
    static readonly Color Saffron = Color.FromBytes(233, 150, 42);

    /// <summary>The scene file of a place's walkthrough, for the label document at <paramref name="labelUrl"/>.</summary>
    public static string Build(DemoPlace place, int placeIndex, SitePlan plan, string labelUrl)
    {
        // The world lives only for this call and is disposed on return; what survives is the text,
        // so the objects must be written before the method ends.
        using var world = new World(new TestClock());
        EngineSetup.Install(world);
        var roots = Objects(world, place, plan);
        var json = new SceneSerializer(world).Write(place.Slug + "-walkthrough", roots);
        var doc = new SceneDocument(json);
        // Runs after writing because it works on the JSON and finds objects by the names and ids
        // already in it.
        Behaviours(doc, place, placeIndex, plan, labelUrl);
        return doc.ToJson();
    }

    /// <summary>
    /// Creates one object and sets its pose after parenting, so position and angles (in degrees)
    /// are relative to the parent, or to the world when there is none. A parentless object isn't
    /// listed anywhere by this method: the caller has to put it among the roots for it to be handed
    /// to the serializer.
    /// </summary>
    static GameObject Go(World w, string name, Transform? parent = null, Vector3? position = null, Vector3? euler = null)
    {
        var go = new GameObject(w, name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position ?? Vector3.Zero;
        go.Transform.LocalRotation = MathUtil.Euler(euler ?? Vector3.Zero);
        return go;
    }

    /// <summary>
    /// Numbers become parts of object names here and parts of lookup paths in Behaviours, so both
    /// sides format them through this method, independent of the machine's culture.
    /// </summary>
    static string N(int i) => i.ToString(CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- engine objects

    static List<GameObject> Objects(World w, DemoPlace place, SitePlan plan)
    {
        // This list is what the serializer receives. Children come along through their parents, so
        // only top-level objects are added.
        var roots = new List<GameObject> { DefaultControls.CreateEventSystem(w).GameObject };

        var sun = Go(w, "Sun", euler: new Vector3(52, -35, 0));
        sun.AddComponent<Light>().Intensity = 1.05f;
        roots.Add(sun);
        // An empty holder: the geometry isn't in the scene file, and Behaviours attaches a
        // SiteModel here that names the model by its bundle path.
        roots.Add(Go(w, "Site"));

        // The orbit: the rig turns about the first centre; the bird's-eye camera sits behind it, looking at it.
        var centre = plan.Centres[0].Centre;
        var rig = Go(w, "OrbitRig", position: centre, euler: new Vector3(plan.OrbitPitch, 0, 0));
        // As a child at negative z, the camera swings with the rig and keeps its distance. With a
        // distance of 72 and a pitch of 32 degrees it hangs about 38 m up and 61 m south of the
        // centre.
        var bird = Go(w, "birdEyeCamObj", rig.Transform, new Vector3(0, 0, -plan.OrbitDistance));
        bird.Tag = "MainCamera";
        var birdCam = bird.AddComponent<Camera>();
        birdCam.FieldOfView = 55;
        birdCam.NearClipPlane = 0.3f;
        birdCam.FarClipPlane = 1500;
        birdCam.BackgroundColor = Color.FromBytes(150, 190, 222);
        roots.Add(rig);
        // Both holders stay at the origin, so the local positions of their children equal the
        // world positions in the plan.
        var centres = Go(w, "OrbitCentres");
        var spots = Go(w, "WalkerSpots");
        // Centre and spot with the same number belong together. Names count from 1, so the plan's
        // entry 0 becomes Centre1 and Spot1, and Behaviours rebuilds the same names in the same
        // order.
        for (int i = 0; i < plan.Centres.Count; i++)
        {
            Go(w, "Centre" + N(i + 1), centres.Transform, plan.Centres[i].Centre);
            Go(w, "Spot" + N(i + 1), spots.Transform, plan.Centres[i].Walker);
        }
        roots.Add(centres);
        roots.Add(spots);

        roots.Add(Player(w, plan));
        roots.Add(Labels(w, place, plan));
        roots.Add(NamePlate(w, place, plan));
        roots.Add(ScreenInterface(w, place, plan));
        // Navigation and Managers start empty and serve only to carry the components that
        // Behaviours adds.
        roots.Add(Go(w, "Navigation"));
        roots.Add(Go(w, "Managers"));
        return roots;
    }

    /// <summary>
    /// Builds the player with its origin at the feet. Both branches end with a camera and a
    /// LandingPoint of the same local pose beside it, but under different parents, which Behaviours
    /// has to respect when it forms their paths.
    /// </summary>
    static GameObject Player(World w, SitePlan plan)
    {
        var player = Go(w, "fpsObj", position: plan.Start, euler: new Vector3(0, plan.Heading, 0));
        Camera cam;
        if (plan.ThirdPerson)
        {
            // The pole tilts 12 degrees at 1.5 m, and the camera hangs 4.5 m behind it, which puts
            // the lens about 2.4 m above the feet and 4.4 m back.
            var pole = Go(w, "cameraPole", player.Transform, new Vector3(0, 1.5f, 0), new Vector3(12, 0, 0));
            var camGo = Go(w, "ThirdPersonCamera", pole.Transform, new Vector3(0, 0, -4.5f));
            cam = camGo.AddComponent<Camera>();
            camGo.Tag = "MainCamera";
            // A separate object repeats the camera's resting pose, so the landing target is
            // independent of the camera itself. Change both offsets together, or the landing would
            // end away from the player's view.
            Go(w, "LandingPoint", pole.Transform, new Vector3(0, 0, -4.5f));
            // A figure in a saffron shawl: what the camera follows.
            var body = Go(w, "graphics", player.Transform);
            Shape(body, "Body", MeshShape.Box, new Vector3(0.5f, 1.1f, 0.32f), new Vector3(0, 0.75f, 0), Saffron);
            Shape(body, "Head", MeshShape.Sphere, new Vector3(0.17f, 0, 0), new Vector3(0, 1.5f, 0), Color.FromBytes(196, 150, 112));
            Shape(body, "Legs", MeshShape.Box, new Vector3(0.36f, 0.4f, 0.26f), new Vector3(0, 0.2f, 0), Color.FromBytes(90, 50, 30));
        }
        else
        {
            // The camera sits directly on the player at eye height, without a pole;
            // TouchCameraRotation later refers to it by this name.
            var camGo = Go(w, "FirstPersonCamera", player.Transform, new Vector3(0, EyeHeight, 0));
            cam = camGo.AddComponent<Camera>();
            camGo.Tag = "MainCamera";
            Go(w, "LandingPoint", player.Transform, new Vector3(0, EyeHeight, 0));
        }
        // Settings common to both kinds of player. The background equals that of the bird's-eye
        // camera, so the sky keeps its colour when the view changes; the near plane is closer
        // because walls can be right in front of the walker.
        cam.FieldOfView = 65;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 1500;
        cam.BackgroundColor = Color.FromBytes(150, 190, 222);

        // The gaze controls: a small board low in front of the walker, seen when looking well down.
        var vrui = DefaultControls.CreateWorldCanvas(w, "VRUI", new Vector2(520, 150), 0.55f, Vector3.Zero, Quaternion.Identity);
        // From an eye at 1.6 m, a board 0.75 m high and 0.5 m ahead lies about 60 degrees below
        // the horizon, so the 60 degree tilt turns it square to the gaze. Moving the board means
        // adjusting the tilt too.
        vrui.Transform.SetParent(player.Transform, false);
        vrui.Transform.LocalPosition = new Vector3(0, 0.75f, 0.5f);
        vrui.Transform.LocalRotation = MathUtil.Euler(60, 0, 0);
        var walk = DefaultControls.CreateButton(vrui.RectTransform, "AutoWalkVR", "Walk / stop", new Vector2(240, 120));
        // Centres at -128 and 128 with 240 wide buttons leave a gap of 16 between them and a
        // margin of 12 at either end of the 520 wide board.
        walk.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-128, 0), new Vector2(240, 120));
        var labels = DefaultControls.CreateButton(vrui.RectTransform, "LabelsVR", "Labels", new Vector2(240, 120), ButtonStyle.Secondary);
        labels.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(128, 0), new Vector2(240, 120));
        // Relies on CreateButton putting the text first among the button's children; Behaviours
        // reaches the same child by the name Label.
        foreach (var b in new[] { walk, labels }) b.Transform.GetChild(0).GameObject.GetComponent<Label>()!.FontSize = 40;
        return player;
    }

    /// <summary>
    /// Adds a child whose mesh is described by shape, size and colour, so the scene file needs no
    /// model for it. The third-person figure and the label feet are made this way; the spheres are
    /// passed with only X of the size set.
    /// </summary>
    static void Shape(GameObject parent, string name, MeshShape shape, Vector3 size, Vector3 at, Color colour)
    {
        var go = Go(parent.World, name, parent.Transform, at);
        var m = go.AddComponent<ProceduralMesh>();
        m.Shape = shape;
        m.Size = size;
        m.Segments = 16;
        m.Shader = ShaderKind.SimpleLit;
        m.Color = colour;
    }

    /// <summary>
    /// The label posts: each named by its label number, with a marker at the point (child 0) and a sign
    /// (child 1) turned to the camera, whose first child is the button carrying the title.
    /// </summary>
    static GameObject Labels(World w, DemoPlace place, SitePlan plan)
    {
        // Two nested holders, because LabelUIManager is given a reference to the outer and another
        // to the inner one.
        var main = Go(w, "mainLabelContainer");
        var container = Go(w, "labelContainer", main.Transform);
        // The shorter list decides: three spots and two labels give two posts. Behaviours loops to
        // the same minimum, and the two must stay equal, since a path to a post that wasn't built
        // throws.
        for (int i = 0; i < plan.LabelSpots.Count && i < place.Labels.Count; i++)
        {
            var label = Go(w, N(i + 1), container.Transform, plan.LabelSpots[i]);
            // Foot has to be created before Sign, since the order of creation gives them their
            // child positions 0 and 1.
            Shape(label, "Foot", MeshShape.Sphere, new Vector3(0.18f, 0, 0), new Vector3(0, 0.05f, 0), Saffron);
            var sign = Go(w, "Sign", label.Transform, new Vector3(0, 2.6f, 0));
            // Only the colour is set here; the end points come from the linePoints that Behaviours
            // gives to LookAtCamera on this object.
            var line = sign.AddComponent<LineRenderer>();
            line.StartColor = line.EndColor = Color.White;
            var board = DefaultControls.CreateWorldCanvas(w, "Button", new Vector2(560, 120), 1, Vector3.Zero, Quaternion.Identity);
            board.Transform.SetParent(sign.Transform, false);
            // The sign's forward axis points at the camera; the board reads from its back, so it turns round.
            board.Transform.LocalRotation = MathUtil.Euler(0, 180, 0);
            // A pivot at the bottom centre makes the board stand on the sign's origin, so it rises
            // above the end of the leader line instead of covering it.
            board.RectTransform.Pivot = new Vector2(0.5f, 0);
            var plate = board.GameObject.AddComponent<Image>();
            plate.Color = Night;
            plate.CornerRadius = 24;
            // The plate is the surface that takes the pointer for the whole sign, and also the
            // graphic that the button tints.
            plate.RaycastTarget = true;
            var button = board.GameObject.AddComponent<Button>();
            button.TargetGraphic = plate;
            button.Colors = UiTheme.Dark.Tints;
            var title = DefaultControls.CreateLabel(board.RectTransform, "Title", place.Labels[i].Title, 44, Color.White, TextAnchor.MiddleCenter);
            title.FontStyle = FontStyle.Bold;
            title.RectTransform.Stretch(24, 0, 24, 0);
            title.HorizontalOverflow = HorizontalWrapMode.Wrap;
        }
        return main;
    }

    /// <summary>The place's name on a plate over the landmark, shown only near it.</summary>
    static GameObject NamePlate(World w, DemoPlace place, SitePlan plan)
    {
        // The duties are split over three levels: this object measures the distance, Plate turns
        // to the camera, and the board below holds a fixed half turn. The half turn can't sit on
        // Plate, whose rotation belongs to FaceCamera.
        var near = Go(w, "NamePlate", position: plan.Centres[0].Centre + new Vector3(0, 3.2f, -2));
        var plate = Go(w, "Plate", near.Transform);
        var board = DefaultControls.CreateWorldCanvas(w, "Board", new Vector2(700, 110), 3.2f, Vector3.Zero, Quaternion.Identity);
        board.Transform.SetParent(plate.Transform, false);
        board.Transform.LocalRotation = MathUtil.Euler(0, 180, 0);
        var bg = board.GameObject.AddComponent<Image>();
        bg.Color = new Color(0.05f, 0.07f, 0.12f, 0.7f);
        bg.CornerRadius = 20;
        var text = DefaultControls.CreateLabel(board.RectTransform, "Name", $"<b>{place.Name}</b>", 54, Saffron, TextAnchor.MiddleCenter);
        text.RectTransform.Stretch();
        return near;
    }

    /// <summary>
    /// Lays out the flat interface from back to front: the title plate comes before the texts on
    /// it, and the information panel that covers everything comes last. Margins are given from the
    /// screen edge that an element is anchored to.
    /// </summary>
    static GameObject ScreenInterface(World w, DemoPlace place, SitePlan plan)
    {
        var canvas = DefaultControls.CreateCanvas(w, "WalkthroughCanvas", 10);
        var root = canvas.RectTransform;
        var theme = UiTheme.Dark;

        var back = DefaultControls.CreateButton(root, "BackButton", "‹  Back", new Vector2(132, 48), ButtonStyle.Secondary);
        back.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(132, 48));
        // The title and the hint on a plate, readable over white walls and bright sky.
        var plate = DefaultControls.CreateImage(root, "TitlePlate", new Vector2(560, 70), new Color(0.05f, 0.07f, 0.12f, 0.55f), cornerRadius: 14);
        plate.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(560, 70));
        var title = DefaultControls.CreateLabel(root, "Title", $"<b>{place.Name}</b>", 22, Color.White, TextAnchor.MiddleCenter);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(640, 40));
        var labels = DefaultControls.CreateButton(root, "LabelsButton", "Labels", new Vector2(120, 48), ButtonStyle.Secondary);
        // The back button ends at 24 + 132 = 156, so starting at 168 leaves a gap of 12.
        labels.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(168, -24), new Vector2(120, 48));

        // A single centre needs no switch, so the row is left out. Behaviours repeats this test
        // before wiring the buttons, because looking up a missing row would throw.
        if (plan.Centres.Count > 1)
        {
            var row = DefaultControls.CreateElement(root, "Locations");
            // Each button takes 196: 184 for itself and 12 for the gap. Two centres give a row 392
            // wide with buttons at 0 and 196.
            row.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(plan.Centres.Count * 196, 48));
            for (int i = 0; i < plan.Centres.Count; i++)
            {
                var b = DefaultControls.CreateButton(row, "Location" + N(i + 1), plan.Centres[i].Name, new Vector2(184, 44), ButtonStyle.Secondary);
                b.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(i * 196, 0), new Vector2(184, 44));
            }
        }

        var hint = DefaultControls.CreateLabel(root, "Hint", "Drag to look  ·  W A S D to walk  ·  L to land or fly", 15,
            new Color(1, 1, 1, 0.85f), TextAnchor.MiddleCenter);
        hint.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(640, 26));

        var gaze = DefaultControls.CreateImage(root, "GazeIndicator", new Vector2(40, 40), Saffron, cornerRadius: 20);
        gaze.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        gaze.Type = ImageType.Filled;
        gaze.FillMethod = FillMethod.Radial360;
        // A radial fill of zero draws nothing, so the indicator is invisible until its amount is
        // raised; PointerWalkVR receives the reference to it.
        gaze.FillAmount = 0;

        // The joystick's place at the lower left, where the left thumb rests.
        Joystick.Create(root, "joyStickObj", 180);

        InfoPanel(root, theme);
        return canvas.GameObject;
    }

    /// <summary>
    /// The information panel: a dimmed cover holding a card with the paged pictures (a pager whose content's
    /// first child is the picture template), the page dots (first child the dot template), the title, the
    /// description in a scroll view with its bar, and the close button.
    /// </summary>
    static void InfoPanel(RectTransform root, UiTheme theme)
    {
        var panel = DefaultControls.CreateImage(root, "infoPanel", Vector2.Zero, new Color(0.02f, 0.03f, 0.06f, 0.7f));
        panel.RectTransform.Stretch();
        // The stretched cover takes pointer events itself, so a press beside the card doesn't
        // reach the buttons behind it.
        panel.RaycastTarget = true;
        var card = DefaultControls.CreateImage(panel.RectTransform, "InfoCard", new Vector2(1120, 560), Night, cornerRadius: 16);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1120, 560));
        card.RaycastTarget = true;
        card.GameObject.AddComponent<RectMask2D>();

        // The picture area is 16:9; the page template, the arrows, the dots and the text column
        // are all placed from these two numbers.
        const float pw = 720, ph = 405;
        var pager = DefaultControls.CreateImage(card.RectTransform, "ScrollSnap", new Vector2(pw, ph), Color.FromBytes(8, 12, 20));
        pager.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(pw, ph));
        pager.RaycastTarget = true;
        pager.GameObject.AddComponent<RectMask2D>();
        var scroll = pager.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = true;
        scroll.Vertical = false;
        // Without inertia and limits the view neither coasts on nor springs back by itself, which
        // leaves the resting position to the SnapPager added to this object later.
        scroll.Inertia = false;
        scroll.MovementType = MovementType.Unrestricted;
        var content = DefaultControls.CreateElement(pager.RectTransform, "infoImageContainer");
        // Anchored to the middle with offsets of -360 and 360, the content is exactly one page
        // wide and as high as the pager. The template below has the same placement, so it fills
        // the view at rest.
        content.PlaceStretched(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(-pw / 2, 0), new Vector2(pw / 2, 0));
        scroll.Content = content;
        var page = DefaultControls.CreateImage(content, "Picture", new Vector2(pw, ph), Color.White);
        page.RectTransform.PlaceStretched(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(-pw / 2, 0), new Vector2(pw / 2, 0));
        // A picture of another shape is fitted inside the 720 by 405 page and not distorted.
        page.PreserveAspect = true;

        // The right arrow starts at 720 - 66 = 654 and ends at 706, which leaves the same margin
        // of 14 as on the left. Both belong to the pager and not to its content, so they stay in
        // place while pages move.
        foreach (var (name, glyph, x) in new[] { ("PrevButton", "‹", 14f), ("NextButton", "›", pw - 66) })
        {
            var b = DefaultControls.CreateButton(pager.RectTransform, name, glyph, new Vector2(52, 52), ButtonStyle.Secondary);
            b.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(52, 52));
            var img = b.GetComponent<Image>()!;
            img.Color = new Color(0.05f, 0.07f, 0.12f, 0.72f);
            img.CornerRadius = 26;
            b.Transform.GetChild(0).GameObject.GetComponent<Label>()!.FontSize = 30;
        }

        var dots = DefaultControls.CreateElement(card.RectTransform, "selectionIconContainer");
        // The row hangs 14 below the pictures: 24 + 405 + 14 = 443 down from the card's top.
        dots.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24 - ph - 14), new Vector2(pw, 22));
        var row = dots.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 10;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // With control and expansion off, the group only positions the dots and leaves them at
        // their own size of 14, however few there are.
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        var dot = DefaultControls.CreateImage(dots, "Dot", new Vector2(14, 14), Color.White);
        dot.RaycastTarget = false;

        // The text column begins at 24 + 720 + 28 = 772 and, with a right margin of 24, is 324
        // wide on the 1120 wide card.
        float left = 24 + pw + 28;
        var kicker = DefaultControls.CreateLabel(card.RectTransform, "Kicker", "POINT OF INTEREST", 13, Saffron, TextAnchor.LowerLeft);
        kicker.FontStyle = FontStyle.Bold;
        // The close button covers the strip from 16 to 56 off the right edge, so ending at 70
        // keeps this line clear of it.
        kicker.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(left, -52), new Vector2(-70, -26));
        var title = DefaultControls.CreateLabel(card.RectTransform, "infoTitleText", "", 26, Color.White, TextAnchor.UpperLeft);
        title.FontStyle = FontStyle.Bold;
        title.HorizontalOverflow = HorizontalWrapMode.Wrap;
        title.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(left, -130), new Vector2(-24, -58));

        var text = DefaultControls.CreateScrollView(card.RectTransform, "InfoScroll", Vector2.Zero, ScrollViewLayout.Vertical, true, false, theme);
        // Starting 12 to the left of the column makes up for the content's left padding of 12, so
        // the description lines up with the title at 772.
        text.GetComponent<RectTransform>()!.PlaceStretched(Vector2.Zero, Vector2.One, new Vector2(left - 12, 24), new Vector2(-16, -140));
        text.GetComponent<Image>()!.Color = Color.Clear;
        var column = text.Content!.GameObject.GetComponent<VerticalLayoutGroup>()!;
        // The group sets the label's width to the column and its height to the wrapped text, so
        // the content can grow with a long description and be scrolled.
        column.ChildControlWidth = true;
        column.ChildForceExpandWidth = true;
        column.ChildControlHeight = true;
        column.Padding = new RectOffset(12, 12, 0, 12);
        // Title and description are left empty here; LabelUIManager gets references to both
        // labels.
        var body = DefaultControls.CreateLabel(text.Content!, "infoText", "", 17, new Color(0.88f, 0.9f, 0.93f), TextAnchor.UpperLeft);
        body.HorizontalOverflow = HorizontalWrapMode.Wrap;
        body.LineSpacing = 1.25f;
        text.VerticalScrollbarVisibility = ScrollbarVisibility.AutoHide;

        var close = DefaultControls.CreateButton(card.RectTransform, "CloseInfoButton", "×", new Vector2(40, 40), ButtonStyle.Secondary);
        close.RectTransform.Place(Vector2.One, Vector2.One, new Vector2(-16, -16), new Vector2(40, 40));
        close.GetComponent<Image>()!.CornerRadius = 20;
        close.Transform.GetChild(0).GameObject.GetComponent<Label>()!.FontSize = 26;
        // The panel is written switched off, so the walkthrough opens without it. SceneDocument
        // searches by name alone, so Behaviours can still refer to objects inside.
        panel.GameObject.SetActive(false);
    }

    // ---------------------------------------------------------------- the app's behaviours

    static JsonObject Asset(string path) => new() { ["asset"] = path };

    /// <summary>
    /// Adds the app's components to the written scene. Order matters wherever a component is named
    /// by type: Ref and OnClick look it up at once and throw if it hasn't been added yet. Such
    /// references store the component's position in the list, which stays valid because additions
    /// only go to the end.
    /// </summary>
    static void Behaviours(SceneDocument d, DemoPlace place, int placeIndex, SitePlan plan, string labelUrl)
    {
        const string player = "fpsObj", canvas = "WalkthroughCanvas", info = "WalkthroughCanvas/infoPanel/InfoCard";
        d.Add("Site", "SiteModel", new JsonObject { ["model"] = Asset(ModelPath(place.Slug)) });
        // The interface's own words come from the app's language table; the texts above are the English ones.
        foreach (var (label, key) in new[]
        {
            (canvas + "/BackButton/Label", "tour.back"), (canvas + "/LabelsButton/Label", "walk.labels"),
            (canvas + "/Hint", "walk.hint"), (info + "/Kicker", "walk.pointOfInterest"),
            (player + "/VRUI/AutoWalkVR/Label", "walk.walkStop"), (player + "/VRUI/LabelsVR/Label", "walk.labels"),
        })
            d.Add(label, "RichTextTranslator", new JsonObject { ["key"] = key });
        // A walkthrough is watched as much as it is driven: the screen stays on while it is open.
        d.Add("Managers", "ScreenAwakeManager", new JsonObject { ["neverSleep"] = true });

        // For two centres this yields OrbitCentres/Centre1 and OrbitCentres/Centre2; the spots
        // follow in the same order, so equal positions in the two lists describe one location.
        var centres = Enumerable.Range(1, plan.Centres.Count).Select(i => "OrbitCentres/Centre" + N(i)).ToList();
        var spots = Enumerable.Range(1, plan.Centres.Count).Select(i => "WalkerSpots/Spot" + N(i)).ToList();
        // The third-person landing point is under the camera pole, so the path must follow the
        // branch that Player took.
        string landing = plan.ThirdPerson ? "fpsObj/cameraPole/LandingPoint" : "fpsObj/LandingPoint";
        // The transform handed over is the rig and not the camera, so turning it carries the
        // camera round the centre at a constant distance.
        d.Add("OrbitRig", "RotateAround", new JsonObject
        {
            ["camMainTransform"] = d.Ref("OrbitRig"),
            ["xClampUpPos"] = -8,
            ["xClampDownPos"] = -75,
            ["landTarget"] = d.Ref(landing),
            ["fpsObj"] = d.Ref(player),
            ["joyStickObj"] = d.Ref(canvas + "/joyStickObj"),
            ["VRUI"] = d.Ref(player + "/VRUI"),
            ["autoRotateSpeed"] = 4,
            ["rotateAroundTransform"] = d.Refs(centres),
            ["fpsTransform"] = d.Refs(spots),
        });
        // The zoom range scales with the site: a distance of 72 allows 32.4 to 115.2.
        d.Add("OrbitRig", "OrbitZoom", new JsonObject { ["minDistance"] = plan.OrbitDistance * 0.45f, ["maxDistance"] = plan.OrbitDistance * 1.6f });
        d.Add("OrbitRig", "CameraFollow");

        // The walker's capsule: a person 1.8 m tall who climbs steps of up to 0.35 m. It hovers its skin width
        // above the feet: a capsule that starts touching the ground exactly is held fast by it.
        d.Add(player, "CharacterController", new JsonObject
        {
            ["Height"] = 1.8f, ["Radius"] = 0.35f, ["Center"] = new JsonArray(0, 0.98f, 0), ["StepOffset"] = 0.35f, ["SlopeLimit"] = 50,
            ["SkinWidth"] = 0.08f,
        });
        // The pole, the figure and the third-person camera exist only for this kind of player, so
        // this test must match the one in Player. CharacterController has to be on the player
        // already, because it is referred to by type.
        if (plan.ThirdPerson)
        {
            d.Add(player, "PlayerController", new JsonObject
            {
                ["mode"] = "ThirdPerson",
                ["characterController"] = d.Ref(player, "CharacterController"),
                ["cameraPole"] = d.Ref(player + "/cameraPole"),
                ["tpCameraTransform"] = d.Ref(player + "/cameraPole/ThirdPersonCamera"),
                ["graphics"] = d.Ref(player + "/graphics"),
                ["cameraSensitivity"] = 6,
                ["moveSpeed"] = 3,
                ["moveInputDeadZone"] = 20,
                ["cameraObstacleLayers"] = SiteLayerMask,
            });
        }
        else
        {
            d.Add(player, "FirstPersonWalker", new JsonObject { ["walkSpeed"] = 2, ["runSpeed"] = 5, ["vrWalkSpeed"] = 1 });
            // FirstPersonCamera is made only in the matching branch of Player.
            d.Add(player, "TouchCameraRotation", new JsonObject { ["cam"] = d.Ref(player + "/FirstPersonCamera") });
        }
        // Both kinds of player get VRWalk, which must be present before the walk button is wired
        // to it below.
        d.Add(player, "VRWalk");
        d.Add(player, "WTApiControl");
        if (place.Slug == "nuwakot-durbar")
        {
            // The navigation agent's controller, kept beside the walker: it only hands the position to the walker.
            d.Add(player, "NavMeshAgent");
            // The reference resolves only because NavMeshAgent was added just before.
            d.Add(player, "NavMeshPlayerController", new JsonObject { ["agent"] = d.Ref(player, "NavMeshAgent") });
        }

        // The labels: each post keeps its size on screen and draws its leader line to the point below it.
        for (int i = 1; i <= Math.Min(plan.LabelSpots.Count, place.Labels.Count); i++)
        {
            // Posts are named from 1, just as Labels names them.
            string l = "mainLabelContainer/labelContainer/" + N(i);
            d.Add(l + "/Sign", "LookAtCamera", new JsonObject
            {
                ["linePoints"] = d.Refs([l + "/Sign", l + "/Foot"]),
                ["lineWidth"] = 4,
                ["btnScale"] = 0.28f,
            });
        }
        d.Add("NamePlate", "DisplayWhenNear", new JsonObject { ["distance"] = 16 });
        d.Add("NamePlate/Plate", "FaceCamera");

        d.Add("Navigation", "BackSceneManager", new JsonObject { ["is360OrWT"] = true });
        d.Add("Navigation", "VrModeButton");
        d.Add("Navigation", "VrViewerSupport");
        // Names the Button component on the object and not merely the object, so the entry holds
        // an id and a component position.
        d.Add("Navigation", "WalkthroughDesktopControls", new JsonObject { ["backButton"] = d.Ref(canvas + "/BackButton", "Button") });

        d.Add("Managers", "WTUI", new JsonObject { ["fpsObj"] = d.Ref(player) });
        // Containers and panels are passed as objects, the two texts as their Label components.
        // The names Viewport, Content and Scrollbar Vertical come from CreateScrollView, so a
        // different scroll view layout there would break these paths. Note that mainPlaceName
        // receives the place's category, not its name.
        d.Add("Managers", "LabelUIManager", new JsonObject
        {
            ["infoPanel"] = d.Refs([canvas + "/infoPanel"]),
            ["mainLabelContainer"] = d.Ref("mainLabelContainer"),
            ["mainPlaceName"] = place.Category,
            ["placeIndex"] = placeIndex,
            ["labelContainer"] = d.Ref("mainLabelContainer/labelContainer"),
            ["infoImageContainer"] = d.Ref(info + "/ScrollSnap/infoImageContainer"),
            ["infoText"] = d.Ref(info + "/InfoScroll/Viewport/Content/infoText", "Label"),
            ["infoTitleText"] = d.Ref(info + "/infoTitleText", "Label"),
            ["apiUrl"] = labelUrl,
            ["selectionIconContainer"] = d.Ref(info + "/selectionIconContainer"),
            ["unselectedIcon"] = Asset(DotOff),
            ["scrollSnapObj"] = d.Ref(info + "/ScrollSnap"),
            ["scrollBarObj"] = d.Ref(info + "/InfoScroll/Scrollbar Vertical"),
            ["fpsObj"] = d.Ref(player),
            ["rotateAroundObj"] = d.Ref("OrbitRig"),
        });
        // Requires the world canvas that Player made for VRUI to carry a GraphicRaycaster;
        // otherwise this lookup throws.
        d.Add("Managers", "PointerWalkVR", new JsonObject
        {
            ["gr"] = d.Ref(player + "/VRUI", "GraphicRaycaster"),
            ["ImageSliderObj"] = d.Ref(canvas + "/GazeIndicator"),
        });

        // Sits on the same object as the ScrollRect. The dot pictures are given as bundle paths,
        // so no image is loaded while the scene is built.
        d.Add(info + "/ScrollSnap", "SnapPager", new JsonObject
        {
            ["prevButton"] = d.Ref(info + "/ScrollSnap/PrevButton"),
            ["nextButton"] = d.Ref(info + "/ScrollSnap/NextButton"),
            ["unselectedPage"] = Asset(DotOff),
            ["selectedPage"] = Asset(DotOn),
            ["pageSelectionIcons"] = d.Ref(info + "/selectionIconContainer"),
        });
        // Changes the Image that the serializer already wrote instead of adding a component, so
        // the dot template starts with the selected picture.
        d.Set(info + "/selectionIconContainer/Dot", "Image", "Sprite", Asset(DotOn));

        // Buttons.
        d.OnClick(canvas + "/BackButton", "Navigation", "BackSceneManager", "GoBackFrom360OrWT");
        // Shares its handler with the gaze board's Labels button below, so the labels can be
        // switched from either place.
        d.OnClick(canvas + "/LabelsButton", "Managers", "LabelUIManager", "ShowHideLabel");
        d.OnClick(info + "/CloseInfoButton", "Managers", "LabelUIManager", "HideInfoPanel");
        // Method names are stored as plain text and nothing checks them here, so the spelling must
        // stay exactly that of the method called.
        d.OnClick(player + "/VRUI/AutoWalkVR", player, "VRWalk", "ToogleWalk");
        d.OnClick(player + "/VRUI/LabelsVR", "Managers", "LabelUIManager", "ShowHideLabel");
        // The second condition keeps the body from running for a single centre, where the row
        // doesn't exist. Names count from 1 but the argument from 0, so Location2 sends 1, the
        // position of its centre in the lists above.
        for (int i = 0; i < plan.Centres.Count && plan.Centres.Count > 1; i++)
            d.OnClick(canvas + "/Locations/Location" + N(i + 1), "OrbitRig", "RotateAround", "SwitchLocation", i);
    }
}
