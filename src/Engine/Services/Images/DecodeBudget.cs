namespace HeritageTour.Engine.Services.Images;

/// <summary>
/// One memory budget for every picture decode in flight. A decode reserves the most it will hold (its
/// plan's peak) before it starts and gives it back when it ends; while the budget is spent, decodes
/// wait in the order they asked, and a decode that could never fit is refused at once. So a burst of
/// big pictures is decoded a few at a time instead of all at once. Safe from any thread.
/// </summary>
public sealed class DecodeBudget
{
    readonly object _gate = new();
    readonly LinkedList<(long Bytes, TaskCompletionSource<Lease> Done)> _waiting = new();
    long _limit;
    long _inUse;
    long _peak;

    public DecodeBudget(long limitBytes) { Limit = limitBytes; }

    /// <summary>Bytes all decodes together may hold (at least 1 MB).</summary>
    public long Limit
    {
        get { lock (_gate) return _limit; }
        set
        {
            lock (_gate) _limit = Math.Max(1L << 20, value);
            Grant();
        }
    }

    /// <summary>Bytes reserved now.</summary>
    public long InUse { get { lock (_gate) return _inUse; } }

    /// <summary>The most ever reserved at once.</summary>
    public long PeakInUse { get { lock (_gate) return _peak; } }

    /// <summary>Decodes waiting for room.</summary>
    public int Waiting { get { lock (_gate) return _waiting.Count; } }

    /// <summary>
    /// Reserves <paramref name="bytes"/>, waiting for room; throws <see cref="ImageDecodeException"/>
    /// (too big) when that is more than the whole budget.
    /// </summary>
    public Task<Lease> ReserveAsync(long bytes, string what, CancellationToken cancel)
    {
        bytes = Math.Max(0, bytes);
        TaskCompletionSource<Lease> done;
        LinkedListNode<(long, TaskCompletionSource<Lease>)> node;
        lock (_gate)
        {
            if (bytes > _limit)
                throw new ImageDecodeException($"{what} would need {Megabytes(bytes)} MB to decode, more than the {Megabytes(_limit)} MB allowed for decoding pictures", tooBig: true);
            if (_waiting.Count == 0 && _inUse + bytes <= _limit)
            {
                Take(bytes);
                return Task.FromResult(new Lease(this, bytes));
            }
            done = new TaskCompletionSource<Lease>(TaskCreationOptions.RunContinuationsAsynchronously);
            node = _waiting.AddLast((bytes, done));
        }
        if (cancel.CanBeCanceled)
        {
            var registration = cancel.Register(() =>
            {
                bool removed;
                lock (_gate)
                {
                    removed = node.List != null;
                    if (removed) _waiting.Remove(node);
                }
                if (removed)
                {
                    done.TrySetCanceled(cancel);
                    Grant(); // the one that left may have held back smaller ones behind it
                }
            });
            _ = done.Task.ContinueWith(_ => registration.Dispose(), TaskScheduler.Default);
        }
        return done.Task;
    }

    static long Megabytes(long bytes) => (bytes + (1 << 20) - 1) >> 20;

    void Take(long bytes)
    {
        _inUse += bytes;
        if (_inUse > _peak) _peak = _inUse;
    }

    void Release(long bytes)
    {
        lock (_gate) _inUse -= bytes;
        Grant();
    }

    void Grant()
    {
        var granted = new List<(TaskCompletionSource<Lease>, Lease)>();
        lock (_gate)
        {
            while (_waiting.First is { } first && (_inUse + first.Value.Bytes <= _limit || _inUse == 0))
            {
                _waiting.RemoveFirst();
                Take(first.Value.Bytes);
                granted.Add((first.Value.Done, new Lease(this, first.Value.Bytes)));
            }
        }
        foreach (var (done, lease) in granted)
            if (!done.TrySetResult(lease)) lease.Dispose();
    }

    /// <summary>A reservation; disposing it gives the bytes back (once).</summary>
    public sealed class Lease : IDisposable
    {
        DecodeBudget? _owner;
        public long Bytes { get; }

        internal Lease(DecodeBudget owner, long bytes) { _owner = owner; Bytes = bytes; }

        public void Dispose() => Interlocked.Exchange(ref _owner, null)?.Release(Bytes);
    }
}
