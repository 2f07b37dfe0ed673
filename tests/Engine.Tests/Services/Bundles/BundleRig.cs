using System.IO.Compression;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Serialization;
using HeritageTour.Engine.Services.Bundles;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Tests.Serialization;
using HeritageTour.Engine.Tests.Services.Images;
using HeritageTour.Engine.Tests.Support;

namespace HeritageTour.Engine.Tests.Services.Bundles;

/// <summary>
/// A world with scene files set up and a bundle downloader whose cache sits at root/cache/bundles in a
/// fresh temporary folder, so a test can see that nothing lands outside the cache.
/// </summary>
internal sealed class BundleRig : IDisposable
{
    public readonly World World = new();
    public readonly string Root = Directory.CreateTempSubdirectory("bundle-rig-").FullName;
    public readonly BundleDownloaderService Bundles;
    public readonly ServedFolder Folder;

    public BundleRig(string hint, BundleLimits? limits = null)
    {
        SceneSerialization.Install(World, typeof(Probe).Assembly);
        Bundles = new BundleDownloaderService(World, Path.Combine(Root, "cache", "bundles"));
        if (limits != null) Bundles.Limits = limits;
        World.SetService(Bundles);
        Folder = TestContent.NewFolder(hint);
    }

    /// <summary>Steps frames until the download is done, returning the progress seen on every frame.</summary>
    public List<float> Wait(BundleDownload download, double seconds = 20)
    {
        var seen = new List<float>();
        Assert.True(Frames.StepUntil(World, () => { seen.Add(download.Progress); return download.IsDone; }, seconds), "the download did not finish");
        seen.Add(download.Progress);
        return seen;
    }

    /// <summary>Every file under the rig's root, relative to it, with forward slashes, but for the running downloader's own lock file.</summary>
    public List<string> FilesUnderRoot() =>
        Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/'))
            .Where(f => !(f.StartsWith("cache/bundles/.owner-", StringComparison.Ordinal) && f.EndsWith(".lock", StringComparison.Ordinal))).ToList();

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Bundle archives built in the test.</summary>
internal static class BundleFiles
{
    public static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                var e = zip.CreateEntry(name, CompressionLevel.Fastest);
                using var s = e.Open();
                s.Write(data);
            }
        }
        return memory.ToArray();
    }

    public static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    public static byte[] Manifest(params string[] scenes) =>
        Utf8($$"""{"format": 1, "scenes": [{{string.Join(", ", scenes.Select(s => $"\"{s}\""))}}]}""");

    /// <summary>
    /// A 360-like scene: "SphereAll" with a probe on "Sphere1" whose target is the bundle's model, and a
    /// "Sign" raw image showing the bundle's picture.
    /// </summary>
    public static byte[] TourScene(string name, int value = 7) => Utf8($$$$"""
        {"format": 1, "name": "{{{{name}}}}", "objects": [
          {"id": 1, "name": "SphereAll", "children": [
            {"id": 2, "name": "Sphere1", "components": [
              {"type": "HeritageTour.Engine.Tests.Serialization.Probe", "fields": {"Value": {{{{value}}}}, "Target": {"asset": "Assets/Hall.glb"}}}]}]},
          {"id": 3, "name": "Sign", "components": [
            {"type": "HeritageTour.Engine.Ui.RawImage", "fields": {"Texture": {"asset": "Assets/sign"}}}]}]}
        """);

    /// <summary>A complete bundle with one tour scene, its model and its picture.</summary>
    public static byte[] Tour(string sceneName = "Boudha360", int value = 7) => Zip(
        ("manifest.json", Manifest($"Scenes/{sceneName}.scene.json")),
        ($"Scenes/{sceneName}.scene.json", TourScene(sceneName, value)),
        ("Assets/Hall.glb", Rendering.GlbLoaderTests.WriteModel()),
        ("Assets/sign.png", Pictures.Png(8, 4)));
}
