using HeritageTour.Content.Demo.Painting;

namespace HeritageTour.Content.Demo.Site;

/// <summary>A point of interest inside a walkthrough: its title and a short text.</summary>
public sealed record WalkthroughLabel(string Title, string Description);

/// <summary>
/// One place of the demo content with everything its files are made from: names and texts, where it
/// is, how it looks, and which features (360 tour, walkthrough, video) it has.
/// </summary>
public sealed record DemoPlace
{
    /// <summary>Category key of the catalogue ("worldheritage", "othersites", "spritual", "nationalparks", "naturalsites", "Lumbini_Submenu").</summary>
    public required string Category { get; init; }

    /// <summary>ASCII name of its files, unique over all places.</summary>
    public required string Slug { get; init; }

    /// <summary>Display name.</summary>
    public required string Name { get; init; }

    /// <summary>The information text: a few factual sentences.</summary>
    public required string Description { get; init; }

    /// <summary>Short facts for its web page and video captions.</summary>
    public required IReadOnlyList<string> Facts { get; init; }

    /// <summary>Where it is, as a visitor would say it ("Kathmandu Valley", "Rupandehi District").</summary>
    public required string Region { get; init; }

    /// <summary>Approximate latitude, degrees north.</summary>
    public required double Latitude { get; init; }

    /// <summary>Approximate longitude, degrees east.</summary>
    public required double Longitude { get; init; }

    /// <summary>How its pictures look.</summary>
    public required SceneRecipe Scene { get; init; }

    /// <summary>Panorama viewpoints of its 360 tour; 0 for none.</summary>
    public int Viewpoints { get; init; }

    /// <summary>Whether it has a video.</summary>
    public bool HasVideo { get; init; }

    /// <summary>Points of interest of its walkthrough; empty for none.</summary>
    public IReadOnlyList<WalkthroughLabel> Labels { get; init; } = [];

    /// <summary>Number of information photos (2 to 4).</summary>
    public int Photos { get; init; } = 3;

    /// <summary>The location number of a featured-site location (its map pin's name); null elsewhere.</summary>
    public string? Id { get; init; }

    /// <summary>On the UNESCO World Heritage List, whatever catalogue list it is in (printed on its pictures and page).</summary>
    public bool WorldHeritage { get; init; }

    /// <summary>Part of the small test content.</summary>
    public bool InSmall { get; init; }

    /// <summary>Stable seed of its pictures.</summary>
    public int Seed => Noise.SeedOf(Slug);

    /// <summary>Whether it has a 360 tour.</summary>
    public bool HasTour => Viewpoints > 0;

    /// <summary>Whether it has a walkthrough.</summary>
    public bool HasWalkthrough => Labels.Count > 0;
}
