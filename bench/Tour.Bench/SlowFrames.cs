using System.Diagnostics;
using System.Globalization;
using HeritageTour.Engine.Core;

namespace HeritageTour.Bench;

/// <summary>
/// Runs frames the way the app's loop does, phase by phase, and keeps what each one cost: the start
/// phase (posted results and Start calls), the rest of the update, the draw, the end of the frame, and
/// the collector's pause and collections per generation in it. Frames over a threshold are kept with
/// what they went on, so a slow frame names its cause instead of only its length.
/// </summary>
sealed class SlowFrames(World world, Action? beforeUpdate, Action? draw, double thresholdMs = 50)
{
    public sealed record Slow(double Seconds, string When, double Ms, double StartMs, double UpdateMs, double TasksMs, double DrawMs, double EndMs,
        double GcPauseMs, int Gen0, int Gen1, int Gen2, string LastGc, double CpuMs, string? Log, int Frame, string Collections)
    {
        /// <summary>What most of the frame went on: the collector when it paused for half of it, else the biggest phase.</summary>
        public string Cause
        {
            get
            {
                if (GcPauseMs >= Ms / 2) return $"collection ({LastGc})";
                var parts = new[] { ("start pass", StartMs), ("update", UpdateMs), ("tasks", TasksMs), ("draw", DrawMs), ("end of frame", EndMs) };
                return parts.MaxBy(p => p.Item2).Item1;
            }
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Ms:0.0} ms in frame {Frame} at {Seconds:0.00} s ({When}{(Log != null ? $", \"{Log}\"" : "")}): {Cause}; start {StartMs:0.0}, update {UpdateMs:0.0}, tasks {TasksMs:0.0}, draw {DrawMs:0.0}, end {EndMs:0.0}; collections {Gen0}/{Gen1}/{Gen2} paused {GcPauseMs:0.0} ms{(Gen0 + Gen1 + Gen2 > 0 ? $" (last {LastGc}){(Collections.Length > 0 ? $" [{Collections}]" : "")}" : "")}; CPU {CpuMs:0.0}");
    }

    readonly Stopwatch _since = Stopwatch.StartNew();
    readonly GcEvents _gcEvents = new();
    readonly List<Slow> _slow = [];

    /// <summary>What the frames are doing now (printed with each slow one).</summary>
    public string When { get; set; } = "";

    /// <summary>The last frame's parts, in milliseconds.</summary>
    public double Ms { get; private set; }
    public double UpdateMs { get; private set; }
    public double CpuMs { get; private set; }

    public IReadOnlyList<Slow> SlowOnes => _slow;

    /// <summary>Counts and the slow frames start from now (the frame after the build, say).</summary>
    public void Restart() { _slow.Clear(); _since.Restart(); }

    /// <summary>Print each slow frame to stderr as it comes.</summary>
    public bool Print { get; set; }

    public double Frame()
    {
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        var paused = GC.GetTotalPauseDuration();
        int logs = world.LogSink.Count;
        _gcEvents.Take();
        double cpu = ThreadCpu.Milliseconds();
        var watch = Stopwatch.StartNew();
        beforeUpdate?.Invoke();
        world.RunPhase(FramePhase.Start);
        double start = watch.Elapsed.TotalMilliseconds;
        world.RunPhase(FramePhase.FixedSteps);
        world.RunPhase(FramePhase.Update);
        double updated = watch.Elapsed.TotalMilliseconds;
        world.RunPhase(FramePhase.Tasks);
        double tasks = watch.Elapsed.TotalMilliseconds;
        world.RunPhase(FramePhase.LateUpdate);
        double update = watch.Elapsed.TotalMilliseconds;
        draw?.Invoke();
        double drawn = watch.Elapsed.TotalMilliseconds;
        world.EndFrame();
        double ms = watch.Elapsed.TotalMilliseconds;
        CpuMs = ThreadCpu.Milliseconds() - cpu;
        Ms = ms;
        UpdateMs = update;
        if (ms > thresholdMs)
        {
            int d0 = GC.CollectionCount(0) - g0, d1 = GC.CollectionCount(1) - g1, d2 = GC.CollectionCount(2) - g2;
            // The runtime's events come on a thread of their own, a moment after the collection (outside the frame's time).
            if (d0 > 0) Thread.Sleep(30);
            string gcs = d0 > 0 ? string.Join(" | ", _gcEvents.Take()) : "";
            var slow = new Slow(_since.Elapsed.TotalSeconds, When, ms, start, update - start - (tasks - updated), tasks - updated, drawn - update, ms - drawn,
                (GC.GetTotalPauseDuration() - paused).TotalMilliseconds, d0 - d1, d1 - d2, d2, d0 > 0 ? LastCollection() : "",
                CpuMs, FirstNewLog(logs), world.Time.FrameCount, gcs);
            _slow.Add(slow);
            if (Print) Console.Error.WriteLine("slow frame: " + slow);
        }
        return ms;
    }

    /// <summary>The last collection: its generation, kind, whether it compacted, and its pause.</summary>
    static string LastCollection()
    {
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        double pause = 0;
        foreach (var p in info.PauseDurations) pause += p.TotalMilliseconds;
        string kind = info.Concurrent ? "background" : "blocking";
        return string.Create(CultureInfo.InvariantCulture,
            $"gen{info.Generation} {kind}{(info.Compacted ? " compacting" : "")}, {pause:0} ms, promoted {info.PromotedBytes / 1048576.0:0} MB, heap {info.HeapSizeBytes / 1048576.0:0} MB");
    }

    string? FirstNewLog(int from)
    {
        var entries = world.LogSink.Snapshot();
        return from < entries.Count ? entries[from].Message + (entries.Count - from > 1 ? $" +{entries.Count - from - 1}" : "") : null;
    }

    /// <summary>One cell for a table: how many frames were over 50 and over 100 ms, and the worst three with their causes.</summary>
    public string Summary()
    {
        int over100 = _slow.Count(s => s.Ms > 100);
        var worst = _slow.OrderByDescending(s => s.Ms).Take(3)
            .Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Ms:0} {s.Cause} ({s.When}, {s.Seconds:0.0} s)"));
        return $"{_slow.Count} over {thresholdMs:0}, {over100} over 100" + (_slow.Count > 0 ? ": " + string.Join("; ", worst) : "");
    }
}
