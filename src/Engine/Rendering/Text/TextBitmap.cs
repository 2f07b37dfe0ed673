using HeritageTour.Engine.Core;
using SkiaSharp;

namespace HeritageTour.Engine.Rendering.Text;

/// <summary>
/// Rendered text: RGBA8 pixels with straight (non-premultiplied) alpha, row-major, top row first,
/// <c>Width * 4</c> bytes per row. Either dimension may be 0 for empty text in an automatic box.
/// </summary>
public sealed class TextBitmap
{
    internal TextBitmap(int width, int height, byte[] pixels, TextLayout layout)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        Layout = layout;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Where every line and glyph ended up, in the bitmap's pixel coordinates.</summary>
    public TextLayout Layout { get; }

    public int ByteCount => Pixels.Length;

    /// <summary>
    /// Writes the bitmap as a PNG, for eyeballing rendering problems. With a background the text is composited
    /// onto it, since many viewers show transparency in a way that hides dark or light text.
    /// </summary>
    public void SavePng(string path, Color? background = null)
    {
        if (Width == 0 || Height == 0) throw new InvalidOperationException("An empty text bitmap cannot be saved as an image.");
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var pixels = background is { } bg ? Composite(bg) : Pixels;
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = pixels)
            {
                using var pixmap = new SKPixmap(info, (IntPtr)p, Width * 4);
                using var data = pixmap.Encode(SKEncodedImageFormat.Png, 100)
                                 ?? throw new InvalidOperationException("PNG encoding failed.");
                using var file = File.Create(path);
                data.SaveTo(file);
            }
        }
    }

    byte[] Composite(Color background)
    {
        var (br, bg, bb, _) = background.ToBytes();
        var result = new byte[Pixels.Length];
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            int a = Pixels[i + 3], ia = 255 - a;
            result[i] = (byte)((Pixels[i] * a + br * ia + 127) / 255);
            result[i + 1] = (byte)((Pixels[i + 1] * a + bg * ia + 127) / 255);
            result[i + 2] = (byte)((Pixels[i + 2] * a + bb * ia + 127) / 255);
            result[i + 3] = 255;
        }
        return result;
    }
}
