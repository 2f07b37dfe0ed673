using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Threading.Channels;
using HeritageTour.Engine.Core;
using PuppeteerSharp;
using SkiaSharp;

namespace HeritageTour.Engine.Services.Web;

/// <summary>What a page reports; the page calls these on the main thread only.</summary>
internal interface IWebPageSink
{
    void PageMessage(string text);
    void PageError(string text);
    void PageLoaded(string url);
    void PageStarted(string url);
    void PageHooked(string url);
    void PageFrame(WebFrame frame);
    void PageWarning(string text);
}

/// <summary>A decoded picture of the page: RGBA rows, top row first, in a buffer lent by the page.</summary>
internal sealed record WebFrame(byte[] Pixels, int Width, int Height);

/// <summary>The settings a page is opened with.</summary>
internal sealed record WebPageSettings(bool Transparent, string UserAgent, string? DataDirectory, IReadOnlyList<string> Hooks);

/// <summary>
/// One browser page behind a web view. Everything the main thread asks for is queued and sent in
/// order by one worker, so the main thread never waits on the browser; everything the browser reports
/// comes back through <see cref="World.Post"/>. Pages are opened in windows of their own, because
/// headless Chromium paints only the front tab of a window.
/// </summary>
internal sealed class WebPage
{
    /// <summary>The function the page-side shim calls; pages use <c>window.&lt;bridge&gt;.postMessage</c> (<see cref="AppIdentity.PageBridge"/>).</summary>
    static string BindingName => "__" + AppIdentity.Current.PageBridge + "Post";

    static string Shim
    {
        get
        {
            string bridge = AppIdentity.Current.PageBridge;
            return "(() => { if (window." + bridge + ") return;" +
                " const send = (t) => { const f = window." + BindingName + "; if (typeof f === 'function') f(String(t)); };" +
                " Object.defineProperty(window, '" + bridge + "', { value: Object.freeze({ postMessage: (t) => { send(t); } }), writable: false, configurable: false });" +
                " })();";
        }
    }

    readonly Chromium _chromium;
    readonly World _world;
    readonly IWebPageSink _sink;
    readonly WebPageSettings _settings;
    readonly Channel<Func<Task>> _commands = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    readonly ConcurrentBag<byte[]> _buffers = [];
    volatile string[] _hooks;
    volatile bool _closed;
    IPage? _page;
    ICDPSession? _session;
    string _mainFrameId = "";

    // Screencast and viewport wishes, written by the main thread and applied by the worker.
    readonly object _viewGate = new();
    int _width = 1, _height = 1;
    float _scale = 1;
    bool _visible;
    bool _viewDirty;
    bool _viewQueued;
    bool _casting;
    (int W, int H) _castSize;

    // The newest decoded frame waiting for the main thread, and whether a hand-over is posted.
    WebFrame? _latest;
    int _framePosted;
    int _decoding;
    byte[] _encodedFrame = []; // the decoding loop's alone
    string? _nextFrameData;
    int _nextFrameSession = -1;

    // The newest pointer position waiting to be sent, so moves do not pile up behind a slow page.
    (double X, double Y, int Buttons)? _pendingMove;
    readonly object _moveGate = new();

    public WebPage(Chromium chromium, World world, IWebPageSink sink, WebPageSettings settings)
    {
        _chromium = chromium;
        _world = world;
        _sink = sink;
        _settings = settings;
        _hooks = [.. settings.Hooks];
        _ = Task.Run(RunAsync);
    }

    /// <summary>True once the browser page is open and taking commands.</summary>
    public bool IsOpen { get; private set; }

    public bool IsClosed => _closed;

    /// <summary>URL prefixes whose navigations are cancelled and reported instead.</summary>
    public void SetHooks(IEnumerable<string> hooks) => _hooks = [.. hooks];

    // ---- commands from the main thread ----

    public void Navigate(string url) => Enqueue(() =>
    {
        // Not awaited: the answer comes only once the navigation commits, and failures arrive as events.
        Forget(_session!.SendAsync("Page.navigate", new { url }), "navigating");
        return Task.CompletedTask;
    });

    public void Evaluate(string script, Action<string?, string?>? done) => Enqueue(() =>
    {
        // Not awaited either: a script may return a promise that takes its time, or never settles.
        var task = _page!.EvaluateExpressionAsync<JsonElement?>(script);
        task.ContinueWith(t =>
        {
            if (_closed) return;
            if (t.IsCompletedSuccessfully)
            {
                var text = t.Result is { } r ? r.ValueKind == JsonValueKind.String ? r.GetString() : r.GetRawText() : null;
                if (done != null) _world.Post(() => done(text, null));
            }
            else
            {
                var why = t.Exception?.InnerException?.Message ?? "cancelled";
                _world.Post(() => { if (done != null) done(null, why); else _sink.PageWarning($"A script in the page failed: {why}"); });
            }
        }, TaskScheduler.Default);
        return Task.CompletedTask;
    });

