namespace HeritageTour.Tests.Places;

/// <summary>The committed featured-site map script, run by the real app in a window against the small demo content.</summary>
public class LumbiniMapScriptTests
{
    [WindowFact]
    public void The_map_opened_from_the_featured_thumbnail_leads_to_a_location_s_place_page_and_back_in_a_window() =>
        WindowedApp.RunCommittedScript("lumbini-map.txt", "lumbini-map", "lumbini-zone", "lumbini-popup", "lumbini-place");
}
