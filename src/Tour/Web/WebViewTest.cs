using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services.Net;

namespace HeritageTour.Web;

/// <summary>
/// A group of web page viewers: shows one and hides the others, shows the error page when the content
/// server cannot be reached, opens an address on demand, and shows the close button with them.
/// </summary>
public sealed class WebViewTest : Behaviour
{
    /// <summary>The viewers of the group, each with a <see cref="SampleWebView"/>; the first serves <see cref="ShowWebDynamic"/>.</summary>
    public GameObject[] webviewObj = [];
    /// <summary>The viewer of the error page.</summary>
    public GameObject? errorWebObj;
    /// <summary>The close button.</summary>
    public GameObject? closeBtn;

    /// <summary>Shows viewer <paramref name="num"/> and hides the others, or the error page without a network; shows the close button.</summary>
    public void ShowWeb(int num)
    {
        var reach = GameObject.World.GetService<Reachability>();
        // Without a reachability service there is nothing to tell; the page's own errors will say.
        if (reach == null || reach.IsReachable)
        {
            if (num < 0 || num >= webviewObj.Length) Log.Warning($"ShowWeb: there is no viewer {num}; the group has {webviewObj.Length}");
            Viewer(errorWebObj)?.HideBtn();
            for (int i = 0; i < webviewObj.Length; i++)
            {
                var v = Viewer(webviewObj[i]);
                if (i == num) v?.ShowBtn(); else v?.HideBtn();
            }
        }
        else ShowError();
        closeBtn?.SetActive(true);
    }

    /// <summary>Hides every viewer, the error page too, and the close button.</summary>
    public void HideWeb()
    {
        foreach (var o in webviewObj) Viewer(o)?.HideBtn();
        // Closing closes whatever is shown, the error page included; otherwise it would stay with no way out.
        Viewer(errorWebObj)?.HideBtn();
        closeBtn?.SetActive(false);
    }

    /// <summary>Hides every viewer and shows the error page.</summary>
    public void ShowError()
    {
        foreach (var o in webviewObj) Viewer(o)?.HideBtn();
        Viewer(errorWebObj)?.ShowBtn();
    }

    /// <summary>Opens an address in the first viewer and shows the close button.</summary>
    public void ShowWebDynamic(string url)
    {
        if (webviewObj.Length == 0 || Viewer(webviewObj[0]) is not { } first)
            Log.Warning("ShowWebDynamic: the group has no first viewer");
        else first.ShowBtnDynamic(url);
        closeBtn?.SetActive(true);
    }

    static SampleWebView? Viewer(GameObject? o) => o is { IsDestroyed: false } ? o.GetComponent<SampleWebView>() : null;
}
