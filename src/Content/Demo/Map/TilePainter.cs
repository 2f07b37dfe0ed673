/*
 * Builds a tile in two stages on one bitmap: the relief is computed pixel by pixel and copied in
 * whole, then a canvas lays water, borders and names over it in that order. The relief must come
 * first because it overwrites the entire bitmap. Each stage receives the zoom and the tile's
 * top-left corner in whole-map pixels and works out positions through the same projection. The
 * bent river courses are the one thing kept between tiles, in a static cache behind a lock.
 */
using HeritageTour.Content.Demo.Painting;
using HeritageTour.Engine.Maps;
using SkiaSharp;

namespace HeritageTour.Content.Demo.Map;

/// <summary>
/// Paints one 256-pixel Web Mercator tile of the demo map: shaded relief tinted by height (Nepal bright,
/// the neighbours muted), rivers and lakes, the boundaries, and the names of towns, peaks and countries.
/// Everything is placed in whole-map pixels, so neighbouring tiles meet without a seam.
/// </summary>
public sealed class TilePainter
{
    const int Size = WebMercator.TileSize;
    static readonly SKColor Water = new(118, 168, 214);
    static readonly SKColor WaterEdge = new(84, 134, 186);
    readonly Relief _relief = new();

    /// <summary>
    /// Heights must stay in ascending order, because Tint stops at the first row at or above the
    /// wanted height. The row at 0 lies below the lowest height Relief returns, which is 40, so
    /// there is a row underneath to blend from.
    /// </summary>
    static readonly (double Height, byte R, byte G, byte B)[] Tints =
    [
        (0, 142, 176, 104), (300, 166, 190, 118), (1000, 194, 198, 138), (2000, 202, 184, 142), (3000, 180, 160, 130),
        (4200, 168, 152, 134), (5100, 184, 174, 160), (5500, 214, 212, 208), (6000, 244, 245, 248), (9000, 255, 255, 255),
    ];

