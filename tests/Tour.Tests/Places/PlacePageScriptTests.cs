namespace HeritageTour.Tests.Places;

/// <summary>The committed place-page script, run by the real app in a window against the small demo content.</summary>
public class PlacePageScriptTests
{
    [WindowFact]
    public void The_place_page_opened_from_a_menu_thumbnail_passes_its_script_in_a_window() =>
        WindowedApp.RunCommittedScript("place-page.txt",
            "place-page", "place-info", "place-info-next", "place-help", "place-web", "place-page-dimmed");
}
