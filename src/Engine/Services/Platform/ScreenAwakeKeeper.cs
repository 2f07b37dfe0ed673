using System.Runtime.InteropServices;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Services.Platform;

/// <summary>
/// Carries out <see cref="Screen.SleepTimeout"/> on the desktop: while it is
/// <see cref="SleepTimeout.NeverSleep"/>, the X server's screen-saver timer is reset every half of its
/// time-out (at most every 30 seconds), which also holds off display power saving. The X calls run on a
/// thread of the keeper's own with a connection of its own, so the window's connection and the main
/// thread are never involved. Without an X display (a headless run, a Wayland-only session) it
/// logs once that the desktop's setting applies and does nothing else. The app adds it to its frame
/// loop's hooks and disposes it at exit.
/// </summary>
public sealed partial class ScreenAwakeKeeper : IFrameHook, IDisposable
{
    static readonly TimeSpan LongestInterval = TimeSpan.FromSeconds(30);
    static readonly TimeSpan ShortestInterval = TimeSpan.FromSeconds(1);

    readonly string? _displayName;
    readonly TimeSpan? _fixedInterval;
    readonly AutoResetEvent _wake = new(false);
    Thread? _thread;
    volatile bool _want, _disposed;
    volatile string? _problem;
    long _resets;
    World? _world;

    /// <summary>A keeper for the display named by DISPLAY.</summary>
    public ScreenAwakeKeeper() : this(null, null) { }

    /// <summary>A keeper for a given X display name, resetting at a fixed interval (null: from the server's time-out).</summary>
    internal ScreenAwakeKeeper(string? displayName, TimeSpan? interval)
    {
        _displayName = displayName;
        _fixedInterval = interval;
    }

    /// <summary>True while the screen is being kept awake.</summary>
    public bool IsHolding => _want && _problem == null;

    /// <summary>Why the screen cannot be kept awake here, once that is known.</summary>
    public string? Problem => _problem;

    /// <summary>Screen-saver resets sent so far.</summary>
    public long Resets => Interlocked.Read(ref _resets);

    /// <summary>Follows the world's setting after every frame.</summary>
    public void AfterFrame(World world)
    {
        _world = world;
        bool want = world.GetOrAddService<ScreenSettings>().KeepAwake;
        if (want == _want || _disposed) return;
        _want = want;
        if (want && _thread == null)
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "screen awake" };
            _thread.Start();
        }
        _wake.Set();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _want = false;
        _wake.Set();
    }

    void Run()
    {
        IntPtr display = IntPtr.Zero;
        try
        {
            while (!_disposed)
            {
                var wait = Timeout.InfiniteTimeSpan;
                if (_want && _problem == null)
                {
                    if (display == IntPtr.Zero) display = Open();
                    if (display != IntPtr.Zero)
                    {
                        XResetScreenSaver(display);
                        XFlush(display);
                        Interlocked.Increment(ref _resets);
                        wait = Interval(display);
                    }
                }
                else if (display != IntPtr.Zero)
                {
                    XCloseDisplay(display);
                    display = IntPtr.Zero;
                }
                _wake.WaitOne(wait);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Report($"the screen cannot be kept awake: the X11 library is missing ({ex.Message}); the desktop's own setting applies");
        }
        finally
        {
            if (display != IntPtr.Zero) XCloseDisplay(display);
        }
    }

    IntPtr Open()
    {
        var name = _displayName ?? Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            Report("the screen cannot be kept awake: no X display; the desktop's own setting applies");
            return IntPtr.Zero;
        }
        var display = XOpenDisplay(name);
        if (display == IntPtr.Zero) Report($"the screen cannot be kept awake: X display '{name}' cannot be opened; the desktop's own setting applies");
        return display;
    }

    TimeSpan Interval(IntPtr display)
    {
        if (_fixedInterval is { } fixedInterval) return fixedInterval;
        XGetScreenSaver(display, out int timeout, out _, out _, out _);
        if (timeout <= 0) return LongestInterval;
        var half = TimeSpan.FromSeconds(timeout / 2.0);
        return half < ShortestInterval ? ShortestInterval : half > LongestInterval ? LongestInterval : half;
    }

    void Report(string problem)
    {
        _problem = problem;
        _world?.Post(() => Log.Warning(problem));
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XResetScreenSaver(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetScreenSaver(IntPtr display, out int timeout, out int interval, out int preferBlanking, out int allowExposures);
}
