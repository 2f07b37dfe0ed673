namespace HeritageTour.Engine.Services.Video;

/// <summary>What a video source is known to hold once it is prepared.</summary>
/// <param name="Width">Picture width in pixels, as frames are delivered.</param>
/// <param name="Height">Picture height in pixels, as frames are delivered.</param>
/// <param name="FrameRate">Frames per second.</param>
/// <param name="Duration">Length in seconds.</param>
public sealed record VideoInfo(int Width, int Height, double FrameRate, double Duration)
{
    /// <summary>Whole frames in the clip: duration times frame rate, rounded.</summary>
    public ulong FrameCount => FrameRate > 0 && Duration > 0 ? (ulong)Math.Round(Duration * FrameRate) : 0;
}

/// <summary>What a backend reports to its player; collected on the main thread.</summary>
public enum VideoEventKind
{
    /// <summary><see cref="IVideoBackend.Info"/> is now set.</summary>
    Prepared,
    /// <summary>Playback began from a standstill (not a resume from pause).</summary>
    Started,
    /// <summary>Playback reached the end of the clip.</summary>
    Ended,
    /// <summary>Opening or playing failed; the text says why.</summary>
    Error,
}

/// <summary>One report of a backend.</summary>
public readonly record struct VideoEvent(VideoEventKind Kind, string? Text = null);

/// <summary>
/// A decoded picture handed to the main thread: tightly packed RGBA8 rows, top row first. The player
/// shows the buffer as it is (no copy), so the backend leaves it untouched until a later
/// <see cref="IVideoBackend.TakeFrame"/> call returns another picture.
/// </summary>
public sealed class VideoFrame(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = GC.AllocateUninitializedArray<byte>(width * height * 4, pinned: true);
}

/// <summary>
/// Where a <see cref="VideoPlayer"/> gets its pictures and clock. Every member is called on the main
/// thread and returns without waiting on a decoder; work of the decoder's own threads reaches the
/// main thread only through <see cref="Update"/> and <see cref="TakeFrame"/>.
/// </summary>
public interface IVideoBackend : IDisposable
{
    /// <summary>Set once the source is prepared (announced by a <see cref="VideoEventKind.Prepared"/> event).</summary>
    VideoInfo? Info { get; }

    /// <summary>Playback position in seconds, smooth from frame to frame.</summary>
    double Time { get; }

    /// <summary>Begins preparing the source (a file path or an http(s) URL).</summary>
    void Open(string url);

    /// <summary>
    /// As <see cref="Open(string)"/>, giving up with an <see cref="VideoEventKind.Error"/> when the source
    /// is not prepared within <paramref name="limit"/> (a backend that prepares at once ignores it).
    /// </summary>
    void Open(string url, TimeSpan limit) => Open(url);

    /// <summary>Plays from the current position; after the end, from the start (or from a position sought since).</summary>
    void Play();

    /// <summary>Holds the current picture and position.</summary>
    void Pause();

    /// <summary>Stops decoding and goes back to the start.</summary>
    void Stop();

    /// <summary>Moves to a position in seconds; when stopped or ended it takes effect at the next play.</summary>
    void Seek(double seconds);

    /// <summary>Once per frame: advances the clock by the frame's real time and collects what happened since the last call.</summary>
    void Update(double deltaSeconds, List<VideoEvent> events);

    /// <summary>The newest picture since the last call, or null when none arrived. See <see cref="VideoFrame"/> for who may write it when.</summary>
    VideoFrame? TakeFrame();

    /// <summary>Sets the loudness of the sound (0..1) and whether it is muted; a source without sound ignores it.</summary>
    void SetVolume(float volume, bool muted) { }
}
