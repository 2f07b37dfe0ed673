/*
 * Makes Skia colours, paints and paths, and draws two composite motifs with them, a string of
 * flags and a pair of eyes. Nothing is kept between calls, so ownership is what needs care. The
 * paint and path factories return new objects that the caller must dispose, while the Fill
 * overloads dispose the path they draw, so a Poly can be nested straight into a Fill call. Rect
 * with a paint leaves that paint alive for reuse.
 */
using SkiaSharp;

namespace HeritageTour.Content.Demo.Painting;

/// <summary>Small drawing helpers shared by the painters.</summary>
internal static class Ink
{
    /// <summary>
    /// The casts keep eight bits each, so 0x2a5db0 becomes 42, 93, 176 and anything above the low
    /// 24 bits is ignored.
    /// </summary>
    public static SKColor C(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    /// <summary>
    /// Clamping before the cast stops a brightened channel from wrapping: 250 × 1.08 = 270 becomes
    /// 255. Alpha is left alone.
    /// </summary>
    public static SKColor Shade(SKColor c, float k) =>
        new((byte)Math.Clamp(c.Red * k, 0, 255), (byte)Math.Clamp(c.Green * k, 0, 255), (byte)Math.Clamp(c.Blue * k, 0, 255), c.Alpha);

    public static SKPaint Solid(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) =>
        new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round };

