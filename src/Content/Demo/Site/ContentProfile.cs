namespace HeritageTour.Content.Demo.Site;

/// <summary>Picture sizes and lengths of one kind of build.</summary>
public sealed record ContentProfile(
    string Name,
    (int Width, int Height) Thumbnail,
    (int Width, int Height) LargeThumbnail,
    (int Width, int Height) Background,
    (int Width, int Height) Photo,
    (int Width, int Height) Panorama,
    (int Width, int Height) Video,
    double VideoSeconds,
    double IntroSeconds,
    int VideoFps,
    int JpegQuality,
    int MaxViewpoints)
{
    /// <summary>The demo content: sizes a desktop screen shows well.</summary>
    public static readonly ContentProfile Full = new("full", (512, 320), (1024, 576), (1920, 1080), (1280, 720), (4096, 2048), (1280, 720),
        24, 6, 30, 85, 6);

    /// <summary>The test content: real thumbnail sizes, small panoramas and three-second videos, built in seconds.</summary>
    public static readonly ContentProfile Small = new("small", (512, 320), (1024, 576), (960, 540), (640, 360), (1024, 512), (320, 180),
        3, 3, 30, 85, 2);
}
