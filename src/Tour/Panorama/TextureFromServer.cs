using System.Collections;
using System.Globalization;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Services.Json;

namespace HeritageTour.Panorama;

/// <summary>
/// Fills the panorama spheres with the tour's photographs: the first sphere's as soon as it arrives,
/// then the others fetched into the image cache one after another without decoding; a sphere's picture
/// is decoded when the sphere is entered (<see cref="LoadTexture"/>). With <see cref="clearChacheOnly"/>
/// it only empties the image cache.
/// </summary>
public sealed class TextureFromServer : Behaviour
{
    public MeshRenderer?[] sphere = [];
    public GameObject[] sphereObj = [];
    public string[] url = [];
    /// <summary>The sphere the pre-fetch chain is working on.</summary>
    public int num;
    public bool clearChacheOnly;
    public string mainPlaceName = "";
    public int placeIndex;

    protected override void Start()
    {
        mainPlaceName = Settings.GetString(StoredKeys.MainPlaceName);
        placeIndex = Settings.GetInt(StoredKeys.PlaceIndex);
        sphereObj = SphereSet.Spheres();
        SphereSet.Number(sphereObj);
        sphere = sphereObj.Select(s => s.GetComponent<MeshRenderer>()).ToArray();
        url = Enumerable.Repeat("", sphereObj.Length).ToArray();
        if (clearChacheOnly)
        {
            ImageDownloader.ClearAllCachedFiles();
            return;
        }
        StartCoroutine(GetTextureAPI());
    }

    /// <summary>Reads the spheres' image URLs from the cached catalogue and starts the pre-fetch chain.</summary>
    public IEnumerator GetTextureAPI()
    {
        yield return new WaitForSeconds(0);
        var images = StoredCatalogue.Document["menu"][mainPlaceName][placeIndex]["virtualtour"]["images"];
        for (int i = 0; i < sphereObj.Length; i++)
        {
            var k = SphereSet.ImageNumber(sphereObj[i].Name);
            if (k == null) Log.Warning($"TextureFromServer: '{sphereObj[i].Name}' is not \"Sphere\" followed by a number; it gets no picture");
            url[i] = k is { } key ? images[key.ToString(CultureInfo.InvariantCulture)].Text ?? "" : "";
        }
        if (sphereObj.Length > 0) DownLoadTexture();
    }

    /// <summary>One link of the pre-fetch chain, for sphere <see cref="num"/>: shown at once for the first, cached only for the others.</summary>
    public void DownLoadTexture()
    {
        if (num < 0 || num >= url.Length) return;
        var request = Request(num, downloadOnly: num != 0, fade: 0);
        request.WithDownloadedAction(() =>
        {
            if (num < url.Length - 1)
            {
                num++;
                DownLoadTexture();
            }
        }).Start();
    }

    /// <summary>
    /// How long an entered sphere's picture fades in. The change's own curtain already covers the switch;
    /// a picture fading in over tens of seconds left the viewer in the dark after every move.
    /// </summary>
    public const float EnteredSphereFadeSeconds = 0.3f;

    /// <summary>Shows sphere <paramref name="num"/>'s picture (from the cache when the chain fetched it), fading in.</summary>
    public void LoadTexture(int num)
    {
        if (num < 0 || num >= url.Length) return;
        Request(num, downloadOnly: false, fade: EnteredSphereFadeSeconds).Start();
    }

    ImageDownloader Request(int i, bool downloadOnly, float fade)
    {
        // A sphere without a renderer can still have its file cached.
        var request = ImageDownloader.Get().Load(url[i]).SetFadeTime(fade).SetCached(true).SetDownloadOnly(downloadOnly || sphere[i] == null);
        if (sphere[i] is { } r) request.Into(r);
        return request;
    }

    protected override void Update()
    {
        if (!Catalogue.TourSettings.Current.DebugKeys || !Input.GetKeyDown(KeyCode.T) || url.Length < 3) return;
        Request(2, downloadOnly: false, fade: 0).Start();
    }
}
