using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.Places;

/// <summary>The committed place-page script, run by the real app in a window against the small demo content.</summary>
public class PlacePageScriptTests
{
    [WindowFact]
    public void The_place_page_opened_from_a_menu_thumbnail_passes_its_script_in_a_window()
    {
        var source = File.ReadAllText(Path.Combine(WindowedApp.RepoRoot, "tests", "scripts", "place-page.txt"));
        string dir = AppProcess.TempDir();
        string script = Path.Combine(dir, "place-page.txt");
        File.WriteAllText(script, source.Replace("ARTIFACTS", WindowedApp.Artifacts));
        var r = AppProcess.Run(TimeSpan.FromSeconds(180), "--window", "1280x720", "--script", script, "--data-dir", dir,
            "--catalogue-url", SmallDemoContent.CatalogueUrl, "--mute");
        Assert.True(r.ExitCode == 0, $"app exited {r.ExitCode}\n--- stdout\n{r.Output}\n--- stderr\n{r.Error}");
        foreach (var shot in new[] { "place-page", "place-info", "place-info-next", "place-help", "place-web", "place-page-dimmed" })
            Assert.True(new FileInfo(Path.Combine(WindowedApp.Artifacts, shot + ".png")).Length > 10_000, shot);
    }
}
