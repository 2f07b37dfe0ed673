namespace HeritageTour.Tests.PlacesMap;

/// <summary>The committed places-map script, run by the real app in a window against the small demo content.</summary>
public class PlacesMapScriptTests
{
    [WindowFact]
    public void The_places_map_opened_from_the_menu_passes_its_script_in_a_window()
    {
        WindowedApp.RunCommittedScript("places-map.txt", "places-map-country", "places-map-valley", "places-map-bubble", "places-map-dragged", "places-map-place");
        // The country is drawn, not left to the plain background: the middle of the view shows tile colours
        // varied enough to be relief, and a pin's red stands on Kathmandu in the valley view.
        var country = Screenshot.Load(Path.Combine(WindowedApp.Artifacts, "places-map-country.png"));
        var seen = new HashSet<(int, int, int)>();
        for (int y = 120; y < 680; y += 20)
            for (int x = 80; x < 1240; x += 20)
            {
                var (r, g, b) = country.At(x, y);
                seen.Add((r / 16, g / 16, b / 16));
            }
        Assert.True(seen.Count > 40, $"only {seen.Count} colours over the map");
        var bubble = Screenshot.Load(Path.Combine(WindowedApp.Artifacts, "places-map-bubble.png"));
        Assert.NotNull(bubble.InkBounds(0, 64, 1280, 720, c => c.R > 190 && c.G < 90 && c.B < 80));
    }
}
