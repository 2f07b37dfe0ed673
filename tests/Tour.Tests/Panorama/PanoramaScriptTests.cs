using HeritageTour.Content.Server;
using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.Panorama;

/// <summary>The window runs that open the demo tours; they take turns, as one of them slows a bundle down on the shared server.</summary>
[CollectionDefinition(Name)]
public sealed class DemoTourWindowRuns
{
    public const string Name = "Demo tour window runs";
}

/// <summary>The committed 360 tour script, run by the real app in a window against the small demo content.</summary>
[Collection(DemoTourWindowRuns.Name)]
public class PanoramaScriptTests
{
    [WindowFact]
    public void The_panorama_tour_script_passes_in_a_window()
    {
        // The demo bundle is a few kilobytes, so its loading card would show for a frame or two; the
        // server holds it back a little so the script sees the card on a loaded machine too.
        string bundle = SmallDemoContent.Folder.PathOf("bundles/maya-devi-temple-360.bundle");
        SmallDemoContent.Folder.Server.SetFault(bundle, ContentFault.Slow(TimeSpan.FromSeconds(2)));
        try
        {
            WindowedApp.RunCommittedScript("panorama-tour.txt",
                "panorama-script-loading", "panorama-script-first", "panorama-script-look", "panorama-script-fade",
                "panorama-script-second", "panorama-script-vr-gaze", "panorama-script-vr-after");
        }
        finally
        {
            SmallDemoContent.Folder.Server.ClearFault(bundle);
        }
    }

    [WindowFact]
    public void The_VR_view_script_shows_a_reticle_per_eye_and_takes_the_arrow_by_gaze() =>
        WindowedApp.RunCommittedScript("vr-view.txt", "vr-view");
}
