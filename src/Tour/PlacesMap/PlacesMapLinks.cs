using HeritageTour.Catalogue;

namespace HeritageTour.PlacesMap;

/// <summary>
/// Where the places map finds its document and tiles: beside the catalogue on the content server
/// ("map/places.json", "tiles/{z}/{x}/{y}.png"), unless the command line names another tile service.
/// </summary>
public static class PlacesMapLinks
{
    public const string DocumentPath = "map/places.json";
    public const string TilesPath = "tiles/{z}/{x}/{y}.png";
    /// <summary>The credit line of the content server's own tiles.</summary>
    public const string ContentAttribution = "Borders: Natural Earth (public domain) · relief, rivers and names drawn for HeritageTour";

    /// <summary>The content folder's address: the catalogue's, up from its "vr/" folder; empty when the catalogue URL is not absolute.</summary>
    public static string ContentBase(string catalogueUrl)
    {
        if (!Uri.TryCreate(catalogueUrl, UriKind.Absolute, out var uri)) return "";
        var segments = uri.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        // The catalogue sits in a folder of its own ("vr/VR_Menu_V3.json"); the content starts above it.
        int keep = Math.Max(0, segments.Length - 2);
        string path = "/" + string.Concat(segments.Take(keep).Select(s => s + "/"));
        return uri.GetLeftPart(UriPartial.Authority) + path;
    }

    public static string DocumentUrl(string catalogueUrl) => ContentBase(catalogueUrl) is { Length: > 0 } b ? b + DocumentPath : "";

    /// <summary>The tile template: the command line's when given, else the content server's.</summary>
    public static string TileTemplate(TourSettings settings) =>
        !string.IsNullOrWhiteSpace(settings.MapTilesUrl) ? settings.MapTilesUrl
        : ContentBase(settings.CatalogueUrl) is { Length: > 0 } b ? b + TilesPath : "";

    /// <summary>The credit line for a tile template: OpenStreetMap's where its tiles are used, the content's own otherwise.</summary>
    public static string AttributionFor(TourSettings settings) =>
        string.IsNullOrWhiteSpace(settings.MapTilesUrl) ? ContentAttribution
        : settings.MapTilesUrl.Contains("openstreetmap", StringComparison.OrdinalIgnoreCase) ? "© OpenStreetMap contributors"
        : "Map tiles: " + (Uri.TryCreate(settings.MapTilesUrl.Replace("{", "").Replace("}", ""), UriKind.Absolute, out var u) ? u.Host : settings.MapTilesUrl);
}
