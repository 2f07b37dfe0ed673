using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Serialization;
using HeritageTour.Engine.Services.Net;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Services.Video;

/// <summary>
/// Plays a video into a texture shown by a <see cref="RawImage"/>. The source is a file path (relative
/// paths are looked up among the app's built-in files) or an http(s) URL. Decoding runs in the
/// background (libvlc by default, see <see cref="VideoSystem"/>); pictures and events reach this
/// component on the main thread in its Update, and nothing here waits for the decoder.
/// Disabling the component stops playback; destroying it frees everything.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    enum State { Idle, Preparing, Ready, Playing, Paused, Ended, Failed }

    readonly List<VideoEvent> _events = [];
    string _url = "";
    IVideoBackend? _backend;
    State _state;
    bool _playWanted, _pauseWanted, _looped;
    long? _pendingFrame;
    double? _pendingTime;
    Texture? _texture;
    RawImage? _shownOn;
    bool _started;

    /// <summary>A file path or an http(s) URL. Changing it stops and closes the current source.</summary>
    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            if (value == _url) return;
            _url = value;
            Close();
        }
    }

    /// <summary>Starts playing as soon as the component runs (and again whenever it is re-enabled).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Starts over at the end instead of stopping there.</summary>
    public bool IsLooping { get; set; }

    /// <summary>
    /// Seconds the source may take to open before the player reports an error (0: the backend's own
    /// limit, 15 s for libvlc). A clip the user waits on behind something else wants a short one.
    /// </summary>
    public double OpenTimeoutSeconds { get; set; }

    /// <summary>Where the pictures show; when unset, a <see cref="RawImage"/> on the same object.</summary>
    public RawImage? TargetImage { get; set; }

    /// <summary>
    /// Plays this source instead of one made by the <see cref="VideoSystem"/> from <see cref="Url"/>
    /// (for example a <see cref="ClockedFramesBackend"/>). The player owns it from then on.
    /// </summary>
    [DontSerialize]
    public IVideoBackend? Backend
    {
        get => _backend ?? _explicitBackend;
        set
        {
            if (ReferenceEquals(value, Backend)) return;
            Close();
            _explicitBackend = value;
        }
    }
    IVideoBackend? _explicitBackend;

    /// <summary>
    /// The texture the pictures go into, sized to the video; null until the source is prepared. Its
    /// pixel buffer is replaced by each new picture, so read <see cref="Texture.Pixels"/> afresh each frame.
    /// </summary>
    public Texture? Texture => _texture;

    /// <summary>The source is open and its length, frame rate and size are known.</summary>
    public bool IsPrepared => _state is State.Ready or State.Playing or State.Paused or State.Ended;

    /// <summary>Playing (asked to play and prepared, not paused, stopped or at the end).</summary>
    public bool IsPlaying => _state == State.Playing;

    /// <summary>Paused on a picture; <see cref="Play"/> continues from there.</summary>
    public bool IsPaused => _state == State.Paused;

    /// <summary>Played to the end and stopped there (not looping); <see cref="Play"/> starts it over.</summary>
    public bool IsEnded => _state == State.Ended;

    /// <summary>Loudness of the sound, 0 (silent) to 1 (the file's own level, the default).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? _volume : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            _backend?.SetVolume(_volume, _muted);
        }
    }
    float _volume = 1f;

    /// <summary>Silences the sound without losing <see cref="Volume"/>.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            if (value == _muted) return;
            _muted = value;
            _backend?.SetVolume(_volume, _muted);
        }
    }
    bool _muted;

    /// <summary>The last error reported for the current source, if any.</summary>
    public string? LastError { get; private set; }

    /// <summary>Pictures copied into <see cref="Texture"/> so far.</summary>
    public long FramesShown { get; private set; }

    /// <summary>Frames per second of the source (0 until prepared).</summary>
    public double FrameRate => _backend?.Info?.FrameRate ?? 0;

    /// <summary>Whole frames in the source: its length times its frame rate (0 until prepared).</summary>
    public ulong FrameCount => IsPrepared ? _backend!.Info!.FrameCount : 0;

    /// <summary>Length of the source in seconds (0 until prepared).</summary>
    public double Length => IsPrepared ? _backend!.Info!.Duration : 0;

    /// <summary>Current position in seconds; setting it seeks.</summary>
    [DontSerialize]
    public double Time
    {
        get
        {
            if (!IsPrepared) return _pendingTime ?? 0;
            if (_state == State.Ended) return Length;
            return _backend!.Time;
        }
        set => SeekTime(value);
    }

    /// <summary>Index of the current frame (-1 before the source is prepared); setting it seeks.</summary>
    [DontSerialize]
    public long Frame
    {
        get
        {
            if (!IsPrepared) return -1;
            long last = (long)FrameCount - 1;
            if (_state == State.Ended) return Math.Max(0, last);
            long frame = (long)Math.Floor(_backend!.Time * FrameRate + 1e-6);
            return last >= 0 ? Math.Clamp(frame, 0, last) : Math.Max(0, frame);
        }
        set => SeekFrame(value);
    }

    /// <summary>The source is open: length, frame rate and size are known.</summary>
    public event Action<VideoPlayer>? Prepared;
    /// <summary>Playback began from a standstill (not on resuming from pause).</summary>
    public event Action<VideoPlayer>? Started;
    /// <summary>Playback reached the end (also on every pass of a looping video).</summary>
    public event Action<VideoPlayer>? LoopPointReached;
    /// <summary>Opening or playing failed; the text says why.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Opens the source without playing it.</summary>
    public void Prepare()
    {
        if (_state == State.Failed) Close();
        if (_state == State.Idle) Open();
    }

    /// <summary>Plays from the current position, from the start after the end, or opens the source first.</summary>
    public void Play()
    {
        if (IsDestroyed) return;
        _pauseWanted = false;
        switch (_state)
        {
            case State.Failed:
                Close();
                goto case State.Idle;
            case State.Idle:
                _playWanted = true;
                Open();
                break;
            case State.Preparing:
                _playWanted = true;
                break;
            case State.Ready or State.Paused or State.Ended:
                if (_state != State.Paused) _looped = false;
                _backend!.Play();
                _state = State.Playing;
                break;
        }
    }

    /// <summary>Holds the current picture; before the source is open, it opens paused.</summary>
    public void Pause()
    {
        if (IsDestroyed) return;
        switch (_state)
        {
            case State.Playing:
                _backend!.Pause();
                _state = State.Paused;
                break;
            case State.Ready:
                _state = State.Paused;
                break;
            case State.Idle:
                _pauseWanted = true;
                Open();
                break;
            case State.Preparing:
                _playWanted = false;
                _pauseWanted = true;
                break;
        }
    }

    /// <summary>Stops playback and goes back to the start; the source stays open.</summary>
    public void Stop()
    {
        _playWanted = _pauseWanted = _looped = false;
        _pendingFrame = null;
        _pendingTime = null;
        if (_state is State.Playing or State.Paused or State.Ended or State.Ready)
        {
            _backend!.Stop();
            _state = State.Ready;
        }
    }

    /// <summary>Moves to a frame (clamped to the clip); before the source is open, once it is.</summary>
    public void SeekFrame(long frame)
    {
        if (!IsPrepared)
        {
            _pendingFrame = frame;
            _pendingTime = null;
            return;
        }
        var rate = FrameRate;
        if (!(rate > 0)) return;
        long last = Math.Max(0, (long)FrameCount - 1);
        SeekSeconds(Math.Clamp(frame, 0, last) / rate);
    }

    /// <summary>Moves to a position in seconds (clamped to the clip); before the source is open, once it is.</summary>
    public void SeekTime(double seconds)
    {
        if (double.IsNaN(seconds)) return;
        if (!IsPrepared)
        {
            _pendingTime = Math.Max(0, seconds);
            _pendingFrame = null;
            return;
        }
        SeekSeconds(Math.Clamp(seconds, 0, Length > 0 ? Length : double.MaxValue));
    }

    void SeekSeconds(double seconds)
    {
        _backend!.Seek(seconds);
        if (_state == State.Ended) _state = State.Paused; // a picture within the clip: play continues from it
    }

    // ---- lifecycle ----

    protected internal override void Start()
    {
        _started = true;
        if (PlayOnAwake && CanOpen) Play();
    }

    protected internal override void OnEnable()
    {
        if (_started && PlayOnAwake && CanOpen) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Close();
        FreeTexture();
    }

    protected internal override void Update()
    {
        var backend = _backend;
        if (backend == null) return;
        _events.Clear();
        backend.Update(GameObject.World.Time.UnscaledDeltaTime, _events);
        foreach (var e in _events)
        {
            if (!ReferenceEquals(backend, _backend)) return; // a handler changed the source
            Handle(e);
        }
        if (!ReferenceEquals(backend, _backend)) return;
        var frame = backend.TakeFrame();
        if (frame != null) Show(frame);
    }

    bool CanOpen => _explicitBackend != null || !string.IsNullOrWhiteSpace(_url);

    void Open()
    {
        var backend = _explicitBackend ?? GameObject.World.GetOrAddService<VideoSystem>().CreateBackend(ResolveUrl(_url));
        _explicitBackend = null;
        _backend = backend;
        _state = State.Preparing;
        LastError = null;
        if (OpenTimeoutSeconds > 0) backend.Open(ResolveUrl(_url), TimeSpan.FromSeconds(OpenTimeoutSeconds));
        else backend.Open(ResolveUrl(_url));
        if (_volume != 1f || _muted) backend.SetVolume(_volume, _muted);
    }

    void Close()
    {
        var backend = _backend;
        _backend = null;
        _state = State.Idle;
        _playWanted = _pauseWanted = _looped = false;
        backend?.Dispose();
    }

    string ResolveUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || SharedHttp.IsWebUrl(url, out _)) return url;
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && u.IsFile) return u.LocalPath;
        if (Path.IsPathRooted(url)) return url;
        var paths = GameObject.World.GetService<AppPaths>();
        return paths != null ? Path.Combine(paths.BuiltInFilesDirectory, url) : url;
    }

    void Handle(VideoEvent e)
    {
        switch (e.Kind)
        {
            case VideoEventKind.Prepared:
                _state = State.Ready;
                EnsureTexture(_backend!.Info!.Width, _backend.Info.Height);
                if (_pendingFrame is { } f) SeekFrame(f);
                else if (_pendingTime is { } t) SeekTime(t);
                _pendingFrame = null;
                _pendingTime = null;
                if (_playWanted) { _backend.Play(); _state = State.Playing; }
                else if (_pauseWanted) _state = State.Paused;
                _playWanted = _pauseWanted = false;
                Raise(Prepared, "Prepared");
                break;
            case VideoEventKind.Started:
                if (_looped) _looped = false; // the same playback going round again
                else Raise(Started, "Started");
                break;
            case VideoEventKind.Ended:
                if (IsLooping) { _backend!.Play(); _state = State.Playing; _looped = true; }
                else _state = State.Ended;
                Raise(LoopPointReached, "LoopPointReached");
                break;
            case VideoEventKind.Error:
                _state = State.Failed;
                _playWanted = _pauseWanted = false;
                LastError = e.Text ?? "video playback failed";
                Log.Warning($"Video '{_url}' on '{Name}': {LastError}");
                var handlers = ErrorReceived;
                if (handlers != null)
                {
                    try { handlers(this, LastError); }
                    catch (Exception ex) { Log.Error($"A VideoPlayer ErrorReceived handler on '{Name}' threw: {ex.Message}", ex); }
                }
                break;
        }
    }

    void Raise(Action<VideoPlayer>? handlers, string what)
    {
        if (handlers == null) return;
        try { handlers(this); }
        catch (Exception ex) { Log.Error($"A VideoPlayer {what} handler on '{Name}' threw: {ex.Message}", ex); }
    }

    // ---- pictures ----

    void EnsureTexture(int width, int height)
    {
        if (_texture == null || _texture.IsDisposed)
        {
            // Opaque black until the first picture, so the panel shows a screen rather than a white box.
            _texture = Texture.Solid(width, height, Color.Black);
            _texture.Name = $"video {_url}";
            _texture.Streamed = true;
        }
        else if (_texture.Width != width || _texture.Height != height || _texture.Pixels == null)
        {
            var px = new byte[width * height * 4];
            for (int i = 3; i < px.Length; i += 4) px[i] = 255;
            _texture.SetPixels(px, width, height);
        }
        var target = TargetImage ?? GameObject.GetComponent<RawImage>();
        if (target != null && !target.IsDestroyed)
        {
            target.Texture = _texture;
            _shownOn = target;
        }
    }

    void Show(VideoFrame frame)
    {
        if (_texture == null || _texture.IsDisposed) EnsureTexture(frame.Width, frame.Height);
        // The picture's buffer becomes the texture's pixels: nothing is copied on the main thread. The
        // backend writes that buffer again only after handing over a newer picture, which replaces it
        // here in the same frame, before anything is drawn.
        _texture!.SetPixels(frame.Pixels, frame.Width, frame.Height);
        FramesShown++;
    }

    void FreeTexture()
    {
        if (_shownOn != null && !_shownOn.IsDestroyed && ReferenceEquals(_shownOn.Texture, _texture)) _shownOn.Texture = null;
        _shownOn = null;
        _texture?.Dispose();
        _texture = null;
    }
}
