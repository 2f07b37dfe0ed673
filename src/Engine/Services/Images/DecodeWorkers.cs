using System.Collections.Concurrent;

namespace HeritageTour.Engine.Services.Images;

/// <summary>
/// Threads of their own for decoding pictures. A decode is long work (a third of a second for a big
/// panorama); on the shared thread pool a burst of them would hold every pool thread and leave the
/// HTTP client's completions waiting for the pool to grow. They run below normal priority so the main
/// thread keeps its frame rate.
/// </summary>
internal sealed class DecodeWorkers
{
    readonly BlockingCollection<Action> _work = new(new ConcurrentQueue<Action>());

    /// <summary>One worker per core, for the whole process.</summary>
    public static DecodeWorkers Shared { get; } = new(Environment.ProcessorCount);

    DecodeWorkers(int threads)
    {
        for (int i = 0; i < threads; i++)
        {
            var t = new Thread(Loop) { IsBackground = true, Name = $"Picture decode {i + 1}" };
            try { t.Priority = ThreadPriority.BelowNormal; } catch (Exception) { /* not every system lets a process change it */ }
            t.Start();
        }
    }

    /// <summary>Runs the work on a decode thread, in the order asked (a cancelled item is skipped).</summary>
    public Task<T> Run<T>(Func<T> work, CancellationToken cancel)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            if (cancel.IsCancellationRequested) { done.TrySetCanceled(cancel); return; }
            try { done.TrySetResult(work()); }
            catch (Exception ex) { done.TrySetException(ex); }
        });
        return done.Task;
    }

    void Loop()
    {
        while (RunNext()) { }
    }

    // One item per call, so that nothing of it is left on the waiting thread: a loop over the queue's
    // enumerator kept the last item (and through its task the last decoded picture) alive until the next
    // one came, on every one of the workers.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    bool RunNext()
    {
        if (!_work.TryTake(out var item, Timeout.Infinite)) return false;
        item();
        return true;
    }
}
