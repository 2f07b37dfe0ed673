using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services.Net;

namespace HeritageTour.Engine.Services.Images;

// The downloader's background work: fetching (disk cache or HTTP) and decoding, reported to the main thread.
public sealed partial class ImageDownloaderService
{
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
            // A file that is not a picture must not be taken from the cache again, pinned or not.
            if (job.Cached) ForgetFromWorker(job.Url, discardPinned: true);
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
}
