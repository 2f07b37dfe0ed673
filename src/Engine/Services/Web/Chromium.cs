using PuppeteerSharp;

namespace HeritageTour.Engine.Services.Web;

/// <summary>How the off-screen browser is found and started.</summary>
public sealed class ChromiumOptions
{
    /// <summary>
    /// The browser program to run. Null looks for the system's Chromium on PATH ("chromium", then
    /// "chromium-browser").
    /// </summary>
    public string? ChromiumPath { get; set; }

    /// <summary>Folders searched for the program when no path is given; null reads the PATH variable.</summary>
    public string? SearchPath { get; set; }

    /// <summary>Longest wait for the browser to come up.</summary>
    public TimeSpan StartTimeout { get; set; } = TimeSpan.FromSeconds(30);
}

/// <summary>
/// One off-screen Chromium process, driven over the DevTools protocol with PuppeteerSharp. It starts
/// on the first <see cref="StartAsync"/> (once, whoever asks), runs with a fresh profile folder that is
/// removed again on <see cref="Dispose"/>, and is killed with the process if nobody disposed it.
/// </summary>
public sealed class Chromium : IDisposable
{
    /// <summary>What a web view reports when there is no browser to show pages with.</summary>
    public const string MissingMessage = "web pages need Chromium (Debian package chromium); none was found";

    static readonly string[] ProgramNames = ["chromium", "chromium-browser"];

    readonly ChromiumOptions _options;
    readonly object _gate = new();
    Task<IBrowser>? _start;
    string? _profile;
    EventHandler? _exitHook;
    bool _disposed;

    public Chromium(ChromiumOptions? options = null) => _options = options ?? new ChromiumOptions();

    /// <summary>True once a start was asked for (it may still be under way, or have failed).</summary>
    public bool StartRequested { get { lock (_gate) return _start != null; } }

    /// <summary>True when the browser is up and connected.</summary>
    public bool IsRunning
    {
        get
        {
            Task<IBrowser>? s;
            lock (_gate) s = _start;
            return s is { IsCompletedSuccessfully: true } && s.Result.IsConnected;
        }
    }

    /// <summary>The program that would be started, or null when none is configured or on PATH.</summary>
    public string? FindProgram() => FindProgram(_options.ChromiumPath, _options.SearchPath ?? Environment.GetEnvironmentVariable("PATH"));

