using System.Collections;
using HeritageTour.Catalogue;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Bundles;
using HeritageTour.Engine.Services.Http;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Services.Json;
using HeritageTour.Engine.Ui;
using HeritageTour.MenuUi;

namespace HeritageTour.Walkthrough;

/// <summary>
/// The labels of a walkthrough: their titles come from the label document fetched at scene start; tapping
/// one opens the information panel with the point's title, description and paged pictures, and freezes
/// walking, looking and orbiting until the panel closes. It also shows or hides all labels at once.
/// </summary>
public sealed class LabelUIManager : Behaviour
{
    /// <summary>Seconds the label document may take.</summary>
    public const int RequestTimeoutSeconds = 15;

    /// <summary>Information panels; the first is the one a label opens.</summary>
    public GameObject[] infoPanel = [];
    /// <summary>The children of <see cref="mainLabelContainer"/>, gathered before the first frame.</summary>
    public GameObject[] labelObj = [];
    public bool isLabelShowing = true;
    public GameObject? mainLabelContainer;
    /// <summary>The category key of the place the scene shows.</summary>
    public string mainPlaceName = "";
    public int placeIndex;
    /// <summary>Parent of the label objects, whose names are label ids.</summary>
    public GameObject? labelContainer;
    /// <summary>The pager's content: one page per picture; its first child is the picture template.</summary>
    public GameObject? infoImageContainer;
    public Label? infoText;
    public Label? infoTitleText;
    /// <summary>Address of the label document; a relative one is read against the scene bundle's address.</summary>
    public string apiUrl = "";
    /// <summary>The page dots; its first child is the dot template.</summary>
    public GameObject? selectionIconContainer;
    public Sprite? unselectedIcon;
    /// <summary>Carries the pager.</summary>
    public GameObject? scrollSnapObj;
    /// <summary>Carries the description's scroll bar.</summary>
    public GameObject? scrollBarObj;
    /// <summary>The player object (walker and touch look); may be absent.</summary>
    public GameObject? fpsObj;
    /// <summary>The orbit rig; may be absent.</summary>
    public GameObject? rotateAroundObj;
    /// <summary>Whether walking, looking and orbiting are on.</summary>
    public bool isFpsActive = true;

    /// <summary>True while the first information panel is shown.</summary>
    public bool IsPanelOpen => infoPanel.Length > 0 && infoPanel[0] is { ActiveSelf: true };

    protected override void Start()
    {
        labelObj = mainLabelContainer == null ? [] : mainLabelContainer.Transform.Children.Select(c => c.GameObject).ToArray();
        StartCoroutine(GetLabelAPI());
    }

    /// <summary>
    /// The label document's address: as authored when absolute; otherwise against the address of the bundle
    /// this scene came from, so a bundle keeps working when its content moves to another host.
    /// </summary>
    public string ResolvedApiUrl()
    {
        if (Uri.TryCreate(apiUrl, UriKind.Absolute, out var absolute) && (absolute.Scheme == Uri.UriSchemeHttp || absolute.Scheme == Uri.UriSchemeHttps))
            return apiUrl;
        var scenePath = GameObject.Scene.Path;
        var bundle = BundleDownloaderService.For(GameObject.World)?.LoadedBundles.LastOrDefault(b => b.ScenePaths.Contains(scenePath));
        if (bundle != null && Uri.TryCreate(bundle.Url, UriKind.Absolute, out var baseUri) && Uri.TryCreate(baseUri, apiUrl, out var resolved))
            return resolved.ToString();
        return apiUrl;
    }

    /// <summary>Fetches the label document, keeps it under "LabelJSON" and gives every label its title and its click.</summary>
    public IEnumerator GetLabelAPI()
    {
        string url = ResolvedApiUrl();
        var request = HttpRequest.Get(url);
        request.TimeoutSeconds = RequestTimeoutSeconds;
        yield return request.Send();
        string text = request.Text;
        if (request.IsNetworkError || request.IsHttpError)
        {
            Log.Error(request.Error);
            // A place saved for offline use keeps the document with it.
            if (Offline.OfflinePlaces.Current.LocalDocument(url) is not { } saved) yield break;
            Log.Info($"Labels: using the saved copy of {url}");
            text = saved;
        }
        if (!JsonNode.TryParse(text, out var doc, out var parseError))
        {
            Log.Error($"The label document is not JSON: {parseError}");
            yield break;
        }
        Settings.SetString(StoredKeys.LabelJSON, doc.ToJson());
        if (labelContainer == null) yield break;
        foreach (var child in labelContainer.Transform.Children.ToList())
        {
            int k = LabelId(child.GameObject.Name);
            var entry = Entry(doc, k);
            if (TitleOf(child.GameObject) is { } title) title.Text = entry["title"].Text ?? "";
            if (ButtonOf(child.GameObject) is { } button) LabelBtnListner(button, k);
        }
    }

    /// <summary>A label object's id: its name as a whole number, 0 when it is not one.</summary>
    public static int LabelId(string name) => int.TryParse(name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var k) ? k : 0;

