using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services.Net;

namespace HeritageTour.Engine.Services.Images;

// The downloader's main-thread results: pictures put into their targets within the per-frame budget, faded in, and the callbacks.
public sealed partial class ImageDownloaderService
{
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
        if (job.Waiting.Count == 0 && !job.Ahead) End(job);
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
        // A picture warmed for a scene about to open goes up to the GPU now, before that scene's first frame.
        if (job.KeepAfter) _world.GetService<IRenderer>()?.UploadSoon(texture);
        Note(job.Url, $"{image.Width}x{image.Height} into {job.Waiting.Count} target(s)");

        foreach (var r in job.Waiting.ToArray())
            if (!r.Cancelled && Put(r, texture, final)) Complete(r);
        if (!final) return;
        End(job);
        job.Texture = null;
        if (job.HadPreview || job.KeepAfter) Keep(job.Url, texture, job.DecodedBound);
        DownloadedTexture.Release(texture); // frees it when no target took it
        if (Shareable(job, texture)) { _shared.Add(job.Url, texture, job.DecodedBound, job.Reduced); MayGiveBack(job, texture); }
    }

    /// <summary>
    /// A finished picture later requests may take while it is on show: one of thumbnail size from the disk
    /// cache's road (big pictures, urgent tiles and pictures decoded ahead keep their own), still held by a
    /// target, and not from before the cache was cleared.
    /// </summary>
    bool Shareable(Job job, Texture texture) =>
        job.Cached && !job.Urgent && !job.Ahead && !job.HadPreview && !job.KeepAfter && !texture.IsDisposed
        && Math.Max(texture.Width, texture.Height) <= SharedPictures.MaxSide && job.ClearCount == Cache.ClearCount;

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
            if (!r.Applied && _fades.Start(target, r.FadeTime)) EnsurePump();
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

    void PostComplete(ImageDownloader r) => Deliver(() =>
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
        _fades.Tick();
        _kept.Expire(_world.Time.UnscaledTime);
        if (_ready.Count > 0 || _fades.Count > 0 || _kept.Count > 0) EnsurePump();
    }
}
