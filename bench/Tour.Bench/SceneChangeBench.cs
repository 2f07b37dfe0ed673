using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using HeritageTour.Catalogue;
using HeritageTour.Content.Demo;
using HeritageTour.Content.Server;
using HeritageTour.Engine;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services.Video;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Bench;

/// <summary>
/// Round trips between the menu and a place page in a real window, as a user makes them: a click on a
/// card of the heritage grid, the fade, the place page; then its Back button, the fade, and the menu
/// rebuilt from the stored catalogue. The small demo content's places are repeated to the asked
/// number. For each change it times the switch itself (the frame that replaces the scene and the first
/// frame drawn of the new one), the time to the new scene being ready (the place page drawn, the menu
/// built again), and the whole change from the click with the fade; and it follows the managed heap and
/// the resident memory over all round trips.
/// </summary>
public static class SceneChangeBench
{
    public static int Run(string[] args)
    {
        int places = 100, rounds = 45;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--places") places = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        string root = Path.Combine(Path.GetTempPath(), "heritagetour-scenechange-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        try { return RunIn(root, places, rounds).GetAwaiter().GetResult(); }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    /// <summary>The demo catalogue with its places repeated (names numbered) until the menu holds <paramref name="places"/>.</summary>
    static async Task<int> RunIn(string root, int places, int rounds)
    {
        string content = Path.Combine(root, "content");
        Directory.CreateDirectory(content);
        await using var server = await ContentServer.StartAsync(content);
        Console.Error.WriteLine("building the small demo content...");
        DemoContentBuilder.Build(new DemoBuildOptions(content, server.Url(""), Small: true));
        var catalogueFile = Path.Combine(content, "vr", "VR_Menu_V3.json");
        File.WriteAllText(Path.Combine(content, "vr", "bench.json"), CatalogueGenerator.Repeat(JsonNode.Parse(File.ReadAllText(catalogueFile))!.AsObject(), places).ToJsonString());

        using var world = new World(new LiveClock()) { ScreenWidth = 1280, ScreenHeight = 720 };
        EngineSetup.Install(world, typeof(TourApp).Assembly);
        TourServices.Install(world, new TourServiceOptions(Path.Combine(root, "data"), TourServices.DefaultBuiltInFiles,
            server.Url("vr/bench.json"), "", Sound: false));
        BuiltInScenes.Register(world);
        world.GetOrAddService<VideoSystem>().BackendFactory = _ => new ClockedFramesBackend(600, 30);
        var renderer = BenchWindow.Open(world, new RaylibWindowOptions
        {
            Width = 1280, Height = 720, Title = "scene change benchmark", Resizable = false, VSync = false, TargetFps = 0,
            Msaa = RaylibWindowOptions.GpuDeviceFound(),
        });
        if (renderer == null) return 1;
        using var rendererLifetime = renderer;
        var input = world.GetOrAddService<InputState>();
        void Frame()
        {
            input.BeginFrame();
            world.Update();
            renderer.Render(world);
            world.EndFrame();
        }
        void RunFor(double seconds)
        {
            var c = Stopwatch.StartNew();
            while (c.Elapsed.TotalSeconds < seconds) Frame();
        }
        int MenuLoads() => world.LogSink.Snapshot().Count(e => e.Message == "Menu Loaded");

        world.Scenes.LoadScene(SceneNames.MainMenu);
        Frame();
        world.FindObjectOfType<SkipVideoScript>()!.SkipVideoAndLoadApi();
        var clock = Stopwatch.StartNew();
        while (MenuLoads() == 0 && clock.Elapsed.TotalSeconds < 60) Frame();
        if (MenuLoads() == 0) { Console.Error.WriteLine("the menu did not load"); return 1; }
        RunFor(3);

        // One change: the request, frames until the scene is replaced, then the first frame of the new one.
        (double Switch, double Ready, double Total, double BeforeFade) Change(Action request, Func<bool> ready)
        {
            var before = world.Scenes.ActiveScene;
            var total = Stopwatch.StartNew();
            request();
            double switchMs = 0, beforeFade = -1;
            while (total.Elapsed.TotalSeconds < 20)
            {
                if (beforeFade < 0 && world.Find("SceneFader") != null) beforeFade = total.Elapsed.TotalMilliseconds;
                input.BeginFrame();
                world.Update();
                renderer.Render(world);
                var end = Stopwatch.StartNew();
                world.EndFrame();
                if (world.Scenes.ActiveScene != before)
                {
                    var first = Stopwatch.StartNew();
                    Frame();
                    switchMs = end.Elapsed.TotalMilliseconds;
                    break;
                }
            }
            var readyClock = Stopwatch.StartNew();
            while (!ready() && total.Elapsed.TotalSeconds < 30) Frame();
            // Ready counts from the end of the old scene's last frame.
            return (switchMs, switchMs + readyClock.Elapsed.TotalMilliseconds, total.Elapsed.TotalMilliseconds, beforeFade);
        }

        var opens = new List<(double Switch, double Ready, double Total, double BeforeFade)>();
        var backs = new List<(double Switch, double Ready, double Total, double BeforeFade)>();
        var heap = new List<(long Managed, long Resident)>();
        for (int r = 0; r < rounds; r++)
        {
            var card = world.Find("otherSitesContainer")!.Transform.GetChild(r % 2).GameObject.GetComponentInChildren<Button>()!;
            opens.Add(Change(() => card.OnClick.Invoke(), () => world.Find("BackButton") != null));
            RunFor(0.3);
            int loads = MenuLoads();
            var back = world.Find("BackButton")!.GetComponent<Button>()!;
            backs.Add(Change(() => back.OnClick.Invoke(), () => MenuLoads() > loads));
            RunFor(0.3);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            heap.Add((GC.GetTotalMemory(false), Process.GetCurrentProcess().WorkingSet64));
            if (r % 10 == 9) Console.Error.WriteLine($"  {r + 1} round trips");
        }

        static double Median(IEnumerable<double> xs) { var s = xs.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
        static double P95(IEnumerable<double> xs) { var s = xs.OrderBy(x => x).ToList(); return s[Math.Min(s.Count - 1, (int)(0.95 * s.Count))]; }
        Console.WriteLine($"places {places}, round trips {rounds}; medians (p95) in ms");
        Console.WriteLine("| change | switch: replace + first frame | ready | click to fade start | click to ready (with the fade) |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        foreach (var (name, list) in new[] { ("menu to place page", opens), ("place page back to menu", backs) })
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {name} | {Median(list.Select(x => x.Switch)):0.0} ({P95(list.Select(x => x.Switch)):0.0}) | {Median(list.Select(x => x.Ready)):0.0} ({P95(list.Select(x => x.Ready)):0.0}) | {Median(list.Select(x => x.BeforeFade)):0.0} | {Median(list.Select(x => x.Total)):0.0} |"));
        int q = Math.Max(1, heap.Count / 4);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"managed heap after round trip 1: {heap[0].Managed / 1048576.0:0.0} MB, {q}: {heap[q - 1].Managed / 1048576.0:0.0} MB, {heap.Count}: {heap[^1].Managed / 1048576.0:0.0} MB; resident {heap[0].Resident / 1048576.0:0} / {heap[q - 1].Resident / 1048576.0:0} / {heap[^1].Resident / 1048576.0:0} MB"));
        return 0;
    }
}
