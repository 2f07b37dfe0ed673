using System.Runtime.InteropServices;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Services.Images;

/// <summary>
/// JPEG decoding through the system's libjpeg-turbo (TurboJPEG API, Debian's libturbojpeg0), which
/// uses the processor's vector instructions: an 8192x4096 panorama decodes in well under half the
/// time SkiaSharp's own copy takes. Absent the library, <see cref="Available"/> is false and the
/// caller decodes another way.
/// </summary>
internal static unsafe partial class TurboJpeg
{
    const string Library = "libturbojpeg.so.0";
    const int PixelFormatRgba = 7; // TJPF_RGBA
    const int FlagFastDct = 2048; // TJFLAG_FASTDCT: the integer transform SIMD runs fastest; no visible difference in photographs

    static readonly Lazy<bool> Loaded = new(() =>
    {
        try
        {
            var h = tjInitDecompress();
            if (h == IntPtr.Zero) return false;
            tjDestroy(h);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    });

    /// <summary>True when the library is installed and answers.</summary>
    public static bool Available => Loaded.Value;

    /// <summary>
    /// Decodes a JPEG to RGBA, at the largest of libjpeg's scales (1/8 steps) that fits
    /// <paramref name="maxWidth"/> x <paramref name="maxHeight"/>. Null when the data is not a JPEG this
    /// library reads (the caller then tries its other decoder); an exception for a damaged file.
    /// </summary>
    public static DecodedImage? Decode(ReadOnlySpan<byte> data, int maxWidth, int maxHeight)
    {
        if (!Available || data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8) return null;
        var handle = tjInitDecompress();
        if (handle == IntPtr.Zero) return null;
        try
        {
            fixed (byte* src = data)
            {
                int w, h, subsampling, colourspace;
                if (tjDecompressHeader3(handle, src, (nuint)data.Length, &w, &h, &subsampling, &colourspace) != 0)
                    throw new ImageDecodeException($"The picture could not be decoded: {Error(handle)}");
                if (w <= 0 || h <= 0 || (long)w * h > ImageDecoder.MaxPixels)
                    throw new ImageDecodeException($"The picture's size {w}x{h} is not one that can be shown", tooBig: w > 0 && h > 0);
                var (sw, sh) = ScaledSize(w, h, maxWidth, maxHeight);
                var pixels = PixelBufferPool.Shared.Rent(checked(sw * sh * 4));
                int result;
                fixed (byte* dst = pixels)
                    result = tjDecompress2(handle, src, (nuint)data.Length, dst, sw, sw * 4, sh, PixelFormatRgba, FlagFastDct);
                if (result != 0)
                {
                    // Warnings count too: a cut-off file "decodes" with grey rows at the bottom.
                    PixelBufferPool.Shared.Return(pixels);
                    throw new ImageDecodeException($"The picture could not be decoded: the file is incomplete or damaged ({Error(handle)})");
                }
                return new DecodedImage(pixels, sw, sh);
            }
        }
        finally { tjDestroy(handle); }
    }

    /// <summary>The size libjpeg decodes to when asked for at most maxWidth x maxHeight (scales of n/8, never above full size).</summary>
    internal static (int Width, int Height) ScaledSize(int width, int height, int maxWidth, int maxHeight)
    {
        for (int num = 8; num > 1; num--)
        {
            int sw = (width * num + 7) / 8, sh = (height * num + 7) / 8;
            if (sw <= maxWidth && sh <= maxHeight) return (sw, sh);
        }
        return ((width + 7) / 8, (height + 7) / 8);
    }

    static string Error(IntPtr handle)
    {
        var p = tjGetErrorStr2(handle);
        return p == IntPtr.Zero ? "unknown error" : Marshal.PtrToStringUTF8(p) ?? "unknown error";
    }

    [LibraryImport(Library)]
    private static partial IntPtr tjInitDecompress();

    [LibraryImport(Library)]
    private static partial int tjDestroy(IntPtr handle);

    [LibraryImport(Library)]
    private static partial int tjDecompressHeader3(IntPtr handle, byte* jpegBuf, nuint jpegSize, int* width, int* height, int* jpegSubsamp, int* jpegColorspace);

    [LibraryImport(Library)]
    private static partial int tjDecompress2(IntPtr handle, byte* jpegBuf, nuint jpegSize, byte* dstBuf, int width, int pitch, int height, int pixelFormat, int flags);

    [LibraryImport(Library)]
    private static partial IntPtr tjGetErrorStr2(IntPtr handle);
}
