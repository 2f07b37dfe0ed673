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
