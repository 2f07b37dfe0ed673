using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using HeritageTour.Content.Server;
using PuppeteerSharp;
using SkiaSharp;

namespace HeritageTour.Bench;

/// <summary>
/// A web panorama viewer beside the app's: pannellum 2.5.7 (npm, in bench/pannellum) shows the same
/// equirectangular JPEG in the system's Chromium, headed on the same display as the app and drawing
/// with the same software GPU (ANGLE over Mesa llvmpipe). One browser serves the whole run.
/// </summary>
public sealed class PannellumBench : IAsyncDisposable
{
    /// <summary>The pannellum version bench/pannellum/package.json pins.</summary>
    public const string PannellumVersion = "2.5.7";

    /// <summary>Folder under the content server's root that holds the viewer page and pannellum's build.</summary>
    const string PageFolder = "pannellum-viewer";

    /// <summary>Longest wait for one navigation to reach its first textured frame.</summary>
    static readonly TimeSpan PageTimeout = TimeSpan.FromSeconds(60);

    readonly ContentServer _server;
    readonly IBrowser _browser;
    readonly IPage _page;
    readonly string _profile;

    PannellumBench(ContentServer server, IBrowser browser, IPage page, string profile, string version)
    {
        _server = server;
        _browser = browser;
        _page = page;
        _profile = profile;
        BrowserVersion = version;
    }

    /// <summary>Chromium's product string as the browser reports it ("Chrome/156.0...").</summary>
    public string BrowserVersion { get; }

    /// <summary>The WebGL renderer pannellum's own context reported on the last measurement ("ANGLE (Mesa, llvmpipe ...)").</summary>
    public string? WebGlRenderer { get; private set; }

    /// <summary>
    /// Installs pannellum when missing (npm ci), copies the viewer page and pannellum's build under
    /// <paramref name="server"/>'s root and starts Chromium on the current display. Throws
    /// <see cref="PannellumUnavailableException"/> with a plain reason when npm or Chromium is missing
    /// or will not start.
    /// </summary>
    public static async Task<PannellumBench> StartAsync(ContentServer server)
    {
        string package = PackageFolder();
        await EnsureInstalledAsync(package);
        string pageDir = Path.Combine(server.Root, PageFolder);
        Directory.CreateDirectory(pageDir);
        File.Copy(Path.Combine(package, "viewer.html"), Path.Combine(pageDir, "viewer.html"), true);
        foreach (var name in new[] { "pannellum.js", "pannellum.css" })
            File.Copy(Path.Combine(package, "node_modules", "pannellum", "build", name), Path.Combine(pageDir, name), true);

        string chromium = FindOnPath("chromium") ?? FindOnPath("chromium-browser")
            ?? throw new PannellumUnavailableException("no chromium on PATH (Debian package chromium)");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new PannellumUnavailableException("no DISPLAY for a headed Chromium (run under xvfb-run)");
        var profile = Directory.CreateTempSubdirectory("heritagetour-pannellum-chromium-").FullName;
        var args = new List<string>
        {
            // Draw WebGL with ANGLE over the desktop GL driver, i.e. Mesa llvmpipe under Xvfb, as the app does.
            "--use-gl=angle", "--use-angle=gl", "--ignore-gpu-blocklist",
            "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync",
            "--disable-quic", "--window-size=1280,720", "--window-position=0,0",
        };
        // Chromium will not start as root with its sandbox.
        if (Environment.UserName == "root" || Environment.IsPrivilegedProcess) args.Add("--no-sandbox");
        IBrowser browser;
        try
        {
            browser = await Puppeteer.LaunchAsync(new LaunchOptions
            {
                ExecutablePath = chromium,
                Headless = false,
                UserDataDir = profile,
                Args = [.. args],
                DefaultViewport = new ViewPortOptions { Width = 1280, Height = 720 },
                Timeout = 30_000,
            });
        }
        catch (Exception ex)
        {
            TryDelete(profile);
            throw new PannellumUnavailableException($"Chromium ({chromium}) did not start: {ex.Message}", ex);
        }
        try
        {
            var pages = await browser.PagesAsync();
            var page = pages.Length > 0 ? pages[0] : await browser.NewPageAsync();
            await page.SetViewportAsync(new ViewPortOptions { Width = 1280, Height = 720 });
            return new PannellumBench(server, browser, page, profile, await browser.GetVersionAsync());
        }
        catch
        {
            await browser.CloseAsync();
            TryDelete(profile);
            throw;
        }
    }

