using System.Collections;
using System.Globalization;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Bundles;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Services.Json;
using HeritageTour.Engine.Ui;
using HeritageTour.Navigation;

namespace HeritageTour.RemoteScenes;

/// <summary>
/// Downloads a scene bundle with its progress on a bar, hands the bundle to a holder that outlives the
/// scene change, and opens the first scene the bundle lists. The 360 road first fetches the tour's first
/// panorama into a hidden image, so the panorama viewer finds it in the image cache.
/// </summary>
public sealed class SceneFromServer : Behaviour, IRemoteSceneLoader
{
    /// <summary>The bundle most recently loaded by this loader.</summary>
    public SceneBundle? assetBundle;
    /// <summary>While set, the bar follows the download every frame.</summary>
    public bool showProgress;
    /// <summary>The current download.</summary>
    public BundleDownload? www;
    /// <summary>The loading bar's object, shown while a download runs.</summary>
    public GameObject? loadingSlider;
    /// <summary>The bar, 0 to 1.</summary>
    public Slider? slider;
    /// <summary>The bundle holder template (carries an <see cref="ABUnloader"/>).</summary>
    public GameObject? abUnloaderObj;
    public string mainPlaceName = "";
    public int placeIndex;
    /// <summary>The hidden image that receives the tour's first panorama on the 360 road.</summary>
    public Image? tmpImg;
    /// <summary>Shows the percentage beside the bar (optional).</summary>
    public Label? percentText;
    /// <summary>Shows downloaded and total megabytes (optional).</summary>
    public Label? sizeText;

    protected override void Start() => ReadSelection();

    void ReadSelection()
    {
        mainPlaceName = Settings.GetString(StoredKeys.MainPlaceName);
        placeIndex = Settings.GetInt(StoredKeys.PlaceIndex);
    }

    /// <summary>The frame in which Esc took the loading card down, so the scene's own Esc (back) leaves that key press alone.</summary>
    public int escTakenFrame = -1;

    /// <summary>Whether the loading card is up.</summary>
    public bool IsShowingCard => loadingSlider is { ActiveSelf: true };

    /// <inheritdoc/>
    public bool HoldsEscape => IsShowingCard || escTakenFrame == Time.FrameCount;

    protected override void Update()
    {
        if (IsShowingCard && Input.GetKeyDown(KeyCode.Escape))
        {
            escTakenFrame = Time.FrameCount;
            CancelLoadingBundle();
        }
        if (!showProgress || www == null || www.IsReleased) return;
        float p = www.Progress;
        if (slider != null) slider.Value = p;
        if (percentText != null) percentText.Text = ((int)(p * 100)).ToString(CultureInfo.InvariantCulture) + " %";
        if (sizeText != null)
        {
            long got = www.DownloadedBytes, total = www.TotalBytes;
            sizeText.Text = SizeText(got, total);
        }
    }

    /// <summary>"3.0 / 12.5 MB"; a download smaller than a megabyte counts in kilobytes, so it never reads "0.0 / 0.0".</summary>
    public static string SizeText(long got, long total)
    {
        bool kb = (total > 0 ? total : got) < 1024 * 1024;
        double unit = kb ? 1024.0 : 1024.0 * 1024.0;
        string Of(long b) => (b / unit).ToString(kb ? "0" : "0.0", CultureInfo.InvariantCulture);
        string suffix = kb ? " KB" : " MB";
        return total > 0 ? $"{Of(got)} / {Of(total)}{suffix}" : got > 0 ? Of(got) + suffix : "";
    }

    /// <inheritdoc/>
    public void LoadScene(string url) => StartCoroutine(LoadSceneFromServer(url, ""));

    /// <inheritdoc/>
    public void Load360Scene(string url) => StartCoroutine(Load360SceneFromServer(url, ""));

    /// <inheritdoc/>
    public void StartLoadSceneFromServer(string url) => StartCoroutine(LoadSceneFromServer(url, ""));

    BundleDownload Begin(string url)
    {
        loadingSlider?.SetActive(true);
        if (slider != null) slider.Value = 0;
        var download = BundleDownloader.Download(url ?? "", BundleVersion.For(url ?? ""));
        www = download;
        showProgress = true;
        return download;
    }

    /// <summary>The walkthrough road: download, then open the bundle's first scene. <paramref name="sceneName"/> is not used.</summary>
    public IEnumerator LoadSceneFromServer(string url, string sceneName) =>
        LoadBundle(url, paths => SceneManager.LoadScene(paths[0]), noSceneShowsError: false);

    /// <summary>The 360 road: download, fetch the tour's first panorama, then open the bundle's first scene. <paramref name="sceneName"/> is not used.</summary>
    public IEnumerator Load360SceneFromServer(string url, string sceneName)
    {
        loadingSlider?.SetActive(true);
        ReadSelection();
        PrepareFirstPanorama(url);
        var road = LoadBundle(url, OpenAfterFirstPanorama, noSceneShowsError: true);
        while (road.MoveNext()) yield return road.Current;
    }

