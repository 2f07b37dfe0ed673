/*
 * Turns a site's places into the JSON catalogue, in which files are named by absolute URLs. Create
 * asks the site for the places of each category and Entry makes one record per place, with names
 * from ContentLayout's static methods and URLs from the site's layout. ToJson and FromJson share
 * one set of options. Nothing here checks that a named file exists.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using HeritageTour.Content.Demo.Site;

namespace HeritageTour.Content.Demo.Catalogue;

/// <summary>Makes the catalogue document of a site: every place with the absolute URLs of its files.</summary>
public static class DemoCatalogue
{
    /// <summary>
    /// Walking speed, VR walking speed and touch sensitivity of the walkthroughs. The sensitivity multiplies a
    /// drag's share of the screen per 0.02 s physics step: 12000 turns 240 degrees for a drag across the screen.
    /// </summary>
    public const float WalkSpeed = 2.5f, VrSpeed = 1.2f, TouchSensitivity = 12000f;

    static readonly JsonSerializerOptions json = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The document of <paramref name="site"/>.</summary>
    public static CatalogueDocument Create(DemoSite site)
    {
        var layout = site.Layout;
        List<PlaceEntry> Category(string key) => site.InCategory(key).Select(p => Entry(site, layout, p)).ToList();
        var general = new GeneralSection(
            new AboutSection(
                "HeritageTour is a virtual guide to the world heritage sites, spiritual sites, national parks and natural wonders of Nepal. " +
                "Walk through 360-degree panoramas and 3D models, watch short films and read about each place, from the birthplace of the Buddha " +
                "at Lumbini to the valleys below Mount Everest. The pictures and models of this demo are generated illustrations."),
            new WalkthroughControls(Decimal(WalkSpeed), Decimal(VrSpeed), Decimal(TouchSensitivity)));
        // The six lists have the same type and go in by position, so a swapped pair would still
        // compile. Keep them in MenuSection's order.
        return new CatalogueDocument(general, new MenuSection(
            Category("worldheritage"), Category("othersites"), Category("spritual"),
            Category("nationalparks"), Category("naturalsites"), Category("Lumbini_Submenu")));
    }

    /// <summary>The document as UTF-8 JSON text.</summary>
    public static byte[] ToJson(CatalogueDocument document) => JsonSerializer.SerializeToUtf8Bytes(document, json);

    /// <summary>Reads a document written by <see cref="ToJson"/>.</summary>
    public static CatalogueDocument FromJson(ReadOnlySpan<byte> utf8) => JsonSerializer.Deserialize<CatalogueDocument>(utf8, json)
        ?? throw new JsonException("the catalogue is empty");

    /// <summary>
    /// Writes one to three decimals with a point whatever the system's language: 2.5 gives "2.5"
    /// and 12000 gives "12000.0".
    /// </summary>
    static string Decimal(float value) => value.ToString("0.0##", CultureInfo.InvariantCulture);

    static PlaceEntry Entry(DemoSite site, ContentLayout layout, DemoPlace place)
    {
        string slug = place.Slug;
        var photos = Enumerable.Range(1, place.Photos).Select(n => layout.Url(ContentLayout.Photo(slug, n))).ToList();
        // Titles are indexed from 0 but pages are numbered from 1, so the first title links to
        // page 1.
        var pages = DemoSite.PageTitles(place).Select((title, i) => new SubmenuLink(title, layout.Url(ContentLayout.Page(slug, i + 1)))).ToList();
        VirtualTour? tour = null;
        int viewpoints = site.ViewpointsOf(place);
        // Without viewpoints the tour stays null. With 3, the panoramas get the keys "1", "2" and
        // "3".
        if (viewpoints > 0)
            tour = new VirtualTour(layout.Url(ContentLayout.TourBundle(slug)), new OrderedMap<string>(
                Enumerable.Range(1, viewpoints).Select(n => new KeyValuePair<string, string>(
                    n.ToString(CultureInfo.InvariantCulture), layout.Url(ContentLayout.Panorama(slug, n))))));
        Walkthrough? walkthrough = null;
        // Photos are reused in turn as a label's second picture: with 3 photos, label 4 (i = 3)
        // takes photos[0]. A place with labels needs at least one photo, since a remainder by zero
        // throws.
        if (place.HasWalkthrough)
            walkthrough = new Walkthrough(layout.Url(ContentLayout.WalkthroughBundle(slug)), new OrderedMap<Label>(
                place.Labels.Select((label, i) => new KeyValuePair<string, Label>(
                    (i + 1).ToString(CultureInfo.InvariantCulture),
                    new Label(label.Title, label.Description, [layout.Url(ContentLayout.LabelPicture(slug, i + 1)), photos[i % photos.Count]])))));
        return new PlaceEntry(
            place.Id,
            place.Name,
            layout.Url(ContentLayout.Thumbnail(slug)),
            site.NeedsLargeThumbnail(place) ? layout.Url(ContentLayout.LargeThumbnail(slug)) : null,
            [new MainImage(layout.Url(ContentLayout.Background(slug)))],
            new MainInfo(place.Description, photos),
            pages,
            tour,
            walkthrough,
            place.HasVideo ? new Video(layout.Url(ContentLayout.Video(slug))) : null);
    }
}
