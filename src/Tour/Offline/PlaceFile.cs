namespace HeritageTour.Offline;

/// <summary>What a saved file is, which decides the cache that keeps it; a document is one a bundle's scene fetches (a walkthrough's label document).</summary>
public enum PlaceFileKind { Picture, Bundle, Video, Page, Document }

/// <summary>One file of a place: its address, its kind, and for a bundle the version the catalogue gives it.</summary>
public sealed record PlaceFile(string Url, PlaceFileKind Kind, int Version = 0)
{
    /// <summary>The short form kept in the saved record: "picture", "bundle", "video", "page", "document".</summary>
    public string KindName => Kind.ToString().ToLowerInvariant();

    public static bool TryParseKind(string? text, out PlaceFileKind kind) =>
        Enum.TryParse(text, ignoreCase: true, out kind) && Enum.IsDefined(kind);
}
