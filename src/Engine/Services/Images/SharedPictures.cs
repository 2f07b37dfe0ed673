using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Services.Images;

/// <summary>
/// The downloader's pictures on show, by address and decode size. A finished picture of thumbnail size is
/// listed here while any target holds its texture, so a request that starts after the job for its
/// address has ended shows that texture at once instead of reading and decoding the file again (a
/// catalogue lists the same place in several lists, each card asking for its thumbnail on its own).
/// The list holds no texture itself: the last holder to let go frees it as before, and its entry is
/// dropped when next seen. Main thread only; the downloader checks that before it calls in.
/// </summary>
internal sealed class SharedPictures
{
    /// <summary>Pictures decoded with a longer side than this keep their own road (panoramas, big backgrounds).</summary>
    public const int MaxSide = 1024;

    readonly Dictionary<string, Entry> _byUrl = new(StringComparer.Ordinal);
    int _sweepAt = 64;

    /// <summary>Addresses with a picture on show (after dropping those whose textures went).</summary>
    public int Count
    {
        get
        {
            Sweep();
            return _byUrl.Count;
        }
    }

    /// <summary>
    /// The smallest texture on show for this address that is at least as sharp as a decode at
    /// <paramref name="bound"/>: one decoded at that bound or more (as a request joining a running job
    /// shares its decode when it needs no more), or one that came out whole. A request that needs more
    /// gets null, and so a decode of its own.
    /// </summary>
    public Texture? TryGet(string url, int bound)
    {
        if (!_byUrl.TryGetValue(url, out var first)) return null;
        var head = Live(first);
        if (head == null) { _byUrl.Remove(url); return null; }
        if (!ReferenceEquals(head, first)) _byUrl[url] = head;
        Texture? best = null;
        for (var e = head; e != null; e = e.Next)
        {
            if (e.Reduced && bound > e.Bound) continue;
            if (best == null || Side(e.Texture) < Side(best)) best = e.Texture;
        }
        return best;
    }

    static int Side(Texture t) => Math.Max(t.Width, t.Height);

    /// <summary>
    /// Lists a finished picture decoded at most <paramref name="bound"/> big; <paramref name="reduced"/> says
    /// it came out smaller than the file's own size. Other sizes of the address stay; one of the same bound is replaced.
    /// </summary>
    public void Add(string url, Texture texture, int bound, bool reduced)
    {
        if (texture.IsDisposed) return;
        if (_byUrl.Count >= _sweepAt)
        {
            Sweep();
            _sweepAt = Math.Max(64, 2 * _byUrl.Count);
        }
        var entry = new Entry(texture, bound, reduced);
        if (_byUrl.TryGetValue(url, out var first))
        {
            var tail = entry;
            for (var e = first; e != null; e = e.Next)
                if (e.Bound != bound && !e.Texture.IsDisposed) { tail.Next = e; tail = e; }
            tail.Next = null;
        }
        _byUrl[url] = entry;
    }

    /// <summary>Forgets an address: its file left the disk cache, so the next request fetches it afresh. Targets keep what they show.</summary>
    public void Forget(string url) => _byUrl.Remove(url);

    /// <summary>Forgets every address (the disk cache was cleared, or the downloader goes).</summary>
    public void ForgetAll() => _byUrl.Clear();

    /// <summary>Drops the entries whose textures went (their last holder let go); returns the first one left.</summary>
    static Entry? Live(Entry first)
    {
        Entry? head = null, tail = null;
        for (var e = first; e != null; e = e.Next)
        {
            if (e.Texture.IsDisposed) continue;
            if (tail == null) head = e; else tail.Next = e;
            tail = e;
        }
        if (tail != null) tail.Next = null;
        return head;
    }

    void Sweep()
    {
        if (_byUrl.Count == 0) return;
        List<(string Url, Entry? Head)>? changed = null;
        foreach (var (url, first) in _byUrl)
        {
            var head = Live(first);
            if (!ReferenceEquals(head, first)) (changed ??= []).Add((url, head));
        }
        if (changed == null) return;
        foreach (var (url, head) in changed)
        {
            if (head == null) _byUrl.Remove(url);
            else _byUrl[url] = head;
        }
    }

    sealed class Entry(Texture texture, int bound, bool reduced)
    {
        public readonly Texture Texture = texture;
        public readonly int Bound = bound;
        public readonly bool Reduced = reduced;
        public Entry? Next;
    }
}
