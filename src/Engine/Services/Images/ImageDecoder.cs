using System.Runtime.InteropServices;
using HeritageTour.Engine.Rendering;
using SkiaSharp;

namespace HeritageTour.Engine.Services.Images;

/// <summary>Decoded pixels in the layout textures take: RGBA8, straight alpha, top row first.</summary>
public sealed record DecodedImage(byte[] Pixels, int Width, int Height);

/// <summary>
/// A picture whose bytes cannot be turned into pixels. <see cref="TooBig"/> marks a sound file refused
/// for its size (too many pixels, or more memory than decoding may take): fetching it again would not help.
/// </summary>
public sealed class ImageDecodeException(string message, bool tooBig = false) : Exception(message)
{
    public bool TooBig { get; } = tooBig;
}

/// <summary>
/// Decodes JPEG, PNG, WebP, GIF and BMP straight into the texture layout, no bigger than the caller
/// needs and turned upright by the photo's orientation tag. The path is chosen from the header so that
/// memory follows the size asked for, not the size stored: JPEG decodes at its reduced n/8 scales
/// (through the system's libjpeg-turbo when it is there), WebP at any scale, and a big PNG, BMP or
/// JPEG that must shrink much further is read row by row and averaged down as it comes, so a
/// 16000x16000 PNG becomes a thumbnail without its gigabyte of pixels ever existing. Only GIF and
/// interlaced PNG need the whole picture at once; <see cref="Plan(byte[], int)"/> says what a decode will
/// hold so a caller can refuse it first. The pixel arrays come from <see cref="PixelBufferPool"/>.
/// Safe to call from any thread.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Pictures with more pixels than this are refused (even row by row they would take seconds of work).</summary>
    public const long MaxPixels = 1L << 28;

    /// <summary>A whole-picture decode below this is taken even when row by row would hold less: it is the faster road.</summary>
    const long SmallDecodeBytes = 64L * 1024 * 1024;

    /// <summary>Lets JPEG go through the system's libjpeg-turbo when it is installed (off: SkiaSharp decodes everything).</summary>
    public static bool UseSystemJpeg { get; set; } = true;

    /// <summary>True when the system's libjpeg-turbo is installed and answers.</summary>
    public static bool SystemJpegAvailable => TurboJpeg.Available;

    /// <summary>The picture's upright size, without decoding it.</summary>
    public static (int Width, int Height) ReadSize(byte[] data)
    {
        using var opened = Opened.Open(data);
        var codec = opened.Codec;
        var (w, h) = (codec.Info.Width, codec.Info.Height);
        return Swaps(codec.EncodedOrigin) ? (h, w) : (w, h);
    }

    /// <summary>What decoding within <paramref name="maxSize"/> would produce and hold, read from the header alone.</summary>
    public static DecodePlan Plan(byte[] data, int maxSize) => Plan(data, maxSize, UseSystemJpeg);

    internal static DecodePlan Plan(byte[] data, int maxSize, bool systemJpeg)
    {
        using var opened = Opened.Open(data);
        return Plan(opened.Codec, data, maxSize, systemJpeg);
    }

    /// <summary>
    /// Decodes at full size or, when a side is above <paramref name="maxSize"/>, at the size that fits
    /// (JPEG decodes straight at 1/2, 1/4 or 1/8; other formats are scaled down while or after decoding).
    /// </summary>
    public static DecodedImage Decode(byte[] data, int maxSize = int.MaxValue) => Decode(data, maxSize, UseSystemJpeg);

    internal static DecodedImage Decode(byte[] data, int maxSize, bool systemJpeg)
    {
        using var opened = Opened.Open(data);
        return Run(opened.Codec, data, Plan(opened.Codec, data, maxSize, systemJpeg));
    }

    /// <summary>Carries out a plan made by <see cref="Plan(byte[], int)"/> for the same bytes.</summary>
    public static DecodedImage Decode(byte[] data, DecodePlan plan)
    {
        // libjpeg-turbo reads its own header: no second codec for the common case of a JPEG.
        if (plan.Method == DecodeMethod.SystemJpeg && TurboJpeg.Decode(data, plan.DecodeWidth, plan.DecodeHeight) is { } fast)
        {
            var (sw, sh) = Swaps(plan.Origin) ? (plan.Height, plan.Width) : (plan.Width, plan.Height);
            return Orient(Fit(fast, sw, sh), plan.Origin);
        }
        using var opened = Opened.Open(data);
        return Run(opened.Codec, data, plan);
    }

    static DecodePlan Plan(SKCodec codec, byte[] data, int maxSize, bool systemJpeg)
    {
        maxSize = Math.Max(1, maxSize);
        var info = codec.Info;
        int w = info.Width, h = info.Height;
        var format = codec.EncodedFormat;
        var origin = codec.EncodedOrigin;
        long orientBytes(long outBytes) => origin is SKEncodedOrigin.TopLeft ? 0 : outBytes;

        if (systemJpeg && format == SKEncodedImageFormat.Jpeg && TurboJpeg.Available)
        {
            var (tw, th) = TurboJpeg.ScaledSize(w, h, maxSize, maxSize);
            long decodeBytes = (long)tw * th * 4;
            if (Math.Max(tw, th) <= maxSize || decodeBytes <= SmallDecodeBytes)
                return Whole(DecodeMethod.SystemJpeg, tw, th, 0);
        }

        int dw = w, dh = h;
        if (Math.Max(w, h) > maxSize)
        {
            var scaled = codec.GetScaledDimensions((float)maxSize / Math.Max(w, h));
            // The codec may round down below the wanted size or not scale at all; take what it can do.
            if (scaled.Width > 0 && scaled.Height > 0 && scaled.Width <= w && scaled.Height <= h) (dw, dh) = (scaled.Width, scaled.Height);
        }
        long whole = (long)dw * dh * 4;
        bool mustShrink = Math.Max(dw, dh) > maxSize;
        if (mustShrink && whole > SmallDecodeBytes && CanStream(format, data))
        {
            var (ow, oh) = TextureScaler.FitSize(dw, dh, maxSize);
            long outBytes = (long)ow * oh * 4;
            // A band of rows, the codec's own row buffers, the column map and one row of sums.
            long working = Math.Min((long)dw * 4 * dh, Math.Max(BandBytes, (long)dw * 4)) + (long)dw * 12 + (long)ow * 32;
            return new DecodePlan(format, origin, w, h, DecodeMethod.Streamed, dw, dh, Upright(ow, oh).W, Upright(ow, oh).H,
                working + outBytes + orientBytes(outBytes));
        }
        return Whole(DecodeMethod.Whole, dw, dh, InternalBytes(format, data, w, h));

        DecodePlan Whole(DecodeMethod method, int dw, int dh, long internalBytes)
        {
            var (ow, oh) = TextureScaler.FitSize(dw, dh, maxSize);
            long decodeBytes = (long)dw * dh * 4, outBytes = (long)ow * oh * 4;
            long fitBytes = (ow, oh) == (dw, dh) ? 0 : outBytes;
            return new DecodePlan(format, origin, w, h, method, dw, dh, Upright(ow, oh).W, Upright(ow, oh).H,
                internalBytes + decodeBytes + fitBytes + orientBytes(outBytes));
        }

        (int W, int H) Upright(int ow, int oh) => Swaps(origin) ? (oh, ow) : (ow, oh);
    }

    /// <summary>
    /// Rows decoded per call on the row-by-row road: under the large-object threshold, so the band is
    /// short-lived garbage the collector takes at once rather than a megabyte that waits for a full collection.
    /// </summary>
    const int BandBytes = 64 * 1024;

    /// <summary>Formats whose codec hands out rows one after the other without holding the whole picture.</summary>
    static bool CanStream(SKEncodedImageFormat format, byte[] data) => format switch
    {
        SKEncodedImageFormat.Jpeg or SKEncodedImageFormat.Bmp => true,
        // An interlaced PNG's rows only come out once its last pass is in, so the codec holds them all.
        SKEncodedImageFormat.Png => PngRows.CanRead(data),
        _ => false,
    };

    /// <summary>Memory the codec takes on its own for a whole decode, beyond the pixels it hands over.</summary>
    static long InternalBytes(SKEncodedImageFormat format, byte[] data, int w, int h) => format switch
    {
        SKEncodedImageFormat.Png when PngInterlaced(data) => (long)w * h * PngBytesPerPixel(data),
        // GIF frames are composed in a canvas of their own before conversion.
        SKEncodedImageFormat.Gif => (long)w * h * 4,
        _ => 0,
    };

    // PNG header: 8-byte signature, then IHDR's length and type, width, height, bit depth (24), colour type (25), ..., interlace (28).
    static bool PngInterlaced(byte[] data) => data.Length > 28 && data[12] == 'I' && data[13] == 'H' && data[14] == 'D' && data[15] == 'R' && data[28] != 0;

    static int PngBytesPerPixel(byte[] data)
    {
        if (data.Length <= 28) return 4;
        int depth = data[24], channels = data[25] switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        return Math.Max(1, (channels * depth + 7) / 8);
    }

    static DecodedImage Run(SKCodec codec, byte[] data, DecodePlan plan)
    {
        var info = codec.Info;
        if (info.Width != plan.SourceWidth || info.Height != plan.SourceHeight || codec.EncodedFormat != plan.Format)
            throw new ArgumentException("The plan was made for another picture", nameof(plan));
        var (ow, oh) = Swaps(plan.Origin) ? (plan.Height, plan.Width) : (plan.Width, plan.Height);
        DecodedImage stored;
        if (plan.Method == DecodeMethod.SystemJpeg && TurboJpeg.Decode(data, plan.DecodeWidth, plan.DecodeHeight) is { } fast)
            stored = Fit(fast, ow, oh);
        else if (plan.Method == DecodeMethod.Streamed)
            stored = DecodeStreamed(codec, data, plan.DecodeWidth, plan.DecodeHeight, ow, oh);
        else
            stored = Fit(DecodeWhole(codec, plan.DecodeWidth, plan.DecodeHeight), ow, oh);
        return Orient(stored, plan.Origin);
    }

    /// <summary>Scales down to the planned size what the codec could not bring there by itself.</summary>
    static DecodedImage Fit(DecodedImage image, int width, int height)
    {
        if (image.Width == width && image.Height == height) return image;
        // A picture's own decoder may stop short of the planned size (a libjpeg scale below it): keep it as it came.
        if (image.Width < width || image.Height < height) return image;
        var smaller = new DecodedImage(TextureScaler.Downscale(image.Pixels, image.Width, image.Height, width, height), width, height);
        PixelBufferPool.Shared.Return(image.Pixels);
        return smaller;
    }

    static unsafe DecodedImage DecodeWhole(SKCodec codec, int w, int h)
    {
        var target = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = PixelBufferPool.Shared.Rent(checked(w * h * 4));
        SKCodecResult result;
        fixed (byte* p = pixels) result = codec.GetPixels(target, (IntPtr)p);
        if (result != SKCodecResult.Success)
        {
            PixelBufferPool.Shared.Return(pixels);
            throw new ImageDecodeException($"The picture could not be decoded: {Why(result)}");
        }
        return new DecodedImage(pixels, w, h);
    }

    static string Why(SKCodecResult result) => result switch
    {
        SKCodecResult.IncompleteInput or SKCodecResult.ErrorInInput => "the file is incomplete or damaged",
        SKCodecResult.InvalidScale or SKCodecResult.InvalidConversion => "the codec cannot produce RGBA pixels for it",
        _ => result.ToString(),
    };

    /// <summary>
    /// Reads the picture a band of rows at a time and averages each output pixel's box of source pixels
    /// (colour weighted by alpha, so transparent pixels do not darken their neighbours) as the rows come.
    /// PNG rows come from a reader of our own (SkiaSharp's PNG codec decodes whole pictures only), the
    /// others from the codec's scanline decoder.
    /// </summary>
    static unsafe DecodedImage DecodeStreamed(SKCodec codec, byte[] data, int dw, int dh, int ow, int oh)
    {
        using var png = codec.EncodedFormat == SKEncodedImageFormat.Png ? PngRows.Open(data) : null;
        if (png != null && (png.Width, png.Height) != (dw, dh)) throw new ImageDecodeException("The picture could not be decoded: its header is damaged");
        if (png == null)
        {
            var start = codec.StartScanlineDecode(new SKImageInfo(dw, dh, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            if (start != SKCodecResult.Success) throw new ImageDecodeException($"The picture could not be decoded: {Why(start)}");
        }
        int rowBytes = dw * 4;
        int band = Math.Clamp(BandBytes / rowBytes, 1, dh);
        var rows = new byte[(long)band * rowBytes];
        var column = new int[dw];
        var perColumn = new int[ow];
        for (int x = 0; x < dw; x++) perColumn[column[x] = (int)((long)x * ow / dw)]++;
        var sums = new long[ow * 4];
        var dst = PixelBufferPool.Shared.Rent(checked(ow * oh * 4));
        int outRow = -1, rowsIn = 0;
        try
        {
            for (int y0 = 0; y0 < dh; y0 += band)
            {
                int n = Math.Min(band, dh - y0);
                if (png != null)
                    for (int i = 0; i < n; i++) png.ReadRow(rows.AsSpan(i * rowBytes, rowBytes));
                else
                {
                    int got;
                    fixed (byte* p = rows) got = codec.GetScanlines((IntPtr)p, n, rowBytes);
                    if (got < n) throw new ImageDecodeException("The picture could not be decoded: the file is incomplete or damaged");
                }
                for (int i = 0; i < n; i++)
                {
                    // Rows of a bottom-up file come last row first; each output row still gets one unbroken run.
                    int sy = png != null ? y0 + i : codec.GetOutputScanline(y0 + i);
                    int oy = (int)((long)sy * oh / dh);
                    if (oy != outRow)
                    {
                        if (outRow >= 0) Flush(sums, perColumn, rowsIn, dst, outRow * ow * 4);
                        outRow = oy;
                        rowsIn = 0;
                    }
                    Accumulate(rows.AsSpan(i * rowBytes, rowBytes), column, sums);
                    rowsIn++;
                }
            }
            Flush(sums, perColumn, rowsIn, dst, outRow * ow * 4);
        }
        catch
        {
            PixelBufferPool.Shared.Return(dst);
            throw;
        }
        return new DecodedImage(dst, ow, oh);
    }

    static void Accumulate(ReadOnlySpan<byte> row, int[] column, long[] sums)
    {
        for (int x = 0, i = 0; x < column.Length; x++, i += 4)
        {
            int o = column[x] * 4;
            int a = row[i + 3];
            if (a == 0) continue;
            sums[o] += row[i] * a;
            sums[o + 1] += row[i + 1] * a;
            sums[o + 2] += row[i + 2] * a;
            sums[o + 3] += a;
        }
    }

    static void Flush(long[] sums, int[] perColumn, int rowsIn, byte[] dst, int offset)
    {
        for (int c = 0, o = 0; c < perColumn.Length; c++, o += 4)
        {
            long alpha = sums[o + 3], area = (long)perColumn[c] * rowsIn;
            int d = offset + o;
            if (alpha > 0)
            {
                dst[d] = (byte)((sums[o] + alpha / 2) / alpha);
                dst[d + 1] = (byte)((sums[o + 1] + alpha / 2) / alpha);
                dst[d + 2] = (byte)((sums[o + 2] + alpha / 2) / alpha);
                dst[d + 3] = (byte)((alpha + area / 2) / area);
            }
            else dst[d] = dst[d + 1] = dst[d + 2] = dst[d + 3] = 0;
            sums[o] = sums[o + 1] = sums[o + 2] = sums[o + 3] = 0;
        }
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
        var dst = PixelBufferPool.Shared.Rent(w * h * 4);
        Parallel.For(0, dh, (int y) =>
        {
            ReadOnlySpan<uint> s = MemoryMarshal.Cast<byte, uint>(src.AsSpan(0, w * h * 4));
            Span<uint> d = MemoryMarshal.Cast<byte, uint>(dst.AsSpan());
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

    /// <summary>A codec over the caller's bytes, pinned rather than copied: a 256 MB download is not doubled to decode it.</summary>
    sealed class Opened : IDisposable
    {
        GCHandle _pin;
        readonly SKData _data;
        public readonly SKCodec Codec;

        Opened(GCHandle pin, SKData data, SKCodec codec) { _pin = pin; _data = data; Codec = codec; }

        public static Opened Open(byte[] data)
        {
            if (data.Length == 0) throw new ImageDecodeException("The file is empty");
            var pin = GCHandle.Alloc(data, GCHandleType.Pinned);
            SKData? skData = null;
            SKCodec? codec = null;
            try
            {
                skData = SKData.Create(pin.AddrOfPinnedObject(), data.Length);
                codec = SKCodec.Create(skData) ?? throw new ImageDecodeException($"Not a picture that can be decoded ({Describe(data)})");
                var info = codec.Info;
                if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels)
                    throw new ImageDecodeException($"The picture's size {info.Width}x{info.Height} is not one that can be shown", tooBig: info.Width > 0 && info.Height > 0);
                return new Opened(pin, skData, codec);
            }
            catch
            {
                codec?.Dispose();
                skData?.Dispose();
                pin.Free();
                throw;
            }
        }

        public void Dispose()
        {
            Codec.Dispose();
            _data.Dispose();
            if (_pin.IsAllocated) _pin.Free();
        }
    }
}
