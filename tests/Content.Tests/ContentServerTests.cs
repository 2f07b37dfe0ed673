/*
 * Exercises the loopback content server over real sockets, mostly inside the test process and, for
 * the serve command, as a separate process. xUnit makes a new instance of the class for each test
 * case, so InitializeAsync writes a new folder and starts a new server on it before the case, and
 * DisposeAsync takes both down after it; request counts and faults therefore start empty. Ordinary
 * requests go through one shared HttpClient, while RawGet writes the request bytes itself where
 * the client would alter the path or where the timing of the connection matters.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using HeritageTour.Content.Server;

namespace HeritageTour.Content.Tests;

/// <summary>The loopback content server: what it serves, what it refuses, and the faults tests inject.</summary>
public sealed class ContentServerTests : IAsyncLifetime
{
    /// <summary>
    /// The random name gives each test case its own folder, so cases cannot see each other's files
    /// or links.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "heritagetour-server-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// This file is a sibling of the root folder, so one step up from the root plus its name
    /// reaches it. The escape and link tests depend on that position.
    /// </summary>
    readonly string _outside = Path.Combine(Path.GetTempPath(), "heritagetour-server-tests", "secret-" + Guid.NewGuid().ToString("N") + ".txt");
    /// <summary>
    /// Null until InitializeAsync has run, so Base and RawGet without a port can only be used from
    /// a test body.
    /// </summary>
    ContentServer _server = null!;
    static readonly HttpClient Http = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(20) };

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "vr"));
        File.WriteAllText(Path.Combine(_root, "vr", "VR_Menu_V3.json"), "{\"menu\":{}}");
        File.WriteAllBytes(Path.Combine(_root, "model.glb"), new byte[1000]);
        // Each byte is its offset modulo 256, so a slice read from the wrong place shows up as
        // wrong values: offset 1000 holds 1000 - 768 = 232.
        File.WriteAllBytes(Path.Combine(_root, "big.bin"), Enumerable.Range(0, 200_000).Select(i => (byte)i).ToArray());
        File.WriteAllText(_outside, "not for the network");
        // Recording has to be asked for here, because CountRequests throws on a server started
        // without it. A hundred entries is more than any one test sends to this server.
        _server = await ContentServer.StartAsync(_root, recordRequests: 100);
    }

    public async Task DisposeAsync()
    {
        // The server goes first, so that nothing is being served from the folder while it is
        // deleted.
        await _server.DisposeAsync();
        Directory.Delete(_root, true);
        File.Delete(_outside);
    }

    string Base => $"http://127.0.0.1:{_server.Port}";

    [Theory]
    [InlineData("/vr/VR_Menu_V3.json", "application/json")]
    [InlineData("//vr/VR_Menu_V3.json", "application/json")]
    [InlineData("//vr//VR_Menu_V3.json", "application/json")]
    [InlineData("/model.glb", "model/gltf-binary")]
    public async Task Files_are_served_with_their_length_and_type_whatever_the_doubled_slashes(string path, string type)
    {
        using var response = await Http.GetAsync(Base + path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType!.MediaType);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(response.Content.Headers.ContentLength, bytes.Length);
        // The count is looked up under the same spelling that was requested, doubled slashes
        // included.
        Assert.Equal(1, _server.CountRequests(path));
    }

    [Fact]
    public async Task Ranges_are_answered_with_206_and_past_the_end_with_416()
    {
        var request = new HttpRequestMessage(HttpMethod.Get, Base + "/big.bin");
        // Both ends of a range are inclusive, so 1000 to 1009 asks for ten bytes, with the values
        // 232 to 241.
        request.Headers.Range = new RangeHeaderValue(1000, 1009);
        using var partial = await Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(Enumerable.Range(1000, 10).Select(i => (byte)i), await partial.Content.ReadAsByteArrayAsync());

        var past = new HttpRequestMessage(HttpMethod.Get, Base + "/big.bin");
        // The file has 200,000 bytes, so a range starting at 500,000 overlaps none of it and
        // cannot be shortened to fit.
        past.Headers.Range = new RangeHeaderValue(500_000, 500_010);
        using var refused = await Http.SendAsync(past);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, refused.StatusCode);
    }

    /// <summary>
    /// Each case spells the step out of the root in another way: plain dots, percent-encoded dots,
    /// a climb through a sub-folder, and an encoded slash as well. The name of the outside file is
    /// appended, so a server that decoded or joined the path without checking it would find a real
    /// file.
    /// </summary>
    [Theory]
    [InlineData("/../" )]
    [InlineData("/%2e%2e/")]
    [InlineData("/vr/../../")]
    [InlineData("/%2E%2E%2F")]
    public async Task Nothing_outside_the_root_is_served(string escape)
    {
        // Sent raw, so no client tidies the path first.
        string answer = await RawGet(escape + Path.GetFileName(_outside));
        // The text is looked for in the whole answer, headers and body, and the next line looks at
        // the status line alone. No particular refusal code is demanded.
        Assert.DoesNotContain("not for the network", answer);
        Assert.DoesNotContain("200 OK", answer.Split('\n')[0]);
    }

    [Theory]
    [InlineData("/out-dir/", false)]   // a folder link leading to the folder above the root
    [InlineData("/out-file", false)]   // a file link to a file outside
    [InlineData("/vr/up/", false)]     // a relative link climbing out from a sub-folder
    [InlineData("/loop-a", false)]     // links that name each other
    [InlineData("/in-file", true)]     // a file link that stays inside
    [InlineData("/in-dir/", true)]     // a folder link that stays inside
    public async Task Symbolic_links_serve_only_files_whose_real_path_is_inside_the_root(string link, bool served)
    {
        // This is the folder that holds both the root and the outside file, so a link to it gives
        // a path that looks inside while its target is not.
        string outsideDir = Path.GetDirectoryName(_outside)!;
        Directory.CreateSymbolicLink(Path.Combine(_root, "out-dir"), outsideDir);
        File.CreateSymbolicLink(Path.Combine(_root, "out-file"), _outside);
        // A relative target is resolved from the folder holding the link: from vr, one step up is
        // the root and two steps up is the folder above it.
        Directory.CreateSymbolicLink(Path.Combine(_root, "vr", "up"), "../..");
        // Neither name ever leads to a file, so a server that followed links without a limit would
        // not finish. The expected answer is an ordinary 404.
        File.CreateSymbolicLink(Path.Combine(_root, "loop-a"), "loop-b");
        File.CreateSymbolicLink(Path.Combine(_root, "loop-b"), "loop-a");
        File.CreateSymbolicLink(Path.Combine(_root, "in-file"), "big.bin");
        Directory.CreateSymbolicLink(Path.Combine(_root, "in-dir"), "vr");
        // A second big.bin with other contents lets the byte comparison below tell which of the
        // two was served.
        File.WriteAllText(Path.Combine(_root, "vr", "big.bin"), "inside");

        // A link ending in a slash is a folder and needs a file name behind it: "/in-dir/" becomes
        // "/in-dir/VR_Menu_V3.json", and "/vr/up/" gets the name of the outside file. File links
        // are requested as they are.
        string path = link.EndsWith('/') ? link + (link.StartsWith("/in-dir") ? "VR_Menu_V3.json" : Path.GetFileName(_outside)) : link;
        using var response = await Http.GetAsync(Base + path);
        if (!served)
        {
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            Assert.DoesNotContain("not for the network", await response.Content.ReadAsStringAsync());
            return;
        }
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = await response.Content.ReadAsByteArrayAsync();
        // The expected bytes are read through the real path, not through the link under test.
        string target = link == "/in-file" ? Path.Combine(_root, "big.bin") : Path.Combine(_root, "vr", "VR_Menu_V3.json");
        Assert.Equal(File.ReadAllBytes(target), body); // the target's whole body, not the link's length of it
        Assert.Equal(body.Length, response.Content.Headers.ContentLength);
    }

    [Fact]
    public async Task Requests_are_recorded_only_when_asked_for_and_then_only_the_latest()
    {
        await using var quiet = await ContentServer.StartAsync(_root);
        await using var bounded = await ContentServer.StartAsync(_root, recordRequests: 3);
        // Each round adds a different query string, yet the recorded paths below carry none, so
        // requests that differ only in their query count as the same path.
        for (int i = 0; i < 5; i++)
        {
            using (await Http.GetAsync($"http://127.0.0.1:{quiet.Port}/vr/VR_Menu_V3.json?{i}")) { }
            using (await Http.GetAsync($"http://127.0.0.1:{bounded.Port}/model.glb?{i}")) { }
        }
        using (await Http.GetAsync($"http://127.0.0.1:{bounded.Port}/vr/VR_Menu_V3.json")) { }

        // Asking a server that does not record is an error, not an empty list, so a test cannot
        // mistake missing recording for missing requests.
        Assert.Throws<InvalidOperationException>(() => quiet.Requests);
        Assert.Throws<InvalidOperationException>(() => quiet.CountRequests("/vr/VR_Menu_V3.json"));
        // The bounded server received six requests, five for the model and then one for the menu.
        // With room for three it keeps the last two model requests and the menu, oldest first.
        Assert.Equal(["/model.glb", "/model.glb", "/vr/VR_Menu_V3.json"], bounded.Requests.Select(r => r.Path));
        Assert.Equal(2, bounded.CountRequests("/model.glb"));
    }

    [Fact]
    public async Task A_begun_server_names_its_port_at_once_and_answers_connections_made_before_it_was_up()
    {
        // The connection is made with no wait after the start begins; a warm process can still have the
        // server up by then, so a few servers are tried until one was caught before it was up.
        for (int attempt = 0; ; attempt++)
        {
            // Begin returns without waiting for the server to be up, but its port is already known
            // and taken. Started completes later.
            await using var early = ContentServer.Begin(_root);
            using var tcp = new TcpClient();
            // The connect is synchronous on purpose: an await here would give the server more time
            // to come up before the next line reads its state.
            tcp.Connect(IPAddress.Loopback, early.Port);
            bool upWhenConnected = early.Started.IsCompleted;
            string answer = await RawGet(tcp, "/vr/VR_Menu_V3.json");
            Assert.StartsWith("HTTP/1.1 200", answer);
            // The request asks for the connection to be closed, so the answer is read to its end
            // and the body must be the last thing in it.
            Assert.EndsWith("{\"menu\":{}}", answer);
            Assert.Equal(new Uri($"http://127.0.0.1:{early.Port}/"), early.BaseAddress);
            // Only a connection made before the server was up proves the early case. Otherwise the
            // loop tries again, and the eleventh server that was already up (attempt 10) fails the
            // test.
            if (!upWhenConnected) break;
            Assert.True(attempt < 10, "every server was up before its first connection: the early case was never tested");
        }
        await using var held = ContentServer.Begin(_root);
        // A port that is in use is refused at once, by both ways of starting, so a caller can take another.
        Assert.Throws<IOException>(() => ContentServer.Begin(_root, held.Port));
        await Assert.ThrowsAsync<IOException>(() => ContentServer.StartAsync(_root, held.Port));
    }

    [Fact]
    public async Task A_server_stopped_while_it_starts_lets_its_port_go()
    {
        var stopped = ContentServer.Begin(_root);
        int port = stopped.Port;
        // Nothing waits for Started first, so the stop can arrive while the start is still under
        // way.
        await stopped.StopAsync();
        // Starting on the very same number is the proof: a port still held would make this throw
        // an IOException, as the test above shows.
        await using var again = await ContentServer.StartAsync(_root, port);
        Assert.Equal(port, again.Port);
        Assert.StartsWith("HTTP/1.1 200", await RawGet("/vr/VR_Menu_V3.json", again.Port));
    }

    [Fact]
    public async Task The_server_is_read_only()
    {
        using var response = await Http.PostAsync(Base + "/vr/VR_Menu_V3.json", new StringContent("{}"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        // The status alone would not show that the file was left untouched, so its contents are
        // compared too.
        Assert.Equal("{\"menu\":{}}", File.ReadAllText(Path.Combine(_root, "vr", "VR_Menu_V3.json")));
    }

    [Fact]
    public async Task Injected_statuses_delays_and_dropped_connections_apply_to_their_path_only()
    {
        _server.SetFault("/vr/VR_Menu_V3.json", ContentFault.WithStatus(503));
        _server.SetFault("/model.glb", ContentFault.Slow(TimeSpan.FromMilliseconds(700)));
        _server.SetFault("/big.bin", ContentFault.DropAfter(5000));

        // The fault was set for the path with one slash and the request uses two, so faults are
        // matched after doubled slashes are folded.
        using (var r = await Http.GetAsync(Base + "//vr/VR_Menu_V3.json")) Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
        var clock = Stopwatch.StartNew();
        using (var r = await Http.GetAsync(Base + "/model.glb")) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // The delay is 700 ms; the 50 ms of slack allows for timers that fire slightly early.
        Assert.True(clock.ElapsedMilliseconds >= 650, $"{clock.ElapsedMilliseconds} ms");
        // Only 5,000 of the 200,000 bytes arrive before the connection drops. GetByteArrayAsync
        // reads the whole body, so the break surfaces as an exception.
        await Assert.ThrowsAnyAsync<HttpRequestException>(async () => await Http.GetByteArrayAsync(Base + "/big.bin"));

        _server.ClearFaults();
        Assert.Equal(200_000, (await Http.GetByteArrayAsync(Base + "/big.bin")).Length);
        // Two requests: the dropped one and the complete one. A request that meets a fault is
        // still recorded.
        Assert.Equal(2, _server.CountRequests("/big.bin"));
    }

    [Fact]
    public async Task Trickled_bodies_lying_lengths_and_unanswered_requests_behave_as_their_names_say()
    {
        var expected = File.ReadAllBytes(Path.Combine(_root, "big.bin"));
        // Setting a fault on a path replaces the one before it, so the steps below need no
        // ClearFaults between them.
        _server.SetFault("/big.bin", ContentFault.Drip(50_000, TimeSpan.FromMilliseconds(200)));
        var clock = Stopwatch.StartNew();
        Assert.Equal(expected, await Http.GetByteArrayAsync(Base + "/big.bin"));
        // 200,000 bytes in pieces of 50,000 make four writes with three 200 ms pauses between
        // them, so about 600 ms; the lower bound leaves 50 ms of slack.
        Assert.InRange(clock.ElapsedMilliseconds, 550, 10_000); // four writes, three pauses

        _server.SetFault("/big.bin", ContentFault.WrongLength(+1000));
        // The header promises 201,000 bytes and only 200,000 exist, so the client sees the body
        // end too early.
        await Assert.ThrowsAnyAsync<HttpRequestException>(async () => await Http.GetByteArrayAsync(Base + "/big.bin"));

        // A shorter promise ends as a normal answer holding the first bytes only.
        _server.SetFault("/big.bin", ContentFault.WrongLength(-1000));
        using (var r = await Http.GetAsync(Base + "/big.bin"))
        {
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            // The promise is 199,000 bytes, and the client takes exactly that many from the front.
            Assert.Equal(expected[..^1000], await r.Content.ReadAsByteArrayAsync());
        }

        _server.SetFault("/big.bin", ContentFault.NeverAnswer());
        // This wait is far shorter than the client's own 20 seconds, so it is the token that ends
        // the request.
        using var wait = new CancellationTokenSource(TimeSpan.FromMilliseconds(1500));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => await Http.GetAsync(Base + "/big.bin", wait.Token));
    }

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public async Task The_serve_command_stops_on_ctrl_c_and_sigterm_after_finishing_the_requests_in_flight(string signal)
    {
        // Big enough that the socket buffers cannot hold it: the server is still sending when the signal comes.
        var huge = new byte[48 << 20];
        // The array holds 48 × 1,048,576 = 50,331,648 bytes. The fixed seed makes them the same in
        // every run, though only their number is checked below.
        new Random(7).NextBytes(huge);
        File.WriteAllBytes(Path.Combine(_root, "huge.bin"), huge);
        // Port 0 lets the system choose a free port, so the test has to learn the address from
        // what the process prints.
        var psi = new ProcessStartInfo("dotnet", [typeof(ContentServer).Assembly.Location, "serve", "--root", _root, "--port", "0"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(psi)!;
        try
        {
            // The first output line must hold the address. The time limit keeps a process that
            // prints nothing from hanging the test.
            string? line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.NotNull(line);
            // Takes the last word that starts like a loopback address and drops its closing slash,
            // so that paths can be appended to it.
            var address = line!.Split(' ').Last(w => w.StartsWith("http://127.0.0.1:", StringComparison.Ordinal)).TrimEnd('/');
            Assert.Equal("{\"menu\":{}}", await Http.GetStringAsync(address + "//vr/VR_Menu_V3.json"));

            // By default GetAsync would return only after buffering the whole body. Returning at
            // the headers leaves the transfer open while the signal is sent.
            using var inFlight = await Http.GetAsync(address + "/huge.bin", HttpCompletionOption.ResponseHeadersRead);
            await using var body = await inFlight.Content.ReadAsStreamAsync();
            var first = new byte[1024];
            // Having read these bytes proves that the body is under way before the signal goes
            // out.
            await body.ReadExactlyAsync(first);
            // The signal is sent with the system's kill command, because Process.Kill would end
            // the process without letting it finish its work.
            using (var kill = Process.Start("kill", ["-s", signal, process.Id.ToString()])) await kill.WaitForExitAsync();

            var rest = new MemoryStream();
            await body.CopyToAsync(rest).WaitAsync(TimeSpan.FromSeconds(20));
            // The bytes read before and after the signal must add up to the whole file: 1,024 +
            // 50,330,624.
            Assert.Equal(huge.Length, first.Length + rest.Length);
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(15));
            Assert.Equal(0, process.ExitCode);
            Assert.Contains("Stopped.", await process.StandardOutput.ReadToEndAsync());
            // Once the process has gone, nothing listens at the address and the connection itself
            // fails.
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => Http.GetStringAsync(address + "/vr/VR_Menu_V3.json"));
        }
        finally
        {
            // A failed assertion can leave the server running, so it is ended here. The wait also
            // covers a process that has just exited.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    [Theory]
    [InlineData("--root")]
    [InlineData("--port")]
    public void A_bad_serve_command_exits_with_code_two(string broken)
    {
        // One case names a folder that does not exist, the other gives a port that is not a
        // number. The remaining arguments are valid, so the exit code can be put down to the
        // broken one.
        string[] args = broken == "--root" ? ["serve", "--root", Path.Combine(_root, "missing")] : ["serve", "--root", _root, "--port", "eighty"];
        var psi = new ProcessStartInfo("dotnet", [typeof(ContentServer).Assembly.Location, .. args]) { RedirectStandardError = true, RedirectStandardOutput = true };
        using var process = Process.Start(psi)!;
        // The error stream is drained before the wait, since a process blocked on a full pipe
        // would never exit.
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.Equal(2, process.ExitCode);
        Assert.Contains(broken == "--root" ? "no folder" : "--port", error);
    }

    /// <summary>
    /// Opens its own connection, to the class's server unless another port is given, and leaves the
    /// exchange to the overload below.
    /// </summary>
    async Task<string> RawGet(string path, int? port = null)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port ?? _server.Port);
        return await RawGet(tcp, path);
    }

    /// <summary>
    /// Sends the path exactly as given, with no escaping or tidying, and returns status line,
    /// headers and body as one text. Disposing the stream closes the connection, so a client passed
    /// in serves one request only.
    /// </summary>
    static async Task<string> RawGet(TcpClient tcp, string path)
    {
        await using var stream = tcp.GetStream();
        var request = Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // The end of the text is the server closing the connection, which the Connection header
        // asks for. Without the time limit, a server that kept it open would hang the test.
        return await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
    }
}
