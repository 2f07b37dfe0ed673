/*
 * Measures video start-up and playback in the app's own window and sets ffplay beside it. Run owns
 * a temporary folder; RunIn encodes a numbered film into it, serves it over loopback, opens a
 * window and drives the world by hand through one local Frame function. The tap passes come first,
 * then one full playback whose on-screen frame numbers go to Pacing, then ffplay on the same
 * address once the app's playback is over. Encode and ReadNumber share the strip's constants, so
 * the layout drawn and the layout read must change together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using HeritageTour.Content.Server;
using HeritageTour.Engine;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Video;
using HeritageTour.Engine.Ui;
using HeritageTour.Navigation;

namespace HeritageTour.Bench;

/// <summary>
/// The video scene in a real window: from a video thumbnail's tap to the first picture of the film on
/// screen, and how evenly a 1280x720 24 fps film's frames reach the screen over 20 seconds, beside ffplay
/// playing the same file from the same server in the same run. Each frame of the film carries its number
/// as a strip of black and white blocks along its top, read back from the texture the app shows.
/// </summary>
public static partial class VideoBench
{
    const string Host = "BenchHost";
    /// <summary>
    /// Twelve blocks of 80 pixels take 960 of the 1280 across and can count to 4095; the film needs
    /// only 0 to 479 (24 fps for 20 s).
    /// </summary>
    const int Bits = 12, BlockWidth = 80, StripHeight = 40;
    const int Fps = 24, Seconds = 20;

    public static int Run(string[] args)
    {
        string root = Path.Combine(Path.GetTempPath(), "heritagetour-video-bench-" + Environment.ProcessId);
        // ffmpeg does not create missing folders, so the one for the film, and the root with it,
        // must exist before Encode runs.
        Directory.CreateDirectory(Path.Combine(root, "video"));
        try { return RunIn(root, args).GetAwaiter().GetResult(); }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Returns 1 when no window opens, else 0 after printing the tables. The using declarations end
    /// in reverse order, so the renderer goes before the world, the world before the server, and
    /// Run deletes the folder after them all.
    /// </summary>
    static async Task<int> RunIn(string root, string[] args)
    {
        // A missing or non-numeric first argument means 5 counted taps; the loop below makes one
        // pass more, for warming up.
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5;
        string film = Path.Combine(root, "video", "film.mp4");
        Console.Error.WriteLine("encoding the film...");
        Encode(film);
        await using var server = await ContentServer.StartAsync(root);
        string url = server.Url("video/film.mp4");
        // A single place in a single category, so the selection "worldheritage" with index 0 made
        // below points at this film.
        string catalogue = new JsonObject
        {
            ["menu"] = new JsonObject { ["worldheritage"] = new JsonArray(new JsonObject { ["name"] = "Bench film", ["video"] = new JsonObject { ["url"] = url } }) },
        }.ToJsonString();

        using var world = new World(new LiveClock()) { ScreenWidth = 1280, ScreenHeight = 720 };
        EngineSetup.Install(world, typeof(TourApp).Assembly);
        TourServices.Install(world, new TourServiceOptions(Path.Combine(root, "data"), TourServices.DefaultBuiltInFiles, server.Url("vr/catalogue.json"), "", Sound: false));
        BuiltInScenes.Register(world);
        // A bare scene to start each measurement from. The lambda reads World.Current when the
        // scene is built, so World.Current has to be set before the first load of this scene.
        world.Scenes.RegisterBuiltIn(Host, _ => DefaultControls.CreateEventSystem(World.Current));
        var renderer = BenchWindow.Open(world, new RaylibWindowOptions { Width = 1280, Height = 720, Title = "video benchmark", Resizable = false, TargetFps = 60 });
        if (renderer == null) return 1;
        using var rendererLifetime = renderer;
        var input = world.GetOrAddService<InputState>();
        var split = new Stopwatch();
        var updates = new List<double>();
        var renders = new List<double>();
        // One turn of the app's loop, split in two: input and update, then render. EndFrame falls
        // in neither part, so the two need not add up to the whole frame time taken around this
        // call.
        void Frame()
        {
            split.Restart();
            input.BeginFrame();
            world.Update();
            double update = split.Elapsed.TotalMilliseconds;
            renderer.Render(world);
            double render = split.Elapsed.TotalMilliseconds - update;
            world.EndFrame();
            updates.Add(update);
            renders.Add(render);
        }
        World.Current = world;
        Settings.SetString(StoredKeys.MainJSON, catalogue);

        // ---- tap to first picture ----
        var taps = new List<(double Tap, double Scene, double Picture)>();
        for (int k = 0; k <= runs; k++)
        {
            // Going back to the host scene makes each pass enter the video scene anew, rather than
            // find the last pass's player already showing pictures.
            world.Scenes.LoadScene(Host);
            Frame();
            Frame();
            // What a video thumbnail does: store the selection and fade to the video scene.
            var clock = Stopwatch.StartNew();
            Settings.SetString(StoredKeys.MainPlaceName, "worldheritage");
            Settings.SetInt(StoredKeys.PlaceIndex, 0);
            SceneFader.get().load(SceneNames.Video).go();
            double scene = -1;
            VideoPlayer? player = null;
            // Frames run until the player reports a shown picture, or for 20 s at most, so a film
            // that fails to start cannot hang the benchmark.
            while (clock.Elapsed.TotalSeconds < 20)
            {
                Frame();
                if (scene < 0 && world.Scenes.ActiveScene.Name == SceneNames.Video) scene = clock.Elapsed.TotalMilliseconds;
                // Looked up only once the video scene is active, and again on each frame until a
                // player is found; after that the same one is kept.
                player ??= scene >= 0 ? world.FindObjectOfType<VideoPlayer>() : null;
                // The frame just drawn showed the film's first picture.
                if (player is { FramesShown: > 0 }) break;
            }
            double picture = clock.Elapsed.TotalMilliseconds;
            if (k > 0) taps.Add((0, scene, picture)); // the first run warms libvlc's plugins and the server
            Console.Error.WriteLine($"  tap {k}: scene {scene:0} ms, first picture {picture:0} ms");
        }

        // ---- pacing over 20 s ----
        Console.Error.WriteLine("playing 20 s...");
        // Playback is measured without the fader: the host scene clears the last tap's player and
        // the video scene is loaded directly. The place index is still 0 from the taps.
        world.Scenes.LoadScene(Host);
        Frame();
        Settings.SetString(StoredKeys.MainPlaceName, "worldheritage");
        world.Scenes.LoadScene(SceneNames.Video);
        Frame();
        var video = world.FindObjectOfType<VideoPlayer>()!;
        var shown = new List<(int Number, double At)>();
        // Drops the samples gathered during the taps, so the update and render split describes
        // playback alone.
        updates.Clear();
        renders.Clear();
        var frameTimes = new List<double>();
        var wall = Stopwatch.StartNew();
        var sw = new Stopwatch();
        int onScreen = -1;
        // Ends with the film, or 10 s past its length if the end is not reported.
        while (wall.Elapsed.TotalSeconds < Seconds + 10 && !video.IsEnded)
        {
            sw.Restart();
            Frame();
            frameTimes.Add(sw.Elapsed.TotalMilliseconds);
            // What the frame drew: the picture whose pixels are on the GPU, else the one before it.
            if (video.FramesShown > 0 && video.Texture is { Pixels: { } px } t && t.BackendVersion == t.Version) onScreen = ReadNumber(px, t.Width);
            // One entry per app frame, repeats included, since Pacing counts the repeats as
            // refreshes. Frames before the first picture, while the number is still -1, are left
            // out.
            if (onScreen >= 0) shown.Add((onScreen, wall.Elapsed.TotalMilliseconds));
        }
        var app = Pacing(shown);

        // ---- ffplay, same file, same server, same display ----
        var (ffFirst, ffDropped, ffDetail) = FfplayRun(url);

        Console.WriteLine($"window 1280x720 at the app's 60 fps cap; film 1280x720 H.264 {Fps} fps, {Seconds} s, from the content server on loopback; {Environment.ProcessorCount} cores; medians of {taps.Count} taps");
        Console.WriteLine();
        Console.WriteLine("| player | tap to scene start (ms) | tap to first picture on screen (ms) | scene start to first picture (ms) |");
        Console.WriteLine("|---|---:|---:|---:|");
        // An even count gives the upper of the two middle values: index 2 of 4. An empty list, as
        // when 0 taps are asked for, gives NaN instead of an index error.
        double Median(IEnumerable<double> xs) { var s = xs.Order().ToArray(); return s.Length == 0 ? double.NaN : s[s.Length / 2]; }
        // The last column is the median of each tap's own difference, which need not equal the
        // difference between the other two medians.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| app (fade of 0.7 s included) | {Median(taps.Select(t => t.Scene)):0} | {Median(taps.Select(t => t.Picture)):0} | {Median(taps.Select(t => t.Picture - t.Scene)):0} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| ffplay (process start to first decoded frame) | – | – | {ffFirst:0} |"));
        Console.WriteLine();
        Console.WriteLine("| player | film frames shown | dropped | held past their time (shown 4 or more refreshes) | picture-change interval median / p95 / max (ms) | app frame median / p95 / max (ms) |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        var f = frameTimes.Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| app | {app.Distinct} of {app.Span} | {app.Dropped} | {app.Held} | {app.Median:0.0} / {app.P95:0.0} / {app.Max:0.0} | {f[f.Length / 2]:0.0} / {f[(int)(f.Length * 0.95)]:0.0} / {f[^1]:0.0} |"));
        Console.WriteLine($"| ffplay | – | {ffDropped} | – | – | – |");
        Console.WriteLine();
        var u = updates.Order().ToArray();
        var d = renders.Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"app frame split, median / p95: update {u[u.Length / 2]:0.0} / {u[(int)(u.Length * 0.95)]:0.0} ms, render (upload, draw, present, cap wait) {d[d.Length / 2]:0.0} / {d[(int)(d.Length * 0.95)]:0.0} ms, drawing alone {renderer.LastFrameMilliseconds:0.0} ms (last frame)"));
        Console.WriteLine();
        Console.WriteLine($"ffplay: {ffDetail}");
        return 0;
    }

    /// <summary>
    /// Span counts the film frames from the first number seen to the last, and Dropped is Span less
    /// Distinct. The last three figures are milliseconds between picture changes.
    /// </summary>
    sealed record PacingFigures(int Distinct, int Span, int Dropped, int Held, double Median, double P95, double Max);

    /// <summary>Which film frames reached the screen, from the frame number read off each drawn frame.</summary>
    static PacingFigures Pacing(List<(int Number, double At)> shown)
    {
        // Folds runs of the same number into one entry holding the time it first appeared and how
        // many refreshes it stayed. Numbers 5, 5, 5, 6, 8 become 5 for 3 refreshes, 6 for 1 and 8
        // for 1: span 4, distinct 3, so one dropped.
        var changes = new List<(int Number, double At, int Refreshes)>();
        foreach (var (number, at) in shown)
        {
            if (changes.Count > 0 && changes[^1].Number == number) changes[^1] = changes[^1] with { Refreshes = changes[^1].Refreshes + 1 };
            else changes.Add((number, at, 1));
        }
        // With fewer than two pictures there is no interval to index, so the timing figures are 0.
        if (changes.Count < 2) return new(changes.Count, changes.Count, 0, 0, 0, 0, 0);
        int first = changes[0].Number, last = changes[^1].Number;
        var distinct = changes.Select(c => c.Number).Distinct().Count();
        int span = last - first + 1;
        // The first and last pictures rest at the start and the end; only the ones between count as held.
        int held = changes.Skip(1).SkipLast(1).Count(c => c.Refreshes >= 4);
        var intervals = changes.Zip(changes.Skip(1), (a, b) => b.At - a.At).Order().ToArray();
        return new(distinct, span, span - distinct, held, intervals[intervals.Length / 2], intervals[(int)(intervals.Length * 0.95)], intervals[^1]);
    }

    /// <summary>The frame number in a picture's top strip: bit i is block i, white for 1.</summary>
    static int ReadNumber(byte[] rgba, int width)
    {
        // Samples the middle row of the strip and, below, the middle column of each block, away
        // from the edges that lossy compression blurs.
        int number = 0, y = StripHeight / 2;
        for (int bit = 0; bit < Bits; bit++)
        {
            int x = bit * BlockWidth + BlockWidth / 2;
            // Four bytes a pixel, rows packed without padding: block 1 in a 1280 wide picture is x
            // 120, y 20, so byte (20 * 1280 + 120) * 4 = 102880.
            int i = (y * width + x) * 4;
            // Compares the sum of red, green and blue with half brightness, because decoded blocks
            // need not be exactly black or white.
            if (rgba[i] + rgba[i + 1] + rgba[i + 2] > 3 * 128) number |= 1 << bit;
        }
        return number;
    }

    /// <summary>testsrc2 pictures with the frame number as blocks along the top (drawn with timeline-enabled boxes, so encoding stays fast).</summary>
    static void Encode(string path)
    {
        // The black bar goes first, so a block whose bit is 0 reads as black and not as the test
        // pattern behind it.
        var boxes = new List<string> { $"drawbox=x=0:y=0:w={Bits * BlockWidth}:h={StripHeight}:color=black:t=fill" };
        // Each white box is enabled only on frames whose number has that bit set. Frame 5 gives 5
        // mod 2 = 1, 2 mod 2 = 0 and 1 mod 2 = 1, so blocks 0 and 2 are white and ReadNumber gets
        // 1 + 4 = 5.
        for (int bit = 0; bit < Bits; bit++)
            boxes.Add($"drawbox=x={bit * BlockWidth}:y=0:w={BlockWidth}:h={StripHeight}:color=white:t=fill:enable='mod(floor(n/{1 << bit}),2)'");
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            "-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc2=size=1280x720:rate={Fps}",
            "-f", "lavfi", "-i", "sine=frequency=330",
            "-t", Seconds.ToString(CultureInfo.InvariantCulture), "-vf", string.Join(",", boxes),
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", path,
        }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a full error pipe would otherwise stall ffmpeg while
        // this side waits for it to exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err);
    }

    /// <summary>ffplay on the same URL: process start to its first decoded frame (showinfo's first line), and the frames it dropped.</summary>
    static (double FirstFrameMs, string Dropped, string Detail) FfplayRun(string url)
    {
        var psi = new ProcessStartInfo("ffplay") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-autoexit", "-an", "-stats", "-x", "1280", "-y", "720", "-vf", "showinfo", "-loglevel", "info", url }) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        Process p;
        // ffplay is optional. If it cannot be started, the app's figures are still printed, with
        // NaN and a dash in its place.
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception ex) { return (double.NaN, "–", $"not run ({ex.Message})"); }
        double first = double.NaN;
        string lastStats = "";
        var buffer = new System.Text.StringBuilder();
        var reader = p.StandardError;
        var deadline = Stopwatch.StartNew();
        // showinfo lines end with newlines, the stats line with carriage returns: read characters.
        while (!reader.EndOfStream && deadline.Elapsed.TotalSeconds < Seconds + 20)
        {
            int c = reader.Read();
            if (c < 0) break;
            // Either character ends a line; a pair of them only adds an empty line, which neither
            // test below matches.
            if (c is '\n' or '\r')
            {
                var line = buffer.ToString();
                buffer.Clear();
                if (double.IsNaN(first) && line.Contains("Parsed_showinfo") && line.Contains(" n:") && FirstFrame().IsMatch(line)) first = clock.Elapsed.TotalMilliseconds;
                // Each status line replaces the one before, so the drop count is taken from the
                // last one printed.
                if (line.Contains("fd=")) lastStats = line.Trim();
            }
            else buffer.Append((char)c);
        }
        // Gives ffplay 5 s to leave by itself before it is killed, as when the reading loop
        // stopped at its time limit.
        if (!p.WaitForExit(5000)) p.Kill();
        var fd = Regex.Match(lastStats, @"fd=\s*(\d+)");
        return (first, fd.Success ? fd.Groups[1].Value : "?", lastStats.Length > 0 ? $"last status line '{lastStats}'" : "no status line");
    }

    /// <summary>
    /// Matches "n:   0" but not "n:  10"; the leading word boundary also keeps out fields that
    /// merely end in n, such as "duration: 0".
    /// </summary>
    [GeneratedRegex(@"\bn:\s*0\b")]
    private static partial Regex FirstFrame();
}
