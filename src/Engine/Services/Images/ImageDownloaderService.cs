using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services.Net;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Services.Images;

/// <summary>
/// The world's picture downloader behind <see cref="ImageDownloader"/>. Fetches run in the background
/// (a few at once through the shared HTTP client), decodes run on decode threads of their own (at
/// most one per core), and everything that touches objects or calls back into the app runs on the main thread
/// through <see cref="World.Post"/>. Requests for the same URL that overlap share one fetch, one decode
/// and one texture; a later request for a picture of thumbnail size still on show in another target,
/// decoded at least as big as it needs, takes that texture at once. Pictures are put into their targets
/// within a byte budget per frame, so a burst of finished thumbnails spreads over a few frames instead of
/// stalling one.
/// </summary>
public sealed partial class ImageDownloaderService : IDisposable
{
    readonly World _world;
    readonly SemaphoreSlim _fetchSlots;
    readonly SemaphoreSlim _urgentFetchSlots;
    readonly SemaphoreSlim _decodeSlots;
    readonly Dictionary<(string Url, bool Cached), Job> _jobs = [];
    readonly HashSet<ImageDownloader> _live = new(ReferenceEqualityComparer.Instance);
    readonly Queue<(Job Job, DecodedImage Image, bool Final)> _ready = new();
    readonly PictureFades _fades;
    readonly HashSet<Texture> _made = new(ReferenceEqualityComparer.Instance);
    readonly KeptPictures _kept = new();
    readonly SharedPictures _shared = new();
    readonly System.Collections.Concurrent.ConcurrentQueue<Action> _arrived = new();
    CancellationTokenSource _cancel = new();
    bool _pumpPosted;
    bool _disposed;
    int _budgetFrame = -1;
    long _budgetUsed;
    long _sequence;

    /// <summary>A downloader keeping its files in <paramref name="cacheDirectory"/>.</summary>
    /// <param name="maxConcurrentFetches">Downloads running at once; the rest wait their turn.</param>
    /// <param name="maxConcurrentDecodes">Decodes running at once; 0 means one per core.</param>
    /// <param name="maxConcurrentUrgentFetches">Downloads of urgent small pictures (map tiles) running at once, beside the others.</param>
    public ImageDownloaderService(World world, string cacheDirectory, int maxConcurrentFetches = 8, int maxConcurrentDecodes = 0, int maxConcurrentUrgentFetches = 16)
    {
        _world = world;
        _fades = new PictureFades(world);
        Cache = new ImageCache(cacheDirectory);
        _fetchSlots = new SemaphoreSlim(Math.Max(1, maxConcurrentFetches));
        _urgentFetchSlots = new SemaphoreSlim(Math.Max(1, maxConcurrentUrgentFetches));
        _decodeSlots = new SemaphoreSlim(maxConcurrentDecodes > 0 ? maxConcurrentDecodes : Environment.ProcessorCount);
        // Kept pixel arrays serve the next picture of a tour; a new screen may well show none that big.
        world.Scenes.SceneLoaded += _ => PixelBufferPool.Shared.Trim();
        world.AddBeforeSceneChangeHook(TakeArrived);
    }

    /// <summary>The world's downloader; made on first use with its cache under the app's data folder ("cache/images").</summary>
    public static ImageDownloaderService? For(World world)
    {
        if (world.GetService<ImageDownloaderService>() is { } service) return service;
        if (world.GetService<AppPaths>() is { } paths) return world.GetOrAddService(() => new ImageDownloaderService(world, paths.DataFolder("cache/images")));
        Log.Error(world, "ImageDownloader: no app paths are set up, so there is no image cache folder");
        return null;
    }

    /// <summary>The disk cache.</summary>
    public ImageCache Cache { get; }

    /// <summary>A download that delivers no data for this long fails.</summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Bigger downloads fail rather than filling memory.</summary>
    public long MaxDownloadBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>Pictures with a longer side are decoded smaller (the GPU could not take them anyway).</summary>
    public int MaxTextureSize { get; set; } = 8192;

    /// <summary>What all decodes in flight may hold together (512 MB unless set): the rest wait, and a picture needing more alone is refused.</summary>
    public DecodeBudget DecodeBudget { get; } = new(DefaultDecodeMemoryBytes);

    /// <summary>The decode budget a new downloader starts with.</summary>
    public const long DefaultDecodeMemoryBytes = 512L << 20;

    /// <summary>The smallest decode an interface image gets, however small it shows.</summary>
    public const int MinInterfaceSize = 64;

    /// <summary>Pictures decoded at a side at least this long show a quarter-size decode first; 0 turns that off.</summary>
    public int PreviewAboveSize { get; set; } = 4096;

