using HeritageTour.Catalogue;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Bundles;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Services.Net;
using HeritageTour.Engine.Services.Video;
using HeritageTour.Engine.Services.Web;

namespace HeritageTour;

/// <summary>Where the app keeps its files and finds its content; the app and the tests fill it.</summary>
public sealed record TourServiceOptions(
    string DataDirectory,
    string BuiltInFilesDirectory,
    string CatalogueUrl,
    string IntroVideoUrl = "",
    bool Sound = true,
    string? ChromiumPath = null,
    bool DebugKeys = false,
    long CatalogueLimitBytes = TourSettings.DefaultCatalogueLimitMegabytes * 1024L * 1024L,
    string? MapTilesUrl = null,
    long BundleCacheLimitBytes = 4L << 30,
    long DecodeMemoryBytes = ImageDownloaderService.DefaultDecodeMemoryBytes,
    Task<SettingsStore>? Settings = null);

/// <summary>Installs the platform services the tour's behaviours use into a world.</summary>
public static class TourServices
{
    /// <summary>The folder of read-only files shipped beside the app.</summary>
    public static string DefaultBuiltInFiles => Path.Combine(AppContext.BaseDirectory, "Files");

    public static void Install(World world, TourServiceOptions options)
    {
        var paths = new AppPaths(options.DataDirectory, options.BuiltInFilesDirectory);
        world.SetService(paths);
        // The app opens the store on a worker at start; it is the file in the data folder either way.
        if (options.Settings is { } opening) SettingsStore.Install(world, opening.GetAwaiter().GetResult());
        else SettingsStore.Install(world, paths);
        world.SetService(new TourSettings { CatalogueUrl = options.CatalogueUrl, IntroVideoUrl = options.IntroVideoUrl,
            DebugKeys = options.DebugKeys, CatalogueLimitBytes = options.CatalogueLimitBytes,
            MapTilesUrl = options.MapTilesUrl ?? "" });
        world.GetOrAddService<VideoSystem>().SoundEnabled = options.Sound;
        // Chromium starts on the first web view, not here.
        world.SetService(new WebBrowserHost(new ChromiumOptions { ChromiumPath = options.ChromiumPath }));
        if (Uri.TryCreate(options.CatalogueUrl, UriKind.Absolute, out var content)) world.SetService(new Reachability(content));
        // Made now rather than on the first tour, so what an earlier run left half-done is cleared at start.
        BundleDownloaderService.For(world)!.MaxCacheBytes = options.BundleCacheLimitBytes;
        ImageDownloaderService.For(world)!.DecodeBudget.Limit = options.DecodeMemoryBytes;
    }
}
