using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Services.Bundles;

/// <summary>
/// One bundle download, to wait for from a step-wise task (<c>yield return download;</c>). When it is
/// done, <see cref="Error"/> is empty and <see cref="Bundle"/> is set, or <see cref="Error"/> says why
/// not. Releasing it lets go of the download (cancelling it when nobody else waits for the same
/// bundle); a bundle already loaded stays loaded until it is unloaded.
/// </summary>
public sealed class BundleDownload : IPendingOperation, IDisposable
{
    Func<double>? _progress;
    Action<BundleDownload>? _onRelease;
    float _lastProgress;

    internal BundleDownload(string url, int version)
    {
        Url = url;
        Version = version;
    }

    public string Url { get; }
    public int Version { get; }

    /// <summary>True once the bundle is loaded, the download failed or it was released.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Empty on success; otherwise what went wrong.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The loaded bundle, once done without error.</summary>
    public SceneBundle? Bundle { get; private set; }

    public bool IsReleased { get; private set; }

    /// <summary>0 to 1: the download by its announced length, then the unpacking; exactly 1 once the bundle is loaded. A failed download keeps its last value.</summary>
    public float Progress
    {
        get
        {
            if (IsDone) return Bundle != null ? 1f : _lastProgress;
            if (_progress != null) _lastProgress = Math.Clamp((float)_progress(), 0f, 0.999f);
            return _lastProgress;
        }
    }

    Func<(long Got, long Total)>? _bytes;
    (long Got, long Total) _lastBytes;

    /// <summary>Bytes of the bundle fetched so far (0 when it came from the cache).</summary>
    public long DownloadedBytes => Bytes().Got;

    /// <summary>The bundle's size as the server announced it; 0 while unknown or when it came from the cache.</summary>
    public long TotalBytes => Bytes().Total;

    (long Got, long Total) Bytes()
    {
        if (_bytes != null) _lastBytes = _bytes();
        return _lastBytes;
    }

    internal void AttachBytes(Func<(long, long)> bytes) => _bytes = bytes;

    internal void Attach(Func<double> progress, Action<BundleDownload> onRelease)
    {
        _progress = progress;
        _onRelease = onRelease;
    }

    internal void Succeed(SceneBundle bundle)
    {
        if (IsDone) return;
        Bundle = bundle;
        IsDone = true;
        _ = Bytes();
        _progress = null;
        _bytes = null;
    }

    internal void Fail(string error)
    {
        if (IsDone) return;
        _ = Progress;
        _ = Bytes();
        Error = error;
        IsDone = true;
        _progress = null;
        _bytes = null;
    }

    /// <summary>Lets go of the download. One still running ends now with an error; a loaded bundle stays loaded.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        if (!IsDone) Fail($"The download of {Url} was released before it finished");
        var release = _onRelease;
        _onRelease = null;
        release?.Invoke(this);
    }

    public void Dispose() => Release();

    public override string ToString() => $"BundleDownload({Url} v{Version}, {(IsDone ? Error.Length == 0 ? "done" : "failed" : $"{Progress:P0}")})";
}
