using System.Numerics;
using HeritageTour.Content.Demo.Painting;
using SkiaSharp;
using static HeritageTour.Places.LumbiniPlan;

namespace HeritageTour.Places;

/// <summary>
/// The painted plan of the featured site: fields around the master plan's rectangle, the Sacred
/// Garden's ring of water with the temple, the pond and the pillar, the central canal between the
/// monastic zones, the village, the pagoda beyond, paths, trees and the zone names. Painted once per
/// process on a worker thread, at a resolution that stays sharp at the map's closest zoom.
/// </summary>
public static class LumbiniMapPicture
{
    /// <summary>Picture pixels per world unit.</summary>
    public const float PixelsPerUnit = 12;

    /// <summary>The painted picture: size and RGBA pixels (straight alpha, top row first).</summary>
    public sealed record Picture(int Width, int Height, byte[] Pixels);

    static readonly Lazy<Task<Picture>> Painting = new(() => Task.Run(() => Paint(PixelsPerUnit)));

    /// <summary>How long the painting took, once it is done.</summary>
    public static TimeSpan PaintTime { get; private set; }

    /// <summary>The picture, painted on first use.</summary>
    public static Task<Picture> Get() => Painting.Value;

    /// <summary>The ground colour around the picture, so the view never ends in a hard edge.</summary>
    public static readonly Engine.Core.Color Surroundings = Engine.Core.Color.FromBytes(196, 200, 160);

    internal static readonly SKColor Field = new(196, 200, 160), FieldDark = new(186, 193, 150), FieldLight = new(205, 206, 168);
    internal static readonly SKColor Lawn = new(150, 182, 118), LawnDark = new(124, 160, 98);
    internal static readonly SKColor Water = new(104, 160, 190), WaterEdge = new(70, 120, 150);
    internal static readonly SKColor Path = new(232, 220, 196), PathEdge = new(200, 186, 160);
    internal static readonly SKColor Brick = new(176, 98, 70), Ink = new(70, 52, 36);
    internal static readonly SKColor TreeLight = new(96, 140, 76), TreeDark = new(58, 98, 52);

    public static Picture Paint(float ppu)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int width = (int)MathF.Round((Map.MaxX - Map.MinX) * ppu), height = (int)MathF.Round((Map.MaxZ - Map.MinZ) * ppu);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            var p = new LumbiniMapPainter(canvas, ppu);
            p.Fields();
            p.SiteGrounds();
            p.SacredGarden();
            p.MonasticZones();
            p.Village();
            p.Pagoda();
            p.Lettering();
        }
        var pixels = bitmap.Bytes;
        FadeEdges(pixels, width, height, (int)(EdgeFade * ppu));
        PaintTime = clock.Elapsed;
        return new Picture(width, height, pixels);
    }

    /// <summary>World units over which the picture's border fades out into the fields around it.</summary>
    const float EdgeFade = 14;

    static void FadeEdges(byte[] rgba, int width, int height, int band)
    {
        for (int y = 0; y < height; y++)
        {
            int dy = Math.Min(y, height - 1 - y);
            for (int x = 0; x < width; x++)
            {
                int d = Math.Min(dy, Math.Min(x, width - 1 - x));
                if (d >= band) { if (dy >= band) x = Math.Max(x, width - band - 1); continue; }
                float t = d / (float)band;
                t = t * t * (3 - 2 * t);
                int i = (y * width + x) * 4 + 3;
                rgba[i] = (byte)(rgba[i] * t);
            }
        }
    }

    static readonly Lazy<Picture> FieldTile = new(() => PaintFields(512));

    /// <summary>A square of fields that repeats around the plan, <see cref="FieldTileUnits"/> world units wide.</summary>
    public static Picture Fields() => FieldTile.Value;

    /// <summary>How many world units one field tile covers.</summary>
    public const float FieldTileUnits = 40;

    static Picture PaintFields(int size)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(Field);
            var random = new Random(77);
            SKColor[] tints = [Field, FieldDark, FieldLight, new(191, 198, 155), new(201, 203, 163)];
            float k = size / FieldTileUnits;
            using var bund = new SKPaint { Color = new SKColor(170, 170, 130, 160), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0.35f * k };
            for (float z = 0; z < FieldTileUnits; z += 20)
            {
                float x = 0;
                while (x < FieldTileUnits)
                {
                    float w = Math.Min(FieldTileUnits - x, 12 + (float)random.NextDouble() * 16);
                    if (FieldTileUnits - x - w < 6) w = FieldTileUnits - x;
                    using var f = new SKPaint { Color = tints[random.Next(tints.Length)], IsAntialias = true };
                    canvas.DrawRect(SKRect.Create((x + 0.4f) * k, (z + 0.4f) * k, (w - 0.8f) * k, 19.2f * k), f);
                    x += w;
                }
                canvas.DrawLine(0, z * k, size, z * k, bund);
            }
        }
        return new Picture(size, size, bitmap.Bytes);
    }
}
