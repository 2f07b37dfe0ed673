using System.Runtime.CompilerServices;
using HeritageTour.Engine.Services.Images;

namespace HeritageTour.Engine.Tests.Services.Images;

public sealed class DecodeWorkersTests
{
    [Fact]
    public void A_finished_decode_leaves_nothing_of_its_picture_on_the_worker_that_ran_it()
    {
        // The decode threads wait for the next picture between bursts, often for minutes; the last one
        // each of them decoded must not stay in memory meanwhile.
        var results = RunSome(4);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(results, r => Assert.False(r.IsAlive, "a decoded picture is still held after its caller let it go"));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<WeakReference> RunSome(int count)
    {
        var weak = new List<WeakReference>();
        var tasks = Enumerable.Range(0, count).Select(_ => DecodeWorkers.Shared.Run(() => new byte[2_000_000], CancellationToken.None)).ToList();
        foreach (var t in tasks) weak.Add(new WeakReference(t.GetAwaiter().GetResult()));
        // Past the continuations the workers ran: the results are the callers' alone now.
        Thread.Sleep(50);
        return weak;
    }
}
