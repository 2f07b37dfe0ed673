using System.Diagnostics;
using HeritageTour.Engine.Core;

namespace HeritageTour;

/// <summary>
/// Says once how long the start took: from process start to the window, the frame that built the
/// start scene, the first frame that drew it (and when, from process start), and the longest frame
/// of the next second, so a slow start shows in any log.
/// </summary>
sealed class StartupTimer : IFrameHook
{
    const int Watched = 60;
    readonly double _windowMs;
    readonly Stopwatch _frame = new();
    int _frames = -1;          // frames since the start scene was built; -1 before
    bool _built;
    double _buildFrameMs, _firstDrawnMs, _firstDrawnAt, _longestMs;

    public StartupTimer(World world, double windowMs)
    {
        _windowMs = windowMs;
        world.Scenes.SceneLoaded += _ => _built = true;
    }

    /// <summary>Milliseconds since the process started.</summary>
    public static double SinceProcessStart()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (InvalidOperationException) { return 0; }
        catch (System.ComponentModel.Win32Exception) { return 0; }
    }

    public void BeforeUpdate(World world) => _frame.Restart();

    public void AfterFrame(World world)
    {
        if (_frames >= Watched) return;
        double ms = _frame.Elapsed.TotalMilliseconds;
        if (_frames < 0)
        {
            if (!_built) return;
            _buildFrameMs = ms;  // the scene is built at the end of this frame
            _frames = 0;
            return;
        }
        _frames++;
        if (_frames == 1) { _firstDrawnMs = ms; _firstDrawnAt = SinceProcessStart(); }
        else _longestMs = Math.Max(_longestMs, ms);
        if (_frames == Watched)
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Start-up: window after {_windowMs:0} ms; start scene built in a frame of {_buildFrameMs:0} ms, first drawn in a frame of {_firstDrawnMs:0} ms, {_firstDrawnAt:0} ms after process start; longest of the next {Watched - 1} frames {_longestMs:0} ms"));
    }
}
