using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Services.Web;

/// <summary>
/// A web page shown over the app's interface, inset from the window edges by margins in pixels. Put it
/// on a scene object of its own (not under a canvas): it draws on an overlay canvas of its own, in front
/// of every other canvas, and while it is visible and under the pointer the page gets the mouse, the
/// wheel and the keys (typed text too). The page lives in the world's <see cref="WebBrowserHost"/>.
/// </summary>
/// <remarks>
/// <para>Only http and https pages and files inside the app's data folder (<see cref="AppPaths.DataDirectory"/>)
/// are shown, whether asked for by <see cref="LoadUrl"/> or by a link in the page; anything else is
/// refused through <see cref="OnError"/>.</para>
/// <para>A page sends text to the app with <c>window.heritageTour.postMessage(text)</c>; it arrives in
/// <see cref="OnMessage"/>. Every callback runs on the main thread, in the order the browser reported.</para>
/// <para>A new web view is hidden; hiding one keeps its page loaded and running.</para>
/// </remarks>
public sealed class WebView : Behaviour, IWebPageSink
{
    /// <summary>Draw order of web view canvases: in front of the app's own.</summary>
    public const int CanvasSortingOrder = 30000;

    /// <summary>How far one wheel notch scrolls a page, in page pixels.</summary>
    public const float WheelPixelsPerNotch = 100f;

    readonly List<string> _hooks = [];
    WebPage? _page;
    WebBrowserHost? _host;
    GameObject? _pageObject;
    RawImage? _image;
    Texture? _texture;
    WebFrame? _waitingFrame;
    bool _visible;
    int _left, _top, _right, _bottom;
    int _heldButtons;       // mouse buttons pressed inside the page and not yet let go
    Vector2 _lastPointer = new(float.NaN);
    int _lastClickCount = 1;

    /// <summary>Text a page sent with <c>window.heritageTour.postMessage</c>.</summary>
    public Action<string>? OnMessage { get; set; }
    /// <summary>A page could not be loaded or was refused, or the browser is missing; the text says why.</summary>
    public Action<string>? OnError { get; set; }
    /// <summary>A page finished loading (its load event), with its address.</summary>
    public Action<string>? OnLoaded { get; set; }
    /// <summary>The page began loading an address in its main frame.</summary>
    public Action<string>? OnStarted { get; set; }
    /// <summary>A navigation to an intercepted address (see <see cref="AddUrlHook"/>) was cancelled; its address.</summary>
    public Action<string>? OnHooked { get; set; }

    /// <summary>Lets the app show through where the page has no background (read when the page opens).</summary>
    public bool Transparent { get; set; }

    /// <summary>A user-agent text to send instead of the browser's own; empty keeps the browser's (read when the page opens).</summary>
    public string UserAgent { get; set; } = "";

    /// <summary>Whether the page is shown.</summary>
    public bool IsVisible => _visible;

    /// <summary>Distances from the window's edges, in pixels.</summary>
    public int MarginLeft => _left;
    public int MarginTop => _top;
    public int MarginRight => _right;
    public int MarginBottom => _bottom;

    /// <summary>Where the page is drawn, in window pixels with the origin at the top left.</summary>
    public Rect ScreenRect
    {
        get
        {
            var w = GameObject.World;
            return new Rect(_left, _top, Math.Max(0, w.ScreenWidth - _left - _right), Math.Max(0, w.ScreenHeight - _top - _bottom));
        }
    }

    /// <summary>The latest picture of the page, or null before the first arrives.</summary>
    public Texture? Texture => _texture;

    /// <summary>Pictures of the page drawn so far.</summary>
    public int FramesShown { get; private set; }

    /// <summary>True once the page was asked for (by <see cref="Init"/> or a first load).</summary>
    public bool HasPage => _page != null;

    /// <summary>Address prefixes this view intercepts, besides the host's.</summary>
    public IReadOnlyList<string> UrlHooks => _hooks;