    /// <summary>
    /// Both roads: downloads the bundle behind the progress card, hands it to a holder and passes its
    /// scene paths to <paramref name="open"/>; a failed download shows the connection-error panel.
    /// </summary>
    IEnumerator LoadBundle(string url, Action<IReadOnlyList<string>> open, bool noSceneShowsError)
    {
        var download = Begin(url);
        yield return download;
        try
        {
            if (download.IsReleased && download.Bundle == null) yield break; // cancelled
            if (download.Error.Length == 0 && download.Bundle != null)
            {
                var paths = Keep(download.Bundle);
                if (paths.Count > 0) open(paths);
                else
                {
                    NoScene(download.Bundle);
                    if (noSceneShowsError) ApiError();
                }
            }
            else
            {
                // The card must not stay up as a download in progress: say the download failed and offer Close.
                Log.Error(download.Error);
                showProgress = false;
                ApiError();
            }
        }
        finally { download.Release(); }
    }

    /// <summary>Puts the tour's first panorama into the disk cache (through the hidden image), then opens the scene.</summary>
    void OpenAfterFirstPanorama(IReadOnlyList<string> paths)
    {
        string first = FirstPanoramaUrl();
        // Decoded at the sphere's size, not the hidden image's, and kept when the scene change lets go of
        // the hidden image, so the sphere takes this very picture without a second decode.
        var request = ImageDownloader.Get().Load(first).SetFadeTime(0).SetDownloadOnly(false).SetMaxSize(int.MaxValue).SetKeepAfter()
            .WithDownloadedAction(() => { })
            .WithLoadedAction(() => SceneManager.LoadScene(paths[0]))
            .WithErrorAction(error =>
            {
                Log.Error($"The tour's first panorama could not be loaded from '{first}': {error}");
                ApiError();
            });
        if (tmpImg != null) request.Into(tmpImg);
        else request.SetDownloadOnly(true).WithDownloadedAction(() => SceneManager.LoadScene(paths[0]));
        request.Start();
    }

    /// <summary>
    /// A tour whose bundle is in the bundle cache opens within a few frames, sooner than its first panorama
    /// decodes: when that picture is in the image cache too, its decode starts now instead of once the
    /// bundle is in. Nothing is fetched early, so the server still sees the bundle asked for first.
    /// </summary>
    void PrepareFirstPanorama(string url)
    {
        var world = GameObject.World;
        if (BundleDownloaderService.For(world) is not { } bundles || !bundles.IsCached(url ?? "", BundleVersion.For(url ?? ""))) return;
        ImageDownloaderService.For(world)?.Prepare(FirstPanoramaUrl(), int.MaxValue);
    }

    string FirstPanoramaUrl()
    {
        var images = StoredCatalogue.Document["menu"][mainPlaceName][placeIndex]["virtualtour"]["images"];
        return images[0].Text ?? "";
    }

    /// <summary>Hands the bundle to a new holder and lists its scenes.</summary>
    IReadOnlyList<string> Keep(SceneBundle bundle)
    {
        assetBundle = bundle;
        if (abUnloaderObj != null)
        {
            var holder = Instantiate(abUnloaderObj);
            var unloader = holder.GetComponent<ABUnloader>();
            if (unloader != null) unloader.assetBundle = bundle;
            else Log.Error("The bundle holder template has no ABUnloader; the bundle stays loaded without a holder");
        }
        else Log.Warning("SceneFromServer: no bundle holder template is set");
        var paths = bundle.ScenePaths;
        foreach (var p in paths) Log.Info(p);
        return paths;
    }

    void NoScene(SceneBundle bundle)
    {
        Log.Error($"The bundle {bundle.Url} lists no scene to open");
        showProgress = false;
        loadingSlider?.SetActive(false);
    }

    /// <summary>Releases the current download and hides the bar; the waiting road ends without opening a scene.</summary>
    public void CancelLoadingBundle()
    {
        if (www is { IsReleased: false }) Log.Info("The tour download was cancelled");
        www?.Release();
        showProgress = false;
        loadingSlider?.SetActive(false);
    }

    /// <summary>The connection-error panel with "Close".</summary>
    public void ApiError() => ConnectionErrorPanel.Show(Localisation.GameMultiLang.Text("common.close", "Close"), CloseConnectionErrorPanel);

    /// <summary>Hides the bar, resets it and destroys the panel.</summary>
    public void CloseConnectionErrorPanel(GameObject connectionErrorObj)
    {
        loadingSlider?.SetActive(false);
        if (slider != null) slider.Value = 0;
        Destroy(connectionErrorObj);
    }
}
