using System.Collections;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Http;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Services.Json;
using HeritageTour.Engine.Ui;
using HeritageTour.Navigation;

namespace HeritageTour.Catalogue;

/// <summary>
/// Gets the catalogue (fetching it at start-up, or taking the stored copy), keeps it in the stored
/// settings, and fills the main menu's fifteen lists with thumbnail buttons.
/// </summary>
public sealed class MenuApi : Behaviour
{
    /// <summary>The catalogue request's time-out, in seconds.</summary>
    public const int RequestTimeoutSeconds = 15;

    /// <summary>Seconds from a start-up build to the watchdog's first timed check.</summary>
    public const float WatchdogFirstCheckSeconds = 15;

    // ---- set in the scene ----
    public GameObject? uiThumbObj;
    public GameObject? uiThumbBigObj;
    public GameObject? wtUiThumbObj;
    public GameObject? worldHeritageContainer;
    public GameObject? otherSitesContainer;
    public GameObject? spritualBigContainer;
    public GameObject? spritualContainer;
    public GameObject? nationalParksContainer;
    public GameObject? naturalSitesContainer;
    public GameObject? heritage360Container;
    public GameObject? spritual360Container;
    public GameObject? nature360Container;
    public GameObject? heritageVideoContainer;
    public GameObject? otherSitesVideoContainer;
    public GameObject? walkthroughBigContainer;
    public GameObject? walkthroughSmallContainer;
    public Label? aboutUsText;
    public Image? tmpImg;
    public GameObject? loadingObj;
    public ImageLoadingErrorSolver? imgChecker;

    // ---- state ----

    /// <summary>True for a start-up load, false for a rebuild.</summary>
    public bool isStart;

    /// <summary>Set when the catalogue request failed; never cleared.</summary>
    public bool noInternet;

    /// <summary>Set by the start sequence when the intro releases the load.</summary>
    public bool canLoadApi;

    /// <summary>Set once the lists are built (the intro's loading line reads it).</summary>
    public bool menuBuilt;

    HttpRequest? _startupRequest;

    /// <summary>Starts a start-up load (waiting for the intro) or a rebuild from the stored copy.</summary>
    public void LoadApi(bool isStart)
    {
        this.isStart = isStart;
        // The cards' copying gets ready in the background while the catalogue comes (a no-op once done).
        GameObject.World.Cloner?.PrepareCopies([uiThumbObj, uiThumbBigObj, wtUiThumbObj]);
        if (isStart) StartCoroutine(WaitToLoadApi());
        else StartCoroutine(GetMenuNew());
    }

    public IEnumerator WaitToLoadApi()
    {
        // The request goes out as the intro starts, so a dead server costs its own time-out alone rather
        // than that after the intro's; its answer is taken only once the intro releases the load, so
        // the user sees everything in the same order as before.
        _startupRequest?.Abort();
        _startupRequest = CatalogueRequest().Send();
        while (!canLoadApi) yield return null;
        StartCoroutine(GetMenuNew());
        loadingObj?.SetActive(true);
    }

    HttpRequest CatalogueRequest()
    {
        var request = HttpRequest.Get(TourSettings.Current.CatalogueUrl);
        request.TimeoutSeconds = RequestTimeoutSeconds;
        request.MaxResponseBytes = TourSettings.Current.CatalogueLimitBytes;
        return request;
    }

    protected override void OnDestroy() => _startupRequest?.Abort();

