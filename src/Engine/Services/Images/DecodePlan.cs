using SkiaSharp;

namespace HeritageTour.Engine.Services.Images;

/// <summary>How a picture's pixels are produced.</summary>
public enum DecodeMethod
{
    /// <summary>The system's libjpeg-turbo at one of its n/8 scales, then scaled down the rest of the way.</summary>
    SystemJpeg,
    /// <summary>The codec decodes the whole picture at once (at its own reduced scale where it has one).</summary>
    Whole,
    /// <summary>Row by row, each band averaged into the smaller picture as it comes: only a few rows are ever held.</summary>
    Streamed,
}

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
