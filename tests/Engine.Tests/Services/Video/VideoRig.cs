using System.Diagnostics;
using System.Runtime.InteropServices;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services.Video;
using HeritageTour.Engine.Tests.Support;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Tests.Services.Video;

/// <summary>
/// Real clips made once per test run with the system's ffmpeg: testsrc pictures (colour bars, a moving
/// gradient, a seconds counter) with a 440 Hz tone, H.264 in MP4.
/// </summary>
public static class TestClips
{
    static readonly Lazy<string> Folder = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Why video tests cannot run here, or null when ffmpeg and libvlc are both present.</summary>
    public static readonly string? Unavailable = FindProblem();

    /// <summary>3 seconds, 320x240, 30 frames per second, with sound.</summary>
    public static string ThreeSeconds => Path.Combine(Folder.Value, "three-seconds.mp4");

    /// <summary>2 seconds, 160x120, 30 frames per second, with sound.</summary>
    public static string TwoSeconds => Path.Combine(Folder.Value, "two-seconds.mp4");

    /// <summary>A file named like a video that holds no video.</summary>
    public static string NotAVideo => Path.Combine(Folder.Value, "not-a-video.mp4");

    static string? FindProblem()
    {
        if (!OperatingSystem.IsLinux()) return "the video tests run on Linux";
        if (!NativeLibrary.TryLoad("libvlc.so.5", out var h)) return "libvlc is not installed (apt-get install libvlc5 libvlccore9 vlc-plugin-base)";
        NativeLibrary.Free(h);
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "ffmpeg")));
        return onPath ? null : "ffmpeg is not installed (apt-get install ffmpeg), so no test clip can be made";
    }

    static string Make()
    {
        var dir = TestTemp.NewFolder("video");
        Encode(Path.Combine(dir, "three-seconds.mp4"), "320x240", 3);
        Encode(Path.Combine(dir, "two-seconds.mp4"), "160x120", 2);
        var junk = new byte[64 * 1024];
        new Random(7).NextBytes(junk);
        File.WriteAllBytes(Path.Combine(dir, "not-a-video.mp4"), junk);
        return dir;
    }

    static void Encode(string path, string size, int seconds)
    {
        var psi = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            "-v", "error", "-y",
            "-f", "lavfi", "-i", $"testsrc=size={size}:rate=30",
            "-f", "lavfi", "-i", "sine=frequency=440",
            "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", path,
        }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new InvalidOperationException("ffmpeg did not finish making the test clip"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed making the test clip: {err.Result}");
    }
}

/// <summary>A fact that needs ffmpeg and libvlc; skipped with the reason when either is missing.</summary>
/// <summary>
/// Real-time playback tests run on their own, after the parallel ones: their timing is libvlc's, and a
/// machine busy with the rest of the suite starves it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class VideoPlaybackCollection
{
    public const string Name = "Video playback";
}

public sealed class VideoFactAttribute : FactAttribute
{
    public VideoFactAttribute() { if (TestClips.Unavailable != null) Skip = TestClips.Unavailable; }
}

/// <summary>A theory that needs ffmpeg and libvlc; skipped with the reason when either is missing.</summary>
public sealed class VideoTheoryAttribute : TheoryAttribute
{
    public VideoTheoryAttribute() { if (TestClips.Unavailable != null) Skip = TestClips.Unavailable; }
}

/// <summary>A world with one video player showing into a raw image, and waits against the wall clock.</summary>
public sealed class VideoRig : IDisposable
{
    public VideoRig(string? url = null, IVideoBackend? backend = null, bool playOnAwake = false, bool sound = true, double frameSeconds = 1.0 / 60)
    {
        World = new World(new TestClock(frameSeconds));
        World.GetOrAddService<VideoSystem>().SoundEnabled = sound;
        Object = new GameObject(World, "Video");
        using (World.Construct())
        {
            Image = Object.AddComponent<RawImage>();
            Player = Object.AddComponent<VideoPlayer>();
            Player.PlayOnAwake = playOnAwake;
            if (url != null) Player.Url = url;
            if (backend != null) Player.Backend = backend;
        }
        Player.Prepared += _ => PreparedCount++;
        Player.Started += _ => StartedCount++;
        Player.LoopPointReached += _ => EndCount++;
        Player.ErrorReceived += (_, text) => Errors.Add(text);
        World.Step(); // Start runs
    }

    public World World { get; }
    public GameObject Object { get; }
    public RawImage Image { get; }
    public VideoPlayer Player { get; }
    public int PreparedCount { get; private set; }
    public int StartedCount { get; private set; }
    public int EndCount { get; private set; }
    public List<string> Errors { get; } = [];

    /// <summary>Steps frames, pausing a few milliseconds between them, until the condition holds or the wall-clock time runs out.</summary>
    public bool WaitUntil(Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            World.Step();
            Thread.Sleep(5);
        }
        return condition();
    }

    /// <summary>Steps frames for this much wall-clock time.</summary>
    public void Run(double seconds) => WaitUntil(() => false, seconds);

    /// <summary>Waits for playback to move at least <paramref name="advance"/> frames on from <paramref name="from"/>, never going back before it.</summary>
    public void AssertPlaysOnFrom(long from, int advance = 8, double seconds = 5)
    {
        long lowest = long.MaxValue;
        Assert.True(WaitUntil(() => { lowest = Math.Min(lowest, Player.Frame); return Player.Frame >= from + advance; }, seconds),
            $"frame {Player.Frame} after playing on from {from}");
        Assert.True(lowest >= from, $"went back to frame {lowest} (from {from})");
    }

    public void Prepare()
    {
        Player.Prepare();
        Assert.True(WaitUntil(() => Player.IsPrepared || Errors.Count > 0), "the clip was not prepared in time");
        Assert.Empty(Errors);
    }

    /// <summary>Plays and waits until pictures are arriving.</summary>
    public void PlayUntilPictures(long frames = 3)
    {
        long before = Player.FramesShown;
        Player.Play();
        Assert.True(WaitUntil(() => Player.FramesShown >= before + frames || Errors.Count > 0), "no pictures arrived");
        Assert.Empty(Errors);
    }

    /// <summary>Share of pixels of the texture that are not black.</summary>
    public static double LitShare(Texture t)
    {
        var px = t.Pixels!;
        int lit = 0, n = t.Width * t.Height;
        for (int i = 0; i < n * 4; i += 4)
            if (px[i] > 24 || px[i + 1] > 24 || px[i + 2] > 24) lit++;
        return lit / (double)n;
    }

    public void Dispose() => World.Dispose();
}