    protected internal override void Awake()
    {
        _ = UiNodes.RectOf(GameObject);
        var canvas = GameObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = CanvasSortingOrder;
        var scaler = GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 1f;
        // The raycaster makes the page catch the pointer, so the interface beneath does not react to it.
        GameObject.AddComponent<GraphicRaycaster>();

        _pageObject = new GameObject(GameObject.World, "Page");
        var rt = _pageObject.AddComponent<RectTransform>();
        rt.SetParent(GameObject.Transform, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        _image = _pageObject.AddComponent<RawImage>();
        _image.Color = Color.White; // what shows until the first picture arrives: a blank page
        _pageObject.SetActive(false);
        ApplyRect();
    }

    /// <summary>
    /// Sets the callbacks and settings and opens the page (hidden until <see cref="SetVisibility"/>).
    /// Calling it again replaces the callbacks; the settings count only before the page opened.
    /// </summary>
    public void Init(Action<string>? onMessage = null, Action<string>? onError = null, Action<string>? onLoaded = null,
        Action<string>? onStarted = null, Action<string>? onHooked = null, bool transparent = false, string userAgent = "")
    {
        OnMessage = onMessage;
        OnError = onError;
        OnLoaded = onLoaded;
        OnStarted = onStarted;
        OnHooked = onHooked;
        if (_page == null)
        {
            Transparent = transparent;
            UserAgent = userAgent ?? "";
        }
        EnsurePage();
    }

    /// <summary>Sets the distances from the window's left, top, right and bottom edges, in pixels (negative counts as 0).</summary>
    public void SetMargins(int left, int top, int right, int bottom)
    {
        _left = Math.Max(0, left);
        _top = Math.Max(0, top);
        _right = Math.Max(0, right);
        _bottom = Math.Max(0, bottom);
        ApplyRect();
        PushView();
    }

    /// <summary>Shows or hides the page; a hidden page stays loaded.</summary>
    public void SetVisibility(bool visible)
    {
        _visible = visible;
        if (_pageObject is { IsDestroyed: false }) _pageObject.SetActive(visible);
        if (!visible) ReleaseButtons();
        PushView();
    }

    /// <summary>Loads an address. Addresses other than http, https and files in the data folder go to <see cref="OnError"/>.</summary>
    public void LoadUrl(string url)
    {
        var data = GameObject.World.GetService<AppPaths>()?.DataDirectory;
        if (!WebUrlPolicy.TryAllow(url, data, out var load, out var reason))
        {
            ReportError(reason);
            return;
        }
        if (WebUrlPolicy.Matches(load, AllHooks()))
        {
            ReportHooked(load);
            return;
        }
        if (EnsurePage() is { } page) page.Navigate(load);
    }

    /// <summary>Runs a script in the page; <paramref name="onResult"/>, when given, gets its result as text (JSON for other than strings), or null and the error.</summary>
    public void EvaluateJS(string script, Action<string?, string?>? onResult = null)
    {
        if (string.IsNullOrEmpty(script)) return;
        EnsurePage()?.Evaluate(script, onResult == null ? null : (r, e) => Guard(() => onResult(r, e), "script result"));
    }

    /// <summary>Intercepts navigations to addresses starting with the prefix ("myapp:" for a scheme).</summary>
    public void AddUrlHook(string prefix)
    {
        if (string.IsNullOrWhiteSpace(prefix) || _hooks.Contains(prefix, StringComparer.OrdinalIgnoreCase)) return;
        _hooks.Add(prefix);
        _page?.SetHooks(AllHooks());
    }

    string[] AllHooks() => [.. (_host ?? GameObject.World.GetService<WebBrowserHost>())?.UrlHooks ?? [], .. _hooks];

    WebPage? EnsurePage()
    {
        if (_page != null) return _page;
        if (IsDestroyed || IsDestroyPending) return null;
        var world = GameObject.World;
        _host = world.GetOrAddService<WebBrowserHost>();
        var data = world.GetService<AppPaths>()?.DataDirectory;
        try
        {
            _page = _host.OpenPage(world, this, new WebPageSettings(Transparent, UserAgent, data, AllHooks()));
        }
        catch (ObjectDisposedException)
        {
            ReportError("web pages cannot be shown: the browser has been shut down");
            return null;
        }
        PushView();
        return _page;
    }

    void ApplyRect()
    {
        if (_pageObject is not { IsDestroyed: false }) return;
        var rt = (RectTransform)_pageObject.Transform;
        // Canvas units are window pixels here (constant scale 1), y up from the bottom edge.
        rt.OffsetMin = new Vector2(_left, _bottom);
        rt.OffsetMax = new Vector2(-_right, -_top);
    }

    int _pushedW = -1, _pushedH = -1;
    float _pushedScale = -1;
    bool _pushedVisible;

    void PushView()
    {
        if (_page == null || _host == null) return;
        var r = ScreenRect;
        int w = (int)r.Width, h = (int)r.Height;
        bool show = _visible && w > 0 && h > 0;
        float scale = _host.DeviceScale is > 0 and < 8 ? _host.DeviceScale : 1f;
        if (w == _pushedW && h == _pushedH && scale == _pushedScale && show == _pushedVisible) return;
        _pushedW = w; _pushedH = h; _pushedScale = scale; _pushedVisible = show;
        _page.SetView(w, h, scale, show);
    }

    protected internal override void LateUpdate()
    {
        PushView(); // the window may have changed size
        ShowWaitingFrame();
        if (_visible && _page != null) ForwardInput();
    }

    // ---- frames ----

    void IWebPageSink.PageFrame(WebFrame frame)
    {
        if (IsDestroyed) { _page?.ReturnBuffer(frame.Pixels); return; }
        if (_waitingFrame != null) _page?.ReturnBuffer(_waitingFrame.Pixels);
        _waitingFrame = frame;
        ShowWaitingFrame();
    }

    void ShowWaitingFrame()
    {
        var frame = _waitingFrame;
        if (frame == null || _image == null) return;
        // A big picture goes up to the GPU over several frames; swapping it mid-way would start it over
        // each frame on a busy page, so the next one waits until the current one is up.
        if (_texture != null && GameObject.World.GetService<IRenderer>() is Rendering.RaylibRenderer r && r.Uploads.IsPending(_texture)) return;
        _waitingFrame = null;
        if (_texture == null)
        {
            _texture = new Texture(frame.Width, frame.Height, frame.Pixels) { Name = "web page" };
            _image.Texture = _texture;
        }
        else
        {
            var old = _texture.Pixels;
            _texture.SetPixels(frame.Pixels, frame.Width, frame.Height);
            if (old != null && !ReferenceEquals(old, frame.Pixels)) _page?.ReturnBuffer(old);
        }
        FramesShown++;
    }

    // ---- input ----

    void ForwardInput()
    {
        var world = GameObject.World;
        var input = world.GetOrAddService<InputState>();
        var rect = ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var p = input.MousePosition;
        float x = p.X, y = world.ScreenHeight - p.Y; // bottom-left origin to the page's top-left
        bool inside = x >= rect.X && x < rect.XMax && y >= rect.Y && y < rect.YMax;
        float scale = _pushedScale > 0 ? _pushedScale : 1f;
        double px = (x - rect.X) / scale, py = (y - rect.Y) / scale;
        var page = _page!;

        foreach (var t in input.Touches)
            if (t.FingerId == InputState.MouseFingerId) _lastClickCount = Math.Max(1, t.TapCount);

        if ((inside || _heldButtons != 0) && p != _lastPointer) page.MouseMove(px, py, _heldButtons);
        _lastPointer = p;
        for (int b = 0; b < InputFrame.MouseButtonCount; b++)
        {
            int bit = ButtonBit(b);
            if (inside && input.GetMouseButtonDown(b))
            {
                _heldButtons |= bit;
                page.MouseButton(true, px, py, b, _heldButtons, _lastClickCount);
            }
            else if ((_heldButtons & bit) != 0 && !input.GetMouseButton(b))
            {
                _heldButtons &= ~bit;
                page.MouseButton(false, px, py, b, _heldButtons, _lastClickCount);
            }
        }
        if (!inside) return;
        var wheel = input.MouseScrollDelta;
        if (wheel != Vector2.Zero) page.Wheel(px, py, -wheel.X * WheelPixelsPerNotch, -wheel.Y * WheelPixelsPerNotch);

        int modifiers = WebKey.Modifiers(input);
        foreach (var (code, key) in WebKey.All)
        {
            if (input.GetKeyDown(code)) page.Key(true, key, modifiers);
            else if (input.GetKeyUp(code)) page.Key(false, key, modifiers);
        }
        // Typed characters go in as text; with Control or Alt held a letter is a shortcut, not text.
        var typed = input.InputString;
        if (typed.Length > 0 && (modifiers & 3) == 0) page.InsertText(typed);
    }

    static int ButtonBit(int button) => button switch { 0 => 1, 1 => 2, 2 => 4, _ => 0 };

    void ReleaseButtons()
    {
        if (_page == null) return;
        for (int b = 0; b < InputFrame.MouseButtonCount; b++)
            if ((_heldButtons & ButtonBit(b)) != 0) _page.MouseButton(false, -1, -1, b, 0, 1);
        _heldButtons = 0;
    }

    // ---- reports from the page (main thread) ----

    void IWebPageSink.PageMessage(string text) => Invoke(OnMessage, text, "message");
    void IWebPageSink.PageError(string text) => ReportError(text);
    void IWebPageSink.PageLoaded(string url) => Invoke(OnLoaded, url, "load");
    void IWebPageSink.PageStarted(string url) => Invoke(OnStarted, url, "load start");
    void IWebPageSink.PageHooked(string url) => ReportHooked(url);
    void IWebPageSink.PageWarning(string text) { if (!IsDestroyed) Log.Warning($"Web view '{GameObject.Name}': {text}"); }

    void ReportError(string text) => Invoke(OnError, text, "error", warnIfUnhandled: true);
    void ReportHooked(string url) => Invoke(OnHooked, url, "hooked address");

    void Invoke(Action<string>? callback, string text, string what, bool warnIfUnhandled = false)
    {
        if (IsDestroyed) return;
        if (callback == null)
        {
            if (warnIfUnhandled) Log.Warning($"Web view '{GameObject.Name}': {text}");
            return;
        }
        Guard(() => callback(text), what);
    }

    void Guard(Action a, string what)
    {
        try { a(); }
        catch (Exception ex) { Log.Error($"Web view '{GameObject.Name}': the {what} callback threw: {ex.Message}", ex); }
    }

    protected internal override void OnDestroy()
    {
        _page?.Close();
        _page = null;
        if (_waitingFrame != null) _waitingFrame = null;
        _texture?.Dispose();
        _texture = null;
    }
}
