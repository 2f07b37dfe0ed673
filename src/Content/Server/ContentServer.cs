using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace HeritageTour.Content.Server;

/// <summary>
/// Serves one folder read-only over HTTP on the loopback interface. The app starts one for its demo
/// content; tests start one per run and inject faults per path.
/// </summary>
public sealed class ContentServer : IAsyncDisposable, IDisposable
{
    // Built and started on a worker behind the socket that is already listening (see Begin).
    private WebApplication? _app;
    private Task _started = Task.CompletedTask;
    // Kept only when asked for (tests), and then only the latest, so a long-running server does not grow.
    private readonly Queue<ContentRequest> _requests = new();
    private readonly int _recordLimit;
    private readonly ConcurrentDictionary<string, ContentFault> _faults = new(StringComparer.Ordinal);
    private int _stopped;

    private readonly string _realRoot;

    private ContentServer(string root, int recordLimit)
    {
        Root = root;
        _recordLimit = recordLimit;
        _realRoot = ServedPath.RealPath(root) ?? root;
    }

    /// <summary>The served folder (full path).</summary>
    public string Root { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>Completes when the server takes its first connections (faults when it could not start).</summary>
    public Task Started => _started;

    /// <summary>The port the server listens on.</summary>
    public int Port => BaseAddress.Port;

    /// <summary>The latest requests received (at most the number asked for at start), in arrival order.</summary>
    public IReadOnlyList<ContentRequest> Requests
    {
        get
        {
            RequireRecord();
            lock (_requests) return _requests.ToArray();
        }
    }

    /// <summary>
    /// Starts serving <paramref name="root"/> on 127.0.0.1; port 0 picks a free one. With
    /// <paramref name="recordRequests"/> above 0 the server keeps that many of the latest requests
    /// for <see cref="Requests"/> and <see cref="CountRequests"/> (a test aid); by default it keeps none.
    /// </summary>
    public static async Task<ContentServer> StartAsync(string root, int port = 0, int recordRequests = 0, CancellationToken cancellation = default)
    {
        var server = Begin(root, port, recordRequests, cancellation);
        try { await server.Started; }
        catch
        {
            await server.StopAsync();
            throw;
        }
        return server;
    }

    /// <summary>
    /// As <see cref="StartAsync"/>, but returns as soon as the port is taken: <see cref="BaseAddress"/> is
    /// known at once and the server starts on a worker (<see cref="Started"/>). Connections made before it
    /// is up wait in the socket's queue and are answered once it is. A port that is taken throws an
    /// <see cref="IOException"/>.
    /// </summary>
    public static ContentServer Begin(string root, int port = 0, int recordRequests = 0, CancellationToken cancellation = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(recordRequests);
        string fullRoot = Path.GetFullPath(root);
        if (!Directory.Exists(fullRoot)) throw new DirectoryNotFoundException($"no folder at '{fullRoot}'");

        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            socket.Listen(ListenBacklog);
        }
        catch (SocketException e)
        {
            socket.Dispose();
            throw new IOException($"cannot listen on 127.0.0.1:{port}: {e.Message}", e);
        }
        var bound = (IPEndPoint)socket.LocalEndPoint!;
        var server = new ContentServer(fullRoot, recordRequests) { BaseAddress = new Uri($"http://127.0.0.1:{bound.Port}/") };
        server._started = Task.Run(() => server.RunAsync(socket, bound, cancellation), CancellationToken.None);
        return server;
    }

    private const int ListenBacklog = 512;

