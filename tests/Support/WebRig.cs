using System.Diagnostics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Web;

namespace HeritageTour.Engine.Tests.Services.Web;

/// <summary>The one Chromium of the test process, started by the first test that needs it.</summary>
public static class SharedChromium
{
    static readonly Lazy<Chromium> Lazy = new(() =>
    {
        var c = new Chromium();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => c.Dispose();
        return c;
    });

    public static Chromium Browser => Lazy.Value;

    /// <summary>Why browser tests cannot run here, or null when Chromium is installed.</summary>
    public static string? MissingReason => Chromium.FindProgram(null, Environment.GetEnvironmentVariable("PATH")) == null
        ? "Chromium is not installed (apt-get install -y --no-install-recommends chromium)"
        : null;
}

/// <summary>A fact that needs the system's Chromium; skipped with the reason when it is not installed.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute() { if (SharedChromium.MissingReason is { } why) Skip = why; }
}

/// <summary>A theory that needs the system's Chromium.</summary>
public sealed class ChromiumTheoryAttribute : TheoryAttribute
{
    public ChromiumTheoryAttribute() { if (SharedChromium.MissingReason is { } why) Skip = why; }
}

/// <summary>
/// A headless world with a data folder and the shared browser, and a web view whose callbacks are
/// recorded in order. The world is stepped in real time while the browser works.
/// </summary>
public sealed class WebRig : IDisposable
{
    public World World { get; }
    public AppPaths Paths { get; }
    public WebBrowserHost Host { get; }
    public WebView View { get; }
    public List<(string Kind, string Text)> Events { get; } = [];
    public ScriptedInputSource Input { get; } = new();

    public WebRig(Chromium? browser = null, int width = 800, int height = 600)
    {
        World = new World { ScreenWidth = width, ScreenHeight = height };
        var root = Directory.CreateTempSubdirectory("heritagetour-web-").FullName;
        Paths = new AppPaths(Path.Combine(root, "data"), Path.Combine(root, "files"));
        World.SetService(Paths);
        Host = new WebBrowserHost(browser ?? SharedChromium.Browser);
        World.SetService(Host);
        World.GetOrAddService<InputState>().Source = Input;
        View = new GameObject(World, "Web").AddComponent<WebView>();
        View.Init(
            onMessage: m => Events.Add(("message", m)),
            onError: e => Events.Add(("error", e)),
            onLoaded: u => Events.Add(("loaded", u)),
            onStarted: u => Events.Add(("started", u)),
            onHooked: u => Events.Add(("hooked", u)));
    }

    public IEnumerable<string> Of(string kind) => Events.Where(e => e.Kind == kind).Select(e => e.Text);

    /// <summary>Steps the world until the condition holds; fails the test after the time-out.</summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"timed out after {seconds} s waiting for {what}; events: {string.Join(" | ", Events.Select(e => e.Kind + ": " + e.Text))}");
            Step();
            Thread.Sleep(5);
        }
    }

    /// <summary>One frame with input sampled first, as the app's loop does.</summary>
    public void Step()
    {
        World.GetOrAddService<InputState>().BeginFrame();
        World.Step();
    }

    /// <summary>Presses and releases the left button at a window point given from the top left.</summary>
    public void Click(float x, float yFromTop)
    {
        var p = new System.Numerics.Vector2(x, World.ScreenHeight - yFromTop);
        Input.MovePointer(p);
        Step();
        Input.PressPointer(p);
        Step();
        Input.ReleasePointer();
        Step();
    }

    /// <summary>Steps the world for a while of real time (to show that something does not happen).</summary>
    public void StepFor(double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) { Step(); Thread.Sleep(5); }
    }

    public string DataFile(string name, string text)
    {
        var path = Path.Combine(Paths.DataDirectory, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(Path.GetDirectoryName(Paths.DataDirectory)!, recursive: true); } catch (IOException) { }
    }
}
