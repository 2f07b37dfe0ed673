using System.Globalization;
using HeritageTour.Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace HeritageTour.Engine.Rendering;

/// <summary>How the window opens.</summary>
public sealed record RaylibWindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = AppIdentity.Current.WindowTitle;
    public bool Resizable { get; init; } = true;
    /// <summary>Asks for 4x multisampling (the driver may refuse). On by default where a GPU is found.</summary>
    public bool Msaa { get; init; } = GpuDeviceFound();

    /// <summary>
    /// False where the system has no GPU device for Mesa to drive (no /dev/dri render node, or software
    /// rendering forced): there every frame is drawn by the processor, and multisampling doubles its cost.
    /// Other systems are taken to have one.
    /// </summary>
    public static bool GpuDeviceFound()
    {
        if (!OperatingSystem.IsLinux()) return true;
        var forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (forced is "1" or "true" or "yes") return false;
        try { return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return true; }
    }
    public bool VSync { get; init; }
    /// <summary>Frames per second the window holds to; 0 runs unpaced.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Reads a size such as "1280x720"; false when it is not one (or below 160x120).</summary>
    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= 160 && height >= 120 && width <= 16384 && height <= 16384;
    }

    /// <summary>These options with the size taken from a "WxH" text; throws <see cref="FormatException"/> when it is not one.</summary>
    public RaylibWindowOptions WithSize(string text) =>
        TryParseSize(text, out var w, out var h) ? this with { Width = w, Height = h }
            : throw new FormatException($"window size must look like 1280x720 (at least 160x120), got '{text}'");
}

/// <summary>
/// The one native window of the process. Raylib may only be called from the thread that opened it;
/// <see cref="CheckThread"/> guards that.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    static int _openCount;
    bool _closed;

    RaylibWindow(RaylibWindowOptions options)
    {
        Options = options;
        ThreadId = Environment.CurrentManagedThreadId;
    }

    public RaylibWindowOptions Options { get; }
    /// <summary>The thread that opened the window; every drawing call must come from it.</summary>
    public int ThreadId { get; }
    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();
    /// <summary>Framebuffer size in pixels (differs from <see cref="Width"/> only on high-density screens).</summary>
    public int RenderWidth => RL.GetRenderWidth();
    public int RenderHeight => RL.GetRenderHeight();
    public bool IsFullscreen { get; private set; }

    /// <summary>Opens the window; only one may be open per process.</summary>
    public static RaylibWindow Open(RaylibWindowOptions? options = null)
    {
        options ??= new RaylibWindowOptions();
        if (Interlocked.Increment(ref _openCount) != 1)
        {
            Interlocked.Decrement(ref _openCount);
            throw new InvalidOperationException("A window is already open in this process");
        }
        try
        {
            // raylib crashes inside InitWindow when GLFW finds no display, so refuse before calling it.
            if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                throw new InvalidOperationException("no display is available (DISPLAY is not set)");
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            ConfigFlags flags = 0;
            if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
            if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
            if (options.VSync) flags |= ConfigFlags.VSyncHint;
            RL.SetConfigFlags(flags);
            RL.InitWindow(options.Width, options.Height, options.Title);
            if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?)");
            RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the app, not to closing the window
            RL.SetTargetFPS(Math.Max(0, options.TargetFps));
            return new RaylibWindow(options);
        }
        catch
        {
            Interlocked.Decrement(ref _openCount);
            throw;
        }
    }

    /// <summary>Throws unless called on the window's thread.</summary>
    public void CheckThread()
    {
        if (_closed) throw new ObjectDisposedException(nameof(RaylibWindow));
        if (Environment.CurrentManagedThreadId != ThreadId)
            throw new InvalidOperationException("Raylib may only be called from the thread that opened the window");
    }

    /// <summary>Copies the window size into the world and turns a close request into a quit request.</summary>
    public void Sync(World world)
    {
        world.ScreenWidth = Math.Max(1, RL.GetScreenWidth());
        world.ScreenHeight = Math.Max(1, RL.GetScreenHeight());
        if (RL.WindowShouldClose()) world.QuitRequested = true;
    }

    /// <summary>F11 switches between a window and borderless full screen.</summary>
    public void HandleShortcuts()
    {
        if (RL.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
    }

    int _windowedW, _windowedH;

    public void ToggleFullscreen()
    {
        CheckThread();
        if (!IsFullscreen) { _windowedW = RL.GetScreenWidth(); _windowedH = RL.GetScreenHeight(); }
        RL.ToggleBorderlessWindowed();
        IsFullscreen = !IsFullscreen;
        if (!IsFullscreen && _windowedW > 0) RL.SetWindowSize(_windowedW, _windowedH);
    }

    public void Dispose()
    {
        if (_closed) return;
        CheckThread();
        _closed = true;
        RL.CloseWindow();
        Interlocked.Decrement(ref _openCount);
    }
}
