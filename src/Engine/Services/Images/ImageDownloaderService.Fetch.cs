using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services.Net;

namespace HeritageTour.Engine.Services.Images;

// The downloader's background work: fetching (disk cache or HTTP) and decoding, reported to the main thread.
public sealed partial class ImageDownloaderService
{
    // ---------------------------------------------------------------- background

    /// <summary>Files up to this size stay in memory from download to decode; bigger ones are read back from the cache when their decode begins, so pictures waiting their turn hold no memory.</summary>
    const int KeepDownloadedBytes = 1 << 20;

    async Task FetchAsync(Job job)
    {
        try
        {
            byte[]? bytes = null;
            bool cached = false;
            // A cached file is read when its decode begins, not now: a burst of requests waiting for decode
            // threads would otherwise hold every file at once.
            if (job.Cached) cached = Cache.Contains(job.Url);
            job.FromCache = cached;
            if (cached)
            {
                Note(job.Url, "in the disk cache");
                Deliver(() => OnFetched(job));
                if (job.WantsPicture && Interlocked.CompareExchange(ref job.DecodeStarted, 1, 0) == 0) await DecodeAsync(job);
                return;
            }
            bytes = await FetchBytesAsync(job);
            Note(job.Url, "downloaded");
            // The picture is decoded from the downloaded bytes while its cache file is written beside it;
            // "downloaded" is reported once the file is in place, so a request that only fills the cache can rely on it.
            job.Bytes = bytes;
            var store = job.Cached ? Task.Run(() => StoreInCache(job, bytes)) : Task.FromResult(false);
            job.Stored = store;
            // An urgent picture is decoded here and now: a hop to another thread costs it more than the decode.
            var decode = job.WantsPicture && Interlocked.CompareExchange(ref job.DecodeStarted, 1, 0) == 0
                ? job.Urgent ? DecodeAsync(job) : Task.Run(() => DecodeAsync(job)) : null;
            bool stored = await store;
            if (decode == null && stored && bytes.Length > KeepDownloadedBytes) job.Bytes = null;
            Deliver(() => OnFetched(job));
            if (decode != null) await decode;
        }
        catch (OperationCanceledException) when (job.Token.IsCancellationRequested) { }
        catch (FetchException ex) { Deliver(() => OnFailed(job, $"{ex.Message}: {job.Url}")); }
        catch (Exception ex) { Deliver(() => OnFailed(job, $"The picture could not be downloaded ({ex.Message}): {job.Url}")); }
    }

    /// <summary>Downloads the file and keeps it in the disk cache (for a cached job); says whether it was stored.</summary>
    async Task<(byte[] Bytes, bool Stored)> DownloadAsync(Job job)
    {
        var bytes = await FetchBytesAsync(job);
        return (bytes, job.Cached && StoreInCache(job, bytes));
    }

    async Task<byte[]> FetchBytesAsync(Job job)
    {
        byte[] bytes;
        var slots = job.Urgent ? _urgentFetchSlots : _fetchSlots;
        await slots.WaitAsync(job.Token);
        try
        {
            using var memory = new MemoryStream();
            // Sized once from Content-Length and handed over as it is: a grown and copied buffer would leave
            // three times the file as garbage on the large-object heap, which a burst of big files piles up.
            await WebFetch.CopyToAsync(job.Uri, memory, MaxDownloadBytes, StallTimeout,
                (done, length) => { if (done == 0 && length is > 0 and <= int.MaxValue) memory.Capacity = (int)length.Value; }, job.Token);
            bytes = memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray();
        }
        finally { slots.Release(); }
        if (bytes.Length == 0) throw new FetchException("The server sent an empty file");
        return bytes;
    }

    /// <summary>
    /// Waits for the cache file written beside the decode, so that when a request ends (loaded or
    /// refused) the next one for the URL finds the file.
    /// </summary>
    static async Task StoredAsync(Job job)
    {
        if (job.Stored is { } stored) await stored;
    }

    /// <summary>Writes the file into the disk cache; false when it could not be kept (the picture can still be shown).</summary>
    bool StoreInCache(Job job, byte[] bytes)
    {
        try { return Cache.Store(job.Url, bytes, job.ClearCount); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _world.Post(() => Log.Warning(_world, $"ImageDownloader: '{job.Url}' could not be kept in the disk cache: {ex.Message}"));
            return false;
        }
    }

