/*
 * Measures how long the app takes per frame on the largest demo model and prints the figures as
 * Markdown tables next to those of a three.js page showing the same model. Run makes a temporary
 * folder, and RunIn fills it with the bundle and the .glb, serves it, downloads the bundle back
 * and steps the world through orbiting, landing and walking. The local function Frame advances the
 * world and appends to the shared parts list, which is cleared before a measured phase and copied
 * after it. The app's renderer is disposed before ThreeJs starts the browser, so the two are not
 * measured at the same time.
 */
using System.Diagnostics;
using System.Globalization;
using HeritageTour.Content.Demo.Site;
using HeritageTour.Content.Demo.Steps;
using HeritageTour.Content.Demo.Walkthrough;
using HeritageTour.Content.Server;
using HeritageTour.Engine;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services.Bundles;
using HeritageTour.Engine.Ui;
using HeritageTour.Walkthrough;
using PuppeteerSharp;

namespace HeritageTour.Bench;

/// <summary>
/// The walkthrough in a real 1280x720 window: frame times (median, p95, max) orbiting the largest demo
/// model, landing, and walking through it, beside the same .glb shown by three.js in the system's
/// Chromium in the same run, both drawn by the same software GL (Mesa llvmpipe under Xvfb).
/// </summary>
public static class WalkthroughBench
{
    /// <summary>
    /// Frames measured while orbiting and again while walking. The page receives the same number in
    /// its query, and the CPU time per frame is divided by it, so the three uses must stay
    /// together.
    /// </summary>
    const int Frames = 300;

