using System.Collections;
using HeritageTour.Catalogue;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Services.Json;
using HeritageTour.Engine.Ui;
using HeritageTour.Navigation;

namespace HeritageTour.Places;

/// <summary>
/// Fills the place page from the catalogue: the background image and the round buttons for the place's
/// 360 tour, walkthrough and video (dimmed when the place has none). Starts the page's opening fade.
/// </summary>
public sealed class PlaceMainApi : Behaviour
{
    /// <summary>Alpha of a round button's picture when the place lacks its content.</summary>
    public const float DimmedAlpha = 0.2f;

    /// <summary>Path of the debug bundle on the content server (key T).</summary>
    public const string DebugBundlePath = "/vr/360/MayaDevi/mayadevi.bundle";

    /// <summary>The round buttons: 0 walkthrough, 1 (wired in the scene), 2 video, 3 360 tour.</summary>
    public GameObject?[] roundUIObj = [];
    /// <summary>The page background.</summary>
    public Image? bgImage;
    /// <summary>Category key of the place, read from the stored selection.</summary>
    public string mainPlaceName = "";
    /// <summary>Index of the place in its category, read from the stored selection.</summary>
    public int placeIndex;
    /// <summary>The information text panel toggled by <see cref="ShowTextInfo"/>.</summary>
    public GameObject? textInfo;

    protected override void Awake()
    {
        mainPlaceName = Settings.GetString(StoredKeys.MainPlaceName);
        placeIndex = Settings.GetInt(StoredKeys.PlaceIndex);
        StartCoroutine(GetRoundButtonInfo());
    }

    protected override void Start() => SceneFader.get().FadeOutOnly();

    protected override void Update()
    {
        // A development aid: a fixed test bundle that ordinary content need not have.
        if (!TourSettings.Current.DebugKeys || !Input.GetKeyDown(KeyCode.T)) return;
        var fader = SceneFader.get();
        fader.isfromServer = true;
        fader.sceneName = DebugBundleUrl();
        fader.go();
    }

    /// <summary>The debug bundle on the host that serves the catalogue.</summary>
    public static string DebugBundleUrl() =>
        Uri.TryCreate(TourSettings.Current.CatalogueUrl, UriKind.Absolute, out var uri)
            ? uri.GetLeftPart(UriPartial.Authority) + DebugBundlePath
            : DebugBundlePath;

    IEnumerator GetRoundButtonInfo()
    {
        yield return new WaitForSeconds(0);
        // No stored catalogue reads like a place with nothing: every button dimmed.
        var place = PlaceData.Place(mainPlaceName, placeIndex);
        int Count(Func<JsonNode, JsonNode> path) => path(place).Count;
        string Text(Func<JsonNode, JsonNode> path) => path(place).Text ?? "";

        var tour = Round(3);
        if (Count(p => p["virtualtour"]["images"]) > 0)
        {
            if (tour?.GetComponent<Button>() is { } b) Add360ButtonListner(b, Text(p => p["virtualtour"]["bundle"]));
        }
        else Dim(tour);

        var walk = Round(0);
        if (Count(p => p["walkthrough"]) > 0)
        {
            if (walk?.GetComponent<Button>() is { } b) AddButtonListner(b, Text(p => p["walkthrough"]["bundle"]));
        }
        else Dim(walk);

        var video = Round(2);
        if (Count(p => p["video"]) == 0)
        {
            Dim(video);
            if (video?.GetComponent<Button>() is { } b) b.Enabled = false;
        }

        if (Count(p => p["mainimage"]) == 0 || bgImage == null) yield break;
        ImageDownloader.Get().Load(Text(p => p["mainimage"][0]["bg-image"])).SetDownloadOnly(false).Into(bgImage).SetFadeTime(0).Start();
    }

    GameObject? Round(int i) => i < roundUIObj.Length ? roundUIObj[i] : null;

    static void Dim(GameObject? button)
    {
        if (button == null || button.Transform.ChildCount <= 2) return;
        if (button.Transform.GetChild(2).GameObject.GetComponent<Image>() is { } image)
            image.Color = image.Color with { A = DimmedAlpha };
    }

    /// <summary>Shows the information text panel when hidden, hides it when shown.</summary>
    public void ShowTextInfo()
    {
        if (textInfo != null) textInfo.SetActive(!textInfo.ActiveSelf);
    }

    /// <summary>Makes <paramref name="btn"/> open the walkthrough bundle at <paramref name="url"/>.</summary>
    public void AddButtonListner(Button btn, string url) => btn.OnClick.AddListener(() => MenuBtnClicked(url));

    /// <summary>Opens a walkthrough bundle through the remote scene loader.</summary>
    public void MenuBtnClicked(string url)
    {
        var loader = FindObjectOfType<IRemoteSceneLoader>();
        if (loader != null) loader.LoadScene(url);
        else Log.Warning($"No remote scene loader to open the walkthrough {url}");
    }

    /// <summary>Makes <paramref name="btn"/> open the 360 tour bundle at <paramref name="url"/>.</summary>
    public void Add360ButtonListner(Button btn, string url) => btn.OnClick.AddListener(() => Menu360BtnClicked(url));

    /// <summary>Opens a 360 tour bundle through the remote scene loader.</summary>
    public void Menu360BtnClicked(string url)
    {
        var loader = FindObjectOfType<IRemoteSceneLoader>();
        if (loader != null) loader.Load360Scene(url);
        else Log.Warning($"No remote scene loader to open the 360 tour {url}");
    }
}
