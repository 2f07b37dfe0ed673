/*
 * Measures the same map tiles, from one loopback server, in the app's own TileMap and in Leaflet
 * under Chromium. Run paints the tiles, then RunIn starts the server, calls App without and with
 * prefetching and LeafletAsync last, and prints one Markdown table. App and LeafletAsync follow
 * the same course: open at zoom 7, step up to 11, go back to 9 and pan for four seconds. Each
 * returns a Figures record, whose row methods turn it into table lines. The shared constants keep
 * the two courses alike, so a change to one viewer's steps needs the same change in the other's.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using HeritageTour.Content.Demo;
using HeritageTour.Content.Demo.Steps;
using HeritageTour.Content.Server;
using HeritageTour.Engine;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Maps;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;
using PuppeteerSharp;

namespace HeritageTour.Bench;

/// <summary>
/// The places map's tile map in a real window against the demo tiles on a loopback content server,
/// beside Leaflet 1.9.4 (npm, in bench/leaflet) showing the same tiles from the same server in the
/// system's Chromium on the same display: the time from opening and from each zoom step to the last
/// tile of the view, with cold caches, and the frame times while panning.
/// </summary>
public static class MapBench
{
    const string Host = "MapBenchHost";
    const double Lon = 84.15, Lat = 28.35;
    const int OpenZoom = 7, PanZoom = 9;
    /// <summary>
    /// Distance per second: App multiplies it by the seconds passed and the Leaflet page gets the
    /// same number, so each viewer is asked to cover about 3600 in its four seconds.
    /// </summary>
    const float PanSpeed = 900;

    public static int Run(string[] args)
    {
        // The name carries no process id and the folder is left in place, so later runs come back
        // to the same tiles.
        string tiles = Path.Combine(Path.GetTempPath(), "heritagetour-map-bench-tiles");
        Console.Error.WriteLine($"painting the demo tiles into {tiles} (once)...");
        var build = Stopwatch.StartNew();
        // Passing a list with the map step alone keeps the rest of the demo content from being
        // built.
        var report = DemoContentBuilder.Build(new DemoBuildOptions(tiles, "http://127.0.0.1:9/"), [new MapStep()]);
        Console.Error.WriteLine($"  {report.Steps.Sum(s => s.Built.Count)} written in {build.Elapsed.TotalSeconds:0} s");
        return RunIn(tiles, args).GetAwaiter().GetResult();
    }

    static async Task<int> RunIn(string root, string[] args)
    {
        await using var server = await ContentServer.StartAsync(root);
        // A plain string, not an interpolated one: the braces stay in it for each viewer to fill
        // in.
        string template = server.BaseAddress + "tiles/{z}/{x}/{y}.png";
        var lines = new StringBuilder();
        lines.AppendLine($"Machine: {Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the start.");
        lines.AppendLine();
        // Ten columns, four of them for zooms 8 to 11. The row methods must produce the same
        // number, so a change to the zoom range has to reach this header too.
        lines.AppendLine("| viewer | open, whole country (ms) | zoom 8 | zoom 9 | zoom 10 | zoom 11 | pan at zoom 9: median frame (ms) | p95 | max | frames per second |");
        lines.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        // The map as it ships (the neighbouring zoom levels fetched once the view rests) and without that,
        // each with a fresh image cache, so the downloader's own road is timed too.
        foreach (bool prefetch in new[] { false, true })
        {
            // One of the two alone, for runs that give each a process of its own (no warm-up from the other).
            if ((!prefetch && args.Contains("--prefetch-only")) || (prefetch && args.Contains("--no-prefetch"))) continue;
            // A folder for this process and this pass alone, so the second pass can't find tiles
            // that the first one stored.
            string data = Path.Combine(Path.GetTempPath(), $"heritagetour-map-bench-data-{Environment.ProcessId}-{prefetch}");
            var app = App(template, data, args, prefetch);
            // App has disposed its world by now. The folder goes before the null check, so it is
            // removed also when no window could be opened.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            if (app == null) return 1;
            string how = prefetch ? "neighbouring zooms fetched at rest" : "nothing fetched ahead";
            lines.AppendLine(app.Row($"HeritageTour ({how}), every tile of the new view arrived"));
            lines.AppendLine(app.SettledRow($"HeritageTour ({how}), and the zoom glide ended"));
            lines.AppendLine(app.FadedRow($"HeritageTour ({how}), and faded in (0.2 s)"));
        }
        if (!args.Contains("--no-leaflet")) try
        {
            var leaflet = await LeafletAsync(server, template);
            lines.AppendLine(leaflet.Row("Leaflet 1.9.4 in Chromium, 'load' event"));
            lines.AppendLine(leaflet.SettledRow("Leaflet, 'load' and its zoom animation ended"));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A missing package or browser becomes a row of the table, so the app's figures
            // gathered above are still printed.
            lines.AppendLine($"| Leaflet: not measured ({ex.Message}) | | | | | | | | | |");
        }
        Console.WriteLine(lines);
        return 0;
    }

    /// <summary>
    /// Times are in milliseconds. Zooms, Settled and Faded run in parallel, one entry for each zoom
    /// step, and Pan holds the length of each frame of the pan. Leaflet has no fade figures: its
    /// Faded is empty and its OpenFaded 0.
    /// </summary>
    sealed record Figures(double Open, double[] Zooms, double[] Settled, double[] Faded, double OpenFaded, List<double> Pan)
    {
        static string F(double v) => v.ToString("0", CultureInfo.InvariantCulture);
        static string F1(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
        /// <summary>
        /// Takes the value at the rounded-down position in sorted order, held to the last one: of
        /// 250 frames, 0.95 gives 237.5 and so index 237. No frames give 0.
        /// </summary>
        double Pct(double p) { var s = Pan.Order().ToList(); return s.Count == 0 ? 0 : s[Math.Min(s.Count - 1, (int)(p * s.Count))]; }
        /// <summary>
        /// The rate comes from the mean frame, not the median, so slow frames pull it down: 10, 10
        /// and 40 ms have a median of 10 but average 20, which is 50 frames per second.
        /// </summary>
        public string Row(string name) =>
            $"| {name} | {F(Open)} | {string.Join(" | ", Zooms.Select(F))} | {F1(Pct(0.5))} | {F1(Pct(0.95))} | {F1(Pan.Count == 0 ? 0 : Pan.Max())} | {F(Pan.Count == 0 ? 0 : 1000 / Pan.Average())} |";
        public string FadedRow(string name) => $"| {name} | {F(OpenFaded)} | {string.Join(" | ", Faded.Select(F))} | | | | |";
        /// <summary>
        /// Repeats the opening time, as no separate settled time is taken for it; the four empty
        /// cells stand under the pan columns.
        /// </summary>
        public string SettledRow(string name) => $"| {name} | {F(Open)} | {string.Join(" | ", Settled.Select(F))} | | | | |";
    }

    /// <summary>
    /// Runs the whole course in a world of its own and returns its figures, or null when no window
    /// can be opened.
    /// </summary>
    static Figures? App(string template, string data, string[] args, bool prefetch)
    {
        using var world = new World(new LiveClock()) { ScreenWidth = 1280, ScreenHeight = 720 };
        EngineSetup.Install(world, typeof(TourApp).Assembly);
        TourServices.Install(world, new TourServiceOptions(data, TourServices.DefaultBuiltInFiles, "", "", Sound: false));
        // Filled in by the scene's build callback below, so it stays null until the scene has been
        // loaded.
        TileMap? map = null;
        world.Scenes.RegisterBuiltIn(Host, _ =>
        {
            var canvas = DefaultControls.CreateCanvas(World.Current, "Canvas");
            DefaultControls.CreateEventSystem(World.Current);
            var rt = DefaultControls.CreateElement(canvas.RectTransform, "Map");
            rt.Stretch();
            map = rt.GameObject.AddComponent<TileMap>();
            map.TileUrlTemplate = template;
            map.PrefetchAdjacentZooms = prefetch;
            // The zoom steps further down end at 11, the MaxTileZoom set here; keep the two
            // together.
            map.MinZoom = 5; map.MaxZoom = 13; map.MinTileZoom = 5; map.MaxTileZoom = 11;
            map.SetPositionAndZoom(Lon, Lat, OpenZoom);
        });
        // Declared outside the try so that the catch covers the opening of the window alone, and
        // the using below can hold the renderer to the end of the method.
        RaylibRenderer renderer;
        try
        {
            renderer = new RaylibRenderer(new RaylibWindowOptions
            {
                Width = 1280, Height = 720, Title = "map benchmark", Resizable = false, VSync = false, TargetFps = 0,
                Msaa = args.Contains("--msaa"),
            });
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"cannot open a window ({ex.Message}); run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return null;
        }
        using var rendererLifetime = renderer;
        renderer.UiSource = world.GetOrAddService<UiSystem>();
        world.SetService<IRenderer>(renderer);
        var input = world.GetOrAddService<InputState>();
        // Overwritten by each Frame; the pan loop copies them out after every call.
        double updateMs = 0, renderMs = 0;
        var split = new Stopwatch();
        // Paced at 60 frames a second as the app runs, but the wait comes before a frame instead of after
        // its present (where raylib's frame cap puts it), so a clock read after a frame stops as that frame
        // reaches the screen rather than a frame's idle time later. 0 leaves frames unpaced.
        double paceMs = 1000.0 / 60, nextTick = 0;
        var ticks = Stopwatch.StartNew();
        void Frame(Action? first = null)
        {
            double wait;
            // Sleeps while more than 2 ms are left and spins for the rest, because a sleep can
            // overshoot by more than a frame's timing can bear.
            while (paceMs > 0 && (wait = nextTick - ticks.Elapsed.TotalMilliseconds) > 0)
                if (wait > 2) Thread.Sleep(1); else Thread.SpinWait(64);
            // Counts from now and not from the last tick, so a slow frame isn't followed by a
            // burst: a frame begun at 100 ms lets the next begin at 116.7, or at once if it took
            // longer than that.
            nextTick = ticks.Elapsed.TotalMilliseconds + paceMs;
            // What a user's click does, it does at the start of a frame.
            first?.Invoke();
            // Restarted after the click's action, so the cost of that action isn't counted as
            // update time.
            split.Restart();
            input.BeginFrame();
            world.Update();
            updateMs = split.Elapsed.TotalMilliseconds;
            renderer.Render(world);
            renderMs = split.Elapsed.TotalMilliseconds - updateMs;
            world.EndFrame();
        }
        // As the app runs: 60 frames per second while waiting; panning unpaced, to see what a frame costs.
        Raylib_cs.Raylib.SetTargetFPS(0);
        // Draws frames until the condition holds and returns the time taken. The condition is
        // tested first, so one that already holds gives about 0; after 60 seconds it gives up and
        // returns the time reached.
        double Until(Func<bool> done)
        {
            var clock = Stopwatch.StartNew();
            while (!done() && clock.Elapsed.TotalSeconds < 60) Frame();
            return clock.Elapsed.TotalMilliseconds;
        }
        world.Scenes.LoadScene(Host);
        // Brings the host scene in, so that map is set before the conditions below read it. Both
        // opening clocks start after this frame.
        Frame();
        var openClock = Stopwatch.StartNew();
        double open = Until(() => map!.IsLoaded);
        // Runs on from the loaded state to the complete one. The fade figure is read from
        // openClock, so it includes the loading before it.
        Until(() => map!.IsComplete);
        double openFaded = openClock.Elapsed.TotalMilliseconds;
        var zooms = new List<double>();
        var settled = new List<double>();
        var faded = new List<double>();
        for (int z = OpenZoom + 1; z <= 11; z++)
        {
            // About half a second at rest before each step, like the 500 ms Leaflet gets. With
            // prefetching on, this is when the neighbouring zooms can be fetched.
            for (int i = 0; i < 30; i++) Frame();
            var clock = new Stopwatch();
            // The clock starts inside the frame, after the pacing wait, so up to 16.7 ms of idle
            // time don't count towards the zoom.
            Frame(() => { clock.Start(); map!.ZoomIn(); });
            // Arrived: the tiles the glide lands on are all there (the frame that saw them drew them).
            Until(() => map!.IsTargetLoaded);
            // One clock runs through all three readings, so they are cumulative: 80, 250 and 450
            // ms mean that the glide ended 170 ms after the tiles were there, and the fade 200 ms
            // after that.
            zooms.Add(clock.Elapsed.TotalMilliseconds);
            // The glide moves the zoom in fractions, so it is compared within a tolerance:
            // 7.9999995 counts as having reached 8.
            Until(() => map!.IsLoaded && Math.Abs(map.Zoom - z) < 1e-6);
            settled.Add(clock.Elapsed.TotalMilliseconds);
            Until(() => map!.IsComplete);
            faded.Add(clock.Elapsed.TotalMilliseconds);
        }
        map!.SetZoom(PanZoom);
        Until(() => map.IsComplete);
        // Turns off the wait in Frame, so the frame times from here on are work and not pacing.
        paceMs = 0;
        // Panning east over new ground: tiles arrive, decode and upload while the map moves.
        var pan = new List<double>();
        var updates = new List<double>();
        var renders = new List<double>();
        var frame = Stopwatch.StartNew();
        var panCpu = Process.GetCurrentProcess().TotalProcessorTime;
        var total = Stopwatch.StartNew();
        double last = 0;
        while (total.Elapsed.TotalSeconds < 4)
        {
            double now = total.Elapsed.TotalSeconds;
            // Moves by the time passed, so the speed stays the same at any frame rate: 10 ms after
            // the last step, the shift is -9.
            map.PanBy(new Vector2(-PanSpeed * (float)(now - last), 0));
            last = now;
            frame.Restart();
            Frame();
            pan.Add(frame.Elapsed.TotalMilliseconds);
            updates.Add(updateMs);
            renders.Add(renderMs);
        }
        // Processor time sums over all threads, so it can exceed the length of a frame on a
        // machine with several cores.
        double panCpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - panCpu).TotalMilliseconds / Math.Max(1, pan.Count);
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"app: panning {pan.Count} frames, {panCpuPerFrame:0.0} ms CPU time of all threads per frame"));
        // Needs at least one value, as ElementAt throws on an empty list. The pan loop adds one
        // with each frame and the two loops below add 120.
        static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
        // The same window standing still, and with the map hidden: what the machine charges for a frame anyway.
        var still = new List<double>();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < 120; i++) { frame.Restart(); Frame(); still.Add(frame.Elapsed.TotalMilliseconds); }
        // Divides by the frame count of the loop above; change the two together, and likewise for
        // the hidden map below.
        double stillCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / 120;
        map.GameObject.SetActive(false);
        var empty = new List<double>();
        cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < 120; i++) { frame.Restart(); Frame(); empty.Add(frame.Elapsed.TotalMilliseconds); }
        double emptyCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / 120;
        map.GameObject.SetActive(true);
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"app: median frame standing still {Median(still):0.0} ms ({stillCpu:0.0} ms CPU time of all threads), with the map hidden {Median(empty):0.0} ms ({emptyCpu:0.0} ms CPU)"));
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"app: {map.TileCount} tiles held after the pan; median update {Median(updates):0.0} ms, render {Median(renders):0.0} ms; {renderer.LastFrameMilliseconds:0.0} ms drawing in the last frame"));
        return new Figures(open, [.. zooms], [.. settled], [.. faded], openFaded, pan);
    }

    /// <summary>
    /// Serves a small Leaflet page from the tile server's own folder, drives it through its
    /// window.bench functions and returns the times the page measured. What it throws ends up as a
    /// row in RunIn's table.
    /// </summary>
    static async Task<Figures> LeafletAsync(ContentServer server, string template)
    {
        string package = Path.Combine(Path.GetDirectoryName(PannellumBench.PackageFolder())!, "leaflet");
        string dist = Path.Combine(package, "node_modules", "leaflet", "dist");
        if (!File.Exists(Path.Combine(dist, "leaflet.js"))) throw new InvalidOperationException($"Leaflet is not installed: run npm ci in {package}");
        string page = Path.Combine(server.Root, "leaflet-page");
        Directory.CreateDirectory(page);
        // Copied over on each run, since the served folder outlives the run and may hold older
        // copies.
        foreach (var name in new[] { "leaflet.js", "leaflet.css" }) File.Copy(Path.Combine(dist, name), Path.Combine(page, name), true);
        File.Copy(Path.Combine(package, "map.html"), Path.Combine(page, "map.html"), true);

        // A new profile for each run starts the browser with an empty cache.
        var profile = Directory.CreateTempSubdirectory("heritagetour-leaflet-chromium-").FullName;
        var flags = new List<string>
        {
            "--use-gl=angle", "--use-angle=gl", "--ignore-gpu-blocklist", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--disable-quic", "--window-size=1280,720", "--window-position=0,0",
        };
        // Chromium refuses to start as root with its sandbox on.
        if (Environment.UserName == "root" || Environment.IsPrivilegedProcess) flags.Add("--no-sandbox");
        // Takes the first chromium found on PATH and throws if there is none. It isn't headless,
        // so it draws to a real window as the app does.
        await using var browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "chromium")).FirstOrDefault(File.Exists)
                ?? throw new InvalidOperationException("no chromium on PATH (Debian package chromium)"), Headless = false, UserDataDir = profile, Args = [.. flags],
            DefaultViewport = new ViewPortOptions { Width = 1280, Height = 720 }, Timeout = 30_000,
        });
        try
        {
            var tab = (await browser.PagesAsync()).FirstOrDefault() ?? await browser.NewPageAsync();
            // Escaping lets the template's slashes and braces pass as one query value, and the
            // invariant culture keeps the decimal points in the coordinates.
            string url = server.BaseAddress + "leaflet-page/map.html?tiles=" + Uri.EscapeDataString(template)
                + string.Create(CultureInfo.InvariantCulture, $"&lon={Lon}&lat={Lat}&zoom={OpenZoom}");
            await tab.GoToAsync(url);
            await tab.WaitForFunctionAsync("() => window.bench && window.bench.loaded", new WaitForFunctionOptions { Timeout = 60_000 });
            // From navigation start to the layer's 'load', as the app's figure runs from its scene opening.
            double open = await tab.EvaluateExpressionAsync<double>("window.bench.openedMs");
            var zooms = new List<double>();
            var settled = new List<double>();
            for (int z = OpenZoom + 1; z <= 11; z++)
            {
                await Task.Delay(500);
                // Expects a pair from the page: the time of 'load' and the end of the animation. A
                // result of another length counts as two zeros.
                var (load, end) = (await tab.EvaluateExpressionAsync<double[]>($"window.bench.zoomTo({z})")) is [var a, var b] ? (a, b) : (0, 0);
                zooms.Add(load);
                // Settled means that both are over: a load at 120 ms and an animation ending at
                // 250 give 250, a load at 400 gives 400.
                settled.Add(Math.Max(load, end));
            }
            // Back to the panning zoom without waiting for tiles: Leaflet may still hold them all, and then fires no 'load'.
            await tab.EvaluateExpressionAsync($"window.bench.jumpTo({PanZoom})");
            // A fixed wait, as there may be no event to wait for after the jump.
            await Task.Delay(1500);
            var gaps = await tab.EvaluateExpressionAsync<double[]>($"window.bench.pan({PanSpeed.ToString(CultureInfo.InvariantCulture)}, 4)");
            return new Figures(open, [.. zooms], [.. settled], [], 0, [.. gaps]);
        }
        finally
        {
            // The browser is closed first because it holds files open in its profile.
            await browser.CloseAsync();
            try { Directory.Delete(profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
