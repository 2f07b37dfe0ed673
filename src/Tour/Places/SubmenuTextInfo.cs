using System.Collections;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Ui;
using HeritageTour.MenuUi;

namespace HeritageTour.Places;

/// <summary>
/// The place page's information panel: the place's name, its description and a paged strip of photos
/// with page dots. Filled each time it is shown; back to one page and one dot when hidden.
/// </summary>
public sealed class SubmenuTextInfo : Behaviour
{
    /// <summary>Category key of the place.</summary>
    public string mainPlaceName = "";
    /// <summary>Index of the place in its category.</summary>
    public int placeIndex;
    /// <summary>The panel, shown and hidden as a whole.</summary>
    public GameObject? infoPanel;
    /// <summary>Content of the photo strip; child 0 is the first page and the model for the others.</summary>
    public GameObject? infoImageContainer;
    /// <summary>Receives the description.</summary>
    public Label? infoText;
    /// <summary>Receives the place's name.</summary>
    public Label? infoTitleText;
    /// <summary>The page dots; child 0 is the current page's dot and the model for the others.</summary>
    public GameObject? selectionIconContainer;
    /// <summary>The sprite of a dot that is not the current page.</summary>
    public Sprite? unselectedIcon;
    /// <summary>Carries the photo strip's <see cref="SnapPager"/>.</summary>
    public GameObject? scrollSnapObj;
    /// <summary>Carries the description's scroll bar.</summary>
    public GameObject? scrollBarObj;
    /// <summary>Use the scene's own place instead of the stored selection (nothing is stored).</summary>
    public bool forceManualPlace;

    protected override void Start()
    {
        if (forceManualPlace) return;
        mainPlaceName = Settings.GetString(StoredKeys.MainPlaceName);
        placeIndex = Settings.GetInt(StoredKeys.PlaceIndex);
    }

    /// <summary>Fills and shows the panel.</summary>
    public void ShowInfoPanel() => StartCoroutine(GetTextImagefromApi());

    IEnumerator GetTextImagefromApi()
    {
        yield return new WaitForSeconds(0);
        var place = PlaceData.Place(mainPlaceName, placeIndex);
        if (infoText != null) infoText.Text = place["maininfo"]["description"].Text ?? "";
        if (infoTitleText != null) infoTitleText.Text = place["name"].Text ?? "";
        var images = place["maininfo"]["images"];
        int a = images.Count;

        if (selectionIconContainer != null && selectionIconContainer.Transform.ChildCount > 0)
        {
            var d0 = selectionIconContainer.Transform.GetChild(0).GameObject;
            // One photo needs no dots.
            d0.SetActive(a != 1);
            for (int i = 1; i < a; i++)
            {
                var dot = Instantiate(d0, selectionIconContainer.Transform, false);
                if (dot.GetComponent<Image>() is { } image) image.Sprite = unselectedIcon;
            }
        }

        infoPanel?.SetActive(true);

        if (infoImageContainer != null && infoImageContainer.Transform.ChildCount > 0)
        {
            var first = infoImageContainer.Transform.GetChild(0).GameObject;
            for (int i = 0; i < a; i++)
            {
                var page = i == 0 ? first : Instantiate(first, infoImageContainer.Transform, false);
                var request = ImageDownloader.Get().Load(images[i].Text).SetFadeTime(0).SetDownloadOnly(false);
                var target = page.GetComponent<Image>() ?? page.GetComponentInChildren<Image>(true);
                if (target != null) request.Into(target).Start();
            }
        }

        scrollSnapObj?.GetComponent<SnapPager>()?.StartAgain();
        yield return new WaitForEndOfFrame();
        if (scrollBarObj?.GetComponent<Scrollbar>() is { } bar) bar.Value = 1;
    }

    /// <summary>Hides the panel and takes it back to its first page and first dot.</summary>
    public void HideInfoPanel()
    {
        if (infoImageContainer != null)
        {
            var pages = infoImageContainer.Transform;
            var dots = selectionIconContainer?.Transform;
            int n = pages.ChildCount;
            // Destruction happens at the end of the frame, so the positions stay as counted.
            for (int k = 1; k < n; k++)
            {
                Destroy(pages.GetChild(k).GameObject);
                if (dots != null && k < dots.ChildCount) Destroy(dots.GetChild(k).GameObject);
            }
        }
        infoPanel?.SetActive(false);
    }
}
