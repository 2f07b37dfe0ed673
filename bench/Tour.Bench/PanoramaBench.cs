using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using HeritageTour.Catalogue;
using HeritageTour.Content.Demo.Steps;
using HeritageTour.Content.Server;
using HeritageTour.Engine;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Ui;
using HeritageTour.Panorama;
using HeritageTour.RemoteScenes;
using HeritageTour.Scenes;
using SkiaSharp;

namespace HeritageTour.Bench;

/// <summary>
/// The 360 viewer in a real window: from the 360 button's call (bundle and pictures already cached) to
/// the first frame showing the first sphere textured, beside djpeg and the app's own decoder on the same
/// file; frame times while looking around and through a sphere change; the process's peak memory over a
/// ten-viewpoint tour of 8192x4096 pictures.
/// </summary>
public static class PanoramaBench
{
    const string Host = "BenchHost";

    sealed record Tour(string Slug, int Width, int Height, int Viewpoints, string[] Files);

    /// <summary>The last frame's update, render and end-of-frame milliseconds.</summary>
    static string LastSplit = "";

    /// <summary>What the frames over 50 ms spent their time on.</summary>
    static readonly List<string> SlowFrames = [];

    /// <summary>With --collect, a full garbage collection after each sphere change: tells managed garbage from memory really held.</summary>
    static bool _collect;

    /// <summary>PANORAMA_BENCH_TRACE=1: each opening's steps with their times (the downloader's notes, scene changes, frame ends).</summary>
    static readonly bool TraceOpenings = Environment.GetEnvironmentVariable("PANORAMA_BENCH_TRACE") == "1";

    /// <summary>Timed openings of each tour (--openings N, default 3); the best and the median are given.</summary>
    static int _openings = 3;

