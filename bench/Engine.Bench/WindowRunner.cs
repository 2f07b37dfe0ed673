/*
 * Measures the cost of drawing the gallery in a real window and writes a Markdown table and
 * screenshots to an artifacts folder. Run reads the options, opens one window per multisampling
 * mode and passes it through the chosen cases; Measure returns a Result for each, which is printed
 * at once as a row and again in the final report. The renderer is shared by the cases of a mode,
 * so Measure must put back whatever it changes on it before it returns.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using SkiaSharp;

namespace HeritageTour.Engine.Bench;

/// <summary>
/// Frame times in the real window: for each multisampling setting and gallery case, a warm-up, then a
/// run of frames timed as the app's loop runs them (update, draw, end of frame) with the frame cap off,
/// and a screenshot of what was drawn.
/// </summary>
public static class WindowRunner
{
    /// <summary>A measured case: which gallery, and whether the list scrolls during the run.</summary>
    public sealed record Case(string Name, GalleryVariant Variant, bool Scrolling, int Cards = Gallery.CardCount);

    /// <summary>
    /// The names here are what --case matches exactly and what the screenshots are named after. The
    /// usage text in Run repeats them by hand, so a new case has to be added there too.
    /// </summary>
    public static readonly Case[] Cases =
    [
        // The fixed cost of a frame: clearing, the full-screen backdrop, the swap.
        new("background-only", GalleryVariant.ScrollView, false, 0),
        new("scroll-view", GalleryVariant.ScrollView, false),
        new("scroll-view-moving", GalleryVariant.ScrollView, true),
        new("wall", GalleryVariant.Wall, false),
    ];

    /// <summary>What one case measured.</summary>
    public sealed record Result(string Case, bool MsaaAsked, int? Samples, int Frames, int Commands,
        double MeanMs, double MedianMs, double P95Ms, double P99Ms, double MaxMs,
        double RenderMeanMs, double RenderMedianMs, double RenderP95Ms,
        double BytesPerFrame, int Gen0, int Gen1, int Gen2,
        double UpdateMeanMs, double RenderCallMeanMs, double EndFrameMeanMs,
        double RasterisedPerFrame, double RasteriseMsPerFrame);

    /// <summary>
    /// Returns 0 after a full run, 1 when a window cannot be opened and 2 for bad options or an
    /// unknown case.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = 600, warmup = 120;
        var msaaModes = new List<bool> { false, true };
        bool capture = false;
        string? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guards check that a value follows and is in range, so "--frames 0" or a
                // trailing "--frames" falls to the default branch and ends the run. At least one
                // frame is required because the averages and percentiles need a sample; a warm-up
                // of 0 is accepted.
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var f) && f > 0:
                    frames = f; i++; break;
                case "--warmup" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var w) && w >= 0:
                    warmup = w; i++; break;
                case "--msaa" when i + 1 < args.Length:
                    // Anything but "on" or "off" selects both modes, off first.
                    msaaModes = args[++i] switch
                    {
                        "on" => [true],
                        "off" => [false],
                        _ => [false, true],
                    };
                    break;
                case "--case" when i + 1 < args.Length:
                    only = args[++i]; break;
                case "--capture-frames":
                    capture = true; break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option '{args[i]}'");
                    Console.Error.WriteLine("usage: window [--frames N] [--warmup N] [--msaa on|off|both] [--case background-only|scroll-view|scroll-view-moving|wall] [--capture-frames]");
                    return 2;
            }
        }
        var cases = Cases.Where(c => only == null || c.Name == only).ToArray();
        if (cases.Length == 0)
        {
            Console.Error.WriteLine($"no case named '{only}'; cases: {string.Join(", ", Cases.Select(c => c.Name))}");
            return 2;
        }

        var artifacts = ArtifactsFolder();
        Directory.CreateDirectory(artifacts);
        var results = new List<Result>();
        string gl = "";
        foreach (bool msaa in msaaModes)
        {
            // Declared outside the try so that only opening the window is covered by the catch; an
            // exception during measuring is not reported as a window that would not open.
            RaylibRenderer renderer;
            try
            {
                renderer = new RaylibRenderer(new RaylibWindowOptions
                {
                    Width = 1280, Height = 720, Title = "gallery benchmark",
                    Resizable = false, Msaa = msaa, VSync = false, TargetFps = 0,
                });
            }
            catch (Exception ex)
            {
                Console.Error.WriteLine($"cannot open a window ({ex.Message}); run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
                return 1;
            }
            // The renderer is disposed before the next mode opens its own, since multisampling is
            // chosen when the window is created.
            using (renderer)
            {
                // Unpaced: the run measures the cost of a frame, not the cap's or vsync's wait.
                Raylib_cs.Raylib.SetTargetFPS(0);
                renderer.ShowVrButton = false;
                renderer.CaptureFrames = capture;
                // Asked only now, because GlInfo needs the context that the renderer has created.
                // The count can differ from what was asked for, so both are reported.
                int? samples = GlInfo.Samples;
                gl = $"{GlInfo.Renderer}, {GlInfo.Version}";
                Console.WriteLine($"window 1280x720, msaa asked {(msaa ? "on" : "off")}, GL_SAMPLES {samples?.ToString(CultureInfo.InvariantCulture) ?? "?"}, {gl}");
                foreach (var c in cases)
                {
                    var r = Measure(renderer, c, msaa, samples, warmup, frames, capture, artifacts);
                    results.Add(r);
                    Console.WriteLine(Row(r));
                }
            }
        }

        var report = Report(results, gl, warmup, capture);
        Console.WriteLine();
        Console.WriteLine(report);
        // Replaces the report of an earlier run. It is written only after all the cases, so an
        // exception midway leaves just the rows already on the console.
        File.WriteAllText(Path.Combine(artifacts, "window-results.md"), report);
        return 0;
    }

    static Result Measure(RaylibRenderer renderer, Case c, bool msaa, int? samples, int warmup, int frames, bool capture, string artifacts)
    {
        using var gallery = Gallery.Build(c.Variant, renderer.Window.RenderWidth, renderer.Window.RenderHeight, c.Cards);
        var world = gallery.World;
        renderer.UiSource = gallery.Ui;
        // Counts on through warm-up and measured run, so scrolling does not jump between them:
        // after 120 warm-up frames the first measured one has k = 120, t = 0.4 and scroll position
        // 0.6.
        int frame = 0;
        var phase = new Stopwatch();
        double updateMs = 0, renderMs = 0, endMs = 0;
        void Frame()
        {
            if (c.Scrolling)
            {
                // Down the list and back up over 600 frames: rows keep coming into view.
                int k = frame % 600;
                // A triangle wave: k = 0 gives 0, 150 gives 0.5, 300 gives 1 and 450 gives 0.5
                // again. The position is 1 - t, so the run begins at 1.
                float t = k < 300 ? k / 300f : 2 - k / 300f;
                gallery.Scroll!.VerticalNormalizedPosition = 1 - t;
            }
            frame++;
            phase.Restart();
            gallery.Input.BeginFrame();
            world.Update();
            updateMs += phase.Elapsed.TotalMilliseconds;
            phase.Restart();
            renderer.Render(world);
            renderMs += phase.Elapsed.TotalMilliseconds;
            phase.Restart();
            world.EndFrame();
            endMs += phase.Elapsed.TotalMilliseconds;
        }

        for (int i = 0; i < warmup; i++) Frame();

        // Labels rasterised during the run are text-cache misses: count them and the time they take.
        var rasterise = renderer.TextTextures.Rasterizer;
        int rasterised = 0;
        double rasteriseMs = 0;
        // Wrapped only after the warm-up, so labels drawn for the first time there are not
        // counted. The finally block counts a call even if it throws.
        renderer.TextTextures.Rasterizer = (style, w, h) =>
        {
            long t0 = Stopwatch.GetTimestamp();
            try { return rasterise(style, w, h); }
            finally { rasterised++; rasteriseMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds; }
        };

        // Allocated before the byte counter is read, so that these arrays do not show up in the
        // bytes per frame.
        var total = new double[frames];
        var render = new double[frames];
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        // Covers this thread only; what other threads allocate is not in the figure, while the
        // collection counts are for the whole process.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = new Stopwatch();
        // Frame has been adding to these sums during the warm-up as well, so they start again from
        // zero here.
        updateMs = renderMs = endMs = 0;
        for (int i = 0; i < frames; i++)
        {
            // This clock spans the whole of Frame, including the scroll change that the three
            // phase timers leave out, so the total is a little more than their sum.
            clock.Restart();
            Frame();
            total[i] = clock.Elapsed.TotalMilliseconds;
            render[i] = renderer.LastFrameMilliseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        gen0 = GC.CollectionCount(0) - gen0;
        gen1 = GC.CollectionCount(1) - gen1;
        gen2 = GC.CollectionCount(2) - gen2;
        // Taken before the screenshot frame below, which calls Frame again and adds to the same
        // sums.
        double update = updateMs / frames, renderCall = renderMs / frames, end = endMs / frames;
        // Without this the next case would wrap the wrapper, and its labels would also run through
        // this case's counters.
        renderer.TextTextures.Rasterizer = rasterise;

        var batches = new List<UiDrawBatch>();
        // Collected once outside the timed loop, so the command count describes the interface as
        // it stands after the last measured frame, not an average.
        gallery.Ui.Collect(world, batches);
        int commands = batches.Sum(b => b.Commands.Count);

        // One more frame with the copy kept, for the screenshot.
        renderer.CaptureFrames = true;
        Frame();
        var shot = Path.Combine(artifacts, $"{c.Name}-msaa-{(msaa ? "on" : "off")}.png");
        // A failed save is only reported; the measurements are still returned.
        if (!renderer.SaveScreenshot(shot)) Console.Error.WriteLine($"could not save {shot}");
        // Small captions are hard to judge at full size: a corner blown up four times shows them.
        if (renderer.ReadLastFrame() is { } last) SaveZoomed(last, Path.ChangeExtension(shot, null) + "-corner-x4.png", 320, 180, 4);
        renderer.CaptureFrames = capture;
        // The gallery is disposed when this method returns, so the renderer must not keep its
        // interface.
        renderer.UiSource = null;

        // Percentile and the maximum, read as the last element, rely on ascending order. Sorting
        // in place loses the frame order, so nothing after this can match a total to its render
        // time.
        Array.Sort(total);
        Array.Sort(render);
        // With 600 frames the median is index 299 (the lower of the two middle values), the 95th
        // percentile index 569 and the 99th index 593.
        return new Result(c.Name, msaa, samples, frames, commands,
            total.Average(), Percentile(total, 0.5), Percentile(total, 0.95), Percentile(total, 0.99), total[^1],
            render.Average(), Percentile(render, 0.5), Percentile(render, 0.95),
            bytes / (double)frames, gen0, gen1, gen2,
            update, renderCall, end, rasterised / (double)frames, rasteriseMs / frames);
    }

    /// <summary>Writes the top-left corner of a frame, enlarged without smoothing, as a PNG.</summary>
    static void SaveZoomed((byte[] Rgba, int Width, int Height) frame, string path, int w, int h, int zoom)
    {
        // A frame smaller than the corner asked for shrinks the corner, which keeps the copy
        // inside the source array.
        w = Math.Min(w, frame.Width);
        h = Math.Min(h, frame.Height);
        using var bmp = new SKBitmap(new SKImageInfo(w * zoom, h * zoom, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var dst = new byte[w * zoom * h * zoom * 4];
        // Integer division picks the source pixel: at zoom 4, output columns 0 to 3 all read
        // column 0 and columns 4 to 7 read column 1.
        for (int y = 0; y < h * zoom; y++)
            for (int x = 0; x < w * zoom; x++)
                Buffer.BlockCopy(frame.Rgba, ((y / zoom) * frame.Width + x / zoom) * 4, dst, (y * w * zoom + x) * 4, 4);
        // One block copy is enough because rows of four-byte pixels are packed without padding in
        // both buffers.
        System.Runtime.InteropServices.Marshal.Copy(dst, 0, bmp.GetPixels(), dst.Length);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(path);
        data.SaveTo(fs);
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    static double Percentile(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// The cells must keep the order of the header in Report. The invariant culture keeps the
    /// decimal point the same on every machine.
    /// </summary>
    static string Row(Result r) => string.Create(CultureInfo.InvariantCulture,
        $"| {r.Case} | {(r.MsaaAsked ? "on" : "off")} ({r.Samples?.ToString(CultureInfo.InvariantCulture) ?? "?"}) | {r.Commands} | {r.MeanMs:0.00} | {r.MedianMs:0.00} | {r.P95Ms:0.00} | {r.P99Ms:0.00} | {r.MaxMs:0.00} | {r.RenderMeanMs:0.00} / {r.RenderMedianMs:0.00} / {r.RenderP95Ms:0.00} | {r.BytesPerFrame:0} | {r.Gen0}/{r.Gen1}/{r.Gen2} | {r.UpdateMeanMs:0.00} / {r.RenderCallMeanMs:0.00} / {r.EndFrameMeanMs:0.00} | {r.RasterisedPerFrame:0.00} ({r.RasteriseMsPerFrame:0.00} ms) |");

    static string Report(List<Result> results, string gl, int warmup, bool capture)
    {
        var sb = new StringBuilder();
        // All results of a run share one frame count, so the first stands for the rest.
        int frames = results.Count > 0 ? results[0].Frames : 0;
        sb.AppendLine(CultureInfo.InvariantCulture, $"GL: {gl}; {Environment.ProcessorCount} logical CPUs; .NET {Environment.Version}; warm-up {warmup} frames, {frames} measured; frame capture {(capture ? "on" : "off")}");
        sb.AppendLine();
        sb.AppendLine("| case | MSAA asked (GL_SAMPLES) | draw commands | mean ms | median ms | p95 ms | p99 ms | max ms | renderer LastFrameMilliseconds mean / median / p95 | bytes allocated per frame | GCs gen0/1/2 over the run | mean ms of Update / Render call / EndFrame | labels rasterised per frame (ms) |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in results) sb.AppendLine(Row(r));
        return sb.ToString();
    }

    /// <summary>bench/artifacts of the repository the command runs in (found upwards from the working folder), else beside the working folder.</summary>
    static string ArtifactsFolder()
    {
        // The nearest folder with the solution file wins. Parent is null at the root, which ends
        // the walk and leads to the fallback.
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "HeritageTour.slnx"))) return Path.Combine(dir.FullName, "bench", "artifacts");
        return Path.Combine(Environment.CurrentDirectory, "artifacts");
    }
}
