using System.Text.Json.Nodes;
using HeritageTour.Content.Demo;
using HeritageTour.Content.Demo.Building;
using HeritageTour.Content.Server;

namespace HeritageTour.Content.Tests.Support;

/// <summary>
/// The small test content, built once per test run into a temporary folder that one real content
/// server serves. The server starts first, on the empty folder, so the content is built for its address.
/// </summary>
public static class SmallContent
{
    static readonly Lazy<Built> built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The built content (built on first use).</summary>
    public static Built Instance => built.Value;

    /// <summary>The built folder, its server, the first build's report and the catalogue as served.</summary>
    public sealed record Built(string Root, ContentServer Server, DemoBuildOptions Options, BuildReport Report, JsonObject Catalogue, string CatalogueText);

    /// <summary>One HTTP client for the tests.</summary>
    public static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(60) };

    static Built Build()
    {
        RemoveLeftovers();
        string root = TempFolder("small");
        var server = ContentServer.StartAsync(root).GetAwaiter().GetResult();
        var options = new DemoBuildOptions(root, server.BaseAddress.ToString(), Small: true);
        var report = DemoContentBuilder.Build(options);
        string text = Http.GetStringAsync(server.Url("vr/VR_Menu_V3.json")).GetAwaiter().GetResult();
        var catalogue = (JsonObject)JsonNode.Parse(text)!;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            // Files first: the host may be stopped while the server winds down.
            Delete(root);
            server.Dispose();
        };
        return new Built(root, server, options, report, catalogue, text);
    }

    static string TempRoot => Path.Combine(Path.GetTempPath(), "heritagetour-content-tests");

    // A test host that is stopped hard never runs its exit handlers; its folders go at the next run.
    static void RemoveLeftovers()
    {
        if (!Directory.Exists(TempRoot)) return;
        foreach (var dir in Directory.EnumerateDirectories(TempRoot))
        {
            var parts = Path.GetFileName(dir).Split('-');
            if (parts.Length < 3 || !int.TryParse(parts[^2], out int pid) || pid == Environment.ProcessId) continue;
            bool alive;
            try { alive = !System.Diagnostics.Process.GetProcessById(pid).HasExited; }
            catch (ArgumentException) { alive = false; }
            if (!alive) Delete(dir);
        }
    }

    /// <summary>A new empty folder under the system's temporary folder.</summary>
    public static string TempFolder(string hint)
    {
        string path = Path.Combine(TempRoot, $"{hint}-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Removes a folder made by a test, ignoring files still in use.</summary>
    public static void Delete(string path)
    {
        try { Directory.Delete(path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Copies the built folder (with its build record) to a fresh folder, for tests that build again.</summary>
    public static string CopyOfBuilt()
    {
        string target = TempFolder("copy");
        foreach (var file in Directory.EnumerateFiles(Instance.Root, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(target, Path.GetRelativePath(Instance.Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }

    /// <summary>Last write time of every file of a folder, by relative path.</summary>
    public static Dictionary<string, DateTime> WriteTimes(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.GetLastWriteTimeUtc);
}
