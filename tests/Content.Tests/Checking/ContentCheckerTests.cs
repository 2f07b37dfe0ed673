/*
 * Runs ContentChecker over content served by real local servers and examines the report it
 * returns: problems with their paths, downloads, notes, sizes and verdict. Tests of sound content
 * use the shared SmallContent.Instance; the others make a DamagedContent copy, harm its files,
 * catalogue or server answers first, and only then start the check, since the checker sees just
 * what is served at that time. Faults are placed by catalogue path through UrlAt and FileOf, and
 * the same path is then expected in the report.
 */
using System.Text.Json.Nodes;
using HeritageTour.Content.Checking;
using HeritageTour.Content.Server;
using HeritageTour.Content.Tests.Support;
using HeritageTour.Engine.Services.Video;

namespace HeritageTour.Content.Tests.Checking;

/// <summary>The checker against real content servers: the test content passes, and a damaged copy has each fault named where it is.</summary>
public class ContentCheckerTests
{
    static string CatalogueUrl(ContentServer server) => server.Url("vr/VR_Menu_V3.json");

    [Fact]
    public async Task The_test_content_passes_with_every_address_fetched_and_opened()
    {
        var content = SmallContent.Instance;
        var report = await ContentChecker.CheckAsync(CatalogueUrl(content.Server), new CheckOptions());

        Assert.True(report.Problems.Count == 0, TextReport.Write(report));
        // Bundle scenes were read with the app's behaviours, films opened by the player.
        Assert.True(report.Notes.Count == 0, string.Join("\n", report.Notes));
        Assert.All(report.Downloads, d => Assert.Equal(200, d.Status));
        Assert.Equal(content.CatalogueText.Length > 0, report.CatalogueBytes > 0);
        // Each address once, whatever number of places name it; every one of the catalogue's is there.
        var urls = report.Downloads.Select(d => d.Url).ToList();
        Assert.Equal(urls.Count, urls.Distinct().Count());
        // At least one download is named by several links, so the uniqueness asserted above is
        // tried on content that really shares addresses.
        Assert.Contains(report.Downloads, d => d.Links.Count > 1);
        Assert.Equal(Files(content.Catalogue).Count, urls.Count);
        // The kind of a download is taken from its first link, although several places may name
        // it.
        Assert.All(report.Downloads.Where(d => d.Links[0].Kind.IsPicture()), d => Assert.True(d.Width > 0 && d.Height > 0, d.Url));
        // The size and length of a film are asserted only where the video probe can run on this
        // machine.
        if (VideoProbe.Unavailable == null)
            Assert.All(report.Downloads.Where(d => d.Links[0].Kind == ContentKind.Video), d => Assert.True(d.Width > 0 && d.Seconds > 0, d.Url));
        // What the figures add up to is what the server sent.
        long served = report.Downloads.Sum(d => new FileInfo(Path.Combine(content.Root, new Uri(d.Url).AbsolutePath.TrimStart('/'))).Length);
        // The catalogue counts towards TotalBytes but is not among the downloads, so its bytes are
        // taken off before comparing.
        Assert.Equal(served, report.TotalBytes - report.CatalogueBytes);
        // The menu's figure lies strictly between the two others: it holds more than the
        // catalogue, yet not everything that was downloaded.
        Assert.True(report.MenuBytes > report.CatalogueBytes && report.MenuBytes < report.TotalBytes);
    }

