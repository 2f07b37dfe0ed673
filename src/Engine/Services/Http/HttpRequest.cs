using System.Net;
using System.Text;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services.Net;

namespace HeritageTour.Engine.Services.Http;

/// <summary>
/// An HTTP GET that a step-wise task can wait for:
/// <code>
/// var req = HttpRequest.Get(url);
/// req.TimeoutSeconds = 15;
/// yield return req.Send();
/// if (req.IsNetworkError || req.IsHttpError) Log.Error(req.Error); else use(req.Text);
/// </code>
/// The transfer runs in the background. Its result is published on the main thread at the start of a
/// frame (through <see cref="World.Post"/>), all at once: behaviours never see a half-finished request.
/// Only absolute http and https URLs are fetched; anything else finishes as a network error.
/// </summary>
public sealed class HttpRequest : IPendingOperation, IDisposable
{
    /// <summary>What a finished request came to; published as one reference so readers see all of it or none.</summary>
    sealed class Outcome
    {
        public bool NetworkError;
        public bool HttpError;
        public bool TooLarge;
        public string Error = "";
        public int Status;
        public byte[] Body = [];
        public Dictionary<string, string> Headers = new(StringComparer.OrdinalIgnoreCase);
        public string? Charset;
        public Lazy<string>? Text;
    }

    readonly object _gate = new();
    readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly List<KeyValuePair<string, string>> _requestHeaders = [];
    volatile Outcome? _outcome;
    CancellationTokenSource? _abort;
    World? _world;
    bool _sent;

    /// <summary>A request for <paramref name="url"/>; nothing is sent until <see cref="Send"/>.</summary>
    public HttpRequest(string? url) { Url = url ?? ""; }

    /// <summary>A GET request for <paramref name="url"/>; call <see cref="Send"/> to start it.</summary>
    public static HttpRequest Get(string? url) => new(url);

    /// <summary>The address as given.</summary>
    public string Url { get; }

