using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Rendering.Text;

namespace HeritageTour;

/// <summary>
/// The pictures the showcase draws, made in code so the scene needs no files: an equirectangular
/// panorama of a valley below snowy mountains, small postcards for the gallery and an emblem.
/// </summary>
public static class ShowcasePictures
{
    /// <summary>Longitudes (degrees, 0 straight ahead along +z, positive to the right) of the four landmark blocks and their colours.</summary>
    public static readonly (float Longitude, string Letter, Color Wall, Color Roof)[] Landmarks =
    [
        (0f, "N", Color.FromBytes(244, 238, 226), Color.FromBytes(226, 170, 52)),
        (90f, "E", Color.FromBytes(190, 62, 48), Color.FromBytes(120, 36, 30)),
        (180f, "S", Color.FromBytes(52, 90, 188), Color.FromBytes(30, 52, 120)),
        (-90f, "W", Color.FromBytes(240, 196, 56), Color.FromBytes(160, 112, 24)),
    ];

    static readonly Vector3 Zenith = new(0.23f, 0.42f, 0.74f);
    static readonly Vector3 MidSky = new(0.55f, 0.73f, 0.90f);
    static readonly Vector3 HorizonSky = new(0.96f, 0.86f, 0.74f);
    static readonly Vector3 FarRidge = new(0.52f, 0.58f, 0.74f);
    static readonly Vector3 Snow = new(0.94f, 0.95f, 0.98f);
    static readonly Vector3 NearHill = new(0.33f, 0.52f, 0.35f);
    static readonly Vector3 Meadow = new(0.56f, 0.68f, 0.37f);
    static readonly Vector3 DeepGround = new(0.31f, 0.45f, 0.25f);
    static readonly Vector3 GridLine = new(0.86f, 0.90f, 0.72f);

    /// <summary>
    /// The valley panorama (2:1, u 0..1 is longitude -180..180 with 0 in the middle, v 0..1 is latitude
    /// 90..-90): a sky fading from deep blue to a warm horizon with a sun and soft clouds, snowy ridges,
    /// green hills, a meadow with a compass grid (a line every 15° of longitude, brighter at the four
    /// cardinal directions, and rings every 10° of latitude), and a coloured block with its letter at
    /// each cardinal direction.
    /// </summary>
    public static Texture Panorama(int width = 2048, int height = 1024)
    {
        if (width < 64 || height < 32) throw new ArgumentOutOfRangeException(nameof(width), $"a panorama needs at least 64x32 pixels, got {width}x{height}");
        var px = new byte[width * height * 4];
        float degPerPx = 360f / width;
        Parallel.For(0, height, y =>
        {
            float lat = 90f - (y + 0.5f) * 180f / height;
            for (int x = 0; x < width; x++)
            {
                float lon = (x + 0.5f) * 360f / width - 180f;
                var c = Shade(lon, lat, degPerPx);
                int i = (y * width + x) * 4;
                px[i] = ToByte(c.X);
                px[i + 1] = ToByte(c.Y);
                px[i + 2] = ToByte(c.Z);
                px[i + 3] = 255;
            }
        });
        var tex = new Texture(width, height, px) { Name = "showcase panorama", Wrap = WrapMode.Repeat };
        StampLetters(tex);
        return tex;
    }

    /// <summary>The colour of the panorama at a longitude and latitude (degrees), before the letters go on.</summary>
    static Vector3 Shade(float lon, float lat, float degPerPx)
    {
        float far = FarRidgeHeight(lon), near = NearHillHeight(lon);
        foreach (var (lonL, _, wall, roof) in Landmarks)
        {
            float d = MathF.Abs(WrapDegrees(lon - lonL));
            // A block 6° wide standing 6.5° tall on the hills, with a pointed roof 3° higher.
            if (d <= 3f && lat >= -0.6f && lat <= 6.5f) return Shaded(wall, d < 2.2f ? 1f : 0.82f);
            if (lat > 6.5f && lat <= 6.5f + 3f * (1f - d / 3.4f) && d <= 3.4f) return Vec(roof);
        }
        if (lat >= far && lat >= near) return SkyAt(lon, lat);
        if (lat >= near)
        {
            // Far ridges fade into the haze towards the horizon; tall peaks carry snow.
            float depth = Math.Clamp((far - lat) / 10f, 0f, 1f);
            var rock = Vector3.Lerp(FarRidge * 1.08f, FarRidge * 0.86f, depth);
            float snowLine = 7.6f + 0.5f * MathF.Sin(lon * 0.37f) + 0.3f * MathF.Sin(lon * 1.3f);
            bool snowy = lat > snowLine;
            return snowy ? Snow : Vector3.Lerp(rock, HorizonSky, 0.18f);
        }
        if (lat >= 0f)
        {
            float shade = Math.Clamp((near - lat) / 4f, 0f, 1f);
            return Vector3.Lerp(NearHill * 1.1f, NearHill * 0.86f, shade);
        }
        return GroundAt(lon, lat, degPerPx);
    }

