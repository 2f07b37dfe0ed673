using System.Globalization;
using System.Text.Json.Nodes;
using HeritageTour.Content.Demo;

namespace HeritageTour.Bench;

/// <summary>
/// Catalogues of any size for the scale benchmarks: the demo catalogue's places repeated, in its
/// category order, until there are that many. Copy k (from 2 on) of a place is named "Name k"; its
/// files are the original's, so any content server holding the demo content serves it.
/// </summary>
public static class CatalogueGenerator
{
    /// <summary>The demo content's own base address, which every address of its catalogue starts with.</summary>
    public const string DemoBaseUrl = DemoBuildOptions.DefaultBaseUrl;

    const string Usage = "usage: catalogue-gen PLACES [--content DIR] [--out FILE] [--base-url URL] [--distinct-pictures]";

    /// <summary>
    /// <c>catalogue-gen PLACES</c>: writes the catalogue (to <c>--out</c>, default
    /// <c>&lt;content&gt;/vr/catalogue-PLACES.json</c>), building the demo content first when the folder has none.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length == 0 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int places) || places < 1)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string content = DefaultContentFolder;
        string? output = null;
        string baseUrl = DemoBaseUrl;
        bool distinct = false;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--base-url" when i + 1 < args.Length: baseUrl = args[++i]; break;
                case "--distinct-pictures": distinct = true; break;
                default: Console.Error.WriteLine(Usage); return 2;
            }
        }
        EnsureDemoContent(content);
        output ??= Path.Combine(content, "vr", $"catalogue-{places}.json");
        var catalogue = Repeat(ReadDemo(content), places, distinct);
        File.WriteAllText(output, Rebase(catalogue.ToJsonString(), baseUrl));
        Console.WriteLine($"{places} places written to {output}");
        return 0;
    }

    /// <summary>Where the benchmarks keep the full demo content between runs (not committed).</summary>
    public static string DefaultContentFolder => Path.GetFullPath(Path.Combine(BenchFolder, "artifacts", "demo-content"));

    /// <summary>The repository's bench folder, found from the working folder or the program's own.</summary>
    public static string BenchFolder
    {
        get
        {
            foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
                for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                    if (File.Exists(Path.Combine(dir.FullName, "HeritageTour.slnx"))) return Path.Combine(dir.FullName, "bench");
            return Path.Combine(Environment.CurrentDirectory, "bench");
        }
    }

    /// <summary>Builds the full demo content into the folder unless its catalogue is already there (about two minutes).</summary>
    public static void EnsureDemoContent(string folder)
    {
        if (File.Exists(Path.Combine(folder, "vr", "VR_Menu_V3.json"))) return;
        Console.Error.WriteLine($"building the demo content into {folder} (once; about two minutes)...");
        Directory.CreateDirectory(folder);
        DemoContentBuilder.Build(new DemoBuildOptions(folder, DemoBaseUrl));
    }

    public static JsonObject ReadDemo(string folder) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "vr", "VR_Menu_V3.json")))!.AsObject();

    /// <summary>
    /// The demo's places repeated to <paramref name="places"/> in all. With <paramref name="distinctPictures"/>
    /// each copy's thumbnails get an address of their own (a "?copy=k" query), as a real catalogue of
    /// that many places would have; otherwise copies share their original's pictures.
    /// </summary>
    public static JsonObject Repeat(JsonObject demo, int places, bool distinctPictures = false)
    {
        var menu = demo["menu"]!.AsObject();
        var order = new List<(string Category, JsonObject Place)>();
        foreach (var (category, list) in menu)
            foreach (var place in list!.AsArray())
                order.Add((category, place!.AsObject()));
        if (order.Count == 0) throw new InvalidOperationException("the demo catalogue lists no places");

        var result = (JsonObject)demo.DeepClone();
        var lists = result["menu"]!.AsObject();
        foreach (var (category, _) in menu) lists[category] = new JsonArray();
        for (int i = 0; i < places; i++)
        {
            var (category, original) = order[i % order.Count];
            int copy = i / order.Count + 1;
            var place = (JsonObject)original.DeepClone();
            if (copy > 1)
            {
                place["name"] = $"{original["name"]!.GetValue<string>()} {copy}";
                if (distinctPictures)
                    foreach (var key in new[] { "thumbnail", "thumbnailfeatured" })
                        if (place[key] is JsonValue v && v.TryGetValue<string>(out var url))
                            place[key] = url + (url.Contains('?') ? "&" : "?") + $"copy={copy}";
            }
            lists[category]!.AsArray().Add(place);
        }
        return result;
    }

    /// <summary>Points the demo content's addresses at another server.</summary>
    public static string Rebase(string json, string baseUrl) =>
        baseUrl == DemoBaseUrl ? json : json.Replace(DemoBaseUrl, baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/", StringComparison.Ordinal);
}