    public static int Run(string[] args)
    {
        _collect = args.Contains("--collect");
        int at = Array.IndexOf(args, "--openings");
        if (at >= 0 && at + 1 < args.Length) _openings = Math.Max(1, int.Parse(args[at + 1], CultureInfo.InvariantCulture));
        string root = Path.Combine(Path.GetTempPath(), "heritagetour-pano-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        try { return RunIn(root, args).GetAwaiter().GetResult(); }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    static async Task<int> RunIn(string root, string[] args)
    {
        await using var server = await ContentServer.StartAsync(root);
        Console.Error.WriteLine("writing the panoramas...");
        // --4k-only: the 4096x2048 tour alone, and only its openings (a quick before/after of the open).
        bool quick = args.Contains("--4k-only");
        Tour[] tours = quick ? [MakeTour(root, "tour4k", 4096, 2048, 2)] : [MakeTour(root, "tour4k", 4096, 2048, 2), MakeTour(root, "tour8k", 8192, 4096, 10)];
        var places = new JsonArray();
        foreach (var t in tours)
        {
            File.WriteAllBytes(Path.Combine(root, t.Slug + ".bundle"), BundleStep.Bundle(t.Slug, t.Slug, t.Viewpoints));
            var images = new JsonObject();
            for (int i = 0; i < t.Viewpoints; i++) images[(i + 1).ToString(CultureInfo.InvariantCulture)] = server.Url($"{t.Slug}/{i + 1}.jpg");
            places.Add(new JsonObject { ["name"] = t.Slug, ["virtualtour"] = new JsonObject { ["bundle"] = server.Url(t.Slug + ".bundle"), ["images"] = images } });
        }
        string catalogue = new JsonObject { ["menu"] = new JsonObject { ["worldheritage"] = places } }.ToJsonString();

        using var world = new World(new LiveClock()) { ScreenWidth = 1280, ScreenHeight = 720 };
        EngineSetup.Install(world, typeof(TourApp).Assembly);
        TourServices.Install(world, new TourServiceOptions(Path.Combine(root, "data"), TourServices.DefaultBuiltInFiles, "", "", Sound: false));
        BuiltInScenes.Register(world);
        world.Scenes.RegisterBuiltIn(Host, _ =>
        {
            DefaultControls.CreateEventSystem(World.Current);
            RemoteSceneUi.Add(DefaultControls.CreateCanvas(World.Current, "Canvas"));
            RemoteSceneUi.AddHousekeeping(World.Current);
        });
        var renderer = BenchWindow.Open(world, new RaylibWindowOptions
        {
            Width = 1280, Height = 720, Title = "panorama benchmark", Resizable = false, VSync = false, TargetFps = 0,
            Msaa = args.Contains("--msaa") || (!args.Contains("--no-msaa") && RaylibWindowOptions.GpuDeviceFound()),
        });
        if (renderer == null) return 1;
        using var rendererLifetime = renderer;
        var input = world.GetOrAddService<InputState>();

        var split = Stopwatch.StartNew();
        void Frame()
        {
            split.Restart();
            input.BeginFrame();
            world.Update();
            double update = split.Elapsed.TotalMilliseconds;
            renderer.Render(world);
            double render = split.Elapsed.TotalMilliseconds;
            world.EndFrame();
            double end = split.Elapsed.TotalMilliseconds;
            LastSplit = string.Create(CultureInfo.InvariantCulture, $"{update:0}/{render - update:0}/{end - render:0}");
            if (end > 50) SlowFrames.Add(string.Create(CultureInfo.InvariantCulture, $"{end:0} ms (update {update:0}, render {render - update:0} of which drawing {renderer.LastFrameMilliseconds:0}, end of frame {end - render:0}; GCs {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)})"));
        }

        var report = new StringBuilder();
        report.AppendLine("| panorama | JPEG size (MB) | djpeg decode (ms) | app decoder, libjpeg-turbo (ms) | at 1/4 (ms) | SkiaSharp's decoder (ms) | 360 button to first textured frame (ms) | to full resolution on screen (ms) | frames | first textured, median (ms) | full, median (ms) | pannellum in Chromium (ms) |");
        report.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        // The same file in a web viewer, in this run and on this display (see PannellumBench).
        using var pannellum = new PannellumColumn(server);
        // The browser runs after the app's tours, so its driver's memory stays out of the app's figures.
        var rows = new List<(string File, string Row)>();
        var frames = new StringBuilder();
        frames.AppendLine("| panorama | phase | frames | median (ms) | p95 (ms) | max (ms) | wall (s) |");
        frames.AppendLine("|---|---|---:|---:|---:|---:|---:|");
        long hwmStart = Status("VmHWM"), rssStart = Status("VmRSS");
        var memory = new StringBuilder();

        // The decoders on their own, before any tour runs in the background (and once the garbage of
        // painting the pictures is gone).
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var decodes = tours.Select(t => (Djpeg(t.Files[0]), AppDecoder(t.Files[0], 1, true), AppDecoder(t.Files[0], 4, true), AppDecoder(t.Files[0], 1, false))).ToArray();
        for (int p = 0; p < tours.Length; p++)
        {
            var t = tours[p];
            string label = $"{t.Width}x{t.Height}";
            // The first visit fills the bundle and picture caches; the second is the one timed.
            Console.Error.WriteLine($"{label}: warming the caches...");
            // Opens and sphere changes run at the app's own frame cap: unpaced, software GL would take every
            // core between frames and starve the decoding the app does in the background.
            Raylib_cs.Raylib.SetTargetFPS(60);
            Open(world, Frame, catalogue, p, t, out _, out _, out _);
            WaitAll(world, Frame, t);
            double openMs = 0, fullMs = 0;
            int openFrames = 0;
            var opens = new List<double>();
            var fulls = new List<double>();
            for (int k = 0; k < _openings; k++)
            {
                Open(world, Frame, catalogue, p, t, out var ms, out var full, out var n);
                if (k == 0 || ms < openMs) (openMs, openFrames) = (ms, n);
                fullMs = k == 0 ? full : Math.Min(fullMs, full);
                opens.Add(ms);
                fulls.Add(full);
            }
            var file = t.Files[0];
            var (djpeg, decoder, quarter, skia) = decodes[p];
            rows.Add((file, string.Create(CultureInfo.InvariantCulture, $"| {label} | {new FileInfo(file).Length / 1e6:0.0} | {djpeg:0} | {decoder:0} | {quarter:0} | {skia:0} | {openMs:0} | {fullMs:0} | {openFrames} | {Median(opens):0} | {Median(fulls):0} |")));
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {t.Slug} openings: first textured {string.Join(", ", opens.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))} ms; full {string.Join(", ", fulls.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))} ms"));
            if (quick) continue;

            // Looking around: the drag look's yaw turns a full circle over 360 frames.
            var look = world.FindObjectOfType<CameraRotate360>()!;
            Raylib_cs.Raylib.SetTargetFPS(0); // what a frame costs
            var times = Timed(Frame, 360, () => { look.posY += 1; });
            Raylib_cs.Raylib.SetTargetFPS(60);
            frames.AppendLine(Row(label, "looking around", times));

            var changer = world.FindObjectOfType<SphereChanger>()!;
            var spheres = SphereSet.Spheres();
            var all = new List<double>();
            var clock = Stopwatch.StartNew();
            for (int i = 1; i < (p == tours.Length - 1 ? spheres.Length : 2); i++)
            {
                changer.ChangeSphereVR(spheres[i].Transform);
                var target = spheres[i];
                var change = TimedUntil(Frame, () => Textured(target) && FaderClear(changer), 30);
                all.AddRange(change);
                foreach (var f in SlowFrames) Console.Error.WriteLine($"    slow frame: {f}");
                SlowFrames.Clear();
                if (p == tours.Length - 1) Console.Error.Write($"  change {i}: {change.Sum():0} ms, {change.Count} frames, uploads {renderer.Uploads.BytesPerMillisecond / 1000:0.0} MB/ms;");
                if (_collect) GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                if (p == tours.Length - 1) Console.Error.WriteLine($"  sphere {i + 1}: live textures {Images(world).LiveTextureCount}, VmHWM {Status("VmHWM") / 1024} MB, VmRSS {Status("VmRSS") / 1024} MB, managed heap {GC.GetTotalMemory(false) >> 20} MB, pixel arrays kept for reuse {PixelBufferPool.Shared.PooledBytes >> 20} MB");
            }
            frames.AppendLine(Row(label, p == tours.Length - 1 ? $"{spheres.Length - 1} sphere changes" : "one sphere change", all, clock.Elapsed.TotalSeconds));
            memory.AppendLine(CultureInfo.InvariantCulture, $"| after the {label} tour ({(p == tours.Length - 1 ? spheres.Length : 2)} viewpoints) | {Status("VmHWM") / 1024} | {Status("VmRSS") / 1024} |");
            world.Scenes.LoadScene(Host);
            Frame();
            Frame();
        }

        foreach (var (file, row) in rows) report.AppendLine(CultureInfo.InvariantCulture, $"{row} {(quick ? "not run" : pannellum.Cell(file))} |");
        Console.WriteLine($"window 1280x720, {(renderer.Window.Options.Msaa ? "4x multisampling" : "no multisampling")}; opens and sphere changes at the app's 60 fps frame cap, looking around uncapped; {Environment.ProcessorCount} cores{(_collect ? "; full collection after each sphere change" : "")}");
        Console.WriteLine();
        Console.Write(report);
        Console.Write(pannellum.Footnote);
        Console.WriteLine();
        Console.Write(frames);
        Console.WriteLine();
        Console.WriteLine("| process memory | VmHWM (MB) | VmRSS (MB) |");
        Console.WriteLine("|---|---:|---:|");
        Console.WriteLine($"| before any tour | {hwmStart / 1024} | {rssStart / 1024} |");
        Console.Write(memory);
        return 0;
    }

