using System.Collections;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Services.Json;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Catalogue;

/// <summary>
/// The thumbnail watchdog: ends the intro once every registered thumbnail has its picture, re-requests
/// the ones still missing at timed checks with growing intervals, and gives up after the fifth check.
/// </summary>
public sealed class ImageLoadingErrorSolver : Behaviour
{
    /// <summary>Registered picture URLs; entry k belongs to <see cref="image"/> entry k.</summary>
    public List<string> imgUrl = [];

    /// <summary>Registered thumbnail images.</summary>
    public List<Image?> image = [];

    /// <summary>URLs found without a picture by the last scan.</summary>
    public List<string> notLoadedUrl = [];

    /// <summary>Images found without a picture by the last scan.</summary>
    public List<Image?> notLoadedImage = [];

    /// <summary>The loading indicator, hidden when the intro ends.</summary>
    public GameObject? loadingObj;

    public bool allOK = true;
    public int noOfTimesChecked;
    public bool canLoad;
    public bool isFirstTime = true;

    /// <summary>The wait before the check that follows a retry, in seconds; grows by 5 per check.</summary>
    public int nextCheckLoadingTime = 10;

    static bool HasPicture(Image? img) => img != null && !img.IsDestroyed && img.Sprite != null;

    public IEnumerator CheckAllImageAfter(float time)
    {
        if (isFirstTime)
        {
            StartCoroutine(CheckIfCanLoadMenu());
            isFirstTime = false;
        }
        yield return new WaitForSeconds(time);
        allOK = true;
        checkAllImage();
    }

    public IEnumerator CheckIfCanLoadMenu()
    {
        while (true)
        {
            if (canLoad)
            {
                StartCoroutine(SkipVideoAfter(1));
                yield break;
            }
            canLoad = true;
            foreach (var img in image)
                if (!HasPicture(img)) { canLoad = false; break; }
            Log.Info("Checker Running");
            yield return null;
        }
    }

    /// <summary>One timed check: finds the missing pictures, drops their cached files and decides what follows.</summary>
    public void checkAllImage()
    {
        CollectMissing();
        int n = ++noOfTimesChecked;
        if (!allOK && n <= 4) StartCoroutine(AgainLoadImage());
        else if (n >= 5) StartCoroutine(SkipVideoAfter(1));
        Log.Info("images checked");
        nextCheckLoadingTime += 5;
    }

    // Every small walkthrough's picture opens a chain of its own, and pictures that came in together
    // have their chains check in the same frame: hundreds of scans of ten thousand thumbnails at once.
    // One scan per frame finds the missing ones; each check then goes over those again (one may have
    // got its picture meanwhile) with its own log lines and cache drops, as a scan of its own would.
    readonly List<int> _missing = [];
    int _scannedFrame = -1, _scannedCount = -1;
    List<Image?>? _scannedList;
    // A picture taken away or an image destroyed between two checks of a frame also needs a new scan.
    (int Sprites, int Destroyed) _scannedEpochs;

    void CollectMissing()
    {
        notLoadedImage.Clear();
        notLoadedUrl.Clear();
        int count = Math.Min(image.Count, imgUrl.Count), frame = GameObject.World.Time.FrameCount;
        var epochs = (Image.SpriteEpoch, Component.DestroyEpoch);
        if (frame != _scannedFrame || count != _scannedCount || !ReferenceEquals(_scannedList, image) || epochs != _scannedEpochs)
        {
            _missing.Clear();
            for (int k = 0; k < count; k++) if (!HasPicture(image[k])) _missing.Add(k);
            (_scannedFrame, _scannedCount, _scannedList, _scannedEpochs) = (frame, count, image, epochs);
        }
        foreach (int k in _missing)
        {
            if (HasPicture(image[k])) continue;
            Log.Info("image missing");
            ImageDownloader.RemoveFromCache(imgUrl[k]);
            notLoadedImage.Add(image[k]);
            notLoadedUrl.Add(imgUrl[k]);
            allOK = false;
        }
    }

    public IEnumerator AgainLoadImage()
    {
        yield return new WaitForSeconds(5);
        for (int k = 0; k < notLoadedUrl.Count && k < notLoadedImage.Count; k++)
        {
            if (notLoadedImage[k] is not { IsDestroyed: false } target) continue;
            ImageDownloader.Get().Load(notLoadedUrl[k]).SetDownloadOnly(false).Into(target).Start();
        }
        StartCoroutine(CheckAllImageAfter(nextCheckLoadingTime));
        Log.Info("AgainLoadingImage");
    }

    public IEnumerator SkipVideoAfter(float sec)
    {
        yield return new WaitForSeconds(sec);
        FindObjectOfType<SkipVideoScript>()?.SkipVideo();
        loadingObj?.SetActive(false);
    }

    protected override void Update()
    {
        // Development aids, bound with --debug only: R retries the missing pictures now, D drops every download in flight.
        if (!TourSettings.Current.DebugKeys) return;
        if (Input.GetKeyDown(KeyCode.R))
        {
            CollectMissing();
            StartCoroutine(AgainLoadImage());
        }
        if (Input.GetKeyDown(KeyCode.D)) ImageDownloader.CancelAll();
    }
}
