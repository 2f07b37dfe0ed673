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
        _progress = null;
    }

    internal void Fail(string error)
    {
        if (IsDone) return;
        _ = Progress;
        Error = error;
        IsDone = true;
        _progress = null;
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
