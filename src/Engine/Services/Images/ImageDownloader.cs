using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Services.Images;

/// <summary>
/// One picture request, set up as a chain and started once:
/// <code>
/// ImageDownloader.Get().Load(url).Into(image).SetFadeTime(0)
///     .WithLoadedAction(() => ...).WithErrorAction(error => ...).Start();
/// </code>
/// The picture is fetched over http(s) (or taken from the disk cache), decoded off the main thread
/// and shown in an interface image, a raw image or a renderer's material. Every callback runs on the
/// main thread, in the order downloaded, then loaded; a failure calls only the error action.
/// </summary>
public sealed class ImageDownloader
{
    readonly World _world;

    ImageDownloader(World world) { _world = world; }

    /// <summary>A new request in the current world.</summary>
    public static ImageDownloader Get() => new(World.Current);

    /// <summary>A new request in the given world.</summary>
    public static ImageDownloader Get(World world) => new(world);

    /// <summary>The address to load.</summary>
    public string Url { get; private set; } = "";
    /// <summary>The image, raw image or renderer the picture goes into.</summary>
    public Component? Target { get; private set; }
    /// <summary>Fetch into the disk cache only; nothing is decoded or shown.</summary>
    public bool DownloadOnly { get; private set; }
    /// <summary>Seconds over which the picture fades in from transparent; 0 shows it at once.</summary>
    public float FadeTime { get; private set; } = 1f;
    /// <summary>Keep the file in the disk cache and take it from there when present.</summary>
    public bool Cached { get; private set; } = true;
    /// <summary>
    /// The longest side the picture is decoded at, in pixels; 0 (the default) takes it from the target:
    /// twice an interface image's largest on-screen side, the texture limit for a renderer.
    /// </summary>
    public int MaxSize { get; private set; }
    /// <summary>A small picture wanted now (a map tile): fetched on a lane of its own, decoded as it arrives.</summary>
    public bool Urgent { get; private set; }
    public bool IsStarted { get; private set; }
    /// <summary>Hold the decoded picture for a moment after its targets let it go, so a request right after takes it without a decode.</summary>
    public bool KeepAfter { get; private set; }

    internal Action? OnDownloaded { get; private set; }
    internal Action? OnLoaded { get; private set; }
    internal Action<string>? OnError { get; private set; }

    // Progress of a started request, kept by the downloader on the main thread.
    internal bool Cancelled;
    internal bool Finished;
    internal bool DownloadedFired;
    internal bool Applied;
    internal long Sequence;
    internal int Bound;

    public ImageDownloader Load(string? url) { Check(); Url = url ?? ""; return this; }

    /// <summary>Shows the picture as the image's sprite.</summary>
    public ImageDownloader Into(Image image) { Check(); Target = image; return this; }

    /// <summary>Shows the picture as the raw image's texture.</summary>
    public ImageDownloader Into(RawImage image) { Check(); Target = image; return this; }

    /// <summary>Makes the picture the main texture of the renderer's own material.</summary>
    public ImageDownloader Into(Renderer renderer) { Check(); Target = renderer; return this; }

    public ImageDownloader SetDownloadOnly(bool downloadOnly = true) { Check(); DownloadOnly = downloadOnly; return this; }

    public ImageDownloader SetFadeTime(float seconds) { Check(); FadeTime = float.IsFinite(seconds) && seconds > 0 ? seconds : 0; return this; }

    public ImageDownloader SetCached(bool cached) { Check(); Cached = cached; return this; }

    /// <summary>Decodes the picture at most this big on its longest side (never above the texture limit); 0 sizes it by its target.</summary>
    public ImageDownloader SetMaxSize(int pixels) { Check(); MaxSize = Math.Max(0, pixels); return this; }

    /// <summary>
    /// Marks a small picture that is wanted on screen now, as a map tile is: it is fetched on slots of its
    /// own (so it never queues behind thumbnails or a panorama) and decoded on the thread that fetched it
    /// rather than waiting for a decode thread. Pictures whose decode comes out above 1024x1024 take the usual road.
    /// </summary>
    public ImageDownloader SetUrgent(bool urgent = true) { Check(); Urgent = urgent; return this; }

    /// <summary>
    /// Holds the decoded picture for <see cref="ImageDownloaderService.KeepBigPicturesSeconds"/> after its
    /// targets let it go (big pictures are held so anyway), so that a request for it right after shows it
    /// without a second decode: the hidden image that warms a tour's first panorama for its sphere.
    /// </summary>
    public ImageDownloader SetKeepAfter(bool keep = true) { Check(); KeepAfter = keep; return this; }

    /// <summary>Runs once the file is on hand: fetched, or found in the disk cache.</summary>
    public ImageDownloader WithDownloadedAction(Action? action) { Check(); OnDownloaded = action; return this; }

    /// <summary>Runs once the picture has been put into its target (not for download-only requests).</summary>
    public ImageDownloader WithLoadedAction(Action? action) { Check(); OnLoaded = action; return this; }

    /// <summary>Runs with an error text when the URL is empty or malformed, the download fails or the bytes are not a picture.</summary>
    public ImageDownloader WithErrorAction(Action<string>? action) { Check(); OnError = action; return this; }

    /// <summary>Starts the request. A chain starts once; a second call is ignored with a warning.</summary>
    public void Start()
    {
        if (IsStarted)
        {
            Log.Warning(_world, $"ImageDownloader: the request for '{Url}' was already started");
            return;
        }
        IsStarted = true;
        var service = ImageDownloaderService.For(_world);
        if (service == null)
        {
            Finished = true;
            _world.Post(() => ImageDownloaderService.Invoke(_world, this, null, OnError, "on-error", "The image downloader has no cache folder (no app paths are set up)"));
            return;
        }
        service.Start(this);
    }

    void Check()
    {
        if (IsStarted) throw new InvalidOperationException("An image request cannot be changed after it has started");
    }

    // ---- the current world's downloader ----

    /// <summary>Deletes one URL's file from the disk cache; true when there was one.</summary>
    public static bool RemoveFromCache(string url) => ImageDownloaderService.For(World.Current)?.RemoveFromCache(url) ?? false;

    /// <summary>Deletes every file of the disk cache; returns how many went.</summary>
    public static int ClearAllCachedFiles() => ImageDownloaderService.For(World.Current)?.ClearAllCachedFiles() ?? 0;

    /// <summary>
    /// Lets go of the downloaded picture a target shows (an image, raw image or renderer): the target
    /// shows nothing, and the texture is freed when no other holder shows it. Downloaded textures are
    /// shared, so this, not <see cref="Texture.Dispose"/>, is how their users give them up.
    /// </summary>
    public static void LetGo(Component target) => DownloadedTexture.LetGo(target);

    /// <summary>Stops every request in flight; none of their callbacks run.</summary>
    public static void CancelAll() => ImageDownloaderService.For(World.Current)?.CancelAll();

    public override string ToString() => $"ImageDownloader({Url})";
}