    /// <summary>Sets the page's size in window pixels and its device scale, and whether its pictures are wanted.</summary>
    public void SetView(int width, int height, float scale, bool visible)
    {
        lock (_viewGate)
        {
            width = Math.Max(1, width);
            height = Math.Max(1, height);
            if (width == _width && height == _height && scale == _scale && visible == _visible) return;
            _width = width; _height = height; _scale = scale; _visible = visible;
            _viewDirty = true;
            if (_viewQueued) return;
            _viewQueued = true;
        }
        Enqueue(ApplyViewAsync);
    }

    public void MouseMove(double x, double y, int buttons)
    {
        lock (_moveGate)
        {
            bool queued = _pendingMove != null;
            _pendingMove = (x, y, buttons);
            if (queued) return;
        }
        Enqueue(() =>
        {
            (double X, double Y, int Buttons)? move;
            lock (_moveGate) { move = _pendingMove; _pendingMove = null; }
            if (move is not { } m) return Task.CompletedTask;
            return Mouse("mouseMoved", m.X, m.Y, "none", m.Buttons, 0);
        });
    }

    public void MouseButton(bool down, double x, double y, int button, int buttons, int clickCount) =>
        Enqueue(() => Mouse(down ? "mousePressed" : "mouseReleased", x, y, ButtonName(button), buttons, Math.Max(1, clickCount)));

    public void Wheel(double x, double y, double deltaX, double deltaY) =>
        Enqueue(() => _session!.SendAsync("Input.dispatchMouseEvent", new { type = "mouseWheel", x, y, deltaX, deltaY }));

    public void Key(bool down, WebKey key, int modifiers) => Enqueue(() =>
    {
        if (down && key.Text != null)
            return _session!.SendAsync("Input.dispatchKeyEvent", new
            {
                type = "keyDown", key = key.Key, code = key.Code, windowsVirtualKeyCode = key.VirtualKey, nativeVirtualKeyCode = key.VirtualKey,
                modifiers, text = key.Text, unmodifiedText = key.Text,
            });
        return _session!.SendAsync("Input.dispatchKeyEvent", new
        {
            type = down ? "rawKeyDown" : "keyUp", key = key.Key, code = key.Code,
            windowsVirtualKeyCode = key.VirtualKey, nativeVirtualKeyCode = key.VirtualKey, modifiers,
        });
    });

    public void InsertText(string text) => Enqueue(() => _session!.SendAsync("Input.insertText", new { text }));

    /// <summary>Gives back a frame's buffer once its pixels are no longer drawn.</summary>
    public void ReturnBuffer(byte[] buffer)
    {
        if (_buffers.Count < 4) _buffers.Add(buffer);
    }

