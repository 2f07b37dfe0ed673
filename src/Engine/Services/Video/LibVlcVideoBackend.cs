using System.Collections.Concurrent;
using System.Diagnostics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services.Net;
using LibVLCSharp.Shared;

namespace HeritageTour.Engine.Services.Video;

/// <summary>
/// Plays a file or an http(s) URL through libvlc, with pictures delivered into memory as RGBA.
/// libvlc calls that may wait (opening, stopping, freeing) run one after another on a background
/// chain, never on the main thread and never on libvlc's event thread (libvlc forbids calling back
/// into itself from its events). libvlc's events only queue reports, which the main thread collects
/// in <see cref="Update"/>. libvlc reports the position in coarse steps (a few times a second), so
/// <see cref="Time"/> runs on a clock of its own between reports.
/// </summary>
internal sealed class LibVlcVideoBackend : IVideoBackend
{
    /// <summary>How long opening a source may take when the caller sets no limit of its own.</summary>
    public static readonly TimeSpan DefaultOpenLimit = TimeSpan.FromSeconds(15);
    static readonly TimeSpan MaxProbeTime = TimeSpan.FromSeconds(10);
    static readonly TimeSpan MinProbeTime = TimeSpan.FromSeconds(1);
    const int MaxSide = 4096;
    const double SeekSettleSeconds = 3;
    const int MaxSeekRetries = 2;
    const double PausedCopySeconds = 0.3;

    enum ReportKind { Prepared, Playing, Time, Ended, Error, SeekApplied }
    readonly record struct Report(ReportKind Kind, long Stamp, int Stops, double Value = 0, string? Text = null, VideoInfo? Info = null);

    readonly VideoSystem _system;
    readonly World _world;
    readonly bool _soundEnabled;
    readonly ConcurrentQueue<Report> _reports = new();
    readonly CancellationTokenSource _closing = new();
    readonly object _chainGate = new();
    Task _chain = Task.CompletedTask;
    string _url = "";

    // ---- background chain only ----
    LibVLC? _engine;
    Media? _media;
    MediaPlayer? _player;
    bool _started;          // played since opening, a stop or the end
    bool _parked;           // stopped: player, source and libvlc let go of; the next play opens them again
    Uri? _sourceUri;        // what the source was opened from, for opening it again after a stop
    string? _sourcePath;
    long _pendingSeekMs = -1;
    readonly ManualResetEventSlim _playingSignal = new(false);
    volatile bool _inputRunning; // libvlc said Playing since the last start from a standstill (set on its event thread)
    volatile bool _endReached; // set by libvlc's event thread
    volatile int _stopsDone;
    volatile bool _buffersReleased; // set on the chain after a stop or an end let go of the picture buffers   // stops libvlc has finished; reports carry it so ones from before a stop can be told apart

    // libvlc's picture threads; the delegates are kept here so they live as long as the player
    FrameExchange? _frames;
    MediaPlayer.LibVLCVideoLockCb? _lockCb;
    MediaPlayer.LibVLCVideoUnlockCb? _unlockCb;
    MediaPlayer.LibVLCVideoDisplayCb? _displayCb;

    // ---- main thread only ----
    VideoInfo? _info;
    bool _wantPlaying;      // asked to play and not paused, stopped or ended since
    bool _confirmed;        // libvlc said Playing since the last start
    bool _startPending;     // the next Playing report begins playback from a standstill
    bool _ended;
    bool _running;          // the clock runs
    double _baseTime;
    long _baseStamp;
    double _lastReported;
    bool _seekPending;
    bool _seekApplied;      // the chain has handed the pending seek to a running libvlc input
    int _seekRetries;
    double _seekTarget;
    long _seekStamp;
    long _copyUntil;
    bool _disposed;
    bool _releaseAfterEnd;
    int _stopsAsked;
    int _volumePercent = 100;
    bool _muted;

    public LibVlcVideoBackend(VideoSystem system, World world)
    {
        _system = system;
        _world = world;
        _soundEnabled = system.SoundEnabled;
    }

    public VideoInfo? Info => _info;

    /// <summary>Completes when everything queued so far (closing included, after Dispose) has run.</summary>
    internal Task Idle { get { lock (_chainGate) return _chain; } }

    /// <summary>Pictures libvlc has delivered so far.</summary>
    internal long DeliveredFrames => Volatile.Read(ref _frames)?.PublishedCount ?? 0;

    /// <summary>Picture buffers the player holds now (0 before it opened).</summary>
    internal int PictureBuffers => Volatile.Read(ref _frames)?.BufferCount ?? 0;

