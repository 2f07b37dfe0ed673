using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.Places;

/// <summary>The committed featured-site map script, run by the real app in a window against the small demo content.</summary>
public class LumbiniMapScriptTests
{
    [WindowFact]
    public void The_map_opened_from_the_featured_thumbnail_leads_to_a_location_s_place_page_and_back_in_a_window()
    {
        WindowedApp.RunCommittedScript("lumbini-map.txt", "lumbini-map", "lumbini-zone", "lumbini-popup", "lumbini-place");

        // The painted plan lies under the camera: the central canal runs down the middle of the window,
        // fields lie either side, and the pins stand in the Sacred Garden in the south.
        var map = Screenshot.Load(Path.Combine(WindowedApp.Artifacts, "lumbini-map.png"));
        var canal = map.Mean(640, 330, 2);
        Assert.True(canal.B > canal.R + 40 && canal.B > 150, $"the canal's water at the centre, got {canal}");
        var field = map.Mean(300, 400, 3);
        Assert.True(field.G > field.B + 20 && field.R > 150, $"fields beside the site, got {field}");
        Assert.NotNull(map.InkBounds(540, 480, 740, 680, p => p.R > 200 && p.G is > 110 and < 190 && p.B < 90));

        // The open pop-up: a light card about 272 by 272 units and its tail, its picture and its button inside.
        var popup = Screenshot.Load(Path.Combine(WindowedApp.Artifacts, "lumbini-popup.png"));
        var card = popup.InkBounds(0, 0, popup.Width, popup.Height, p => p.R >= 250 && p.G >= 247 && p.B is >= 236 and <= 246);
        Assert.NotNull(card);
        var (x0, y0, x1, y1) = card!.Value;
        Assert.InRange(x1 - x0, 250, 290);
        Assert.InRange(y1 - y0, 250, 300);
        var picture = popup.Mean((x0 + x1) / 2, y0 + 120, 3);
        Assert.False(picture.R > 240 && picture.G > 240, "the thumbnail shows inside the card");
    }

    [WindowFact]
    public void A_location_whose_page_cannot_be_entered_shows_the_Close_panel_over_the_map_and_the_map_goes_on()
    {
        string url = SmallDemoContent.Variant("nolumbinibg", (root, _) =>
        {
            foreach (var place in root["menu"]!["Lumbini_Submenu"]!.AsArray())
                foreach (var image in place!["mainimage"]!.AsArray())
                    image!["bg-image"] = image["bg-image"]!.GetValue<string>().Replace("/img/", "/gone/");
            return root;
        });
        WindowedApp.RunCommittedScriptOn(url, "lumbini-info-fail.txt", "lumbini-info-fail");
    }
}
