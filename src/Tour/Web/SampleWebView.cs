using System.Collections;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Net;
using HeritageTour.Engine.Services.Web;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Web;

/// <summary>
/// Owns one web view: creates it hidden before the first frame, sets its margins and loads <see cref="Url"/>,
/// a web address or a page among the app's built-in files, which is copied with its picture and script
/// (page.jpg, page.js, page.html) to the data folder first and shown from the copy.
/// </summary>
public sealed class SampleWebView : Behaviour
{
    /// <summary>The trigger played on <see cref="status"/>'s animator with each message or error.</summary>
    public const string StatusTrigger = "Play";

    /// <summary>The script run when a page has loaded: it sends the browser's user agent back as a message.</summary>
    public const string UserAgentScript = "window.heritageTour.postMessage('ua=' + navigator.userAgent);";

    /// <summary>Longest wait for one built-in file fetched over HTTP.</summary>
    public static readonly TimeSpan FileRequestTimeout = TimeSpan.FromSeconds(30);

    static readonly string[] CopyOrder = [".jpg", ".js", ".html"];

    /// <summary>The page to show: an address starting with "http", or a built-in page's relative path.</summary>
    public string Url = "";
    /// <summary>Shows the latest message or error from the page, with an animation on each.</summary>
    public Label? status;
    /// <summary>The web view made by this behaviour; empty until made.</summary>
    [Engine.Serialization.DontSerialize] public WebView? webView;
    public int marginLeft;
    public int marginTop;
    public int marginRight;
    public int marginBottom;
    /// <summary>Places the view over the right part of the screen.</summary>
    public bool isRightSide;

    Coroutine? _loading;
    bool? _visibilityAsked;

    public SampleWebView()
    {
        marginRight = (World.CurrentOrNull?.ScreenWidth ?? 0) * 3 / 10;
    }

    protected override void Start() => _loading = StartCoroutine(CreateAndLoad());

    /// <summary>Replaces the web view with a new one and loads <see cref="Url"/> into it.</summary>
    public IEnumerator LoadAgain()
    {
        // A copy still under way would otherwise load its page into the new view.
        if (_loading is { IsRunning: true } running) StopCoroutine(running);
        DropWebView();
        yield return CreateAndLoad();
    }

    /// <summary>Shows the web view.</summary>
    public void ShowBtn() => SetVisible(true);

    /// <summary>Hides the web view; its page stays loaded.</summary>
    public void HideBtn() => SetVisible(false);

    /// <summary>Loads another address into a new web view and shows it at once, while its page loads.</summary>
    public void ShowBtnDynamic(string url)
    {
        Url = url ?? "";
        _loading = StartCoroutine(LoadAgain());
        SetVisible(true);
    }

    void SetVisible(bool visible)
    {
        // Asked before the view exists (the same frame the scene opened): it is shown once made.
        if (webView == null || webView.IsDestroyed) { _visibilityAsked = visible; return; }
        webView.SetVisibility(visible);
    }

    void DropWebView()
    {
        if (webView == null) return;
        if (!webView.IsDestroyed)
        {
            webView.SetVisibility(false);
            Destroy(webView.GameObject);
        }
        webView = null;
    }

    /// <summary>The margins for a view over the right part of the screen: 28 % from the left edge, 5 % from the right.</summary>
    public static (int Left, int Right) RightSideMargins(int screenWidth) =>
        ((int)Math.Round(screenWidth * 2.8m / 10m, MidpointRounding.ToEven),
         (int)Math.Round(screenWidth * 0.5m / 10m, MidpointRounding.ToEven));

