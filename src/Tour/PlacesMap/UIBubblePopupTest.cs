using System.Collections;
using System.Globalization;
using System.Numerics;
using HeritageTour.Catalogue;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Maps;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Http;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Services.Json;
using HeritageTour.Engine.Ui;
using HeritageTour.Navigation;

namespace HeritageTour.PlacesMap;

/// <summary>
/// The places map's behaviour: fetches the map document, puts a marker on the map for each site, and
/// on a marker tap shows the bubble over it (title, address, photo, and a button that opens the site's
/// place page). The bubble follows its marker as the map moves and hides while the marker is out of view.
/// </summary>
public sealed class UIBubblePopupTest : Behaviour
{
    /// <summary>The page the bubble's button opens.</summary>
    public const string PlaceScene = SceneNames.LegacyPlacePage;

    /// <summary>The canvas whose rectangle the bubble is positioned in.</summary>
    public Canvas? canvas;
    /// <summary>The bubble panel, a direct child of <see cref="canvas"/>.</summary>
    public GameObject? bubble;
    public Label? title;
    public Label? address;
    public RawImage? photo;
    /// <summary>The bubble's button; its child 0 carries the label.</summary>
    public GameObject? buttonObj;
    /// <summary>Address of the map document.</summary>
    public string apiUrl = "";
    /// <summary>The map the markers stand on.</summary>
    public TileMap? map;
    /// <summary>One record per site, from the map document.</summary>
    public CData[] datas = [];
    /// <summary>The marker whose bubble is shown, or none.</summary>
    public MapMarker? targetMarker;
    /// <summary>Receives the place's background while it downloads.</summary>
    public Image? tmpImg;
    /// <summary>The loading indicator.</summary>
    public GameObject? loadingObj;

    HttpRequest? _photoRequest;
    Texture? _photoTexture;
    bool _opening;

    protected override void Start()
    {
        if (map != null)
        {
            map.OnChangePosition += UpdateBubblePosition;
            map.OnChangeZoom += UpdateBubblePosition;
            map.OnMapClick += OnMapClick;
        }
        bubble?.SetActive(false);
        StartCoroutine(GetMapApi());
    }

    protected override void OnDestroy()
    {
        if (map != null)
        {
            map.OnChangePosition -= UpdateBubblePosition;
            map.OnChangeZoom -= UpdateBubblePosition;
            map.OnMapClick -= OnMapClick;
        }
        FreePhoto();
    }