    private async Task RunAsync(Socket socket, IPEndPoint bound, CancellationToken cancellation)
    {
        try
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                ContentRootPath = Root,
                WebRootPath = Root,
                ApplicationName = typeof(ContentServer).Assembly.GetName().Name,
            });
            builder.Logging.ClearProviders();
            builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
            // Kestrel listens on the socket bound above, so the address never changes between the two.
            builder.WebHost.UseSockets(options => options.CreateBoundListenSocket = _ => socket);
            builder.WebHost.UseKestrel(options => options.Listen(bound));
            var app = builder.Build();
            Configure(app, Root);
            _app = app;
            await app.StartAsync(cancellation);
        }
        catch
        {
            // Waiting connections are refused rather than left hanging.
            socket.Dispose();
            throw;
        }
    }

    /// <summary>The absolute URL of a path inside the root ("vr/a.json" → "http://127.0.0.1:P/vr/a.json").</summary>
    public string Url(string relativePath) => new Uri(BaseAddress, relativePath.TrimStart('/')).ToString();

    /// <summary>
    /// Makes requests for <paramref name="path"/> (as served, e.g. "/vr/a.json"; "*" for every path)
    /// misbehave until <see cref="ClearFaults"/>.
    /// </summary>
    public void SetFault(string path, ContentFault fault) => _faults[path == "*" ? "*" : NormalisePath(path)] = fault;

    /// <summary>Removes the fault of one path.</summary>
    public void ClearFault(string path) => _faults.TryRemove(path == "*" ? "*" : NormalisePath(path), out _);

    /// <summary>Removes every injected fault.</summary>
    public void ClearFaults() => _faults.Clear();

    /// <summary>Forgets the recorded requests.</summary>
    public void ClearRequests()
    {
        lock (_requests) _requests.Clear();
    }

    /// <summary>How many of the recorded requests reached <paramref name="path"/> (after slash collapsing).</summary>
    public int CountRequests(string path)
    {
        RequireRecord();
        string wanted = NormalisePath(path);
        lock (_requests) return _requests.Count(r => r.Path == wanted);
    }

    private void RequireRecord()
    {
        if (_recordLimit == 0) throw new InvalidOperationException("This server keeps no record of requests; start it with recordRequests above 0");
    }

    private void Record(ContentRequest request)
    {
        if (_recordLimit == 0) return;
        lock (_requests)
        {
            _requests.Enqueue(request);
            while (_requests.Count > _recordLimit) _requests.Dequeue();
        }
    }

    private void Configure(WebApplication app, string root)
    {
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".glb"] = "model/gltf-binary";
        types.Mappings[".bundle"] = "application/zip";
        types.Mappings[".json"] = "application/json; charset=utf-8";
        types.Mappings[".js"] = "text/javascript; charset=utf-8";
        types.Mappings[".html"] = "text/html; charset=utf-8";
        var files = new PhysicalFileProvider(root);

        app.Use(async (context, next) =>
        {
            // The catalogue's default address has a doubled slash after the host; it names the same file.
            string path = NormalisePath(context.Request.Path.Value ?? "/");
            context.Request.Path = path;
            Record(new ContentRequest(context.Request.Method, path, context.Request.Headers.Range.ToString(), DateTime.UtcNow));

            if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
            {
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                context.Response.Headers.Allow = "GET, HEAD";
                return;
            }
            if (_faults.TryGetValue(path, out var fault) || _faults.TryGetValue("*", out fault))
            {
                if (fault.Delay > TimeSpan.Zero || fault.Delay == Timeout.InfiniteTimeSpan)
                {
                    try { await Task.Delay(fault.Delay, context.RequestAborted); }
                    catch (OperationCanceledException) { return; }
                }
                if (fault.Status is int status)
                {
                    context.Response.StatusCode = status;
                    return;
                }
            }
            // Only a regular file whose real path is inside the root: a link that leads out serves
            // nothing, and one that stays inside serves its target (with the target's length).
            string? real = ServedPath.Resolve(_realRoot, path);
            if (real == null)
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            string servedPath = "/" + Path.GetRelativePath(_realRoot, real).Replace(Path.DirectorySeparatorChar, '/');
            context.Request.Path = servedPath;
            if (fault?.DropAfterBytes is long limit)
            {
                await SendTruncatedAsync(context, files, servedPath, limit, types);
                return;
            }
            if (fault is { DripBytes: > 0 } or { LengthError: not 0 })
            {
                await SendShapedAsync(context, files, servedPath, fault, types);
                return;
            }
            await next(context);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            RequestPath = "",
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
    }

    // Promises the whole length, sends part of it and cuts the connection, as a failing network does.
    private static async Task SendTruncatedAsync(HttpContext context, IFileProvider files, string path, long limit,
        FileExtensionContentTypeProvider types)
    {
        var file = files.GetFileInfo(path);
        if (!file.Exists || file.IsDirectory)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        context.Response.ContentLength = file.Length;
        context.Response.ContentType = types.TryGetContentType(path, out var type) ? type : "application/octet-stream";
        await using (var stream = file.CreateReadStream())
        {
            var buffer = new byte[Math.Min(limit, 81920)];
            long left = Math.Min(limit, file.Length);
            while (left > 0)
            {
                int read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)));
                if (read == 0) break;
                await context.Response.Body.WriteAsync(buffer.AsMemory(0, read));
                left -= read;
            }
        }
        await context.Response.Body.FlushAsync();
        context.Abort();
    }

    // A slow trickle (a few bytes, then a pause) or a Content-Length that lies: longer than the body
    // (the connection is then cut, as a server that dies mid-answer), or shorter (the answer ends
    // "complete" with the file cut at the promised length).
    private static async Task SendShapedAsync(HttpContext context, IFileProvider files, string path, ContentFault fault,
        FileExtensionContentTypeProvider types)
    {
        var file = files.GetFileInfo(path);
        if (!file.Exists || file.IsDirectory)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        long promised = Math.Max(0, file.Length + fault.LengthError);
        long sent = Math.Min(promised, file.Length);
        context.Response.ContentLength = promised;
        context.Response.ContentType = types.TryGetContentType(path, out var type) ? type : "application/octet-stream";
        int chunk = fault.DripBytes > 0 ? fault.DripBytes : 81920;
        try
        {
            await using var stream = file.CreateReadStream();
            var buffer = new byte[chunk];
            long left = sent;
            while (left > 0)
            {
                int read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), context.RequestAborted);
                if (read == 0) break;
                await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                left -= read;
                if (fault.DripBytes > 0 && left > 0) await Task.Delay(fault.DripInterval, context.RequestAborted);
            }
        }
        catch (OperationCanceledException) { return; }
        if (promised > sent) context.Abort();
    }

    /// <summary>Collapses runs of slashes, so "//vr//a.json" and "/vr/a.json" are the same path.</summary>
    public static string NormalisePath(string path)
    {
        if (path.Length == 0) return "/";
        var chars = new System.Text.StringBuilder(path.Length + 1);
        if (path[0] != '/') chars.Append('/');
        foreach (char c in path)
        {
            if (c == '/' && chars.Length > 0 && chars[^1] == '/') continue;
            chars.Append(c);
        }
        return chars.ToString();
    }

    /// <summary>How long a stop waits for the requests in flight before it cuts them.</summary>
    public static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Stops taking requests, lets those in flight finish for up to <see cref="DrainTimeout"/>, then cuts the rest.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        // A start still under way is let finish first, so nothing is left listening behind the stop.
        try { await _started; }
        catch (Exception) when (_started.IsFaulted || _started.IsCanceled) { }
        if (_app == null) return;
        using var timeout = new CancellationTokenSource(DrainTimeout);
        if (_started.IsCompletedSuccessfully)
        {
            try { await _app.StopAsync(timeout.Token); } catch (OperationCanceledException) { }
        }
        await _app.DisposeAsync();
    }

    /// <inheritdoc/>
    public ValueTask DisposeAsync() => new(StopAsync());

    /// <inheritdoc/>
    public void Dispose() => StopAsync().GetAwaiter().GetResult();
}

