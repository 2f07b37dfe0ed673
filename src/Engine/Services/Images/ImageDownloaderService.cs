using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services.Net;

namespace HeritageTour.Engine.Services.Images;

/// <summary>
/// The world's picture downloader behind <see cref="ImageDownloader"/>. Fetches run in the background
/// (a few at once through the shared HTTP client), decodes run on decode threads of their own (at
/// most one per core), and everything that touches objects or calls back into the app runs on the main thread
/// through <see cref="World.Post"/>. Requests for the same URL that overlap share one fetch, one decode
/// and one texture. Pictures are put into their targets within a byte budget per frame, so a burst of
/// finished thumbnails spreads over a few frames instead of stalling one.
/// </summary>
public sealed class ImageDownloaderService : IDisposable
{
    readonly World _world;
    readonly SemaphoreSlim _fetchSlots;
    readonly SemaphoreSlim _decodeSlots;
    readonly Dictionary<(string Url, bool Cached), Job> _jobs = [];
    readonly HashSet<ImageDownloader> _live = new(ReferenceEqualityComparer.Instance);
    readonly Queue<(Job Job, DecodedImage Image, bool Final)> _ready = new();
    readonly Dictionary<Component, Fade> _fades = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Texture> _made = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, (Texture Texture, double Until)> _kept = [];
    CancellationTokenSource _cancel = new();
    bool _pumpPosted;
    bool _disposed;
    int _budgetFrame = -1;
    long _budgetUsed;
    long _sequence;

