/*
 * Times the site map in two parts and prints a Markdown table for each. Run first paints the plan
 * at two resolutions with no world or scene involved, then calls Frames once per pin count. Frames
 * builds a fresh headless world with its own data folder, stores a place list of the wanted
 * length, and only then loads the map scene and times its steps.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using HeritageTour.Engine;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Places;

namespace HeritageTour.Bench;

/// <summary>
/// The featured site's map: how long the plan takes to paint (once per process, on a worker thread),
/// and what a frame of the map scene costs headless with a growing number of pins, each placed over
/// its ground point every frame.
/// </summary>
public static class SiteMapBench
{
    public static int Run(string[] args)
    {
        // With no arguments the counts are 10, 100 and 1000; an argument that is not a whole
        // number makes int.Parse throw before anything is printed.
        int[] pins = args.Length > 0 ? args.Select(int.Parse).ToArray() : [10, 100, 1000];
        Console.WriteLine("| picture | pixels | median paint (ms) | min (ms) |");
        Console.WriteLine("|---|---:|---:|---:|");
        foreach (float ppu in new[] { 6f, LumbiniMapPicture.PixelsPerUnit })
        {
            var times = new List<double>();
            LumbiniMapPicture.Picture? picture = null;
            for (int i = 0; i < 5; i++)
            {
                var clock = Stopwatch.StartNew();
                picture = LumbiniMapPicture.Paint(ppu);
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            // Five sorted times put the median at index 2 and the fastest at index 0.
            Console.WriteLine($"| {ppu} px per unit | {picture!.Width}x{picture.Height} | {times[2]:F0} | {times[0]:F0} |");
        }
        Console.WriteLine();
        Console.WriteLine("| pins | scene build (ms) | median frame (ms) | p95 frame (ms) |");
        Console.WriteLine("|---:|---:|---:|---:|");
        foreach (int n in pins) Frames(n);
        return 0;
    }

    static void Frames(int pins)
    {
        // Process id and pin count together keep parallel runs and successive counts out of each
        // other's stored data.
        string data = Path.Combine(Path.GetTempPath(), "heritagetour-sitemap-bench-" + Environment.ProcessId + "-" + pins);
        using var world = new World(new TestClock());
        EngineSetup.Install(world, typeof(TourApp).Assembly);
        TourServices.Install(world, new TourServiceOptions(data, TourServices.DefaultBuiltInFiles, "", "", Sound: false));
        BuiltInScenes.Register(world);
        var list = new JsonArray();
        for (int i = 0; i < pins; i++)
            list.Add(new JsonObject { ["id"] = (i + 1).ToString(), ["name"] = (i % 3) switch { 0 => $"Monastery {i}", 1 => $"Village {i}", _ => $"Garden {i}" } });
        Settings.SetString(StoredKeys.MainJSON, new JsonObject { ["menu"] = new JsonObject { ["Lumbini_Submenu"] = list } }.ToJsonString());
        // Loading and the first step are timed together, so building work counts whichever of the
        // two does it.
        var build = Stopwatch.StartNew();
        world.Scenes.LoadScene(SceneNames.FeaturedSiteMap);
        world.Step();
        double buildMs = build.Elapsed.TotalMilliseconds;
        // These 120 steps go untimed, so work that follows the build stays out of the frame
        // figures.
        for (int i = 0; i < 120; i++) world.Step();
        var times = new List<double>();
        var drag = world.FindObjectOfType<DragMoveCamera>()!;
        for (int i = 0; i < 600; i++)
        {
            // Keep the view moving so every pin is placed anew each frame.
            drag.posX = MathF.Sin(i / 30f) * 40;
            var f = Stopwatch.StartNew();
            world.Step();
            times.Add(f.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // Of 600 sorted times, index 300 is the median and index 570 the 95th percentile.
        Console.WriteLine($"| {pins} | {buildMs:F1} | {times[times.Count / 2]:F3} | {times[(int)(times.Count * 0.95)]:F3} |");
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
