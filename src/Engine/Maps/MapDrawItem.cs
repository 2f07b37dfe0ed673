using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Maps;

/// <summary>
/// One quad the map draws: a tile's picture (or the part of it that stands in for another tile) or a
/// marker, in screen pixels, with the part of the picture shown (normalised, v down) and its opacity.
/// </summary>
/// <param name="Source">The tile whose picture is drawn; null for a marker.</param>
/// <param name="StandsFor">The tile of the view this quad fills; differs from <paramref name="Source"/> for a stand-in.</param>
public readonly record struct MapDrawItem(Texture Texture, TileKey? Source, TileKey? StandsFor, Rect Rect, Rect Uv, float Alpha, MapMarker? Marker)
{
    /// <summary>Whether another tile's picture fills in here while this one loads.</summary>
    public bool IsStandIn => Source != null && StandsFor != null && Source != StandsFor;
}
