/*
 * Checks the map in the small demo content shared through SmallContent.Instance. One test fetches
 * the map document over HTTP and compares each entry with the site's own places and with the
 * catalogue; the other decodes the tiles straight from the output folder. Both only read, so they
 * can share the built content.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using HeritageTour.Content.Demo;
using HeritageTour.Content.Demo.Site;
using HeritageTour.Content.Demo.Steps;
using HeritageTour.Content.Tests.Support;
using HeritageTour.Engine.Maps;
using SkiaSharp;

namespace HeritageTour.Content.Tests;

/// <summary>The places map's document and tiles as the small content serves them.</summary>
public class MapContentTests
{
    [Fact]
    public async Task The_map_document_lists_every_catalogue_place_where_the_catalogue_has_it()
    {
        var built = SmallContent.Instance;
        var text = await SmallContent.Http.GetStringAsync(built.Server.Url(MapStep.DocumentPath));
        var list = JsonNode.Parse(text)!["map"]!.AsArray();
        var site = DemoSite.For(built.Options);
        // Equal counts rule out missing or extra entries, since the loop below only looks at
        // entries that are present.
        Assert.Equal(site.Places.Count, list.Count);
        foreach (var e in list)
        {
            string category = e!["main_place_name"]!.GetValue<string>();
            int index = e["place_index"]!.GetValue<int>();
            // The index counts within its category, not through the whole map, so category and
            // index are needed together to find a place.
            var place = site.InCategory(category)[index];
            // The button's place is the one the catalogue holds at that position.
            Assert.Equal(place.Name, built.Catalogue["menu"]![category]![index]!["name"]!.GetValue<string>());
            Assert.Equal(place.Name, e["title"]!.GetValue<string>());
            // Both coordinates are text, the longitude under its historical spelling.
            Assert.Equal(place.Longitude, double.Parse(e["longtitude"]!.GetValue<string>(), CultureInfo.InvariantCulture), 4);
            Assert.Equal(place.Latitude, double.Parse(e["latitude"]!.GetValue<string>(), CultureInfo.InvariantCulture), 4);
            Assert.InRange(place.Longitude, 80.0, 88.3);
            Assert.InRange(place.Latitude, 26.3, 30.5);
            Assert.EndsWith(", Nepal", e["address"]!.GetValue<string>(), StringComparison.Ordinal);
            Assert.False(string.IsNullOrWhiteSpace(e["scene_name"]!.GetValue<string>()));
            // The address is used as it stands in the document, so it must be complete and the
            // picture behind it must be served.
            var photo = await SmallContent.Http.GetAsync(e["photo_url"]!.GetValue<string>());
            Assert.True(photo.IsSuccessStatusCode, e["photo_url"]!.GetValue<string>());
        }
    }

    [Fact]
    public void Every_tile_of_the_box_is_a_256_pixel_picture_and_Nepal_is_drawn_brighter_than_its_neighbours()
    {
        var root = SmallContent.Instance.Root;
        var tiles = MapStep.Tiles(small: true).ToList();
        // The + 1 makes the range include both the lowest and the highest zoom. Distinct keeps the
        // order of first appearance, so the tiles must also come in rising zoom order.
        Assert.Equal(Enumerable.Range(MapStep.MinZoom, MapStep.SmallMaxZoom - MapStep.MinZoom + 1), tiles.Select(t => t.Z).Distinct());
        foreach (var key in tiles)
        {
            using var bitmap = SKBitmap.Decode(Path.Combine(root, MapStep.TilePath(key)));
            // The pattern also fails on null, which Decode returns for a file it cannot read as a
            // picture.
            Assert.True(bitmap is { Width: 256, Height: 256 }, key.ToString());
        }
        // The Terai just inside the border and the plain just outside it, at the same height: the country's side is more saturated.
        double Saturation(double lon, double lat)
        {
            var k = WebMercator.TileAt(lon, lat, 8);
            var (x, y) = WebMercator.ToWorld(lon, lat);
            using var bitmap = SKBitmap.Decode(Path.Combine(root, MapStep.TilePath(k)));
            // Zoom 8 has 256 tiles to a side, each 256 pixels wide, so the world fraction times
            // 256 × 256 is a pixel on the whole map and the remainder is the pixel within its
            // tile. Longitude 85 gives 265 / 360 = 0.7361, pixel 48,241, which is pixel 113 of
            // tile 188.
            var c = bitmap.GetPixel((int)(x * 256 * 256 % 256), (int)(y * 256 * 256 % 256));
            int max = Math.Max(c.Red, Math.Max(c.Green, c.Blue)), min = Math.Min(c.Red, Math.Min(c.Green, c.Blue));
            // Saturation from 0 for grey to 1 for a pure colour: (200, 180, 150) gives 50 / 200 =
            // 0.25. The lower limit of 1 avoids dividing by zero on black.
            return (max - min) / (double)Math.Max(1, max);
        }
        Assert.True(Saturation(85.0, 27.15) > Saturation(85.0, 26.6) + 0.05, "Nepal does not stand out from India");
    }
}
