using System.Collections;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Json;
using HeritageTour.Engine.Ui;
using HeritageTour.Web;

namespace HeritageTour.Places;

/// <summary>The place page's submenu: the place's title and one button per submenu entry, each opening its web page.</summary>
public sealed class SubmenuApi : Behaviour
{
    /// <summary>One entry: a button whose child 0 carries its text.</summary>
    public GameObject? submenuObj;
    /// <summary>Parent of the entries; its layout arranges them.</summary>
    public GameObject? submenuContainer;
    /// <summary>The whole submenu panel, hidden when the place has no entries.</summary>
    public GameObject? submenuMainPanel;
    /// <summary>Receives the place's name.</summary>
    public Label? titleText;
    /// <summary>Category key of the place.</summary>
    public string mainPlaceName = "";
    /// <summary>Index of the place in its category.</summary>
    public int placeIndex;
    /// <summary>Use (and store) the scene's own place instead of the stored selection.</summary>
    public bool forceManualPlace;
    /// <summary>Carries the <see cref="WebViewTest"/> that shows the pages.</summary>
    public GameObject? webViewContainer;

    protected override void Start()
    {
        if (forceManualPlace)
        {
            Settings.SetString(StoredKeys.MainPlaceName, mainPlaceName);
            Settings.SetInt(StoredKeys.PlaceIndex, placeIndex);
        }
        else
        {
            mainPlaceName = Settings.GetString(StoredKeys.MainPlaceName);
            placeIndex = Settings.GetInt(StoredKeys.PlaceIndex);
        }
        StartCoroutine(GetMenu());
    }

    IEnumerator GetMenu()
    {
        yield return new WaitForSeconds(0);
        var place = PlaceData.Place(mainPlaceName, placeIndex);
        if (titleText != null) titleText.Text = place["name"].Text ?? "";
        var submenu = place["submenu"];
        if (submenu.Count == 0) submenuMainPanel?.SetActive(false);
        for (int i = 0; i < submenu.Count; i++)
        {
            string name = submenu[i]["name"].Text ?? "";
            string url = submenu[i]["url"].Text ?? "";
            if (submenuObj == null) continue;
            var entry = Instantiate(submenuObj, submenuContainer?.Transform, false);
            if (entry.Transform.ChildCount > 0 && entry.Transform.GetChild(0).GameObject.GetComponent<Label>() is { } label)
                label.Text = name;
            entry.GetComponent<Button>()?.OnClick.AddListener(() => AddSubMenuBtnListner(url));
        }
    }

    /// <summary>Opens <paramref name="url"/> in the page's web view.</summary>
    public void AddSubMenuBtnListner(string url)
    {
        var web = webViewContainer?.GetComponent<WebViewTest>();
        // Without the content server a saved place shows the copy of its page kept on this computer.
        if (GameObject.World.GetService<Engine.Services.Net.Reachability>() is { IsReachable: false }
            && Offline.OfflinePlaces.Current.LocalPage(url) is { } saved)
        {
            Log.Info($"Submenu: showing the saved copy of {url}");
            url = saved;
        }
        if (web != null) web.ShowWebDynamic(url);
        else Log.Warning($"No web view to open {url}");
    }
}

/// <summary>Catalogue look-ups of the place pages.</summary>
static class PlaceData
{
    /// <summary>The place element of the stored catalogue; absent (count 0, no text) when anything is missing.</summary>
    public static JsonNode Place(string category, int index) =>
        StoredCatalogue.Document["menu"][category][index];
}
