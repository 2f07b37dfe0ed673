using HeritageTour.Engine.Core;
using LibVLCSharp.Shared;

namespace HeritageTour.Engine.Services.Video;

/// <summary>
/// The world's video service: owns the one libvlc instance (created on first use, off the main
/// thread), the sound setting, and which backend new players get. When libvlc is missing, players
/// report that as an error and everything else goes on.
/// </summary>
public sealed class VideoSystem : IDisposable, IWorldService<VideoSystem>
{
    static readonly string[] EngineOptions =
    [
        "--no-xlib",              // pictures come through memory callbacks; never touch the window's X connection
        "--no-video-title-show",
        "--no-osd",
        "--no-snapshot-preview",
        "--no-sub-autodetect-file",
        "--no-stats",
        "--quiet",                // nothing on the console (the decoders print there); errors still reach OnEngineLog
    ];

    // Format negotiation with hardware decoders logs these on every start; they say nothing about the clip.
    static readonly string[] NegotiationNoise =
    [
        "video converter", "recursion", "decoder format to display", "video output creation failed",
        "failed to create video output", "Failed to get VAAPI", "vdpau", "VAAPI",
    ];

    readonly object _gate = new();
    readonly World _world;
    LibVLC? _engine;
    string? _engineError;
    int _leases;
    int _generation; // bumped at every first lease, so a release planned while idle is called off by a new user
    bool _disposed;
    readonly ManualResetEventSlim _allReleased = new(true);
    EngineMessage? _lastEngineError;

    sealed record EngineMessage(string Text, long Stamp);

    VideoSystem(World world) { _world = world; }

    /// <summary>Made on first use by <see cref="World.GetOrAddService{T}()"/>.</summary>
    public static VideoSystem Create(World world) => new VideoSystem(world);

    /// <summary>
    /// Whether videos play their sound (default on). Taken when a player opens its source. Without a
    /// working sound device the sound is dropped quietly either way.
    /// </summary>
    public bool SoundEnabled { get; set; } = true;

    /// <summary>True when this machine shows a sound server or a playback device.</summary>
    public static bool SoundDeviceAvailable => SoundDevices.Available();

    /// <summary>
    /// Makes the backends of players opened from now on; null (the default) plays through libvlc.
    /// Tests of behaviours put <see cref="ClockedFramesBackend"/> here so clips follow the test clock.
    /// </summary>
    public Func<string, IVideoBackend>? BackendFactory { get; set; }

    /// <summary>
    /// How long libvlc stays loaded after the last player let go of it (a stopped player lets go): its
    /// plugins, their decoder libraries and threads cost memory all the time the app runs, while the
    /// next clip can make a new instance in a few milliseconds. Zero or less keeps it until shut-down.
    /// </summary>
    public TimeSpan IdleEngineRelease { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>True while a libvlc instance is loaded.</summary>
    public bool EngineLoaded { get { lock (_gate) return _engine != null; } }

    /// <summary>Counts libvlc instances made (one per load; a release while idle means a new one later).</summary>
    public int EnginesMade { get; private set; }

    /// <summary>Creates the libvlc instance; replaceable so a machine without libvlc can be imitated.</summary>
    internal Func<string[], LibVLC> EngineFactory { get; set; } = static options => new LibVLC(options);

    /// <summary>A backend for a new source.</summary>
    internal IVideoBackend CreateBackend(string url) => BackendFactory?.Invoke(url) ?? new LibVlcVideoBackend(this, _world);

    /// <summary>
    /// Takes a share of the libvlc instance, creating it on first use. Call off the main thread (the
    /// first creation scans plugins); pair with <see cref="ReleaseEngine"/>. Null with the reason when
    /// libvlc cannot be had.
    /// </summary>
    internal LibVLC? AcquireEngine(out string? error)
    {
        lock (_gate)
        {
            if (_disposed) { error = "the video system was shut down"; return null; }
            if (_engine == null && _engineError == null)
            {
                _engineError = LibVlcRuntime.LoadError;
                if (_engineError == null)
                {
                    try
                    {
                        _engine = EngineFactory(EngineOptions);
                        _engine.Log += OnEngineLog;
                        EnginesMade++;
                    }
                    catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or VLCException or TypeInitializationException)
                    {
                        _engineError = $"{LibVlcRuntime.MissingMessage}: {ex.Message}";
                    }
                }
                if (_engineError != null) _world.Post(() => Log.Error(_engineError));
            }
            error = _engineError;
            if (_engine == null) return null;
            if (_leases++ == 0) { _allReleased.Reset(); _generation++; }
            return _engine;
        }
    }

