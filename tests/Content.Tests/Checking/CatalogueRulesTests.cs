/*
 * Checks the catalogue rules by damaging a sound document in one spot and looking at the problems
 * reported. Sound builds the document, the rows of Faults change it through Menu and At, and Check
 * turns it into text and parses it with the engine's own JSON reader before the rules see it. The
 * sound document must give no problems at all, which is what lets the fault tests put any problem
 * down to the damage. The remaining tests cover what places may leave out, relative film
 * addresses, documents that are no catalogue, and the helpers that write and cut problem paths.
 */
using System.Text.Json.Nodes;
using HeritageTour.Content.Checking;
using EngineJson = HeritageTour.Engine.Services.Json.JsonNode;

namespace HeritageTour.Content.Tests.Checking;

/// <summary>The document's shape as the app reads it: each fault found at its path, and nothing found in a sound document.</summary>
public class CatalogueRulesTests
{
    /// <summary>
    /// The root of the addresses in the sound document. A fault row that needs a bad address writes
    /// one without it.
    /// </summary>
    const string Base = "http://content.test/";

    /// <summary>A small sound catalogue: one place of every category, each with what its lists need.</summary>
    static JsonObject Sound()
    {
        // Makes a place with what a list card and a place page need. The name also serves as the
        // folder in its addresses, so the links of different places stay apart.
        JsonObject Place(string name, bool featured = false, string? id = null)
        {
            var place = new JsonObject();
            // Only the locations of "Lumbini_Submenu" are given an id; places elsewhere pass the
            // rules without one.
            if (id != null) place["id"] = id;
            place["name"] = name;
            place["thumbnail"] = Base + name + "/thumb.jpg";
            // The large picture is given to the heritage site, the first spiritual site and the
            // location with a walkthrough. The fault rows show that the rules ask for it in those
            // three spots.
            if (featured) place["thumbnailfeatured"] = Base + name + "/thumb-large.jpg";
            place["mainimage"] = new JsonArray(new JsonObject { ["bg-image"] = Base + name + "/bg.jpg" });
            place["maininfo"] = new JsonObject { ["description"] = "About " + name, ["images"] = new JsonArray(Base + name + "/photo-1.jpg") };
            place["submenu"] = new JsonArray(new JsonObject { ["name"] = "History", ["url"] = Base + name + "/1.html" });
            return place;
        }
        var lumbini = Place("lumbini", featured: true);
        lumbini["video"] = new JsonObject { ["url"] = Base + "lumbini.mp4" };
        var temple = Place("temple", featured: true, id: "1");
        // The keys are sphere numbers written as text. The sound document needs both the bundle
        // and the panoramas, as leaving out either one is a fault of its own below.
        temple["virtualtour"] = new JsonObject
        {
            ["bundle"] = Base + "temple-360.bundle",
            ["images"] = new JsonObject { ["1"] = Base + "pano/1.jpg", ["2"] = Base + "pano/2.jpg" },
        };
        // The empty description is deliberate in its effect: the sound document must give no
        // problems, so a label with a title and pictures passes without a text.
        temple["walkthrough"] = new JsonObject
        {
            ["bundle"] = Base + "temple-walk.bundle",
            ["label"] = new JsonObject { ["1"] = new JsonObject { ["title"] = "Gate", ["description"] = "", ["images"] = new JsonArray(Base + "gate.jpg") } },
        };
        // Two speeds are texts and "vrspeed" is a number, so the sound document also shows that
        // the rules take both forms.
        var doc = new JsonObject
        {
            ["general"] = new JsonObject
            {
                ["about"] = new JsonObject { ["desc"] = "About" },
                ["wtcontrols"] = new JsonObject { ["walkspeed"] = "2.5", ["vrspeed"] = 1.2, ["touchsensitivity"] = "12000" },
            },
            ["menu"] = new JsonObject
            {
                ["worldheritage"] = new JsonArray(lumbini),
                ["othersites"] = new JsonArray(Place("bandipur"), Place("gorkha")),
                ["spritual"] = new JsonArray(Place("muktinath", featured: true), Place("janaki")),
                ["nationalparks"] = new JsonArray(Place("chitwan")),
                ["naturalsites"] = new JsonArray(Place("phewa")),
                ["Lumbini_Submenu"] = new JsonArray(temple, Place("pond", id: "3")),
            },
        };
        return doc;
    }

