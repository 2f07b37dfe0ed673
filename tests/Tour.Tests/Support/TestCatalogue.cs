/*
 * Builds a catalogue document from a fixed table of places and publishes it, with freshly encoded
 * JPEGs, in a new folder of the test content server. The constructor makes the folder first,
 * because the walk over the table writes pictures into it and puts their addresses in the JSON. An
 * optional callback may then change the tree before it is turned into text and written. Bundle and
 * video addresses are only names here, with no file written behind them. The expected lists are
 * the table's counterpart, written by hand, so a change to one usually needs a change to the
 * other.
 */
using System.Text.Json.Nodes;
using SkiaSharp;

namespace HeritageTour.Tests.Support;

/// <summary>
/// A small catalogue that exercises every filter of the menu's fifteen lists, written with its
/// pictures (real JPEGs) into a folder of the test content server.
/// </summary>
public sealed class TestCatalogue
{
    /// <summary>The places: category, name and the features each has.</summary>
    public static readonly (string Category, string Name, string Features)[] Places =
    [
        ("worldheritage", "W0 Lumbini", "video"),
        ("worldheritage", "W1", ""),
        ("worldheritage", "W2", "videostring"),
        ("worldheritage", "W3", "video"),
        ("othersites", "O0", ""),
        ("othersites", "O1", "360 video walk"),
        ("othersites", "O2", "walk"),
        ("spritual", "S0", ""),
        ("spritual", "S1", "360"),
        ("nationalparks", "N0", "360"),
        ("nationalparks", "N1", ""),
        ("naturalsites", "T0", "360"),
        ("Lumbini_Submenu", "L0", "360 video walk"),
        ("Lumbini_Submenu", "L1", ""),
    ];

    /// <summary>What each container must hold, in order, once the menu is built.</summary>
    public static readonly (string Container, string[] Names)[] ExpectedLists =
    [
        ("worldHeritageContainer", ["W0 Lumbini", "W1", "W2", "W3"]),
        ("otherSitesContainer", ["O0", "O1", "O2"]),
        ("spritualBigContainer", ["S0"]),
        ("spritualContainer", ["S1"]),
        ("nationalParksContainer", ["N0", "N1"]),
        ("naturalSitesContainer", ["T0"]),
        ("heritage360Container", ["L0", "O1"]),
        ("spritual360Container", ["S1"]),
        ("nature360Container", ["N0", "T0"]),
        ("heritageVideoContainer", ["W0 Lumbini", "W3", "L0"]),
        ("otherSitesVideoContainer", ["O1"]),
        ("walkthroughBigContainer", ["L0"]),
        ("walkthroughSmallContainer", ["O1", "O2"]),
    ];

    public ServedFolder Folder { get; }
    public string Url { get; }
    /// <summary>
    /// The same text that is served at Url, taken after the change callback has run.
    /// </summary>
    public string Json { get; }

    public TestCatalogue(string hint = "catalogue", Func<JsonObject, JsonObject>? change = null)
    {
        Folder = TestContent.NewFolder(hint);
        var root = Document();
        // The callback's return value is what gets served, so it may edit the tree in place or
        // hand back another one.
        if (change != null) root = change(root);
        Json = root.ToJsonString();
        Url = Folder.WriteText("vr/VR_Menu_V3.json", Json);
    }

    /// <summary>The URL of a picture of this catalogue ("img/othersites-1-thumb.jpg").</summary>
    public string Picture(string name) => Folder.Url("img/" + name);

    public static byte[] Jpeg(int width, int height, SKColor color)
    {
        using var bitmap = new SKBitmap(width, height);
        // The canvas is disposed at the end of this statement, so drawing is over before the
        // bitmap is encoded.
        using (var canvas = new SKCanvas(bitmap)) canvas.Clear(color);
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 80);
        return data.ToArray();
    }

    JsonObject Document()
    {
        var menu = new JsonObject();
        var counters = new Dictionary<string, int>();
        foreach (var (category, name, features) in Places)
        {
            // Counts from zero within a category, in table order, so the index is also the place's
            // position in its JSON array. O1 is the second "othersites" entry and gets the slug
            // "othersites-1"; moving rows in the table renames files and shifts the indexes that
            // tests open.
            int i = counters.TryGetValue(category, out var n) ? n : 0;
            counters[category] = i + 1;
            // The first place of a category creates its array; later ones find it and append.
            if (menu[category] is not JsonArray list) menu[category] = list = [];
            string slug = $"{category}-{i}";
            var place = new JsonObject
            {
                ["name"] = name,
                ["thumbnail"] = WritePicture(slug + "-thumb.jpg", 64, 40),
                ["thumbnailfeatured"] = WritePicture(slug + "-large.jpg", 96, 54),
                ["mainimage"] = new JsonArray(new JsonObject { ["bg-image"] = WritePicture(slug + "-bg.jpg", 96, 54) }),
                ["maininfo"] = new JsonObject { ["description"] = $"About {name}.", ["images"] = new JsonArray(WritePicture(slug + "-photo.jpg", 64, 36)) },
            };
            // These ids are strings that count from one: L0 gets "1" and L1 gets "2".
            if (category == "Lumbini_Submenu") place["id"] = (i + 1).ToString();
            if (features.Contains("360"))
                place["virtualtour"] = new JsonObject
                {
                    ["bundle"] = Folder.Url($"bundles/{slug}-360.bundle"),
                    ["images"] = new JsonObject { ["1"] = WritePicture(slug + "-pano1.jpg", 64, 32), ["2"] = WritePicture(slug + "-pano2.jpg", 64, 32) },
                };
            // "videostring" also contains "video", so it has to be tested first. W2 thereby gets a
            // string where the others have an object, and it is absent from the expected video
            // list.
            if (features.Contains("videostring")) place["video"] = "not a video list";
            else if (features.Contains("video")) place["video"] = new JsonObject { ["url"] = Folder.Url($"video/{slug}.mp4") };
            if (features.Contains("walk"))
                place["walkthrough"] = new JsonObject { ["bundle"] = Folder.Url($"bundles/{slug}-wt.bundle"), ["label"] = new JsonObject() };
            list.Add(place);
        }
        return new JsonObject
        {
            ["general"] = new JsonObject
            {
                ["about"] = new JsonObject { ["desc"] = "A test tour." },
                ["wtcontrols"] = new JsonObject { ["walkspeed"] = "2.5", ["vrspeed"] = "1.2", ["touchsensitivity"] = "0.3" },
            },
            ["menu"] = menu,
        };
    }

    string WritePicture(string name, int width, int height)
    {
        // String hash codes differ between processes in .NET, so a picture's colour is stable
        // within a run but not from one run to the next; no test can expect a particular colour.
        uint h = (uint)name.GetHashCode();
        return Folder.Write("img/" + name, Jpeg(width, height, new SKColor((byte)h, (byte)(h >> 8), (byte)(h >> 16))));
    }
}
