/*
 * Times how long the menu takes to reach its first drawn frame after a language is chosen in its
 * drop-down, beside a plain load of the same scene. Run owns a temporary folder and hands it to
 * RunIn, which serves and builds the content, opens the window, waits for the menu and loops over
 * rounds and languages. The local functions share one world, input and renderer: Frame steps them
 * in order, while Time takes such a step apart to read the clock between its stages. The exit code
 * is 0, 2 when a change took 300 ms or more, or 1 when the window or menu did not come up.
 */
using System.Diagnostics;
using System.Globalization;
using HeritageTour.Catalogue;
using HeritageTour.Content.Demo;
using HeritageTour.Content.Server;
using HeritageTour.Engine;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services.Video;
using HeritageTour.Engine.Ui;
using HeritageTour.Localisation;

namespace HeritageTour.Bench;

/// <summary>
/// A language change in a real window: from the drop-down's choice to the first drawn frame of the
/// reloaded menu, beside a plain reload of the start scene in the same run, against the small demo
/// content on loopback (catalogue and thumbnails cached, as after any start).
/// </summary>
public static class LanguageBench
{
    public static int Run(string[] args)
    {
        int rounds = 5;
        // The loop stops one short of the end, so "--rounds" as the last argument, with no number
        // after it, leaves the 5 in place.
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        string root = Path.Combine(Path.GetTempPath(), "heritagetour-lang-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        // Blocking through GetAwaiter().GetResult() rethrows the original exception rather than an
        // AggregateException. A file still held when the folder is deleted is ignored, so it can't
        // replace the result.
        try { return RunIn(root, rounds).GetAwaiter().GetResult(); }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    static async Task<int> RunIn(string root, int rounds)
    {
        string content = Path.Combine(root, "content");
        Directory.CreateDirectory(content);
        // The server starts before the content exists because the builder needs its address for
        // the content it writes.
        await using var server = await ContentServer.StartAsync(content);
        Console.Error.WriteLine("building the small demo content...");
        DemoContentBuilder.Build(new DemoBuildOptions(content, server.Url(""), Small: true));

        using var world = new World(new LiveClock()) { ScreenWidth = 1280, ScreenHeight = 720 };
        EngineSetup.Install(world, typeof(TourApp).Assembly);
        TourServices.Install(world, new TourServiceOptions(Path.Combine(root, "data"), TourServices.DefaultBuiltInFiles,
            server.Url("vr/VR_Menu_V3.json"), "", Sound: false));
        BuiltInScenes.Register(world);
        world.GetOrAddService<VideoSystem>().BackendFactory = _ => new ClockedFramesBackend(600, 30);
        // No vertical sync and no frame cap: either would add waiting to the times measured below.
        var renderer = BenchWindow.Open(world, new RaylibWindowOptions
        {
            Width = 1280, Height = 720, Title = "language benchmark", Resizable = false, VSync = false, TargetFps = 0,
            Msaa = RaylibWindowOptions.GpuDeviceFound(),
        });
        if (renderer == null) return 1;
        using var rendererLifetime = renderer;
        var input = world.GetOrAddService<InputState>();
        // One whole frame. The order matters: input is opened before the update that reads it, and
        // a requested scene load takes effect in EndFrame, after drawing.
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
            while (c.Elapsed.TotalSeconds < seconds) { Frame(); Raylib_cs.Raylib.WaitTime(0.005); }
        }

        world.Scenes.LoadScene(SceneNames.MainMenu);
        // The load takes effect at this frame's end, so the frame must run before the next line
        // can find the intro's script.
        Frame();
        world.FindObjectOfType<SkipVideoScript>()!.SkipVideoAndLoadApi();
        // The log line is the signal that the menu stands. It is looked up once more after the
        // loop to tell a menu that arrived from 60 seconds running out.
        var clock = Stopwatch.StartNew();
        while (!world.LogSink.Contains("Menu Loaded") && clock.Elapsed.TotalSeconds < 60) Frame();
        if (!world.LogSink.Contains("Menu Loaded")) { Console.Error.WriteLine("the menu did not load"); return 1; }
        // Lets the work that follows the menu's arrival die down, so it isn't charged to the first
        // timed change.
        RunFor(3);

        // One timed change: the request (a choice, or a plain reload), then frames until the reloaded
        // menu has been drawn once. The reload replaces the scene at the end of the frame of the request;
        // the next frame starts its labels and draws it.
        (double FirstFrame, double Settled) Time(Action request, Func<bool> settled)
        {
            var before = world.Scenes.ActiveScene;
            var watch = Stopwatch.StartNew();
            request();
            double requested = watch.Elapsed.TotalMilliseconds;
            world.EndFrame();
            // A request that left the scene in place would give a fast but meaningless time, so it
            // ends the run instead.
            if (world.Scenes.ActiveScene == before) throw new InvalidOperationException("the menu was not reloaded");
            double replaced = watch.Elapsed.TotalMilliseconds;
            input.BeginFrame();
            world.Update();
            double updated = watch.Elapsed.TotalMilliseconds;
            renderer.Render(world);
            double first = watch.Elapsed.TotalMilliseconds;
            // The readings are cumulative, so each stage is a difference: readings of 2, 50, 80
            // and 95 ms print as request 2.0, scene build 48.0, first update 30.0 and first draw
            // 15.0.
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  request {requested:0.0} ms, scene build {replaced - requested:0.0} ms, first update {updated - replaced:0.0} ms, first draw {first - updated:0.0} ms"));
            // Closes the frame stepped by hand above, after its time was taken. The wait that
            // follows gives up 20 seconds after the request and then returns the time reached as
            // the settled figure.
            world.EndFrame();
            while (!settled() && watch.Elapsed.TotalSeconds < 20) Frame();
            return (first, watch.Elapsed.TotalMilliseconds);
        }

        // A missing button or label reads as an empty text, which fails the comparison after a
        // change.
        string Sidebar() => world.Find("HeritageGridButton")?.GetComponentInChildren<Label>()?.Text ?? "";
        bool ThumbnailsShown() => world.FindObjectOfType<ImageLoadingErrorSolver>() is { } w && w.image.All(i => i != null && i.Sprite != null);

        var rows = new List<(string Kind, string Language, bool Cold, double First, double Settled)>();
        // English is in the set from the start, so the return to it counts as a later change, not
        // as a first one.
        var seen = new HashSet<string> { "en" };
        // In the order of InterfaceLanguages.All, as both are indexed by the same target; a
        // language added there needs its word here.
        string[] heritage = ["Heritage", "सम्पदा", "धरोहर", "Patrimoine", "Kulturerbe"];
        for (int r = 0; r < rounds; r++)
        {
            // Starting at 1 and wrapping to 0 makes each choice differ from the language in force,
            // across rounds too: with five languages the targets run 1, 2, 3, 4, 0 and then 1
            // again.
            for (int option = 1; option <= InterfaceLanguages.All.Length; option++)
            {
                int target = option % InterfaceLanguages.All.Length; // ne, hi, fr, de, then en again
                string code = InterfaceLanguages.All[target].Code;
                // Looked up anew each time, because the reload before it replaced the scene and
                // its objects.
                var dropdown = world.Find(InterfaceLanguages.DropdownName)!.GetComponent<Dropdown>()!;
                bool cold = seen.Add(code);
                var (first, settled) = Time(() => dropdown.Value = target, ThumbnailsShown);
                // Checks that the reloaded menu is really in the chosen language before its time
                // is kept.
                if (Sidebar() != heritage[target]) throw new InvalidOperationException($"the menu reads \"{Sidebar()}\" after choosing {code}");
                rows.Add(("language change", code, cold, first, settled));
                RunFor(0.5);

                // The same scene reloaded in the language just chosen, so the two rows differ in
                // the language change alone.
                var (plainFirst, plainSettled) = Time(() => world.Scenes.LoadScene(0), ThumbnailsShown);
                rows.Add(("plain reload", code, false, plainFirst, plainSettled));
                RunFor(0.5);
            }
        }

        // Takes the upper middle of an even count: of four values, the third. An empty set gives
        // 0.
        static double Median(IEnumerable<double> xs) { var a = xs.Order().ToArray(); return a.Length == 0 ? 0 : a[a.Length / 2]; }
        Console.WriteLine("| what | runs | first frame, median (ms) | first frame, max (ms) | all thumbnails shown, median (ms) |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        void Row(string what, IEnumerable<(string Kind, string Language, bool Cold, double First, double Settled)> set)
        {
            // Listed once because it is read four times. Max throws on an empty set, so each row
            // needs a run; after one round "later" already has one, the return to English.
            var list = set.ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {what} | {list.Count} | {Median(list.Select(x => x.First)):0.0} | {list.Max(x => x.First):0.0} | {Median(list.Select(x => x.Settled)):0.0} |"));
        }
        Row("language change, first time into a language", rows.Where(x => x.Kind == "language change" && x.Cold));
        Row("language change, later", rows.Where(x => x.Kind == "language change" && !x.Cold));
        Row("plain reload of the start scene", rows.Where(x => x.Kind == "plain reload"));
        Console.WriteLine();
        Console.WriteLine("| language | first change (ms) | later changes, median (ms) | plain reload in it, median (ms) |");
        Console.WriteLine("|---|---:|---:|---:|");
        foreach (var (code, name) in InterfaceLanguages.All)
        {
            var changes = rows.Where(x => x.Kind == "language change" && x.Language == code).ToList();
            // When no first change was recorded, as for English, this is the default tuple; its
            // null Kind is what prints the dash below.
            var cold = changes.FirstOrDefault(x => x.Cold);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {name} | {(cold.Kind == null ? "—" : cold.First.ToString("0.0", CultureInfo.InvariantCulture))} | {Median(changes.Where(x => !x.Cold).Select(x => x.First)):0.0} | {Median(rows.Where(x => x.Kind == "plain reload" && x.Language == code).Select(x => x.First)):0.0} |"));
        }
        // Judges language changes by their first frame alone; plain reloads and thumbnail times
        // don't affect the exit code.
        bool ok = rows.Where(x => x.Kind == "language change").All(x => x.First < 300);
        Console.WriteLine();
        Console.WriteLine(ok ? "every language change drew its first frame within 300 ms" : "SOME LANGUAGE CHANGES TOOK 300 ms OR MORE");
        return ok ? 0 : 2;
    }
}