    /// <summary>The configured program when it exists, else the first of the known names found on the search path.</summary>
    public static string? FindProgram(string? configured, string? searchPath)
    {
        if (!string.IsNullOrWhiteSpace(configured))
            return File.Exists(configured) ? Path.GetFullPath(configured) : null;
        foreach (var dir in (searchPath ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in ProgramNames)
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        return null;
    }

    /// <summary>
    /// The running browser, started on the first call. Fails with <see cref="ChromiumUnavailableException"/>
    /// (carrying a plain message) when there is no browser program or it would not start.
    /// </summary>
    public Task<IBrowser> StartAsync()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _start ??= Task.Run(LaunchAsync);
        }
    }

    Task<IPage>? _spare;

    /// <summary>
    /// A new page in a window of its own (headless Chromium paints only the front tab of a window). One
    /// page is kept opened ahead, so that a web view asking for one gets it without waiting for a window.
    /// </summary>
    public async Task<IPage> NewPageAsync()
    {
        var browser = await StartAsync().ConfigureAwait(false);
        Task<IPage>? spare;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            spare = _spare;
            _spare = OpenWindowAsync(browser);
        }
        if (spare != null)
        {
            try
            {
                var page = await spare.ConfigureAwait(false);
                if (!page.IsClosed) return page;
            }
            catch (Exception) { } // the spare failed; open one now
        }
        return await OpenWindowAsync(browser).ConfigureAwait(false);
    }

    static Task<IPage> OpenWindowAsync(IBrowser browser) => browser.NewPageAsync(new CreatePageOptions { Type = CreatePageType.Window });

    async Task<IBrowser> LaunchAsync()
    {
        var program = FindProgram() ?? throw new ChromiumUnavailableException(
            _options.ChromiumPath is { Length: > 0 } p ? $"web pages need Chromium; the configured program '{p}' was not found" : MissingMessage);
        var profile = Directory.CreateTempSubdirectory("heritagetour-chromium-").FullName;
        lock (_gate) _profile = profile;
        var args = new List<string>
        {
            "--disable-gpu", "--disable-quic", "--no-first-run", "--no-default-browser-check",
            "--disable-background-networking", "--disable-component-update", "--disable-sync",
            "--disable-default-apps", "--disable-extensions", "--mute-audio",
            // Pages in hidden views keep running, and every view's page keeps painting.
            "--disable-background-timer-throttling", "--disable-renderer-backgrounding",
            "--disable-backgrounding-occluded-windows",
        };
        // Chromium will not start as root with its sandbox; people run the app as themselves, where it keeps it.
        if (Environment.IsPrivilegedProcess) args.Add("--no-sandbox");
        try
        {
            var browser = await Puppeteer.LaunchAsync(new LaunchOptions
            {
                ExecutablePath = program,
                Headless = true,
                UserDataDir = profile,
                Args = [.. args],
                DefaultViewport = null,
                Timeout = (int)_options.StartTimeout.TotalMilliseconds,
            }).ConfigureAwait(false);
            bool disposedMeanwhile;
            lock (_gate) disposedMeanwhile = _disposed;
            if (disposedMeanwhile)
            {
                Kill(browser);
                throw new ObjectDisposedException(nameof(Chromium));
            }
            // Should the app end without disposing, the browser still goes with it.
            var pid = browser.Process?.Id;
            EventHandler hook = (_, _) => KillProcess(pid);
            lock (_gate) _exitHook = hook;
            AppDomain.CurrentDomain.ProcessExit += hook;
            return browser;
        }
        catch (Exception ex) when (ex is not ObjectDisposedException and not ChromiumUnavailableException)
        {
            RemoveProfile(profile);
            throw new ChromiumUnavailableException($"Chromium ({program}) did not start: {ex.Message}", ex);
        }
    }

    /// <summary>Closes the browser (killing it if it does not close within a few seconds) and removes its profile.</summary>
    public void Dispose()
    {
        Task<IBrowser>? start;
        string? profile;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            start = _start;
            profile = _profile;
            if (_exitHook != null) AppDomain.CurrentDomain.ProcessExit -= _exitHook;
            _exitHook = null;
        }
        if (start != null)
        {
            try
            {
                if (start.Wait(TimeSpan.FromSeconds(10)) && start.IsCompletedSuccessfully)
                {
                    var browser = start.Result;
                    try
                    {
                        if (!browser.CloseAsync().Wait(TimeSpan.FromSeconds(3))) Kill(browser);
                    }
                    catch (Exception) { Kill(browser); }
                }
            }
            catch (AggregateException) { } // it never started; nothing to close
        }
        if (profile != null) RemoveProfile(profile);
    }

    static void Kill(IBrowser browser)
    {
        try { browser.Process?.Kill(entireProcessTree: true); } catch (Exception) { }
    }

    static void KillProcess(int? pid)
    {
        if (pid is not { } id) return;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(id);
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        catch (Exception) { }
    }

    static void RemoveProfile(string profile)
    {
        // Chromium may still be writing for a moment after it exits.
        for (int i = 0; i < 5; i++)
        {
            try { if (Directory.Exists(profile)) Directory.Delete(profile, recursive: true); return; }
            catch (IOException) { Thread.Sleep(100); }
            catch (UnauthorizedAccessException) { return; }
        }
    }
}

/// <summary>The browser could not be found or started; the message says why in plain words.</summary>
public sealed class ChromiumUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
