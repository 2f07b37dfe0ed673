/*
 * Builds a coloured world map once, then ray-samples it onto a lit sphere for each frame. The
 * constructor fills the outlines as a two-colour mask, recolours that mask pixel by pixel into the
 * final map, and scatters the stars. Paint covers the whole bitmap with sky through a canvas, then
 * writes the globe and its halo straight into the pixels, calling Sample for the surface colour.
 * After construction the map and stars are only read, which lets Paint's parallel rows share them
 * without locks.
 */
using SkiaSharp;

namespace HeritageTour.Content.Demo.Painting;

/// <summary>A turning Earth for the intro: a simple map of the continents wrapped on a lit sphere, with Nepal marked.</summary>
public sealed class Globe
{
    const int MapWidth = 2048, MapHeight = 1024;
    /// <summary>
    /// Four bytes per pixel, red first, rows running from the north pole down and columns from 180°
    /// west eastwards. Sample depends on this layout.
    /// </summary>
    readonly byte[] map;
    /// <summary>
    /// X and Y are fractions of the bitmap's width and height, so the sky fits whatever size is
    /// painted. Size is a radius in pixels for a picture 720 high.
    /// </summary>
    readonly (float X, float Y, float Size, float Brightness)[] stars;

    /// <summary>Nepal, degrees.</summary>
    public const double NepalLongitude = 84.1, NepalLatitude = 28.4;

    // Coarse outlines (longitude, latitude) — enough to read as the Earth at a glance.
    static readonly float[][] Land =
    [
        [-17, 21, -16, 28, -6, 36, 10, 37, 20, 32, 32, 31, 35, 28, 43, 12, 51, 12, 42, -1, 40, -11, 35, -24, 27, -34, 18, -35, 12, -18, 9, -1, 9, 4, -8, 4, -13, 8, -17, 14],
        [-10, 36, -9, 43, -1, 44, -5, 48, 5, 53, 8, 57, 5, 62, 15, 69, 28, 71, 40, 67, 60, 69, 80, 73, 105, 78, 140, 72, 170, 70, 180, 66, 170, 60, 160, 55, 142, 47, 135, 35,
            122, 30, 121, 23, 108, 21, 105, 10, 100, 13, 98, 8, 104, 1, 98, 16, 92, 22, 80, 15, 77, 8, 72, 21, 66, 25, 57, 25, 56, 26, 59, 22, 52, 16, 44, 12, 39, 21, 34, 28,
            35, 35, 27, 37, 26, 40, 22, 37, 16, 38, 12, 44, 8, 44, 3, 42, -2, 37],
        [-168, 66, -156, 71, -125, 70, -95, 72, -80, 73, -62, 66, -55, 52, -66, 45, -76, 35, -81, 25, -90, 30, -97, 26, -97, 18, -88, 15, -83, 9, -78, 8, -86, 13, -105, 20,
            -112, 31, -118, 34, -124, 41, -124, 48, -134, 58, -150, 60, -165, 60],
        [-78, 8, -72, 12, -60, 10, -50, 0, -35, -6, -40, -22, -48, -26, -58, -38, -65, -42, -68, -55, -74, -50, -73, -37, -71, -18, -80, -6, -80, 1],
        [114, -22, 122, -18, 130, -12, 137, -12, 142, -11, 146, -19, 153, -26, 150, -37, 141, -38, 132, -31, 115, -34],
        [-52, 60, -42, 60, -20, 70, -18, 80, -40, 83, -65, 80, -58, 76, -52, 68],
        [-5, 50, 1, 51, 0, 53, -3, 56, -5, 58, -6, 55],
        [130, 31, 136, 34, 141, 36, 142, 43, 140, 41, 135, 35],
        [109, 1, 117, 7, 119, 1, 116, -4, 110, -3],
        [95, 5, 106, -6, 102, -4],
        [44, -25, 49, -12, 50, -16, 47, -25],
        [-180, -72, 180, -72, 180, -90, -180, -90],
    ];

