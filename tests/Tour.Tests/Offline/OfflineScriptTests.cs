using HeritageTour.Content.Server;
using HeritageTour.Tests.Support;
using HeritageTour.Tests.Video;

namespace HeritageTour.Tests.Offline;

/// <summary>
/// The committed offline scripts, run by the real app in a window: the first saves a place against a
/// content server of the test's own, the second updates it after its catalogue entry changed there, and
/// once the server is stopped the third starts the app again, against the closed port, over the same
/// data folder, opens the saved place's tours, page and film, and removes it.
/// </summary>
[Collection(VideoSceneCollection.Name)]
public class OfflineScriptTests
{
    [WindowFact]
    public async Task A_place_saved_for_offline_opens_its_tours_page_and_film_after_the_server_is_gone()
    {
        string root = AppProcess.TempDir(), data = AppProcess.TempDir();
        var server = await ContentServer.StartAsync(root);
        string catalogue = CopyDemoContent(root, server);
        // The film is held back a little, so the save's progress bar is on screen for its picture.
        server.SetFault("/video/gorkha-durbar.mp4", ContentFault.Slow(TimeSpan.FromSeconds(2)));

        Run("offline-save.txt", catalogue, data,
            "offline-card", "offline-confirm", "offline-saving", "offline-saved", "offline-menu");
        // The place changes on the server: its page offers an update, which saves the new copy.
        string served = Path.Combine(root, "vr", "VR_Menu_V3.json");
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(served))!;
        doc["menu"]!["othersites"]![1]!["maininfo"]!["description"] = "Restored after the earthquake.";
        File.WriteAllText(served, doc.ToJsonString());
        Run("offline-update.txt", catalogue, data, "offline-update");
        await server.StopAsync();
        Assert.ThrowsAny<HttpRequestException>(() => new HttpClient().GetAsync(catalogue).GetAwaiter().GetResult());

        var offline = Run("offline-open.txt", catalogue, data,
            "offline-menu-offline", "offline-place-offline", "offline-panorama", "offline-panorama-2", "offline-walkthrough", "offline-page", "offline-video", "offline-failed");
        Assert.Contains("the server cannot be reached", offline.Output); // it really ran without the server

        // The saved page shows with its style sheet and its picture, not the web view's error page: a light
        // page whose photo (sky over the square) is in place.
        var page = Screenshot.Load(Path.Combine(WindowedApp.Artifacts, "offline-page.png"));
        var body = page.Mean(1150, 400, 10);
        Assert.True(body.R + body.G + body.B > 650, $"the page's light body shows (mean {body.R:0},{body.G:0},{body.B:0})");
        var sky = page.Mean(300, 260, 10);
        Assert.True(sky.B > sky.R + 20, $"the page's photo shows (mean {sky.R:0},{sky.G:0},{sky.B:0})");
        foreach (var d in new[] { root, data }) try { Directory.Delete(d, recursive: true); } catch (IOException) { }
    }

    static AppProcess.Result Run(string script, string catalogue, string data, params string[] screenshots)
    {
        foreach (var shot in screenshots) WindowedApp.ArtifactPath(shot + ".png");
        var source = File.ReadAllText(Path.Combine(WindowedApp.RepoRoot, "tests", "scripts", script));
        string file = Path.Combine(AppProcess.TempDir(), script);
        File.WriteAllText(file, source.Replace("ARTIFACTS", WindowedApp.Artifacts));
        var r = AppProcess.Run(TimeSpan.FromSeconds(240), "--window", "1280x720", "--script", file, "--data-dir", data,
            "--catalogue-url", catalogue, "--mute");
        Assert.True(r.ExitCode == 0, $"{script}: app exited {r.ExitCode}\n--- stdout\n{r.Output}\n--- stderr\n{r.Error}");
        foreach (var shot in screenshots)
            Assert.True(new FileInfo(Path.Combine(WindowedApp.Artifacts, shot + ".png")).Length > 10_000, shot);
        return r;
    }

    /// <summary>The small demo content copied under <paramref name="root"/>, its catalogue's addresses pointed at <paramref name="server"/>; returns the catalogue's address.</summary>
    static string CopyDemoContent(string root, ContentServer server)
    {
        var source = SmallDemoContent.Folder;
        foreach (var file in Directory.EnumerateFiles(source.Directory, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(source.Directory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        string catalogue = Path.Combine(root, "vr", "VR_Menu_V3.json");
        File.WriteAllText(catalogue, File.ReadAllText(catalogue).Replace(source.Url(""), server.Url("")));
        return server.BaseAddress.GetLeftPart(UriPartial.Authority) + "//vr/VR_Menu_V3.json";
    }
}