    /// <summary>
    /// Goes through JSON text because the rules read the engine's node type, not
    /// System.Text.Json's. The second argument is the catalogue's own address, against which a
    /// relative film address is resolved.
    /// </summary>
    static CatalogueRules.Result Check(JsonNode doc) =>
        CatalogueRules.Check(EngineJson.Parse(doc.ToJsonString()), Base + "vr/VR_Menu_V3.json");

    static JsonObject Menu(JsonObject doc) => doc["menu"]!.AsObject();
    /// <summary>
    /// Returns the node inside the document, not a copy, so setting or removing a member on it
    /// changes the document. The entry must exist and be an object, otherwise the call throws.
    /// </summary>
    static JsonObject At(JsonObject doc, string category, int i) => Menu(doc)[category]![i]!.AsObject();

    [Fact]
    public void A_sound_catalogue_has_no_problems_and_every_address_is_collected_with_its_use()
    {
        var result = Check(Sound());
        Assert.Empty(result.Problems);
        // One heritage site, two other sites, two spiritual sites, one park, one natural site and
        // two locations make nine.
        Assert.Equal(9, result.Places.Count);
        // ToDictionary throws on a repeated key, so this also requires that no path is collected
        // twice.
        var links = result.Links.ToDictionary(l => l.Path);
        Assert.Equal(ContentKind.FeaturedThumbnail, links["menu.worldheritage[0].thumbnailfeatured"].Kind);
        Assert.Equal(ContentKind.Background, links["menu.othersites[1].mainimage[0].bg-image"].Kind);
        // An object's member is joined with a point even when its name is a number, while a list's
        // entry gets brackets: "images.2" here, but "images[0]" for the label's pictures below.
        Assert.Equal(ContentKind.Panorama, links["menu.Lumbini_Submenu[0].virtualtour.images.2"].Kind);
        Assert.Equal(ContentKind.WalkthroughBundle, links["menu.Lumbini_Submenu[0].walkthrough.bundle"].Kind);
        Assert.Equal(ContentKind.Photo, links["menu.Lumbini_Submenu[0].walkthrough.label.1.images[0]"].Kind);
        Assert.Equal(ContentKind.Page, links["menu.spritual[1].submenu[0].url"].Kind);
        Assert.Equal(ContentKind.Video, links["menu.worldheritage[0].video.url"].Kind);
    }

