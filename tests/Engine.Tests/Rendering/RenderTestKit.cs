using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Tests.Rendering;

/// <summary>Hands fixed canvases to the renderer.</summary>
sealed class FixedUi(params UiDrawBatch[] batches) : IUiDrawSource
{
    public List<UiDrawBatch> Batches { get; } = [.. batches];
    public void Collect(World world, List<UiDrawBatch> into) => into.AddRange(Batches);
}

/// <summary>A drawn frame with pixel look-ups in window coordinates (top-left origin, y down).</summary>
sealed class Frame(byte[] rgba, int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    public (int R, int G, int B) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>The mean colour of a square around a point, which evens out edges and filtering.</summary>
    public (double R, double G, double B) Mean(int cx, int cy, int radius = 3)
    {
        double r = 0, g = 0, b = 0; int n = 0;
        for (int y = Math.Max(0, cy - radius); y <= Math.Min(Height - 1, cy + radius); y++)
            for (int x = Math.Max(0, cx - radius); x <= Math.Min(Width - 1, cx + radius); x++)
            {
                var p = At(x, y); r += p.R; g += p.G; b += p.B; n++;
            }
        return (r / n, g / n, b / n);
    }

    public double Brightness(int cx, int cy, int radius = 3)
    {
        var (r, g, b) = Mean(cx, cy, radius);
        return (r + g + b) / 3;
    }

    /// <summary>The mean x of pixels matching a test inside a region, or null when none match.</summary>
    public double? CentroidX(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
    {
        double sum = 0; int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(At(x, y))) { sum += x; n++; }
        return n == 0 ? null : sum / n;
    }
}

static class RenderTestKit
{
    /// <summary>Longitude bands of the equirectangular test pattern, left to right (u 0..1), eight of them.</summary>
    public static readonly (byte R, byte G, byte B)[] Bands =
    [
        (40, 40, 200),   // u 0.000-0.125: blue (behind, left of the seam)
        (0, 160, 160),   // teal
        (0, 170, 0),     // u 0.250: green (to the left, -x)
        (170, 170, 0),   // olive
        (220, 30, 30),   // u 0.500-0.625: red, just right of straight ahead
        (230, 120, 0),   // orange
        (160, 0, 160),   // u 0.750: purple (to the right, +x)
        (120, 120, 120), // grey
    ];

    /// <summary>
    /// An equirectangular test image: eight coloured longitude bands, a white grid every 22.5° of longitude
    /// and latitude, the top quarter (above 45°) mixed half with white and the bottom quarter half with black,
    /// so mirrored or upside-down drawing shows.
    /// </summary>
    public static Texture Panorama(int width = 1024, int height = 512)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                var c = Bands[x * 8 / width];
                bool grid = x % (width / 16) == 0 || y % (height / 8) == 0;
                var t = Shade(c, y, height);
                px[i] = grid ? (byte)255 : t.R;
                px[i + 1] = grid ? (byte)255 : t.G;
                px[i + 2] = grid ? (byte)255 : t.B;
                px[i + 3] = 255;
            }
        return new Texture(width, height, px) { Name = "test panorama", Wrap = WrapMode.Repeat };
    }

    /// <summary>A band's colour at an image row: lighter near the top, darker near the bottom.</summary>
    public static (byte R, byte G, byte B) Shade((byte R, byte G, byte B) c, int y, int height)
    {
        if (y < height / 4) return ((byte)((c.R + 255) / 2), (byte)((c.G + 255) / 2), (byte)((c.B + 255) / 2));
        if (y >= height * 3 / 4) return ((byte)(c.R / 2), (byte)(c.G / 2), (byte)(c.B / 2));
        return c;
    }

    public static Camera MainCamera(World world, Vector3 position, Quaternion rotation, Color? background = null)
    {
        var go = new GameObject(world, "Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        var cam = go.AddComponent<Camera>();
        cam.BackgroundColor = background ?? new Color(0.1f, 0.1f, 0.1f);
        cam.FarClipPlane = 200;
        return cam;
    }

    public static GameObject MeshObject(World world, string name, Mesh mesh, Material material, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(world, name);
        go.Transform.Position = position;
        if (rotation is { } r) go.Transform.Rotation = r;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>Renders until queued uploads are done (and at least the given number of frames), then reads the frame.</summary>
    public static Frame Draw(RaylibRenderer r, World world, int minFrames = 2)
    {
        for (int i = 0; i < 600; i++)
        {
            world.Step();
            r.Render(world);
            if (i + 1 >= minFrames && r.Uploads.PendingCount == 0) break;
        }
        var f = r.ReadLastFrame() ?? throw new InvalidOperationException("no frame was captured");
        return new Frame(f.Rgba, f.Width, f.Height);
    }

    public static bool Near((double R, double G, double B) c, (byte R, byte G, byte B) want, double tolerance = 40) =>
        Math.Abs(c.R - want.R) <= tolerance && Math.Abs(c.G - want.G) <= tolerance && Math.Abs(c.B - want.B) <= tolerance;
}