    /// <summary>Draws the map once.</summary>
    public Globe(int seed)
    {
        var noise = new Noise(seed);
        // The explicit Rgba8888 format fixes green at byte 1 of each pixel, which the land test
        // below reads.
        using var bitmap = new SKBitmap(new SKImageInfo(MapWidth, MapHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(0x12, 0x3d, 0x73));
            using var land = new SKPaint { IsAntialias = true, Color = new SKColor(0x4f, 0x7d, 0x3a) };
            foreach (var outline in Land)
            {
                using var path = new SKPath();
                for (int i = 0; i < outline.Length; i += 2)
                {
                    // Plain equirectangular projection with north at the top: Nepal at 84.1, 28.4
                    // lands near x = 1502, y = 350.
                    float x = (outline[i] + 180) / 360f * MapWidth, y = (90 - outline[i + 1]) / 180f * MapHeight;
                    if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
                }
                path.Close();
                canvas.DrawPath(path, land);
            }
        }
        // Copied out because the bitmap is disposed when the constructor ends; the canvas is
        // already closed, so the drawing is complete.
        map = bitmap.GetPixelSpan().ToArray();
        // Colour the land by latitude and noise: deserts in the subtropics, ice near the poles, high ground in the Himalaya.
        for (int y = 0; y < MapHeight; y++)
        {
            double lat = 90 - (y + 0.5) * 180.0 / MapHeight;
            for (int x = 0; x < MapWidth; x++)
            {
                int i = (y * MapWidth + x) * 4;
                double lon = (x + 0.5) * 360.0 / MapWidth - 180;
                float n = noise.Fbm(x / 60.0, y / 60.0, 4);
                // Land was filled with green 125 and sea with 61, so 100 splits them, and blended
                // coast pixels go to one side or the other. This must be read before the pixel is
                // overwritten below.
                bool isLand = map[i + 1] > 100;
                Rgb c;
                if (isLand)
                {
                    // Peaks at 24° north and south and falls to about 0.37 of that 9° away; the
                    // noise breaks up the edges of the bands.
                    double dryness = Math.Exp(-Math.Pow((Math.Abs(lat) - 24) / 9, 2)) * (0.6 + n * 0.8);
                    c = Rgb.Mix(Rgb.Hex(0x3f6e34), Rgb.Hex(0xc2a36b), (float)Math.Clamp(dryness, 0, 1));
                    double himalaya = Math.Exp(-Math.Pow((lat - 29.5) / 3.5, 2) - Math.Pow((lon - 86) / 14, 2));
                    // The factor 1.3 with the cap at 0.85 gives a broad, evenly pale plateau that
                    // still lets some ground colour through.
                    c = Rgb.Mix(c, Rgb.Hex(0xe8ecef), (float)Math.Clamp(himalaya * 1.3, 0, 0.85));
                    // Ice starts at 64° and is complete at 72°; at 68° the mix is half.
                    if (Math.Abs(lat) > 64) c = Rgb.Mix(c, Rgb.Hex(0xf1f4f6), (float)Math.Clamp((Math.Abs(lat) - 64) / 8, 0, 1));
                    // Applied after all the mixing, so snow and ice get the same grain as bare
                    // ground.
                    c = c * (0.85f + n * 0.3f);
                }
                else c = Rgb.Hex(0x123d73) * (0.85f + n * 0.25f);
                uint packed = c.Pack();
                map[i] = (byte)packed;
                map[i + 1] = (byte)(packed >> 8);
                map[i + 2] = (byte)(packed >> 16);
            }
        }
        var random = new Random(seed);
        // Four draws per star in a fixed order, so a given seed repeats the same sky; reordering
        // them changes it.
        stars = Enumerable.Range(0, 260).Select(_ => ((float)random.NextDouble(), (float)random.NextDouble(), (float)(0.5 + random.NextDouble() * 1.3), (float)(0.3 + random.NextDouble() * 0.7))).ToArray();
    }

