using System.Collections.Concurrent;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Tests.Rendering;

/// <summary>A fact that runs only where a display is available (DISPLAY set, as under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!WindowFixture.HasDisplay) Skip = "no display (run under xvfb-run to draw)";
    }
}

/// <summary>A theory that runs only where a display is available.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!WindowFixture.HasDisplay) Skip = "no display (run under xvfb-run to draw)";
    }
}

/// <summary>
/// The one window of the test process. Raylib may only be called from the thread that opened the
/// window, so the fixture owns a thread and runs every piece of drawing work on it, in order.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 1280, Height = 720;

    readonly BlockingCollection<Action> _work = new();
    readonly Thread _thread;
    RaylibRenderer? _renderer;
    Exception? _openError;

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public WindowFixture()
    {
        _thread = new Thread(() =>
        {
            foreach (var a in _work.GetConsumingEnumerable()) a();
        }) { IsBackground = true, Name = "render" };
        _thread.Start();
    }

    /// <summary>Runs the work on the window's thread (opening the window first if needed) and waits for it.</summary>
    public T Run<T>(Func<RaylibRenderer, T> work)
    {
        var done = new TaskCompletionSource<T>();
        _work.Add(() =>
        {
            try
            {
                if (_renderer == null && _openError == null)
                {
                    try { _renderer = new RaylibRenderer(new RaylibWindowOptions { Width = Width, Height = Height, TargetFps = 0, Title = "render tests" }); }
                    catch (Exception ex) { _openError = ex; }
                }
                if (_openError != null) throw new InvalidOperationException("the test window could not be opened", _openError);
                var r = _renderer!;
                // Each test starts from the renderer's defaults.
                r.UiSource = null;
                r.ShowVrButton = false;
                r.CaptureFrames = true;
                done.SetResult(work(r));
            }
            catch (Exception ex) { done.SetException(ex); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action<RaylibRenderer> work) => Run<bool>(r => { work(r); return true; });

    public void Dispose()
    {
        if (_renderer != null) Run(r => r.Dispose());
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}

/// <summary>Where tests leave pictures for people to look at: tests/artifacts/render under the repository.</summary>
static class Artifacts
{
    public static string Dir
    {
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "HeritageTour.slnx"))) d = d.Parent;
            var root = d?.FullName ?? Path.GetTempPath();
            var dir = Path.Combine(root, "tests", "artifacts", "render");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    public static string PathOf(string file) => Path.Combine(Dir, file);
}