    /// <summary>Every distinct address of the catalogue, found by a plain walk of its text.</summary>
    static HashSet<string> Files(JsonNode node)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        // Goes down through objects and arrays and collects string values that begin with "http".
        // Nulls, numbers and other strings match no case and are passed over, and the set keeps a
        // repeated address once.
        void Walk(JsonNode? n)
        {
            switch (n)
            {
                case JsonObject o: foreach (var (_, v) in o) Walk(v); break;
                case JsonArray a: foreach (var v in a) Walk(v); break;
                case JsonValue v when v.TryGetValue(out string? s) && s.StartsWith("http", StringComparison.Ordinal): found.Add(s); break;
            }
        }
        Walk(node);
        return found;
    }

    [Fact]
    public async Task A_damaged_copy_has_each_fault_named_at_its_path_and_nothing_else()
    {
        using var content = DamagedContent.Create();
        // A missing picture.
        File.Delete(content.FileOf(content.UrlAt("menu.othersites[0].thumbnail")));
        // A truncated bundle.
        content.Truncate(content.UrlAt("menu.nationalparks[0].virtualtour.bundle"), 0.5);
        // A numeric id.
        content.EditCatalogue(d => d["menu"]!["Lumbini_Submenu"]![1]!["id"] = 3);
        // A thumbnail of 16000x16000.
        File.WriteAllBytes(content.FileOf(content.UrlAt("menu.othersites[1].thumbnail")), DamagedContent.HugePng(16000, 16000));
        // A video that is not a video (a picture under the film's name).
        File.Copy(content.FileOf(content.UrlAt("menu.othersites[1].mainimage[0].bg-image")), content.FileOf(content.UrlAt("menu.othersites[0].video.url")), overwrite: true);
        // A photo cut short, and a walkthrough whose scene names a behaviour the app does not have.
        content.Truncate(content.UrlAt("menu.spritual[1].maininfo.images[0]"), 0.4);
        // The quotes are part of the text replaced, so only the complete name "RotateAround" is
        // changed and a longer name containing it stays as it is.
        content.EditBundleScenes(content.UrlAt("menu.othersites[1].walkthrough.bundle"), scene => scene.Replace("\"RotateAround\"", "\"RotateAroundOfAnOlderApp\"", StringComparison.Ordinal));

        var report = await ContentChecker.CheckAsync(content.CatalogueUrl, new CheckOptions());

        (string Path, string Message)[] expected =
        [
            ("menu.othersites[0].thumbnail", "answered 404"),
            ("menu.nationalparks[0].virtualtour.bundle", "the bundle does not open"),
            ("menu.Lumbini_Submenu[1].id", "the number 3, not the text \"3\""),
            ("menu.othersites[1].thumbnail", "16000x16000"),
            ("menu.othersites[0].video.url", "it is not a video: it is a JPEG picture"),
            ("menu.spritual[1].maininfo.images[0]", "does not decode"),
            ("menu.othersites[1].walkthrough.bundle", "RotateAroundOfAnOlderApp"),
        ];
        string text = TextReport.Write(report);
        // This loop proves that no expected fault is missing, and the assertion after it that no
        // error stands at another path. Path, severity and message must all match in one and the
        // same problem.
        foreach (var (path, message) in expected)
            Assert.True(report.Problems.Any(p => p.Path == path && p.Severity == Severity.Error && p.Message.Contains(message, StringComparison.Ordinal)),
                $"expected an error at {path} saying \"{message}\":\n{text}");
        Assert.All(report.Problems.Where(p => p.Severity == Severity.Error), p => Assert.Contains(p.Path, expected.Select(e => e.Path)));
        Assert.False(report.Passed);

        // The text report groups by place: the place's line, then its problems under it.
        var lines = text.Split('\n');
        int header = Array.FindIndex(lines, l => l.StartsWith("menu.othersites[0]  Kathmandu Durbar Square", StringComparison.Ordinal));
        Assert.True(header >= 0, text);
        // Lines belonging to a place are indented by two spaces, so the take ends at the first
        // line that is not, such as the next place's header.
        var own = lines.Skip(header + 1).TakeWhile(l => l.StartsWith("  ", StringComparison.Ordinal)).ToList();
        // Under its place a problem shows only the rest of its path:
        // "menu.othersites[0].thumbnail" becomes "thumbnail".
        Assert.Contains(own, l => l.Contains("error    thumbnail: the address answered 404", StringComparison.Ordinal));
        Assert.Contains(own, l => l.Contains("video.url: it is not a video", StringComparison.Ordinal));
        // The verdict is cut at its first " (" so that only the counts are compared. Seven is one
        // error for each expected row; a second error at a path already listed would pass the
        // checks above but make eight here.
        Assert.EndsWith("7 errors, 0 warnings", TextReport.Verdict(report).Split(" (")[0]);
    }

    [Fact]
    public async Task An_address_used_at_several_places_is_fetched_once_and_reported_at_each()
    {
        using var content = DamagedContent.Create();
        string shared = content.UrlAt("menu.othersites[0].thumbnail");
        content.EditCatalogue(d =>
        {
            d["menu"]!["spritual"]![1]!["thumbnail"] = shared;
            d["menu"]!["naturalsites"]![0]!["maininfo"]!["images"]![0] = shared;
        });
        File.Delete(content.FileOf(shared));
        // Forgets earlier requests, so that the count below holds only what the check itself asks
        // for.
        content.Server.ClearRequests();

        var report = await ContentChecker.CheckAsync(content.CatalogueUrl, new CheckOptions());

        // One request for three places, and the 404 is not asked for a second time either.
        Assert.Equal(1, content.Server.CountRequests(new Uri(shared).AbsolutePath));
        // One failed download yields three problems. They are sorted by path before comparing, so
        // the order in which the checker reports them does not matter.
        Assert.Equal(["menu.naturalsites[0].maininfo.images[0]", "menu.othersites[0].thumbnail", "menu.spritual[1].thumbnail"],
            report.Problems.Where(p => p.Url == shared).Select(p => p.Path).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task Server_faults_are_named_and_a_time_limit_leaves_the_rest_listed_as_unchecked()
    {
        using var content = DamagedContent.Create();
        string page = content.UrlAt("menu.othersites[1].submenu[0].url");
        string photo = content.UrlAt("menu.othersites[1].maininfo.images[1]");
        string film = content.UrlAt("menu.othersites[1].video.url");
        // Faults are set by the path of an address alone, without scheme, host and port, hence the
        // AbsolutePath.
        content.Server.SetFault(new Uri(page).AbsolutePath, ContentFault.WithStatus(500));
        content.Server.SetFault(new Uri(photo).AbsolutePath, ContentFault.DropAfter(2000));
        // Thirty seconds is far beyond the four allowed below, so the film cannot finish in time,
        // while the rest of this small content is expected to.
        content.Server.SetFault(new Uri(film).AbsolutePath, ContentFault.Slow(TimeSpan.FromSeconds(30)));

        var report = await ContentChecker.CheckAsync(content.CatalogueUrl, new CheckOptions { TimeLimit = TimeSpan.FromSeconds(4) });

        Assert.Contains(report.Problems, p => p.Path == "menu.othersites[1].submenu[0].url" && p.Message.Contains("answered 500", StringComparison.Ordinal));
        Assert.Contains(report.Problems, p => p.Path == "menu.othersites[1].maininfo.images[1]" && p.Severity == Severity.Error);
        // The slow film is not a fault of the content: it is listed as not checked, and nothing else is.
        var late = Assert.Single(report.Downloads, d => !d.Checked);
        Assert.Equal(film, late.Url);
        Assert.DoesNotContain(report.Problems, p => p.Url == film);
        Assert.Contains(report.Notes, n => n.Contains("1 of", StringComparison.Ordinal) && n.Contains("not checked", StringComparison.Ordinal));
        Assert.Contains("; 1 not checked in the time allowed", TextReport.Verdict(report), StringComparison.Ordinal);
        // The bound is under the film's thirty seconds, so it proves that the check gave up on the
        // film instead of waiting for it.
        Assert.True(report.Elapsed < TimeSpan.FromSeconds(20));
    }

    [Fact]
    public async Task A_tour_whose_scene_lacks_a_listed_sphere_is_named_at_that_panorama()
    {
        using var content = DamagedContent.Create();
        string bundle = content.UrlAt("menu.naturalsites[0].virtualtour.bundle");
        // Only the scene in the bundle is changed. The catalogue still lists panorama 2, which
        // needs an object named "Sphere2".
        content.EditBundleScenes(bundle, scene => scene.Replace("\"Sphere2\"", "\"SphereTwo\"", StringComparison.Ordinal));

        var report = await ContentChecker.CheckAsync(content.CatalogueUrl, new CheckOptions { ProbeVideos = false });

        var problem = Assert.Single(report.Problems);
        // The path ends in ".2" and not "[2]" because the tour's images are an object keyed by
        // number, not an array.
        Assert.Equal("menu.naturalsites[0].virtualtour.images.2", problem.Path);
        Assert.Contains("no \"Sphere2\"", problem.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task What_a_killed_check_left_unpacked_is_removed_by_the_next()
    {
        string root = Path.Combine(Path.GetTempPath(), "heritagetour-check");
        int gone = 0x3FFFFF; // above any pid this machine gives out
        // Both names begin with a process id. As no process with that id is running, the next
        // check can tell that their owner is gone.
        string leftDir = Path.Combine(root, $"{gone}-{Guid.NewGuid():N}"), leftFile = Path.Combine(root, $"{gone}-{Guid.NewGuid():N}.bundle");
        // The inner folder makes the removal a recursive one. Creating it also creates the root,
        // which the file written next needs.
        Directory.CreateDirectory(Path.Combine(leftDir, "Scenes"));
        File.WriteAllText(leftFile, "");

        var report = await ContentChecker.CheckAsync(CatalogueUrl(SmallContent.Instance.Server), new CheckOptions { ProbeVideos = false });

        Assert.True(report.Passed);
        Assert.False(Directory.Exists(leftDir));
        Assert.False(File.Exists(leftFile));
    }

    [Theory]
    [InlineData(404, "the catalogue address answered 404")]
    [InlineData(200, "not a JSON document")]
    public async Task A_catalogue_that_cannot_be_read_is_the_one_problem(int status, string message)
    {
        using var content = DamagedContent.Create();
        // The server is given no fault here; the file alone decides its answer. Replaced by HTML
        // it is served with 200 but does not parse, and deleted it gives 404.
        if (status == 200) File.WriteAllText(content.File("vr/VR_Menu_V3.json"), "<html>maintenance</html>");
        else File.Delete(content.File("vr/VR_Menu_V3.json"));

        var report = await ContentChecker.CheckAsync(content.CatalogueUrl, new CheckOptions());

        var problem = Assert.Single(report.Problems);
        // The path is empty because the problem concerns the catalogue as a whole and no place in
        // it. With no catalogue to read there are no addresses to download either.
        Assert.Equal("", problem.Path);
        Assert.Contains(message, problem.Message, StringComparison.Ordinal);
        Assert.Empty(report.Downloads);
    }
}
