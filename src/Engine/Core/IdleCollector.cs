namespace HeritageTour.Engine.Core;

/// <summary>
/// Collects the garbage of a burst once the app has gone quiet. Building a menu of thousands of
/// places, or a scene with big pictures, leaves a hundred megabytes and more of dead objects behind,
/// and with little allocated afterwards the collector does not come back for them for a long time: the
/// process stays that much bigger while the user looks at the result. Once a second this looks at how
/// much was allocated. Seconds above <see cref="QuietBytesPerSecond"/> are loud; once loud seconds have
/// allocated <see cref="BurstBytes"/> and <see cref="QuietSeconds"/> quiet ones follow, it runs one full
/// compacting collection, unless a full collection already came during the quiet. A background
/// collection would not do: it frees the dead objects but leaves the space they held scattered through
/// the heap, still resident (at 10,000 places it gave back 18 MB of 140). The compacting one pauses the
/// app (100 to 300 ms at 10,000 places, a few at a hundred), which is why it waits for a quiet spell
/// in which the user did nothing either (no pointer, wheel, touch or key) and, while the window is in
/// front (focused and shown), nothing on screen moved (no fade, animation, video or scroll): a still
/// picture shows no late frame. While something moves the compaction is owed until the picture is still
/// or the window goes to the back. (A background collection meanwhile would not help: with the app's
/// ConserveMemory setting the collector turns a full collection of a fragmented heap into a blocking
/// compaction of its own, the same pause at a moment that may be moving.)
/// A steady trickle (the menu at rest allocates a few megabytes a second, which the young collections
/// take care of) never asks for one.
/// </summary>
public sealed class IdleCollector : IDisposable
{
    /// <summary>Allocated in loud seconds before a quiet spell is worth a collection of its own.</summary>
    public const long BurstBytes = 48L * 1024 * 1024;

    /// <summary>Allocated in a second at most for that second to count as quiet.</summary>
    public const long QuietBytesPerSecond = 8L * 1024 * 1024;

    public const int QuietSeconds = 3;

    readonly Func<long> _allocated;
    readonly Func<int> _fullCollections;
    readonly Func<long>? _lastInput; // milliseconds since the user's last action
    readonly Action _collect;
    readonly Func<bool>? _inFront; // the window is focused and shown: someone may be watching its frames
    readonly Func<long>? _sinceMotion; // milliseconds since something on screen last moved
    readonly Action? _sweep;
    readonly Timer? _timer;
    long _lastAllocated, _loud;
    int _fullAtLoud, _quiet;
    bool _owed; // swept while the picture moved; the compaction waits for it to be still or out of sight

    /// <summary>
    /// Watches this process's collector, checking once a second on a timer; <paramref name="lastInput"/>
    /// gives the milliseconds (<see cref="Environment.TickCount64"/>) of the user's last action.
    /// </summary>
    public static IdleCollector Start(Func<long>? lastInput = null, Func<bool>? inFront = null, Func<long>? lastMotion = null) => new(
        () => GC.GetTotalAllocatedBytes(precise: false),
        // Only a blocking full collection counts as one that came by itself: a background one frees the
        // garbage but leaves its space scattered and resident, which is what the compaction is for.
        () => (int)GC.GetGCMemoryInfo(GCKind.FullBlocking).Index,
        Compact,
        TimeSpan.FromSeconds(1),
        lastInput == null ? null : () => Environment.TickCount64 - lastInput(),
        inFront,
        null,
        lastMotion == null ? null : () => Environment.TickCount64 - lastMotion());

    /// <summary>How long the last collection asked for here paused the app (zero before the first).</summary>
    public static TimeSpan LastPause { get; private set; }

    /// <summary>Collections asked for by every idle collector of the process.</summary>
    public static int Compactions { get; private set; }