    /// <summary>
    /// Opens tour <paramref name="place"/> the way its 360 button does, and times it to the first frame
    /// that shows sphere 1 textured (its texture on the GPU when the frame was drawn) and to the first
    /// that shows it at full resolution.
    /// </summary>
    static void Open(World world, Action frame, string catalogue, int place, Tour t, out double ms, out double fullMs, out int frames)
    {
        world.Scenes.LoadScene(Host);
        // The downloader keeps a big picture on hand for a few seconds after the last view of it lets
        // go; waiting that out makes the open take the picture from the disk cache, as a later visit does.
        var wait = Stopwatch.StartNew();
        var images = Images(world);
        while (wait.Elapsed.TotalSeconds < images.KeepBigPicturesSeconds + 0.5) frame();
        Settings.SetString(StoredKeys.MainJSON, catalogue);
        Settings.SetString(StoredKeys.MainPlaceName, "worldheritage");
        Settings.SetInt(StoredKeys.PlaceIndex, place);
        var loader = world.FindObjectOfType<SceneFromServer>()!;
        var bundle = System.Text.Json.Nodes.JsonNode.Parse(catalogue)!["menu"]!["worldheritage"]![place]!["virtualtour"]!["bundle"]!.GetValue<string>();
        var clock = Stopwatch.StartNew();
        // The downloader's own notes (set through reflection, so this file also runs against builds without them).
        var steps = new System.Collections.Concurrent.ConcurrentQueue<(double Ms, string What)>();
        var trace = typeof(ImageDownloaderService).GetProperty("Trace");
        if (TraceOpenings) trace?.SetValue(images, (Action<string, string>)((u, what) => steps.Enqueue((clock.Elapsed.TotalMilliseconds, $"{Path.GetFileName(u)}: {what}"))));
        void SceneIn(Scene s) => steps.Enqueue((clock.Elapsed.TotalMilliseconds, $"scene {s.Name} built"));
        if (TraceOpenings) world.Scenes.SceneLoaded += SceneIn;
        loader.Load360Scene(bundle);
        frames = 0;
        ms = 0;
        var timeline = new List<string>();
        bool everyFrame = Environment.GetEnvironmentVariable("PANORAMA_BENCH_FRAMES") == "1";
        string last = "";
        while (true)
        {
            frame();
            if (ms == 0) frames++;
            if (TraceOpenings) steps.Enqueue((clock.Elapsed.TotalMilliseconds, $"frame {frames} ends [{LastSplit}]"));
            var first = world.Find("Sphere1");
            var tex = first?.GetComponent<Renderer>()?.SharedMaterial?.MainTexture;
            string state = first == null ? (loader.IsDestroyed ? "opening the scene" : loader.tmpImg?.Sprite != null ? "first picture in the hidden image" : "loading")
                : tex == null ? "scene open" : $"{tex.Width} px {(tex.BackendVersion == tex.Version ? "on the GPU" : "going up")}";
            if (state != last) timeline.Add(string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalMilliseconds:0} ms {state}"));
            if (TraceOpenings && state != last) steps.Enqueue((clock.Elapsed.TotalMilliseconds, "after the frame: " + state));
            if (everyFrame) timeline.Add("[" + LastSplit + "]");
            last = state;
            if (first != null && first.ActiveInHierarchy && Textured(first))
            {
                if (ms == 0) ms = clock.Elapsed.TotalMilliseconds;
                if (Textured(first, t.Width))
                {
                    Console.Error.WriteLine($"  {t.Slug}: " + string.Join(", ", timeline));
                    if (TraceOpenings)
                    {
                        trace?.SetValue(images, null);
                        world.Scenes.SceneLoaded -= SceneIn;
                        foreach (var (at, what) in steps.OrderBy(x => x.Ms)) Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {at,7:0.0} ms  {what}"));
                    }
                    break;
                }
            }
            if (clock.Elapsed.TotalSeconds > 120) throw new TimeoutException($"{t.Slug}: the first sphere was not textured within 120 s");
        }
        fullMs = clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Lets the tour's background downloads of its other pictures finish.</summary>
    static void WaitAll(World world, Action frame, Tour t)
    {
        var textures = world.FindObjectOfType<TextureFromServer>();
        var clock = Stopwatch.StartNew();
        // The pictures go on after each other; ten of 8192x4096 take a few seconds on loopback.
        while (clock.Elapsed.TotalSeconds < (t.Viewpoints > 2 ? 20 : 5)) frame();
        _ = textures;
    }

    /// <summary>The sphere's picture is on the GPU (at least <paramref name="width"/> wide), so the frame just drawn showed it.</summary>
    static bool Textured(GameObject sphere, int width = 1) =>
        sphere.GetComponent<Renderer>()?.SharedMaterial?.MainTexture is { IsDisposed: false } tex
        && tex.BackendHandle != null && tex.BackendVersion == tex.Version && tex.Width >= width;

    static ImageDownloaderService Images(World world) => ImageDownloaderService.For(world)!;

    static double Median(List<double> values)
    {
        var s = values.Order().ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    static bool FaderClear(SphereChanger changer) =>
        changer.m_Fader?.GetComponent<Renderer>()?.Material is not { } m || m.Color.A <= 0;

    static List<double> Timed(Action frame, int count, Action before)
    {
        var list = new List<double>(count);
        var sw = new Stopwatch();
        for (int i = 0; i < count; i++)
        {
            before();
            sw.Restart();
            frame();
            list.Add(sw.Elapsed.TotalMilliseconds);
        }
        return list;
    }

    static List<double> TimedUntil(Action frame, Func<bool> done, double limitSeconds)
    {
        var list = new List<double>();
        var sw = new Stopwatch();
        var clock = Stopwatch.StartNew();
        do
        {
            sw.Restart();
            frame();
            list.Add(sw.Elapsed.TotalMilliseconds);
        } while (!done() && clock.Elapsed.TotalSeconds < limitSeconds);
        return list;
    }

    static string Row(string label, string phase, List<double> times, double? wall = null)
    {
        var s = times.Order().ToArray();
        double Pct(double q) => s[Math.Min(s.Length - 1, (int)(q * s.Length))];
        double total = wall ?? times.Sum() / 1000;
        return string.Create(CultureInfo.InvariantCulture, $"| {label} | {phase} | {s.Length} | {Pct(0.5):0.0} | {Pct(0.95):0.0} | {s[^1]:0.0} | {total:0.0} |");
    }

    /// <summary>A field of /proc/self/status in kB.</summary>
    static long Status(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
                return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return -1;
    }

    /// <summary>The best of three wall-clock runs of djpeg decoding the file to nothing (process start included).</summary>
    static double Djpeg(string file)
    {
        double best = double.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            var sw = Stopwatch.StartNew();
            try
            {
                using var p = Process.Start(new ProcessStartInfo("djpeg", ["-outfile", "/dev/null", file]) { RedirectStandardError = true })!;
                p.WaitForExit();
                if (p.ExitCode != 0) return double.NaN;
            }
            catch (System.ComponentModel.Win32Exception) { return double.NaN; } // not installed
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }

    /// <summary>The best of five decodes by the app's image decoder (to RGBA, at 1/<paramref name="scale"/>), in process, with or without the system's libjpeg-turbo.</summary>
    static double AppDecoder(string file, int scale, bool systemJpeg)
    {
        var bytes = File.ReadAllBytes(file);
        var (w, h) = ImageDecoder.ReadSize(bytes);
        double best = double.MaxValue;
        ImageDecoder.UseSystemJpeg = systemJpeg && ImageDecoder.SystemJpegAvailable;
        try
        {
            for (int i = 0; i < 5; i++)
            {
                var sw = Stopwatch.StartNew();
                var image = ImageDecoder.Decode(bytes, Math.Max(w, h) / scale);
                best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
                PixelBufferPool.Shared.Return(image.Pixels);
            }
        }
        finally { ImageDecoder.UseSystemJpeg = true; }
        return best;
    }

    /// <summary>
    /// Fine grain of a few levels, as a photograph has: without it the shapes compress far better than a
    /// real panorama and the decode is unrealistically cheap.
    /// </summary>
    static void AddGrain(SKBitmap bmp, uint seed)
    {
        var bytes = new byte[bmp.ByteCount];
        System.Runtime.InteropServices.Marshal.Copy(bmp.GetPixels(), bytes, 0, bytes.Length);
        uint x = seed | 1;
        for (int i = 0; i < bytes.Length; i++)
        {
            if ((i & 3) == 3) continue; // alpha
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            bytes[i] = (byte)Math.Clamp(bytes[i] + (int)(x % 25) - 12, 0, 255);
        }
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, bmp.GetPixels(), bytes.Length);
    }

    /// <summary>Equirectangular test pictures with sky, ground and many shapes, so the JPEG carries real detail.</summary>
    static Tour MakeTour(string root, string slug, int width, int height, int viewpoints)
    {
        Directory.CreateDirectory(Path.Combine(root, slug));
        var files = new string[viewpoints];
        using var bmp = new SKBitmap(width, height);
        for (int v = 0; v < viewpoints; v++)
        {
            var rnd = new Random(v * 31 + width);
            using (var c = new SKCanvas(bmp))
            {
                using var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height / 2f), [new SKColor(70, 120, 200), new SKColor(200, 220, 240)], SKShaderTileMode.Clamp) };
                c.DrawRect(0, 0, width, height / 2f, sky);
                using var ground = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, height / 2f), new SKPoint(0, height), [new SKColor(120, 100, 70), new SKColor(60, 50, 30)], SKShaderTileMode.Clamp) };
                c.DrawRect(0, height / 2f, width, height / 2f, ground);
                using var paint = new SKPaint { IsAntialias = true };
                int shapes = width * height / 4000;
                for (int i = 0; i < shapes; i++)
                {
                    paint.Color = new SKColor((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(80, 256));
                    float x = rnd.Next(width), y = rnd.Next(height), r = rnd.Next(2, width / 200);
                    if (i % 2 == 0) c.DrawCircle(x, y, r, paint);
                    else c.DrawRect(x, y, r * 2, r, paint);
                }
            }
            AddGrain(bmp, (uint)(v + 1) * 2654435761u);
            using var data = bmp.Encode(SKEncodedImageFormat.Jpeg, 85);
            files[v] = Path.Combine(root, slug, $"{v + 1}.jpg");
            File.WriteAllBytes(files[v], data.ToArray());
        }
        return new Tour(slug, width, height, viewpoints, files);
    }
}
