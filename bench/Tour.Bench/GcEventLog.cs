using System.Diagnostics.Tracing;

namespace HeritageTour.Bench;

/// <summary>
/// Notes each collection the runtime starts (generation, reason) and the large-object allocations that
/// pass its reporting step, while switched on. For finding out why a frame collects (MENU_BENCH_GCS=1).
/// </summary>
sealed class GcEventLog : EventListener
{
    readonly List<string> _lines = [];
    public volatile bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // GC keyword (0x1), verbose, to also get the allocation ticks.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.Payload == null) return;
        string? line = e.EventName switch
        {
            "GCStart_V2" => $"collection gen {e.Payload[1]}, reason {Reason(Convert.ToInt32(e.Payload[2], System.Globalization.CultureInfo.InvariantCulture))}",
            "GCAllocationTick_V4" when Convert.ToInt32(e.Payload[1], System.Globalization.CultureInfo.InvariantCulture) == 1 => $"large allocation: {e.Payload[5]}",
            _ => null,
        };
        if (e.EventName == "GCStart_V2") _started = e.TimeStamp;
        if (e.EventName == "GCEnd_V1") line = $"  ... ended after {(e.TimeStamp - _started).TotalMilliseconds:0.0} ms";
        if (e.EventName == "GCAllocationTick_V4")
            lock (_lines) _byType[e.Payload[5]?.ToString() ?? "?"] = _byType.GetValueOrDefault(e.Payload[5]?.ToString() ?? "?") + 1;
        if (line != null) lock (_lines) _lines.Add(line);
    }

    readonly Dictionary<string, int> _byType = [];
    DateTime _started;

    /// <summary>The types allocated most, by the runtime's samples (one about every 100 KB), most first.</summary>
    public List<string> TakeTypes(int top)
    {
        lock (_lines)
        {
            var list = _byType.OrderByDescending(p => p.Value).Take(top).Select(p => $"{p.Value * 100} KB  {p.Key}").ToList();
            _byType.Clear();
            return list;
        }
    }

    static string Reason(int r) => r switch
    {
        0 => "small objects", 1 => "induced", 2 => "low memory", 3 => "empty", 4 => "large objects", 5 => "out of small-object space",
        6 => "out of large-object space", 7 => "induced, not forced", 8 => "stress", 9 => "low memory, induced", _ => r.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public List<string> Take() { lock (_lines) { var copy = _lines.ToList(); _lines.Clear(); _byType.Clear(); return copy; } }
}
