using BenchmarkDotNet.Attributes;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services.Video;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Bench;

/// <summary>
/// The main thread's share of playing a video: one frame of a world whose video player receives a new
/// decoded picture every frame and puts it into its texture (decoding itself runs on libvlc's threads).
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn, MaxColumn]
public class VideoFrameBenchmarks
{
    [Params("320x240", "1280x720", "1920x1080")]
    public string Size { get; set; } = "1920x1080";

    World _world = null!;
    VideoPlayer _player = null!;

    [GlobalSetup]
    public void Setup()
    {
        var parts = Size.Split('x');
        int w = int.Parse(parts[0]), h = int.Parse(parts[1]);
        _world = new World();
        var go = new GameObject(_world, "Video");
        go.AddComponent<RawImage>();
        _player = go.AddComponent<VideoPlayer>();
        _player.Backend = new EveryFrameBackend(w, h);
        _world.Step();
        _world.Step();
        if (_player.FramesShown == 0) throw new InvalidOperationException("no picture reached the texture");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public long FrameWithNewPicture()
    {
        _world.Step();
        return _player.FramesShown;
    }

    /// <summary>Hands over a ready picture on every call, as a decoder running ahead would.</summary>
    sealed class EveryFrameBackend(int width, int height) : IVideoBackend
    {
        readonly VideoFrame[] _frames = [Filled(width, height), Filled(width, height)];
        int _next;
        bool _announced;

        static VideoFrame Filled(int w, int h)
        {
            var f = new VideoFrame(w, h);
            new Random(3).NextBytes(f.Pixels);
            return f;
        }

        public VideoInfo? Info { get; } = new(width, height, 30, 3600);
        public double Time => 0;
        public void Open(string url) { }
        public void Play() { }
        public void Pause() { }
        public void Stop() { }
        public void Seek(double seconds) { }
        public void Update(double deltaSeconds, List<VideoEvent> events)
        {
            if (_announced) return;
            _announced = true;
            events.Add(new VideoEvent(VideoEventKind.Prepared));
        }
        public VideoFrame? TakeFrame() => _frames[_next ^= 1];
        public void Dispose() { }
    }
}