    /// <summary>Closes the browser page; nothing is reported after this.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        _commands.Writer.TryComplete();
    }

    // ---- worker ----

    void Enqueue(Func<Task> command)
    {
        if (!_closed) _commands.Writer.TryWrite(command);
    }

    async Task RunAsync()
    {
        try
        {
            await OpenAsync().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            var message = ex is ChromiumUnavailableException ? ex.Message : $"the web page could not be opened: {ex.Message}";
            if (!_closed) _world.Post(() => _sink.PageError(message));
            await CloseBrowserPageAsync().ConfigureAwait(false);
            return;
        }
        IsOpen = true;
        try
        {
            await foreach (var command in _commands.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                if (_closed) break;
                try { await command().ConfigureAwait(false); }
                catch (Exception ex) when (!_closed)
                {
                    var why = ex.Message;
                    _world.Post(() => _sink.PageWarning($"The browser refused a command: {why}"));
                }
                catch (Exception) { }
            }
        }
        finally
        {
            await CloseBrowserPageAsync().ConfigureAwait(false);
        }
    }

    async Task OpenAsync()
    {
        var page = await _chromium.NewPageAsync().ConfigureAwait(false);
        _page = page;
        if (_closed) return;
        page.Load += (_, _) => OnLoad();
        page.RequestFailed += (_, e) => OnRequestFailed(e.Request);
        page.PageError += (_, e) => { var m = e.Message; Post(() => _sink.PageWarning($"Script error in the page: {m}")); };
        await page.ExposeFunctionAsync<string, bool>(BindingName, OnBinding).ConfigureAwait(false);
        await page.EvaluateExpressionOnNewDocumentAsync(Shim).ConfigureAwait(false);
        if (!string.IsNullOrEmpty(_settings.UserAgent)) await page.SetUserAgentAsync(_settings.UserAgent).ConfigureAwait(false);

        // A session of our own for the screencast and navigation checks, apart from PuppeteerSharp's.
        var session = await page.CreateCDPSessionAsync().ConfigureAwait(false);
        _session = session;
        session.MessageReceived += OnSessionMessage;
        await session.SendAsync("Page.enable").ConfigureAwait(false);
        await session.SendAsync("Fetch.enable", new
        {
            patterns = new[] { new { urlPattern = "*", resourceType = "Document", requestStage = "Request" } },
        }).ConfigureAwait(false);
        if (_settings.Transparent)
            await session.SendAsync("Emulation.setDefaultBackgroundColorOverride", new { color = new { r = 0, g = 0, b = 0, a = 0 } }).ConfigureAwait(false);
        _mainFrameId = page.MainFrame.Id;
    }

    async Task CloseBrowserPageAsync()
    {
        _closed = true;
        var page = _page;
        _page = null;
        if (page == null) return;
        try
        {
            if (!page.IsClosed) await page.CloseAsync().WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (Exception) { } // the browser went away first
    }

    async Task ApplyViewAsync()
    {
        int w, h; float scale; bool visible;
        lock (_viewGate)
        {
            _viewQueued = false;
            if (!_viewDirty) return;
            _viewDirty = false;
            w = _width; h = _height; scale = _scale; visible = _visible;
        }
        var page = _page!;
        int cssW = Math.Max(1, (int)MathF.Round(w / scale)), cssH = Math.Max(1, (int)MathF.Round(h / scale));
        var current = page.Viewport;
        if (current == null || current.Width != cssW || current.Height != cssH || Math.Abs(current.DeviceScaleFactor - scale) > 1e-6)
            await page.SetViewportAsync(new ViewPortOptions { Width = cssW, Height = cssH, DeviceScaleFactor = scale }).ConfigureAwait(false);
        if (_casting && (!visible || _castSize != (w, h)))
        {
            _casting = false;
            await _session!.SendAsync("Page.stopScreencast").ConfigureAwait(false);
        }
        if (visible && !_casting)
        {
            _casting = true;
            _castSize = (w, h);
            await _session!.SendAsync("Page.startScreencast", new
            {
                format = _settings.Transparent ? "png" : "jpeg", quality = 80, maxWidth = w, maxHeight = h, everyNthFrame = 1,
            }).ConfigureAwait(false);
        }
    }

    Task Mouse(string type, double x, double y, string button, int buttons, int clickCount) =>
        _session!.SendAsync("Input.dispatchMouseEvent", new { type, x, y, button, buttons, clickCount });

    static string ButtonName(int button) => button switch { 0 => "left", 1 => "right", 2 => "middle", _ => "none" };

    // ---- browser events (any thread) ----

    void Post(Action a)
    {
        if (!_closed) _world.Post(() => { if (!_closed) a(); });
    }

    bool OnBinding(string text)
    {
        Post(() => _sink.PageMessage(text ?? ""));
        return true;
    }

    void OnLoad()
    {
        var url = _page?.MainFrame?.Url ?? "";
        // The browser's own error and blank pages are not pages the app asked for.
        if (url.Length == 0 || url.StartsWith("chrome-error:", StringComparison.Ordinal) || url == "about:blank") return;
        Post(() => _sink.PageLoaded(url));
    }

    void OnRequestFailed(IRequest request)
    {
        if (!request.IsNavigationRequest || request.Frame?.Id != _mainFrameId) return;
        var failure = request.FailureText ?? "failed";
        // Aborted: replaced by another navigation, hooked or refused here (each reported on its own).
        if (failure == "net::ERR_ABORTED") return;
        var url = request.Url;
        Post(() => _sink.PageError($"{failure} ({url})"));
    }

    void OnSessionMessage(object? sender, MessageEventArgs e)
    {
        try
        {
            switch (e.MessageID)
            {
                case "Page.screencastFrame": OnFrame(e.MessageData); break;
                case "Fetch.requestPaused": OnRequestPaused(e.MessageData); break;
                case "Page.frameRequestedNavigation": OnRequestedNavigation(e.MessageData); break;
            }
        }
        catch (Exception ex)
        {
            var why = ex.Message;
            Post(() => _sink.PageWarning($"A browser event could not be read: {why}"));
        }
    }

    void OnRequestPaused(JsonElement data)
    {
        var requestId = data.GetProperty("requestId").GetString();
        var url = data.GetProperty("request").GetProperty("url").GetString() ?? "";
        bool main = data.TryGetProperty("frameId", out var f) && f.GetString() == _mainFrameId;
        var session = _session!;
        if (WebUrlPolicy.Matches(url, _hooks))
        {
            Forget(session.SendAsync("Fetch.failRequest", new { requestId, errorReason = "Aborted" }), "cancelling a hooked page");
            if (main) Post(() => _sink.PageHooked(url));
            return;
        }
        if (!WebUrlPolicy.TryAllow(url, _settings.DataDirectory, out _, out var reason))
        {
            Forget(session.SendAsync("Fetch.failRequest", new { requestId, errorReason = "Aborted" }), "refusing a page");
            if (main) Post(() => _sink.PageError($"{reason} ({url})"));
            return;
        }
        Forget(session.SendAsync("Fetch.continueRequest", new { requestId }), "letting a page load");
        if (main) Post(() => _sink.PageStarted(url));
    }

    void OnRequestedNavigation(JsonElement data)
    {
        var url = data.GetProperty("url").GetString() ?? "";
        bool main = data.TryGetProperty("frameId", out var f) && f.GetString() == _mainFrameId;
        // Web and file addresses are checked when their request is paused; this sees the others
        // ("myapp:close"), which the browser would hand to an outside program, so they never load.
        if (!main || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return;
        if (uri.Scheme is "http" or "https" or "file") return;
        if (WebUrlPolicy.Matches(url, _hooks)) Post(() => _sink.PageHooked(url));
    }

    void OnFrame(JsonElement data)
    {
        var sessionId = data.GetProperty("sessionId").GetInt32();
        var encoded = data.GetProperty("data").GetString() ?? "";
        // Only the newest picture matters: one decoder at a time, always on the latest frame; each is
        // acknowledged once decoded, which paces the browser to what the app can take.
        Interlocked.Exchange(ref _nextFrameData, encoded);
        Volatile.Write(ref _nextFrameSession, sessionId);
        if (Interlocked.CompareExchange(ref _decoding, 1, 0) == 0) _ = Task.Run(DecodeLoopAsync);
    }

    async Task DecodeLoopAsync()
    {
        try
        {
            while (!_closed)
            {
                var encoded = Interlocked.Exchange(ref _nextFrameData, null);
                if (encoded == null) break;
                int sessionId = Volatile.Read(ref _nextFrameSession);
                var frame = Decode(encoded);
                if (frame != null) Deliver(frame);
                try { await _session!.SendAsync("Page.screencastFrameAck", new { sessionId }).ConfigureAwait(false); }
                catch (Exception) when (_closed) { }
            }
        }
        catch (Exception ex)
        {
            var why = ex.Message;
            Post(() => _sink.PageWarning($"A picture of the page could not be shown: {why}"));
        }
        finally
        {
            Volatile.Write(ref _decoding, 0);
            // A frame that arrived while this loop was finishing gets its own decoder.
            if (Volatile.Read(ref _nextFrameData) != null && !_closed && Interlocked.CompareExchange(ref _decoding, 1, 0) == 0)
                _ = Task.Run(DecodeLoopAsync);
        }
    }

    WebFrame? Decode(string encoded)
    {
        int max = encoded.Length / 4 * 3 + 3;
        // One page decodes one frame at a time (see _decoding), so one buffer of its own serves. Frames
        // rented from the shared pool on whichever pool thread ran the loop left a dozen 2 MB arrays in
        // its per-core stores for a minute after each page.
        if (_encodedFrame.Length < max) _encodedFrame = new byte[max + max / 4];
        var bytes = _encodedFrame;
        if (!Convert.TryFromBase64String(encoded, bytes, out int length)) return null;
        using var data = SKData.CreateCopy(bytes.AsSpan(0, length));
        using var codec = SKCodec.Create(data);
        if (codec == null) return null;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        int need = info.Width * info.Height * 4;
        byte[]? buffer = null;
        while (_buffers.TryTake(out var b)) { if (b.Length == need) { buffer = b; break; } }
        buffer ??= new byte[need];
        var handle = GCHandle.Alloc(buffer, GCHandleType.Pinned);
        try
        {
            var result = codec.GetPixels(info, handle.AddrOfPinnedObject());
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) { ReturnBuffer(buffer); return null; }
        }
        finally { handle.Free(); }
        return new WebFrame(buffer, info.Width, info.Height);
    }

    void Deliver(WebFrame frame)
    {
        var older = Interlocked.Exchange(ref _latest, frame);
        if (older != null) ReturnBuffer(older.Pixels); // never shown: a newer one came first
        if (Interlocked.Exchange(ref _framePosted, 1) == 1) return;
        _world.Post(() =>
        {
            Volatile.Write(ref _framePosted, 0);
            var f = Interlocked.Exchange(ref _latest, null);
            if (f == null) return;
            if (_closed) { ReturnBuffer(f.Pixels); return; }
            _sink.PageFrame(f);
        });
    }

    void Forget(Task task, string what) =>
        task.ContinueWith(t =>
        {
            if (_closed || t.Exception == null) return;
            var why = t.Exception.InnerException?.Message ?? t.Exception.Message;
            Post(() => _sink.PageWarning($"The browser failed {what}: {why}"));
        }, TaskContinuationOptions.OnlyOnFaulted);
}
