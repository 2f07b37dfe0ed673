/*
 * Listens to the .NET runtime's collection events and turns each finished collection into one line
 * of text. A start event clears the tallies and writes the heading, mark events add their bytes by
 * kind, and the end event joins the two and queues the line until Take hands it over. The heading,
 * tallies and queue are shared under one lock, because events can arrive on other threads than the
 * caller's.
 */
using System.Diagnostics.Tracing;
using System.Globalization;

namespace HeritageTour.Bench;

/// <summary>
/// The runtime's own account of each collection (its events, read in this process): why it came, how
/// deep it went, and where its marking found live objects: the stacks, the handles, or older objects
/// pointing at younger ones (the card table). A young collection that takes long is usually the last.
/// </summary>
sealed class GcEvents : EventListener
{
    const long GcKeyword = 0x1;
    /// <summary>
    /// Indexed by the start event's Reason number, so the order matters: 1 is "induced". A number
    /// past the end is printed as it is.
    /// </summary>
    static readonly string[] Reasons =
    [
        "small allocation", "induced", "low memory", "empty", "large allocation", "out of space (small)", "out of space (large)",
        "induced, not forced", "stress", "induced low memory", "induced compacting", "low memory (host)", "PM full", "PM low memory",
        "PM empty", "PM induced", "PM alloc", "PM compact", "BGC stepping", "BGC tuning", "under low latency",
    ];
    /// <summary>
    /// Indexed by the mark event's Type number; the length also sizes the tallies, and kinds beyond
    /// it are ignored.
    /// </summary>
    static readonly string[] MarkKinds = ["stacks", "finalizer queue", "handles", "older generations (cards)", "sized refs", "overflow"];

    /// <summary>
    /// Field initialisers run before the base constructor, which can already report event sources,
    /// so the lock exists before the first event.
    /// </summary>
    readonly object _gate = new();
    readonly List<string> _done = [];
    string _current = "";
    readonly long[] _marked = new long[MarkKinds.Length];

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        lock (_gate)
        {
            switch (e.EventName)
            {
                case "GCStart_V2" or "GCStart_V1" or "GCStart":
                    Array.Clear(_marked);
                    int reason = Convert.ToInt32(Field(e, "Reason"), CultureInfo.InvariantCulture);
                    // A start event without a Type field counts as 0 and is printed as blocking.
                    int type = Convert.ToInt32(Field(e, "Type") ?? 0, CultureInfo.InvariantCulture);
                    _current = string.Create(CultureInfo.InvariantCulture,
                        $"gen{Field(e, "Depth")} {(type == 1 ? "background" : type == 2 ? "foreground" : "blocking")}, {(reason < Reasons.Length ? Reasons[reason] : reason.ToString(CultureInfo.InvariantCulture))}");
                    break;
                case "GCMarkWithType":
                    int kind = Convert.ToInt32(Field(e, "Type"), CultureInfo.InvariantCulture);
                    if (kind >= 0 && kind < _marked.Length) _marked[kind] += Convert.ToInt64(Field(e, "Bytes"), CultureInfo.InvariantCulture);
                    break;
                case "GCEnd_V1" or "GCEnd":
                    // Kinds of 512 KB or less are left out; 3 MB from the stacks reads "stacks 3.0
                    // MB". The query is lazy and runs in the next statement, still under the lock,
                    // before another start can clear the tallies.
                    var marks = Enumerable.Range(0, _marked.Length).Where(k => _marked[k] > 512 * 1024)
                        .Select(k => string.Create(CultureInfo.InvariantCulture, $"{MarkKinds[k]} {_marked[k] / 1048576.0:0.0} MB"));
                    _done.Add(_current + (marks.Any() ? "; marked from " + string.Join(", ", marks) : ""));
                    break;
            }
        }
    }

    /// <summary>
    /// Finds a field by its name, so the callers don't depend on its position in the payload. Gives
    /// null when the event has no such field, which Convert turns into 0.
    /// </summary>
    static object? Field(EventWrittenEventArgs e, string name)
    {
        int i = e.PayloadNames?.IndexOf(name) ?? -1;
        return i >= 0 ? e.Payload![i] : null;
    }

    /// <summary>The collections that ended since the last call.</summary>
    public IReadOnlyList<string> Take()
    {
        lock (_gate)
        {
            var list = _done.ToArray();
            _done.Clear();
            return list;
        }
    }
}