    /// <summary>Pixel bytes put into targets per frame (at least one picture goes in every frame).</summary>
    public long ApplyBytesPerFrame { get; set; } = 16L * 1024 * 1024;

    /// <summary>
    /// Seconds a finished big picture (one that gets a quarter-size decode first) stays on hand after its
    /// targets let it go, so a cached request for it soon after needs no second decode: the hidden image
    /// that warms a panorama is replaced by the scene that shows it. 0 turns that off.
    /// </summary>
    public double KeepBigPicturesSeconds { get; set; } = 3;

    /// <summary>
    /// Told of each step of a picture's road (URL, step): request, file on hand, decode begun and done,
    /// picture put into its targets. For timing a road in a benchmark; unset, it costs nothing. Called
    /// from worker threads too.
    /// </summary>
    public Action<string, string>? Trace { get; set; }

    void Note(string url, string step) => Trace?.Invoke(url, step);

    /// <summary>Distinct URLs being fetched or decoded now.</summary>
    public int InFlightCount => _jobs.Count;

    /// <summary>Addresses whose finished pictures are on show and would serve a new request without a decode.</summary>
    internal int SharedPictureCount
    {
        get
        {
            OnMainThread();
            return _shared.Count;
        }
    }

    /// <summary>Textures this downloader made that have not been freed yet (a leak shows here).</summary>
    public int LiveTextureCount
    {
        get
        {
            _made.RemoveWhere(t => t.IsDisposed);
            return _made.Count;
        }
    }

    // ---------------------------------------------------------------- requests (main thread)

    internal void Start(ImageDownloader request)
    {
        OnMainThread();
        _live.Add(request);
        request.Sequence = ++_sequence;
        Note(request.Url, request.DownloadOnly ? "request (download only)" : "request");
        if (!SharedHttp.IsWebUrl(request.Url, out var uri))
        {
            Fail(request, string.IsNullOrWhiteSpace(request.Url) ? "The image URL is empty" : $"The image URL '{request.Url}' is not an http or https address");
            return;
        }
        if (!request.DownloadOnly && request.Target == null)
        {
            Fail(request, $"No image or renderer was given to load into: {request.Url}");
            return;
        }
        var key = (uri!.AbsoluteUri, request.Cached);
        request.Bound = request.DownloadOnly ? 0 : BoundFor(request);
        if (!request.DownloadOnly && request.Cached && !request.Urgent && _shared.TryGet(uri.AbsoluteUri, request.Bound) is { } shown)
        {
            // On show in another target, at least this sharp: shown now, reported on the next turn, as a kept picture is.
            Note(request.Url, "shared picture");
            if (request.KeepAfter) Keep(uri.AbsoluteUri, shown, request.Bound);
            if (Put(request, shown, final: true)) PostComplete(request);
            return;
        }
        if (!request.DownloadOnly && request.Cached && !_jobs.ContainsKey(key) && TryKept(uri.AbsoluteUri, request.Bound) is { } kept)
        {
            // Decoded moments ago and still on hand: shown now, reported on the next turn.
            Note(request.Url, "kept picture");
            if (Put(request, kept, final: true)) PostComplete(request);
            return;
        }
        if (_jobs.TryGetValue(key, out var shared) && !shared.TakeBound(request.Bound))
        {
            // Its decode began at a smaller size than this target needs: this one gets a job of its own
            // (the earlier job finishes for its own requests).
            _jobs.Remove(key);
        }
        if (!_jobs.TryGetValue(key, out var job))
        {
            job = new Job(uri.AbsoluteUri, uri, request.Cached, _cancel.Token, Cache.ClearCount) { Bound = request.Bound };
            _jobs[key] = job;
            Join(job, request);
            _ = Task.Run(() => FetchAsync(job));
        }
        else if (job.Fetched)
        {
            // The file is already here: report it on the next turn, and share the picture being made.
            Deliver(() =>
            {
                if (request.Cancelled || request.Finished) return;
                FireDownloaded(request);
                if (request.DownloadOnly) Finish(request);
            });
            if (!request.DownloadOnly)
            {
                Join(job, request);
                StartDecode(job);
            }
        }
        else Join(job, request);
        // The quarter-size picture is already up: this target shows it too until the full one comes.
        if (!request.DownloadOnly && job.Texture is { IsDisposed: false } early && Put(request, early, final: false)) PostComplete(request);
    }

