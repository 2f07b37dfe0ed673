namespace HeritageTour.Engine.Maps;

/// <summary>
/// Loaded tiles the view has let go, kept with their textures up to a byte bound and dropped oldest
/// first, so zooming back out or panning back shows them at once instead of fetching and decoding
/// them again.
/// </summary>
internal sealed class TileKeep
{
    readonly Dictionary<TileKey, LinkedListNode<(MapTile Tile, long Bytes)>> _byKey = [];
    readonly LinkedList<(MapTile Tile, long Bytes)> _order = []; // oldest first

    /// <summary>Texture bytes held now.</summary>
    public long Bytes { get; private set; }

    public int Count => _byKey.Count;

    public bool Contains(TileKey key) => _byKey.ContainsKey(key);

    /// <summary>Keeps a loaded tile; the oldest kept are destroyed while the total is above <paramref name="maxBytes"/>.</summary>
    public void Add(MapTile tile, long maxBytes)
    {
        if (Remove(tile.Key) is { } old && old != tile) Destroy(old);
        long bytes = tile.Raw.Texture is { } t ? (long)t.Width * t.Height * 4 : 0;
        _byKey[tile.Key] = _order.AddLast((tile, bytes));
        Bytes += bytes;
        while (Bytes > maxBytes && _order.First is { } oldest)
            Destroy(Remove(oldest.Value.Tile.Key)!);
    }

    /// <summary>The kept tile of this key, taken out of the keep; null when none is kept or its texture went.</summary>
    public MapTile? Take(TileKey key)
    {
        var tile = Remove(key);
        if (tile is { Raw.Texture.IsDisposed: false }) return tile;
        if (tile != null) Destroy(tile);
        return null;
    }

    /// <summary>Destroys every kept tile.</summary>
    public void Clear()
    {
        foreach (var (tile, _) in _order) Destroy(tile);
        _order.Clear();
        _byKey.Clear();
        Bytes = 0;
    }

    MapTile? Remove(TileKey key)
    {
        if (!_byKey.Remove(key, out var node)) return null;
        _order.Remove(node);
        Bytes -= node.Value.Bytes;
        return node.Value.Tile;
    }

    static void Destroy(MapTile tile) => tile.Holder.World.Destroy(tile.Holder);
}