    /// <summary>
    /// Called by code that has just made a great many objects that stay (a menu of thousands of cards,
    /// built in one frame): the young collection that follows such a build must look through all of them
    /// for what they point at, and takes 100 to 200 ms at 10,000 places wherever it falls. Run now, in
    /// the frame that is long anyway, it leaves the frames after it short. It does not compact. After a
    /// big build the collector may widen it to a full collection, which a small build would pay for with
    /// nothing to gain: below <see cref="SettleBuildBytes"/> made in the build it is left out.
    /// </summary>
    public static bool SettleBuild(long bytesMade)
    {
        if (bytesMade < SettleBuildBytes) return false;
        GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
        return true;
    }

    /// <summary>What a build must allocate before its end pays for a collection (a 1,000-place menu makes ~7 MB, 10,000 places ~70).</summary>
    public const long SettleBuildBytes = 32L << 20;

    static void Compact()
    {
        var paused = GC.GetTotalPauseDuration();
        // Aggressive: besides compacting (the large objects too), it gives the freed memory back to the
        // system at once, where a plain compaction keeps it committed for a while.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        LastPause = GC.GetTotalPauseDuration() - paused;
        Compactions++;
    }

    /// <summary>
    /// With the figures and the collections given: bytes allocated so far, full collections so far, the
    /// compaction, and optionally milliseconds since the user's last action, whether the window is in
    /// front, the collection without a pause used while the picture moves, and milliseconds since it last
    /// moved. Without a period nothing runs by itself (tests call <see cref="Tick"/>).
    /// </summary>
    public IdleCollector(Func<long> allocated, Func<int> fullCollections, Action collect, TimeSpan? period = null, Func<long>? sinceInput = null,
        Func<bool>? inFront = null, Action? sweep = null, Func<long>? sinceMotion = null)
    {
        _inFront = inFront;
        _sinceMotion = sinceMotion;
        _sweep = sweep;
        _lastInput = sinceInput;
        _allocated = allocated;
        _fullCollections = fullCollections;
        _collect = collect;
        _lastAllocated = allocated();
        _fullAtLoud = fullCollections();
        if (period is { } p) _timer = new Timer(_ => Tick(), null, p, p);
    }

    /// <summary>Compactions asked for so far.</summary>
    public int Collections { get; private set; }

    /// <summary>Collections without a pause asked for so far (the window being in front).</summary>
    public int BackgroundCollections { get; private set; }

    /// <summary>One second's look; true when it asked for a compaction.</summary>
    public bool Tick()
    {
        lock (this)
        {
            long now = _allocated();
            long step = Math.Max(0, now - _lastAllocated);
            _lastAllocated = now;
            if (_owed && step <= QuietBytesPerSecond && Unwatched())
            {
                // The picture went still (or out of sight) after a sweep: no frame of it can be late now.
                _owed = false;
                return AskCompaction();
            }
            int full = _fullCollections();
            if (step > QuietBytesPerSecond)
            {
                _loud += step;
                _quiet = 0;
                _fullAtLoud = full;
                return false;
            }
            if (_loud == 0) return false;
            if (full != _fullAtLoud)
            {
                // A full collection came after the burst: its garbage is gone already.
                _loud = 0;
                return false;
            }
            if (++_quiet < QuietSeconds || _loud < BurstBytes) return false;
            if (_lastInput != null && _lastInput() < QuietSeconds * 1000L) return false; // the user is busy: a later quiet second
            _loud = 0;
            _quiet = 0;
            if (!Unwatched())
            {
                _owed = true;
                if (_sweep != null)
                {
                    BackgroundCollections++;
                    _sweep();
                }
                return false;
            }
            _owed = false;
            return AskCompaction();
        }
    }

    /// <summary>Nobody can see a frame come late: the window is in the back, or nothing on it moved for a while and the user is idle.</summary>
    bool Unwatched()
    {
        if (!(_inFront?.Invoke() ?? false)) return true;
        bool still = _sinceMotion == null || _sinceMotion() >= QuietSeconds * 1000L;
        bool idle = _lastInput == null || _lastInput() >= QuietSeconds * 1000L;
        return still && idle;
    }

    bool AskCompaction()
    {
        Collections++;
        _collect();
        return true;
    }

    public void Dispose() => _timer?.Dispose();
}
