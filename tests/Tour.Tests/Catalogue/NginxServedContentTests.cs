using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.Catalogue;

/// <summary>The app against a standard web server: the small demo content served by nginx.</summary>
public class NginxServedContentTests
{
    [WindowFact]
    public void The_tour_works_against_nginx_serving_the_content_folder()
    {
        var r = WindowedApp.RunCommittedScriptOn(NginxContent.CatalogueUrl, "nginx-tour.txt",
            "nginx-menu", "nginx-place", "nginx-panorama", "nginx-video");
        var log = NginxContent.AccessLog();
        string all = string.Join("\n", log);
        Assert.DoesNotContain("The intro cannot play", r.Output);

        // Every kind of file came from nginx, with the content type the app reads it by.
        foreach (var (path, type) in new[]
                 {
                     ("/vr/VR_Menu_V3.json", "application/json; charset=utf-8"),
                     ("/img/", "image/"),
                     ("/pano/", "image/"),
                     (".bundle", "application/zip"),
                     ("/video/intro.mp4", "video/mp4"),
                 })
            Assert.True(log.Any(l => l.Contains(path, StringComparison.Ordinal) && l.Contains($"\"{type}", StringComparison.Ordinal)
                                     && (l.Contains(" 200 ", StringComparison.Ordinal) || l.Contains(" 206 ", StringComparison.Ordinal))),
                $"no {path} served as {type}:\n{all}");
        // The video player streams with byte ranges, and nginx answers them as ranges.
        Assert.True(log.Any(l => l.Contains(".mp4 206 \"bytes=", StringComparison.Ordinal)), $"no ranged video request:\n{all}");
        // Nothing the app asked for was missing or refused. libVLC may ask for the range that starts at a
        // file's very end (after reading it through, or when a seek lands there); 416 is the right answer
        // to that, and the player goes on.
        var failed = log.Where(l => l.Split(' ') is [_, _, var status, ..] && status[0] is '4' or '5' && !IsRangePastTheEnd(l)).ToList();
        Assert.True(failed.Count == 0, $"failed requests:\n{string.Join("\n", failed)}");
    }

    static bool IsRangePastTheEnd(string line)
    {
        var m = System.Text.RegularExpressions.Regex.Match(line, @"^GET (\S+) 416 ""bytes=(\d+)-""");
        if (!m.Success) return false;
        var file = new FileInfo(Path.Combine(NginxContent.Root, m.Groups[1].Value.TrimStart('/')));
        return file.Exists && long.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) >= file.Length;
    }
}