    /// <summary>
    /// Starts decoding a picture that is already in the disk cache, ahead of the request that will show
    /// it, at most <paramref name="maxSize"/> on its longest side (never above <see cref="MaxTextureSize"/>).
    /// Nothing is fetched and no callback runs: a picture that is not cached is left to its request. The
    /// decoded picture is held like a finished big picture (<see cref="KeepBigPicturesSeconds"/>), so a
    /// request that comes while the decode runs joins it and one that comes after takes it at once.
    /// True when a decode runs or the picture is on hand.
    /// </summary>
    public bool Prepare(string url, int maxSize)
    {
        OnMainThread();
        if (_disposed || KeepBigPicturesSeconds <= 0 || !SharedHttp.IsWebUrl(url, out var uri)) return false;
        int bound = Math.Min(Math.Max(1, maxSize), Math.Max(1, MaxTextureSize));
        var key = (uri!.AbsoluteUri, true);
        if (_jobs.TryGetValue(key, out var running))
        {
            running.TakeBound(bound); // a decode that began smaller is left alone: the request then gets its own
            return true;
        }
        if (_kept.TryGet(uri.AbsoluteUri, bound) != null) return true;
        if (!Cache.Contains(uri.AbsoluteUri)) return false;
        var job = new Job(uri.AbsoluteUri, uri, true, _cancel.Token, Cache.ClearCount) { Bound = bound, Ahead = true, KeepAfter = true, WantsPicture = true };
        _jobs[key] = job;
        Note(job.Url, "decode ahead of its request");
        _ = Task.Run(() => FetchAsync(job));
        return true;
    }

    /// <summary>
    /// Hands a worker's result to the main thread: at the start of the next frame, or at the end of this
    /// one if that comes first (so a picture that arrives while a frame waits for the frame cap can open
    /// the scene that waited for it at this frame's end). One queue keeps the results in order.
    /// </summary>
    void Deliver(Action result)
    {
        _arrived.Enqueue(result);
        _world.Post(TakeArrived);
    }

    void TakeArrived()
    {
        if (_disposed) { _arrived.Clear(); return; }
        // Bounded by the count at entry, as the world's own queue is.
        for (int n = _arrived.Count; n > 0 && _arrived.TryDequeue(out var result); n--)
        {
            try { result(); }
            catch (Exception ex) { Log.Error(_world, $"ImageDownloader: handing over a result failed: {ex.Message}", ex); }
        }
    }

    /// <summary>
    /// The downloader's lists belong to the main thread; a worker that reaches one must post its work
    /// instead. Checked in every build, so a test fails on a race instead of corrupting a list now and then.
    /// </summary>
    void OnMainThread([System.Runtime.CompilerServices.CallerMemberName] string caller = "")
    {
        if (!_world.OnFrameThread)
            throw new InvalidOperationException($"ImageDownloader: {caller} runs on the main thread only; post the work with World.Post");
    }

    Texture? TryKept(string url, int bound)
    {
        OnMainThread();
        return _kept.TryGet(url, bound);
    }

    /// <summary>Holds a finished big picture for <see cref="KeepBigPicturesSeconds"/>.</summary>
    void Keep(string url, Texture texture, int bound)
    {
        OnMainThread();
        if (KeepBigPicturesSeconds <= 0 || texture.IsDisposed) return;
        _kept.Keep(url, texture, _world.Time.UnscaledTime + KeepBigPicturesSeconds, bound);
        EnsurePump();
    }

    /// <summary>
    /// The longest side a request's picture is decoded at: what it asked for, else twice the largest
    /// side its interface image shows at (so the window can grow to full screen without a blurred
    /// picture), else the screen for an image whose size is not known yet; a renderer's picture goes up
    /// to the texture limit. Never above <see cref="MaxTextureSize"/>.
    /// </summary>
    int BoundFor(ImageDownloader request)
    {
        int limit = Math.Max(1, MaxTextureSize);
        if (request.MaxSize > 0) return Math.Min(request.MaxSize, limit);
        if (request.Target is not (Image or RawImage)) return limit;
        int screen = Math.Max(_world.ScreenWidth, _world.ScreenHeight);
        var rt = ((Graphic)request.Target).RectTransform;
        if (rt.RootCanvas is { IsScreenSpace: true } canvas && canvas.TargetTexture == null)
        {
            var r = rt.Rect;
            double side = Math.Max(r.Width, r.Height) * canvas.ScaleFactor;
            if (side >= 1) return (int)Math.Clamp(Math.Ceiling(2 * side), MinInterfaceSize, limit);
        }
        return Math.Clamp(screen, MinInterfaceSize, limit);
    }

    void LetKeptGo(Func<string, (Texture Texture, double Until), bool> which)
    {
        OnMainThread();
        _kept.LetGo(which);
    }

    static void Join(Job job, ImageDownloader request)
    {
        job.Waiting.Add(request);
        if (!request.DownloadOnly) job.WantsPicture = true;
        if (request.Urgent) job.Urgent = true;
        if (request.KeepAfter) job.KeepAfter = true;
    }

