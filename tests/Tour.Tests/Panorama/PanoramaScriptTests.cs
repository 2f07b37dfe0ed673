using HeritageTour.Tests.Support;
using Xunit;

namespace HeritageTour.Tests.Panorama;

/// <summary>The committed 360 tour script, run by the real app in a window against the small demo content.</summary>
public class PanoramaScriptTests
{
    [WindowFact]
    public void The_panorama_tour_script_passes_in_a_window()
    {
        // Old pictures go first, so a run that saved nothing shows.
        string[] shots = ["loading", "first", "look", "fade", "second", "vr-gaze", "vr-after"];
        var paths = shots.Select(s => WindowedApp.ArtifactPath($"panorama-script-{s}.png")).ToArray();
        var source = File.ReadAllText(Path.Combine(WindowedApp.RepoRoot, "tests", "scripts", "panorama-tour.txt"));
        string dir = AppProcess.TempDir();
        string script = Path.Combine(dir, "panorama-tour.txt");
        File.WriteAllText(script, source.Replace("ARTIFACTS", WindowedApp.Artifacts));
        var r = AppProcess.Run(TimeSpan.FromSeconds(180), "--window", "1280x720", "--script", script, "--data-dir", dir,
            "--catalogue-url", SmallDemoContent.CatalogueUrl, "--mute");
        Assert.True(r.ExitCode == 0, $"app exited {r.ExitCode}\n--- stdout\n{r.Output}\n--- stderr\n{r.Error}");
        foreach (var path in paths)
            Assert.True(File.Exists(path) && new FileInfo(path).Length > 10_000, path);
    }
}