    /// <summary>Seconds the whole transfer may take, body included; 0 or less means no limit.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>Responses larger than this fail as a network error instead of filling memory.</summary>
    public long MaxResponseBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>Adds a header to the request (before <see cref="Send"/>).</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (_sent) throw new InvalidOperationException("Headers must be set before the request is sent");
        _requestHeaders.Add(new(name, value));
    }

    /// <summary>True once the request has finished, failed or been aborted.</summary>
    public bool IsDone => _outcome != null;

    /// <summary>The request failed before a complete response arrived: bad URL, no connection, time-out, cut transfer, abort.</summary>
    public bool IsNetworkError => _outcome?.NetworkError ?? false;

    /// <summary>A response arrived with a status of 400 or above.</summary>
    public bool IsHttpError => _outcome?.HttpError ?? false;

    /// <summary>The response passed <see cref="MaxResponseBytes"/> (counted as a network error too).</summary>
    public bool IsTooLarge => _outcome?.TooLarge ?? false;

    /// <summary>What went wrong, readable by a person; empty while pending and on success.</summary>
    public string Error => _outcome?.Error ?? "";

    /// <summary>The response status; 0 while pending or when no response arrived.</summary>
    public int StatusCode => _outcome?.Status ?? 0;

    /// <summary>The response body; empty while pending or when none arrived.</summary>
    public byte[] Bytes => _outcome?.Body ?? [];

    /// <summary>The response body as text (the response's charset, else UTF-8; a byte-order mark decides when present).</summary>
    public string Text => _outcome?.Text?.Value ?? "";

    /// <summary>A response header's value (several values joined with ", "); null when absent or not finished.</summary>
    public string? GetResponseHeader(string name) =>
        _outcome is { } o && o.Headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>Raised once, on the main thread when sent from a world's flow, when the request finishes.</summary>
    public event Action<HttpRequest>? Completed;

    /// <summary>Completes when <see cref="IsDone"/> becomes true (for code that is not a step-wise task).</summary>
    public Task Completion => _completion.Task;

    /// <summary>
    /// Starts the request and returns it, so a step-wise task can yield it. Sending again does nothing.
    /// The result is published through the current world, if there is one on this flow.
    /// </summary>
    public HttpRequest Send()
    {
        lock (_gate)
        {
            if (_sent || _outcome != null) return this;
            _sent = true;
            _world = World.CurrentOrNull;
            if (SharedHttp.IsWebUrl(Url, out var uri))
            {
                _abort = new CancellationTokenSource();
                var token = _abort.Token;
                int timeout = TimeoutSeconds;
                long limit = MaxResponseBytes;
                var headers = _requestHeaders.ToArray();
                _ = Task.Run(() => RunAsync(uri!, timeout, limit, headers, token));
                return this;
            }
        }
        string shown = string.IsNullOrWhiteSpace(Url) ? "an empty address" : $"'{Url}'";
        Publish(new Outcome { NetworkError = true, Error = $"Cannot fetch {shown}: only absolute http and https addresses are supported" });
        return this;
    }

    /// <summary>Stops a pending request; it finishes at once as a network error "Request aborted".</summary>
    public void Abort()
    {
        lock (_gate)
        {
            if (_outcome != null) return;
            _sent = true;
            try { _abort?.Cancel(); } catch (ObjectDisposedException) { }
        }
        Apply(new Outcome { NetworkError = true, Error = "Request aborted" });
    }

    /// <summary>Aborts the request if it is still pending.</summary>
    public void Dispose() => Abort();

    async Task RunAsync(Uri uri, int timeoutSeconds, long limit, KeyValuePair<string, string>[] headers, CancellationToken abort)
    {
        using var timer = timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, timer.Token);
        Outcome outcome;
        try
        {
            outcome = await FetchAsync(uri, limit, headers, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            outcome = new Outcome { NetworkError = true, Error = "Request aborted" };
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            outcome = new Outcome { NetworkError = true, Error = $"Request timed out after {timeoutSeconds} s ({uri})" };
        }
        catch (HttpRequestException ex)
        {
            outcome = new Outcome { NetworkError = true, Error = Describe(ex, uri) };
        }
        catch (Exception ex)
        {
            // A cut connection shows as an IOException while reading; anything else is reported the same way.
            outcome = new Outcome { NetworkError = true, Error = $"Connection lost ({uri}): {ex.Message}" };
        }
        lock (_gate)
        {
            _abort?.Dispose();
            _abort = null;
        }
        Publish(outcome);
    }

    static async Task<Outcome> FetchAsync(Uri uri, long limit, KeyValuePair<string, string>[] headers, CancellationToken token)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        foreach (var (name, value) in headers) message.Headers.TryAddWithoutValidation(name, value);
        using var response = await SharedHttp.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);

        var outcome = new Outcome { Status = (int)response.StatusCode, Charset = response.Content.Headers.ContentType?.CharSet };
        foreach (var h in response.Headers) outcome.Headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) outcome.Headers[h.Key] = string.Join(", ", h.Value);

        if (response.Content.Headers.ContentLength is long announced && announced > limit)
            return TooLarge(uri, limit);
        using (var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
        using (var buffer = new MemoryStream())
        {
            var chunk = new byte[81920];
            int read;
            while ((read = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > limit) return TooLarge(uri, limit);
                buffer.Write(chunk, 0, read);
            }
            outcome.Body = buffer.ToArray();
        }
        var bytes = outcome.Body;
        var charset = outcome.Charset;
        outcome.Text = new Lazy<string>(() => Decode(bytes, charset));
        if (outcome.Status >= 400)
        {
            outcome.HttpError = true;
            string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? ((HttpStatusCode)outcome.Status).ToString() : response.ReasonPhrase;
            outcome.Error = $"HTTP {outcome.Status} {reason}";
        }
        return outcome;
    }

    static Outcome TooLarge(Uri uri, long limit) =>
        new() { NetworkError = true, TooLarge = true, Error = $"Response larger than {limit} bytes ({uri})" };

    static string Describe(HttpRequestException ex, Uri uri)
    {
        string detail = ex.InnerException?.Message ?? ex.Message;
        return ex.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => $"Cannot resolve destination host ({uri.Host}): {detail}",
            HttpRequestError.ConnectionError => $"Cannot connect to destination host ({uri.Authority}): {detail}",
            HttpRequestError.SecureConnectionError => $"Secure connection failed ({uri.Authority}): {detail}",
            _ => $"Connection lost ({uri}): {detail}",
        };
    }

    static string Decode(byte[] bytes, string? charset)
    {
        if (bytes.Length == 0) return "";
        Encoding encoding = new UTF8Encoding(false);
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { } // unknown charset: UTF-8, as for JSON
        }
        int skip = 0;
        if (bytes.AsSpan().StartsWith("\uFEFF"u8)) { encoding = Encoding.UTF8; skip = 3; }
        else if (bytes is [0xFF, 0xFE, ..]) { encoding = Encoding.Unicode; skip = 2; }
        else if (bytes is [0xFE, 0xFF, ..]) { encoding = Encoding.BigEndianUnicode; skip = 2; }
        return encoding.GetString(bytes, skip, bytes.Length - skip);
    }

    /// <summary>Hands the outcome to the main thread (or applies it here when no world was on the sender's flow).</summary>
    void Publish(Outcome outcome)
    {
        var world = _world;
        if (world != null) world.Post(() => Apply(outcome));
        else Apply(outcome);
    }

    void Apply(Outcome outcome)
    {
        // The first outcome wins: an abort beats a response that was already on its way.
        if (Interlocked.CompareExchange(ref _outcome, outcome, null) != null) return;
        _completion.TrySetResult();
        var handlers = Completed;
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<HttpRequest>)handler)(this); }
            catch (Exception ex) { Log.Error($"A completion handler of the request for '{Url}' failed: {ex.Message}", ex); }
        }
    }
}
