/*
 * Times copying the menu's card template into a grid by two routes of one SceneObjectCloner,
 * picked with its ThroughText flag. The public Run chooses a temporary data folder named after the
 * process and removes it at the end; the private Run installs the app's services in a world, loads
 * an empty scene and steps once before it takes the cloner and the template. Each round measures
 * the text route and then the direct one, on a canvas of its own, and prints Markdown rows. Parts
 * then lists the bytes allocated for the pieces a card is made of.
 */
using System.Diagnostics;
using System.Globalization;
using HeritageTour.Engine;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Serialization;
using HeritageTour.Engine.Ui;
using HeritageTour.Scenes;

namespace HeritageTour.Bench;

/// <summary>
/// <c>card-copy [N]</c>: copies the menu's card template N times into a grid, as the menu build does,
/// by the direct copy and by the scene-text road it replaced, alternating rounds; prints µs per card.
/// </summary>
public static class CardCopyBench
{
    public static int Run(string[] args)
    {
        string data = Path.Combine(Path.GetTempPath(), $"heritagetour-card-copy-{Environment.ProcessId}");
        // The inner Run disposes its world when it returns, so the folder is deleted after the
        // world has gone. A folder that can't be deleted is left, without changing the result.
        try { return Run(args, data); }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static int Run(string[] args, string data)
    {
        int n = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5000;
        using var world = new World(new TestClock());
        EngineSetup.Install(world, typeof(TourApp).Assembly);
        TourServices.Install(world, new TourServiceOptions(data, TourServices.DefaultBuiltInFiles, "", "", Sound: false));
        BuiltInScenes.Register(world);
        world.Scenes.RegisterBuiltIn("Empty", _ => { });
        world.Scenes.LoadScene("Empty");
        world.Step();
        var cloner = (SceneObjectCloner)world.Cloner!;
        var template = ThumbnailTemplates.Normal!;
        Console.WriteLine("| road | cards | µs per card (wall) | µs per card (CPU) | allocated per card (KB) |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        for (int round = 0; round < 3; round++)
            foreach (bool text in new[] { true, false })
            {
                var canvas = DefaultControls.CreateCanvas(world);
                var grid = DefaultControls.CreateElement(canvas.RectTransform, "Grid");
                grid.GameObject.AddComponent<GridLayoutGroup>().CellSize = ThumbnailTemplates.NormalSize;
                cloner.ThroughText = text;
                // These hundred cards stay in the grid, so the measured ones are added behind
                // them.
                for (int i = 0; i < 100; i++) Component.Instantiate(template, grid, false); // warm
                // The counters start in the order bytes, CPU, clock and are read back in reverse,
                // which keeps the reading of the others out of the wall time. Bytes allocated on
                // other threads aren't counted.
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                double cpu = ThreadCpu.Milliseconds();
                var clock = Stopwatch.StartNew();
                for (int i = 0; i < n; i++) Component.Instantiate(template, grid, false);
                double wall = clock.Elapsed.TotalMilliseconds;
                cpu = ThreadCpu.Milliseconds() - cpu;
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                // Round 0 is measured but not printed, so one-time start-up costs stay out of the
                // table. The times are in milliseconds: 250 ms for 5000 cards prints as 50.0 µs.
                if (round > 0)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {(text ? "through scene text" : "direct")} | {n:N0} | {wall * 1000 / n:0.0} | {cpu * 1000 / n:0.0} | {bytes / 1024.0 / n:0.0} |"));
                world.DestroyImmediate(canvas.GameObject);
            }
        cloner.ThroughText = false;
        Parts(world, template);
        return 0;
    }

    /// <summary>What each part of a card costs to make on its own, in bytes allocated (averaged over many).</summary>
    static void Parts(World world, GameObject template)
    {
        var canvas = DefaultControls.CreateCanvas(world);
        var grid = DefaultControls.CreateElement(canvas.RectTransform, "Grid");
        const int n = 2000;
        // Averages the bytes of 2000 calls after 50 uncounted ones, so 1,600,000 bytes in all
        // gives 800.
        double Measure(Action make)
        {
            for (int i = 0; i < 50; i++) make();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < n; i++) make();
            return (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)n;
        }
        Console.WriteLine();
        Console.WriteLine("| part | bytes |");
        Console.WriteLine("|---|---:|");
        void Row(string what, Action make) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {what} | {Measure(make):0} |"));
        Row("object", () => new GameObject(world, "Card", grid.GameObject.Scene));
        Row("object under a parent", () => new GameObject(world, "Card", grid.GameObject.Scene).Transform.SetParent(grid, false));
        Row("object + RectTransform", () => new GameObject(world, "Card", grid.GameObject.Scene).AddComponent<RectTransform>());
        foreach (var c in template.GetComponentsInChildren<Component>(true))
        {
            if (c is Transform) continue;
            var type = c.GetType();
            var host = new GameObject(world, "Host", grid.GameObject.Scene);
            // Every call adds to the same host, so the row leaves out the cost of the object
            // itself. A type that occurs twice in the template gets two rows.
            Row(type.Name, () => host.AddComponent(type));
        }
        Row("whole card", () => Component.Instantiate(template, grid, false));
        world.DestroyImmediate(canvas.GameObject);
    }
}
