using System.Text.Json;
using System.Text.Json.Nodes;
using HeritageTour.Content.Demo.Building;
using HeritageTour.Content.Demo.Map;
using HeritageTour.Content.Demo.Site;
using HeritageTour.Engine.Maps;

namespace HeritageTour.Content.Demo.Steps;

/// <summary>
/// The places map: its document ("map/places.json", every place of the catalogue with its position,
/// address, photo and where it sits in the catalogue) and the tiles of the country and its borders
/// ("tiles/{z}/{x}/{y}.png"), zoom 5 to 11 (5 to 8 for the small content); the two closest zooms
/// cover the country alone.
/// </summary>
public sealed class MapStep : IBuildStep
{
    const string TileRecipe = "map-tile-v2";
    public const string DocumentPath = "map/places.json";
    public const int MinZoom = 5;
    public const int MaxZoom = 11;
    public const int SmallMaxZoom = 8;

    readonly Lazy<TilePainter> _painter = new(() => new TilePainter());

    /// <inheritdoc/>
    public string Name => "map";

    /// <inheritdoc/>
    public int MaxParallelism(BuildContext context) => context.Cores;

    public static string TilePath(TileKey key) => $"tiles/{key.Z}/{key.X}/{key.Y}.png";

    /// <summary>Every tile the map has for a build: the box of the country and its borders at each zoom.</summary>
    public static IEnumerable<TileKey> Tiles(bool small)
    {
        for (int z = MinZoom; z <= (small ? SmallMaxZoom : MaxZoom); z++)
        {
            var (west, south, east, north) = z <= 9 ? Geography.Box : Geography.CountryBox;
            var a = WebMercator.TileAt(west, north, z);
            var b = WebMercator.TileAt(east, south, z);
            for (int y = a.Y; y <= b.Y; y++)
                for (int x = a.X; x <= b.X; x++)
                    yield return new TileKey(z, x, y);
        }
    }

    /// <inheritdoc/>
    public IReadOnlyList<BuildOutput> Plan(BuildContext context)
    {
        var outputs = new List<BuildOutput>();
        foreach (var key in Tiles(context.Options.Small))
        {
            var k = key;
            outputs.Add(BuildOutput.FromBytes(TilePath(k), BuildStamp.OfBytes(TileRecipe, System.Text.Encoding.UTF8.GetBytes(k.ToString())),
                _ => _painter.Value.Paint(k), 0.3));
        }
        outputs.Add(BuildOutput.FromContent(DocumentPath, "map-document-v1", Document(context.Site)));
        return outputs;
    }

    /// <summary>The map document: {"map": [{title, address, photo_url, longtitude, latitude, scene_name, main_place_name, place_index}, ...]}.</summary>
    public static byte[] Document(DemoSite site)
    {
        var list = new JsonArray();
        foreach (var category in site.Places.Select(p => p.Category).Distinct())
        {
            var places = site.InCategory(category);
            for (int i = 0; i < places.Count; i++)
            {
                var p = places[i];
                list.Add(new JsonObject
                {
                    ["title"] = p.Name,
                    ["address"] = p.Region + ", Nepal",
                    ["photo_url"] = site.Layout.Url(ContentLayout.Photo(p.Slug, 1)),
                    // The document's readers expect the key spelled so, and both numbers as text.
                    ["longtitude"] = p.Longitude.ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture),
                    ["latitude"] = p.Latitude.ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture),
                    ["scene_name"] = "Visit this site ›",
                    ["main_place_name"] = p.Category,
                    ["place_index"] = i,
                });
            }
        }
        var root = new JsonObject { ["map"] = list };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }
}
