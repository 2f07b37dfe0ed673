/*
 * Measures what the main menu costs at several catalogue sizes and prints the figures as two
 * Markdown tables. Run starts one child process per size through Child, plus one for the other
 * build when it was given, and each child enters at RunOne. RunOneIn then serves a generated
 * catalogue, drives the menu frame by frame through build, picture loading, rest and scrolling,
 * and writes one RESULT line of JSON to standard output. Child turns that line back into a Result,
 * so the record is the contract between the two processes. The phases must keep their order,
 * because each starts from the state the previous one left.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using HeritageTour.Catalogue;
using HeritageTour.Content.Server;
using HeritageTour.Engine;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services.Video;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Bench;

/// <summary>
/// The main menu at scale in a real window: catalogues of the demo's places repeated (see
/// <see cref="CatalogueGenerator"/>), each size in a process of its own so its memory is its own.
/// Times the frame that builds the menu, the frames while the pictures arrive, 30 s of resting
/// frames, the watchdog's checks after the build, a scroll through the 360 grid, and the worst frame
/// of all of it; with <c>--before DLL</c> the same benchmark of another build runs beside each size.
/// </summary>
public static class MenuBench
{
    const string Usage = "usage: menu [PLACES...] [--rest SECONDS] [--distinct-pictures] [--content DIR] [--before BENCH_DLL] [--script] [--label TEXT] [--idle-collector]";

    /// <summary>
    /// Travels as JSON between processes, matched by property name. The trailing parameters have
    /// defaults, so a line from another build that lacks them still deserializes and shows the
    /// default in the table. RunOneIn fills it by position and many neighbours are doubles, so the
    /// compiler will not notice two swapped arguments.
    /// </summary>
    sealed record Result(
        int Places, int Thumbnails, double BuildFrameMs, double BuildUpdateMs, double PicturesSeconds,
        double RestMedianMs, double RestP95Ms, double RestMaxMs, int RestFrames,
        double ScrollMedianMs, double ScrollP95Ms, double ScrollMaxMs,
        double WorstAfterBuildMs, string WorstWhen, int Checks, int ChainsStarted,
        double ResidentMb, double PeakResidentMb, double ManagedMb, string BuildGcs = "", double BuildCpuMs = 0, double RestMedianCpuMs = 0, double WorstCpuMs = 0, double BuildAllocatedMb = 0,
        string SlowFrames = "", int IdleCompactions = 0, double IdlePauseMs = 0, int IdleSweeps = 0, bool InFront = false);

    /// <summary>
    /// Returns 2 for bad arguments, 1 when a size gave no result, 0 otherwise; with --script the
    /// script's own status can raise that.
    /// </summary>
    public static int Run(string[] args)
    {
        var sizes = new List<int>();
        double rest = 30;
        bool distinct = false, script = false, idleCollector = false;
        string content = CatalogueGenerator.DefaultContentFolder;
        string? before = null;
        string label = "this build";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard leaves an option without its value to the default branch, where it
                // fails to parse as a number and prints the usage.
                case "--rest" when i + 1 < args.Length: rest = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--distinct-pictures": distinct = true; break;
                case "--content" when i + 1 < args.Length: content = Path.GetFullPath(args[++i]); break;
                case "--before" when i + 1 < args.Length: before = Path.GetFullPath(args[++i]); break;
                case "--script": script = true; break;
                case "--idle-collector": idleCollector = true; break;
                case "--label" when i + 1 < args.Length: label = args[++i]; break;
                default:
                    // NumberStyles.None admits digits only, so "-5", "+5", "1,000" and " 5" are
                    // all refused, and the range test refuses 0.
                    if (!int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1) { Console.Error.WriteLine(Usage); return 2; }
                    sizes.Add(n);
                    break;
            }
        }
        if (sizes.Count == 0) sizes.AddRange([100, 1000, 10000]);
        // The children only read this content and do not create it, so it has to be in place
        // before the first one starts.
        CatalogueGenerator.EnsureDemoContent(content);

        var rows = new List<(string Build, Result R)>();
        foreach (int n in sizes)
        {
            // The other build runs directly before this one at the same size, which puts the two
            // rows next to each other in the table and keeps the machine's state as similar as it
            // can be. A child without a result adds no row.
            if (before != null && Child(before, n, rest, distinct, content, idleCollector) is { } old) rows.Add(("before", old));
            if (Child(typeof(MenuBench).Assembly.Location, n, rest, distinct, content, idleCollector) is { } now) rows.Add((before != null ? "after" : label, now));
        }

        var table = new System.Text.StringBuilder();
        table.AppendLine($"Machine load at the end: {Load()}; {(distinct ? "every copy's thumbnails at addresses of their own" : "copies share their original's thumbnails")}; rest {rest:0} s{(idleCollector ? "; the idle collector on, as the app starts it" : "")}.");
        table.AppendLine();
        table.AppendLine("| build | places | thumbnails | build frame (ms) | of it, update (ms) | its CPU (ms) | pictures in (s) | resting median / p95 / max (ms), median CPU | scrolling the 360 grid median / p95 / max (ms) | worst frame after the build (ms), most CPU in one | when | watchdog checks (chains) | resident / peak (MB) | managed (MB) | collections in the build frame (gen 0/1/2) | allocated in the build frame (MB) |");
        table.AppendLine("|---|---:|---:|---:|---:|---:|---:|---|---|---:|---|---:|---|---:|---|---:|");
        // The cells are positional: a column added here needs its place in the header and in the
        // alignment row above as well.
        foreach (var (build, r) in rows)
            table.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {build} | {r.Places:N0} | {r.Thumbnails:N0} | {r.BuildFrameMs:0.0} | {r.BuildUpdateMs:0.0} | {r.BuildCpuMs:0.0} | {r.PicturesSeconds:0.0} | {r.RestMedianMs:0.0} / {r.RestP95Ms:0.0} / {r.RestMaxMs:0.0}, {r.RestMedianCpuMs:0.0} | {r.ScrollMedianMs:0.0} / {r.ScrollP95Ms:0.0} / {r.ScrollMaxMs:0.0} | {r.WorstAfterBuildMs:0.0}, {r.WorstCpuMs:0.0} | {r.WorstWhen} | {r.Checks} ({r.ChainsStarted}) | {r.ResidentMb:0} / {r.PeakResidentMb:0} | {r.ManagedMb:0} | {r.BuildGcs} | {r.BuildAllocatedMb:0} |"));
        table.AppendLine();
        table.AppendLine("| build | places | frames after the build over 50 / 100 ms: the worst three, what they went on | idle compactions, last pause (ms); window in front |");
        table.AppendLine("|---|---:|---|---|");
        foreach (var (build, r) in rows)
            table.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| {build} | {r.Places:N0} | {r.SlowFrames} | {r.IdleCompactions}, {r.IdlePauseMs:0}; {(r.InFront ? "yes" : "no")} |"));
        // Progress messages go to standard error, so redirecting standard output captures the
        // tables without them. The copy in the artifacts folder is overwritten by each run.
        Console.WriteLine(table);
        var artifacts = Path.Combine(CatalogueGenerator.BenchFolder, "artifacts");
        Directory.CreateDirectory(artifacts);
        File.WriteAllText(Path.Combine(artifacts, "menu-results.md"), table.ToString());

        // Every size owes one row, or two with another build: three sizes with --before must give
        // six, and five would make the status 1.
        int status = rows.Count == sizes.Count * (before != null ? 2 : 1) ? 0 : 1;
        // Taking the larger status keeps an earlier failure visible even when the script succeeds.
        if (script) status = Math.Max(status, MenuScript.Run(content, 10000, distinct));
        return status;
    }

    /// <summary>
    /// The first three fields are the load averages over 1, 5 and 15 minutes. Where the system has
    /// no such file, the table shows a question mark.
    /// </summary>
    static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>Runs one size in a fresh process of the given benchmark build and reads back its result line.</summary>
    static Result? Child(string benchDll, int places, double rest, bool distinct, string content, bool idleCollector)
    {
        // Only standard output is redirected. Standard error is inherited, so the child's messages
        // appear directly and there is no second pipe that could fill up and block it.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        // Numbers are written in the invariant culture because RunOne parses them that way; in a
        // culture with a decimal comma, 2.5 would otherwise arrive as "2,5".
        foreach (var a in new[] { benchDll, "menu-one", places.ToString(CultureInfo.InvariantCulture), "--rest", rest.ToString(CultureInfo.InvariantCulture), "--content", content })
            start.ArgumentList.Add(a);
        if (distinct) start.ArgumentList.Add("--distinct-pictures");
        if (idleCollector) start.ArgumentList.Add("--idle-collector");
        Console.Error.WriteLine($"{places} places, {Path.GetDirectoryName(benchDll)}...");
        using var process = Process.Start(start)!;
        Result? result = null;
        // Reads to the end of the stream before waiting for the exit. Waiting first could hang,
        // since a child blocked on a full pipe never exits.
        while (process.StandardOutput.ReadLine() is { } line)
        {
            // The prefix is seven characters long, hence the slice. Other lines are passed on as
            // progress, and if several results came the last would win.
            if (line.StartsWith("RESULT ", StringComparison.Ordinal)) result = JsonSerializer.Deserialize<Result>(line[7..]);
            else Console.Error.WriteLine("  " + line);
        }
        process.WaitForExit();
        if (result == null) Console.Error.WriteLine($"  {places} places: no result (exit code {process.ExitCode})");
        return result;
    }

    /// <summary><c>menu-one PLACES</c>: one size in this process; prints "RESULT {json}".</summary>
    public static int RunOne(string[] args)
    {
        int places = int.Parse(args[0], CultureInfo.InvariantCulture);
        double rest = 30;
        bool distinct = false, headless = false, idleCollector = false;
        string content = CatalogueGenerator.DefaultContentFolder;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--headless") headless = true;
            else if (args[i] == "--rest") rest = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--content") content = args[++i];
            else if (args[i] == "--distinct-pictures") distinct = true;
            else if (args[i] == "--idle-collector") idleCollector = true;
        }
        // The process id in both names keeps concurrent runs apart. The catalogue has to lie
        // inside the content folder because the server hands out files from there.
        string data = Path.Combine(Path.GetTempPath(), $"heritagetour-menu-bench-{Environment.ProcessId}");
        string catalogueName = $"vr/bench-{places}-{Environment.ProcessId}.json";
        // Blocks until RunOneIn has finished, including the disposal of its server and window, so
        // the cleanup below starts only after they are closed. GetResult rethrows the original
        // exception instead of wrapping it.
        try { return RunOneIn(places, rest, distinct, headless, idleCollector, content, data, catalogueName).GetAwaiter().GetResult(); }
        finally
        {
            // Leftover or locked data must not turn a finished measurement into a failure, so
            // these two exceptions are swallowed. A folder that was never created also lands here,
            // as DirectoryNotFoundException is an IOException.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            File.Delete(Path.Combine(content, catalogueName));
        }
    }

    static async Task<int> RunOneIn(int places, double rest, bool distinct, bool headless, bool idleCollector, string content, string data, string catalogueName)
    {
        // The server starts first because the catalogue's addresses are rebased onto its URL
        // before being written. The using declarations below are disposed in reverse order: window
        // before idle collector, then world, then server.
        await using var server = await ContentServer.StartAsync(content);
        var catalogue = CatalogueGenerator.Repeat(CatalogueGenerator.ReadDemo(content), places, distinct);
        File.WriteAllText(Path.Combine(content, catalogueName), CatalogueGenerator.Rebase(catalogue.ToJsonString(), server.Url("")));

        using var world = new World(new LiveClock()) { ScreenWidth = 1280, ScreenHeight = 720 };
        EngineSetup.Install(world, typeof(TourApp).Assembly);
        // As the app starts it: the garbage of the build is collected once the app and its user go quiet.
        // The benchmark's scroll stands for the user's wheel, so it counts as input.
        long lastInput = Environment.TickCount64;
        // Declared ahead of the collector because its callbacks capture it. Until the window is
        // published further down, they report that it is not in front and has had no motion. The
        // volatile accesses let a callback on another thread see the current value.
        RaylibRenderer? window = null;
        using var idle = idleCollector
            ? IdleCollector.Start(() => Volatile.Read(ref lastInput), () => Volatile.Read(ref window)?.InFront ?? false, () => Volatile.Read(ref window)?.LastMotionTicks ?? 0)
            : null;
        TourServices.Install(world, new TourServiceOptions(data, TourServices.DefaultBuiltInFiles, server.Url(catalogueName), "", Sound: false));
        BuiltInScenes.Register(world);
        world.GetOrAddService<VideoSystem>().BackendFactory = _ => new ClockedFramesBackend(600, 30);
        // Headless (nothing drawn) serves profiling the build; the figures are the window's.
        var renderer = headless ? null : BenchWindow.Open(world, new RaylibWindowOptions
        {
            Width = 1280, Height = 720, Title = "menu benchmark", Resizable = false, VSync = false, TargetFps = 0,
            Msaa = RaylibWindowOptions.GpuDeviceFound(),
        });
        // Leaving without a RESULT line is how the parent process learns that this size failed.
        if (renderer == null && !headless) return 1;
        Volatile.Write(ref window, renderer);
        using var rendererLifetime = renderer;
        var input = world.GetOrAddService<InputState>();
        var frames = new SlowFrames(world, input.BeginFrame, renderer == null ? null : () => renderer.Render(world));
        double updateMs = 0, cpuMs = 0;
        // Runs one frame and copies its update and CPU times into the shared locals. Those
        // describe the latest frame only, so they must be read before the next call.
        double Frame()
        {
            double wall = frames.Frame();
            updateMs = frames.UpdateMs;
            cpuMs = frames.CpuMs;
            if (renderer == null) Thread.Sleep(1); // let the downloads' threads run
            return wall;
        }

        world.Scenes.LoadScene(SceneNames.MainMenu);
        // One frame is run after loading the scene so that its objects can be found; the video is
        // then skipped and the menu's build begins.
        Frame();
        world.FindObjectOfType<SkipVideoScript>()!.SkipVideoAndLoadApi();
        var clock = Stopwatch.StartNew();
        double buildFrame = 0, buildUpdate = 0, buildCpu = 0, buildAllocated = 0;
        string buildGcs = "";
        // MENU_BENCH_GCS=1 prints the build frame's collections with their reasons.
        using var gcLog = Environment.GetEnvironmentVariable("MENU_BENCH_GCS") == "1" ? new GcEventLog() : null;
        // Which frame will build the menu is not known beforehand, so each one is measured in full
        // and overwrites the previous readings. The first frame after which the log holds "Menu
        // Loaded" is the build frame, and its values are kept. The search gives up after 300 s.
        while (clock.Elapsed.TotalSeconds < 300)
        {
            // Taking the events and dropping them empties the log, so what is printed later
            // belongs to this frame alone.
            if (gcLog != null) { gcLog.Take(); gcLog.On = true; }
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            var paused = GC.GetTotalPauseDuration();
            // Counts this thread's allocations only, so the download threads stay out of the
            // figure. There is no await within the loop, so both readings come from the same
            // thread.
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long frameStart = Stopwatch.GetTimestamp();
            double ms = Frame();
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            // A collection of a higher generation also counts for the lower ones: 5/2/1 means five
            // collections in all, two of which reached at least generation 1 and one generation 2.
            buildGcs = string.Create(CultureInfo.InvariantCulture,
                $"{GC.CollectionCount(0) - g0}/{GC.CollectionCount(1) - g1}/{GC.CollectionCount(2) - g2}, paused {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:0} ms");
            // MENU_BENCH_MARK=1 prints the build frame's span on the monotonic clock (for perf record -k CLOCK_MONOTONIC).
            if (world.LogSink.Contains("Menu Loaded") && Environment.GetEnvironmentVariable("MENU_BENCH_MARK") == "1")
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"build frame on the monotonic clock: {frameStart / (double)Stopwatch.Frequency:0.000000},{Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency:0.000000}"));
            if (gcLog != null)
            {
                gcLog.On = false;
                if (world.LogSink.Contains("Menu Loaded"))
                {
                    foreach (var line in gcLog.TakeTypes(40)) Console.Error.WriteLine("build frame allocated: " + line);
                    foreach (var line in gcLog.Take()) Console.Error.WriteLine("build frame: " + line);
                }
            }
            if (world.LogSink.Contains("Menu Loaded")) { buildFrame = ms; buildUpdate = updateMs; buildCpu = cpuMs; buildAllocated = allocated / 1048576.0; break; }
        }
        // Still zero means that the marker did not appear within the limit. No RESULT line is
        // printed, so the parent reports the size as missing.
        if (buildFrame == 0) { Console.WriteLine("the menu did not load"); return 1; }
        var built = Stopwatch.StartNew();

        var watchdog = world.FindObjectOfType<ImageLoadingErrorSolver>()!;
        double worst = 0, worstCpu = 0;
        string worstWhen = "";
        var restingCpu = new List<double>();
        // Every frame over 50 ms after the build is kept with what it went on, and printed as it comes.
        frames.Restart();
        frames.Print = true;
        // Keeps the worst wall time and the worst CPU time separately, so they may come from
        // different frames. It reads cpuMs as the last Frame call left it, hence a call to Note
        // belongs directly after its frame.
        void Note(double ms, string when)
        {
            worstCpu = Math.Max(worstCpu, cpuMs);
            if (ms > worst) { worst = ms; worstWhen = string.Create(CultureInfo.InvariantCulture, $"{when}, {built.Elapsed.TotalSeconds:0.0} s after the build"); }
        }

        // One missing image or sprite is enough for false; an empty list counts as all shown and
        // ends the wait at once. After 240 s the wait stops regardless, and the time reported for
        // the pictures is then about that limit.
        bool AllShown() { foreach (var img in watchdog.image) if (img == null || img.Sprite == null) return false; return true; }
        frames.When = "pictures arriving";
        while (!AllShown() && built.Elapsed.TotalSeconds < 240) Note(Frame(), "pictures arriving");
        double picturesSeconds = built.Elapsed.TotalSeconds;

        // Resting: no input, every picture shown; it runs at least until the first watchdog checks (15 s
        // after the build, and 15 s after each small walkthrough picture) have come and gone.
        var resting = new List<double>();
        var restClock = Stopwatch.StartNew();
        frames.When = "resting";
        // Both conditions must be met. With --rest 0 the loop still runs until five seconds past
        // the first check, while slow pictures can use up that time beforehand and leave the
        // requested rest to decide.
        while (restClock.Elapsed.TotalSeconds < rest || built.Elapsed.TotalSeconds < MenuApi.WatchdogFirstCheckSeconds + 5)
        {
            double ms = Frame();
            resting.Add(ms);
            restingCpu.Add(cpuMs);
            Note(ms, "resting");
        }

        // Scrolling: the 360 grid, top to bottom and back over six seconds.
        world.Find("360OnlyGridButton")?.GetComponent<Button>()?.OnClick.Invoke();
        // The second of settling keeps the cost of switching out of the scrolling figures, though
        // these frames can still become the worst frame.
        var settle = Stopwatch.StartNew();
        frames.When = "switching to the 360 grid";
        while (settle.Elapsed.TotalSeconds < 1) Note(Frame(), "switching to the 360 grid");
        var scroll = world.Find("360OnlyGrid/Scroll")?.GetComponent<ScrollRect>();
        var scrolling = new List<double>();
        var scrollClock = Stopwatch.StartNew();
        frames.When = "scrolling";
        // Without a scroll area the loop is skipped, and the scrolling columns show 0.
        while (scroll != null && scrollClock.Elapsed.TotalSeconds < 6)
        {
            // One unit of t is three seconds, and position 1 is the top. At 1.5 s t is 0.5 and the
            // position 0.5; at 3 s it is 0, the bottom; at 4.5 s it is back at 0.5.
            double t = scrollClock.Elapsed.TotalSeconds / 3;
            scroll.VerticalNormalizedPosition = (float)(t < 1 ? 1 - t : t - 1);
            Volatile.Write(ref lastInput, Environment.TickCount64);
            double ms = Frame();
            scrolling.Add(ms);
            Note(ms, "scrolling");
        }

        // Runs after the last timed frame, so its pause distorts no figure, and leaves the managed
        // memory read below without collectable garbage. The peak working set still covers the
        // whole life of the process.
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        // Compares whole messages, so the "Menu Loaded" entry does not count as a chain.
        int chains = world.LogSink.Snapshot().Count(e => e.Message == "Loaded") + 1;
        var result = new Result(places, watchdog.image.Count, buildFrame, buildUpdate, picturesSeconds,
            Pct(resting, 0.5), Pct(resting, 0.95), resting.Count > 0 ? resting.Max() : 0, resting.Count,
            Pct(scrolling, 0.5), Pct(scrolling, 0.95), scrolling.Count > 0 ? scrolling.Max() : 0,
            worst, worstWhen, world.LogSink.Snapshot().Count(e => e.Message == "images checked"), chains,
            self.WorkingSet64 / 1048576.0, self.PeakWorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0, buildGcs,
            buildCpu, Pct(restingCpu, 0.5), worstCpu, buildAllocated, frames.Summary(), IdleCollector.Compactions, IdleCollector.LastPause.TotalMilliseconds, 0, renderer?.InFront ?? false);
        // The serializer's default output has no line breaks, which Child depends on because it
        // reads line by line.
        Console.WriteLine("RESULT " + JsonSerializer.Serialize(result));
        return 0;
    }

    /// <summary>
    /// Sorts a copy and picks the element at p times the count, without interpolation: with 100
    /// samples and p = 0.95 that is index 95, the 96th smallest. The cap keeps p = 1 inside the
    /// array, and an empty list gives 0.
    /// </summary>
    static double Pct(List<double> xs, double p)
    {
        if (xs.Count == 0) return 0;
        var sorted = xs.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }
}