    /// <summary>
    /// The folder name carries the process id, so runs side by side do not share files. GetResult
    /// rethrows the original exception, and a failed clean-up with an IOException does not replace
    /// the exit code: 1 when the window or the download fails, otherwise 0.
    /// </summary>
    public static int Run(string[] args)
    {
        string root = Path.Combine(Path.GetTempPath(), "heritagetour-walk-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        try { return RunIn(root, args).GetAwaiter().GetResult(); }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    static async Task<int> RunIn(string root, string[] args)
    {
        await using var server = await ContentServer.StartAsync(root);
        // The largest demo model by drawn triangles.
        var candidates = DemoPlaces.All.Where(p => p.HasWalkthrough).Select(p =>
        {
            // Each candidate is built in full because its triangle count is known only afterwards.
            // The winner's builder is used again below to write the .glb.
            var b = new ModelBuilder();
            SitePlans.For(p).Build(b);
            return (Place: p, Model: b);
        }).ToList();
        // The sort is stable, so of two models with equal counts the one listed earlier wins.
        // First throws when no demo place has a walkthrough.
        var (place, model) = candidates.OrderByDescending(c => c.Model.TriangleCount).First();
        var plan = SitePlans.For(place);
        // The position counts only places of the same category, not the place's position in the
        // whole list.
        int index = DemoPlaces.All.Where(p => p.Category == place.Category).ToList().IndexOf(place);
        File.WriteAllBytes(Path.Combine(root, "site.bundle"), WalkthroughStep.Bundle(place, index, "labels.json"));
        // Written from the same place as the bundle, so the page and the app show the same site.
        File.WriteAllBytes(Path.Combine(root, "site.glb"), HeritageTour.Content.Demo.Walkthrough.GlbWriter.Write(model, place.Slug, place.Seed));
        File.WriteAllText(Path.Combine(root, "labels.json"), "{}");
        Console.Error.WriteLine($"model: {place.Name}, {model.TriangleCount} triangles drawn, {model.Collider.Triangles} collision triangles");

        using var world = new World(new LiveClock()) { ScreenWidth = 1280, ScreenHeight = 720 };
        EngineSetup.Install(world, typeof(TourApp).Assembly);
        // The data folder lies under the temporary root and goes with it when the run ends.
        TourServices.Install(world, new TourServiceOptions(Path.Combine(root, "data"), TourServices.DefaultBuiltInFiles, "", "", Sound: false));
        BuiltInScenes.Register(world);
        // Vertical sync is off and no target frame rate is set, so the times show the work done
        // rather than a wait for the display.
        var renderer = BenchWindow.Open(world, new RaylibWindowOptions
        {
            Width = 1280, Height = 720, Title = "walkthrough benchmark", Resizable = false, VSync = false, TargetFps = 0,
            Msaa = args.Contains("--msaa"),
        });
        if (renderer == null) return 1;
        // A second name puts the renderer under using, so it is released on early returns too. It
        // is also disposed by hand further down, which means Dispose runs twice on a full run.
        using var rendererLifetime = renderer;
        var input = world.GetOrAddService<InputState>();
        var keys = new ScriptedInputSource();
        // Input comes only from the script from here on, so the walk is driven by the held key.
        input.Source = keys;
        // Makes the wait for GL a separate figure, which Frame subtracts from the render time.
        // Otherwise it could not be told apart from the draw calls or the swap.
        renderer.FinishBeforePresent = true;
        if (args.Contains("--no-capture")) renderer.CaptureFrames = false;
        var sw = new Stopwatch();
        var parts = new List<FrameParts>();
        // Runs one frame in the order input, update, render, end, and returns its whole time. The
        // stopwatch runs on through the frame, so each part is a difference between readings.
        double Frame()
        {
            // Counts allocations of this thread only. The closing reading is taken before the list
            // grows, so the list's own growth is not counted.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            input.BeginFrame();
            world.Update();
            double update = sw.Elapsed.TotalMilliseconds;
            renderer.Render(world);
            double render = sw.Elapsed.TotalMilliseconds - update;
            world.EndFrame();
            double total = sw.Elapsed.TotalMilliseconds;
            var st = renderer.LastStats;
            // The draw part is what remains of the render time. If update ends at 4 ms, render at
            // 16 ms, and finish and present took 7 and 1, then render is 12 and draw is 12 - 7 - 1
            // = 4.
            parts.Add(new FrameParts(update, render - renderer.LastFinishMilliseconds - renderer.LastPresentMilliseconds,
                renderer.LastFinishMilliseconds, renderer.LastPresentMilliseconds, total, GC.GetAllocatedBytesForCurrentThread() - bytes, st.DrawCalls, st.Triangles));
            return total;
        }

        // The world keeps running while the download is polled, and the sleep keeps the loop from
        // spinning.
        var download = BundleDownloader.Download(server.Url("site.bundle"), 0);
        while (!download.IsDone) { Frame(); Thread.Sleep(1); }
        if (download.Error.Length > 0) { Console.Error.WriteLine(download.Error); return 1; }
        world.Scenes.LoadScene(download.Bundle!.ScenePaths[0]);
        // Warm-up frames, so that loading the scene does not fall into the measured phase. Their
        // entries are dropped by the Clear below.
        for (int i = 0; i < 120; i++) Frame();
        // Looked up only after the scene has had frames to come up. If it were missing, setting
        // goToDestination would throw.
        var orbit = world.FindObjectOfType<RotateAround>()!;
        if (args.Contains("--no-labels")) world.FindObjectOfType<LabelUIManager>()!.ShowHideLabel();
        if (args.Contains("--no-interface")) foreach (var c in world.FindObjectsOfType<Canvas>()) c.GameObject.SetActive(false);

        parts.Clear();
        // Processor time of all threads together, so it can exceed the frame time. For example,
        // 3000 ms over 300 frames gives 10 ms per frame.
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        // Select is lazy: ToList is what runs the frames, and it must do so before the processor
        // time is read again.
        var orbiting = Enumerable.Range(0, Frames).Select(_ => Frame()).ToList();
        double orbitCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / Frames;
        // A copy is needed because the same list is cleared and refilled for the walk.
        var orbitParts = parts.ToList();
        orbit.goToDestination = true;
        // Landing lasts until the flag is set, so its row has its own frame count. The cap of 5000
        // frames ends the loop if the flag never comes, and the run then goes on.
        var landing = new List<double>();
        while (!orbit.isOnLand && landing.Count < 5000) landing.Add(Frame());
        // Lets the view settle after landing. These frames are neither timed in a row nor kept in
        // parts.
        for (int i = 0; i < 30; i++) Frame();
        // The key stays down for the whole walk and is released only after the last measured
        // frame.
        keys.HoldKey(KeyCode.W);
        parts.Clear();
        cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var walking = Enumerable.Range(0, Frames).Select(_ => Frame()).ToList();
        double walkCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / Frames;
        var walkParts = parts.ToList();
        keys.ReleaseKey(KeyCode.W);
        // Taken before the renderer is disposed, so it shows where the walk ended.
        renderer.SaveScreenshot(Path.Combine(ArtifactsFolder(), "walkthrough-app-walking.png"));
        rendererLifetime.Dispose();

        Console.WriteLine($"{place.Name}: {model.TriangleCount} triangles, 1280x720, no multisampling, {Environment.ProcessorCount} cores; frame times in ms");
        Console.WriteLine();
        Console.WriteLine("| viewer | phase | frames | median | p95 | max |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|");
        Row("HeritageTour", "orbiting", orbiting);
        Row("HeritageTour", "landing", landing);
        Row("HeritageTour", "walking", walking);
        Console.WriteLine();
        Console.WriteLine("Where the app's frame goes (medians, ms; work = update + draw calls + wait for GL to finish, i.e. the frame before its buffer swap):");
        Console.WriteLine();
        Console.WriteLine("| phase | update | draw calls (CPU) | GL finish | work | present (swap) | whole frame | CPU time of all threads per frame (mean) | draw calls | triangles | bytes allocated per frame |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        PartsRow("orbiting", orbitParts, orbitCpu);
        PartsRow("walking", walkParts, walkCpu);
        if (args.Contains("--no-three")) return 0;
        try
        {
            // The choice goes to the page as a query value and also picks the label of the two
            // work rows.
            string sync = args.Contains("--three-finish") ? "finish" : "read";
            var three = await ThreeJs(server, root, plan, sync);
            Row("three.js 0.187.0 in Chromium", "orbiting", three.Orbit);
            Row("three.js 0.187.0 in Chromium", "walking", three.Walk);
            Row("three.js, render + " + (sync == "read" ? "readPixels" : "gl.finish"), "orbiting", three.OrbitWork);
            Row("three.js, render + " + (sync == "read" ? "readPixels" : "gl.finish"), "walking", three.WalkWork);
            Console.WriteLine();
            Console.WriteLine($"Chromium's WebGL renderer: {three.Gl}");
        }
        catch (Exception ex) when (ex is InvalidOperationException or PuppeteerException or IOException or TimeoutException)
        {
            // A missing browser, a missing package or a page that fails costs only the three.js
            // rows. The app's figures are already printed and the exit code stays 0.
            Console.WriteLine($"three.js column not measured: {ex.Message}");
        }
        return 0;
    }

    /// <summary>
    /// Goes through PATH in order and tries both names in each folder. The exception type is one
    /// that RunIn turns into a message.
    /// </summary>
    static string Chromium()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in new[] { "chromium", "chromium-browser" })
                if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        throw new InvalidOperationException("no chromium on PATH (Debian package chromium)");
    }

    static void Row(string viewer, string phase, List<double> times)
    {
        var s = times.Order().ToList();
        // Nearest-rank percentile: with 300 times the median is rank 150, index 149, and p95 is
        // rank 285, index 284. An empty list gives 0.
        double P(double q) => s.Count == 0 ? 0 : s[Math.Min(s.Count - 1, (int)Math.Ceiling(q * s.Count) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {viewer} | {phase} | {s.Count} | {P(0.5):0.0} | {P(0.95):0.0} | {(s.Count > 0 ? s[^1] : 0):0.0} |"));
    }

    /// <summary>
    /// Figures read from the page: times per whole frame, times of the render plus the chosen sync,
    /// and the name of its WebGL renderer.
    /// </summary>
    sealed record ThreeFigures(List<double> Orbit, List<double> Walk, List<double> OrbitWork, List<double> WalkWork, string Gl);

    /// <summary>
    /// Lies beside the benchmark's package folder, not in the temporary root, so screenshots
    /// outlive the clean-up.
    /// </summary>
    static string ArtifactsFolder()
    {
        var dir = Path.Combine(Path.GetDirectoryName(PannellumBench.PackageFolder())!, "artifacts");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// One frame's figures, with times in milliseconds. Total also covers the end of the frame, so
    /// Work plus Present can be less than Total.
    /// </summary>
    readonly record struct FrameParts(double Update, double Draw, double Finish, double Present, double Total, long Bytes, int DrawCalls, int Triangles)
    {
        public double Work => Update + Draw + Finish;
    }

    static double Median(IEnumerable<double> values)
    {
        var s = values.Order().ToList();
        // Takes the lower middle value without averaging: of four values it returns the second.
        return s.Count == 0 ? 0 : s[(s.Count - 1) / 2];
    }

    /// <summary>
    /// Each column's median is taken on its own, so columns need not add up: updates 1, 2, 3 and
    /// draws 5, 1, 3 have medians 2 and 3, while their sums 6, 3, 6 have median 6. Bytes are a
    /// mean, and Average throws on an empty list.
    /// </summary>
    static void PartsRow(string phase, List<FrameParts> p, double cpu) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {phase} | {Median(p.Select(x => x.Update)):0.00} | {Median(p.Select(x => x.Draw)):0.00} | {Median(p.Select(x => x.Finish)):0.00} | {Median(p.Select(x => x.Work)):0.00} | {Median(p.Select(x => x.Present)):0.00} | {Median(p.Select(x => x.Total)):0.00} | {cpu:0.00} | {Median(p.Select(x => (double)x.DrawCalls)):0} | {Median(p.Select(x => (double)x.Triangles)):0} | {p.Average(x => (double)x.Bytes):0} |"));

    /// <summary>
    /// Expects site.glb to be in the root already and the npm package to be installed. It copies
    /// the viewer under the served root, runs it in Chromium and reads the results from the page's
    /// globals.
    /// </summary>
    static async Task<ThreeFigures> ThreeJs(ContentServer server, string root, SitePlan plan, string sync)
    {
        string package = Path.Combine(Path.GetDirectoryName(PannellumBench.PackageFolder())!, "threejs");
        string three = Path.Combine(package, "node_modules", "three");
        if (!File.Exists(Path.Combine(three, "build", "three.module.js")))
            throw new InvalidOperationException($"three.js is not installed: run npm ci in {package}");
        string page = Path.Combine(root, "three-viewer");
        // The relative paths are kept because the modules import each other by them.
        foreach (var rel in new[] { "build/three.module.js", "build/three.core.js", "examples/jsm/loaders/GLTFLoader.js", "examples/jsm/utils/BufferGeometryUtils.js", "examples/jsm/utils/SkeletonUtils.js" })
        {
            var to = Path.Combine(page, "three", rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(three, rel), to, true);
        }
        File.Copy(Path.Combine(package, "viewer.html"), Path.Combine(page, "viewer.html"), true);
        // A fresh profile keeps settings and cache of earlier runs out of the measurement. It is
        // removed once the browser has closed.
        var profile = Directory.CreateTempSubdirectory("heritagetour-three-chromium-").FullName;
        var argsList = new List<string>
        {
            "--use-gl=angle", "--use-angle=gl", "--ignore-gpu-blocklist", "--disable-gpu-vsync", "--disable-frame-rate-limit",
            "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync",
            "--disable-quic", "--window-size=1280,720", "--window-position=0,0",
        };
        // Chromium refuses to start as root with its sandbox on.
        if (Environment.UserName == "root" || Environment.IsPrivilegedProcess) argsList.Add("--no-sandbox");
        await using var browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = Chromium(), Headless = false, UserDataDir = profile, Args = [.. argsList],
            DefaultViewport = new ViewPortOptions { Width = 1280, Height = 720 }, Timeout = 30_000,
        });
        try
        {
            var tab = (await browser.PagesAsync()).FirstOrDefault() ?? await browser.NewPageAsync();
            var c = plan.Centres[0].Centre;
            // The invariant culture keeps a decimal comma out of the numbers. The model address
            // steps up one folder because the viewer sits in three-viewer while the .glb is in the
            // root.
            string url = server.Url("three-viewer/viewer.html") + string.Create(CultureInfo.InvariantCulture,
                $"?model=../site.glb&frames={Frames}&distance={plan.OrbitDistance}&pitch={plan.OrbitPitch}&cx={c.X}&cz={c.Z}&sx={plan.Start.X}&sz={plan.Start.Z}&sync={sync}");
            // Collected only to explain a timeout. The handlers are attached before the page
            // opens, so messages from its loading are caught too.
            var problems = new List<string>();
            tab.Console += (_, e) => problems.Add(e.Message.Text);
            tab.PageError += (_, e) => problems.Add(e.Message);
            tab.RequestFailed += (_, e) => problems.Add("failed: " + e.Request.Url);
            await tab.GoToAsync(url);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 120)
            {
                // String() turns a state that is not set yet into the text "undefined", so the
                // test below has a string to look at.
                var state = await tab.EvaluateExpressionAsync<string>("String(window.__state)");
                if (state.StartsWith("error", StringComparison.Ordinal)) throw new InvalidOperationException(state);
                if (await tab.EvaluateExpressionAsync<bool>("window.__result !== undefined")) break;
                await Task.Delay(200);
            }
            // The loop ends both on a result and on running out of time, so the result is tested
            // once more.
            if (!await tab.EvaluateExpressionAsync<bool>("window.__result !== undefined"))
                throw new TimeoutException($"the page did not finish within 3 minutes (state: {await tab.EvaluateExpressionAsync<string>("String(window.__state)")}; {string.Join("; ", problems)})");
            var orbit = await tab.EvaluateExpressionAsync<double[]>("window.__result.orbit");
            var walk = await tab.EvaluateExpressionAsync<double[]>("window.__result.walk");
            var orbitWork = await tab.EvaluateExpressionAsync<double[]>("window.__result.orbitWork");
            var walkWork = await tab.EvaluateExpressionAsync<double[]>("window.__result.walkWork");
            var gl = await tab.EvaluateExpressionAsync<string>("window.__result.renderer");
            await tab.ScreenshotAsync(Path.Combine(ArtifactsFolder(), "walkthrough-threejs-walking.png"));
            return new ThreeFigures([.. orbit], [.. walk], [.. orbitWork], [.. walkWork], gl);
        }
        finally
        {
            // The browser is closed first because it keeps files in the profile open.
            await browser.CloseAsync();
            try { Directory.Delete(profile, true); } catch (IOException) { }
        }
    }
}
