/*
 * Runs the menu script in the real app as a separate process, then judges it by its exit code and
 * by the screenshots it leaves behind.
 */
using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.Menu;

/// <summary>The committed menu script, run by the real app in a window against the small demo content.</summary>
public class MenuScriptTests
{
    [WindowFact]
    public void The_menu_tour_script_passes_in_a_window()
    {
        var source = File.ReadAllText(Path.Combine(WindowedApp.RepoRoot, "tests", "scripts", "menu-tour.txt"));
        string dir = AppProcess.TempDir();
        string script = Path.Combine(dir, "menu-tour.txt");
        // The script names its output folder by a placeholder, so a filled-in copy is written to
        // the temporary folder that also serves as the data directory.
        File.WriteAllText(script, source.Replace("ARTIFACTS", WindowedApp.Artifacts));
        var r = AppProcess.Run(TimeSpan.FromSeconds(180), "--window", "1280x720", "--script", script, "--data-dir", dir,
            "--catalogue-url", SmallDemoContent.CatalogueUrl, "--mute");
        Assert.True(r.ExitCode == 0, $"app exited {r.ExitCode}\n--- stdout\n{r.Output}\n--- stderr\n{r.Error}");
        // A file of 10,000 bytes or less counts as a failed shot, and the shot's name becomes the
        // message.
        foreach (var shot in new[] { "menu-intro", "menu-home", "menu-heritage", "menu-360", "menu-videos", "menu-3d" })
            Assert.True(new FileInfo(Path.Combine(WindowedApp.Artifacts, shot + ".png")).Length > 10_000, shot);
    }
}
