namespace HeritageTour.Content.Checking;

/// <summary>What a catalogue address is used for; it decides how the answer is checked.</summary>
public enum ContentKind
{
    /// <summary>A normal or small menu card's picture ("thumbnail").</summary>
    Thumbnail,
    /// <summary>A large menu card's picture ("thumbnailfeatured").</summary>
    FeaturedThumbnail,
    /// <summary>A place page's background ("mainimage" → "bg-image").</summary>
    Background,
    /// <summary>An information or label picture.</summary>
    Photo,
    /// <summary>A 360 tour's equirectangular panorama.</summary>
    Panorama,
    /// <summary>The scene bundle of a 360 tour.</summary>
    TourBundle,
    /// <summary>The scene bundle of a walkthrough.</summary>
    WalkthroughBundle,
    /// <summary>A web page of a place's submenu.</summary>
    Page,
    /// <summary>A place's film.</summary>
    Video,
}

/// <summary>Groups of kinds.</summary>
public static class ContentKinds
{
    public static bool IsPicture(this ContentKind kind) => kind <= ContentKind.Panorama;
    public static bool IsBundle(this ContentKind kind) => kind is ContentKind.TourBundle or ContentKind.WalkthroughBundle;

    /// <summary>A short word for reports.</summary>
    public static string Word(this ContentKind kind) => kind switch
    {
        ContentKind.Thumbnail => "thumbnail",
        ContentKind.FeaturedThumbnail => "large thumbnail",
        ContentKind.Background => "background",
        ContentKind.Photo => "photo",
        ContentKind.Panorama => "panorama",
        ContentKind.TourBundle => "360 bundle",
        ContentKind.WalkthroughBundle => "walkthrough bundle",
        ContentKind.Page => "web page",
        _ => "video",
    };
}

/// <summary>An address the catalogue names, where it names it and for what.</summary>
/// <param name="Url">The address as the app will request it (relative film addresses made absolute, as the player does).</param>
public sealed record ContentLink(string Path, string Url, ContentKind Kind)
{
    public string Place { get; } = CataloguePath.PlaceOf(Path);
}

/// <summary>A place of the menu as the report shows it.</summary>
public sealed record PlaceSummary(string Path, string Category, int Index, string Name, string? Picture);