    /// <summary>A downloader keeping its files in <paramref name="cacheDirectory"/>.</summary>
    /// <param name="maxConcurrentFetches">Downloads running at once; the rest wait their turn.</param>
    /// <param name="maxConcurrentDecodes">Decodes running at once; 0 means one per core.</param>
    public ImageDownloaderService(World world, string cacheDirectory, int maxConcurrentFetches = 8, int maxConcurrentDecodes = 0)
    {
        _world = world;
        Cache = new ImageCache(cacheDirectory);
        _fetchSlots = new SemaphoreSlim(Math.Max(1, maxConcurrentFetches));
        _decodeSlots = new SemaphoreSlim(maxConcurrentDecodes > 0 ? maxConcurrentDecodes : Environment.ProcessorCount);
        // Kept pixel arrays serve the next picture of a tour; a new screen may well show none that big.
        world.Scenes.SceneLoaded += _ => PixelBufferPool.Shared.Trim();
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

    /// <summary>Pictures with a side at least this long show a quarter-size decode first; 0 turns that off.</summary>
    public int PreviewAboveSize { get; set; } = 4096;

    /// <summary>Pixel bytes put into targets per frame (at least one picture goes in every frame).</summary>
    public long ApplyBytesPerFrame { get; set; } = 16L * 1024 * 1024;

    /// <summary>
    /// Seconds a finished big picture (one that gets a quarter-size decode first) stays on hand after its
    /// targets let it go, so a cached request for it soon after needs no second decode: the hidden image
    /// that warms a panorama is replaced by the scene that shows it. 0 turns that off.
    /// </summary>
    public double KeepBigPicturesSeconds { get; set; } = 3;

    /// <summary>Distinct URLs being fetched or decoded now.</summary>
    public int InFlightCount => _jobs.Count;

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
        if (!request.DownloadOnly && request.Cached && !_jobs.ContainsKey(key) && TryKept(uri.AbsoluteUri) is { } kept)
        {
            // Decoded moments ago and still on hand: shown now, reported on the next turn.
            if (Put(request, kept, final: true)) PostComplete(request);
            return;
        }
        if (!_jobs.TryGetValue(key, out var job))
        {
            job = new Job(uri.AbsoluteUri, uri, request.Cached, _cancel.Token, Cache.ClearCount);
            _jobs[key] = job;
            Join(job, request);
            _ = Task.Run(() => FetchAsync(job));
        }
        else if (job.Fetched)
        {
            // The file is already here: report it on the next turn, and share the picture being made.
            _world.Post(() =>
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
    /// The downloader's lists belong to the main thread; a worker that reaches one must post its work
    /// instead. Checked in every build, so a test fails on a race instead of corrupting a list now and then.
    /// </summary>
    void OnMainThread([System.Runtime.CompilerServices.CallerMemberName] string caller = "")
    {
        if (!_world.OnFrameThread)
            throw new InvalidOperationException($"ImageDownloader: {caller} runs on the main thread only; post the work with World.Post");
    }

    Texture? TryKept(string url)
    {
        OnMainThread();
        if (!_kept.TryGetValue(url, out var kept)) return null;
        if (!kept.Texture.IsDisposed) return kept.Texture;
        _kept.Remove(url); // freed by its owner meanwhile: only the hold is left to drop
        DownloadedTexture.Release(kept.Texture);
        return null;
    }

    /// <summary>Holds a finished big picture for <see cref="KeepBigPicturesSeconds"/>.</summary>
    void Keep(string url, Texture texture)
    {
        OnMainThread();
        if (KeepBigPicturesSeconds <= 0 || texture.IsDisposed) return;
        DownloadedTexture.Retain(texture);
        if (_kept.Remove(url, out var old)) DownloadedTexture.Release(old.Texture);
        _kept[url] = (texture, _world.Time.UnscaledTime + KeepBigPicturesSeconds);
        EnsurePump();
    }

    void LetKeptGo(Func<string, (Texture Texture, double Until), bool> which)
    {
        OnMainThread();
        foreach (var (url, kept) in _kept.ToArray())
        {
            if (!which(url, kept)) continue;
            _kept.Remove(url);
            DownloadedTexture.Release(kept.Texture);
        }
    }

    void ExpireKept()
    {
        if (_kept.Count == 0) return;
        double now = _world.Time.UnscaledTime;
        LetKeptGo((_, kept) => kept.Until <= now || kept.Texture.IsDisposed);
    }

    static void Join(Job job, ImageDownloader request)
    {
        job.Waiting.Add(request);
        if (!request.DownloadOnly) job.WantsPicture = true;
    }

    /// <summary>Deletes one URL's file from the disk cache; true when there was one.</summary>
    public bool RemoveFromCache(string url)
    {
        OnMainThread();
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (SharedHttp.IsWebUrl(url, out var uri)) LetKeptGo((u, _) => u == uri!.AbsoluteUri);
        try { return Cache.Remove(url); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(_world, $"ImageDownloader: the cached file of '{url}' could not be deleted: {ex.Message}");
            return false;
        }
    }

    /// <summary>A worker's <see cref="RemoveFromCache"/>: it deletes the file itself and leaves the kept picture to the main thread.</summary>
    void ForgetFromWorker(string url)
    {
        try { Cache.Remove(url); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _world.Post(() => Log.Warning(_world, $"ImageDownloader: the cached file of '{url}' could not be deleted: {ex.Message}"));
        }
        if (SharedHttp.IsWebUrl(url, out var uri)) _world.Post(() => LetKeptGo((u, _) => u == uri!.AbsoluteUri));
    }

    /// <summary>Deletes every cached file; downloads still running do not put theirs back.</summary>
    public int ClearAllCachedFiles()
    {
        LetKeptGo((_, _) => true);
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

    // ---------------------------------------------------------------- background

    async Task FetchAsync(Job job)
    {
        try
        {
            byte[]? bytes = null;
            bool cached = false;
            if (job.Cached)
            {
                // A download-only request needs no bytes when the file is already there.
                if (job.WantsPicture) cached = (bytes = Cache.TryRead(job.Url)) != null;
                else cached = Cache.Contains(job.Url);
            }
            if (!cached) bytes = await DownloadAsync(job);
            job.FromCache = cached;
            job.Bytes = bytes;
            _world.Post(() => OnFetched(job));
            if (job.WantsPicture && Interlocked.CompareExchange(ref job.DecodeStarted, 1, 0) == 0) await DecodeAsync(job);
        }
        catch (OperationCanceledException) when (job.Token.IsCancellationRequested) { }
        catch (FetchException ex) { _world.Post(() => OnFailed(job, $"{ex.Message}: {job.Url}")); }
        catch (Exception ex) { _world.Post(() => OnFailed(job, $"The picture could not be downloaded ({ex.Message}): {job.Url}")); }
    }

    async Task<byte[]> DownloadAsync(Job job)
    {
        byte[] bytes;
        await _fetchSlots.WaitAsync(job.Token);
        try
        {
            using var memory = new MemoryStream();
            await WebFetch.CopyToAsync(job.Uri, memory, MaxDownloadBytes, StallTimeout, null, job.Token);
            bytes = memory.ToArray();
        }
        finally { _fetchSlots.Release(); }
        if (bytes.Length == 0) throw new FetchException("The server sent an empty file");
        if (job.Cached)
        {
            try { Cache.Store(job.Url, bytes, job.ClearCount); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The picture can still be shown; it just is not kept.
                _world.Post(() => Log.Warning(_world, $"ImageDownloader: '{job.Url}' could not be kept in the disk cache: {ex.Message}"));
            }
        }
        return bytes;
    }

    async Task DecodeAsync(Job job)
    {
        try
        {
            bool fromCache = job.FromCache || job.Bytes == null;
            var bytes = job.Bytes ?? Cache.TryRead(job.Url);
            job.Bytes = null;
            if (bytes == null) { bytes = await DownloadAsync(job); fromCache = false; } // the file went since it was seen
            DecodedImage image;
            try { image = await DecodeLimitedAsync(job, bytes); }
            catch (ImageDecodeException) when (fromCache && job.Cached)
            {
                // A cached file that no longer decodes (torn by a power cut, say) is fetched afresh once.
                ForgetFromWorker(job.Url);
                image = await DecodeLimitedAsync(job, await DownloadAsync(job));
            }
            _world.Post(() => OnDecoded(job, image, final: true));
        }
        catch (OperationCanceledException) when (job.Token.IsCancellationRequested) { }
        catch (ImageDecodeException ex)
        {
            // A file that is not a picture must not be taken from the cache again.
            if (job.Cached) ForgetFromWorker(job.Url);
            _world.Post(() => OnFailed(job, $"{ex.Message}: {job.Url}"));
        }
        catch (FetchException ex) { _world.Post(() => OnFailed(job, $"{ex.Message}: {job.Url}")); }
        catch (Exception ex) { _world.Post(() => OnFailed(job, $"The picture could not be decoded ({ex.Message}): {job.Url}")); }
    }

    async Task<DecodedImage> DecodeLimitedAsync(Job job, byte[] bytes)
    {
        await _decodeSlots.WaitAsync(job.Token);
        try
        {
            int max = MaxTextureSize, previewAbove = PreviewAboveSize;
            var (w, h) = ImageDecoder.ReadSize(bytes);
            int side = Math.Max(w, h);
            if (previewAbove > 0 && side >= previewAbove)
            {
                job.HadPreview = true;
                job.FullSize = side > max ? TurboJpeg.ScaledSize(w, h, max, max) : (w, h);
                // A quarter-size decode beside the full one shows something early without delaying the full
                // picture; should it come in last, the finished job ignores it.
                _ = DecodeWorkers.Shared.Run(() => ImageDecoder.Decode(bytes, Math.Max(1, side / 4)), job.Token).ContinueWith(t =>
                {
                    if (t.IsCompletedSuccessfully) _world.Post(() => OnDecoded(job, t.Result, final: false));
                    else if (t.IsFaulted) _ = t.Exception; // the full decode reports the same fault
                }, TaskScheduler.Default);
            }
            return await DecodeWorkers.Shared.Run(() => ImageDecoder.Decode(bytes, max), job.Token);
        }
        finally { _decodeSlots.Release(); }
    }

    // ---------------------------------------------------------------- results (main thread)

    void OnFetched(Job job)
    {
        if (job.Cancelled || job.Done) return;
        job.Fetched = true;
        foreach (var r in job.Waiting.ToArray())
        {
            FireDownloaded(r);
            if (r.DownloadOnly) { job.Waiting.Remove(r); Finish(r); }
        }
        if (job.Waiting.Count == 0) End(job);
        else StartDecode(job);
    }

    void StartDecode(Job job)
    {
        if (Interlocked.CompareExchange(ref job.DecodeStarted, 1, 0) == 0) _ = Task.Run(() => DecodeAsync(job));
    }

    void OnDecoded(Job job, DecodedImage image, bool final)
    {
        if (job.Cancelled || job.Done) return;
        if (_ready.Count > 0 || !WithinBudget(image))
        {
            _ready.Enqueue((job, image, final));
            EnsurePump();
            return;
        }
        Apply(job, image, final);
    }

    bool WithinBudget(DecodedImage image)
    {
        int frame = _world.Time.FrameCount;
        if (frame != _budgetFrame) { _budgetFrame = frame; _budgetUsed = 0; }
        return _budgetUsed == 0 || _budgetUsed + image.Pixels.Length <= ApplyBytesPerFrame;
    }

    void Apply(Job job, DecodedImage image, bool final)
    {
        _budgetUsed += image.Pixels.Length;
        var texture = job.Texture;
        if (texture == null || texture.IsDisposed)
        {
            // Once on the GPU the pixels go back to the pool: a panorama's copy is 32-128 MB.
            texture = new Texture(image.Width, image.Height, image.Pixels) { Name = job.Url, KeepPixels = false, PixelPool = PixelBufferPool.Shared };
            job.Texture = texture;
            _made.RemoveWhere(t => t.IsDisposed);
            _made.Add(texture);
            DownloadedTexture.Retain(texture); // the job's own hold, so the texture outlives a target that goes
        }
        else texture.SetPixels(image.Pixels, image.Width, image.Height); // the preview keeps drawing while the full picture goes up
        if (!final) texture.ComingSize = job.FullSize;

        foreach (var r in job.Waiting.ToArray())
            if (!r.Cancelled && Put(r, texture, final)) Complete(r);
        if (!final) return;
        End(job);
        job.Texture = null;
        if (job.HadPreview) Keep(job.Url, texture);
        DownloadedTexture.Release(texture); // frees it when no target took it
    }

    /// <summary>
    /// Puts the texture into the request's target (unless a newer request covered it); true when the
    /// request is now to be completed: its picture is in (the quarter-size one counts), or, superseded,
    /// the final picture came.
    /// </summary>
    bool Put(ImageDownloader r, Texture texture, bool final)
    {
        var target = r.Target!;
        if (!ImageTargets.IsAlive(target))
        {
            if (final && !r.Finished)
            {
                Log.Info(_world, $"ImageDownloader: the target of '{r.Url}' was destroyed before the picture arrived");
                Finish(r);
            }
            return false;
        }
        var holder = DownloadedTexture.For(target, create: false);
        bool superseded = holder != null && holder.AppliedSequence > r.Sequence;
        // The full picture goes in again where the preview is shown, so an image's sprite takes the new size.
        if (!superseded && (!r.Applied || (final && ImageTargets.Shows(target, texture))))
        {
            ImageTargets.Show(target, texture);
            DownloadedTexture.For(target, create: false)!.AppliedSequence = r.Sequence;
            if (!r.Applied) StartFade(target, r.FadeTime);
            r.Applied = true;
        }
        return !r.Finished && (r.Applied || final);
    }

    void Complete(ImageDownloader r)
    {
        FireDownloaded(r);
        Finish(r);
        Invoke(_world, r, r.OnLoaded, null, "on-loaded");
    }

    void PostComplete(ImageDownloader r) => _world.Post(() =>
    {
        if (!r.Cancelled && !r.Finished) Complete(r);
    });

    void OnFailed(Job job, string error)
    {
        if (job.Cancelled || job.Done) return;
        End(job);
        if (job.Texture != null) { DownloadedTexture.Release(job.Texture); job.Texture = null; }
        foreach (var r in job.Waiting.ToArray())
        {
            if (r.Cancelled || r.Finished) continue;
            Finish(r);
            Invoke(_world, r, null, r.OnError, "on-error", error);
        }
    }

    void Fail(ImageDownloader request, string error)
    {
        _world.Post(() =>
        {
            if (request.Cancelled || request.Finished) return;
            Finish(request);
            Invoke(_world, request, null, request.OnError, "on-error", error);
        });
    }

    void FireDownloaded(ImageDownloader r)
    {
        if (r.DownloadedFired || r.Cancelled) return;
        r.DownloadedFired = true;
        Invoke(_world, r, r.OnDownloaded, null, "on-downloaded");
    }

    void Finish(ImageDownloader r)
    {
        r.Finished = true;
        _live.Remove(r);
    }

    void End(Job job)
    {
        job.Done = true;
        if (_jobs.TryGetValue((job.Url, job.Cached), out var current) && current == job) _jobs.Remove((job.Url, job.Cached));
    }

    /// <summary>Calls into app code, guarded: a throwing callback is logged and the downloader carries on.</summary>
    internal static void Invoke(World world, ImageDownloader r, Action? action, Action<string>? error, string what, string? text = null)
    {
        if (text != null && action == null && error == null)
        {
            Log.Warning(world, $"ImageDownloader: {text}");
            return;
        }
        try
        {
            action?.Invoke();
            if (text != null) error?.Invoke(text);
        }
        catch (Exception ex)
        {
            Log.Error(world, $"ImageDownloader: the {what} action for '{r.Url}' failed: {ex.Message}", ex);
        }
    }

    // ---------------------------------------------------------------- fades and the per-frame pump

    void StartFade(Component target, float seconds)
    {
        float alpha = ImageTargets.GetAlpha(target);
        if (_fades.Remove(target, out var running))
        {
            ImageTargets.EndRendererFade(target, running.Shader);
            alpha = running.TargetAlpha;
            ImageTargets.SetAlpha(target, alpha);
        }
        if (seconds <= 0) return;
        var shader = ImageTargets.BeginRendererFade(target);
        ImageTargets.SetAlpha(target, 0);
        _fades[target] = new Fade(alpha, seconds, shader, _world.Time.FrameCount);
        EnsurePump();
    }

    void EnsurePump()
    {
        if (_pumpPosted || _disposed) return;
        _pumpPosted = true;
        _world.Post(Pump);
    }

    void Pump()
    {
        _pumpPosted = false;
        if (_disposed) return;
        while (_ready.Count > 0)
        {
            var (job, image, final) = _ready.Peek();
            if (job.Cancelled || job.Done) { _ready.Dequeue(); continue; }
            if (!WithinBudget(image)) break;
            _ready.Dequeue();
            Apply(job, image, final);
        }
        TickFades();
        ExpireKept();
        if (_ready.Count > 0 || _fades.Count > 0 || _kept.Count > 0) EnsurePump();
    }

    void TickFades()
    {
        if (_fades.Count == 0) return;
        int frame = _world.Time.FrameCount;
        float dt = _world.Time.UnscaledDeltaTime;
        foreach (var (target, fade) in _fades.ToArray())
        {
            if (!ImageTargets.IsAlive(target)) { _fades.Remove(target); continue; }
            if (fade.StartFrame == frame) continue; // starts counting from the frame after it was shown
            fade.Elapsed += dt;
            float t = Math.Min(1f, fade.Elapsed / fade.Seconds);
            ImageTargets.SetAlpha(target, fade.TargetAlpha * t);
            if (t >= 1f)
            {
                ImageTargets.EndRendererFade(target, fade.Shader);
                _fades.Remove(target);
            }
        }
    }

    /// <summary>Cancels everything in flight.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        CancelAll();
        LetKeptGo((_, _) => true);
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
        public volatile byte[]? Bytes;
        public volatile bool FromCache;
        /// <summary>A quarter-size decode was started beside the full one (a big picture).</summary>
        public volatile bool HadPreview;
        /// <summary>The size the full decode will have, when a preview goes first.</summary>
        public (int Width, int Height)? FullSize;
        public int DecodeStarted;
        public bool Fetched, Done, Cancelled;
        public Texture? Texture;
    }

    sealed class Fade(float targetAlpha, float seconds, ShaderKind? shader, int startFrame)
    {
        public readonly float TargetAlpha = targetAlpha;
        public readonly float Seconds = seconds;
        public readonly ShaderKind? Shader = shader;
        public readonly int StartFrame = startFrame;
        public float Elapsed;
    }
}