    /// <summary>
    /// Each row holds a name for the failure text, the damage, the path where the problem must
    /// appear, its severity and a part of its message. For "repeated id" the second location's id
    /// becomes "1", which the first already has; the error is expected at the second, and its
    /// message points back to the first. The row with the misspelt category copies the list with
    /// DeepClone, because a JsonNode can have only one parent and assigning it a second time would
    /// throw.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string, Severity, string> Faults => new()
    {
        { "numeric id", d => At(d, "Lumbini_Submenu", 1)["id"] = 3, "menu.Lumbini_Submenu[1].id", Severity.Error, "the number 3, not the text \"3\"" },
        { "repeated id", d => At(d, "Lumbini_Submenu", 1)["id"] = "1", "menu.Lumbini_Submenu[1].id", Severity.Error, "also the id of menu.Lumbini_Submenu[0]" },
        { "id with a leading zero", d => At(d, "Lumbini_Submenu", 1)["id"] = "03", "menu.Lumbini_Submenu[1].id", Severity.Error, "leading zero" },
        { "id of letters", d => At(d, "Lumbini_Submenu", 1)["id"] = "three", "menu.Lumbini_Submenu[1].id", Severity.Error, "not a number written in digits" },
        { "location without id", d => At(d, "Lumbini_Submenu", 1).Remove("id"), "menu.Lumbini_Submenu[1].id", Severity.Error, "no pin of the site map finds it" },
        { "category as an object", d => Menu(d)["othersites"] = new JsonObject { ["a"] = new JsonObject() }, "menu.othersites", Severity.Error, "not a list" },
        { "misspelt category", d => { Menu(d)["spiritual"] = Menu(d)["spritual"]!.DeepClone(); }, "menu.spiritual", Severity.Warning, "did you mean \"spritual\"" },
        { "missing category", d => Menu(d).Remove("naturalsites"), "menu.naturalsites", Severity.Warning, "lists stay empty" },
        { "featured list without its large picture", d => At(d, "worldheritage", 0).Remove("thumbnailfeatured"), "menu.worldheritage[0].thumbnailfeatured", Severity.Error, "card stays without a picture" },
        { "first spiritual site without its large picture", d => At(d, "spritual", 0).Remove("thumbnailfeatured"), "menu.spritual[0].thumbnailfeatured", Severity.Error, "thumbnailfeatured" },
        { "walkthrough location without its large picture", d => At(d, "Lumbini_Submenu", 0).Remove("thumbnailfeatured"), "menu.Lumbini_Submenu[0].thumbnailfeatured", Severity.Error, "thumbnailfeatured" },
        { "listed place without thumbnail", d => At(d, "nationalparks", 0).Remove("thumbnail"), "menu.nationalparks[0].thumbnail", Severity.Error, "\"thumbnail\"" },
        { "place without a name", d => At(d, "othersites", 0).Remove("name"), "menu.othersites[0].name", Severity.Error, "no \"name\"" },
        { "place that is not an object", d => Menu(d)["othersites"]![0] = "bandipur", "menu.othersites[0]", Severity.Error, "not an object" },
        { "video as a plain text", d => At(d, "worldheritage", 0)["video"] = Base + "lumbini.mp4", "menu.worldheritage[0].video", Severity.Warning, "counts as no video" },
        { "video without a film", d => At(d, "worldheritage", 0)["video"] = new JsonObject { ["title"] = "Film" }, "menu.worldheritage[0].video.url", Severity.Warning, "the intro clip plays instead" },
        { "video on a file address", d => At(d, "worldheritage", 0)["video"] = new JsonObject { ["url"] = "file:///etc/passwd" }, "menu.worldheritage[0].video.url", Severity.Error, "not a web address" },
        { "panoramas as a list", d => At(d, "Lumbini_Submenu", 0)["virtualtour"]!["images"] = new JsonArray(Base + "1.jpg"), "menu.Lumbini_Submenu[0].virtualtour.images", Severity.Error, "must be an object" },
        { "sphere number with a leading zero", d => At(d, "Lumbini_Submenu", 0)["virtualtour"]!["images"] = new JsonObject { ["01"] = Base + "1.jpg" }, "menu.Lumbini_Submenu[0].virtualtour.images.01", Severity.Error, "not a sphere number" },
        { "tour without bundle", d => At(d, "Lumbini_Submenu", 0)["virtualtour"]!.AsObject().Remove("bundle"), "menu.Lumbini_Submenu[0].virtualtour.bundle", Severity.Error, "360 button opens nothing" },
        { "tour bundle without panoramas", d => At(d, "Lumbini_Submenu", 0)["virtualtour"]!["images"] = new JsonObject(), "menu.Lumbini_Submenu[0].virtualtour.images", Severity.Warning, "offers no 360 tour" },
        { "bundle version below 0", d => At(d, "Lumbini_Submenu", 0)["walkthrough"]!["version"] = -1, "menu.Lumbini_Submenu[0].walkthrough.version", Severity.Warning, "counts as 0" },
        { "tour as a list", d => At(d, "othersites", 0)["virtualtour"] = new JsonArray(), "menu.othersites[0].virtualtour", Severity.Error, "not an object" },
        { "walkthrough without bundle", d => At(d, "Lumbini_Submenu", 0)["walkthrough"]!.AsObject().Remove("bundle"), "menu.Lumbini_Submenu[0].walkthrough.bundle", Severity.Error, "opens nothing" },
        { "label that is not an object", d => At(d, "Lumbini_Submenu", 0)["walkthrough"]!["label"]!["1"] = "Gate", "menu.Lumbini_Submenu[0].walkthrough.label.1", Severity.Error, "not an object" },
        { "submenu as an object", d => At(d, "othersites", 1)["submenu"] = new JsonObject { ["name"] = "x", ["url"] = Base }, "menu.othersites[1].submenu", Severity.Error, "not a list of links" },
        { "link without url", d => At(d, "othersites", 1)["submenu"]![0]!.AsObject().Remove("url"), "menu.othersites[1].submenu[0].url", Severity.Error, "opens nothing" },
        { "place page without background", d => At(d, "othersites", 1).Remove("mainimage"), "menu.othersites[1].mainimage", Severity.Error, "connection-error card" },
        { "empty background list", d => At(d, "naturalsites", 0)["mainimage"] = new JsonArray(), "menu.naturalsites[0].mainimage", Severity.Error, "is empty" },
        { "background as an object", d => At(d, "othersites", 1)["mainimage"] = new JsonObject { ["bg-image"] = Base }, "menu.othersites[1].mainimage", Severity.Error, "not a list" },
        { "information pictures as a text", d => At(d, "othersites", 1)["maininfo"]!["images"] = Base + "a.jpg", "menu.othersites[1].maininfo.images", Severity.Error, "not a list of picture addresses" },
        { "picture on a relative address", d => At(d, "othersites", 1)["thumbnail"] = "img/gorkha/thumb.jpg", "menu.othersites[1].thumbnail", Severity.Error, "not a web address" },
        { "picture address as a number", d => At(d, "othersites", 1)["thumbnail"] = 7, "menu.othersites[1].thumbnail", Severity.Error, "not a text" },
        { "walkthrough speeds incomplete", d => d["general"]!["wtcontrols"]!.AsObject().Remove("vrspeed"), "general.wtcontrols.vrspeed", Severity.Warning, "none of the three" },
        { "walkthrough speed with a comma", d => d["general"]!["wtcontrols"]!["walkspeed"] = "2,5", "general.wtcontrols.walkspeed", Severity.Warning, "\".\" as the point" },
        { "menu as a list", d => d["menu"] = new JsonArray(), "menu", Severity.Error, "not an object" },
        { "no menu", d => d.Remove("menu"), "menu", Severity.Error, "refuses it" },
    };

