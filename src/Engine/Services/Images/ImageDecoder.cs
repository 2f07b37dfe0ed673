using HeritageTour.Engine.Rendering;
using SkiaSharp;

namespace HeritageTour.Engine.Services.Images;

/// <summary>Decoded pixels in the layout textures take: RGBA8, straight alpha, top row first.</summary>
public sealed record DecodedImage(byte[] Pixels, int Width, int Height);

/// <summary>A picture whose bytes cannot be turned into pixels.</summary>
public sealed class ImageDecodeException(string message) : Exception(message);

/// <summary>
/// Decodes JPEG, PNG, WebP, GIF and BMP straight into the texture layout, turned upright by the photo's
/// orientation tag: JPEG through the system's libjpeg-turbo when it is there, everything else (and
/// JPEG without it) with SkiaSharp's codec. The pixel arrays come from <see cref="PixelBufferPool"/>.
/// Safe to call from any thread.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Pictures with more pixels than this are refused rather than exhausting memory.</summary>
    public const long MaxPixels = 1L << 28;

    /// <summary>Lets JPEG go through the system's libjpeg-turbo when it is installed (off: SkiaSharp decodes everything).</summary>
    public static bool UseSystemJpeg { get; set; } = true;

    /// <summary>True when the system's libjpeg-turbo is installed and answers.</summary>
    public static bool SystemJpegAvailable => TurboJpeg.Available;

    /// <summary>The picture's upright size, without decoding it.</summary>
    public static (int Width, int Height) ReadSize(byte[] data)
    {
        using var codec = Open(data);
        var (w, h) = (codec.Info.Width, codec.Info.Height);
        return Swaps(codec.EncodedOrigin) ? (h, w) : (w, h);
    }

    /// <summary>
    /// Decodes at full size or, when a side is above <paramref name="maxSize"/>, at the size that fits
    /// (JPEG decodes straight at 1/2, 1/4 or 1/8; other formats are scaled down after decoding).
    /// </summary>
    public static DecodedImage Decode(byte[] data, int maxSize = int.MaxValue) => Decode(data, maxSize, UseSystemJpeg);

    internal static DecodedImage Decode(byte[] data, int maxSize, bool systemJpeg)
    {
        using var codec = Open(data);
        if (systemJpeg && codec.EncodedFormat == SKEncodedImageFormat.Jpeg && TurboJpeg.Decode(data, maxSize, maxSize) is { } fast)
            return Fit(Orient(fast, codec.EncodedOrigin), maxSize);
        return Decode(codec, maxSize);
    }

    /// <summary>Scales down what the codec could not bring within <paramref name="maxSize"/> by itself.</summary>
    static DecodedImage Fit(DecodedImage image, int maxSize)
    {
        if (Math.Max(image.Width, image.Height) <= maxSize) return image;
        var (fw, fh) = TextureScaler.FitSize(image.Width, image.Height, maxSize);
        var smaller = new DecodedImage(TextureScaler.Downscale(image.Pixels, image.Width, image.Height, fw, fh), fw, fh);
        PixelBufferPool.Shared.Return(image.Pixels);
        return smaller;
    }

    static SKCodec Open(byte[] data)
    {
        if (data.Length == 0) throw new ImageDecodeException("The file is empty");
        using var skData = SKData.CreateCopy(data);
        var codec = SKCodec.Create(skData);
        if (codec == null) throw new ImageDecodeException($"Not a picture that can be decoded ({Describe(data)})");
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels)
        {
            codec.Dispose();
            throw new ImageDecodeException($"The picture's size {info.Width}x{info.Height} is not one that can be shown");
        }
        return codec;
    }

    static unsafe DecodedImage Decode(SKCodec codec, int maxSize)
    {
        var info = codec.Info;
        int w = info.Width, h = info.Height;
        if (Math.Max(w, h) > maxSize)
        {
            var scaled = codec.GetScaledDimensions((float)maxSize / Math.Max(w, h));
            // The codec may round down below the wanted size or not scale at all; take what it can do.
            if (scaled.Width > 0 && scaled.Height > 0 && scaled.Width <= w) (w, h) = (scaled.Width, scaled.Height);
        }
        var target = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = PixelBufferPool.Shared.Rent(checked(w * h * 4));
        SKCodecResult result;
        fixed (byte* p = pixels) result = codec.GetPixels(target, (IntPtr)p);
        if (result != SKCodecResult.Success)
        {
            PixelBufferPool.Shared.Return(pixels);
            string why = result switch
            {
                SKCodecResult.IncompleteInput or SKCodecResult.ErrorInInput => "the file is incomplete or damaged",
                SKCodecResult.InvalidScale or SKCodecResult.InvalidConversion => "the codec cannot produce RGBA pixels for it",
                _ => result.ToString(),
            };
            throw new ImageDecodeException($"The picture could not be decoded: {why}");
        }
        return Fit(Orient(new DecodedImage(pixels, w, h), codec.EncodedOrigin), maxSize);
    }

    static bool Swaps(SKEncodedOrigin o) => o is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;

    /// <summary>Turns stored pixels upright as the orientation tag says (mirrors and quarter turns).</summary>
    internal static DecodedImage Orient(DecodedImage image, SKEncodedOrigin origin)
    {
        if (origin is SKEncodedOrigin.TopLeft || (int)origin < 1 || (int)origin > 8) return image;
        int w = image.Width, h = image.Height;
        bool swap = Swaps(origin);
        int dw = swap ? h : w, dh = swap ? w : h;
        var src = image.Pixels;
        var dst = PixelBufferPool.Shared.Rent(src.Length);
        Parallel.For(0, dh, (int y) =>
        {
            ReadOnlySpan<uint> s = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(src.AsSpan());
            Span<uint> d = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(dst.AsSpan());
            for (int x = 0; x < dw; x++)
            {
                int sx, sy;
                switch (origin)
                {
                    case SKEncodedOrigin.TopRight: sx = w - 1 - x; sy = y; break;
                    case SKEncodedOrigin.BottomRight: sx = w - 1 - x; sy = h - 1 - y; break;
                    case SKEncodedOrigin.BottomLeft: sx = x; sy = h - 1 - y; break;
                    case SKEncodedOrigin.LeftTop: sx = y; sy = x; break;
                    case SKEncodedOrigin.RightTop: sx = y; sy = h - 1 - x; break;
                    case SKEncodedOrigin.RightBottom: sx = w - 1 - y; sy = h - 1 - x; break;
                    default: sx = w - 1 - y; sy = x; break; // LeftBottom
                }
                d[y * dw + x] = s[sy * w + sx];
            }
        });
        PixelBufferPool.Shared.Return(src);
        return new DecodedImage(dst, dw, dh);
    }

    static string Describe(byte[] data)
    {
        int n = Math.Min(8, data.Length);
        bool text = data.Take(n).All(b => b is >= 0x20 and < 0x7F or (byte)'\n' or (byte)'\r' or (byte)'\t');
        return text ? $"{data.Length} bytes starting \"{System.Text.Encoding.ASCII.GetString(data, 0, n)}\"" : $"{data.Length} bytes starting {Convert.ToHexString(data, 0, n)}";
    }
}
