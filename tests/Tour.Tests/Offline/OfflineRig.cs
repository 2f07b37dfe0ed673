using System.IO.Compression;
using System.Text;
using HeritageTour.Content.Server;
using HeritageTour.Engine.Services.Bundles;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Services.Json;
using HeritageTour.Offline;
using HeritageTour.Tests.Support;
using SkiaSharp;

namespace HeritageTour.Tests.Offline;

/// <summary>
/// The app's world over a fresh data folder, and a served folder holding one place's files: pictures, a
/// panorama, a tour bundle, a film and a page with its style sheet and picture.
/// </summary>
sealed class OfflineRig : IDisposable
{
    public readonly TourWorld App = new();
    public readonly ServedFolder Folder;

    public OfflineRig(string hint)
    {
        Folder = TestContent.NewFolder(hint);
        foreach (var name in new[] { "thumb.jpg", "bg.jpg", "photo-1.jpg", "photo-2.jpg", "pano-1.jpg", "page/pic.jpg" })
            Folder.Write(name, TestCatalogue.Jpeg(64, 32, SKColors.Peru));
        Folder.Write("tour.bundle", Bundle());
        Folder.Write("film.mp4", Encoding.ASCII.GetBytes(new string('f', 50_000))); // the save never plays it
        Folder.WriteText("page/style.css", "body { color: #222; }");
        Folder.WriteText("page/about.html", """
            <!DOCTYPE html><html><head><link href="style.css" rel="stylesheet"><link rel="next" href="two.html"></head>
            <body><img src="pic.jpg" alt=""><a href="two.html">more</a></body></html>
            """);
    }

    public OfflinePlaces Places => App.World.GetOrAddService<OfflinePlaces>();
    public ImageCache Pictures => ImageDownloaderService.For(App.World)!.Cache;
    public BundleDownloaderService Bundles => BundleDownloaderService.For(App.World)!;

    /// <summary>A place entry naming the folder's files; <paramref name="photo"/> picks its information picture.</summary>
    public JsonNode Entry(string name = "Test Place", string photo = "photo-1.jpg", string thumb = "thumb.jpg", string film = "film.mp4") => JsonNode.Parse($$$"""
        {"name": "{{{name}}}", "thumbnail": "{{{Folder.Url(thumb)}}}",
         "mainimage": [{"bg-image": "{{{Folder.Url("bg.jpg")}}}"}],
         "maininfo": {"description": "A place.", "images": ["{{{Folder.Url(photo)}}}"]},
         "submenu": [{"name": "About", "url": "{{{Folder.Url("page/about.html")}}}"}],
         "virtualtour": {"bundle": "{{{Folder.Url("tour.bundle")}}}", "images": {"1": "{{{Folder.Url("pano-1.jpg")}}}"} },
         "video": {"url": "{{{Folder.Url(film)}}}"} }
        """);

    /// <summary>The bytes on the server of the files <see cref="Entry"/> names by default, the page's own files included.</summary>
    public long ServedBytes(params string[] names) => names.Sum(n => new FileInfo(Path.Combine(Folder.Directory, n)).Length);

    public static readonly string[] DefaultFiles =
        ["thumb.jpg", "bg.jpg", "photo-1.jpg", "pano-1.jpg", "tour.bundle", "film.mp4", "page/about.html", "page/style.css", "page/pic.jpg"];

    /// <summary>Measures, confirms and waits for the save to end; returns the job.</summary>
    public SaveJob Save(JsonNode entry, string category = "othersites")
    {
        var job = Places.Save(category, entry, "");
        Assert.True(App.StepUntil(() => job.State != SaveJob.Phase.Measuring), "measuring ended");
        Assert.Equal(SaveJob.Phase.Ready, job.State);
        job.Confirm();
        Assert.True(App.StepUntil(() => job.IsFinished), "the save ended");
        return job;
    }

    /// <summary>How many GET requests (downloads, not size checks) reached a file of the folder.</summary>
    public int Downloads(string name)
    {
        string path = ContentServer.NormalisePath(Folder.PathOf(name));
        return Folder.Server.Requests.Count(r => r.Method == "GET" && r.Path == path);
    }

    /// <summary>Folders a save stages its films and pages in before they count.</summary>
    public string[] StagingFolders() => Directory.GetDirectories(Places.Files.Directory, ".staging-*");

    public string StoredRecord => App.World.GetService<Engine.Services.SettingsStore>()!.GetString(StoredKeys.OfflinePlaces, "");

    public static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                using var e = zip.CreateEntry(name).Open();
                e.Write(data);
            }
        return memory.ToArray();
    }

    static byte[] Bundle()
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var m = zip.CreateEntry("manifest.json").Open()) m.Write("""{"format": 1, "scenes": []}"""u8);
            using var a = zip.CreateEntry("Assets/data.bin", CompressionLevel.NoCompression).Open();
            a.Write(new byte[20_000]);
        }
        return memory.ToArray();
    }

    public void Dispose() => App.Dispose();
}
