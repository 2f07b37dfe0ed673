using HeritageTour.Engine.Services.Net;
using LibVLCSharp.Shared;

namespace HeritageTour.Engine.Services.Video;

/// <summary>What opening a video found: its picture size and length, or why it cannot be played.</summary>
/// <param name="Error">Null when the player could open it.</param>
public sealed record VideoProbeResult(int Width, int Height, double Seconds, string? Error)
{
    public bool Playable => Error == null;
}

/// <summary>
/// Opens a video the way the player does before it plays (libvlc reads the container and lists its
/// streams) without playing it, so content can be checked without a window. One libvlc instance for the
/// process, made on first use. Safe from any thread.
/// </summary>
public static class VideoProbe
{
    static readonly Lazy<(LibVLC? Engine, string? Error)> Shared = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    // libvlc may still be inside its parse callback when the awaited parse resumes here; freeing the
    // media then crashes the process. A probed media is small, so each is kept for the process's life.
    static readonly System.Collections.Concurrent.ConcurrentBag<Media> Probed = [];

    /// <summary>Null when libvlc is there to probe with, else why not (then callers can only look at the bytes).</summary>
    public static string? Unavailable => Shared.Value.Error;

    /// <summary>Opens <paramref name="url"/> (a web address or a local path) and reports its video stream.</summary>
    public static async Task<VideoProbeResult> ProbeAsync(string url, TimeSpan timeout, CancellationToken cancel = default)
    {
        var (engine, error) = Shared.Value;
        if (engine == null) return new VideoProbeResult(0, 0, 0, error ?? LibVlcRuntime.MissingMessage);
        var media = SharedHttp.IsWebUrl(url, out var uri)
            ? new Media(engine, uri!)
            : new Media(engine, url, FromType.FromPath);
        Probed.Add(media);
        var parse = uri != null ? MediaParseOptions.ParseNetwork : MediaParseOptions.ParseLocal;
        // libvlc completes the parse on its own event thread; carry on from a pool thread instead.
        var status = await media.Parse(parse, (int)Math.Clamp(timeout.TotalMilliseconds, 1, int.MaxValue), cancel)
            .ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        if (status != MediaParsedStatus.Done)
            return new VideoProbeResult(0, 0, 0, status == MediaParsedStatus.Timeout
                ? $"the player got no answer within {timeout.TotalSeconds:0} s"
                : "the player cannot read it (not a video container it knows)");
        var track = media.Tracks.FirstOrDefault(t => t.TrackType == TrackType.Video);
        if (track.TrackType != TrackType.Video)
            return new VideoProbeResult(0, 0, 0, "it holds no video picture (not a video, or a format the player cannot decode)");
        var video = track.Data.Video;
        return new VideoProbeResult((int)video.Width, (int)video.Height, Math.Max(0, media.Duration / 1000.0), null);
    }

    static (LibVLC?, string?) Create()
    {
        var error = LibVlcRuntime.LoadError;
        if (error != null) return (null, error);
        try { return (new LibVLC("--no-xlib", "--quiet", "--no-stats", "--no-sub-autodetect-file", "--no-video-title-show"), null); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or VLCException or TypeInitializationException)
        {
            return (null, $"{LibVlcRuntime.MissingMessage}: {ex.Message}");
        }
    }
}