    /// <summary>
    /// Applies one row's damage to a fresh sound catalogue. Beyond the expected problem, others are
    /// accepted only if their path begins with the expected one or the other way round: for a fault
    /// at "menu", one at "menu.othersites" would pass, but for a fault at
    /// "menu.othersites[0].name", one at "menu.nationalparks[0].name" would not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_named_at_its_path(string fault, Action<JsonObject> damage, string path, Severity severity, string message)
    {
        var doc = Sound();
        damage(doc);
        var problems = Check(doc).Problems;
        // The path must match exactly here, so a problem reported at the parent or at a child does
        // not count as the expected one.
        var found = problems.Where(p => p.Path == path).ToList();
        // One match is enough; severity and message must fit the same problem. On failure the text
        // lists all problems found, which shows whether the path, the severity or the wording
        // differs.
        Assert.True(found.Any(p => p.Severity == severity && p.Message.Contains(message, StringComparison.Ordinal)),
            $"{fault}: expected a {severity} at {path} saying \"{message}\"; found: {string.Join(" | ", problems.Select(p => $"{p.Severity} {p.Path}: {p.Message}"))}");
        // The fault is named once, where it is, not echoed at its neighbours.
        Assert.All(problems, p => Assert.True(p.Path == path || p.Path.StartsWith(path, StringComparison.Ordinal) || path.StartsWith(p.Path, StringComparison.Ordinal),
            $"{fault}: unrelated problem {p.Path}: {p.Message}"));
    }

