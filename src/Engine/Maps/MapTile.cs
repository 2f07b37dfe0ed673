using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Maps;

internal enum MapTileState { Loading, Loaded, Failed }

/// <summary>One held tile: the hidden raw image the downloader fills, and where its loading stands.</summary>
internal sealed class MapTile(TileKey key, GameObject holder, RawImage raw)
{
    public readonly TileKey Key = key;
    public readonly GameObject Holder = holder;
    public readonly RawImage Raw = raw;
    public MapTileState State;
    public double LoadedAt;
    public bool Released;
    /// <summary>Fetched ahead for a neighbouring zoom level, not (yet) wanted by the view.</summary>
    public bool Ahead;

    /// <summary>How far the tile has faded in: 0 just loaded, 1 after the fade time.</summary>
    public float Alpha(double now, float fadeSeconds) =>
        State != MapTileState.Loaded || Raw.Texture == null ? 0f
        : fadeSeconds <= 0 ? 1f
        : (float)Math.Clamp((now - LoadedAt) / fadeSeconds, 0, 1);
}