    JsonNode Entry(JsonNode doc, int k) =>
        doc["menu"][mainPlaceName][placeIndex]["walkthrough"]["label"][k.ToString(System.Globalization.CultureInfo.InvariantCulture)];

    /// <summary>A label's button: the first child of its second child.</summary>
    public static Button? ButtonOf(GameObject label) =>
        label.Transform.ChildCount > 1 && label.Transform.GetChild(1).ChildCount > 0
            ? label.Transform.GetChild(1).GetChild(0).GameObject.GetComponent<Button>()
            : null;

    /// <summary>A label's title: the text on its button's first child.</summary>
    public static Label? TitleOf(GameObject label)
    {
        var b = ButtonOf(label);
        return b != null && b.Transform.ChildCount > 0 ? b.Transform.GetChild(0).GameObject.GetComponent<Label>() : null;
    }

    /// <summary>Makes <paramref name="btn"/> open the panel of label <paramref name="labelId"/>.</summary>
    public void LabelBtnListner(Button btn, int labelId) => btn.OnClick.AddListener(() => StartCoroutine(GetImagefromApi(labelId)));

    /// <summary>Fills the panel from the stored label document and opens it.</summary>
    public IEnumerator GetImagefromApi(int labelId)
    {
        yield return new WaitForSeconds(0);
        var entry = Entry(JsonNode.Parse(Settings.GetString(StoredKeys.LabelJSON)), labelId);
        if (infoText != null) infoText.Text = entry["description"].Text ?? "";
        if (infoTitleText != null) infoTitleText.Text = entry["title"].Text ?? "";
        var images = entry["images"];
        int n = images.Count;

        var dots = selectionIconContainer?.Transform;
        if (dots != null && dots.ChildCount > 0)
        {
            var template = dots.GetChild(0).GameObject;
            if (n == 1) template.SetActive(false);
            else
            {
                template.SetActive(true);
                for (int i = 1; i < n; i++)
                {
                    var copy = Instantiate(template, dots);
                    if (copy.GetComponent<Image>() is { } dot) dot.Sprite = unselectedIcon;
                }
            }
        }

        if (infoPanel.Length > 0) infoPanel[0]?.SetActive(true);
        isFpsActive = false;
        ToogleFpsScript();

        var pages = infoImageContainer?.Transform;
        if (pages != null && pages.ChildCount > 0)
        {
            var template = pages.GetChild(0).GameObject;
            for (int i = 0; i < n; i++)
            {
                var page = i == 0 ? template : Instantiate(template, pages);
                if (page.GetComponent<Image>() is { } image)
                    ImageDownloader.Get().Load(images[i].Text).Into(image).SetFadeTime(0).SetDownloadOnly(false).Start();
            }
        }
        scrollSnapObj?.GetComponent<SnapPager>()?.StartAgain();
        yield return WaitForEndOfFrame.Instance;
        if (scrollBarObj?.GetComponent<Scrollbar>() is { } bar) bar.Value = 1;
    }

    /// <summary>Closes every panel, leaving only the picture and dot templates, and lets the walker move again.</summary>
    public void HideInfoPanel()
    {
        var pages = infoImageContainer?.Transform;
        var dots = selectionIconContainer?.Transform;
        int c = pages?.ChildCount ?? 0;
        for (int i = 1; i < c; i++)
        {
            Destroy(pages!.GetChild(i).GameObject);
            if (dots != null && i < dots.ChildCount) Destroy(dots.GetChild(i).GameObject);
        }
        foreach (var p in infoPanel) p?.SetActive(false);
        isFpsActive = true;
        ToogleFpsScript();
    }

    /// <summary>Shows panel <paramref name="num"/>.</summary>
    public void ShowInfoPanel(int num)
    {
        if (num >= 0 && num < infoPanel.Length) infoPanel[num]?.SetActive(true);
    }

    /// <summary>Hides all labels, or shows them again.</summary>
    public void ShowHideLabel()
    {
        foreach (var l in labelObj) l?.SetActive(!isLabelShowing);
        isLabelShowing = !isLabelShowing;
    }

    /// <summary>Turns the walker, the touch look and the orbit camera on or off with <see cref="isFpsActive"/>.</summary>
    public void ToogleFpsScript()
    {
        if (fpsObj != null)
        {
            if (fpsObj.GetComponent<FirstPersonWalker>() is { } walker) walker.Enabled = isFpsActive;
            if (fpsObj.GetComponent<TouchCameraRotation>() is { } look) look.Enabled = isFpsActive;
            // The two-thumb controller walks and looks in the scenes that use it instead.
            if (fpsObj.GetComponent<PlayerController>() is { } pc) pc.Enabled = isFpsActive;
        }
        if (rotateAroundObj?.GetComponent<RotateAround>() is { } orbit) orbit.Enabled = isFpsActive;
    }

    /// <summary>Kept for scenes that bind it; does nothing.</summary>
    public void ShowPopup() { }
}