    async Task DecodeAsync(Job job)
    {
        try
        {
            DecodedImage image;
            await _decodeSlots.WaitAsync(job.Token);
            try
            {
                bool fromCache = job.FromCache || job.Bytes == null;
                var bytes = job.Bytes ?? Cache.TryRead(job.Url);
                job.Bytes = null;
                if (bytes == null) { bytes = (await DownloadAsync(job)).Bytes; fromCache = false; } // the file went since it was seen
                try { image = await DecodeForJobAsync(job, bytes); }
                catch (ImageDecodeException ex) when (fromCache && job.Cached && !ex.TooBig)
                {
                    // A cached file that no longer decodes (torn by a power cut, say) is fetched afresh once.
                    ForgetFromWorker(job.Url);
                    bytes = null;
                    image = await DecodeForJobAsync(job, (await DownloadAsync(job)).Bytes);
                }
            }
            finally { _decodeSlots.Release(); }
            Note(job.Url, $"decoded {image.Width}x{image.Height}");
            await StoredAsync(job);
            Deliver(() => OnDecoded(job, image, final: true));
        }
        catch (OperationCanceledException) when (job.Token.IsCancellationRequested) { }
        catch (ImageDecodeException ex)
        {
            await StoredAsync(job);
            // A file that is not a picture must not be taken from the cache again, pinned or not; one refused
            // for its size is sound and stays, so asking again costs no download.
            if (job.Cached && !ex.TooBig) ForgetFromWorker(job.Url, discardPinned: true);
            Deliver(() => OnFailed(job, $"{ex.Message}: {job.Url}"));
        }
        catch (FetchException ex) { Deliver(() => OnFailed(job, $"{ex.Message}: {job.Url}")); }
        catch (Exception ex) { Deliver(() => OnFailed(job, $"The picture could not be decoded ({ex.Message}): {job.Url}")); }
    }

    /// <summary>Decodes with <see cref="DecodeLimitedAsync"/>, or, for an urgent small picture, on this thread within the budget.</summary>
    Task<DecodedImage> DecodeForJobAsync(Job job, byte[] bytes) => job.Urgent ? DecodeUrgentAsync(job, bytes) : DecodeLimitedAsync(job, bytes);

    /// <summary>Pixel bytes up to which an urgent picture is decoded on the thread it arrived on (1024x1024).</summary>
    const long UrgentDecodeBytes = 4L << 20;

    async Task<DecodedImage> DecodeUrgentAsync(Job job, byte[] bytes)
    {
        int bound = Volatile.Read(ref job.Bound);
        var plan = ImageDecoder.Plan(bytes, Math.Min(bound > 0 ? bound : MaxTextureSize, MaxTextureSize));
        if (plan.OutputBytes > UrgentDecodeBytes) return await DecodeLimitedAsync(job, bytes);
        Decoding(job, bound, plan);
        using var lease = await DecodeBudget.ReserveAsync(plan.PeakBytes + bytes.Length, $"A {plan.SourceWidth}x{plan.SourceHeight} picture", job.Token);
        job.Token.ThrowIfCancellationRequested();
        return ImageDecoder.Decode(bytes, plan);
    }

    /// <summary>Plans the decode from the header, shows a quarter-size picture first for a big one, and decodes within the budget (the caller holds a decode slot).</summary>
    async Task<DecodedImage> DecodeLimitedAsync(Job job, byte[] bytes)
    {
        int bound = Volatile.Read(ref job.Bound);
        int max = Math.Min(bound > 0 ? bound : MaxTextureSize, MaxTextureSize), previewAbove = PreviewAboveSize;
        // The header says what the decode will hold; it waits for that much room, or is refused now.
        var plan = ImageDecoder.Plan(bytes, max);
        Decoding(job, bound, plan);
        int side = Math.Max(plan.Width, plan.Height);
        if (previewAbove > 0 && side >= previewAbove)
        {
            job.HadPreview = true;
            job.FullSize = (plan.Width, plan.Height);
            // A quarter-size decode beside the full one shows something early without delaying the full
            // picture; should it come in last, the finished job ignores it.
            var preview = ImageDecoder.Plan(bytes, Math.Max(1, side / 4));
            _ = DecodePreviewAsync(job, bytes, preview);
        }
        // The file's own bytes count too: they are held until the decode ends.
        return await DecodeWithinBudgetAsync(bytes, plan, bytes.Length, job.Token);
    }

    /// <summary>Notes the size the full decode is made at, for the pictures kept or shared after it.</summary>
    void Decoding(Job job, int bound, DecodePlan plan)
    {
        Note(job.Url, $"decode at {plan.Width}x{plan.Height}");
        job.Reduced = Math.Max(plan.Width, plan.Height) < Math.Max(plan.SourceWidth, plan.SourceHeight);
        job.DecodedBound = bound;
    }

    /// <summary>The quarter-size decode, posted from the decode thread itself so it is not overtaken on its way by a full picture done just after it.</summary>
    async Task DecodePreviewAsync(Job job, byte[] bytes, DecodePlan plan)
    {
        try
        {
            using var lease = await DecodeBudget.ReserveAsync(plan.PeakBytes, $"A {plan.SourceWidth}x{plan.SourceHeight} picture", job.Token);
            await DecodeWorkers.Shared.Run(() =>
            {
                var image = ImageDecoder.Decode(bytes, plan);
                Note(job.Url, $"decoded {image.Width}x{image.Height} (preview)");
                Deliver(() => OnDecoded(job, image, final: false));
                return true;
            }, job.Token);
        }
        catch (Exception) { } // the full decode reports the same fault
    }

    async Task<DecodedImage> DecodeWithinBudgetAsync(byte[] bytes, DecodePlan plan, long heldBytes, CancellationToken cancel)
    {
        using var lease = await DecodeBudget.ReserveAsync(plan.PeakBytes + heldBytes, $"A {plan.SourceWidth}x{plan.SourceHeight} picture", cancel);
        return await DecodeWorkers.Shared.Run(() => ImageDecoder.Decode(bytes, plan), cancel);
    }
}