    /// <summary>
    /// Opens <paramref name="jpegPath"/> (a file under the content server's root) in pannellum
    /// <paramref name="warmUps"/> + <paramref name="timed"/> times, each a fresh document, and returns
    /// the timed ones: navigation start to the first frame after the texture is drawn. The warm-up lets
    /// the browser's HTTP cache hold the file, as the app's timed openings read its disk cache; every
    /// navigation decodes the JPEG again (a new document and a new blob URL). Throws on a pannellum
    /// error, an untextured canvas or a time-out.
    /// </summary>
    public async Task<PannellumRun> MeasureAsync(string jpegPath, int warmUps = 1, int timed = 3, string? screenshot = null)
    {
        string relative = Path.GetRelativePath(_server.Root, Path.GetFullPath(jpegPath));
        if (relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative))
            throw new ArgumentException($"'{jpegPath}' is not under the served folder {_server.Root}", nameof(jpegPath));
        string panorama = "/" + relative.Replace(Path.DirectorySeparatorChar, '/');
        // The app's camera: 60° vertical at 1280x720; pannellum takes the horizontal angle.
        double hfov = 2 * Math.Atan(Math.Tan(30 * Math.PI / 180) * 1280 / 720) * 180 / Math.PI;
        string url = _server.Url($"{PageFolder}/viewer.html") + "?panorama=" + Uri.EscapeDataString(panorama)
            + "&hfov=" + hfov.ToString("0.0", CultureInfo.InvariantCulture);

