using HeritageTour.Engine.Services.Json;

namespace HeritageTour.Offline;

/// <summary>
/// Every file a place entry names, as the place's pages and tours ask for them: its thumbnails, its
/// backgrounds and information pictures, every panorama and the bundle of its 360 tour, its walkthrough's
/// bundle and the pictures of its information points, its film and its web pages. Only web addresses
/// are taken; each appears once.
/// </summary>
public static class PlaceFiles
{
    /// <summary>The files of <paramref name="place"/>; a relative film address is read against <paramref name="catalogueUrl"/>, as the player reads it.</summary>
    public static IReadOnlyList<PlaceFile> Of(JsonNode place, string catalogueUrl)
    {
        var files = new List<PlaceFile>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(string? url, PlaceFileKind kind, int version = 0)
        {
            if (Absolute(url, null) is { } u && seen.Add(kind + " " + u)) files.Add(new PlaceFile(u, kind, version));
        }

        Add(place["thumbnail"].Text, PlaceFileKind.Picture);
        Add(place["thumbnailfeatured"].Text, PlaceFileKind.Picture);
        foreach (var bg in place["mainimage"].Children) Add(bg["bg-image"].Text, PlaceFileKind.Picture);
        foreach (var photo in place["maininfo"]["images"].Children) Add(photo.Text, PlaceFileKind.Picture);
        var tour = place["virtualtour"];
        if (tour["images"].Count > 0)
        {
            foreach (var (_, pano) in tour["images"].Members) Add(pano.Text, PlaceFileKind.Picture);
            Add(tour["bundle"].Text, PlaceFileKind.Bundle, VersionOf(tour));
        }
        var walk = place["walkthrough"];
        if (walk.Count > 0)
        {
            Add(walk["bundle"].Text, PlaceFileKind.Bundle, VersionOf(walk));
            // The pictures of the walkthrough's information points.
            foreach (var (_, label) in walk["label"].Members)
                foreach (var photo in label["images"].Children) Add(photo.Text, PlaceFileKind.Picture);
        }
        if (FilmOf(place, catalogueUrl) is { } film) Add(film, PlaceFileKind.Video);
        foreach (var page in place["submenu"].Children) Add(page["url"].Text, PlaceFileKind.Page);
        return files;
    }

    /// <summary>The place's own film as the player resolves it ("video" → "url", or the first entry's), or null when it names none.</summary>
    public static string? FilmOf(JsonNode place, string catalogueUrl)
    {
        var entry = place["video"];
        return Absolute((entry.IsArray ? entry[0]["url"] : entry["url"]).Text, catalogueUrl);
    }

    static int VersionOf(JsonNode holder) => holder["version"].TryGetInt(out int v) && v >= 0 ? v : 0;

    /// <summary>An http or https address as it stands, or resolved against <paramref name="baseUrl"/>; null for anything else.</summary>
    static string? Absolute(string? url, string? baseUrl)
    {
        var text = url?.Trim();
        if (string.IsNullOrEmpty(text)) return null;
        if (Uri.TryCreate(text, UriKind.Absolute, out var abs) && !abs.IsFile)
            return abs.Scheme is "http" or "https" ? abs.AbsoluteUri : null;
        if (baseUrl != null && Uri.TryCreate(baseUrl, UriKind.Absolute, out var b) && b.Scheme is "http" or "https"
            && Uri.TryCreate(b, text, out var resolved) && resolved.Scheme is "http" or "https")
            return resolved.AbsoluteUri;
        return null;
    }
}