    public double Time
    {
        get
        {
            double t = _running ? _baseTime + Stopwatch.GetElapsedTime(_baseStamp).TotalSeconds : _baseTime;
            // A coarse report a little behind the clock must not make time run backwards.
            if (_running && t < _lastReported && _lastReported - t < 0.5) t = _lastReported;
            double length = _info?.Duration ?? 0;
            if (length > 0) t = Math.Min(t, length);
            t = Math.Max(0, t);
            _lastReported = t;
            return t;
        }
    }

    public void Open(string url) => Open(url, DefaultOpenLimit);

    public void Open(string url, TimeSpan limit)
    {
        _url = url;
        var token = _closing.Token;
        if (limit <= TimeSpan.Zero) limit = DefaultOpenLimit;
        Enqueue(() => OpenAsync(url, limit, token));
    }

    public void Play()
    {
        if (_disposed) return;
        if (_ended || !_confirmed)
        {
            if (_ended) { _ended = false; if (!_seekPending) SetBase(0); }
            _startPending = true;
            _confirmed = false;
        }
        else if (!_wantPlaying)
        {
            _running = true; // resume: libvlc picks up within milliseconds
            _baseStamp = Stopwatch.GetTimestamp();
        }
        _wantPlaying = true;
        Enqueue(() =>
        {
            if (_parked && !ReopenOnChain()) return;
            PlayOnChain();
        });
    }

    public void Pause()
    {
        if (_disposed) return;
        FreezeClock();
        _wantPlaying = false;
        _copyUntil = Stopwatch.GetTimestamp() + (long)(PausedCopySeconds * Stopwatch.Frequency);
        Enqueue(() => { if (_player != null && _started && !_endReached) _player.SetPause(true); });
    }

    public void Stop()
    {
        if (_disposed) return;
        _wantPlaying = _running = _confirmed = _startPending = _ended = _seekPending = false;
        SetBase(0);
        int stop = ++_stopsAsked;
        Enqueue(() =>
        {
            _player?.Stop();
            _started = false;
            _inputRunning = false;
            _endReached = false;
            _pendingSeekMs = -1;
            _stopsDone = stop;
            ReleaseIdleOnChain(); // a stopped player keeps one picture, not a playback's worth
            ParkOnChain();
        });
    }

    public void Seek(double seconds)
    {
        if (_disposed) return;
        double length = _info?.Duration ?? 0;
        seconds = Math.Max(0, length > 0 ? Math.Min(seconds, length) : seconds);
        bool wasRunning = _running;
        _ended = false;
        SetBase(seconds);
        _running = wasRunning;
        _seekPending = true;
        _seekApplied = false;
        _seekRetries = 0;
        _seekTarget = seconds;
        _seekStamp = _baseStamp;
        // Show the sought picture even while paused.
        _copyUntil = Stopwatch.GetTimestamp() + (long)(1.0 * Stopwatch.Frequency);
        EnqueueSeek(seconds);
    }

    void EnqueueSeek(double seconds)
    {
        long ms = (long)Math.Round(seconds * 1000);
        Enqueue(() =>
        {
            if (_player == null) { if (_parked) _pendingSeekMs = ms; return; }
            // libvlc drops a position set before its input runs: keep it until the input says Playing.
            if (_started && !_endReached && _inputRunning) ApplySeekOnChain(ms);
            else _pendingSeekMs = ms;
        });
    }

    public void SetVolume(float volume, bool muted)
    {
        if (_disposed) return;
        _volumePercent = (int)Math.Round(Math.Clamp(volume, 0f, 1f) * 100);
        _muted = muted;
        ApplyVolume();
    }

