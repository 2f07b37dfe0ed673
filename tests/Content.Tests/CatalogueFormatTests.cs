/*
 * Checks the catalogue JSON of the small and the full demo build for what lists, map pins and
 * place pages read from it. Catalogue gives either build as a JsonObject, and the theories run
 * against both, asking for fewer locations and panoramas in the small one. Two further tests stand
 * apart: one names places the full build must list, the other writes a catalogue, reads it back
 * and writes it again to compare the bytes.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using HeritageTour.Content.Demo;
using HeritageTour.Content.Demo.Catalogue;
using HeritageTour.Content.Demo.Site;
using HeritageTour.Content.Tests.Support;

namespace HeritageTour.Content.Tests;

/// <summary>The catalogues of both builds follow the rules the app's readers depend on.</summary>
public class CatalogueFormatTests
{
    /// <summary>The small catalogue as served, and the full one as the builder makes it.</summary>
    public static JsonObject Catalogue(string build) => build == "small"
        ? SmallContent.Instance.Catalogue
        : (JsonObject)JsonNode.Parse(DemoCatalogue.ToJson(DemoCatalogue.Create(DemoSite.For(new DemoBuildOptions("unused")))))!;

    /// <summary>
    /// Gives one row for each pair of build and list. A row carries the list's name, by which the
    /// test looks the list up again.
    /// </summary>
    public static TheoryData<string, string> ListsOfBothBuilds()
    {
        var data = new TheoryData<string, string>();
        foreach (var build in new[] { "small", "full" })
            foreach (var list in CatalogueLists.Lists) data.Add(build, list.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ListsOfBothBuilds))]
    public void Every_menu_list_has_entries_with_a_name_and_a_picture(string build, string listName)
    {
        // Single throws when two lists share a name, so list names have to stay unique.
        var list = CatalogueLists.Lists.Single(l => l.Name == listName);
        var entries = CatalogueLists.Entries(Catalogue(build), list);
        // Needed because the loop below would pass an empty list without testing anything.
        Assert.NotEmpty(entries);
        foreach (var (position, entry) in entries)
        {
            Assert.False(string.IsNullOrWhiteSpace(entry["name"]?.GetValue<string>()), $"{list.Category}[{position}] has no name");
            // A missing picture becomes an empty text here, so it ends as a failed assertion and
            // not as a null error.
            Assert.StartsWith("http", entry[list.PictureKey]?.GetValue<string>() ?? "", StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("small")]
    [InlineData("full")]
    public void The_featured_site_and_its_locations_are_where_the_map_and_menu_look(string build)
    {
        var catalogue = Catalogue(build);
        var menu = catalogue["menu"]!.AsObject();
        // The comparison covers the order as well as the names, so a category that is added,
        // dropped or moved fails the test.
        Assert.Equal(["worldheritage", "othersites", "spritual", "nationalparks", "naturalsites", "Lumbini_Submenu"], menu.Select(m => m.Key));
        Assert.Equal("Lumbini", menu["worldheritage"]![0]!["name"]!.GetValue<string>());

        var locations = menu["Lumbini_Submenu"]!.AsArray();
        Assert.True(locations.Count >= (build == "full" ? 8 : 2));
        var ids = new List<string>();
        foreach (var location in locations)
        {
            // A map pin matches its location only when the id is a JSON string of decimal digits.
            var id = location!["id"];
            Assert.NotNull(id);
            // The kind is checked before the value is read, because GetValue<string> would throw
            // on a number: 3 fails here, "3" goes on.
            Assert.Equal(System.Text.Json.JsonValueKind.String, id.GetValueKind());
            string text = id.GetValue<string>();
            // "7" and "12" match; "0", "07" and an empty text do not.
            Assert.Matches("^[1-9][0-9]*$", text);
            ids.Add(text);
            Assert.StartsWith("http", location["thumbnail"]?.GetValue<string>() ?? "", StringComparison.Ordinal);
        }
        // Ids are compared as text. Since leading zeros are ruled out above, two different texts
        // are also two different numbers.
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Theory]
    [InlineData("small")]
    [InlineData("full")]
    public void Every_place_can_be_opened_as_a_place_page(string build)
    {
        // The loop runs over the whole menu, so the locations under "Lumbini_Submenu" must open as
        // pages just like the places of the other categories.
        foreach (var (category, array) in Catalogue(build)["menu"]!.AsObject())
            for (int i = 0; i < array!.AsArray().Count; i++)
            {
                var place = array[i]!;
                string where = $"{category}[{i}]";
                Assert.StartsWith("http", place["mainimage"]?[0]?["bg-image"]?.GetValue<string>() ?? "", StringComparison.Ordinal);
                Assert.False(string.IsNullOrWhiteSpace(place["maininfo"]?["description"]?.GetValue<string>()), where);
                // Both bounds are allowed: two, three or four pictures pass.
                Assert.InRange(CatalogueLists.Count(place["maininfo"]?["images"]), 2, 4);
                // The list may be empty, but the member must exist; a place without "submenu"
                // fails with a null error.
                foreach (var link in place["submenu"]!.AsArray())
                {
                    Assert.False(string.IsNullOrWhiteSpace(link!["name"]?.GetValue<string>()), where);
                    Assert.EndsWith(".html", link["url"]!.GetValue<string>(), StringComparison.Ordinal);
                }
                // Tour and walkthrough are optional: a place without them passes, and their
                // content is checked only where they are objects.
                if (place["virtualtour"] is JsonObject tour)
                {
                    // Sphere numbers in decimal without leading zeros, in order: the first is the preview.
                    var keys = tour["images"]!.AsObject().Select(m => m.Key).ToList();
                    Assert.InRange(keys.Count, build == "full" ? 3 : 1, 6);
                    // Builds "1", "2" and so on up to the number of keys and compares in order.
                    // Three panoramas must be keyed 1, 2, 3; a gap such as 1, 2, 4 or a swapped
                    // pair fails.
                    Assert.Equal(Enumerable.Range(1, keys.Count).Select(n => n.ToString(CultureInfo.InvariantCulture)), keys);
                    Assert.EndsWith("-360.bundle", tour["bundle"]!.GetValue<string>(), StringComparison.Ordinal);
                }
                if (place["walkthrough"] is JsonObject walk)
                {
                    Assert.EndsWith("-walkthrough.bundle", walk["bundle"]!.GetValue<string>(), StringComparison.Ordinal);
                    foreach (var (id, label) in walk["label"]!.AsObject())
                    {
                        Assert.Matches("^[1-9][0-9]*$", id);
                        Assert.False(string.IsNullOrWhiteSpace(label!["title"]?.GetValue<string>()), where);
                        Assert.NotEmpty(label["images"]!.AsArray());
                    }
                }
            }
    }

    [Theory]
    [InlineData("small")]
    [InlineData("full")]
    public void The_general_section_holds_the_about_text_and_parsable_walk_speeds(string build)
    {
        var general = Catalogue(build)["general"]!;
        Assert.False(string.IsNullOrWhiteSpace(general["about"]?["desc"]?.GetValue<string>()));
        foreach (var key in new[] { "walkspeed", "vrspeed", "touchsensitivity" })
        {
            // ToString gives the bare characters of a JSON text and of a JSON number alike, so
            // either form is accepted.
            var text = general["wtcontrols"]![key]!.ToString();
            // NumberStyles.Float allows no thousands separator, so "2,5" is refused and not read
            // as 25. Zero and negative speeds fail as well.
            Assert.True(float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && value > 0, $"{key} = '{text}'");
        }
    }

    [Fact]
    public void The_full_catalogue_lists_enough_real_places_in_every_category()
    {
        var menu = Catalogue("full")["menu"]!.AsObject();
        // Every entry of "worldheritage" opens the featured site's map, so it holds that site alone;
        // the other world-heritage sites are reachable as other sites.
        Assert.Equal(["Lumbini"], menu["worldheritage"]!.AsArray().Select(p => p!["name"]!.GetValue<string>()));
        var others = menu["othersites"]!.AsArray().Select(p => p!["name"]!.GetValue<string>()).ToList();
        foreach (var site in new[] { "Kathmandu Durbar Square", "Patan Durbar Square", "Bhaktapur Durbar Square", "Swayambhunath",
                     "Boudhanath", "Pashupatinath", "Changu Narayan", "Sagarmatha National Park", "Chitwan National Park" })
            Assert.Contains(site, others);
        foreach (var category in new[] { "othersites", "spritual", "nationalparks", "naturalsites" })
            Assert.True(menu[category]!.AsArray().Count >= 4, category);
        // Names are gathered over all categories, the map's locations included, so a place may not
        // be listed twice even under different headings.
        var names = menu.SelectMany(m => m.Value!.AsArray()).Select(p => p!["name"]!.GetValue<string>()).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Fact]
    public void A_document_read_back_is_written_again_byte_for_byte_with_members_in_order()
    {
        // The base address has a port and a folder, so the last assertion can see that both
        // survive in the finished addresses.
        var site = DemoSite.For(new DemoBuildOptions("unused", "http://example.test:81/content/"));
        byte[] first = DemoCatalogue.ToJson(DemoCatalogue.Create(site));
        byte[] again = DemoCatalogue.ToJson(DemoCatalogue.FromJson(first));
        Assert.Equal(first, again);
        // The quotes at both ends make this match a whole JSON text: the base address followed
        // directly by the picture's path, with its slashes unescaped.
        Assert.Contains("\"http://example.test:81/content/img/lumbini/thumb.jpg\"", System.Text.Encoding.UTF8.GetString(first));
    }
}