    static Vector3 SkyAt(float lon, float lat)
    {
        float t = Math.Clamp(lat / 90f, 0f, 1f);
        var sky = t < 0.25f
            ? Vector3.Lerp(HorizonSky, MidSky, Smooth(t / 0.25f))
            : Vector3.Lerp(MidSky, Zenith, Smooth((t - 0.25f) / 0.75f));
        // Soft clouds in a band above the ridges.
        float band = Smooth(Math.Clamp((lat - 12f) / 8f, 0f, 1f)) * (1f - Smooth(Math.Clamp((lat - 38f) / 12f, 0f, 1f)));
        float n = Fbm((lon + 180f) / 360f, lat * 0.09f, 12);
        float cloud = Smooth(Math.Clamp((n - 0.56f) / 0.2f, 0f, 1f)) * band;
        sky = Vector3.Lerp(sky, new Vector3(0.99f, 0.98f, 0.96f), cloud * 0.75f);
        // A warm sun up to the left of straight ahead.
        float ds = AngularDistance(lon, lat, -18f, 17f);
        sky += new Vector3(1f, 0.85f, 0.55f) * (0.35f * MathF.Exp(-ds * ds / 90f));
        if (ds < 2.2f) sky = new Vector3(1f, 0.98f, 0.9f);
        return Vector3.Min(sky, Vector3.One);
    }

    static Vector3 GroundAt(float lon, float lat, float degPerPx)
    {
        float t = MathF.Pow(Math.Clamp(-lat / 90f, 0f, 1f), 0.6f);
        var g = Vector3.Lerp(Meadow, DeepGround, t);
        // Gentle mottling so the meadow does not look flat.
        g *= 0.94f + 0.1f * Fbm((lon + 180f) / 360f, lat * 0.08f + 40f, 28);
        float lineHalf = degPerPx * 1.2f;
        float toLine = MathF.Abs(WrapDegrees(lon - MathF.Round(lon / 15f) * 15f));
        bool cardinal = MathF.Abs(WrapDegrees(lon - MathF.Round(lon / 90f) * 90f)) < lineHalf * 2f;
        float toRing = MathF.Abs(lat - MathF.Round(lat / 10f) * 10f);
        if (cardinal && lat < -1.5f) return Vector3.Lerp(g, new Vector3(1f, 0.97f, 0.86f), 0.8f);
        if ((toLine < lineHalf && lat < -1.5f) || (toRing < degPerPx * 0.9f && lat < -5f)) return Vector3.Lerp(g, GridLine, 0.45f);
        return g;
    }

    /// <summary>Height in degrees of the far mountain ridge; periodic in longitude, so the seam behind does not show.</summary>
    public static float FarRidgeHeight(float lon)
    {
        float a = lon * MathUtil.Deg2Rad;
        float h = 5.5f + 2.2f * MathF.Sin(2 * a + 0.6f) + 1.6f * MathF.Sin(5 * a + 1.9f) + 1.1f * MathF.Sin(9 * a + 0.3f)
                  + 0.7f * MathF.Sin(17 * a + 2.2f) + 0.35f * MathF.Sin(31 * a + 1.1f);
        return MathF.Max(2f, h);
    }

    /// <summary>Height in degrees of the near green hills.</summary>
    public static float NearHillHeight(float lon)
    {
        float a = lon * MathUtil.Deg2Rad;
        return 2.1f + 0.9f * MathF.Sin(3 * a + 2.4f) + 0.6f * MathF.Sin(7 * a + 0.8f) + 0.3f * MathF.Sin(13 * a + 1.7f);
    }