    public void Update(double deltaSeconds, List<VideoEvent> events)
    {
        // The frame after the end: unless the player went round again (a loop plays at once), the
        // playback's picture buffers go.
        if (_releaseAfterEnd)
        {
            _releaseAfterEnd = false;
            if (!_wantPlaying && !_disposed) Enqueue(() => { if (!_started || _endReached) ReleaseIdleOnChain(); });
        }
        // Then the main thread lets go of a picture that came after the last one it took.
        if (_buffersReleased)
        {
            _buffersReleased = false;
            if (!_wantPlaying && !_disposed) Volatile.Read(ref _frames)?.DropUntaken();
        }
        while (_reports.TryDequeue(out var r))
        {
            if (_disposed) continue;
            // Playing, position and end reports of a playback stopped since are stale.
            if (r.Stops < _stopsAsked && r.Kind is ReportKind.Playing or ReportKind.Time or ReportKind.Ended) continue;
            switch (r.Kind)
            {
                case ReportKind.Prepared:
                    _info = r.Info;
                    events.Add(new VideoEvent(VideoEventKind.Prepared));
                    break;
                case ReportKind.Playing:
                    _confirmed = true;
                    // A seek that waited for the input to run (its start took longer than the chain waits).
                    if (_seekPending && !_seekApplied) Enqueue(ApplyPendingSeekOnChain);
                    // libvlc has no sound output to set until playback runs: apply the level once it does.
                    if (_volumePercent != 100 || _muted) ApplyVolume();
                    // Paused while libvlc was still opening: it may not have taken the pause then.
                    if (!_wantPlaying && !_ended) Enqueue(() => { if (_player != null && _started && !_endReached) _player.SetPause(true); });
                    if (_wantPlaying && !_running)
                    {
                        _running = true;
                        _baseStamp = r.Stamp;
                    }
                    if (_startPending)
                    {
                        _startPending = false;
                        events.Add(new VideoEvent(VideoEventKind.Started));
                    }
                    break;
                case ReportKind.Time:
                    OnTimeReport(r.Value, r.Stamp);
                    break;
                case ReportKind.SeekApplied:
                    // Only the latest seek counts; its settling time runs from when libvlc got it.
                    if (_seekPending && !_seekApplied && Math.Abs(r.Value - _seekTarget) < 0.0015)
                    {
                        _seekApplied = true;
                        _seekStamp = r.Stamp;
                    }
                    break;
                case ReportKind.Ended:
                    _wantPlaying = _running = _confirmed = _seekPending = false;
                    _ended = true;
                    SetBase(_info?.Duration ?? _baseTime);
                    _releaseAfterEnd = true;
                    events.Add(new VideoEvent(VideoEventKind.Ended));
                    break;
                case ReportKind.Error:
                    _wantPlaying = _running = false;
                    events.Add(new VideoEvent(VideoEventKind.Error, r.Text));
                    break;
            }
        }
    }

    public VideoFrame? TakeFrame()
    {
        var frames = Volatile.Read(ref _frames);
        if (frames == null || _disposed) return null;
        // libvlc repeats the still picture many times a second while paused; copying it again is waste.
        if (!_wantPlaying && Stopwatch.GetTimestamp() > _copyUntil) return null;
        return frames.Take();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _wantPlaying = _running = false;
        _closing.Cancel();
        Enqueue(CloseOnChain);
    }

    // ---- main-thread clock ----

    void SetBase(double seconds)
    {
        _baseTime = seconds;
        _baseStamp = Stopwatch.GetTimestamp();
        _lastReported = seconds;
        _running = false;
    }

    void FreezeClock()
    {
        if (!_running) return;
        var now = Time;
        _baseTime = now;
        _baseStamp = Stopwatch.GetTimestamp();
        _running = false;
    }

    void OnTimeReport(double seconds, long stamp)
    {
        if (_seekPending)
        {
            // Reports from before the seek still arrive for a moment: wait for one near the target,
            // and until libvlc has the seek at all (on a loaded machine its start can take seconds).
            if (!_seekApplied) return;
            if (Math.Abs(seconds - _seekTarget) >= 1.0)
            {
                if (Stopwatch.GetElapsedTime(_seekStamp).TotalSeconds <= SeekSettleSeconds) return;
                if (_seekRetries < MaxSeekRetries)
                {
                    // libvlc still plays from elsewhere: it lost the seek; ask again.
                    _seekRetries++;
                    _seekApplied = false;
                    EnqueueSeek(_seekTarget);
                    return;
                }
            }
            _seekPending = false;
        }
        if (!_running) return; // paused or stopped: the clock holds where the user left it
        _baseTime = seconds;
        _baseStamp = stamp;
    }

    // ---- background chain ----

    void Enqueue(Action step) => Enqueue(() => { step(); return Task.CompletedTask; });

    void Enqueue(Func<Task> step)
    {
        lock (_chainGate)
        {
            _chain = _chain.ContinueWith(async _ =>
            {
                try { await step(); }
                catch (OperationCanceledException) { }
                catch (Exception ex)
                {
                    if (!_closing.IsCancellationRequested) Push(ReportKind.Error, text: $"video playback of '{_url}' failed: {ex.Message}");
                }
            }, CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default).Unwrap();
        }
    }

    void Push(ReportKind kind, double value = 0, string? text = null, VideoInfo? info = null) =>
        _reports.Enqueue(new Report(kind, Stopwatch.GetTimestamp(), _stopsDone, value, text, info));