    /// <summary>A fill lit from one side: bright on the lit edge, darker on the other.</summary>
    public static SKPaint Lit(SKColor c, float left, float right, bool fromLeft, float contrast = 0.28f)
    {
        var bright = Shade(c, 1.08f);
        var dark = Shade(c, 1 - contrast);
        // The gradient runs left to right in both cases, so swapping the colours moves the lit
        // edge. With the default contrast a channel of 200 goes from 216 to 144.
        var (a, b) = fromLeft ? (bright, dark) : (dark, bright);
        return new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(left, 0), new SKPoint(right, 0), [a, b], SKShaderTileMode.Clamp),
        };
    }

    /// <summary>A vertical gradient fill from <paramref name="top"/> colour to <paramref name="bottom"/> colour.</summary>
    public static SKPaint Vertical(SKColor top, SKColor bottom, float y0, float y1) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), [top, bottom], SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Takes four edges, not a corner and a size.
    /// </summary>
    public static void Rect(SKCanvas c, float l, float t, float r, float b, SKPaint p) => c.DrawRect(SKRect.Create(l, t, r - l, b - t), p);

    public static void Rect(SKCanvas c, float l, float t, float r, float b, SKColor color)
    {
        using var p = Solid(color);
        Rect(c, l, t, r, b, p);
    }

    /// <summary>
    /// Coordinates alternate x, y. An empty or odd-length list throws on indexing.
    /// </summary>
    public static SKPath Poly(params float[] xy)
    {
        var path = new SKPath();
        path.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) path.LineTo(xy[i], xy[i + 1]);
        path.Close();
        return path;
    }

    /// <summary>
    /// Disposes the path, so it must not be used again after the call.
    /// </summary>
    public static void Fill(SKCanvas c, SKPath path, SKColor color)
    {
        using var p = Solid(color);
        c.DrawPath(path, p);
        path.Dispose();
    }

    /// <summary>
    /// Takes over the paint as well as the path; a paint needed for several shapes must not be
    /// passed here.
    /// </summary>
    public static void Fill(SKCanvas c, SKPath path, SKPaint paint)
    {
        c.DrawPath(path, paint);
        path.Dispose();
        paint.Dispose();
    }

    /// <summary>Prayer flags on a sagging string from (x0, y0) to (x1, y1).</summary>
    public static void PrayerFlags(SKCanvas c, float x0, float y0, float x1, float y1, float flagSize, float sag)
    {
        SKColor[] colours = [C(0x2a5db0), C(0xf4f1e8), C(0xc8302c), C(0x2f8f4e), C(0xf2c230)];
        using var line = Stroke(C(0x4a4032, 200), flagSize * 0.06f);
        float length = MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
        // The string is cut into count parts with a flag at each inner joint: length 10 and size 1
        // give 8 parts and 7 flags. The minimum of 2 leaves at least one flag.
        int count = Math.Max(2, (int)(length / (flagSize * 1.25f)));
        using var path = new SKPath();
        path.MoveTo(x0, y0);
        // A quadratic curve reaches only halfway to its control point, hence twice the sag.
        path.QuadTo((x0 + x1) / 2, (y0 + y1) / 2 + sag * 2, x1, y1);
        c.DrawPath(path, line);
        for (int i = 1; i < count; i++)
        {
            float t = i / (float)count;
            // Evaluates the same curve as the drawn string, so the flags hang on it; change both
            // together.
            float x = (1 - t) * (1 - t) * x0 + 2 * (1 - t) * t * (x0 + x1) / 2 + t * t * x1;
            float y = (1 - t) * (1 - t) * y0 + 2 * (1 - t) * t * ((y0 + y1) / 2 + sag * 2) + t * t * y1;
            using var p = Solid(colours[i % colours.Length]);
            float w = flagSize * 0.8f, h = flagSize;
            c.DrawRect(SKRect.Create(x - w / 2, y, w, h), p);
        }
    }

    /// <summary>The Buddha's eyes as painted on a stupa's harmika, centred at (cx, cy), eye spacing <paramref name="w"/>.</summary>
    public static void BuddhaEyes(SKCanvas c, float cx, float cy, float w)
    {
        using var black = Stroke(C(0x1b1b1b), w * 0.07f);
        using var white = Solid(C(0xfbfaf6));
        using var iris = Solid(C(0x1f2a44));
        using var blue = Stroke(C(0x2a5db0), w * 0.05f);
        using var red = Solid(C(0xb3282d));
        // Eye centres lie 0.55 w either side of cx, and side mirrors the offsets.
        foreach (float side in new[] { -1f, 1f })
        {
            float ex = cx + side * w * 0.55f;
            using var eye = new SKPath();
            eye.MoveTo(ex - w * 0.38f, cy);
            eye.QuadTo(ex, cy - w * 0.32f, ex + w * 0.38f, cy);
            eye.QuadTo(ex, cy + w * 0.12f, ex - w * 0.38f, cy);
            eye.Close();
            c.DrawPath(eye, white);
            // The iris is shifted towards the nose on both sides, and is drawn before the blue
            // outline so the outline stays on top.
            c.DrawCircle(ex + side * -w * 0.04f, cy - w * 0.04f, w * 0.1f, iris);
            c.DrawPath(eye, blue);
            using var lid = new SKPath();
            lid.MoveTo(ex - w * 0.42f, cy + w * 0.02f);
            lid.QuadTo(ex, cy - w * 0.36f, ex + w * 0.42f, cy + w * 0.02f);
            c.DrawPath(lid, black);
            using var brow = new SKPath();
            brow.MoveTo(ex - w * 0.4f, cy - w * 0.3f);
            brow.QuadTo(ex, cy - w * 0.58f, ex + w * 0.4f, cy - w * 0.3f);
            c.DrawPath(brow, black);
        }
        // The curl between the eyes and the dot of the third eye above.
        using var nose = new SKPath();
        nose.MoveTo(cx - w * 0.1f, cy + w * 0.05f);
        nose.QuadTo(cx + w * 0.16f, cy + w * 0.05f, cx + w * 0.05f, cy + w * 0.2f);
        nose.QuadTo(cx - w * 0.06f, cy + w * 0.32f, cx + w * 0.04f, cy + w * 0.5f);
        using var noseInk = Stroke(C(0x1b1b1b), w * 0.08f);
        c.DrawPath(nose, noseInk);
        c.DrawCircle(cx, cy - w * 0.42f, w * 0.07f, red);
    }
}