    /// <summary>Deletes one URL's file from the disk cache; true when there was one.</summary>
    public bool RemoveFromCache(string url)
    {
        OnMainThread();
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (SharedHttp.IsWebUrl(url, out var uri))
        {
            LetKeptGo((u, _) => u == uri!.AbsoluteUri);
            _shared.Forget(uri!.AbsoluteUri);
        }
        try { return Cache.Remove(url); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(_world, $"ImageDownloader: the cached file of '{url}' could not be deleted: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// A worker's <see cref="RemoveFromCache"/>: it deletes the file itself and leaves the kept picture to the main thread.
    /// A pinned copy stays unless <paramref name="discardPinned"/>: a fresh download then replaces it in place.
    /// </summary>
    void ForgetFromWorker(string url, bool discardPinned = false)
    {
        try { if (discardPinned) Cache.Discard(url); else Cache.Remove(url); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _world.Post(() => Log.Warning(_world, $"ImageDownloader: the cached file of '{url}' could not be deleted: {ex.Message}"));
        }
        if (SharedHttp.IsWebUrl(url, out var uri)) Deliver(() =>
        {
            LetKeptGo((u, _) => u == uri!.AbsoluteUri);
            _shared.Forget(uri!.AbsoluteUri);
        });
    }

    /// <summary>Deletes every cached file; downloads still running do not put theirs back.</summary>
    public int ClearAllCachedFiles()
    {
        LetKeptGo((_, _) => true);
        _shared.ForgetAll();
        try { return Cache.Clear(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(_world, $"ImageDownloader: the image cache could not be cleared: {ex.Message}");
            return 0;
        }
    }

    /// <summary>Stops every request in flight. None of their callbacks run, and nothing more is put into their targets.</summary>
    public void CancelAll()
    {
        OnMainThread();
        foreach (var r in _live) r.Cancelled = true;
        _live.Clear();
        foreach (var job in _jobs.Values) Drop(job);
        _jobs.Clear();
        foreach (var (job, _, _) in _ready) Drop(job);
        _ready.Clear();
        var old = _cancel;
        _cancel = new CancellationTokenSource();
        old.Cancel();
    }

    static void Drop(Job job)
    {
        if (job.Cancelled) return;
        job.Cancelled = true;
        if (job.Texture != null) DownloadedTexture.Release(job.Texture);
        job.Texture = null;
    }

    /// <summary>Cancels everything in flight.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        CancelAll();
        LetKeptGo((_, _) => true);
        _shared.ForgetAll();
        Cache.Dispose();
        _disposed = true;
    }

    sealed class Job(string url, Uri uri, bool cached, CancellationToken token, int clearCount)
    {
        public readonly string Url = url;
        public readonly Uri Uri = uri;
        public readonly bool Cached = cached;
        public readonly CancellationToken Token = token;
        public readonly int ClearCount = clearCount;
        /// <summary>Requests waiting for this URL (main thread).</summary>
        public readonly List<ImageDownloader> Waiting = [];
        public volatile bool WantsPicture;
        /// <summary>A request wants it on screen now (a map tile): its own fetch slots, decoded where it arrives.</summary>
        public volatile bool Urgent;
        public volatile byte[]? Bytes;
        public volatile bool FromCache;
        /// <summary>A quarter-size decode was started beside the full one (a big picture).</summary>
        public volatile bool HadPreview;
        /// <summary>The size the full decode will have, when a preview goes first.</summary>
        public (int Width, int Height)? FullSize;
        public int DecodeStarted;
        /// <summary>The cache file being written beside the decode (a fresh download of a cached job).</summary>
        public volatile Task<bool>? Stored;
        /// <summary>The longest side the picture is decoded at: the largest any of its requests needs.</summary>
        public int Bound;
        /// <summary>The bound the full decode really used (a request joining after it began may have raised <see cref="Bound"/>).</summary>
        public volatile int DecodedBound;
        /// <summary>The full decode came out smaller than the file's own size.</summary>
        public volatile bool Reduced;
        /// <summary>Started by <see cref="Prepare"/>: it lives without requests.</summary>
        public bool Ahead;
        /// <summary>Its picture is kept when done (<see cref="ImageDownloader.KeepAfter"/>, or decoded ahead).</summary>
        public bool KeepAfter;

        /// <summary>Raises the decode size for a joining request; false when the decode began already at a smaller size.</summary>
        public bool TakeBound(int bound)
        {
            if (bound <= Volatile.Read(ref Bound)) return true;
            Interlocked.Exchange(ref Bound, bound); // a full fence, so the check below sees a decode that began before it
            return Volatile.Read(ref DecodeStarted) == 0;
        }
        public bool Fetched, Done, Cancelled;
        public Texture? Texture;
    }
}
