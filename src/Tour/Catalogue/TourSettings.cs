namespace HeritageTour.Catalogue;

/// <summary>The app's own configuration that behaviours read: where the catalogue lives.</summary>
public sealed class TourSettings
{
    /// <summary>The catalogue's default path on the content server, with the doubled slash of its usual form.</summary>
    public const string DefaultCataloguePath = "//vr/VR_Menu_V3.json";

    /// <summary>The catalogue's URL.</summary>
    public string CatalogueUrl { get; set; } = "";

    /// <summary>The catalogue size accepted unless the command line raises it: a 10,000-place catalogue is about 14 MB.</summary>
    public const int DefaultCatalogueLimitMegabytes = 32;

    /// <summary>A larger catalogue answer counts as a failed fetch.</summary>
    public long CatalogueLimitBytes { get; set; } = DefaultCatalogueLimitMegabytes * 1024L * 1024L;

    /// <summary>Whether the development keys are bound (the --debug option); off in normal use.</summary>
    public bool DebugKeys { get; set; }

    /// <summary>The start scene's intro clip (a URL or a file path); empty for none.</summary>
    public string IntroVideoUrl { get; set; } = "";

    /// <summary>The places map's tile address ({z}/{x}/{y}); empty for the content server's own tiles.</summary>
    public string MapTilesUrl { get; set; } = "";

    /// <summary>The catalogue address on a content server at <paramref name="baseAddress"/> ("http://127.0.0.1:8642/").</summary>
    public static string CatalogueUrlFor(Uri baseAddress) => baseAddress.GetLeftPart(UriPartial.Authority) + DefaultCataloguePath;

    /// <summary>The settings of the current world (an empty catalogue URL when none are installed).</summary>
    public static TourSettings Current => Engine.Core.World.Current.GetService<TourSettings>() ?? new TourSettings();
}
