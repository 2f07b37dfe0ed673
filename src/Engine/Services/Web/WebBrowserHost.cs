using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Services.Web;

/// <summary>
/// The world's web browser: one off-screen Chromium (started lazily, when the first web view opens
/// a page) with one page per <see cref="WebView"/>. Register it with <c>world.SetService(host)</c>;
/// disposing it (the world does, on its own disposal) closes the pages and, when the host owns its
/// browser, shuts Chromium down. Web views find it with <see cref="Of"/>.
/// </summary>
/// <remarks>
/// Pages reach the app through <c>window.heritageTour.postMessage(text)</c>, which arrives in the web
/// view's <see cref="WebView.OnMessage"/>. Every callback runs on the main thread.
/// </remarks>
public sealed class WebBrowserHost : IDisposable, IWorldService<WebBrowserHost>
{
    readonly bool _ownsBrowser;
    readonly List<WebPage> _pages = [];
    readonly object _gate = new();
    string[] _hooks = [];
    bool _disposed;

    /// <summary>A host with a browser of its own, found and started as the options say.</summary>
    public WebBrowserHost(ChromiumOptions? options = null) : this(new Chromium(options), ownsBrowser: true) { }

    /// <summary>A host on a browser shared with others (tests share one per process); disposing the host leaves it running.</summary>
    public WebBrowserHost(Chromium sharedBrowser) : this(sharedBrowser, ownsBrowser: false) { }

    WebBrowserHost(Chromium browser, bool ownsBrowser)
    {
        Chromium = browser;
        _ownsBrowser = ownsBrowser;
    }

    /// <summary>Made on first use by <see cref="World.GetOrAddService{T}()"/>.</summary>
    public static WebBrowserHost Create(World world) => new WebBrowserHost();

    /// <summary>The browser the pages live in.</summary>
    public Chromium Chromium { get; }

    /// <summary>Device pixels per page pixel (CSS pixel); 1 draws pages at window pixels, 2 at twice the detail.</summary>
    public float DeviceScale { get; set; } = 1f;

    /// <summary>
    /// Address prefixes every web view intercepts (besides its own): a navigation to one is cancelled
    /// and reported through <see cref="WebView.OnHooked"/>. A scheme is written with its colon ("myapp:").
    /// </summary>
    public IReadOnlyList<string> UrlHooks { get { lock (_gate) return _hooks; } }

    /// <summary>Adds an address prefix to intercept in every web view opened from now on.</summary>
    public void AddUrlHook(string prefix)
    {
        if (string.IsNullOrWhiteSpace(prefix)) return;
        lock (_gate) if (!_hooks.Contains(prefix, StringComparer.OrdinalIgnoreCase)) _hooks = [.. _hooks, prefix];
    }

    /// <summary>Pages open now.</summary>
    public int PageCount { get { lock (_gate) { _pages.RemoveAll(p => p.IsClosed); return _pages.Count; } } }

    internal WebPage OpenPage(World world, IWebPageSink sink, WebPageSettings settings)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var page = new WebPage(Chromium, world, sink, settings);
            _pages.RemoveAll(p => p.IsClosed);
            _pages.Add(page);
            return page;
        }
    }

    /// <summary>Closes every page and, when this host owns the browser, shuts Chromium down.</summary>
    public void Dispose()
    {
        WebPage[] pages;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            pages = [.. _pages];
            _pages.Clear();
        }
        foreach (var p in pages) p.Close();
        if (_ownsBrowser) Chromium.Dispose();
    }
}