    IEnumerator CreateAndLoad()
    {
        if (isRightSide) (marginLeft, marginRight) = RightSideMargins(GameObject.World.ScreenWidth);

        var go = new GameObject(GameObject.World, "WebViewObject");
        var view = go.AddComponent<WebView>();
        webView = view;
        view.Init(
            onMessage: CallFromJS,
            onError: CallOnError,
            onLoaded: url =>
            {
                Log.Info($"CallOnLoaded[{url}]");
                view.EvaluateJS(UserAgentScript);
            },
            onStarted: url => Log.Info($"CallOnStarted[{url}]"),
            onHooked: url => Log.Info($"CallOnHooked[{url}]"),
            transparent: false,
            userAgent: "");
        view.SetMargins(marginLeft, marginTop, marginRight, marginBottom);
        view.SetVisibility(false);
        if (_visibilityAsked is { } asked)
        {
            _visibilityAsked = null;
            view.SetVisibility(asked);
        }

        // A page of the data folder (a saved copy) goes straight to the view, whose address check keeps it inside.
        if (Url.StartsWith("http", StringComparison.Ordinal) || Url.StartsWith("file://", StringComparison.Ordinal))
        {
            view.LoadUrl(Url.Replace(" ", "%20"));
            yield break;
        }

        var paths = GameObject.World.GetService<AppPaths>();
        if (paths == null)
        {
            FailBuiltIn($"the built-in page '{Url}' cannot be shown: the app has no data folder");
            yield break;
        }
        foreach (var ext in CopyOrder)
        {
            var name = Url.Replace(".html", ext);
            string source;
            if (paths.BuiltInFilesDirectory.Contains("://", StringComparison.Ordinal))
            {
                if (!TryJoinUrl(paths.BuiltInFilesDirectory, name, out source, out var why)) { FailBuiltIn(why); yield break; }
            }
            else if (!PathGuard.TryJoin(paths.BuiltInFilesDirectory, name, out source, out var why))
            {
                FailBuiltIn($"the built-in page '{Url}' is refused: {why}");
                yield break;
            }
            if (!PathGuard.TryJoin(paths.DataDirectory, name, out var destination, out var whyNot))
            {
                FailBuiltIn($"the built-in page '{Url}' is refused: {whyNot}");
                yield break;
            }

            var read = source.Contains("://", StringComparison.Ordinal) ? Fetch(source) : ReadFile(source);
            yield return read;
            if (view.IsDestroyed) yield break; // replaced meanwhile
            if (!read.IsCompletedSuccessfully)
            {
                FailBuiltIn($"the built-in file '{name}' could not be read: {Reason(read)}");
                yield break;
            }
            var write = WriteReplacing(destination, read.Result);
            yield return write;
            if (view.IsDestroyed) yield break;
            if (!write.IsCompletedSuccessfully)
            {
                FailBuiltIn($"the built-in file '{name}' could not be copied: {Reason(write)}");
                yield break;
            }
            if (ext == ".html")
            {
                view.LoadUrl("file://" + destination.Replace(" ", "%20"));
                yield break;
            }
        }
    }

    void CallFromJS(string message)
    {
        Log.Info($"CallFromJS[{message}]");
        ShowStatus(message);
    }

    void CallOnError(string error)
    {
        Log.Info($"CallOnError[{error}]");
        ShowStatus(error);
    }

    void ShowStatus(string text)
    {
        if (status == null || status.IsDestroyed) return;
        status.Text = text;
        status.GameObject.GetComponent<Animator>()?.SetTrigger(StatusTrigger);
    }

    /// <summary>A built-in page that cannot be copied is never shown: said like a page error, and the group shows its error page.</summary>
    void FailBuiltIn(string why)
    {
        CallOnError(why);
        foreach (var group in GameObject.World.FindObjectsOfType<WebViewTest>())
            if (group.webviewObj.Contains(GameObject))
            {
                group.ShowError();
                break;
            }
    }

    static bool TryJoinUrl(string folderUrl, string name, out string url, out string why)
    {
        url = "";
        if (!SharedHttp.IsWebUrl(folderUrl, out _))
        {
            why = $"the built-in files at '{folderUrl}' can only be fetched over http or https";
            return false;
        }
        // The same name rules as for folders: no rooted names, no climbing out.
        if (!PathGuard.TryJoin("/", name, out _, out var reason) || name.Contains("://", StringComparison.Ordinal))
        {
            why = $"the built-in page name '{name}' is refused: {(reason.Length > 0 ? reason : "it is a whole address")}";
            return false;
        }
        url = folderUrl.TrimEnd('/') + "/" + name.Replace('\\', '/').TrimStart('/');
        why = "";
        return true;
    }

    static async Task<byte[]> Fetch(string url)
    {
        if (!SharedHttp.IsWebUrl(url, out var uri)) throw new InvalidOperationException($"'{url}' is not an http or https address");
        using var cts = new CancellationTokenSource(FileRequestTimeout);
        using var response = await SharedHttp.Client.GetAsync(uri, cts.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
        return await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
    }

    static async Task<byte[]> ReadFile(string path) => await File.ReadAllBytesAsync(path).ConfigureAwait(false);

    static async Task WriteReplacing(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written beside and moved over, so a page never sees half a file.
        var temp = path + ".part";
        await File.WriteAllBytesAsync(temp, bytes).ConfigureAwait(false);
        File.Move(temp, path, overwrite: true);
    }

    static string Reason(Task t) => t.Exception?.InnerException?.Message ?? t.Exception?.Message ?? "cancelled";
}