    public IEnumerator GetMenuNew()
    {
        // A start-up load uses the request sent as the intro started (sent now if none was).
        var request = isStart ? _startupRequest ?? CatalogueRequest() : CatalogueRequest();
        _startupRequest = null;
        Log.Info(isStart.ToString());

        JsonNode? fetched = null;
        if (isStart)
        {
            long limit = request.MaxResponseBytes;
            yield return request.Send();
            // Every answer that cannot stand for the catalogue takes the failed-fetch road, so it never
            // replaces a good stored copy.
            if (request.IsTooLarge)
            {
                Log.Error($"The catalogue is larger than the limit of {limit / (1024 * 1024)} MB and was not taken " +
                          $"(the --catalogue-limit option raises it): {request.Url}");
                noInternet = true;
            }
            else if (request.IsNetworkError || request.IsHttpError)
            {
                Log.Error(request.Error);
                noInternet = true;
            }
            else
            {
                // A national catalogue is megabytes of text: parsing it and storing it would stall the
                // frame, so a worker does both and the build follows in the frame after it finishes.
                var read = Task.Run(() => ReadAnswer(request, Settings.Store));
                while (!read.IsCompleted) yield return null;
                var (document, parseError, problem, kept) = read.IsCompletedSuccessfully
                    ? read.Result : (null, read.Exception?.GetBaseException().Message ?? "reading it failed", null, false);
                if (parseError != null)
                {
                    Log.Error($"The catalogue is not a JSON document: {parseError}");
                    noInternet = true;
                }
                else if (problem != null)
                {
                    Log.Error($"The answer is not a catalogue ({problem}); it was not stored");
                    noInternet = true;
                }
                else
                {
                    fetched = document;
                    // Without a settings store the warning about it belongs to this thread.
                    if (!kept) Settings.SetString(StoredKeys.MainJSON, fetched!.ToJson());
                }
            }
        }

        if (!noInternet && isStart)
        {
            // A good fetch has replaced the stored copy, which then need not be read at all.
            Build(fetched!);
            yield break;
        }

        bool hasStoredCopy = StoredCatalogue.TryGet(out var stored) && CatalogueShape.Problem(stored) == null;
        if (!hasStoredCopy)
        {
            // A rebuild with nothing stored is the same situation as no network and no copy.
            ApiError(noInternet ? request.Error : "no stored catalogue");
            Log.Info("No Internet No Cache");
            yield break;
        }
        Build(stored);
    }

    /// <summary>
    /// Parses a catalogue answer and, when it is a catalogue, stores it as the copy kept for later
    /// starts. Runs on a worker: it touches only the answer and the (thread-safe) settings store.
    /// </summary>
    static (JsonNode? Document, string? ParseError, string? Problem, bool Kept) ReadAnswer(HttpRequest request, SettingsStore? store)
    {
        if (!JsonNode.TryParse(request.Text, out var document, out var parseError)) return (null, parseError, null, false);
        if (CatalogueShape.Problem(document) is { } problem) return (null, null, problem, false);
        // A store that cannot make it durable still keeps it for this session, as on the main thread.
        store?.SetString(StoredKeys.MainJSON, document.ToJson());
        return (document, null, null, store != null);
    }

    // ---- building ----

    enum Picture { Normal, Featured }