    /// <summary>Writes each landmark's letter in white on the meadow just below it.</summary>
    static void StampLetters(Texture tex)
    {
        var px = tex.Pixels!;
        float pxPerDeg = tex.Width / 360f;
        foreach (var (lon, letter, _, _) in Landmarks)
        {
            var bmp = ShapedText.Renderer.Render(new TextRequest(letter, MathF.Round(pxPerDeg * 4.2f)) { Style = TextStyle.Bold, Wrap = false });
            if (bmp.Width <= 0 || bmp.Height <= 0) continue;
            int cx = (int)MathF.Round((lon + 180f) * pxPerDeg), cy = (int)MathF.Round((90f + 4.5f) * tex.Height / 180f);
            int x0 = cx - bmp.Width / 2, y0 = cy - bmp.Height / 2;
            for (int y = 0; y < bmp.Height; y++)
                for (int x = 0; x < bmp.Width; x++)
                {
                    float a = bmp.Pixels[(y * bmp.Width + x) * 4 + 3] / 255f;
                    if (a <= 0) continue;
                    int tx = ((x0 + x) % tex.Width + tex.Width) % tex.Width, ty = y0 + y;
                    if (ty < 0 || ty >= tex.Height) continue;
                    int i = (ty * tex.Width + tx) * 4;
                    for (int k = 0; k < 3; k++) px[i + k] = (byte)MathF.Round(px[i + k] + (255 - px[i + k]) * a * 0.92f);
                }
        }
        tex.MarkChanged();
    }

