using HeritageTour.Content.Server;
using HeritageTour.Tests.Panorama;
using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.Walkthrough;

/// <summary>The committed walkthrough script, run by the real app in a window against the small demo content.</summary>
[Collection(DemoTourWindowRuns.Name)]
public class WalkthroughScriptTests
{
    [WindowFact]
    public void The_walkthrough_script_passes_in_a_window()
    {
        // The bundle is small; held back a little, its loading card shows on a fast machine too.
        string bundle = SmallDemoContent.Folder.PathOf("bundles/maya-devi-temple-walkthrough.bundle");
        SmallDemoContent.Folder.Server.SetFault(bundle, ContentFault.Slow(TimeSpan.FromSeconds(2)));
        try
        {
            WindowedApp.RunCommittedScript("walkthrough-tour.txt",
                "walkthrough-script-loading", "walkthrough-script-orbit", "walkthrough-script-ground", "walkthrough-script-wall",
                "walkthrough-script-panel", "walkthrough-script-vr", "walkthrough-script-air");
            // The ground view and the view after walking differ: the walker moved.
            var ground = Screenshot.Load(Path.Combine(WindowedApp.Artifacts, "walkthrough-script-ground.png"));
            var wall = Screenshot.Load(Path.Combine(WindowedApp.Artifacts, "walkthrough-script-wall.png"));
            int changed = 0, samples = 0;
            for (int y = 100; y < 620; y += 20)
                for (int x = 240; x < 1040; x += 20)
                {
                    var (a, b) = (ground.At(x, y), wall.At(x, y));
                    if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60) changed++;
                    samples++;
                }
            Assert.True(changed > samples / 5, $"walking changed only {changed} of {samples} sampled pixels");
        }
        finally
        {
            SmallDemoContent.Folder.Server.ClearFault(bundle);
        }
    }
}
