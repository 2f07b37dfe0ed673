using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Services.Images;

/// <summary>
/// The downloader's keep cache: a finished big picture (one that needed a preview) is held for a few
/// seconds after its last request, so the next viewpoint of a tour that names it again shows it
/// without a decode. Each kept picture is one hold on its shared texture. Main thread only; the
/// downloader checks that before it calls in.
/// </summary>
internal sealed class KeptPictures
{
    readonly Dictionary<string, (Texture Texture, double Until)> _kept = [];
    readonly Dictionary<string, int> _bounds = [];

    public int Count => _kept.Count;

    /// <summary>The kept picture of a URL, if it is still alive and was decoded at least <paramref name="bound"/> big.</summary>
    public Texture? TryGet(string url, int bound)
    {
        if (!_kept.TryGetValue(url, out var kept)) return null;
        if (_bounds.GetValueOrDefault(url) < bound) return null;
        if (!kept.Texture.IsDisposed) return kept.Texture;
        _kept.Remove(url); // freed by its owner meanwhile: only the hold is left to drop
        _bounds.Remove(url);
        DownloadedTexture.Release(kept.Texture);
        return null;
    }

    /// <summary>Holds a picture until <paramref name="until"/> (unscaled seconds), replacing the one kept for that URL.</summary>
    public void Keep(string url, Texture texture, double until, int bound)
    {
        _bounds[url] = bound;
        DownloadedTexture.Retain(texture);
        if (_kept.Remove(url, out var old)) DownloadedTexture.Release(old.Texture);
        _kept[url] = (texture, until);
    }

    /// <summary>Lets go of the kept pictures that match.</summary>
    public void LetGo(Func<string, (Texture Texture, double Until), bool> which)
    {
        foreach (var (url, kept) in _kept.ToArray())
        {
            if (!which(url, kept)) continue;
            _kept.Remove(url);
            _bounds.Remove(url);
            DownloadedTexture.Release(kept.Texture);
        }
    }

    /// <summary>Lets go of the pictures whose time is up or whose texture went.</summary>
    public void Expire(double now)
    {
        if (_kept.Count > 0) LetGo((_, kept) => kept.Until <= now || kept.Texture.IsDisposed);
    }
}
