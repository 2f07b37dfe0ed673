using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Scenes;

/// <summary>
/// The intro globe's surface, painted in code: deep oceans, continents from layered value noise with
/// deserts, forests and ice caps, and a saffron marker over Nepal. Equirectangular, so it wraps a sphere.
/// </summary>
public static class GlobePicture
{
    /// <summary>Nepal's rough centre, degrees.</summary>
    public const float NepalLatitude = 28.2f, NepalLongitude = 84.1f;

    /// <summary>
    /// A picture painted once per world and reused while it lives: the start scene is built again after
    /// every language change and every way back to the menu, and painting its globe and stars anew took
    /// most of that build.
    /// </summary>
    public static Texture Kept(World world, string name, Func<Texture> paint)
    {
        var kept = world.GetOrAddService(() => new KeptPictures());
        if (kept.ByName.TryGetValue(name, out var t) && !t.IsDisposed) return t;
        return kept.ByName[name] = paint();
    }

    sealed class KeptPictures
    {
        public readonly Dictionary<string, Texture> ByName = [];
    }

    public const int Width = 1024, Height = 512;
    const int SketchWidth = 128, SketchHeight = 64;

    // The painting runs once, and its pixels are handed to the globe textures as they are (nobody writes
    // into them). Once painted they are held only weakly: a globe on the screen has its copy on the GPU
    // and lets go of the CPU one, and a later world that finds them gone paints again.
    static readonly object Gate = new();
    static Task<byte[]>? _painting;
    static readonly WeakReference<byte[]?> Painted = new(null);

    /// <summary>Starts painting the full globe on a worker (unless it is painting or its pixels are still about), so the start scene finds it ready.</summary>
    public static Task<byte[]> StartPainting()
    {
        lock (Gate)
        {
            if (_painting != null) return _painting;
            if (Painted.TryGetTarget(out var px) && px != null) return Task.FromResult(px);
            var task = new Task<byte[]>(() => Paint(Width, Height));
            _painting = task;
            task.ContinueWith(done =>
            {
                lock (Gate)
                {
                    if (done.IsCompletedSuccessfully) Painted.SetTarget(done.Result);
                    if (_painting == done) _painting = null;
                }
            }, TaskScheduler.Default);
            task.Start(TaskScheduler.Default);
            return task;
        }
    }

    /// <summary>
    /// The globe for a new start scene without waiting for the paint: the full picture when it is ready,
    /// else a small sketch of the same globe that takes the full picture (on the main thread, in a later
    /// frame) as soon as the worker is done.
    /// </summary>
    public static Texture CreateProgressive(World world)
    {
        var painting = StartPainting();
        if (painting.IsCompletedSuccessfully) return Globe(Width, Height, painting.Result);
        var texture = Globe(SketchWidth, SketchHeight, Paint(SketchWidth, SketchHeight));
        painting.ContinueWith(done =>
        {
            if (done.IsCompletedSuccessfully)
                world.Post(() => { if (!texture.IsDisposed) texture.SetPixels(done.Result, Width, Height); });
            else
            {
                var reason = done.Exception?.GetBaseException().Message;
                world.Post(() => Log.Warning($"The globe picture could not be painted: {reason}"));
            }
        }, TaskScheduler.Default);
        return texture;
    }

    // Drawn from the GPU copy once uploaded: the CPU copy is not kept.
    static Texture Globe(int width, int height, byte[] pixels) =>
        new(width, height, pixels) { Name = "globe", Wrap = WrapMode.Repeat, KeepPixels = false };

    public static Texture Create(int width = Width, int height = Height) =>
        new(width, height, Paint(width, height)) { Name = "globe", Wrap = WrapMode.Repeat };

    static byte[] Paint(int width, int height)
    {
        var px = new byte[width * height * 4];
        Parallel.For(0, height, y =>
        {
            float lat = 90f - (y + 0.5f) * 180f / height;
            for (int x = 0; x < width; x++)
            {
                float lon = (x + 0.5f) * 360f / width - 180f;
                var c = Shade(lat, lon);
                int i = (y * width + x) * 4;
                px[i] = (byte)Math.Clamp(c.X * 255, 0, 255);
                px[i + 1] = (byte)Math.Clamp(c.Y * 255, 0, 255);
                px[i + 2] = (byte)Math.Clamp(c.Z * 255, 0, 255);
                px[i + 3] = 255;
            }
        });
        return px;
    }