/// <summary>One request the server received: method, collapsed path, Range header ("" if none), time.</summary>
public sealed record ContentRequest(string Method, string Path, string Range, DateTime ReceivedUtc);

/// <summary>
/// How a path misbehaves (a test aid: nothing outside the process can switch one on): wait
/// <see cref="Delay"/> first, then answer with <see cref="Status"/>, send only
/// <see cref="DropAfterBytes"/> bytes of the file and close the connection, trickle the body, or
/// announce a wrong length.
/// </summary>
public sealed record ContentFault(TimeSpan Delay = default, int? Status = null, long? DropAfterBytes = null)
{
    /// <summary>Bytes per write when the body trickles (0: sent at full speed).</summary>
    public int DripBytes { get; init; }

    /// <summary>The pause after each trickled write.</summary>
    public TimeSpan DripInterval { get; init; }

    /// <summary>What the Content-Length header says beyond the file's real length (negative: less).</summary>
    public long LengthError { get; init; }

    /// <summary>Takes the request and never answers (until the client gives up).</summary>
    public static ContentFault NeverAnswer() => new(Delay: Timeout.InfiniteTimeSpan);

    /// <summary>Sends the file <paramref name="bytes"/> at a time with a pause of <paramref name="interval"/> after each.</summary>
    public static ContentFault Drip(int bytes, TimeSpan interval) => new() { DripBytes = bytes, DripInterval = interval };

    /// <summary>
    /// Announces a length <paramref name="error"/> bytes off: above the file's, the whole file is sent and
    /// the connection cut; below it, the answer ends normally after that many bytes.
    /// </summary>
    public static ContentFault WrongLength(long error) => new() { LengthError = error };

    /// <summary>Answers after a delay (the file itself is served then).</summary>
    public static ContentFault Slow(TimeSpan delay) => new(Delay: delay);

    /// <summary>Answers with an HTTP status and no body.</summary>
    public static ContentFault WithStatus(int status) => new(Status: status);

    /// <summary>Sends the first bytes of the file, then closes the connection.</summary>
    public static ContentFault DropAfter(long bytes) => new(DropAfterBytes: bytes);
}
