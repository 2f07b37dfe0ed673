using System.Collections;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Services.Json;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Places;

/// <summary>
/// The site map's pop-ups: one open at a time, filled with the location's name and thumbnail from the
/// stored catalogue. A pop-up carries one of its own for its close button.
/// </summary>
public sealed class MapPopup : Behaviour
{
    /// <summary>The location button whose pop-up is open; empty until one opens.</summary>
    public GameObject? activePopup;

    /// <summary>Opens the pop-up (child 0) of a location button, closing another one that is open, and fills it.</summary>
    public void LocationBtnClick(GameObject locationBtn, int index)
    {
        if (activePopup != null && activePopup != locationBtn && activePopup.Transform.ChildCount > 0)
            activePopup.Transform.GetChild(0).GameObject.SetActive(false);
        if (locationBtn.Transform.ChildCount == 0) return;
        var popup = locationBtn.Transform.GetChild(0).GameObject;
        popup.SetActive(true);
        activePopup = locationBtn;
        StartCoroutine(GetInfoFromWeb(popup, index));
    }

    /// <summary>Puts the location's name on the pop-up's child 0 and loads its thumbnail into the image on child 1.</summary>
    public IEnumerator GetInfoFromWeb(GameObject infoPanelObj, int index)
    {
        yield return new WaitForSeconds(0);
        var place = StoredCatalogue.Document["menu"]["Lumbini_Submenu"][index];
        var t = infoPanelObj.Transform;
        if (t.ChildCount > 0 && t.GetChild(0).GameObject.GetComponent<Label>() is { } name)
            name.Text = place["name"].Text ?? "";
        // A failed download leaves the picture that was there; the image downloader logs it.
        if (t.ChildCount > 1 && t.GetChild(1).GameObject.GetComponent<Image>() is { } picture)
            ImageDownloader.Get().Load(place["thumbnail"].Text).Into(picture).SetDownloadOnly(false).Start();
    }

    /// <summary>Hides the object that carries this pop-up behaviour (the pop-up it sits on).</summary>
    public void LocationInfoCloseBtn() => GameObject.SetActive(false);

    /// <summary>The open pop-up, or null when none is shown (closed by its own button or never opened).</summary>
    public GameObject? OpenPopup =>
        activePopup is { IsDestroyed: false } b && b.Transform.ChildCount > 0 && b.Transform.GetChild(0).GameObject is { ActiveSelf: true } p ? p : null;
}
