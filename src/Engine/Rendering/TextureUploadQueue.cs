using System.Diagnostics;

namespace HeritageTour.Engine.Rendering;

/// <summary>The GPU side of texture uploads, so the scheduling below can run (and be tested) without a GPU.</summary>
public interface ITextureUploadTarget
{
    /// <summary>Makes room on the GPU for a texture of this size (which may be smaller than the texture, when scaled down).</summary>
    object Allocate(Texture texture, int width, int height);
    /// <summary>Copies rows [firstRow, firstRow + rowCount) of a tightly packed RGBA8 image into the allocation.</summary>
    void UploadRows(object allocation, byte[] pixels, int width, int firstRow, int rowCount);
    /// <summary>All rows are in: swap the allocation in as the texture's current copy.</summary>
    void Complete(Texture texture, object allocation, int version);
    /// <summary>The upload was overtaken (new pixels or a disposed texture): free the allocation.</summary>
    void Abandon(object allocation);
}

/// <summary>
/// Spreads texture uploads over frames. Small textures go up at once when asked for; big ones are
/// scaled down to fit the GPU's limit (on a worker thread) and then copied in strips of rows, spending
/// at most <see cref="BudgetMilliseconds"/> per frame, while the previous copy (if any) keeps drawing.
/// </summary>
public sealed class TextureUploadQueue
{
    readonly ITextureUploadTarget _target;
    readonly Func<double> _clockMs;
    readonly List<Job> _jobs = [];
    readonly Dictionary<Texture, Job> _byTexture = [];
    double _bytesPerMs;
    bool _measured;

    public TextureUploadQueue(ITextureUploadTarget target, Func<double>? clockMilliseconds = null)
    {
        _target = target;
        if (clockMilliseconds != null) _clockMs = clockMilliseconds;
        else
        {
            var sw = Stopwatch.StartNew();
            _clockMs = () => sw.Elapsed.TotalMilliseconds;
        }
    }

    /// <summary>Time per frame given to big uploads. At least one strip goes up every frame, so progress never stalls.</summary>
    public double BudgetMilliseconds { get; set; } = 8;
    /// <summary>
    /// Time per frame for a texture with nothing on the GPU yet: no older copy draws meanwhile, so
    /// spreading it thin only keeps the picture away longer.
    /// </summary>
    public double FirstUploadBudgetMilliseconds { get; set; } = 24;
    /// <summary>Textures up to this many bytes upload whole, the moment they are asked for.</summary>
    public long ImmediateBytes { get; set; } = 1024 * 1024;
    /// <summary>Largest width or height the GPU takes; bigger textures are scaled down to fit.</summary>
    public int MaxSize { get; set; } = 8192;
    /// <summary>Fewest rows per strip, so tiny strips do not drown in per-call overhead.</summary>
    public int MinRowsPerStrip { get; set; } = 16;

    const long FirstStripBytes = 256 * 1024;

    public int PendingCount => _jobs.Count;
    /// <summary>The measured upload speed in bytes per millisecond (0 until the first strip is timed).</summary>
    public double BytesPerMillisecond => _bytesPerMs;

    /// <summary>True when the texture's current version waits in the queue.</summary>
    public bool IsPending(Texture texture) => _byTexture.TryGetValue(texture, out var j) && j.Version == texture.Version;

    /// <summary>
    /// Asks for the texture's current pixels to reach the GPU. Small ones are uploaded now (true);
    /// big ones are queued (false) and completed by <see cref="Process"/> over the coming frames.
    /// </summary>
    public bool Request(Texture texture)
    {
        if (texture.IsDisposed || texture.Pixels == null) return false;
        if (_byTexture.TryGetValue(texture, out var existing))
        {
            if (existing.Version == texture.Version) return false;
            Drop(existing); // the pixels changed underneath: start over with the new ones
        }
        var job = new Job(texture, texture.Pixels, texture.Width, texture.Height, texture.Version);
        bool fits = texture.Width <= MaxSize && texture.Height <= MaxSize;
        if (fits && (texture.Streamed || (long)texture.Width * texture.Height * 4 <= ImmediateBytes))
        {
            job.Allocation = _target.Allocate(texture, job.Width, job.Height);
            _target.UploadRows(job.Allocation, job.Pixels!, job.Width, 0, job.Height);
            _target.Complete(texture, job.Allocation, job.Version);
            return true;
        }
        if (!fits)
        {
            var (w, h) = TextureScaler.FitSize(texture.Width, texture.Height, MaxSize);
            var src = job.Pixels!;
            int sw = texture.Width, sh = texture.Height;
            job.Pixels = null;
            job.Scaling = Task.Run(() => TextureScaler.Downscale(src, sw, sh, w, h));
            job.Width = w;
            job.Height = h;
        }
        _jobs.Add(job);
        _byTexture[texture] = job;
        return false;
    }

    /// <summary>Forgets a texture's pending upload (it was disposed).</summary>
    public void Cancel(Texture texture)
    {
        if (_byTexture.TryGetValue(texture, out var job)) Drop(job);
    }

