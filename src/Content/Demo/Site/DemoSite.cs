namespace HeritageTour.Content.Demo.Site;

/// <summary>The places of one build, in catalogue order, with the picture sizes and the URL layout.</summary>
public sealed class DemoSite
{
    /// <summary>The six category keys in the order the catalogue lists them.</summary>
    public static readonly IReadOnlyList<string> Categories =
        ["worldheritage", "othersites", "spritual", "nationalparks", "naturalsites", "Lumbini_Submenu"];

    /// <summary>The site of a build: every place, or the small test selection.</summary>
    public DemoSite(ContentProfile profile, ContentLayout layout, IReadOnlyList<DemoPlace> places)
    {
        Profile = profile;
        Layout = layout;
        var duplicate = places.GroupBy(p => p.Slug).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null) throw new ArgumentException($"two places share the slug '{duplicate.Key}'");
        var unknown = places.FirstOrDefault(p => !Categories.Contains(p.Category));
        if (unknown is not null) throw new ArgumentException($"'{unknown.Slug}' has the unknown category '{unknown.Category}'");
        Places = places;
    }

    /// <summary>The site for <paramref name="options"/>: all places, or those marked for the small content.</summary>
    public static DemoSite For(DemoBuildOptions options)
    {
        var layout = new ContentLayout(options.BaseUrl);
        var all = DemoPlaces.All;
        return options.Small
            ? new DemoSite(ContentProfile.Small, layout, all.Where(p => p.InSmall).ToList())
            : new DemoSite(ContentProfile.Full, layout, all);
    }

    /// <summary>Sizes and lengths.</summary>
    public ContentProfile Profile { get; }

    /// <summary>Paths and URLs.</summary>
    public ContentLayout Layout { get; }

    /// <summary>Every place, grouped by category in catalogue order.</summary>
    public IReadOnlyList<DemoPlace> Places { get; }

    /// <summary>The places of one category, in order.</summary>
    public IReadOnlyList<DemoPlace> InCategory(string category) => Places.Where(p => p.Category == category).ToList();

    /// <summary>Viewpoints of a place's tour in this build (the small content keeps fewer).</summary>
    public int ViewpointsOf(DemoPlace place) => Math.Min(place.Viewpoints, Profile.MaxViewpoints);

    /// <summary>
    /// Whether the menu shows the place with a large thumbnail: every world-heritage site (the featured
    /// list), the first spiritual site, and featured-site locations with a walkthrough.
    /// </summary>
    public bool NeedsLargeThumbnail(DemoPlace place) => place.Category switch
    {
        "worldheritage" => true,
        "spritual" => InCategory("spritual").FirstOrDefault() == place,
        "Lumbini_Submenu" => place.HasWalkthrough,
        _ => false,
    };

    /// <summary>The short label printed on a place's pictures and page.</summary>
    public static string LabelOf(DemoPlace place) => place.WorldHeritage ? LabelOf("worldheritage") : LabelOf(place.Category);

    /// <summary>The short category label printed on pictures.</summary>
    public static string LabelOf(string category) => category switch
    {
        "worldheritage" => "World heritage",
        "othersites" => "Heritage of Nepal",
        "spritual" => "Spiritual site",
        "nationalparks" => "National park",
        "naturalsites" => "Natural wonder",
        _ => "Lumbini",
    };

    /// <summary>The titles of a place's web pages (its submenu entries), in order.</summary>
    public static IReadOnlyList<string> PageTitles(DemoPlace place) => ["About " + place.Name, "Visiting"];
}
