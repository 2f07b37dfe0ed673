/*
 * Times individual frames of the menu's 360 grid in a window and splits each into world update,
 * drawing and end of frame. Run reads the arguments and owns a temporary folder; RunIn serves
 * synthetic catalogues from it and collects the table rows that Measure yields for each size.
 * Measure builds the menu, waits for the thumbnails, then passes its resting and scrolling cases
 * through the same Time function. All sizes run one after another in this process, each with its
 * own world and window. The rows are printed once the last size is done.
 */
using System.Diagnostics;
using System.Globalization;
using HeritageTour.Catalogue;
using HeritageTour.Content.Server;
using HeritageTour.Engine;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services.Video;
using HeritageTour.Engine.Ui;
using HeritageTour.MenuUi;

namespace HeritageTour.Bench;

/// <summary>
/// The menu's frames in a real window at catalogue sizes from a hundred to ten thousand places: the
/// menu is built, every thumbnail loaded, then the 360 grid (the longest) is shown and timed resting
/// with the pointer over its cards, and while it scrolls from top to bottom and back. Each frame is
/// timed as the app's loop runs it, with the world's part, the interface collection and the drawing
/// apart.
/// </summary>
public static class MenuFrameBench
{
    static bool _scrollOnly;
    /// <summary>
    /// Widens the header in RunIn and the rows in Measure by the same five columns, so the two
    /// places have to change together.
    /// </summary>
    static bool _split;

