using System.Globalization;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Services.Json;
using HeritageTour.Engine.Ui;
using HeritageTour.Navigation;

namespace HeritageTour.Places;

/// <summary>
/// A location pin of the site map. The pin's object name is the location's id; child 0 is the location
/// button, whose child 0 is the pop-up (child 0 its name text, child 1 its thumbnail image).
/// </summary>
public sealed class LumbiniSubBtnListner : Behaviour
{
    /// <summary>The catalogue list the pins stand for.</summary>
    public const string Category = "Lumbini_Submenu";

    /// <summary>The pop-up keeper: the first one found in the loaded scenes when the pin starts.</summary>
    public MapPopup? mapPopup;

    protected override void Start() => mapPopup = FindObjectOfType<MapPopup>();

    /// <summary>
    /// The location's position in the catalogue list: the last entry whose "id" text equals the pin's
    /// number, else that number itself (0 for a name that is not a number).
    /// </summary>
    public int LocationIndex()
    {
        int n = int.TryParse(GameObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
        string wanted = n.ToString(CultureInfo.InvariantCulture);
        var list = StoredCatalogue.Document["menu"][Category];
        int result = n;
        for (int i = 0; i < list.Count; i++)
        {
            var id = list[i]["id"];
            if (id.IsString && id.Text == wanted) result = i;
        }
        return result;
    }

    /// <summary>Opens this pin's pop-up and draws the pin above the others.</summary>
    public void LocationClicked()
    {
        int index = LocationIndex();
        if (mapPopup != null && Transform.ChildCount > 0) mapPopup.LocationBtnClick(Transform.GetChild(0).GameObject, index);
        else Log.Warning("LocationClicked: no MapPopup in the scene");
        Transform.SetAsLastSibling();
    }

    /// <summary>Enters the location's place page: its background into "TmpImage", then the fade to the page.</summary>
    public void InfoPanelClicked()
    {
        int index = LocationIndex();
        Settings.SetString(StoredKeys.MainPlaceName, Category);
        Settings.SetInt(StoredKeys.PlaceIndex, index);
        var loading = GameObject.Find("Loading")?.GetComponent<CanvasGroup>();
        if (loading != null) loading.Alpha = 1;
        string? url = StoredCatalogue.Document["menu"][Category][index]["mainimage"][0]["bg-image"].Text;
        var request = ImageDownloader.Get().Load(url).SetDownloadOnly(false);
        // Without the hidden image the file still goes into the cache, which is what the place page needs.
        request = GameObject.Find("TmpImage")?.GetComponent<Image>() is { } tmp ? request.Into(tmp) : request.SetDownloadOnly(true);
        request.SetFadeTime(0)
            .WithDownloadedAction(() => { })
            .WithLoadedAction(() => SceneFader.get().load(SceneNames.PlacePage).go())
            .WithErrorAction(error =>
            {
                Log.Warning($"The place's background could not be loaded from '{url}': {error}");
                if (loading is { IsDestroyed: false }) loading.Alpha = 0;
                PlaceMainBgImageError();
            })
            .Start();
    }

    /// <summary>Shows a connection-error panel whose "Close" button removes it.</summary>
    public void PlaceMainBgImageError() => ConnectionErrorPanel.Show(Localisation.GameMultiLang.Text("common.close", "Close"), CloseConnectionErrorPanel);

    /// <summary>Removes one connection-error panel.</summary>
    public void CloseConnectionErrorPanel(GameObject connectionErrorObj) => Destroy(connectionErrorObj);
}
