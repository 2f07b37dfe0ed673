/*
 * Compares two ways to read one background-picture address from the stored catalogue: parsing the
 * whole text at each read, and asking StoredCatalogue. For each size Run calls Reads, which
 * installs the app's services on a data folder of its own, stores a generated catalogue and the
 * selected place through Settings, and checks that both readers give the same address. Only then
 * does Time measure them, with equal numbers of reads, for one table row.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using HeritageTour.Engine;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using StoredJson = HeritageTour.Engine.Services.Json.JsonNode;

namespace HeritageTour.Bench;

/// <summary>
/// One look-up in the stored catalogue, as a scene makes it (the selected place's background picture),
/// done the way every reader did it before (parse the whole stored text at each read) and through the
/// parse-once reader, side by side for catalogues of growing size.
/// </summary>
public static class CatalogueBench
{
    public static int Run(string[] args)
    {
        int[] sizes = args.Length > 0 ? args.Select(int.Parse).ToArray() : [100, 1000, 10000];
        Console.WriteLine("| places | stored text (KB) | parse at each read (µs per read) | parse-once reader (µs per read) |");
        Console.WriteLine("|---:|---:|---:|---:|");
        foreach (int n in sizes) Reads(n);
        return 0;
    }

    /// <summary>
    /// Needs at least one place: the readers look up entry 0 of worldheritage, and the number of
    /// reads is divided by the count.
    /// </summary>
    static void Reads(int places)
    {
        string data = Path.Combine(Path.GetTempPath(), "heritagetour-catalogue-bench-" + Environment.ProcessId + "-" + places);
        using var world = new World(new TestClock());
        EngineSetup.Install(world, typeof(TourApp).Assembly);
        TourServices.Install(world, new TourServiceOptions(data, TourServices.DefaultBuiltInFiles, "", "", Sound: false));
        string text = Catalogue(places);
        Settings.SetString(StoredKeys.MainJSON, text);
        Settings.SetString(StoredKeys.MainPlaceName, "worldheritage");
        Settings.SetInt(StoredKeys.PlaceIndex, 0);

        string? Old() => StoredJson.Parse(Settings.GetString(StoredKeys.MainJSON))["menu"]["worldheritage"][0]["mainimage"][0]["bg-image"].Text;
        string? New() => StoredCatalogue.SelectedPlace["mainimage"][0]["bg-image"].Text;
        // Besides comparing the answers, this makes the first read by each road, so a first parse
        // falls outside the timing.
        if (Old() != New()) throw new InvalidOperationException("the two readers disagree");

        // Fewer reads for bigger catalogues keep the parsing road's total work about level: 2000
        // reads for 100 places, 200 for 1000, and never fewer than 20.
        int reads = Math.Max(20, 200_000 / places);
        double oldUs = Time(Old, reads), newUs = Time(New, reads);
        Console.WriteLine($"| {places} | {text.Length / 1024} | {oldUs:0.0} | {newUs:0.00} |");
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns the mean of the timed reads in microseconds, after five untimed ones.
    /// </summary>
    static double Time(Func<string?> read, int reads)
    {
        for (int i = 0; i < 5; i++) read();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < reads; i++) read();
        return clock.Elapsed.TotalMicroseconds / reads;
    }

    /// <summary>
    /// Deals the places round the six categories in turn, so place 0 lands in worldheritage, where
    /// the readers look. A hundred places give 17 to each of the first four lists and 16 to the
    /// last two.
    /// </summary>
    static string Catalogue(int places)
    {
        string[] categories = ["worldheritage", "othersites", "spritual", "nationalparks", "naturalsites", "Lumbini_Submenu"];
        var menu = new JsonObject();
        foreach (var c in categories) menu[c] = new JsonArray();
        for (int i = 0; i < places; i++)
        {
            var place = new JsonObject
            {
                ["name"] = $"Place {i}", ["thumbnail"] = $"http://127.0.0.1/img/t{i % 64}.jpg?p={i}",
                ["description"] = "A place of the catalogue with a description of a few sentences, as the real ones have.",
                ["mainimage"] = new JsonArray(new JsonObject { ["bg-image"] = $"http://127.0.0.1/img/bg{i}.jpg" }),
                ["virtualtour"] = new JsonObject { ["images"] = new JsonArray($"http://127.0.0.1/pano/{i}-1.jpg", $"http://127.0.0.1/pano/{i}-2.jpg") },
            };
            ((JsonArray)menu[categories[i % categories.Length]]!).Add(place);
        }
        return new JsonObject { ["menu"] = menu }.ToJsonString();
    }
}
