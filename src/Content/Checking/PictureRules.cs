using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services.Images;
using SkiaSharp;

namespace HeritageTour.Content.Checking;

/// <summary>
/// Pictures: that they decode with the app's decoder, and that their size suits what they are shown as.
/// A menu card is drawn a few hundred pixels wide, a page background fills the window, a panorama wraps
/// a sphere and is loaded up to the app's largest texture (8192 pixels) and scaled down beyond it.
/// </summary>
public static class PictureRules
{
    /// <summary>What suits one use: above <c>WarnAbove</c> pixels on the long side it costs the visitor for nothing; above <c>ErrorAbove</c> it is unfit.</summary>
    public sealed record Fit(int WarnBelow, int WarnAbove, int ErrorAbove, long WarnBytes);

    /// <summary>The largest texture the app loads; larger pictures are scaled down on arrival.</summary>
    public const int LargestTexture = 8192;

    public static Fit For(ContentKind kind) => kind switch
    {
        ContentKind.Thumbnail => new(64, 1024, 4096, 512 << 10),
        ContentKind.FeaturedThumbnail => new(128, 2048, 4096, 1 << 20),
        ContentKind.Background => new(320, 4096, LargestTexture, 4 << 20),
        ContentKind.Photo => new(64, 4096, LargestTexture, 4 << 20),
        _ => new(1024, LargestTexture, 2 * LargestTexture, 32 << 20),
    };

    /// <summary>Reads the picture's size and decodes it, adding what is wrong to <paramref name="result"/>.</summary>
    public static void Check(byte[] bytes, FetchResult result)
    {
        int w, h;
        try { (w, h) = ImageDecoder.ReadSize(bytes); }
        catch (ImageDecodeException ex)
        {
            result.Findings.Add((Severity.Error, $"it is not a picture the app can show: {ex.Message}"));
            return;
        }
        result.Width = w;
        result.Height = h;
        // A picture unfit for every use it has is not decoded: its size alone may not fit in memory.
        int largestAllowed = result.Links.Max(l => For(l.Kind).ErrorAbove);
        if (Math.Max(w, h) > largestAllowed) return;
        try
        {
            bool wantPreview = result.Links.Any(l => l.Kind is ContentKind.Thumbnail or ContentKind.FeaturedThumbnail);
            var image = ImageDecoder.Decode(bytes, 512);
            try { if (wantPreview) result.Preview = Preview(image); }
            finally { PixelBufferPool.Shared.Return(image.Pixels); }
        }
        catch (ImageDecodeException ex)
        {
            result.Findings.Add((Severity.Error, $"it does not decode: {ex.Message}"));
        }
    }

    /// <summary>What is wrong with a picture of this size for one use.</summary>
    public static IEnumerable<(Severity, string)> SizeProblems(ContentKind kind, int w, int h, long bytes)
    {
        if (w <= 0 || h <= 0) yield break;
        var fit = For(kind);
        int side = Math.Max(w, h);
        string size = $"{w}x{h}";
        if (side > fit.ErrorAbove)
            yield return (Severity.Error, $"the {kind.Word()} is {size} pixels, far beyond the {fit.ErrorAbove} a {kind.Word()} can use: it costs {Units.Bytes(bytes)} and {Units.Bytes(4L * w * h)} of memory to show");
        else if (side > fit.WarnAbove)
            yield return (Severity.Warning, $"the {kind.Word()} is {size} pixels, more than the {fit.WarnAbove} it is shown at" +
                (kind == ContentKind.Panorama ? ": the app scales it down on arrival" : ": visitors download more than they see"));
        else if (side < fit.WarnBelow)
            yield return (Severity.Warning, $"the {kind.Word()} is only {size} pixels: it shows blurred");
        if (kind == ContentKind.Panorama && Math.Abs((double)w / h - 2) > 0.04)
            yield return (Severity.Warning, $"the panorama is {size}, not twice as wide as high: it shows stretched on the sphere");
        if (bytes > fit.WarnBytes && side <= fit.ErrorAbove)
            yield return (Severity.Warning, $"the {kind.Word()} file is {Units.Bytes(bytes)}, more than the {Units.Bytes(fit.WarnBytes)} such a picture needs");
    }

    /// <summary>A small JPEG of the picture, 240 pixels on its long side at most.</summary>
    static byte[] Preview(DecodedImage image)
    {
        var (w, h) = TextureScaler.FitSize(image.Width, image.Height, 240);
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var source = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(image.Pixels, 0, source.GetPixels(), image.Width * image.Height * 4);
        using var small = source.Resize(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), new SKSamplingOptions(SKCubicResampler.Mitchell));
        using var encoded = (small ?? source).Encode(SKEncodedImageFormat.Jpeg, 80);
        return encoded.ToArray();
    }
}