    async Task OpenAsync(string url, TimeSpan limit, CancellationToken token)
    {
        var opening = Stopwatch.StartNew();
        var engine = _system.AcquireEngine(out var engineError);
        if (engine == null)
        {
            Push(ReportKind.Error, text: engineError ?? LibVlcRuntime.MissingMessage);
            return;
        }
        _engine = engine;
        if (token.IsCancellationRequested) return;

        Media media;
        MediaParseOptions parse;
        if (SharedHttp.IsWebUrl(url, out var uri))
        {
            media = new Media(engine, uri!);
            parse = MediaParseOptions.ParseNetwork;
        }
        else
        {
            var path = LocalPath(url);
            if (path == null || !File.Exists(path))
            {
                Push(ReportKind.Error, text: string.IsNullOrWhiteSpace(url) ? "no video source is set" : $"video file not found: {path ?? url}");
                return;
            }
            media = new Media(engine, path, FromType.FromPath);
            parse = MediaParseOptions.ParseLocal;
        }
        _media = media;
        if (!_soundEnabled) media.AddOption(":no-audio");

        // libvlc completes the parse on its event thread; carry on from a pool thread instead.
        var status = await media.Parse(parse, (int)Math.Min(int.MaxValue, limit.TotalMilliseconds), token).ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        if (token.IsCancellationRequested) return;
        if (status != MediaParsedStatus.Done)
        {
            string why = status == MediaParsedStatus.Timeout ? "it did not answer in time" : "it could not be read";
            // The probe only says why; it keeps within what is left of the limit (a server that did not
            // answer the parse gets a short second chance, not a second full wait).
            var left = limit - opening.Elapsed;
            var probeTime = left < MinProbeTime ? MinProbeTime : left > MaxProbeTime ? MaxProbeTime : left;
            if (uri != null) why = await ProbeServer(uri, probeTime, token).ConfigureAwait(ConfigureAwaitOptions.ForceYielding) ?? why;
            Push(ReportKind.Error, text: $"cannot open the video '{url}': {why}{Detail()}");
            return;
        }
        var track = media.Tracks.FirstOrDefault(t => t.TrackType == TrackType.Video);
        if (track.TrackType != TrackType.Video)
        {
            Push(ReportKind.Error, text: $"cannot play '{url}': it holds no video picture (not a video, or a format libvlc cannot decode){Detail()}");
            return;
        }

        var video = track.Data.Video;
        var (width, height) = PictureSize(video);
        double fps = video.FrameRateNum > 0 && video.FrameRateDen > 0 ? (double)video.FrameRateNum / video.FrameRateDen : 30;
        double duration = Math.Max(0, media.Duration / 1000.0);

        var frames = new FrameExchange(width, height);
        (_sourceUri, _sourcePath) = (uri, uri == null ? LocalPath(url) : null);
        _player = CreatePlayer(media, frames);
        Volatile.Write(ref _frames, frames);
        Push(ReportKind.Prepared, info: new VideoInfo(width, height, fps, duration));
    }

    MediaPlayer CreatePlayer(Media media, FrameExchange frames)
    {
        var player = new MediaPlayer(media);
        _lockCb = (opaque, planes) =>
        {
            var address = frames.Lock(out int id);
            System.Runtime.InteropServices.Marshal.WriteIntPtr(planes, address);
            return id;
        };
        _unlockCb = (opaque, picture, planes) => frames.Unlock((int)picture);
        _displayCb = (opaque, picture) => frames.Publish((int)picture);
        player.SetVideoFormat("RGBA", (uint)frames.Width, (uint)frames.Height, (uint)frames.Pitch);
        player.SetVideoCallbacks(_lockCb, _unlockCb, _displayCb);
        if (_soundEnabled && !SoundDevices.Available()) player.SetAudioOutput("adummy");

        player.Playing += (_, _) => { _inputRunning = true; _playingSignal.Set(); Push(ReportKind.Playing); };
        player.TimeChanged += (_, e) => Push(ReportKind.Time, e.Time / 1000.0);
        player.EndReached += (_, _) => { _endReached = true; Push(ReportKind.Ended); };
        player.EncounteredError += (_, _) => { _playingSignal.Set(); Push(ReportKind.Error, text: $"video playback of '{_url}' failed{Detail()}"); };
        return player;
    }

    /// <summary>
    /// A stopped player lets go of its libvlc player, its source and its share of libvlc (so libvlc can
    /// be unloaded while no clip plays); it keeps the picture it shows and what it knows of the clip.
    /// </summary>
    void ParkOnChain()
    {
        if (_player == null || _parked) return;
        var player = _player;
        var media = _media;
        _player = null;
        _media = null;
        _parked = true;
        player.Dispose();
        media?.Dispose();
        if (_engine != null) { _engine = null; _system.ReleaseEngine(); }
    }