    [Fact]
    public void Places_only_need_the_pictures_of_the_lists_that_show_them()
    {
        var doc = Sound();
        // A second spiritual site is shown with a normal card; a heritage site without film is shown only large.
        At(doc, "spritual", 1).Remove("thumbnailfeatured");
        // Film and small picture go together: the case is a heritage site with neither, which must
        // pass on its large picture alone.
        At(doc, "worldheritage", 0).Remove("video");
        At(doc, "worldheritage", 0).Remove("thumbnail");
        // The heritage site opens the featured map, not a page, so it needs no background.
        At(doc, "worldheritage", 0).Remove("mainimage");
        // The changes are checked in one go, so a rule that asks for too much shows up as a
        // problem naming the place and member concerned.
        Assert.Empty(Check(doc).Problems);
    }

    [Fact]
    public void A_relative_film_address_is_taken_against_the_catalogue_as_the_player_takes_it()
    {
        var doc = Sound();
        // The film is also wrapped in a list here, a second shape that the rules must accept
        // beside the plain object of the sound document.
        At(doc, "worldheritage", 0)["video"] = new JsonArray(new JsonObject { ["url"] = "../video/lumbini.mp4" });
        var result = Check(doc);
        Assert.Empty(result.Problems);
        // The catalogue lies in the folder "vr", so ".." leads up to the root and the film
        // resolves to "video/lumbini.mp4" below it. Single also requires that exactly one film is
        // collected.
        Assert.Equal(Base + "video/lumbini.mp4", Assert.Single(result.Links, l => l.Kind == ContentKind.Video).Url);
        // The path keeps the list index, so it points to the film's real place in the document and
        // not to the shape with a single object.
        Assert.Equal("menu.worldheritage[0].video[0].url", result.Links.Single(l => l.Kind == ContentKind.Video).Path);
    }

    /// <summary>
    /// The first two rows are valid JSON whose top is not an object. The third has the right top,
    /// but its only category is an object where a list belongs.
    /// </summary>
    [Theory]
    [InlineData("[]", "a list")]
    [InlineData("\"catalogue\"", "the text")]
    [InlineData("{\"general\": {}, \"menu\": {\"othersites\": {}}}", "not a list")]
    public void A_document_that_is_no_catalogue_is_refused_at_its_top(string json, string message)
    {
        var result = CatalogueRules.Check(EngineJson.Parse(json), Base);
        Assert.Contains(result.Problems, p => p.Severity == Severity.Error && p.Message.Contains(message, StringComparison.Ordinal));
        // Nothing may be collected from such a document, so there are no addresses to follow up
        // after the refusal.
        Assert.Empty(result.Links);
    }

    /// <summary>
    /// The place is the path up to and including the index of the entry in its category; what
    /// follows is cut off. A path outside the menu, or one that names a category without an entry,
    /// lies in no place and gives an empty text. The row with the odd key shows that a quoted
    /// category name is kept whole, space and quotes included.
    /// </summary>
    [Theory]
    [InlineData("menu.othersites[3].thumbnail", "menu.othersites[3]")]
    [InlineData("menu.Lumbini_Submenu[12].virtualtour.images.2", "menu.Lumbini_Submenu[12]")]
    [InlineData("menu[\"odd key\"][0].name", "menu[\"odd key\"][0]")]
    [InlineData("general.wtcontrols.vrspeed", "")]
    [InlineData("menu.othersites", "")]
    public void Paths_name_the_place_they_lie_in(string path, string place) => Assert.Equal(place, CataloguePath.PlaceOf(path));

    [Fact]
    public void Odd_member_names_are_quoted_in_paths()
    {
        // The space and the quotes in the name call for the bracket form, in which each inner
        // quote gets a backslash.
        Assert.Equal("menu[\"my \\\"key\\\"\"]", CataloguePath.Member("menu", "my \"key\""));
        // A hyphen does not call for quoting, so "bg-image" is joined with a plain point. Element
        // adds the index first, and Member then continues from its result.
        Assert.Equal("menu.othersites[2].bg-image", CataloguePath.Member(CataloguePath.Element("menu.othersites", 2), "bg-image"));
    }
}
