/*
 * Tests the background reachability check against real local sockets: a server that answers, a
 * closed port, a port that opens later, and no target at all. The answers arrive on their own
 * time, so WaitForAnswer and the loops poll with a time limit instead of expecting a result at
 * once.
 */
using System.Diagnostics;
using HeritageTour.Engine.Services.Net;
using HeritageTour.Engine.Tests.Support;

namespace HeritageTour.Engine.Tests.Services.Web;

public sealed class ReachabilityTests
{
    static void WaitForAnswer(Reachability r)
    {
        var sw = Stopwatch.StartNew();
        while (!r.HasAnswer && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        Assert.True(r.HasAnswer, "no answer within 10 s");
    }

    [Fact]
    public void Content_server_is_reachable_and_a_closed_port_is_not_and_the_answer_follows_the_target()
    {
        using var r = new Reachability(TestContent.Server.BaseAddress);
        // The first check may already be done here, so only a negative answer is ruled out.
        Assert.False(r.HasAnswer && !r.IsReachable, "no stale answer before the first check");
        WaitForAnswer(r);
        Assert.True(r.IsReachable);

        r.SetTarget("127.0.0.1", TestContent.ClosedPort());
        Assert.False(r.IsReachable); // a new host starts unknown, not with the old host's answer
        WaitForAnswer(r);
        Assert.False(r.IsReachable);
    }

    [Fact]
    public void Background_checks_notice_a_server_that_comes_up()
    {
        int port = TestContent.ClosedPort();
        // The short interval fits many repeated checks into the five-second wait below.
        using var r = new Reachability { RefreshInterval = TimeSpan.FromMilliseconds(50) };
        r.SetTarget("127.0.0.1", port);
        WaitForAnswer(r);
        Assert.False(r.IsReachable);
        // Listens on the very port that was just reported closed, so only a repeated check can
        // change the answer.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
        listener.Start();
        try
        {
            var sw = Stopwatch.StartNew();
            while (!r.IsReachable && sw.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(10);
            Assert.True(r.IsReachable, "the background check should see the listener");
        }
        finally { listener.Stop(); }
    }

    [Fact]
    public async Task Without_a_host_nothing_counts_as_reachable()
    {
        using var r = new Reachability();
        Assert.False(r.IsReachable);
        Assert.False(await r.CheckNowAsync());
    }
}
