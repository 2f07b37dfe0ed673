using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Services.Bundles;

/// <summary>
/// Scene bundles from the content server, through the current world's <see cref="BundleDownloaderService"/>:
/// <code>
/// var download = BundleDownloader.Download(url, 0);
/// yield return download;
/// if (download.Error == "") SceneManager.LoadScene(download.Bundle!.ScenePaths[0]);
/// download.Release();
/// </code>
/// </summary>
public static class BundleDownloader
{
    /// <summary>Starts loading the bundle at a URL in a version: from the cache when it holds that version, else over the network.</summary>
    public static BundleDownload Download(string url, int version)
    {
        var service = BundleDownloaderService.For(World.Current);
        if (service != null) return service.Download(url, version);
        var failed = new BundleDownload(url ?? "", version);
        failed.Fail("The bundle downloader has no cache folder (no app paths are set up)");
        return failed;
    }

    /// <summary>Empties the bundle cache (see <see cref="BundleDownloaderService.ClearCache"/>); false when something could not be deleted.</summary>
    public static bool ClearCache() => BundleDownloaderService.For(World.Current)?.ClearCache() ?? false;
}