    /// <summary>Opens the source of a parked player again, the same size as before; false (with an error reported) when that fails.</summary>
    bool ReopenOnChain()
    {
        var frames = Volatile.Read(ref _frames);
        if (frames == null) return false;
        var engine = _system.AcquireEngine(out var engineError);
        if (engine == null)
        {
            Push(ReportKind.Error, text: engineError ?? LibVlcRuntime.MissingMessage);
            return false;
        }
        _engine = engine;
        Media media;
        if (_sourceUri != null) media = new Media(engine, _sourceUri);
        else if (_sourcePath != null && File.Exists(_sourcePath)) media = new Media(engine, _sourcePath, FromType.FromPath);
        else
        {
            Push(ReportKind.Error, text: $"video file not found: {_sourcePath ?? _url}");
            return false;
        }
        if (!_soundEnabled) media.AddOption(":no-audio");
        _media = media;
        _player = CreatePlayer(media, frames);
        _parked = false; // the sound level goes to libvlc again once it says Playing
        return true;
    }

    /// <summary>Queues the main thread's sound level for libvlc.</summary>
    void ApplyVolume()
    {
        int percent = _volumePercent;
        bool muted = _muted;
        Enqueue(() =>
        {
            if (_player == null || !_soundEnabled) return;
            _player.Volume = percent;
            _player.Mute = muted;
        });
    }

    void PlayOnChain()
    {
        if (_player == null) return;
        if (_endReached)
        {
            // After the end libvlc needs a full stop before it plays again.
            _player.Stop();
            _endReached = false;
            _started = false;
        }
        if (!_started)
        {
            _playingSignal.Reset();
            _inputRunning = false;
            _player.Play();
            _started = true;
            // A position or pause set before the input runs is lost: let the steps queued after this
            // one wait until it does (or fails). A seek still pending after a longer start is applied
            // when the Playing report reaches the main thread.
            _playingSignal.Wait(TimeSpan.FromSeconds(5));
            ApplyPendingSeekOnChain();
        }
        else
        {
            _player.SetPause(false);
        }
    }

    void ApplyPendingSeekOnChain()
    {
        if (_pendingSeekMs < 0 || _player == null || !_started || _endReached || !_inputRunning) return;
        long ms = _pendingSeekMs;
        _pendingSeekMs = -1;
        ApplySeekOnChain(ms);
    }

    void ApplySeekOnChain(long ms)
    {
        _player!.Time = ms;
        Push(ReportKind.SeekApplied, ms / 1000.0);
    }

    void ReleaseIdleOnChain()
    {
        var frames = Volatile.Read(ref _frames);
        if (frames == null) return;
        frames.ReleaseIdleBuffers();
        _buffersReleased = true;
    }

    void CloseOnChain()
    {
        var player = _player;
        var media = _media;
        _player = null;
        _media = null;
        try
        {
            if (player != null)
            {
                player.Stop();
                player.Dispose();
            }
            media?.Dispose();
        }
        finally
        {
            if (_engine != null) { _engine = null; _system.ReleaseEngine(); }
            _playingSignal.Dispose();
        }
    }

    /// <summary>Why a web source failed, as its server tells it (libvlc does not say), or null when the server looks fine.</summary>
    static async Task<string?> ProbeServer(Uri uri, TimeSpan time, CancellationToken token)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(time);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(0, 0);
            using var response = await SharedHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            return response.IsSuccessStatusCode ? null : $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}";
        }
        catch (HttpRequestException ex)
        {
            return $"the server cannot be reached ({ex.Message})";
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return "the server did not answer in time";
        }
    }

    string Detail() => _system.RecentEngineError() is { } e ? $" ({e})" : "";

    static string? LocalPath(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && u.IsFile) return u.LocalPath;
        try { return Path.GetFullPath(url); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
    }

    static (int Width, int Height) PictureSize(VideoTrack v)
    {
        double w = v.Width, h = v.Height;
        if (w <= 0 || h <= 0) { w = 1280; h = 720; } // a stream that does not say: scale into a common size
        if (v.SarNum > 0 && v.SarDen > 0 && v.SarNum != v.SarDen) w = w * v.SarNum / v.SarDen;
        double scale = Math.Min(1.0, MaxSide / Math.Max(w, h));
        int width = Math.Max(2, (int)Math.Round(w * scale / 2) * 2);
        int height = Math.Max(2, (int)Math.Round(h * scale / 2) * 2);
        return (width, height);
    }
}