    /// <summary>Builds every list from document <paramref name="d"/> within this frame.</summary>
    void Build(JsonNode d)
    {
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        if (aboutUsText != null) aboutUsText.Text = d["general"]["about"]["desc"].Text ?? "";

        var submenu = d["menu"]["Lumbini_Submenu"];
        for (int i = 0; i < submenu.Count; i++)
            Into(ImageDownloader.Get().Load(submenu[i]["thumbnail"].Text).SetDownloadOnly(false), tmpImg).Start();

        var menu = d["menu"];
        // 1: the featured list, every thumbnail opening the featured site's map.
        BuildList(menu, "worldheritage", _ => true, _ => uiThumbBigObj, Picture.Featured, _ => worldHeritageContainer,
            (b, _, _) => LumbiniBtnListner(b), watch: true);
        BuildList(menu, "othersites", _ => true, _ => uiThumbObj, Picture.Normal, _ => otherSitesContainer, MenuListener, true);
        BuildList(menu, "spritual", _ => true, i => i == 0 ? uiThumbBigObj : uiThumbObj, Picture.Normal,
            i => i == 0 ? spritualBigContainer : spritualContainer, MenuListener, true, featuredAtZero: true);
        BuildList(menu, "nationalparks", _ => true, _ => uiThumbObj, Picture.Normal, _ => nationalParksContainer, MenuListener, true);
        BuildList(menu, "naturalsites", _ => true, _ => uiThumbObj, Picture.Normal, _ => naturalSitesContainer, MenuListener, true);
        // 6–10: the 360 lists.
        foreach (var (category, container) in new[]
                 {
                     ("Lumbini_Submenu", heritage360Container), ("othersites", heritage360Container),
                     ("spritual", spritual360Container), ("nationalparks", nature360Container), ("naturalsites", nature360Container),
                 })
            BuildList(menu, category, Has360, _ => uiThumbObj, Picture.Normal, _ => container, Tour360Listener, true);
        // 11–13: the video lists.
        foreach (var (category, container) in new[]
                 {
                     ("worldheritage", heritageVideoContainer), ("Lumbini_Submenu", heritageVideoContainer), ("othersites", otherSitesVideoContainer),
                 })
            BuildList(menu, category, HasVideo, _ => uiThumbObj, Picture.Normal, _ => container, VideoListener, true);
        // 14–15: the walkthrough lists; only the small ones are watched.
        BuildList(menu, "Lumbini_Submenu", HasWalkthrough, _ => uiThumbBigObj, Picture.Featured, _ => walkthroughBigContainer,
            WalkthroughListener, watch: false);
        BuildList(menu, "othersites", HasWalkthrough, _ => wtUiThumbObj, Picture.Normal,
            _ => walkthroughSmallContainer, WalkthroughListener, true, onLoaded: SmallWalkthroughLoaded);

        // One check chain per start-up build, whatever the pictures do: with no small walkthrough picture
        // arriving (none listed, or every download failing) the intro would never end.
        if (isStart && imgChecker != null) StartCoroutine(imgChecker.CheckAllImageAfter(WatchdogFirstCheckSeconds));
        if (_picturesToStart.Count > 0) StartCoroutine(StartPictures());
        menuBuilt = true;
        IdleCollector.SettleBuild(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
        Log.Info("Menu Loaded");
    }

    /// <summary>Most of a frame the cards' picture requests may take to start, in milliseconds (at least one starts each frame).</summary>
    internal double PictureStartsPerFrameMs { get; set; } = 4;

    /// <summary>A card's picture request, made when it starts: the build frame then allocates nothing for it.</summary>
    readonly record struct PictureStart(string? Url, Image? Image, JsonNode? Place, Action<JsonNode>? OnLoaded);

    readonly Queue<PictureStart> _picturesToStart = new();

    /// <summary>
    /// Starts the cards' picture requests in list order, from the frame after the build, a few
    /// milliseconds' worth a frame: thousands of starts would otherwise add a tenth of a second or more
    /// to the build frame, and no picture could arrive within it anyway. A request for a picture that
    /// already came takes the texture the cards show (the downloader shares it), so a late start costs
    /// no second decode.
    /// </summary>
    IEnumerator StartPictures()
    {
        yield return null;
        while (_picturesToStart.Count > 0)
        {
            long until = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(System.Diagnostics.Stopwatch.Frequency * PictureStartsPerFrameMs / 1000);
            do
            {
                var (url, image, place, onLoaded) = _picturesToStart.Dequeue();
                // A card destroyed meanwhile wants no picture.
                if (image is { IsDestroyed: true }) continue;
                var download = Into(ImageDownloader.Get(GameObject.World).Load(url).SetDownloadOnly(false), image);
                if (onLoaded != null) download.WithLoadedAction(() => onLoaded(place!));
                download.Start();
            }
            while (_picturesToStart.Count > 0 && System.Diagnostics.Stopwatch.GetTimestamp() < until);
            if (_picturesToStart.Count > 0) yield return null;
        }
    }

    static bool Has360(JsonNode place) => place["virtualtour"]["images"].Count > 0;
    static bool HasVideo(JsonNode place) => place["video"].Count > 0;
    static bool HasWalkthrough(JsonNode place) => place["walkthrough"].Count > 0;

    void MenuListener(Button b, JsonNode place, (string Category, int Index) at) => AddButtonListner(b, at.Category, at.Index);
    void Tour360Listener(Button b, JsonNode place, (string Category, int Index) at) =>
        Add360ButtonListner(b, place["virtualtour"]["bundle"].Text, at.Category, at.Index);
    void VideoListener(Button b, JsonNode place, (string Category, int Index) at) => AddVideoButtonListner(b, at.Category, at.Index);
    void WalkthroughListener(Button b, JsonNode place, (string Category, int Index) at) =>
        AddWtButtonListner(b, place["walkthrough"]["bundle"].Text, at.Category, at.Index);

    /// <summary>Builds one list; returns how many entries it took.</summary>
    int BuildList(JsonNode menu, string category, Func<JsonNode, bool> filter, Func<int, GameObject?> template, Picture picture,
        Func<int, GameObject?> container, Action<Button, JsonNode, (string, int)> listener, bool watch,
        bool featuredAtZero = false, Action<JsonNode>? onLoaded = null)
    {
        var places = menu[category];
        int taken = 0;
        for (int i = 0; i < places.Count; i++)
        {
            var place = places[i];
            if (!filter(place)) continue;
            taken++;
            var t = template(i);
            if (t == null) continue;
            var parent = container(i);
            var thumb = Instantiate(t, parent?.Transform, false);
            var (button, image, label) = ThumbnailParts(thumb);
            if (label != null) label.Text = place["name"].Text ?? "";
            Offline.OfflineMark.Attach(thumb, category, place);

            var key = picture == Picture.Featured || (featuredAtZero && i == 0) ? "thumbnailfeatured" : "thumbnail";
            string? url = place[key].Text;
            // Asked for over the next frames: the network would wait a frame anyway.
            _picturesToStart.Enqueue(new PictureStart(url, image, onLoaded != null ? place : null, onLoaded));

            if (button != null) listener(button, place, (category, i));
            if (watch && imgChecker != null)
            {
                imgChecker.imgUrl.Add(url ?? "");
                imgChecker.image.Add(image);
            }
        }
        return taken;
    }

    // A scene without the image still fills the disk cache.
    static ImageDownloader Into(ImageDownloader request, Image? target) =>
        target != null ? request.Into(target) : request.SetDownloadOnly(true);

    /// <summary>A thumbnail's button (child 0), picture (child 0 of child 0) and name label (child 2 of child 0).</summary>
    public static (Button? Button, Image? Image, Label? Label) ThumbnailParts(GameObject thumb)
    {
        if (thumb.Transform.ChildCount == 0) return (null, null, null);
        var body = thumb.Transform.GetChild(0);
        var image = body.ChildCount > 0 ? body.GetChild(0).GameObject.GetComponent<Image>() : null;
        var label = body.ChildCount > 2 ? body.GetChild(2).GameObject.GetComponent<Label>() : null;
        return (body.GameObject.GetComponent<Button>(), image, label);
    }

    void SmallWalkthroughLoaded(JsonNode place)
    {
        // Each small walkthrough picture that arrives at a start-up opens a check chain of its own besides
        // the build's; the chains share the count, so the give-up comes sooner and can end the intro again.
        if (isStart && imgChecker != null) StartCoroutine(imgChecker.CheckAllImageAfter(WatchdogFirstCheckSeconds));
        Log.Info("Loaded");
        Log.Info(place["name"].Text ?? "");
    }

    // ---- listeners ----

    public void AddButtonListner(Button button, string mainPlaceName, int placeIndex) =>
        button.OnClick.AddListener(() => MenuBtnClicked(mainPlaceName, placeIndex));

    public void LumbiniBtnListner(Button button) => button.OnClick.AddListener(LumbiniBtnClicked);

    public void Add360ButtonListner(Button button, string? url, string mainPlaceName, int placeIndex) =>
        button.OnClick.AddListener(() => Menu360BtnClicked(url, mainPlaceName, placeIndex));

    public void AddVideoButtonListner(Button button, string mainPlaceName, int placeIndex) =>
        button.OnClick.AddListener(() => MenuVideoBtnClicked(mainPlaceName, placeIndex));

    public void AddWtButtonListner(Button button, string? url, string mainPlaceName, int placeIndex) =>
        button.OnClick.AddListener(() => MenuWtBtnClicked(url, mainPlaceName, placeIndex));

    // ---- click actions ----

    static void StoreSelection(string mainPlaceName, int placeIndex)
    {
        Settings.SetString(StoredKeys.MainPlaceName, mainPlaceName);
        Settings.SetInt(StoredKeys.PlaceIndex, placeIndex);
    }

    /// <summary>Enters a place: fetches its background into the hidden image, then fades to the place page.</summary>
    public void MenuBtnClicked(string mainPlaceName, int placeIndex)
    {
        StoreSelection(mainPlaceName, placeIndex);
        loadingObj?.SetActive(true);
        var catalogue = StoredCatalogue.Document;
        string? url = catalogue["menu"][mainPlaceName][placeIndex]["mainimage"][0]["bg-image"].Text;
        Into(ImageDownloader.Get().Load(url).SetDownloadOnly(false), tmpImg).SetFadeTime(0)
            .WithDownloadedAction(() => { })
            .WithLoadedAction(() => SceneFader.get().load(SceneNames.PlacePage).go())
            .WithErrorAction(error =>
            {
                Log.Warning($"The place's background could not be loaded from '{url}': {error}");
                loadingObj?.SetActive(false);
                PlaceMainBgImageError();
            })
            .Start();
    }

    public void LumbiniBtnClicked()
    {
        StoreSelection("worldheritage", 0);
        SceneFader.get().load(SceneNames.FeaturedSiteMap).go();
    }

    public void Menu360BtnClicked(string? url, string mainPlaceName, int placeIndex)
    {
        StoreSelection(mainPlaceName, placeIndex);
        var loader = FindObjectOfType<IRemoteSceneLoader>();
        if (loader != null) loader.Load360Scene(url ?? "");
        else Log.Warning($"No remote scene loader to open the 360 tour {url}");
    }

    public void MenuVideoBtnClicked(string mainPlaceName, int placeIndex)
    {
        StoreSelection(mainPlaceName, placeIndex);
        SceneFader.get().load(SceneNames.Video).go();
    }

    public void MenuWtBtnClicked(string? url, string mainPlaceName, int placeIndex)
    {
        StoreSelection(mainPlaceName, placeIndex);
        var loader = FindObjectOfType<IRemoteSceneLoader>();
        if (loader != null) loader.LoadScene(url ?? "");
        else Log.Warning($"No remote scene loader to open the walkthrough {url}");
    }

    // ---- connection-error panels ----

    /// <summary>The panel whose button reruns the start sequence; the error text is not shown.</summary>
    public void ApiError(string errorText)
    {
        // The card stands on the intro's own background (the turning globe), with nothing loading behind it.
        loadingObj?.SetActive(false);
        GameObject.Find("IntroVideo")?.SetActive(false);
        ConnectionErrorPanel.Show(null, _ =>
        {
            var globe = FindObjectOfType<GlobeAnimScript>();
            globe?.StartCoroutine(globe.ReloadIenum());
        }, quit: _ => GameObject.World.QuitRequested = true);
    }

    public void PlaceMainBgImageError() => ConnectionErrorPanel.Show(Localisation.GameMultiLang.Text("common.close", "Close"), CloseConnectionErrorPanel);

    public void CloseConnectionErrorPanel(GameObject connectionErrorObj) => Destroy(connectionErrorObj);
}
