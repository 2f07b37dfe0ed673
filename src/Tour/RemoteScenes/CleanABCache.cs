using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Bundles;
using HeritageTour.Engine.Services.Images;

namespace HeritageTour.RemoteScenes;

/// <summary>Debug key C (bound with --debug only): empties the bundle cache, the image cache and the cached catalogue.</summary>
public sealed class CleanABCache : Behaviour
{
    protected override void Update()
    {
        if (!Catalogue.TourSettings.Current.DebugKeys || !Input.GetKeyDown(KeyCode.C)) return;
        BundleDownloader.ClearCache();
        ImageDownloader.ClearAllCachedFiles();
        Settings.SetString(StoredKeys.MainJSON, "");
    }
}
