using System.Runtime.InteropServices;
using SkiaSharp;

namespace HeritageTour.Content.Demo.Painting;

/// <summary>How the words sit on a picture.</summary>
public enum Caption
{
    /// <summary>No words (panoramas, video frames before titles).</summary>
    None,
    /// <summary>Menu thumbnail: the name over a dark fade at the bottom, a small category label above it.</summary>
    Thumbnail,
    /// <summary>Place page background: a large name and a subtitle at the lower left.</summary>
    Background,
    /// <summary>Information photo: a small caption strip at the lower left.</summary>
    Photo,
}

/// <summary>Flat pictures of places: a rendered view with its words, encoded as JPEG.</summary>
public static class PictureComposer
{
    /// <summary>Renders a shot of <paramref name="recipe"/> into a new bitmap (RGBA, opaque).</summary>
    public static SKBitmap Render(SceneRecipe recipe, int seed, Shot shot, int width, int height, int maxParallelism = -1)
    {
        var light = Lighting.For(shot.Time, seed);
        double f = width / 2.0 / Math.Tan(shot.Fov * Math.PI / 360);
        var renderer = new SceneRenderer(recipe, seed, light, shot.ViewerX, shot.ViewerZ, f);
        var pixels = new uint[width * height];
        renderer.RenderPerspective(pixels, width, height, shot.Yaw, shot.Pitch, shot.Fov, maxParallelism);
        return ToBitmap(pixels, width, height);
    }

    /// <summary>Wraps rendered RGBA pixels in a Skia bitmap (copied).</summary>
    public static SKBitmap ToBitmap(uint[] pixels, int width, int height)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var bytes = MemoryMarshal.AsBytes(pixels.AsSpan());
        bytes.CopyTo(bitmap.GetPixelSpan());
        return bitmap;
    }

    /// <summary>Draws the words of <paramref name="caption"/> on <paramref name="bitmap"/>.</summary>
    public static void Words(SKBitmap bitmap, Caption caption, string title, string? label, string? subtitle)
    {
        using var canvas = new SKCanvas(bitmap);
        float w = bitmap.Width, h = bitmap.Height;
        Vignette(canvas, w, h);
        switch (caption)
        {
            case Caption.Thumbnail:
            {
                Fade(canvas, w, h, 0.5f, 175);
                float margin = w * 0.055f;
                using var titleFont = Typography.Fit(Typography.Title, title, h * 0.12f, w - 2 * margin);
                float baseline = h - margin * 0.9f;
                if (label is not null)
                {
                    using var labelFont = new SKFont(Typography.SansBold, Math.Max(8, h * 0.042f));
                    Typography.Spaced(canvas, label.ToUpperInvariant(), margin, baseline - titleFont.Size * 1.05f, labelFont, new SKColor(0xf2, 0xc1, 0x4e), h * 0.006f);
                }
                Typography.Shadowed(canvas, title, margin, baseline, titleFont, SKColors.White, h * 0.01f);
                break;
            }
            case Caption.Background:
            {
                // The place page writes the name and category over the picture itself, at any window shape;
                // words painted in here would show twice, or cut off where a window crops the picture.
                Fade(canvas, w, h, 0.42f, 165);
                break;
            }
            case Caption.Photo:
            {
                string text = subtitle is null ? title : $"{title}  \u00b7  {subtitle}";
                using var font = Typography.Fit(Typography.Sans, text, h * 0.034f, w * 0.8f);
                float pad = h * 0.02f, textWidth = font.MeasureText(text);
                var box = SKRect.Create(h * 0.03f, h - h * 0.03f - font.Size - 2 * pad, textWidth + 2 * pad, font.Size + 2 * pad);
                using var back = new SKPaint { IsAntialias = true, Color = new SKColor(10, 12, 16, 150) };
                canvas.DrawRoundRect(box, pad, pad, back);
                using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(245, 244, 240) };
                canvas.DrawText(text, box.Left + pad, box.Bottom - pad - font.Size * 0.2f, SKTextAlign.Left, font, ink);
                break;
            }
        }
    }

    static void Fade(SKCanvas canvas, float w, float h, float share, byte alpha)
    {
        using var paint = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, h * (1 - share)), new SKPoint(0, h),
                [new SKColor(8, 10, 14, 0), new SKColor(8, 10, 14, alpha)], SKShaderTileMode.Clamp),
        };
        canvas.DrawRect(0, h * (1 - share), w, h * share, paint);
    }

    static void Vignette(SKCanvas canvas, float w, float h)
    {
        using var paint = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, h * 0.45f), Math.Max(w, h) * 0.75f,
                [new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 70)], [0, 0.6f, 1], SKShaderTileMode.Clamp),
        };
        canvas.DrawRect(0, 0, w, h, paint);
    }

    /// <summary>JPEG bytes of <paramref name="bitmap"/>.</summary>
    public static byte[] Jpeg(SKBitmap bitmap, int quality)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data.ToArray();
    }
}
