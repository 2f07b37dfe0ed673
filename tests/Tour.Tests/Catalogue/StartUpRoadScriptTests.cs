using System.Text.Json.Nodes;
using HeritageTour.Content.Server;
using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.Catalogue;

/// <summary>
/// The committed scripts of the start-up and menu roads, run by the real app in a window against the
/// small demo content or a copy of its catalogue changed to bring about a fault.
/// </summary>
public class StartUpRoadScriptTests
{
    [WindowFact]
    public void Back_from_the_video_returns_to_the_place_page_and_then_to_the_menu() =>
        WindowedApp.RunCommittedScript("back-to-place.txt", "back-place");

    [WindowFact]
    public void The_featured_list_holds_the_featured_site_alone_and_the_other_heritage_sites_open_their_pages() =>
        WindowedApp.RunCommittedScript("heritage-sites.txt", "heritage-grid", "heritage-kathmandu");

    [WindowFact]
    public void The_intro_ends_within_its_bound_when_no_thumbnail_can_be_fetched()
    {
        string url = SmallDemoContent.Variant("nopictures", (root, _) =>
        {
            foreach (var list in root["menu"]!.AsObject())
                foreach (var place in list.Value!.AsArray())
                    foreach (var key in new[] { "thumbnail", "thumbnailfeatured" })
                        if (place![key] is { } picture) place[key] = picture.GetValue<string>().Replace("/img/", "/gone/");
            return root;
        });
        WindowedApp.RunCommittedScriptOn(url, "intro-pictures-fail.txt", "intro-pictures-fail");
    }

    [WindowFact]
    public void A_walkthrough_download_that_is_cancelled_or_fails_never_leaves_its_card_up()
    {
        string url = SmallDemoContent.Variant("walkfail", (root, folder) =>
        {
            // The first walkthrough of the featured site comes slowly (time to press Esc); the others are missing.
            string slow = folder.Write("bundles/slow.bundle", new byte[256 * 1024]);
            TestContent.Server.SetFault(folder.PathOf("bundles/slow.bundle"), ContentFault.Slow(TimeSpan.FromSeconds(60)));
            var walkthroughs = root["menu"]!["Lumbini_Submenu"]!.AsArray().Select(p => p!["walkthrough"]).OfType<JsonObject>().ToList();
            for (int i = 0; i < walkthroughs.Count; i++) walkthroughs[i]["bundle"] = i == 0 ? slow : folder.Url("bundles/none.bundle");
            return root;
        });
        WindowedApp.RunCommittedScriptOn(url, "walkthrough-fail.txt", "walkthrough-downloading", "walkthrough-failed");
    }

    [WindowFact]
    public void Without_a_catalogue_the_card_offers_Try_again_and_Quit() =>
        WindowedApp.RunCommittedScriptOn($"http://127.0.0.1:{TestContent.ClosedPort()}//vr/VR_Menu_V3.json", "no-network.txt", "no-network");

    [WindowFact]
    public void A_server_that_never_answers_costs_the_catalogue_time_out_alone_not_the_intro_clip_first()
    {
        using var server = new SilentServer();
        var r = WindowedApp.RunCommittedScriptOn($"http://127.0.0.1:{server.Port}/vr/VR_Menu_V3.json", "dead-server.txt", "dead-server");
        var requests = server.Requests;
        var clip = requests.FirstOrDefault(q => q.Line.Contains("/video/intro.mp4", StringComparison.Ordinal));
        var catalogue = requests.FirstOrDefault(q => q.Line.Contains("/vr/VR_Menu_V3.json", StringComparison.Ordinal));
        string seen = string.Join("; ", requests.Select(q => $"{q.At.TotalSeconds:F1}s {q.Line}"));
        Assert.True(clip.Line != null && catalogue.Line != null, $"requests: {seen}");
        // The catalogue is asked for as the clip starts, not once the clip has given up.
        Assert.True((catalogue.At - clip.At).Duration() < TimeSpan.FromSeconds(3), $"requests: {seen}");
        // Its answer still waits for the intro: the user sees the intro end before the card.
        int introEnd = r.Output.IndexOf("The intro cannot play", StringComparison.Ordinal);
        int card = r.Output.IndexOf("No Internet No Cache", StringComparison.Ordinal);
        Assert.True(introEnd >= 0 && card > introEnd, r.Output);
    }

    [WindowFact]
    public void The_menu_can_be_walked_and_opened_by_keyboard() =>
        WindowedApp.RunCommittedScript("menu-keyboard.txt", "menu-keyboard-featured", "menu-keyboard-card", "menu-restored");

    [WindowFact]
    public void The_first_start_shows_the_content_build_in_the_window_then_the_intro()
    {
        WindowedApp.ArtifactPath("first-run.png");
        var source = File.ReadAllText(Path.Combine(WindowedApp.RepoRoot, "tests", "scripts", "first-run.txt"));
        string dir = AppProcess.TempDir();
        string script = Path.Combine(dir, "first-run.txt");
        File.WriteAllText(script, source.Replace("ARTIFACTS", WindowedApp.Artifacts));
        // No catalogue address: the app builds and serves its own (small) demo content in the fresh data folder.
        var r = AppProcess.Run(TimeSpan.FromSeconds(300), "--window", "1280x720", "--script", script, "--data-dir", dir,
            "--demo-content", "small", "--mute");
        Assert.True(r.ExitCode == 0, $"app exited {r.ExitCode}\n--- stdout\n{r.Output}\n--- stderr\n{r.Error}");
        // The terminal keeps its progress lines.
        Assert.Contains("[1/", r.Output);
        Assert.True(new FileInfo(Path.Combine(WindowedApp.Artifacts, "first-run.png")).Length > 10_000);
    }
}
