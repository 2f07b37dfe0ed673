/*
 * Runs HttpRequest against a local content server and checks how success, HTTP errors and network
 * errors show in its flags, status, text and bytes. A request is not handed a world, so nearly
 * every test creates one before asking for the request, then steps it, because results are
 * published only when a frame runs. Most tests go through Fetch, which sends and then calls
 * RunUntilDone; those that need special settings, handlers or timing send by hand. Server faults
 * are set per file path before sending, to delay, cut or replace the answer. The last test covers
 * the case with no world, where the request's Completion task is awaited instead.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using HeritageTour.Content.Server;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services.Http;
using HeritageTour.Engine.Tests.Support;

namespace HeritageTour.Engine.Tests.Services.Http;

/// <summary>
/// The outcomes are told apart by two flags: success has both false and an empty Error, an error
/// status sets only IsHttpError and keeps its code, and a time-out, refused connection or refused
/// address sets only IsNetworkError with status 0.
/// </summary>
public class HttpRequestTests
{
    /// <summary>Steps the world in real time until the request is done (or the limit passes).</summary>
    static TimeSpan RunUntilDone(World world, HttpRequest req, double maxSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        // Real time, not a number of frames, bounds the loop, since the server answers in real
        // time. The 1 ms sleep keeps the loop from spinning while it waits.
        while (!req.IsDone && clock.Elapsed.TotalSeconds < maxSeconds)
        {
            world.Step();
            Thread.Sleep(1);
        }
        // Fails here instead of handing back an unfinished request. The default 20 s is longer
        // than the 10 s time-out in Fetch, so a silent server shows up as the request's own error
        // first.
        Assert.True(req.IsDone, $"the request for {req.Url} did not finish within {maxSeconds} s");
        return clock.Elapsed;
    }

    /// <summary>
    /// Returns the finished request whatever its outcome, so callers must check the flags
    /// themselves. The time-out is set before Send.
    /// </summary>
    static HttpRequest Fetch(World world, string url, int timeoutSeconds = 10)
    {
        var req = HttpRequest.Get(url);
        req.TimeoutSeconds = timeoutSeconds;
        req.Send();
        RunUntilDone(world, req);
        return req;
    }

    [Fact]
    public void A_found_file_gives_its_text_and_bytes()
    {
        using var world = new World();
        var folder = TestContent.NewFolder("http");
        string url = folder.WriteText("cat.json", "{\"name\":\"लुम्बिनी\"}");
        // 250 and 255 never occur in valid UTF-8 and 13, 10 is a line break, so a detour through
        // text or a newline conversion would change these bytes.
        byte[] binary = [0, 1, 2, 250, 255, 13, 10];
        string binUrl = folder.Write("blob.bin", binary);

        var req = Fetch(world, url);
        Assert.Equal((false, false, "", 200), (req.IsNetworkError, req.IsHttpError, req.Error, req.StatusCode));
        Assert.Equal("{\"name\":\"लुम्बिनी\"}", req.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("{\"name\":\"लुम्बिनी\"}"), req.Bytes);
        // The header is looked up in lower case, and only the start is compared, so a charset
        // after the media type is allowed.
        Assert.StartsWith("application/json", req.GetResponseHeader("content-type"));

        var bin = Fetch(world, binUrl);
        Assert.Equal(binary, bin.Bytes);
        Assert.Equal(1, folder.Requests("blob.bin"));
    }

    [Fact]
    public void A_byte_order_mark_is_not_part_of_the_text()
    {
        using var world = new World();
        var folder = TestContent.NewFolder("http-bom");
        // The first three bytes are the UTF-8 byte order mark: five bytes are served, and the text
        // must be just the two braces.
        string url = folder.Write("bom.json", [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        Assert.Equal("{}", Fetch(world, url).Text);
    }

    [Theory]
    [InlineData(404, "HTTP 404 Not Found")]
    [InlineData(500, "HTTP 500 Internal Server Error")]
    [InlineData(403, "HTTP 403 Forbidden")]
    public void An_error_status_sets_the_http_error_flag(int status, string error)
    {
        using var world = new World();
        var folder = TestContent.NewFolder("http-status");
        string url = folder.WriteText("a.json", "{}");
        // The file exists, so the status comes from the fault alone. Error is then built as
        // "HTTP", the code and its reason phrase.
        TestContent.Server.SetFault(folder.PathOf("a.json"), ContentFault.WithStatus(status));

        var req = Fetch(world, url);
        Assert.Equal((false, true, status, error), (req.IsNetworkError, req.IsHttpError, req.StatusCode, req.Error));
    }

    [Fact]
    public void A_missing_file_is_an_http_error()
    {
        using var world = new World();
        var folder = TestContent.NewFolder("http-missing");
        // Url only builds the address and nothing is written there, so this 404 is the server's
        // own answer, not a fault set by the test.
        var req = Fetch(world, folder.Url("never-written.json"));
        Assert.Equal((false, true, 404), (req.IsNetworkError, req.IsHttpError, req.StatusCode));
    }

    [Fact]
    public void A_server_slower_than_the_time_out_is_a_network_error_at_about_the_time_out()
    {
        using var world = new World();
        var folder = TestContent.NewFolder("http-slow");
        string url = folder.WriteText("slow.json", "{}");
        // The 30 s delay is longer than the 20 s RunUntilDone allows, so a time-out that did not
        // work would fail the test instead of ending in a late success.
        TestContent.Server.SetFault(folder.PathOf("slow.json"), ContentFault.Slow(TimeSpan.FromSeconds(30)));

        var req = HttpRequest.Get(url);
        req.TimeoutSeconds = 1;
        req.Send();
        var took = RunUntilDone(world, req);

        Assert.Equal((true, false, 0), (req.IsNetworkError, req.IsHttpError, req.StatusCode));
        Assert.Contains("timed out", req.Error);
        // The lower bound catches a request that fails straight away for another reason; the upper
        // one leaves 2 s of slack for a busy machine.
        Assert.InRange(took.TotalSeconds, 0.9, 3.0);
    }

    [Fact]
    public void A_server_within_the_time_out_succeeds()
    {
        using var world = new World();
        var folder = TestContent.NewFolder("http-late");
        string url = folder.WriteText("late.json", "late");
        // A delay of 300 ms against a time-out of 5 s: a slow answer within the limit must not
        // count as an error.
        TestContent.Server.SetFault(folder.PathOf("late.json"), ContentFault.Slow(TimeSpan.FromMilliseconds(300)));
        var req = Fetch(world, url, timeoutSeconds: 5);
        Assert.Equal((false, "late"), (req.IsNetworkError, req.Text));
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        using var world = new World();
        var req = Fetch(world, $"http://127.0.0.1:{TestContent.ClosedPort()}/vr/a.json", timeoutSeconds: 5);
        Assert.Equal((true, false, 0), (req.IsNetworkError, req.IsHttpError, req.StatusCode));
        Assert.Contains("Cannot connect", req.Error);
        // Bytes is empty, not null, after a failure, so callers can read its length without a
        // check.
        Assert.Empty(req.Bytes);
    }

    [Fact]
    public void A_connection_cut_half_way_is_a_network_error()
    {
        using var world = new World();
        var folder = TestContent.NewFolder("http-cut");
        string url = folder.Write("big.bin", new byte[200_000]);
        // The connection drops after 1,000 of 200,000 bytes, so the answer has started but is
        // incomplete. That must count as a failure, not as a short success.
        TestContent.Server.SetFault(folder.PathOf("big.bin"), ContentFault.DropAfter(1000));
        var req = Fetch(world, url);
        Assert.True(req.IsNetworkError, req.Error);
        Assert.NotEqual("", req.Error);
    }

    /// <summary>
    /// Covers missing, blank, relative and host-less addresses and other schemes. The rooted path
    /// matters because on Unix the Uri class accepts it as an absolute file address.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("vr/VR_Menu_V3.json")]
    [InlineData("/etc/hostname")]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/a.json")]
    [InlineData("javascript:alert(1)")]
    [InlineData("http://")]
    public void Addresses_other_than_http_and_https_are_refused_without_reading_anything(string? url)
    {
        using var world = new World();
        // Get takes even null without throwing; the refusal is reported through the request, like
        // any other network error.
        var req = HttpRequest.Get(url);
        req.Send();
        // Two seconds is enough because a refusal does not wait for a server.
        RunUntilDone(world, req, maxSeconds: 2);
        Assert.Equal((true, false, 0), (req.IsNetworkError, req.IsHttpError, req.StatusCode));
        Assert.Contains("only absolute http and https addresses", req.Error);
        Assert.Equal(("", 0), (req.Text, req.Bytes.Length));
    }

    [Fact]
    public void A_doubled_slash_after_the_host_names_the_same_file()
    {
        using var world = new World();
        var folder = TestContent.NewFolder("http-slash");
        folder.WriteText("VR_Menu_V3.json", "{\"menu\":{}}");
        // UrlPath brings its own leading slash, so adding one more gives host//folder/file. The
        // next check makes sure that the doubled slash is really there.
        string url = TestContent.Server.BaseAddress.ToString().TrimEnd('/') + "/" + folder.UrlPath + "VR_Menu_V3.json";
        Assert.Contains("//" + folder.UrlPath.Trim('/'), url);

        var req = Fetch(world, url);
        Assert.Equal((false, 200, "{\"menu\":{}}"), (req.IsHttpError, req.StatusCode, req.Text));
        Assert.Equal(1, folder.Requests("VR_Menu_V3.json"));
    }

    [Fact]
    public void The_result_appears_at_the_start_of_a_frame_on_the_main_thread_all_at_once()
    {
        using var world = new World();
        var folder = TestContent.NewFolder("http-frame");
        string url = folder.WriteText("a.txt", "hello");
        int mainThread = Environment.CurrentManagedThreadId;
        int? completedOn = null;
        string? textSeenByHandler = null;

        var req = HttpRequest.Get(url);
        // Records the thread and the text as the handler sees them, to show that the result is
        // already filled in when Completed is raised.
        req.Completed += r => { completedOn = Environment.CurrentManagedThreadId; textSeenByHandler = r.Text; };
        req.Send();
        // The server answers in a few milliseconds; without a frame nothing is published.
        Thread.Sleep(300);
        // After 300 ms without a frame the request must still look untouched: not done, status 0,
        // no text.
        Assert.False(req.IsDone);
        Assert.Equal(0, req.StatusCode);
        Assert.Equal("", req.Text);

        RunUntilDone(world, req);
        // The handler ran on the thread that steps the world, not on a network thread.
        Assert.Equal((mainThread, "hello"), (completedOn, textSeenByHandler));
        Assert.True(req.Completion.IsCompleted);
    }

    /// <summary>
    /// Writes one journal entry before the wait and one after it. The second records the request's
    /// state and the frame number at the moment the coroutine resumes.
    /// </summary>
    public sealed class Fetcher : Behaviour
    {
        public readonly List<string> Journal = [];

        public IEnumerator Run(string url)
        {
            var req = HttpRequest.Get(url);
            req.TimeoutSeconds = 5;
            Journal.Add("sent");
            // Send returns the request itself, and yielding it suspends the coroutine until the
            // request is done.
            yield return req.Send();
            Journal.Add($"resumed done={req.IsDone} status={req.StatusCode} text={req.Text} frame={Time.FrameCount}");
        }
    }

    [Fact]
    public void A_step_wise_task_waits_for_the_request_and_resumes_in_the_frame_it_finishes()
    {
        using var world = new World();
        var folder = TestContent.NewFolder("http-task");
        string url = folder.WriteText("a.txt", "body");
        TestContent.Server.SetFault(folder.PathOf("a.txt"), ContentFault.Slow(TimeSpan.FromMilliseconds(200)));
        var fetcher = new GameObject(world, "Fetcher").AddComponent<Fetcher>();
        int? doneFrame = null;

        fetcher.StartCoroutine(fetcher.Run(url));
        var clock = Stopwatch.StartNew();
        // The frame is run as Update and EndFrame, not as Step, so the frame number can be read in
        // between. If the coroutine resumed in EndFrame instead, the loop would end with doneFrame
        // still null and the journal comparison would fail.
        while (fetcher.Journal.Count < 2 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            world.Update();
            if (doneFrame == null && fetcher.Journal.Count == 2) doneFrame = world.Time.FrameCount;
            world.EndFrame();
            Thread.Sleep(1);
        }

        Assert.Equal(["sent", $"resumed done=True status=200 text=body frame={doneFrame}"], fetcher.Journal);
        // The 200 ms delay makes the wait span frames; a null doneFrame fails this check as well.
        Assert.True(doneFrame > 1, "the task waited at least one frame");
    }

    [Fact]
    public void Abort_finishes_a_pending_request_at_once_and_a_late_answer_changes_nothing()
    {
        using var world = new World();
        var folder = TestContent.NewFolder("http-abort");
        string url = folder.WriteText("slow.txt", "late");
        TestContent.Server.SetFault(folder.PathOf("slow.txt"), ContentFault.Slow(TimeSpan.FromMilliseconds(400)));
        int completions = 0;

        var req = HttpRequest.Get(url);
        req.Completed += _ => completions++;
        req.Send();
        world.Step();
        req.Abort();
        // Checked with no step after Abort, so the request is finished by the call itself and not
        // by the next frame.
        Assert.Equal((true, true, "Request aborted"), (req.IsDone, req.IsNetworkError, req.Error));

        var clock = Stopwatch.StartNew();
        // A second of stepping outlasts the 400 ms delay, giving the late answer its chance to
        // overwrite the result or raise Completed again; the count must stay at 1.
        while (clock.Elapsed < TimeSpan.FromSeconds(1)) { world.Step(); Thread.Sleep(5); }
        Assert.Equal((true, "Request aborted", "", 1), (req.IsNetworkError, req.Error, req.Text, completions));

        var disposed = HttpRequest.Get(url);
        disposed.Send();
        // Disposing a pending request ends it just as Abort does, also without a frame.
        disposed.Dispose();
        Assert.Equal((true, "Request aborted"), (disposed.IsNetworkError, disposed.Error));
    }

    [Fact]
    public void Sending_twice_fetches_once()
    {
        using var world = new World();
        var folder = TestContent.NewFolder("http-twice");
        string url = folder.WriteText("a.txt", "x");
        var req = HttpRequest.Get(url);
        Assert.Same(req, req.Send());
        // The second call comes while the request is pending and the third, below, once it is
        // done; neither may start another fetch.
        Assert.Same(req, req.Send());
        RunUntilDone(world, req);
        req.Send();
        // Gives a stray second request time to reach the server before the count is read.
        Thread.Sleep(200);
        world.Step();
        Assert.Equal(1, folder.Requests("a.txt"));
    }

    [Fact]
    public void A_response_over_the_size_limit_is_refused()
    {
        using var world = new World();
        var folder = TestContent.NewFolder("http-large");
        string url = folder.Write("big.bin", new byte[100_000]);
        var req = HttpRequest.Get(url);
        // Twice the limit is served. The body is refused whole, so Bytes is empty and does not
        // hold the first 50,000 bytes, and it counts as a network error.
        req.MaxResponseBytes = 50_000;
        req.Send();
        RunUntilDone(world, req);
        Assert.Equal((true, 0), (req.IsNetworkError, req.Bytes.Length));
        Assert.Contains("larger than 50000 bytes", req.Error);
    }

    [Fact]
    public async Task Outside_a_world_the_request_completes_on_its_own()
    {
        var folder = TestContent.NewFolder("http-noworld");
        string url = folder.WriteText("a.txt", "free");
        // The task returns the request, not its Completion, so this await ends once it is sent,
        // not once it is answered.
        var req = await Task.Run(() =>
        {
            World.Current = null!; // this flow has no world
            return HttpRequest.Get(url).Send();
        });
        // No world is stepped here, so Completion must finish by itself; WaitAsync throws after 10
        // s if it does not.
        await req.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal((true, "free"), (req.IsDone, req.Text));
    }
}
