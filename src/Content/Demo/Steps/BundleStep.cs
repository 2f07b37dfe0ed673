using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using HeritageTour.Content.Demo.Building;
using HeritageTour.Content.Demo.Site;

namespace HeritageTour.Content.Demo.Steps;

/// <summary>
/// The 360 tour bundles: per tour one zip holding a manifest and one scene file, written as scene-file
/// JSON naming the app's behaviours by type name. The scene has the sphere set (one inside-out sphere
/// per viewpoint, each with a floor canvas of arrows towards the other viewpoints), the texture manager,
/// the fade curtain, the camera rig with drag look, head tracking and the gaze pointer, the mini-map,
/// and back, info and VR buttons.
/// </summary>
public sealed class BundleStep : IBuildStep
{
    const string Recipe = "bundle360-v2";

    /// <summary>A method of a behaviour a button calls, both named as the app names them.</summary>
    public readonly record struct Binding(string Type, string Method);

    /// <summary>What the back button calls: back along the scene history, leaving it as it was before the tour.</summary>
    public static Binding Back { get; set; } = new("BackSceneManager", "GoBackFrom360OrWT");

    /// <summary>What the info button calls: the place page, by the history or by the place-entry road.</summary>
    public static Binding Info { get; set; } = new("BackSceneManager", "GoToInfoScene");

    /// <summary>Radius of a panorama sphere, in metres.</summary>
    public const float SphereRadius = 10;

    /// <inheritdoc/>
    public string Name => "bundles";

    /// <inheritdoc/>
    public int MaxParallelism(BuildContext context) => 1;

    /// <inheritdoc/>
    public IReadOnlyList<BuildOutput> Plan(BuildContext context)
    {
        var outputs = new List<BuildOutput>();
        foreach (var place in context.Site.Places)
        {
            int n = context.Site.ViewpointsOf(place);
            if (n <= 0) continue;
            outputs.Add(BuildOutput.FromContent(ContentLayout.TourBundle(place.Slug), Recipe, Bundle(place.Slug, place.Name, n)));
        }
        return outputs;
    }

    /// <summary>The bundle's path of its scene.</summary>
    public static string ScenePath(string slug) => $"Scenes/{slug}-360.scene.json";