    /// <summary>
    /// Creates the libvlc instance on a worker now rather than when the first player asks for it, so a
    /// clip opened with the first scene does not wait for libvlc's plugin scan. Safe to call more than once.
    /// </summary>
    public Task PrepareEngine() => Task.Run(() =>
    {
        if (AcquireEngine(out _) != null) ReleaseEngine();
    });

    /// <summary>Gives back a share taken with <see cref="AcquireEngine"/>.</summary>
    internal void ReleaseEngine()
    {
        LibVLC? last = null;
        int generation = -1;
        var wait = IdleEngineRelease;
        lock (_gate)
        {
            if (--_leases == 0)
            {
                if (_disposed) { last = _engine; _engine = null; }
                else if (wait > TimeSpan.Zero && _engine != null) generation = _generation;
                _allReleased.Set();
            }
        }
        FreeEngine(last);
        if (generation >= 0) _ = Task.Delay(wait).ContinueWith(_ => FreeIfStillIdle(generation), TaskScheduler.Default);
    }

    void FreeIfStillIdle(int generation)
    {
        LibVLC? idle = null;
        lock (_gate)
        {
            if (_leases == 0 && _generation == generation && !_disposed) { idle = _engine; _engine = null; }
        }
        if (idle == null) return;
        FreeEngine(idle);
        // libvlc's decoders and threads leave freed pages in the C heap's arenas; the allocator keeps
        // them unless asked.
        NativeHeap.Trim();
    }

    /// <summary>The latest meaningful error libvlc logged within the last two seconds, if any.</summary>
    internal string? RecentEngineError()
    {
        var last = Volatile.Read(ref _lastEngineError);
        if (last == null) return null;
        return System.Diagnostics.Stopwatch.GetElapsedTime(last.Stamp).TotalSeconds < 2 ? last.Text : null;
    }

    void OnEngineLog(object? sender, LogEventArgs e)
    {
        // libvlc's own threads: keep the text for error reports, nothing else.
        if (e.Level != LibVLCSharp.Shared.LogLevel.Error) return;
        var message = e.Message;
        foreach (var noise in NegotiationNoise)
            if (message.Contains(noise, StringComparison.OrdinalIgnoreCase)) return;
        Volatile.Write(ref _lastEngineError, new EngineMessage($"{e.Module}: {message}", System.Diagnostics.Stopwatch.GetTimestamp()));
    }

    void FreeEngine(LibVLC? engine)
    {
        if (engine == null) return;
        engine.Log -= OnEngineLog;
        engine.Dispose();
    }

    /// <summary>
    /// Frees libvlc once the last player has let go of it. Players close in the background; at shut-down
    /// this waits a little for them, so that libvlc's threads are not still calling into the app as the
    /// process ends.
    /// </summary>
    public void Dispose()
    {
        LibVLC? now = null;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            if (_leases == 0) { now = _engine; _engine = null; }
        }
        FreeEngine(now);
        if (!_allReleased.Wait(ShutdownWait)) Log.Warning("Video players were still closing at shut-down");
    }

    static readonly TimeSpan ShutdownWait = TimeSpan.FromSeconds(3);
}

/// <summary>Whether the machine has somewhere to send sound: a PulseAudio/PipeWire server or an ALSA playback device.</summary>
internal static class SoundDevices
{
    public static bool Available()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return true; // other systems always have a default output
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime)
                && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
                return true;
            if (Directory.Exists("/dev/snd"))
                foreach (var dev in Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*"))
                    if (dev.EndsWith('p')) return true;
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
