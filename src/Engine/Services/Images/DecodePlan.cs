using SkiaSharp;

namespace HeritageTour.Engine.Services.Images;

/// <summary>
/// What a decode will do and cost, worked out from the picture's header alone: the size it comes out
/// at (upright), the path, and the most memory it holds at once. Callers refuse or queue by
/// <see cref="PeakBytes"/> before any pixel is decoded.
/// </summary>
public sealed record DecodePlan(
    SKEncodedImageFormat Format,
    SKEncodedOrigin Origin,
    int SourceWidth,
    int SourceHeight,
    DecodeMethod Method,
    int DecodeWidth,
    int DecodeHeight,
    int Width,
    int Height,
    long PeakBytes)
{
    /// <summary>Pixel bytes of the finished picture.</summary>
    public long OutputBytes => (long)Width * Height * 4;
}