    static Vector3 Shade(float lat, float lon)
    {
        // Noise sampled on the sphere itself, so the surface has no seam at the date line.
        float la = lat * MathF.PI / 180, lo = lon * MathF.PI / 180;
        var p = new Vector3(MathF.Cos(la) * MathF.Cos(lo), MathF.Sin(la), MathF.Cos(la) * MathF.Sin(lo));
        float land = Fractal(p * 1.6f + new Vector3(3.1f, 0.7f, 1.9f)) - 0.52f;
        float marker = Distance(lat, lon, NepalLatitude, NepalLongitude);
        Vector3 c;
        if (land < 0)
        {
            float depth = Math.Clamp(-land * 4, 0, 1);
            c = Vector3.Lerp(new Vector3(0.16f, 0.45f, 0.68f), new Vector3(0.04f, 0.16f, 0.38f), depth);
        }
        else
        {
            float dry = Fractal(p * 4.3f + new Vector3(7.7f, 2.1f, 5.3f));
            var forest = new Vector3(0.20f, 0.42f, 0.20f);
            var plain = new Vector3(0.46f, 0.56f, 0.28f);
            var desert = new Vector3(0.78f, 0.68f, 0.46f);
            c = Vector3.Lerp(forest, plain, Math.Clamp(land * 6, 0, 1));
            if (MathF.Abs(lat) < 35 && dry > 0.55f) c = Vector3.Lerp(c, desert, Math.Clamp((dry - 0.55f) * 6, 0, 1));
            if (land > 0.16f) c = Vector3.Lerp(c, new Vector3(0.55f, 0.50f, 0.45f), Math.Clamp((land - 0.16f) * 8, 0, 1));
        }
        float ice = Math.Clamp((MathF.Abs(lat) - 66) / 6, 0, 1);
        c = Vector3.Lerp(c, new Vector3(0.93f, 0.95f, 0.98f), ice);
        // The Himalaya as a bright ridge, Nepal as a saffron dot ringed in white.
        float ridge = MathF.Abs(lat - (28.5f + 2.5f * MathF.Sin(lon * 0.09f)));
        if (lon > 72 && lon < 96 && ridge < 1.6f) c = Vector3.Lerp(c, new Vector3(0.95f, 0.95f, 0.97f), 1 - ridge / 1.6f);
        if (marker < 3.2f) c = marker < 2.2f ? new Vector3(0.93f, 0.55f, 0.14f) : new Vector3(1, 1, 1);
        return c;
    }

    static float Distance(float lat1, float lon1, float lat2, float lon2)
    {
        float dl = (lon1 - lon2) * MathF.Cos((lat1 + lat2) * 0.5f * MathF.PI / 180);
        return MathF.Sqrt(dl * dl + (lat1 - lat2) * (lat1 - lat2));
    }

    static float Fractal(Vector3 p)
    {
        float sum = 0, amp = 0.5f;
        for (int o = 0; o < 5; o++, amp *= 0.5f, p *= 2.03f) sum += amp * Noise(p);
        return sum / 0.97f;
    }

    static float Noise(Vector3 p)
    {
        var i = new Vector3(MathF.Floor(p.X), MathF.Floor(p.Y), MathF.Floor(p.Z));
        var f = p - i;
        f = f * f * (new Vector3(3) - 2 * f);
        float Corner(float dx, float dy, float dz) => Hash(i.X + dx, i.Y + dy, i.Z + dz);
        float x00 = Lerp(Corner(0, 0, 0), Corner(1, 0, 0), f.X), x10 = Lerp(Corner(0, 1, 0), Corner(1, 1, 0), f.X);
        float x01 = Lerp(Corner(0, 0, 1), Corner(1, 0, 1), f.X), x11 = Lerp(Corner(0, 1, 1), Corner(1, 1, 1), f.X);
        return Lerp(Lerp(x00, x10, f.Y), Lerp(x01, x11, f.Y), f.Z);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    static float Hash(float x, float y, float z)
    {
        uint h = (uint)(int)x * 374761393u + (uint)(int)y * 668265263u + (uint)(int)z * 2147483647u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
