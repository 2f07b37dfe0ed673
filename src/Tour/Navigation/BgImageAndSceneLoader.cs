using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Services.Json;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Navigation;

/// <summary>
/// The place-entry road from a 360 or walkthrough scene: fetches the stored place's background into a
/// hidden image (filling the disk cache), then fades to the place page, which takes it from the cache.
/// </summary>
public sealed class BgImageAndSceneLoader : Behaviour
{
    /// <summary>The loading indicator; its canvas group's alpha shows it.</summary>
    public GameObject? loadingObj;
    /// <summary>Category key of the place, read from the stored selection.</summary>
    public string mainPlaceName = "";
    /// <summary>Index of the place in its category, read from the stored selection.</summary>
    public int placeIndex;
    /// <summary>The hidden image that receives the background during the pre-fetch.</summary>
    public Image? tmpImg;

    /// <summary>Runs the place-entry road for the stored selection.</summary>
    public void LoadPlaceMain()
    {
        SetAlpha(loadingObj, 1);
        mainPlaceName = Settings.GetString(StoredKeys.MainPlaceName);
        placeIndex = Settings.GetInt(StoredKeys.PlaceIndex);
        string? url = StoredCatalogue.Document["menu"][mainPlaceName][placeIndex]["mainimage"][0]["bg-image"].Text;
        var request = ImageDownloader.Get().Load(url).SetDownloadOnly(false);
        // Without the hidden image the file still goes into the cache, which is what the place page needs.
        request = tmpImg != null ? request.Into(tmpImg) : request.SetDownloadOnly(true);
        request.SetFadeTime(0)
            .WithDownloadedAction(() => { })
            .WithLoadedAction(() => SceneFader.get().load(SceneNames.PlacePage).go())
            .WithErrorAction(error =>
            {
                Log.Warning($"The place's background could not be loaded from '{url}': {error}");
                SetAlpha(GameObject, 1);
                PlaceMainBgImageError();
            })
            .Start();
    }

    /// <summary>Shows the loader's own canvas group and a connection-error panel whose button closes it.</summary>
    public void PlaceMainBgImageError()
    {
        SetAlpha(GameObject, 1);
        ConnectionErrorPanel.Show(Localisation.GameMultiLang.Text("common.close", "Close"), CloseConnectionErrorPanel);
    }

    /// <summary>Removes one connection-error panel.</summary>
    public void CloseConnectionErrorPanel(GameObject connectionErrorObj) => Destroy(connectionErrorObj);

    static void SetAlpha(GameObject? o, float alpha)
    {
        if (o?.GetComponent<CanvasGroup>() is { } group) group.Alpha = alpha;
    }
}
