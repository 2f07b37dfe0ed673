using System.Numerics;
using HeritageTour.Engine;
using HeritageTour.Engine.Automation;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Tests.Scenes;

/// <summary>
/// The showcase built headless in this process, set up as the app sets it up, at a window size: where
/// its objects land on screen (for checking a window's screenshot) and what its panorama holds.
/// </summary>
public sealed class ShowcaseLayout : IDisposable
{
    public ShowcaseLayout(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
        World = new World(new TestClock()) { ScreenWidth = width, ScreenHeight = height };
        EngineSetup.Install(World, typeof(TourApp).Assembly);
        BuiltInScenes.Register(World);
        World.Scenes.LoadScene(SceneNames.Showcase);
        Assert.True(World.StepUntil(() => World.Scenes.ActiveScene.Name == SceneNames.Showcase, 10), "the showcase did not load");
        World.Step();
        World.GetOrAddService<UiSystem>().ForceUpdateLayout();
    }

    public World World { get; }
    public int Width { get; }
    public int Height { get; }

    public Camera Camera => Camera.MainOf(World) ?? throw new InvalidOperationException("the showcase has no main camera");

    public Material SphereMaterial => Get<MeshRenderer>("Panorama").SharedMaterial!;
    public Texture Panorama => SphereMaterial.MainTexture!;

    /// <summary>The object at a script path ("A/B", "#N"), active or not.</summary>
    public GameObject Object(string path)
    {
        Assert.True(ObjectPath.TryParse(path, out var p, out var error), error);
        return p.Find(World, includeInactive: true) ?? throw new InvalidOperationException($"no object '{path}' in the showcase");
    }

    public T Get<T>(string path) where T : class =>
        Object(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    /// <summary>An element's screen rectangle in window pixels, top-left origin (as screenshots are).</summary>
    public Rect ScreenRect(string path) => ScreenRect((RectTransform)Object(path).Transform);

    public Rect ScreenRect(RectTransform rt)
    {
        World.GetOrAddService<UiSystem>().UpdateLayout();
        var r = UiScreen.ScreenRectOf(rt) ?? throw new InvalidOperationException($"'{rt.Name}' is not on screen");
        return new Rect(r.X, Height - r.YMax, r.Width, r.Height);
    }

    /// <summary>A point at fractions of an element's screen rectangle (0,0 top left), in whole pixels.</summary>
    public (int X, int Y) PointIn(string path, float fx, float fy)
    {
        var r = ScreenRect(path);
        return ((int)(r.X + r.Width * fx), (int)(r.Y + r.Height * fy));
    }

    /// <summary>The screen rectangles (top-left origin) of every graphic drawn on any canvas, and of the 3D objects in front of the panorama.</summary>
    public List<Rect> OccupiedRects()
    {
        var list = new List<Rect>();
        var ui = World.GetOrAddService<UiSystem>();
        ui.UpdateLayout();
        foreach (var canvas in ui.RootCanvases)
            foreach (var g in canvas.GetComponentsInChildren<Graphic>())
                if (g.IsActiveAndEnabled && UiScreen.ScreenRectOf(g.RectTransform) is { } r)
                    list.Add(new Rect(r.X, Height - r.YMax, r.Width, r.Height));
        // Every model in front of the panorama (the box, the stupa's parts, the pilgrim) and the ring.
        foreach (var filter in World.FindObjectsOfType<MeshFilter>())
            if (filter.Name != "Panorama" && filter.Mesh != null)
                list.Add(ProjectBounds(filter.Mesh.Bounds.Transformed(filter.Transform.LocalToWorldMatrix)));
        list.Add(ProjectBounds(Get<LineRenderer>("RouteRing").WorldBounds));
        // The renderer's own VR badge in the top-right corner.
        list.Add(new Rect(Width - 100, 0, 100, 70));
        return list;
    }

    Rect ProjectBounds(Bounds b)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = b.Center + b.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var s = Camera.WorldToScreenPoint(corner);
            minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
        }
        return new Rect(minX, Height - maxY, maxX - minX, maxY - minY);
    }

    /// <summary>The direction the camera sees through the centre of a window pixel (top-left origin).</summary>
    public Vector3 ViewDirection(int x, int y) =>
        Vector3.Normalize(Camera.ScreenPointToRay(new Vector2(x + 0.5f, Height - (y + 0.5f))).Direction);

    /// <summary>Where a direction lands on the inside sphere's equirectangular picture, in texels (u 0.5 straight ahead, v 0 at the top).</summary>
    public Vector2 TexelOf(Vector3 dir)
    {
        var tex = Panorama;
        float u = 0.5f + MathF.Atan2(dir.X, dir.Z) / MathF.Tau;
        float v = MathF.Acos(Math.Clamp(dir.Y, -1f, 1f)) / MathF.PI;
        return new Vector2(u * tex.Width, v * tex.Height);
    }

    /// <summary>The panorama's colour at a texel position, filtered as the GPU does (bilinear, wrapping across the seam).</summary>
    public (double R, double G, double B) PanoramaColor(Vector2 texel)
    {
        var tex = Panorama;
        var px = tex.Pixels!;
        float fx = texel.X - 0.5f, fy = Math.Clamp(texel.Y - 0.5f, 0, tex.Height - 1);
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        double r = 0, g = 0, b = 0;
        for (int k = 0; k < 4; k++)
        {
            int x = ((x0 + (k & 1)) % tex.Width + tex.Width) % tex.Width;
            int y = Math.Min(tex.Height - 1, y0 + (k >> 1));
            float w = ((k & 1) == 0 ? 1 - tx : tx) * ((k >> 1) == 0 ? 1 - ty : ty);
            int i = (y * tex.Width + x) * 4;
            r += px[i] * w; g += px[i + 1] * w; b += px[i + 2] * w;
        }
        return (r, g, b);
    }

    /// <summary>True when the panorama is nearly one colour within a few texels of a point, so a sample there cannot land on an edge.</summary>
    public bool PanoramaIsSmoothAround(Vector2 texel, int radius = 4, int tolerance = 6)
    {
        var c = PanoramaColor(texel);
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
            {
                var o = PanoramaColor(texel + new Vector2(dx, dy));
                if (Math.Abs(o.R - c.R) > tolerance || Math.Abs(o.G - c.G) > tolerance || Math.Abs(o.B - c.B) > tolerance) return false;
            }
        return true;
    }

    public void Dispose() => World.Dispose();
}
