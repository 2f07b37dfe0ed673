using System.Diagnostics;

namespace HeritageTour.Engine.Core;

/// <summary>Where frame times come from: the wall clock, or a fixed step for tests.</summary>
public interface IClock
{
    /// <summary>Seconds of real time since the previous call; the first call gives the step of the first frame.</summary>
    double NextFrameSeconds();
}

/// <summary>Reads the wall clock; a frame never counts for more than a third of a second, so a stall does not fling animations.</summary>
public sealed class LiveClock : IClock
{
    readonly Stopwatch _watch = Stopwatch.StartNew();
    double _last;
    bool _started;

    public double MaxFrameSeconds { get; init; } = 1.0 / 3.0;

    public double NextFrameSeconds()
    {
        var now = _watch.Elapsed.TotalSeconds;
        if (!_started) { _started = true; _last = now; return 1.0 / 60.0; }
        var dt = now - _last;
        _last = now;
        return Math.Clamp(dt, 0.0, MaxFrameSeconds);
    }
}

/// <summary>Advances a fixed time per frame, so a test can run simulated minutes in milliseconds.</summary>
public sealed class TestClock(double frameSeconds = 1.0 / 60.0) : IClock
{
    public double FrameSeconds { get; set; } = frameSeconds;
    public double NextFrameSeconds() => FrameSeconds;
}

/// <summary>The frame clock as behaviours see it.</summary>
public sealed class FrameTime
{
    // Enough to cover the live clock's longest frame (a third of a second) without dropping steps.
    internal const int MaxFixedStepsPerFrame = 20;

    /// <summary>Scaled seconds of the current frame (the fixed step while inside FixedUpdate).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : (float)ScaledDelta;
    public float UnscaledDeltaTime => (float)UnscaledDelta;
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Scaled seconds since the world started, at the start of this frame.</summary>
    public float Time => (float)TimeExact;
    public float UnscaledTime => (float)UnscaledTimeExact;
    public float TimeScale { get; set; } = 1f;
    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; internal set; }

    internal double ScaledDelta;
    internal double UnscaledDelta;
    internal double TimeExact;
    internal double UnscaledTimeExact;
    internal bool InFixedStep;
    internal double FixedAccumulator;

    internal void Advance(double realSeconds)
    {
        FrameCount++;
        UnscaledDelta = realSeconds;
        ScaledDelta = realSeconds * TimeScale;
        UnscaledTimeExact += UnscaledDelta;
        TimeExact += ScaledDelta;
        FixedAccumulator += ScaledDelta;
    }
}

/// <summary>Static access to the current world's clock, in the shape behaviours are written against.</summary>
public static class Time
{
    static FrameTime T => World.Current.Time;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    /// <summary>Scaled seconds since the world started, at the start of this frame.</summary>
    public static float Seconds => T.Time;
    public static float UnscaledTime => T.UnscaledTime;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static int FrameCount => T.FrameCount;
}
