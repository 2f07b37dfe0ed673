namespace HeritageTour.Engine.Services.Video;

/// <summary>
/// A timed picture sequence that follows the world's frame clock instead of the wall clock: a clip of
/// a given frame count and rate, whose position advances by each frame's time while it plays. Its
/// pictures are generated: a background that shifts hue along the clip and a bright bar whose width
/// shows the position, so a screen shows it moving. With the test clock, a behaviour that watches a
/// video (its frame index, its end) runs simulated minutes in milliseconds.
/// </summary>
public sealed class ClockedFramesBackend : IVideoBackend
{
    readonly VideoInfo _info;
    readonly VideoFrame[] _buffers;
    int _next;
    bool _opened, _prepared, _playing, _begun, _startPending, _ended, _disposed;
    double _time;
    long _drawnFrame = -1;

    /// <summary>A clip of <paramref name="frameCount"/> frames at <paramref name="frameRate"/> per second, drawn at the given size.</summary>
    public ClockedFramesBackend(ulong frameCount, double frameRate, int width = 64, int height = 36)
    {
        if (!(frameRate > 0)) throw new ArgumentOutOfRangeException(nameof(frameRate), "the frame rate must be positive");
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}x{height}");
        _info = new VideoInfo(width, height, frameRate, frameCount / frameRate);
        _buffers = [new VideoFrame(width, height), new VideoFrame(width, height)];
    }

    /// <summary>The source this backend was opened with (it plays its own pictures whatever it is).</summary>
    public string? Url { get; private set; }

    public VideoInfo? Info => _prepared ? _info : null;

    public double Time => _time;

    public void Open(string url)
    {
        Url = url;
        _opened = true;
    }

    public void Play()
    {
        if (_disposed) return;
        if (_ended) { _ended = false; _time = 0; }
        if (!_begun) { _begun = true; _startPending = true; }
        _playing = true;
    }

    public void Pause() => _playing = false;

    public void Stop()
    {
        _playing = _ended = _begun = _startPending = false;
        _time = 0;
    }

    public void Seek(double seconds)
    {
        _ended = false;
        _time = Math.Clamp(seconds, 0, _info.Duration);
    }

    public void Update(double deltaSeconds, List<VideoEvent> events)
    {
        if (_disposed || !_opened) return;
        if (!_prepared)
        {
            _prepared = true;
            events.Add(new VideoEvent(VideoEventKind.Prepared));
            return; // a real source takes at least a frame to open; so does this one
        }
        if (!_playing) return;
        if (_startPending)
        {
            _startPending = false;
            events.Add(new VideoEvent(VideoEventKind.Started));
            return; // the first picture shows in the frame playback starts; time runs from the next
        }
        _time += Math.Max(0, deltaSeconds);
        if (_time >= _info.Duration)
        {
            _time = _info.Duration;
            _playing = _begun = false;
            _ended = true;
            events.Add(new VideoEvent(VideoEventKind.Ended));
        }
    }

    public VideoFrame? TakeFrame()
    {
        if (!_prepared || _disposed) return null;
        long frame = _ended ? (long)_info.FrameCount - 1 : (long)Math.Floor(_time * _info.FrameRate + 1e-6);
        frame = Math.Clamp(frame, 0, Math.Max(0, (long)_info.FrameCount - 1));
        if (frame == _drawnFrame) return null;
        _drawnFrame = frame;
        var buffer = _buffers[_next];
        _next ^= 1;
        Draw(buffer, frame);
        return buffer;
    }

    void Draw(VideoFrame target, long frame)
    {
        double progress = _info.FrameCount > 1 ? frame / (double)(_info.FrameCount - 1) : 0;
        var (r, g, b) = Hue(progress * 300);
        int barEnd = (int)Math.Round(progress * target.Width);
        int barTop = target.Height * 3 / 4;
        var px = target.Pixels.AsSpan();
        for (int y = 0; y < target.Height; y++)
        {
            var row = px.Slice(y * target.Width * 4, target.Width * 4);
            for (int x = 0; x < target.Width; x++)
            {
                bool bar = y >= barTop && x < barEnd;
                int i = x * 4;
                row[i] = bar ? (byte)255 : r;
                row[i + 1] = bar ? (byte)255 : g;
                row[i + 2] = bar ? (byte)255 : b;
                row[i + 3] = 255;
            }
        }
    }

    static (byte R, byte G, byte B) Hue(double degrees)
    {
        // Full-saturation hue at 70 % brightness: never black, never white.
        double h = (degrees % 360) / 60, v = 0.7 * 255;
        double x = v * (1 - Math.Abs(h % 2 - 1));
        var (r, g, b) = (int)h switch
        {
            0 => (v, x, 0.0),
            1 => (x, v, 0.0),
            2 => (0.0, v, x),
            3 => (0.0, x, v),
            4 => (x, 0.0, v),
            _ => (v, 0.0, x),
        };
        return ((byte)r, (byte)g, (byte)b);
    }

    public void Dispose() => _disposed = true;
}
