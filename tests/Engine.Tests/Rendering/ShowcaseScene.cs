using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Tests.Rendering;

/// <summary>
/// The scene the screenshot tests look at: a camera at the origin looking along +z inside a panorama
/// sphere, a lit box to the left, a line across the top, a quad to the right showing what a second camera
/// sees (a red box in the top-left of a blue view), and interface quads in the window's corners.
/// </summary>
sealed class ShowcaseScene
{
    public World World { get; } = new();
    public Camera Camera { get; }
    public GameObject Box { get; }
    public RenderTexture Target { get; } = new(256, 256) { Name = "side view" };
    public FixedUi Ui { get; }

    // Interface rectangles in window pixels (top-left origin).
    public static readonly Rect RoundedQuad = new(40, 40, 200, 120);
    public static readonly Rect RadialQuad = new(280, 40, 160, 160);
    public static readonly Rect ClippedQuad = new(480, 40, 200, 120);
    public static readonly Rect ClipArea = new(480, 40, 100, 120);
    public static readonly Rect Label = new(40, 600, 500, 60);

    public ShowcaseScene()
    {
        var w = World;
        Camera = RenderTestKit.MainCamera(w, Vector3.Zero, Quaternion.Identity);

        RenderTestKit.MeshObject(w, "Panorama", MeshFactory.InsideSphere(50f, 96, 48),
            new Material(ShaderKind.Unlit) { MainTexture = RenderTestKit.Panorama() }, Vector3.Zero);

        Box = RenderTestKit.MeshObject(w, "Box", MeshFactory.Box(1f),
            new Material(ShaderKind.SimpleLit) { Color = new Color(0.9f, 0.9f, 0.9f) },
            new Vector3(-1.6f, -0.4f, 5f), MathUtil.Euler(0, 40, 0));

        var lineGo = new GameObject(w, "Line");
        var line = lineGo.AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-2.5f, 1.4f, 6f), new Vector3(0f, 1.9f, 6f), new Vector3(2.5f, 1.4f, 6f)]);
        line.StartWidth = 0.08f;
        line.EndWidth = 0.08f;
        line.StartColor = new Color(1f, 1f, 0f);
        line.EndColor = new Color(1f, 1f, 0f);

        // The second camera looks at its own little stage far away from everything else.
        var sideGo = new GameObject(w, "Side Camera");
        sideGo.Transform.Position = new Vector3(200, 0, 0);
        var side = sideGo.AddComponent<Camera>();
        side.TargetTexture = Target;
        side.BackgroundColor = new Color(0.1f, 0.2f, 0.9f);
        side.Depth = -1;
        RenderTestKit.MeshObject(w, "Side Box", MeshFactory.Box(0.6f), new Material(ShaderKind.Unlit) { Color = new Color(0.95f, 0.05f, 0.05f) },
            new Vector3(200 - 0.9f, 0.9f, 3f));

        RenderTestKit.MeshObject(w, "Screen", MeshFactory.Quad(1.6f, 1.6f), new Material(ShaderKind.Unlit) { MainTexture = Target },
            new Vector3(1.7f, -0.3f, 5f));

        var overlay = new UiDrawBatch { Width = 1280, Height = 720 };
        overlay.Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Quad, Rect = RoundedQuad, Color = new Color(0.1f, 0.85f, 0.2f), CornerRadius = 24 });
        overlay.Commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Quad, Rect = RadialQuad, Color = new Color(1f, 1f, 1f),
            Fill = UiFill.Radial360, FillAmount = 0.75f, FillOrigin = 2, FillClockwise = true,
        });
        overlay.Commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Quad, Rect = ClippedQuad, Color = new Color(0.95f, 0.3f, 0.8f), HasClip = true, Clip = ClipArea,
        });
        overlay.Commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Text, Rect = Label, Color = Color.White,
            Text = new UiTextStyle("Heritage render check", 40, new Color(1f, 1f, 1f), Bold: true, VAlign: UiTextVAlign.Middle),
        });
        Ui = new FixedUi(overlay);
    }
}