    /// <summary>The tile as PNG bytes.</summary>
    public byte[] Paint(TileKey key)
    {
        // PaintRelief writes raw bytes as red, green, blue, alpha, so this colour type and the
        // byte order there must change together.
        using var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        PaintRelief(key, bitmap);
        using (var canvas = new SKCanvas(bitmap))
        {
            // Top-left corner of the tile in whole-map pixels: with 256-pixel tiles, column 3
            // starts at x = 768.
            var origin = new SKPoint(key.X * Size, key.Y * Size);
            DrawWater(canvas, key.Z, origin);
            DrawBorders(canvas, key.Z, origin);
            DrawNames(canvas, key.Z, origin);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Scales the world position to the map's width at this zoom, then takes off the tile's corner.
    /// The subtraction is done in double and narrowed to float afterwards, since whole-map pixel
    /// numbers at high zoom are too large for a float to keep their fractions.
    /// </summary>
    static SKPoint Project(double lon, double lat, int z, SKPoint origin)
    {
        var (x, y) = WebMercator.ToWorld(lon, lat);
        double s = WebMercator.MapSize(z);
        return new SKPoint((float)(x * s - origin.X), (float)(y * s - origin.Y));
    }

    /// <summary>
    /// Samples heights on a grid, takes each pixel's slope from its four neighbours, lights it,
    /// tints it by height and fades it outside Nepal. The finished bytes go to the bitmap in a
    /// single copy.
    /// </summary>
    void PaintRelief(TileKey key, SKBitmap bitmap)
    {
        int z = key.Z;
        double s = WebMercator.MapSize(z);
        // One extra sample on each side (258 in a row), so edge pixels also have neighbours for
        // their slope. Those samples fall on the adjoining tile's own pixel centres, which keeps
        // the shading continuous across the join.
        const int n = Size + 2;
        var lon = new double[n];
        var lat = new double[n];
        for (int i = 0; i < n; i++)
        {
            // Index 1 is the centre of pixel 0 and index 0 is the last pixel of the tile to the
            // west. For column 3, i = 1 gives 768.5. Longitude depends on x alone and latitude on
            // y alone, so two short arrays cover the whole grid.
            lon[i] = WebMercator.ToGeo((key.X * Size + i - 1 + 0.5) / s, 0).Longitude;
            lat[i] = WebMercator.ToGeo(0, (key.Y * Size + i - 1 + 0.5) / s).Latitude;
        }
        // Finer folds as the map zooms in: 4 octaves up to zoom 5, 7 at zoom 8, and 10 from zoom
        // 11. The count depends on zoom alone, so tiles of one zoom agree along their edges.
        int octaves = Math.Clamp(z - 1, 4, 10);
        var height = new double[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++) height[j * n + i] = _relief.Height(lon[i], lat[j], octaves);

        // Where Nepal is, from its outline filled into a mask (soft at the edge).
        using var mask = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Alpha8, SKAlphaType.Premul));
        // This canvas is disposed before the mask's pixels are read below.
        using (var mc = new SKCanvas(mask))
        {
            mc.Clear(SKColors.Transparent);
            using var path = PathOf(Geography.Nepal, z, new SKPoint(key.X * Size, key.Y * Size), close: true);
            using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
            mc.DrawPath(path, fill);
        }
        // One coverage byte per pixel, 255 fully inside and 0 outside. The span looks straight
        // into the mask's memory, so the mask has to stay alive until the pixel loop ends.
        var inside = mask.GetPixelSpan();

        // Light from the north-west, 40° up; lower zooms get their relief exaggerated so the ranges still read.
        double az = 315 * Math.PI / 180, alt = 40 * Math.PI / 180;
        // Unit vector towards the light, with x east, y north and z up: about (-0.54, 0.54, 0.64).
        double lx = Math.Cos(alt) * Math.Sin(az), ly = Math.Cos(alt) * Math.Cos(az), lz = Math.Sin(alt);
        // From zoom 10 upwards this stays at 1.4; at zoom 6 it is 1.4 + 4 × 0.55 = 3.6.
        double exaggeration = 1.4 + Math.Max(0, 10 - z) * 0.55;
        var px = new byte[Size * Size * 4];
        for (int j = 0; j < Size; j++)
        {
            // Ground size of one pixel in this row, which shrinks with the cosine of latitude. On
            // a map 65,536 pixels wide, a pixel at 28° north covers about 540 m. The + 1 skips the
            // border row.
            double metres = 40075016.0 * Math.Cos(lat[j + 1] * Math.PI / 180) / s;
            for (int i = 0; i < Size; i++)
            {
                // Position in the bordered grid: pixel (0, 0) is sample 259, one row down and one
                // column in.
                int c = (j + 1) * n + i + 1;
                double h = height[c];
                // The two neighbours are two pixels apart, hence the division by 2 * metres.
                double dzdx = (height[c + 1] - height[c - 1]) / (2 * metres) * exaggeration;
                // Rows run southwards, so the sample one row earlier is the northern one; swapping
                // the two would light the slopes from the wrong side.
                double dzdn = (height[c - n] - height[c + n]) / (2 * metres) * exaggeration;
                double nx = -dzdx, ny = -dzdn, nz = 1, len = Math.Sqrt(nx * nx + ny * ny + 1);
                // Dividing by lz makes level ground come out at exactly 1, so its shade is 0.62 +
                // 0.38 = 1 and its tint is left unchanged. Slopes facing the light go above that
                // and slopes facing away go below.
                double light = (nx * lx + ny * ly + nz * lz) / len / lz;
                double shade = Math.Clamp(0.62 + 0.38 * light, 0.3, 1.18);
                var (r, g, b) = Tint(h);
                double ins = inside[j * Size + i] / 255.0;
                // The neighbours are drawn paler and greyer, so the country stands out at a glance.
                double mute = 0.42 * (1 - ins);
                // Blends towards a pale grey by up to 42 percent. Outside the outline, the 2000 m
                // tint (202, 184, 142) becomes about (210, 197, 169); inside, mute is 0 and
                // nothing changes.
                r = r * (1 - mute) + 222 * mute; g = g * (1 - mute) + 216 * mute; b = b * (1 - mute) + 206 * mute;
                int o = (j * Size + i) * 4;
                // The shade can reach 1.18 and push a channel past 255, so it is clamped before
                // the cast. Alpha is fixed at 255, which makes premultiplied and plain colour the
                // same here.
                px[o] = (byte)Math.Clamp(r * shade, 0, 255);
                px[o + 1] = (byte)Math.Clamp(g * shade, 0, 255);
                px[o + 2] = (byte)Math.Clamp(b * shade, 0, 255);
                px[o + 3] = 255;
            }
        }
        System.Runtime.InteropServices.Marshal.Copy(px, 0, bitmap.GetPixels(), px.Length);
    }