    /// <summary>The zip of one tour: manifest.json and its scene file, with fixed dates so the bytes repeat.</summary>
    public static byte[] Bundle(string slug, string title, int viewpoints)
    {
        var scene = Scene(slug, title, viewpoints);
        var manifest = new JsonObject { ["format"] = 1, ["scenes"] = new JsonArray(ScenePath(slug)) };
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, "manifest.json", manifest.ToJsonString());
            Add(zip, ScenePath(slug), scene);
        }
        return ms.ToArray();
    }

    static void Add(ZipArchive zip, string path, string text)
    {
        var entry = zip.CreateEntry(path, CompressionLevel.Optimal);
        entry.LastWriteTime = new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using var s = entry.Open();
        s.Write(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// Where viewpoint i (0-based) stands: around a circle 12 m across per two viewpoints, so that from
    /// each of them the others lie in clearly different directions and their arrows do not overlap.
    /// </summary>
    public static (float X, float Z) Spot(int i, int count)
    {
        if (count <= 1) return (0, 0);
        double r = 6 * Math.Max(1, count / 2.0), a = 2 * Math.PI * i / count;
        // The first stands at the origin looking along +z, the way the camera starts; the others lie ahead of it.
        return ((float)(r * Math.Sin(a)), (float)(r - r * Math.Cos(a)));
    }

    // ---------------------------------------------------------------- the scene file

    sealed class Ids { public int Next = 1; public int Take() => Next++; }

    static JsonArray V(params float[] v) { var a = new JsonArray(); foreach (var x in v) a.Add(x); return a; }
    static JsonObject Ref(int id, int? component = null)
    {
        var o = new JsonObject { ["ref"] = id };
        if (component is { } k) o["component"] = k;
        return o;
    }
    static JsonObject Comp(string type, JsonObject? fields = null) => new() { ["type"] = type, ["fields"] = fields ?? [] };

    /// <summary>How far out the floor arrows lie, in canvas units (hundredths of a metre).</summary>
    const float ArrowDistance = 500;

    static JsonObject Obj(int id, string name, JsonArray components, JsonArray? children = null, float[]? pos = null, float[]? euler = null,
        float[]? scale = null, bool active = true, string tag = "Untagged", JsonObject? rect = null)
    {
        var transform = new JsonObject
        {
            ["localPosition"] = V(pos ?? [0, 0, 0]),
            ["localRotation"] = V(euler ?? [0, 0, 0]),
            ["localScale"] = V(scale ?? [1, 1, 1]),
        };
        if (rect != null)
        {
            transform["type"] = "RectTransform";
            transform["fields"] = rect;
        }
        return new JsonObject
        {
            ["id"] = id, ["name"] = name, ["tag"] = tag, ["active"] = active, ["transform"] = transform,
            ["components"] = components, ["children"] = children ?? [],
        };
    }

    static JsonObject Rect(float[] anchorMin, float[] anchorMax, float[] pos, float[] size, float[]? pivot = null) => new()
    {
        ["AnchorMin"] = V(anchorMin), ["AnchorMax"] = V(anchorMax), ["Pivot"] = V(pivot ?? [0.5f, 0.5f]),
        ["AnchoredPosition"] = V(pos), ["SizeDelta"] = V(size),
    };

    static JsonObject Centered(float x, float y, float w, float h) => Rect([0.5f, 0.5f], [0.5f, 0.5f], [x, y], [w, h]);

    static JsonObject Call(int target, int component, string method, JsonObject? argument = null)
    {
        var call = new JsonObject { ["Target"] = Ref(target, component), ["Method"] = method, ["Argument"] = "None" };
        if (argument != null) foreach (var (k, v) in argument) call[k] = v?.DeepClone();
        return call;
    }

    /// <summary>A label; with a key, the app's language table gives its text (the text here is the English one).</summary>
    static JsonObject Label(int id, string name, string text, float size, JsonObject rect, string color = "#FFFFFF", string? key = null)
    {
        var components = new JsonArray(Comp("Label", new JsonObject
        {
            ["Text"] = text, ["FontSize"] = size, ["Alignment"] = "MiddleCenter", ["Color"] = color, ["RaycastTarget"] = false,
        }));
        if (key != null) components.Add(Comp("RichTextTranslator", new JsonObject { ["key"] = key }));
        return Obj(id, name, components, rect: rect);
    }

    /// <summary>A screen button: a rounded plate with a caption, calling one method.</summary>
    static JsonObject ScreenButton(Ids ids, int id, string name, string caption, JsonObject rect, JsonObject call, string color, string? key = null) =>
        Obj(id, name, [
            Comp("Image", new JsonObject { ["Color"] = color, ["CornerRadius"] = 12, ["RaycastTarget"] = true }),
            Comp("Button", new JsonObject { ["Calls"] = new JsonArray(call) }),
        ], [Label(ids.Take(), "Label", caption, 18, Rect([0, 0], [1, 1], [0, 0], [0, 0]), key: key)], rect: rect);

    /// <summary>The scene file of one tour.</summary>
    public static string Scene(string slug, string title, int n)
    {
        var ids = new Ids();
        int rigId = ids.Take(), camId = ids.Take(), faderId = ids.Take(), allId = ids.Take();
        int indicatorId = ids.Take(), navId = ids.Take(), loadingId = ids.Take(), tmpImageId = ids.Take();
        var sphereIds = Enumerable.Range(0, n).Select(_ => ids.Take()).ToArray();
        // The behaviours on "Navigation", in order; buttons name them by position.
        var navTypes = new List<string> { Back.Type };
        if (Info.Type != Back.Type) navTypes.Add(Info.Type);
        navTypes.AddRange(["BgImageAndSceneLoader", "VrModeButton", "BackKey", "VrViewerSupport", "PanoramaDesktopControls"]);
        int At(string type) => navTypes.IndexOf(type);

        // The spheres, each with a floor canvas whose arrows point towards the other viewpoints.
        var spheres = new JsonArray();
        for (int i = 0; i < n; i++)
        {
            var (x, z) = Spot(i, n);
            var holders = new JsonArray();
            for (int j = 0; j < n; j++)
            {
                if (j == i) continue;
                var (tx, tz) = Spot(j, n);
                double dx = tx - x, dz = tz - z, len = Math.Max(1e-6, Math.Sqrt(dx * dx + dz * dz));
                // 5 m out on a floor 2.2 m below the eye: an arrow and its caption lie whole inside the view
                // when it looks straight ahead (the lower edge of a 70° field is 35° down).
                float px = (float)(dx / len * ArrowDistance), py = (float)(dz / len * ArrowDistance);
                var arrow = Obj(ids.Take(), "Arrow", [
                    Comp("Image", new JsonObject { ["Color"] = "#FFFFFF", ["RaycastTarget"] = true }),
                    Comp("Button", new JsonObject
                    {
                        ["Calls"] = new JsonArray(Call(allId, 1, "ChangeSphere", new JsonObject { ["Argument"] = "Object", ["ObjectArgument"] = Ref(sphereIds[j]) })),
                    }),
                ], rect: Centered(0, 0, 170, 170));
                var caption = Label(ids.Take(), "Caption", $"Viewpoint {j + 1}", 34, Centered(0, -118, 360, 56));
                holders.Add(Obj(ids.Take(), (j + 1).ToString(CultureInfo.InvariantCulture), [], [arrow, caption], rect: Centered(px, py, 170, 170)));
            }
            // Lying on the floor 2.2 m below the eye, facing up: look down to see where one can go. The root of a
            // canvas under a plain object takes its x and y from its anchored position.
            var canvas = Obj(ids.Take(), "Canvas", [
                Comp("Canvas", new JsonObject { ["RenderMode"] = "WorldSpace", ["WorldCamera"] = Ref(camId, 0) }),
                Comp("GraphicRaycaster"),
            ], holders, pos: [0, -2.2f, 0], euler: [90, 0, 0], scale: [0.01f, 0.01f, 0.01f], rect: Centered(0, -2.2f, 1400, 1400));
            // The renderer is in the file, not left to the mesh maker: a sphere that starts hidden wakes only
            // when entered, and its picture is asked for into its renderer just before that.
            spheres.Add(Obj(sphereIds[i], "Sphere" + (i + 1).ToString(CultureInfo.InvariantCulture), [
                Comp("MeshFilter"),
                Comp("MeshRenderer"),
                Comp("ProceduralMesh", new JsonObject { ["Shape"] = "InsideSphere", ["Size"] = V(SphereRadius, SphereRadius, SphereRadius), ["Segments"] = 96, ["Shader"] = "Unlit", ["Color"] = "#FFFFFF" }),
                Comp("SphereIdentity", new JsonObject { ["identityNum"] = i }),
            ], [canvas], pos: [x, 0, z], active: i == 0));
        }
        var sphereAll = Obj(allId, "SphereAll", [
            Comp("Dynamic360ArrowIcon"),
            Comp("SphereChanger", new JsonObject { ["mouseDiff"] = 12 }),
        ], spheres);

        // The rig: moved between spheres. The camera turns by dragging, or with the head pose in the VR view.
        var fader = Obj(faderId, "Fader", [
            Comp("ProceduralMesh", new JsonObject { ["Shape"] = "InsideSphere", ["Size"] = V(0.4f, 0.4f, 0.4f), ["Segments"] = 24, ["Shader"] = "UnlitTransparent", ["Color"] = V(0, 0, 0, 0), ["RenderQueue"] = 3900 }),
        ]);
        var camera = Obj(camId, "Main Camera", [
            Comp("Camera", new JsonObject { ["FieldOfView"] = 70, ["NearClipPlane"] = 0.05f, ["FarClipPlane"] = 100, ["BackgroundColor"] = "#000000" }),
            Comp("CameraRotate360", new JsonObject { ["xClampUpPos"] = 80, ["xClampDownPos"] = -80 }),
            Comp("CardboardHeadTransform360"),
            Comp("PointerGraphicRaycast", new JsonObject { ["ImageSliderObj"] = Ref(indicatorId) }),
        ], [fader], tag: "MainCamera");
        var rig = Obj(rigId, "CameraRig", [Comp("CameraDefaultPosition")], [camera]);

        var (cx, cz) = (Enumerable.Range(0, n).Average(i => Spot(i, n).X), Enumerable.Range(0, n).Average(i => Spot(i, n).Z));
        var miniCam = Obj(ids.Take(), "CameraMiniMap", [
            Comp("Camera", new JsonObject
            {
                ["Orthographic"] = true, ["OrthographicSize"] = 30, ["NearClipPlane"] = 1, ["FarClipPlane"] = 50,
                ["BackgroundColor"] = "#22301F", ["Depth"] = -1,
            }),
            Comp("CameraTargetTexture", new JsonObject { ["Width"] = 256, ["Height"] = 256 }),
        ], pos: [(float)cx, 70, (float)cz], euler: [90, 0, 0]);
        var miniMap = Obj(ids.Take(), "MiniMap", [Comp("MiniMapTexture")]);
        var textures = Obj(ids.Take(), "TextureManager", [Comp("TextureFromServer", new JsonObject { ["clearChacheOnly"] = false })]);

        // The screen interface: back and info buttons, the title, and the gaze indicator in the middle. The VR
        // view's one control is the window's corner button (and V), the same in every 3D scene.
        int backId = ids.Take();
        var ui = new JsonArray
        {
            ScreenButton(ids, backId, "BackButton", "‹  Back", Rect([0, 1], [0, 1], [24, -24], [132, 48], [0, 1]), Call(navId, At(Back.Type), Back.Method), "#1B2233DD", "tour.back"),
            ScreenButton(ids, ids.Take(), "InfoButton", "About this place", Rect([0, 1], [0, 1], [168, -24], [200, 48], [0, 1]), Call(navId, At(Info.Type), Info.Method), "#1B2233DD", "tour.about"),
            Label(ids.Take(), "Title", $"<b>{title}</b>", 22, Rect([0.5f, 1], [0.5f, 1], [0, -48], [640, 40])),
            // The place-entry road of the info button: its indicator (shown by its canvas group) and the hidden image.
            Obj(loadingId, "Loading", [
                Comp("Image", new JsonObject { ["Color"] = "#0B1020D0", ["CornerRadius"] = 24, ["RaycastTarget"] = false }),
                Comp("CanvasGroup", new JsonObject { ["Alpha"] = 0, ["BlocksRaycasts"] = false }),
            ], [Label(ids.Take(), "Text", "Opening the place page…", 18, Rect([0, 0], [1, 1], [0, 0], [0, 0]), key: "tour.openingPlace")], rect: Centered(0, -200, 300, 48)),
            Obj(ids.Take(), "HiddenImages", [Comp("CanvasGroup", new JsonObject { ["Alpha"] = 0, ["BlocksRaycasts"] = false })],
                [Obj(tmpImageId, "TmpImage", [Comp("Image", new JsonObject { ["RaycastTarget"] = false })], rect: Centered(0, 0, 4, 4))],
                rect: Centered(0, 0, 4, 4)),
            Obj(indicatorId, "GazeIndicator", [Comp("Image", new JsonObject
            {
                ["Color"] = "#FFC450", ["Type"] = "Filled", ["FillMethod"] = "Radial360", ["FillAmount"] = 0, ["CornerRadius"] = 22, ["RaycastTarget"] = false,
            })], rect: Centered(0, 0, 44, 44)),
        };
        var screen = Obj(ids.Take(), "Canvas360UI", [
            Comp("Canvas", new JsonObject { ["RenderMode"] = "ScreenSpaceOverlay", ["SortingOrder"] = 10 }),
            Comp("CanvasScaler", new JsonObject { ["UiScaleMode"] = "ScaleWithScreenSize" }),
            Comp("GraphicRaycaster"),
        ], ui, rect: Rect([0, 0], [0, 0], [0, 0], [0, 0]));

        var navComponents = new JsonArray();
        foreach (var type in navTypes)
            navComponents.Add(type switch
            {
                "BackKey" => Comp(type, new JsonObject { ["button"] = Ref(backId, 1) }),
                "BackSceneManager" => Comp(type, new JsonObject { ["is360OrWT"] = true }),
                "BgImageAndSceneLoader" => Comp(type, new JsonObject { ["loadingObj"] = Ref(loadingId), ["tmpImg"] = Ref(tmpImageId, 0) }),
                _ => Comp(type),
            });
        var nav = Obj(navId, "Navigation", navComponents);
        var events = Obj(ids.Take(), "EventSystem", [Comp("EventSystem")]);
        // A panorama is watched, not touched: the screen stays on while it is open.
        var awake = Obj(ids.Take(), "ScreenAwakeManager", [Comp("ScreenAwakeManager", new JsonObject { ["neverSleep"] = true })]);

        var doc = new JsonObject
        {
            ["format"] = 1,
            ["name"] = slug + "-360",
            ["objects"] = new JsonArray(events, rig, sphereAll, textures, miniCam, miniMap, screen, nav, awake),
        };
        return doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}