        await ShowWindowAsync(true);
        var times = new List<PannellumFrame>();
        for (int i = 0; i < warmUps + timed; i++)
        {
            var frame = await OpenAsync(url, panorama);
            if (i >= warmUps) times.Add(frame);
            WebGlRenderer = frame.WebGlRenderer;
            if (screenshot != null && i == warmUps + timed - 1)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(screenshot))!);
                await _page.ScreenshotAsync(screenshot);
            }
        }
        // Leave a blank page, so the last panorama's frames and memory do not weigh on what runs next.
        await _page.GoToAsync("about:blank");
        await ShowWindowAsync(false);
        return new PannellumRun(times);
    }

    /// <summary>
    /// Moves the browser's window onto the display, or off it while the app runs, so that the app's
    /// window is not covered (an obscured window is cheaper to present and would flatter its frames).
    /// </summary>
    async Task ShowWindowAsync(bool visible)
    {
        var window = await _page.Client.SendAsync<JsonElement>("Browser.getWindowForTarget");
        await _page.Client.SendAsync("Browser.setWindowBounds", new Dictionary<string, object>
        {
            ["windowId"] = window.GetProperty("windowId").GetInt32(),
            ["bounds"] = new Dictionary<string, object> { ["left"] = visible ? 0 : 4000, ["top"] = 0 },
        });
    }

    async Task<PannellumFrame> OpenAsync(string url, string panorama)
    {
        // A blank page between runs: the previous viewer's context and picture are let go first.
        await _page.GoToAsync("about:blank");
        await Task.Delay(300);
        await _page.GoToAsync(url, new NavigationOptions { Timeout = (int)PageTimeout.TotalMilliseconds, WaitUntil = [WaitUntilNavigation.Load] });
        JsonElement result;
        try
        {
            result = await _page.EvaluateExpressionAsync<JsonElement>("window.__done").WaitAsync(PageTimeout);
        }
        catch (TimeoutException)
        {
            string? shown = await _page.EvaluateExpressionAsync<string?>("document.body && document.body.innerText");
            throw new TimeoutException($"pannellum showed no textured frame of {panorama} within {PageTimeout.TotalSeconds:0} s (page text: {shown})");
        }
        if (result.TryGetProperty("error", out var error))
            throw new InvalidOperationException($"pannellum failed on {panorama}: {error.GetString()}");
        var samples = result.GetProperty("samples").EnumerateArray().Select(s => s.EnumerateArray().Select(c => c.GetInt32()).ToArray()).ToArray();
        if (samples.Length == 0 || samples.All(s => s.All(c => c == 0)))
            throw new InvalidOperationException($"pannellum drew {panorama} but the canvas read back black: no texture on screen");
        var webgl = result.GetProperty("webgl");
        return new PannellumFrame(
            result.GetProperty("ms").GetDouble(),
            result.GetProperty("loadMs").GetDouble(),
            result.GetProperty("drawnMs").GetDouble(),
            Number(result, "jpegResponseEndMs"),
            result.GetProperty("jpegTransferSize") is { ValueKind: JsonValueKind.Number } size ? size.GetInt64() : -1,
            Number(result, "objectUrlMs"), Number(result, "uploadStartMs"), Number(result, "uploadMs"),
            webgl.GetProperty("renderer").GetString() ?? "",
            webgl.GetProperty("maxTextureSize").GetInt32(),
            result.GetProperty("viewport").GetString() ?? "");
    }

    static double Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : double.NaN;

    /// <summary>Closes the browser and removes its profile folder.</summary>
    public async ValueTask DisposeAsync()
    {
        try { await _browser.CloseAsync().WaitAsync(TimeSpan.FromSeconds(5)); }
        catch (Exception)
        {
            // It would not close in time (or already went): make sure no browser outlives the run.
            try { _browser.Process?.Kill(entireProcessTree: true); } catch (Exception) { }
        }
        TryDelete(_profile);
    }

    /// <summary>bench/pannellum, found by walking up from the program's folder to the repository root.</summary>
    internal static string PackageFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "HeritageTour.slnx")))
                return Path.Combine(dir.FullName, "bench", "pannellum");
        throw new PannellumUnavailableException($"no repository root (HeritageTour.slnx) above {AppContext.BaseDirectory}");
    }

    static async Task EnsureInstalledAsync(string package)
    {
        if (File.Exists(Path.Combine(package, "node_modules", "pannellum", "build", "pannellum.js"))) return;
        string npm = FindOnPath("npm") ?? throw new PannellumUnavailableException("pannellum is not installed and there is no npm on PATH");
        Console.Error.WriteLine($"installing pannellum {PannellumVersion} (npm ci in {package})...");
        var start = new ProcessStartInfo(npm, ["ci", "--no-audit", "--no-fund"])
        {
            WorkingDirectory = package, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        using var process = Process.Start(start) ?? throw new PannellumUnavailableException("npm did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        try { await process.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new PannellumUnavailableException("npm ci did not finish within 3 minutes");
        }
        if (process.ExitCode != 0)
            throw new PannellumUnavailableException($"npm ci failed ({process.ExitCode}): {Last(await errors + await output)}");
        if (!File.Exists(Path.Combine(package, "node_modules", "pannellum", "build", "pannellum.js")))
            throw new PannellumUnavailableException("npm ci ran but left no node_modules/pannellum/build/pannellum.js");
    }

    static string Last(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return string.Join(" / ", lines.TakeLast(3));
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One navigation's timings, in milliseconds from its navigation start.</summary>
/// <param name="FirstTexturedMs">The first frame after pannellum drew the panorama textured.</param>
/// <param name="LoadEventMs">pannellum's 'load' event (texture uploaded, not yet drawn).</param>
/// <param name="DrawnMs">After the first draw, once the GPU had finished it (read back).</param>
/// <param name="JpegResponseEndMs">The JPEG's responseEnd in Resource Timing.</param>
/// <param name="JpegTransferSize">Bytes over the network for the JPEG (0 when the HTTP cache served it).</param>
/// <param name="ObjectUrlMs">When pannellum handed the JPEG to an image, after reading it once for XMP metadata.</param>
/// <param name="UploadStartMs">When the texture upload (texImage2D, where Chromium decodes) began.</param>
/// <param name="UploadMs">How long texImage2D took (decode and upload).</param>
/// <param name="WebGlRenderer">The unmasked WebGL renderer of pannellum's context.</param>
/// <param name="MaxTextureSize">That context's MAX_TEXTURE_SIZE.</param>
/// <param name="Viewport">The page's inner size and device pixel ratio.</param>
public sealed record PannellumFrame(double FirstTexturedMs, double LoadEventMs, double DrawnMs, double JpegResponseEndMs,
    long JpegTransferSize, double ObjectUrlMs, double UploadStartMs, double UploadMs, string WebGlRenderer, int MaxTextureSize, string Viewport);

/// <summary>The timed navigations of one file.</summary>
public sealed record PannellumRun(IReadOnlyList<PannellumFrame> Frames)
{
    /// <summary>The fastest of the timed navigations (the app's figure is a best of three too).</summary>
    public PannellumFrame Best => Frames.MinBy(f => f.FirstTexturedMs)!;

    /// <summary>The median of the timed navigations' first textured frames.</summary>
    public double MedianMs
    {
        get
        {
            var s = Frames.Select(f => f.FirstTexturedMs).Order().ToArray();
            return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        }
    }
}

/// <summary>Why the pannellum figures cannot be had on this machine (no npm, no Chromium, no display...).</summary>
public sealed class PannellumUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The "pannellum in Chromium" column of the panorama benchmark: starts the browser on first use,
/// turns each file into a table cell, and collects the footnote (versions, breakdown, or why "n/a").
/// Synchronous on purpose: the benchmark's window lives on its thread and must not hop threads.
/// Screenshots of the last timed page go to <paramref name="screenshotFolder"/> (by default
/// bench/artifacts, not committed).
/// </summary>
public sealed class PannellumColumn(ContentServer server, string? screenshotFolder = "") : IDisposable
{
    Task<PannellumBench>? _start;
    string? _unavailable;
    readonly StringBuilder _notes = new();

    /// <summary>The cell for <paramref name="jpegPath"/>: the best of three timed navigations in ms, or "n/a".</summary>
    public string Cell(string jpegPath)
    {
        if (_unavailable != null) return "n/a";
        try
        {
            var bench = (_start ??= Task.Run(() => PannellumBench.StartAsync(server))).GetAwaiter().GetResult();
            int width;
            using (var codec = SKCodec.Create(jpegPath)) width = codec?.Info.Width ?? 0;
            string? folder = screenshotFolder == "" ? Path.Combine(PannellumBench.PackageFolder(), "..", "artifacts") : screenshotFolder;
            string? shot = folder == null ? null : Path.GetFullPath(Path.Combine(folder, $"pannellum-{width / 1024}k.png"));
            Console.Error.WriteLine($"pannellum: {Path.GetFileName(Path.GetDirectoryName(jpegPath))}/{Path.GetFileName(jpegPath)} in {bench.BrowserVersion}...");
            var run = Task.Run(() => bench.MeasureAsync(jpegPath, screenshot: shot)).GetAwaiter().GetResult();
            var best = run.Best;
            _notes.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"- pannellum, {width} px wide: timed {string.Join(", ", run.Frames.Select(f => f.FirstTexturedMs.ToString("0", CultureInfo.InvariantCulture)))} ms (best {best.FirstTexturedMs:0}, median {run.MedianMs:0}); "
                + $"best run: JPEG received at {best.JpegResponseEndMs:0} ms ({CacheNote(best.JpegTransferSize)}), "
                + $"handed to an image at {best.ObjectUrlMs:0} ms, texImage2D (decode + upload) from {best.UploadStartMs:0} ms for {best.UploadMs:0} ms, "
                + $"'load' at {best.LoadEventMs:0} ms, first draw finished on the GPU at {best.DrawnMs:0} ms; "
                + $"viewport {best.Viewport}, MAX_TEXTURE_SIZE {best.MaxTextureSize}{(shot != null ? "; screenshot " + shot : "")}"));
            return best.FirstTexturedMs.ToString("0", CultureInfo.InvariantCulture);
        }
        catch (PannellumUnavailableException ex)
        {
            _unavailable = ex.Message;
            return "n/a";
        }
    }

    // Resource Timing's transferSize: 0 when the cache answered alone, headers only after a 304.
    static string CacheNote(long transferSize) => transferSize switch
    {
        < 0 => "no resource timing",
        0 => "from the HTTP cache",
        < 4096 => $"from the HTTP cache after a 304 ({transferSize} B)",
        _ => $"{transferSize} B over the wire",
    };

    /// <summary>Lines to print under the table: what the column is and what was seen, or why it is "n/a".</summary>
    public string Footnote
    {
        get
        {
            if (_unavailable != null) return $"pannellum in Chromium: n/a ({_unavailable})\n";
            if (_start is not { IsCompletedSuccessfully: true }) return "";
            var bench = _start.Result;
            return $"pannellum {PannellumBench.PannellumVersion} in {bench.BrowserVersion} (headed, same display, --use-gl=angle --use-angle=gl; WebGL renderer: {bench.WebGlRenderer}): "
                + "navigation start to the first frame after the panorama is drawn textured, best of 3 after a warm-up navigation\n"
                + _notes;
        }
    }

    /// <summary>Closes the browser if it was started.</summary>
    public void Dispose()
    {
        if (_start is { IsCompletedSuccessfully: true }) _start.Result.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