    /// <summary>
    /// Blends linearly between the two rows of Tints around a height. For 500 m, between the rows
    /// at 300 and 1000, t is 0.286 and the colour is about (174, 192, 124). Above the last row the
    /// last colour is held.
    /// </summary>
    static (double R, double G, double B) Tint(double h)
    {
        for (int i = 1; i < Tints.Length; i++)
            if (h <= Tints[i].Height)
            {
                var (h0, r0, g0, b0) = Tints[i - 1];
                var (h1, r1, g1, b1) = Tints[i];
                double t = (h - h0) / (h1 - h0);
                return (r0 + (r1 - r0) * t, g0 + (g1 - g0) * t, b0 + (b1 - b0) * t);
            }
        var last = Tints[^1];
        return (last.R, last.G, last.B);
    }

    /// <summary>
    /// Joins [longitude, latitude] pairs into a path in tile pixels. The caller owns the path and
    /// must dispose it.
    /// </summary>
    static SKPath PathOf(double[][] points, int z, SKPoint origin, bool close)
    {
        var path = new SKPath();
        for (int i = 0; i < points.Length; i++)
        {
            var p = Project(points[i][0], points[i][1], z, origin);
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        if (close) path.Close();
        return path;
    }

    /// <summary>
    /// These names must match the ones in Geography.Rivers exactly. A river listed here is drawn at
    /// any zoom and wider; the others appear from zoom 7.
    /// </summary>
    static readonly HashSet<string> MajorRivers = ["Ganges", "Yarlung Tsangpo", "Karnali", "Narayani", "Sapta Koshi", "Kali Gandaki", "Mahakali"];

    static void DrawWater(SKCanvas canvas, int z, SKPoint origin)
    {
        foreach (var (name, path) in Geography.Rivers)
        {
            bool major = MajorRivers.Contains(name);
            if (!major && z < 7) continue;
            // Grows by about a third per zoom level. A major river is 1.3 pixels wide at zoom 5
            // and about 5.2 at zoom 10, then stops at the cap of 9 from zoom 12.
            float width = (major ? 1.3f : 0.8f) * (float)Math.Pow(1.32, z - 5);
            using var p = PathOf(Meander(path), z, origin, close: false);
            using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = Water, StrokeWidth = Math.Min(width, 9), StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
            canvas.DrawPath(p, paint);
        }
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = Water };
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = WaterEdge, StrokeWidth = 1 };
        foreach (var lake in Geography.Lakes)
        {
            var c = Project(lake.Longitude, lake.Latitude, z, origin);
            double pxPerKm = WebMercator.MapSize(z) / (40075.016 * Math.Cos(lake.Latitude * Math.PI / 180));
            // The floor of 1.2 pixels keeps a small lake visible when the map is zoomed far out.
            float rx = (float)Math.Max(1.2, lake.RadiusEastKm * pxPerKm), ry = (float)Math.Max(1.2, lake.RadiusNorthKm * pxPerKm);
            // A lake is a little irregular, not a drawn ellipse.
            using var shape = new SKPath();
            for (int k = 0; k <= 24; k++)
            {
                double a = k / 24.0 * Math.PI * 2;
                // Varies the radius by at most 22 percent. Whole multiples of the angle make the
                // outline meet itself after a full turn, and taking the phase from the lake's
                // position gives the same shape on each tile it touches.
                double wobble = 1 + 0.14 * Math.Sin(3 * a + lake.Longitude) + 0.08 * Math.Cos(5 * a + lake.Latitude);
                var q = new SKPoint(c.X + (float)(Math.Cos(a) * rx * wobble), c.Y + (float)(Math.Sin(a) * ry * wobble));
                if (k == 0) shape.MoveTo(q); else shape.LineTo(q);
            }
            shape.Close();
            canvas.DrawPath(shape, fill);
            if (rx > 3) canvas.DrawPath(shape, edge);
        }
    }

    /// <summary>
    /// Keyed by the array object, not its contents, so a river is found again when the same array
    /// instance is passed in. Neither the source arrays nor the stored results may be altered
    /// afterwards.
    /// </summary>
    static readonly Dictionary<double[][], double[][]> Meanders = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// A river's course with bends: each straight stretch between its written points is cut into short
    /// pieces pushed sideways by smooth noise of the place, so every tile draws the same curve.
    /// </summary>
    static double[][] Meander(double[][] path)
    {
        // The lock spans both lookup and building, so tiles painted in parallel neither corrupt
        // the dictionary nor build one river twice.
        lock (Meanders)
        {
            if (Meanders.TryGetValue(path, out var done)) return done;
            var noise = new Noise(Noise.SeedOf("rivers"));
            var points = new List<double[]> { path[0] };
            for (int i = 1; i < path.Length; i++)
            {
                double x0 = path[i - 1][0], y0 = path[i - 1][1], x1 = path[i][0], y1 = path[i][1];
                double len = Math.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
                // A stretch of 0.33 degrees gives 16 pieces, and the shortest still gets 2, so it
                // has a middle point that can bend.
                int pieces = Math.Max(2, (int)(len / 0.02));
                // Unit vector at right angles to the stretch. Neighbouring points must differ,
                // because their distance is the divisor.
                double nx = -(y1 - y0) / len, ny = (x1 - x0) / len;
                for (int k = 1; k <= pieces; k++)
                {
                    double t = (double)k / pieces, x = x0 + (x1 - x0) * t, y = y0 + (y1 - y0) * t;
                    // Ends stay where they were written, so tributaries still meet their rivers.
                    double fade = Math.Sin(Math.PI * t);
                    // The noise is centred on zero so bends go to both sides. Their reach grows
                    // with the stretch, 0.09 degrees for a length of 0.5, and is capped at 0.12.
                    double push = (noise.Fbm(x * 9, y * 9, 4) - 0.5) * Math.Min(0.12, len * 0.18) * fade;
                    points.Add([x + nx * push, y + ny * push]);
                }
            }
            return Meanders[path] = points.ToArray();
        }
    }

    /// <summary>
    /// Dashed borders go down first, and Nepal's outline covers them where they coincide: a wide
    /// translucent halo, then a thin solid line on top.
    /// </summary>
    static void DrawBorders(SKCanvas canvas, int z, SKPoint origin)
    {
        using var other = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, Color = new SKColor(112, 96, 124), StrokeWidth = z < 7 ? 1f : 1.4f,
            PathEffect = SKPathEffect.CreateDash([6, 4], 0),
        };
        foreach (var line in Geography.Borders)
        {
            using var p = PathOf(line, z, origin, close: false);
            canvas.DrawPath(p, other);
        }
        using var nepal = PathOf(Geography.Nepal, z, origin, close: true);
        using var halo = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = new SKColor(196, 58, 96, 70), StrokeWidth = z < 7 ? 5 : 8, StrokeJoin = SKStrokeJoin.Round };
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = new SKColor(160, 40, 82), StrokeWidth = z < 7 ? 1.4f : 2f, StrokeJoin = SKStrokeJoin.Round };
        canvas.DrawPath(nepal, halo);
        canvas.DrawPath(nepal, edge);
    }

    static void DrawNames(SKCanvas canvas, int z, SKPoint origin)
    {
        foreach (var name in Geography.Names)
        {
            if (z < name.MinZoom || z > name.MaxZoom) continue;
            var p = Project(name.Longitude, name.Latitude, z, origin);
            // Labels reach beyond their point, so a name just outside the tile is still drawn and
            // this tile shows its share of it. The margin is wider sideways because text runs
            // horizontally.
            if (p.X < -400 || p.X > Size + 400 || p.Y < -60 || p.Y > Size + 60) continue;
            switch (name.Kind)
            {
                case MapNameKind.Country:
                    Text(canvas, name.Text, p, Typography.SansBold, z <= 5 ? 15 : 19, new SKColor(96, 70, 104, 230), centred: true, spacing: 3);
                    break;
                case MapNameKind.Region:
                    Text(canvas, name.Text, p, Typography.Sans, 13, new SKColor(110, 86, 62, 220), centred: true, spacing: 2);
                    break;
                case MapNameKind.Peak:
                {
                    using var tri = new SKPath();
                    tri.MoveTo(p.X, p.Y - 5); tri.LineTo(p.X + 5, p.Y + 4); tri.LineTo(p.X - 5, p.Y + 4); tri.Close();
                    using var dark = new SKPaint { IsAntialias = true, Color = new SKColor(70, 56, 48) };
                    canvas.DrawPath(tri, dark);
                    Text(canvas, name.Text, new SKPoint(p.X + 8, p.Y + 4), Typography.Sans, 11.5f, new SKColor(70, 56, 48), centred: false);
                    break;
                }
                default:
                {
                    bool capital = name.Kind == MapNameKind.Capital;
                    // Half-size of the mark. The white ring adds 1.5 pixels around it, so a
                    // capital is a 9-pixel square on a 12-pixel one.
                    float dot = capital ? 4.5f : name.Kind == MapNameKind.City ? 3.4f : 2.6f;
                    using var ring = new SKPaint { IsAntialias = true, Color = SKColors.White };
                    using var core = new SKPaint { IsAntialias = true, Color = new SKColor(40, 40, 48) };
                    if (capital)
                    {
                        canvas.DrawRect(p.X - dot - 1.5f, p.Y - dot - 1.5f, dot * 2 + 3, dot * 2 + 3, ring);
                        canvas.DrawRect(p.X - dot, p.Y - dot, dot * 2, dot * 2, core);
                    }
                    else
                    {
                        canvas.DrawCircle(p, dot + 1.5f, ring);
                        canvas.DrawCircle(p, dot, core);
                    }
                    float size = capital ? 15 : name.Kind == MapNameKind.City ? 13 : 12;
                    Text(canvas, name.Text, new SKPoint(p.X + dot + 5, p.Y + size * 0.36f), capital ? Typography.SansBold : Typography.Sans, size, new SKColor(34, 34, 40), centred: false);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Centred text is shifted left by half its measured width and lowered by 0.35 of its size so
    /// that it sits around the point; otherwise the point is the left end of the baseline.
    /// </summary>
    static void Text(SKCanvas canvas, string text, SKPoint at, SKTypeface face, float size, SKColor colour, bool centred, float spacing = 0)
    {
        using var font = new SKFont(face, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        // Puts a thin space between characters. It happens before measuring, so centring takes the
        // gaps into account.
        if (spacing > 0) text = string.Join("\u2009", text.ToCharArray().Select(c => c.ToString()));
        float width = font.MeasureText(text);
        float x = centred ? at.X - width / 2 : at.X;
        float y = centred ? at.Y + size * 0.35f : at.Y;
        using var halo = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3.2f, Color = new SKColor(255, 255, 255, 200), StrokeJoin = SKStrokeJoin.Round };
        using var fill = new SKPaint { IsAntialias = true, Color = colour };
        // The halo goes first; drawn second, its stroke would cover the edges of the letters.
        canvas.DrawText(text, x, y, SKTextAlign.Left, font, halo);
        canvas.DrawText(text, x, y, SKTextAlign.Left, font, fill);
    }
}
