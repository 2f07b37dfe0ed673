using HeritageTour.Engine.Rendering;
using SkiaSharp;

namespace HeritageTour.Scenes;

/// <summary>Small interface pictures painted with SkiaSharp at run time, for the scenes' icon sets.</summary>
static class PaintedSprite
{
    /// <summary>Paints a transparent picture of the given size and wraps it as a sprite.</summary>
    public static Sprite Draw(string textureName, string name, int width, int height, Action<SKCanvas> paint)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        paint(surface.Canvas);
        using var image = surface.Snapshot();
        // Textures take straight alpha.
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        image.ReadPixels(bitmap.PeekPixels());
        return new Sprite(new Texture(width, height, bitmap.Bytes) { Name = textureName }, name);
    }

    /// <summary>A narrow vertical gradient, stretched by its image into a shade over a bar or a picture.</summary>
    public static Sprite Gradient(string textureName, string name, SKColor from, SKColor to) => Draw(textureName, name, 4, 256, c =>
    {
        using var p = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 256), [from, to], SKShaderTileMode.Clamp) };
        c.DrawRect(0, 0, 4, 256, p);
    });
}
