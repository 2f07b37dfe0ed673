using System.Text.Json;
using System.Text.Json.Nodes;

namespace HeritageTour.Content.Demo.Building;

/// <summary>
/// A note, left in the output folder after a build that finished without a fault, of what that build was
/// made for (server address, small or full content, the builder's own version) and of every file it left
/// (relative path, length, last write time). While the folder still matches it, nothing needs building,
/// which one directory walk decides without planning any output; on any difference the full build runs.
/// The name starts with a dot, so the content server does not serve it.
/// </summary>
public static class CompleteBuildRecord
{
    /// <summary>File name of the record inside the output folder.</summary>
    public const string FileName = ".heritagetour-complete.json";

    const int Format = 1;

    /// <summary>
    /// Builds <paramref name="options"/> unless the folder matches the record of its last complete build;
    /// null when it did (nothing was planned or written), else the full build's report.
    /// </summary>
    public static BuildReport? BuildUnlessCurrent(DemoBuildOptions options, IProgress<BuildProgress>? progress = null,
        CancellationToken cancellation = default)
    {
        string root = options.OutputDirectory;
        if (Matches(root, options)) return null;
        // Gone before the build starts, so a build cut off half-way never leaves a record that says complete.
        File.Delete(Path.Combine(root, FileName));
        var report = DemoContentBuilder.Build(options, progress, cancellation);
        Write(root, options);
        return report;
    }

    /// <summary>True when the folder holds exactly the files of its last complete build for these options.</summary>
    public static bool Matches(string root, DemoBuildOptions options)
    {
        JsonObject? record;
        try
        {
            string path = Path.Combine(root, FileName);
            if (!File.Exists(path)) return false;
            record = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            if (record is null || record["format"]?.GetValue<int>() != Format
                || record["baseUrl"]?.GetValue<string>() != options.BaseUrl
                || record["small"]?.GetValue<bool>() != options.Small
                || record["builder"]?.GetValue<string>() != BuilderVersion
                || record["files"] is not JsonObject files)
                return false;

            var found = Walk(root);
            if (found is null || found.Count != files.Count) return false;
            foreach (var (relative, (length, written)) in found)
            {
                if (files[relative] is not JsonObject file
                    || file["length"]?.GetValue<long>() != length
                    || file["written"]?.GetValue<long>() != written)
                    return false;
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException
                                      or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Records the folder as it stands as complete for these options, through a temporary file renamed into place.</summary>
    public static void Write(string root, DemoBuildOptions options)
    {
        var files = new JsonObject();
        foreach (var (relative, (length, written)) in Walk(root) ?? throw new IOException($"'{root}' holds a file still being written"))
            files[relative] = new JsonObject { ["length"] = length, ["written"] = written };
        string text = new JsonObject
        {
            ["format"] = Format,
            ["baseUrl"] = options.BaseUrl,
            ["small"] = options.Small,
            ["builder"] = BuilderVersion,
            ["files"] = files,
        }.ToJsonString();
        BuildOutput.ReplaceFile(Path.Combine(root, FileName), System.Text.Encoding.UTF8.GetBytes(text));
    }

    // The builder's own build: another builder may plan other outputs or write other bytes.
    static string BuilderVersion => typeof(DemoContentBuilder).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    // Every served file (hidden ones are not served and are left out) with its length and last write time;
    // null when an output's temporary file is there, i.e. a write was cut off.
    static SortedDictionary<string, (long Length, long Written)>? Walk(string root)
    {
        var found = new SortedDictionary<string, (long, long)>(StringComparer.Ordinal);
        var all = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = false };
        foreach (var file in new DirectoryInfo(root).EnumerateFiles("*", all))
        {
            string relative = Path.GetRelativePath(root, file.FullName).Replace('\\', '/');
            if (file.Name.EndsWith(BuildRunner.TempSuffix, StringComparison.Ordinal)) return null;
            if (relative.Split('/').Any(part => part.StartsWith('.'))) continue;
            found[relative] = (file.Length, file.LastWriteTimeUtc.Ticks);
        }
        return found;
    }
}