    /// <summary>
    /// A small landscape postcard, different for each index: its own sky hue, hills, a sun or moon and a
    /// landmark (a block, a dome or a tower) in its own colour.
    /// </summary>
    public static Texture Postcard(int index, int width = 160, int height = 100)
    {
        var rnd = new Random(7919 * (index + 1));
        float hue = (index * 0.137f + 0.55f) % 1f;
        var top = Hsv(hue, 0.55f, 0.78f);
        var bottom = Hsv((hue + 0.08f) % 1f, 0.25f, 0.98f);
        var hill = Hsv((0.28f + rnd.NextSingle() * 0.12f) % 1f, 0.45f, 0.55f + rnd.NextSingle() * 0.15f);
        var far = Vector3.Lerp(hill, bottom, 0.55f);
        var mark = Hsv(rnd.NextSingle(), 0.65f, 0.9f);
        int kind = index % 3;
        float p1 = rnd.NextSingle() * 6.28f, p2 = rnd.NextSingle() * 6.28f;
        float sunX = width * (0.2f + rnd.NextSingle() * 0.6f), sunY = height * (0.18f + rnd.NextSingle() * 0.15f);
        float markX = width * (0.3f + rnd.NextSingle() * 0.4f);
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float u = x / (float)width, v = y / (float)height;
                var c = Vector3.Lerp(top, bottom, Smooth(v / 0.7f));
                if (Vector2.Distance(new Vector2(x, y), new Vector2(sunX, sunY)) < height * 0.09f) c = new Vector3(1f, 0.96f, 0.82f);
                float farH = 0.55f + 0.08f * MathF.Sin(u * 9f + p1) + 0.04f * MathF.Sin(u * 23f + p2);
                float nearH = 0.72f + 0.06f * MathF.Sin(u * 5f + p2) + 0.03f * MathF.Sin(u * 13f + p1);
                if (v > farH) c = far;
                float dx = MathF.Abs(x - markX) / width;
                bool inMark = kind switch
                {
                    0 => dx < 0.07f && v > nearH - 0.22f && v < nearH + 0.02f,
                    1 => Vector2.Distance(new Vector2(x / (float)width, v * height / width), new Vector2(markX / width, (nearH - 0.02f) * height / width)) < 0.1f && v < nearH + 0.02f,
                    _ => dx < 0.03f && v > nearH - 0.36f && v < nearH + 0.02f || dx < 0.06f && v > nearH - 0.12f && v < nearH + 0.02f,
                };
                if (inMark) c = mark * (x > markX ? 0.82f : 1f);
                if (v > nearH) c = hill * (1f - 0.25f * (v - nearH) / (1f - nearH));
                int i = (y * width + x) * 4;
                px[i] = ToByte(c.X);
                px[i + 1] = ToByte(c.Y);
                px[i + 2] = ToByte(c.Z);
                px[i + 3] = 255;
            }
        return new Texture(width, height, px) { Name = $"postcard {index}" };
    }

    /// <summary>A round emblem: concentric rings of lotus-like petals in saffron, red and cream on transparent.</summary>
    public static Texture Emblem(int size = 128)
    {
        var px = new byte[size * size * 4];
        float c = size / 2f;
        var saffron = new Vector3(0.91f, 0.64f, 0.23f);
        var red = new Vector3(0.75f, 0.22f, 0.18f);
        var cream = new Vector3(0.98f, 0.95f, 0.88f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float r = MathF.Sqrt(dx * dx + dy * dy) / c, a = MathF.Atan2(dy, dx);
                float petal = 0.62f + 0.3f * MathF.Abs(MathF.Cos(a * 4f));
                Vector3 col;
                float alpha = 1f;
                if (r < 0.22f) col = cream;
                else if (r < 0.3f) col = red;
                else if (r < petal) col = Vector3.Lerp(saffron, red, Math.Clamp((r - 0.3f) / 0.6f, 0f, 1f) * 0.6f);
                else if (r < 0.97f) { col = cream; alpha = 0.9f; }
                else { col = cream; alpha = Math.Clamp((1f - r) * c * 0.5f + 0.5f, 0f, 1f) * 0.9f; }
                int i = (y * size + x) * 4;
                px[i] = ToByte(col.X);
                px[i + 1] = ToByte(col.Y);
                px[i + 2] = ToByte(col.Z);
                px[i + 3] = ToByte(alpha);
            }
        return new Texture(size, size, px) { Name = "emblem" };
    }

    // ---------------------------------------------------------------- helpers

    static Vector3 Vec(Color c) => new(c.R, c.G, c.B);
    static Vector3 Shaded(Color c, float k) => Vec(c) * k;
    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
    static float Smooth(float t) { t = Math.Clamp(t, 0f, 1f); return t * t * (3 - 2 * t); }

    /// <summary>An angle brought into [-180, 180).</summary>
    static float WrapDegrees(float a) => a - 360f * MathF.Floor((a + 180f) / 360f);

    static float AngularDistance(float lon1, float lat1, float lon2, float lat2)
    {
        var a = Direction(lon1, lat1);
        var b = Direction(lon2, lat2);
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * MathUtil.Rad2Deg;
    }

    static Vector3 Direction(float lon, float lat)
    {
        float lo = lon * MathUtil.Deg2Rad, la = lat * MathUtil.Deg2Rad;
        return new Vector3(MathF.Cos(la) * MathF.Sin(lo), MathF.Sin(la), MathF.Cos(la) * MathF.Cos(lo));
    }

    static Vector3 Hsv(float h, float s, float v)
    {
        float r = Math.Clamp(MathF.Abs(h * 6 - 3) - 1, 0, 1), g = Math.Clamp(2 - MathF.Abs(h * 6 - 2), 0, 1), b = Math.Clamp(2 - MathF.Abs(h * 6 - 4), 0, 1);
        return Vector3.Lerp(Vector3.One, new Vector3(r, g, b), s) * v;
    }

    /// <summary>Smooth value noise in 0..1, four octaves; <paramref name="u"/> runs 0..1 around the panorama and repeats, so the seam does not show.</summary>
    static float Fbm(float u, float y, int period)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < 4; o++)
        {
            int p = period << o;
            sum += amp * ValueNoise(u * p, y * (1 << o), p);
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    static float ValueNoise(float x, float y, int period)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi, period), b = Hash(xi + 1, yi, period), c = Hash(xi, yi + 1, period), d = Hash(xi + 1, yi + 1, period);
        return MathUtil.Lerp(MathUtil.Lerp(a, b, sx), MathUtil.Lerp(c, d, sx), sy);
    }

    static float Hash(int x, int y, int period)
    {
        x = ((x % period) + period) % period;
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u;
            h = (h ^ (h >> 13)) * 1274126177u;
            return (h ^ (h >> 16)) / (float)uint.MaxValue;
        }
    }
}