    /// <summary>Paints the globe into <paramref name="bitmap"/>: centre and radius in pixels, <paramref name="spin"/> is the longitude facing the viewer.</summary>
    public unsafe void Paint(SKBitmap bitmap, float cx, float cy, float radius, double spin, float markerGlow)
    {
        int w = bitmap.Width, h = bitmap.Height;
        using (var canvas = new SKCanvas(bitmap))
        {
            using var space = new SKPaint
            {
                Shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.5f, h * 0.5f), Math.Max(w, h) * 0.8f,
                    [new SKColor(0x10, 0x1a, 0x33), new SKColor(0x03, 0x05, 0x0c)], SKShaderTileMode.Clamp),
            };
            canvas.DrawRect(0, 0, w, h, space);
            using var star = new SKPaint { IsAntialias = true };
            foreach (var (x, y, size, brightness) in stars)
            {
                star.Color = new SKColor(255, 255, 255, (byte)(brightness * 200));
                canvas.DrawCircle(x * w, y * h, size * h / 720f, star);
            }
        }
        byte* basePointer = (byte*)bitmap.GetPixels();
        int length = w * h * 4;
        double tilt = 18 * Math.PI / 180, ct = Math.Cos(tilt), st = Math.Sin(tilt);
        // Direction to the light in view space: left, up and towards the viewer. It is not turned
        // with the globe, so the lit side stays put while the continents move through it.
        double lx = -0.55, ly = 0.45, lz = 0.7;
        double ln = Math.Sqrt(lx * lx + ly * ly + lz * lz);
        lx /= ln; ly /= ln; lz /= ln;
        // The margin of 1.3 radii leaves room for the halo, whose strength there is about 0.0002,
        // too faint for its cut edge to show. Clamping keeps the raw writes inside the bitmap.
        int x0 = Math.Max(0, (int)(cx - radius * 1.3f)), x1 = Math.Min(w - 1, (int)(cx + radius * 1.3f));
        int y0 = Math.Max(0, (int)(cy - radius * 1.3f)), y1 = Math.Min(h - 1, (int)(cy + radius * 1.3f));
        double spinRad = spin * Math.PI / 180;
        // The upper bound is exclusive, hence y1 + 1. Each row writes only its own pixels, so rows
        // can run in any order.
        Parallel.For(y0, y1 + 1, y =>
        {
            // Made inside the lambda because a span cannot be captured by one, while the pointer
            // can.
            var pixels = new Span<byte>(basePointer, length);
            for (int x = x0; x <= x1; x++)
            {
                // Pixel centre in units of the radius, with y flipped to point up.
                double nx = (x + 0.5 - cx) / radius, ny = (cy - y - 0.5) / radius;
                double r2 = nx * nx + ny * ny;
                int i = (y * w + x) * 4;
                // The sky already painted here, which the halo blends over.
                var under = new Rgb(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f);
                Rgb c;
                if (r2 > 1)
                {
                    // The thin blue air around the limb.
                    double d = Math.Sqrt(r2) - 1;
                    float glow = (float)Math.Exp(-d * 28) * 0.8f;
                    c = Rgb.Mix(under, Rgb.Hex(0x6fb6ff), glow);
                }
                else
                {
                    double nz = Math.Sqrt(1 - r2);
                    // Tilt the axis towards the viewer, then turn the globe about it.
                    double by = ny * ct + nz * st, bz = nz * ct - ny * st;
                    double lat = Math.Asin(Math.Clamp(by, -1, 1));
                    double lon = Math.Atan2(nx, bz) + spinRad;
                    var surface = Sample(lon, lat);
                    double lambert = Math.Max(0, nx * lx + ny * ly + nz * lz);
                    // The 0.18 is ambient light that keeps the night side visible.
                    float shade = (float)(0.18 + 0.95 * lambert);
                    c = surface * shade;
                    // Zero at the centre of the disc and 1 at its edge, so the haze gathers at the
                    // limb and meets the halo outside.
                    float rim = (float)Math.Pow(1 - nz, 3);
                    c = Rgb.Mix(c, Rgb.Hex(0x8cc8ff), rim * 0.55f);
                    // Nepal's marker.
                    double dLat = lat * 180 / Math.PI - NepalLatitude, dLon = ((lon * 180 / Math.PI - NepalLongitude + 540) % 360) - 180;
                    // Longitude is scaled by cos(lat) because meridians draw together away from
                    // the equator; this keeps the marker round.
                    double dist = Math.Sqrt(dLat * dLat + dLon * dLon * Math.Cos(lat) * Math.Cos(lat));
                    if (markerGlow > 0) c = Rgb.Mix(c, Rgb.Hex(0xffc94a), markerGlow * (float)Math.Exp(-dist * dist / 18));
                }
                uint packed = c.Pack();
                pixels[i] = (byte)packed;
                pixels[i + 1] = (byte)(packed >> 8);
                pixels[i + 2] = (byte)(packed >> 16);
                pixels[i + 3] = 255;
            }
        });
    }

    /// <summary>
    /// Blends the four nearest map pixels. Takes radians; longitude may be any number of turns,
    /// since it is wrapped.
    /// </summary>
    Rgb Sample(double lon, double lat)
    {
        double u = (lon / (2 * Math.PI) + 0.5) % 1;
        // The remainder keeps the sign of a negative longitude, so it is moved up into the 0 to 1
        // range.
        if (u < 0) u += 1;
        double v = 0.5 - lat / Math.PI;
        // Half a pixel is taken off because colours belong to pixel centres. The upper clamp keeps
        // iy at 1022 or less, so the row iy + 1 exists.
        double fx = u * MapWidth - 0.5, fy = Math.Clamp(v * MapHeight - 0.5, 0, MapHeight - 1.001);
        // Floor matters for fx, which can reach -0.5: a cast would give 0 instead of -1 and spoil
        // the blend at the date line.
        int ix = (int)Math.Floor(fx), iy = (int)fy;
        float tx = (float)(fx - ix), ty = (float)(fy - iy);
        Rgb At(int x, int y)
        {
            // Columns wrap, so -1 reads 2047 and 2048 reads 0, joining the map's two edges. Rows
            // rely on the clamp above.
            x = ((x % MapWidth) + MapWidth) % MapWidth;
            int i = (y * MapWidth + x) * 4;
            return new Rgb(map[i] / 255f, map[i + 1] / 255f, map[i + 2] / 255f);
        }
        var top = Rgb.Mix(At(ix, iy), At(ix + 1, iy), tx);
        var bottom = Rgb.Mix(At(ix, iy + 1), At(ix + 1, iy + 1), tx);
        return Rgb.Mix(top, bottom, ty);
    }
}