    /// <summary>Spends this frame's budget on the queue, oldest first.</summary>
    public void Process()
    {
        double start = _clockMs();
        bool uploaded = false;
        for (int i = 0; i < _jobs.Count; i++)
        {
            var job = _jobs[i];
            var tex = job.Texture;
            if (tex.IsDisposed || tex.Version != job.Version) { Drop(job); i--; continue; }
            if (job.Scaling != null)
            {
                if (!job.Scaling.IsCompleted) continue;
                if (job.Scaling.IsFaulted)
                {
                    HeritageTour.Engine.Core.Log.Error($"Scaling texture '{tex.Name}' down failed: {job.Scaling.Exception?.InnerException?.Message}");
                    Drop(job); i--; continue;
                }
                job.Pixels = job.Scaling.Result;
                job.Scaling = null;
            }
            double budget = tex.BackendHandle == null ? Math.Max(BudgetMilliseconds, FirstUploadBudgetMilliseconds) : BudgetMilliseconds;
            while (job.NextRow < job.Height)
            {
                double spent = _clockMs() - start;
                double left = budget - spent;
                if (uploaded && left <= 0) return;
                long rowBytes = (long)job.Width * 4;
                int remaining = job.Height - job.NextRow;
                // Until the speed is known, a small first strip measures it without blowing the budget.
                double affordable = _measured ? Math.Max(0, left) * _bytesPerMs / rowBytes : FirstStripBytes / (double)rowBytes;
                int rows = (int)Math.Min(remaining, Math.Max(MinRowsPerStrip, affordable));
                job.Allocation ??= _target.Allocate(tex, job.Width, job.Height);
                double t0 = _clockMs();
                _target.UploadRows(job.Allocation, job.Pixels!, job.Width, job.NextRow, rows);
                double took = _clockMs() - t0;
                if (took > 0.02)
                {
                    double speed = rows * rowBytes / took;
                    _bytesPerMs = _measured ? _bytesPerMs * 0.7 + speed * 0.3 : speed;
                    _measured = true;
                }
                job.NextRow += rows;
                uploaded = true;
            }
            _target.Complete(tex, job.Allocation!, job.Version);
            job.Allocation = null;
            Remove(job);
            i--;
        }
    }

    void Drop(Job job)
    {
        if (job.Allocation != null) _target.Abandon(job.Allocation);
        job.Allocation = null;
        Remove(job);
    }

    void Remove(Job job)
    {
        _jobs.Remove(job);
        if (_byTexture.TryGetValue(job.Texture, out var j) && j == job) _byTexture.Remove(job.Texture);
    }

    sealed class Job(Texture texture, byte[] pixels, int width, int height, int version)
    {
        public readonly Texture Texture = texture;
        public byte[]? Pixels = pixels;
        public int Width = width;
        public int Height = height;
        public readonly int Version = version;
        public int NextRow;
        public object? Allocation;
        public Task<byte[]>? Scaling;
    }
}

/// <summary>Scales RGBA8 images down.</summary>
public static class TextureScaler
{
    /// <summary>The largest size within the limit that keeps the aspect ratio (each side at least 1).</summary>
    public static (int Width, int Height) FitSize(int width, int height, int maxSize)
    {
        if (width <= maxSize && height <= maxSize) return (width, height);
        double f = (double)maxSize / Math.Max(width, height);
        return (Math.Clamp((int)Math.Round(width * f), 1, maxSize), Math.Clamp((int)Math.Round(height * f), 1, maxSize));
    }

    /// <summary>Area-averaging downscale: every output pixel is the mean of the source pixels it covers.</summary>
    public static byte[] Downscale(byte[] src, int sw, int sh, int dw, int dh)
    {
        if (dw > sw || dh > sh) throw new ArgumentException($"cannot scale {sw}x{sh} down to {dw}x{dh}");
        var dst = new byte[dw * dh * 4];
        double fx = (double)sw / dw, fy = (double)sh / dh;
        Parallel.For(0, dh, y =>
        {
            double y0 = y * fy, y1 = y0 + fy;
            Span<double> acc = stackalloc double[4];
            for (int x = 0; x < dw; x++)
            {
                double x0 = x * fx, x1 = x0 + fx;
                acc.Clear();
                double area = 0;
                for (int sy = (int)y0; sy < Math.Min(sh, (int)Math.Ceiling(y1)); sy++)
                {
                    double wy = Math.Min(y1, sy + 1) - Math.Max(y0, sy);
                    for (int sx = (int)x0; sx < Math.Min(sw, (int)Math.Ceiling(x1)); sx++)
                    {
                        double w = wy * (Math.Min(x1, sx + 1) - Math.Max(x0, sx));
                        int i = (sy * sw + sx) * 4;
                        // Colour is weighted by alpha so transparent pixels do not darken their neighbours.
                        double a = src[i + 3] * w;
                        acc[0] += src[i] * a; acc[1] += src[i + 1] * a; acc[2] += src[i + 2] * a; acc[3] += a;
                        area += w;
                    }
                }
                int o = (y * dw + x) * 4;
                if (acc[3] > 0)
                {
                    dst[o] = (byte)Math.Round(acc[0] / acc[3]);
                    dst[o + 1] = (byte)Math.Round(acc[1] / acc[3]);
                    dst[o + 2] = (byte)Math.Round(acc[2] / acc[3]);
                }
                dst[o + 3] = (byte)Math.Round(area > 0 ? acc[3] / area : 0);
            }
        });
        return dst;
    }
}