    public static int Run(string[] args)
    {
        var sizes = new List<int>();
        int frames = 600;
        string? shots = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--scroll-only") _scrollOnly = true;
            else if (args[i] == "--split") _split = true;
            else if (args[i] == "--screenshots") shots = args[++i];
            else sizes.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
        }
        if (sizes.Count == 0) sizes = [100, 1000, 10000];
        // This folder is the server's root and also holds each size's data. It is deleted only
        // after RunIn has returned and its server has been disposed.
        string root = Path.Combine(Path.GetTempPath(), "heritagetour-menuframe-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(root, "img"));
        try { return RunIn(root, sizes, frames, shots).GetAwaiter().GetResult(); }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    static async Task<int> RunIn(string root, List<int> sizes, int frames, string? shots)
    {
        await using var server = await ContentServer.StartAsync(root);
        // Written once, before the loop, because the catalogues of all sizes are served from the
        // same root.
        SyntheticCatalogue.WriteThumbnails(root);
        var rows = new List<string>();
        foreach (int n in sizes)
        {
            string name = $"cat{n}.json";
            File.WriteAllText(Path.Combine(root, name), SyntheticCatalogue.Catalogue(n, server));
            // Measure is an iterator, so its work happens while this loop runs. Reaching the end
            // disposes its window and world before the next size opens its own.
            foreach (var row in Measure(n, server.Url(name), Path.Combine(root, "data-" + n), frames, shots)) rows.Add(row);
        }
        Console.WriteLine();
        Console.WriteLine("| places | case | frames | median (ms) | p95 (ms) | max (ms) | world update | interface collect | draw + swap | end of frame |"
            + (_split ? " renderer's own | GL finish | present | commands drawn / hidden | collections (gen 0/1/2) |" : ""));
        Console.WriteLine("|---:|---|---:|---:|---:|---:|---:|---:|---:|---:|" + (_split ? "---:|---:|---:|---:|---|" : ""));
        foreach (var r in rows) Console.WriteLine(r);
        return 0;
    }

    static IEnumerable<string> Measure(int places, string catalogueUrl, string data, int frames, string? shots)
    {
        using var world = new World(new LiveClock()) { ScreenWidth = 1280, ScreenHeight = 720 };
        EngineSetup.Install(world, typeof(TourApp).Assembly);
        TourServices.Install(world, new TourServiceOptions(data, TourServices.DefaultBuiltInFiles, catalogueUrl, "", Sound: false));
        BuiltInScenes.Register(world);
        world.GetOrAddService<VideoSystem>().BackendFactory = _ => new ClockedFramesBackend(600, 30);
        var renderer = BenchWindow.Open(world, new RaylibWindowOptions
        {
            Width = 1280, Height = 720, Title = "menu frame benchmark", Resizable = false, VSync = false, TargetFps = 0,
            Msaa = RaylibWindowOptions.GpuDeviceFound(),
        });
        // Without a window this size contributes no rows, and the run goes on with the next.
        if (renderer == null) yield break;
        using var rendererLifetime = renderer;
        renderer.CaptureFrames = false;
        // Only the split figures need the wait for the graphics work as a separate step, so other
        // runs are timed without it.
        renderer.FinishBeforePresent = _split;
        var input = world.GetOrAddService<InputState>();
        var ui = world.GetOrAddService<UiSystem>();
        double update = 0, draw = 0, end = 0;
        // Each part is the running time less the parts before it: readings of 4, 11 and 12 ms give
        // update 4, draw 7 and end 1. The results stay in shared locals until the next call, and
        // Time adds them up from there.
        void Frame()
        {
            var t = Stopwatch.StartNew();
            input.BeginFrame();
            world.Update();
            update = t.Elapsed.TotalMilliseconds;
            renderer.Render(world);
            draw = t.Elapsed.TotalMilliseconds - update;
            world.EndFrame();
            end = t.Elapsed.TotalMilliseconds - update - draw;
        }

        world.Scenes.LoadScene(SceneNames.MainMenu);
        Frame();
        world.FindObjectOfType<SkipVideoScript>()!.SkipVideoAndLoadApi();
        // This clock also limits the wait for the thumbnails, so both together get 300 s: a build
        // of 100 s leaves 200 s for the pictures.
        var clock = Stopwatch.StartNew();
        while (!world.LogSink.Contains("Menu Loaded") && clock.Elapsed.TotalSeconds < 300) Frame();
        Console.Error.WriteLine($"{places} places: menu built after {clock.Elapsed.TotalSeconds:0.0} s");
        // Entries that are null are not waited for, and without a watchdog the wait is skipped.
        var watchdog = world.FindObjectOfType<ImageLoadingErrorSolver>();
        while (watchdog != null && watchdog.image.Any(i => i != null && i.Sprite == null) && clock.Elapsed.TotalSeconds < 300) Frame();
        Console.Error.WriteLine($"{places} places: thumbnails in after {clock.Elapsed.TotalSeconds:0.0} s");

        // The 360 grid holds a third of the places, in three sections.
        world.FindObjectOfType<UIMain>()!.ShowGridMenu(3);
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed.TotalSeconds < 3) Frame();
        Raylib_cs.Raylib.SetMousePosition(760, 420);
        var scroll = world.Find("360OnlyGrid")!.GetComponentInChildren<ScrollRect>()!;

        (string Row, double Median) Time(string label, Action? beforeFrame)
        {
            var all = new List<double>(frames);
            // These counts span the whole loop, so they include garbage from the repeated
            // interface collection as well as from the frames.
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            double su = 0, sc = 0, sd = 0, se = 0, sr = 0, sf = 0, sp = 0, drawn = 0, hidden = 0;
            for (int f = 0; f < frames; f++)
            {
                // A scroll step is part of its frame, as the wheel's is in the app (moving the content marks what lies beneath).
                var t = Stopwatch.StartNew();
                beforeFrame?.Invoke();
                Frame();
                all.Add(t.Elapsed.TotalMilliseconds);
                su += update; sd += draw; se += end;
                // Takes the finish wait out of the renderer's time, as it has a column of its own:
                // 9 ms with 3 ms of waiting gives 6.
                sr += renderer.LastFrameMilliseconds - renderer.LastFinishMilliseconds;
                sf += renderer.LastFinishMilliseconds;
                sp += renderer.LastPresentMilliseconds;
                drawn += renderer.LastStats.UiCommands;
                hidden += renderer.LastStats.UiCommandsHidden;
                // The collection alone, timed again outside the frame (it reuses its lists, so this repeats the frame's own work).
                var c = Stopwatch.StartNew();
                var batches = new List<UiDrawBatch>();
                ui.Collect(world, batches);
                // The frame's time is already stored by now, so this repeat does not lengthen it.
                // The column shows a share of work done within the frame, not an extra part to add
                // to the others.
                sc += c.Elapsed.TotalMilliseconds;
            }
            all.Sort();
            // With 600 frames the median is index 300 and the 95th percentile index 570 of the
            // sorted times.
            double P(double p) => all[Math.Min(all.Count - 1, (int)(p * all.Count))];
            var inv = CultureInfo.InvariantCulture;
            string row = string.Create(inv,
                $"| {places} | {label} | {frames} | {P(0.5):0.00} | {P(0.95):0.00} | {all[^1]:0.0} | {su / frames:0.00} | {sc / frames:0.00} | {sd / frames:0.00} | {se / frames:0.00} |");
            if (_split) row += string.Create(inv, $" {sr / frames:0.00} | {sf / frames:0.00} | {sp / frames:0.00} | {drawn / frames:0} / {hidden / frames:0} | {GC.CollectionCount(0) - g0}/{GC.CollectionCount(1) - g1}/{GC.CollectionCount(2) - g2} |");
            return (row, P(0.5));
        }

        // Capturing has to be on before the frame is drawn, so an extra frame is run for the
        // picture. It lies outside Time and enters no figure; without a screenshot folder nothing
        // is drawn.
        void Shot(string file)
        {
            if (shots == null) return;
            renderer.CaptureFrames = true;
            Frame();
            renderer.SaveScreenshot(Path.Combine(shots, file));
            renderer.CaptureFrames = false;
        }
        if (!_scrollOnly)
        {
            var rest = Time("resting on the 360 grid", null);
            Shot($"menu-{places}-rest.png");
            yield return rest.Row;
        }
        int step = 0;
        // Position follows the frame count, not the clock, so slow and fast machines draw the same
        // scroll steps. With 600 frames, step 0 is at the top (1), step 300 at the bottom (0) and
        // step 599 almost back at the top.
        var scrolling = Time("scrolling the 360 grid", () =>
        {
            // Top to bottom and back once over the timed frames.
            float phase = (float)step++ / frames * 2f;
            scroll.VerticalNormalizedPosition = phase <= 1f ? 1f - phase : phase - 1f;
        });
        // Puts the grid halfway down so that the picture shows the middle of the list; the frame
        // run by Shot draws it there.
        scroll.VerticalNormalizedPosition = 0.5f;
        Shot($"menu-{places}-scrolled.png");
        yield return scrolling.Row;
    }
}