    /// <summary>Fetches the map document and puts a marker on the map for each of its sites.</summary>
    public IEnumerator GetMapApi()
    {
        var request = HttpRequest.Get(apiUrl);
        yield return request.Send();
        if (request.IsNetworkError || request.IsHttpError)
        {
            Log.Error(request.Error);
            yield break;
        }
        if (!JsonNode.TryParse(request.Text, out var root, out var parseError))
        {
            Log.Error($"The map document is not a JSON document: {parseError}");
            yield break;
        }
        var list = root["map"];
        datas = new CData[list.Count];
        for (int i = 0; i < datas.Length; i++)
        {
            var e = list[i];
            datas[i] = new CData
            {
                title = e["title"].Text ?? "",
                address = e["address"].Text ?? "",
                photo_url = e["photo_url"].Text ?? "",
                longitude = ParseDegrees(e["longtitude"].Text),
                latitude = ParseDegrees(e["latitude"].Text),
                scene_name = e["scene_name"].Text ?? "",
                main_place_name = e["main_place_name"].Text ?? "",
                place_index = e["place_index"].AsInt(),
            };
        }
        if (map == null) yield break;
        foreach (var d in datas)
        {
            var marker = map.AddMarker(d.longitude, d.latitude, "", null);
            marker.Name = "Marker_" + string.Join("_", d.title.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            marker["data"] = d;
            marker.OnClick += OnMarkerClick;
            Log.Info("working");
        }
    }

    // Read as text and taken through single precision, as the document's producers expect.
    static double ParseDegrees(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Shows the bubble for a marker.</summary>
    public void OnMarkerClick(MapMarker marker)
    {
        // A marker without a record is ignored altogether: made the target, the next map move would
        // show the last bubble's contents over it.
        if (marker["data"] is not CData d) return;
        targetMarker = marker;
        bubble?.SetActive(true);
        if (title != null) title.Text = d.title;
        if (address != null) address.Text = d.address;
        if (buttonObj != null)
        {
            if (buttonObj.Transform.ChildCount > 0 && buttonObj.Transform.GetChild(0).GameObject.GetComponent<Label>() is { } label)
                label.Text = d.scene_name;
            if (buttonObj.GetComponent<Button>() is { } button) AddButtonListner(button, d.main_place_name, d.place_index);
        }
        FreePhoto();
        var download = HttpRequest.Get(d.photo_url);
        _photoRequest = download;
        StartCoroutine(DownloadPhoto(download));
        UpdateBubblePosition();
    }

    IEnumerator DownloadPhoto(HttpRequest download)
    {
        yield return download.Send();
        // A photo that comes after another marker was tapped belongs to the old bubble.
        if (!ReferenceEquals(download, _photoRequest)) yield break;
        if (download.IsNetworkError || download.IsHttpError)
        {
            Log.Warning($"image missing: {download.Url} ({download.Error})");
            yield break;
        }
        OnDownloadPhotoComplete(download);
    }

    /// <summary>Puts the downloaded photo into <see cref="photo"/>.</summary>
    public void OnDownloadPhotoComplete(HttpRequest download)
    {
        if (photo == null) return;
        DecodedImage image;
        try { image = ImageDecoder.Decode(download.Bytes, 2048); }
        catch (ImageDecodeException ex)
        {
            Log.Warning($"image missing: {download.Url} ({ex.Message})");
            return;
        }
        var texture = new Texture(1, 1) { Name = download.Url };
        texture.SetPixels(image.Pixels, image.Width, image.Height);
        FreePhoto();
        _photoTexture = texture;
        photo.Texture = texture;
        photo.UvRect = FillUv(image.Width, image.Height, photo.RectTransform.Rect);
    }

    // The part of a picture that fills a frame of another shape, cut evenly from both sides.
    static Rect FillUv(int width, int height, Rect frame)
    {
        if (frame.Width <= 0 || frame.Height <= 0 || width <= 0 || height <= 0) return new Rect(0, 0, 1, 1);
        float picture = (float)width / height, box = frame.Width / frame.Height;
        if (picture > box) { float w = box / picture; return new Rect((1 - w) / 2, 0, w, 1); }
        float h = picture / box;
        return new Rect(0, (1 - h) / 2, 1, h);
    }

    void FreePhoto()
    {
        if (photo != null && photo.Texture != null && ReferenceEquals(photo.Texture, _photoTexture)) photo.Texture = null;
        _photoTexture?.Dispose();
        _photoTexture = null;
    }

    /// <summary>Clears the target marker and hides the bubble.</summary>
    public void OnMapClick()
    {
        targetMarker = null;
        bubble?.SetActive(false);
    }

    /// <summary>Keeps the bubble over the target marker, hidden while the marker is out of the map's view.</summary>
    public void UpdateBubblePosition()
    {
        if (targetMarker == null || map == null || bubble == null) return;
        bool inView = map.InMapView(targetMarker);
        if (inView && !bubble.ActiveSelf) bubble.SetActive(true);
        else if (!inView && bubble.ActiveSelf) bubble.SetActive(false);
        var screen = map.GeoToScreenPosition(targetMarker.Longitude, targetMarker.Latitude);
        screen.Y += targetMarker.Height;
        if (canvas == null) return;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, screen, null, out var local))
            bubble.Transform.LocalPosition = new Vector3(local.X, local.Y, 0);
    }

    /// <summary>Binds the bubble's button to a place, replacing the binding of the marker before.</summary>
    public void AddButtonListner(Button button, string mainPlaceName, int placeIndex)
    {
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => MenuBtnClicked(mainPlaceName, placeIndex));
    }

    /// <summary>Stores the place selection, fetches the place's background and then fades to its page.</summary>
    public void MenuBtnClicked(string mainPlaceName, int placeIndex)
    {
        // A second press while the page is on its way would open it twice.
        if (_opening) return;
        _opening = true;
        Settings.SetString(StoredKeys.MainPlaceName, mainPlaceName);
        Settings.SetInt(StoredKeys.PlaceIndex, placeIndex);
        loadingObj?.SetActive(true);
        string? url = JsonNode.Parse(Settings.GetString(StoredKeys.MainJSON))["menu"][mainPlaceName][placeIndex]["mainimage"][0]["bg-image"].Text;
        void Open() => SceneFader.get().load(PlaceScene).go();
        var request = ImageDownloader.Get().Load(url).SetDownloadOnly(tmpImg == null).SetFadeTime(0);
        // Without the hidden image the file still goes into the cache, which is what the place page needs.
        if (tmpImg != null) request.Into(tmpImg).WithLoadedAction(Open);
        else request.WithDownloadedAction(Open);
        request.WithErrorAction(error =>
            {
                // The screen must not stay stuck behind the loading indicator.
                Log.Warning($"The place's picture could not be loaded: {error}");
                _opening = false;
                loadingObj?.SetActive(false);
                ConnectionErrorPanel.Show(Localisation.GameMultiLang.Text("common.close", "Close"), panel => Destroy(panel));
            })
            .Start();
    }
}
