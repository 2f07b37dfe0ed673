namespace HeritageTour.Tests.Catalogue;

/// <summary>The committed menu script, run by the real app in a window against the small demo content.</summary>
public class MenuScriptTests
{
    [WindowFact]
    public void The_menu_tour_script_passes_in_a_window() =>
        WindowedApp.RunCommittedScript("menu-tour.txt",
            "menu-intro", "menu-home", "menu-heritage", "menu-spiritual", "menu-nature", "menu-360", "menu-videos", "menu-3d");
}
