using System.Diagnostics.CodeAnalysis;

namespace HeritageTour.Engine.Rendering.Text;

/// <summary>
/// Least-recently-used cache of rendered text, keyed by <see cref="TextRequest"/>, holding whatever the GPU
/// backend made of each bitmap. Limits apply to entry count and to the bytes of the bitmaps uploaded; evicted
/// textures go to the free callback. A hit touches only a dictionary and a linked list, so it allocates nothing
/// as long as the upload delegate passed in is itself cached (a static lambda or a field), not a fresh closure.
/// </summary>
public sealed class TextCache<TTexture> : IDisposable
{
    sealed class Node
    {
        public TextRequest Key;
        public TTexture Texture = default!;
        public long Bytes;
        public int Width, Height;
        public Node? Newer, Older;
    }

    readonly Lock gate = new();
    readonly TextRenderer renderer;
    readonly Action<TTexture>? free;
    readonly Dictionary<TextRequest, Node> map = new();
    Node? newest, oldest;
    int maxEntries;
    long maxBytes;

    /// <param name="maxEntries">Most entries kept; 0 or less means no count limit.</param>
    /// <param name="maxBytes">Most bitmap bytes kept; 0 or less means no size limit.</param>
    /// <param name="free">Called with every texture that leaves the cache (evicted, removed, cleared or disposed).</param>
    public TextCache(TextRenderer renderer, int maxEntries = 512, long maxBytes = 64L << 20, Action<TTexture>? free = null)
    {
        this.renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
        this.maxEntries = maxEntries;
        this.maxBytes = maxBytes;
        this.free = free;
    }

    public int Count { get { lock (gate) return map.Count; } }

    /// <summary>Total bytes of the bitmaps behind the cached textures.</summary>
    public long Bytes { get; private set; }

    public long Hits { get; private set; }
    public long Misses { get; private set; }

    public int MaxEntries
    {
        get => maxEntries;
        set { lock (gate) { maxEntries = value; Trim(null); } }
    }

    public long MaxBytes
    {
        get => maxBytes;
        set { lock (gate) { maxBytes = value; Trim(null); } }
    }

    /// <summary>
    /// The texture for <paramref name="request"/>, rendering and uploading it on a miss. The entry just
    /// created is never evicted by its own insertion, even when it alone exceeds the limits.
    /// </summary>
    public TTexture GetOrCreate(in TextRequest request, Func<TextBitmap, TTexture> upload)
    {
        lock (gate)
        {
            if (map.TryGetValue(request, out var hit))
            {
                Hits++;
                MoveToFront(hit);
                return hit.Texture;
            }
            Misses++;
            var bitmap = renderer.Render(request);
            var node = new Node
            {
                Key = request, Texture = upload(bitmap), Bytes = bitmap.ByteCount, Width = bitmap.Width, Height = bitmap.Height,
            };
            map.Add(request, node);
            Bytes += node.Bytes;
            LinkFront(node);
            Trim(node);
            return node.Texture;
        }
    }

    /// <summary>Looks up without rendering; a hit counts as a use for the LRU order.</summary>
    public bool TryGet(in TextRequest request, [MaybeNullWhen(false)] out TTexture texture)
    {
        lock (gate)
        {
            if (map.TryGetValue(request, out var node))
            {
                MoveToFront(node);
                texture = node.Texture;
                return true;
            }
            texture = default;
            return false;
        }
    }

    /// <summary>Pixel size of a cached entry, for boxes whose size came from the text.</summary>
    public bool TryGetSize(in TextRequest request, out int width, out int height)
    {
        lock (gate)
        {
            if (map.TryGetValue(request, out var node))
            {
                (width, height) = (node.Width, node.Height);
                return true;
            }
            (width, height) = (0, 0);
            return false;
        }
    }

    public bool Remove(in TextRequest request)
    {
        lock (gate)
        {
            if (!map.TryGetValue(request, out var node)) return false;
            Evict(node);
            return true;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            while (oldest is not null) Evict(oldest);
        }
    }

    public void Dispose() => Clear();

    // The protected entry is always the newest, so evicting from the old end reaches it only when it is alone.
    void Trim(Node? keep)
    {
        while (oldest is not null && !ReferenceEquals(oldest, keep) &&
               ((maxEntries > 0 && map.Count > maxEntries) || (maxBytes > 0 && Bytes > maxBytes)))
            Evict(oldest);
    }

    void Evict(Node node)
    {
        Unlink(node);
        map.Remove(node.Key);
        Bytes -= node.Bytes;
        free?.Invoke(node.Texture);
    }

    void MoveToFront(Node node)
    {
        if (ReferenceEquals(node, newest)) return;
        Unlink(node);
        LinkFront(node);
    }

    void LinkFront(Node node)
    {
        node.Older = newest;
        node.Newer = null;
        if (newest is not null) newest.Newer = node;
        newest = node;
        oldest ??= node;
    }

    void Unlink(Node node)
    {
        if (node.Newer is not null) node.Newer.Older = node.Older; else newest = node.Older;
        if (node.Older is not null) node.Older.Newer = node.Newer; else oldest = node.Newer;
        node.Newer = node.Older = null;
    }
}
