using System.Text.Json;
using System.Text.Json.Nodes;

namespace HeritageTour.Content.Demo.Building;

/// <summary>
/// The build record kept in the output folder: for every output, the step that made it, its stamp and
/// its length. An output is current when its file exists with the recorded length and its stamp still
/// matches. The file name starts with a dot, so the content server does not serve it.
/// </summary>
public sealed class BuildManifest
{
    /// <summary>File name of the record inside the output folder.</summary>
    public const string FileName = ".heritagetour-build.json";

    const int Format = 1;
    readonly string path;
    readonly Lock gate = new();
    readonly Lock saveGate = new();
    readonly SortedDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    bool dirty;

    /// <summary>One recorded output.</summary>
    public sealed record Entry(string Step, string Stamp, long Length);

    BuildManifest(string path) => this.path = path;

    /// <summary>Reads the record of <paramref name="outputDirectory"/>; a missing or unreadable record reads as empty (everything is rebuilt).</summary>
    public static BuildManifest Load(string outputDirectory)
    {
        var manifest = new BuildManifest(Path.Combine(outputDirectory, FileName));
        if (!File.Exists(manifest.path)) return manifest;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(manifest.path)) as JsonObject;
            if (root?["format"]?.GetValue<int>() != Format || root["outputs"] is not JsonObject outputs) return manifest;
            foreach (var (key, value) in outputs)
            {
                if (value is not JsonObject o) continue;
                string? step = o["step"]?.GetValue<string>(), stamp = o["stamp"]?.GetValue<string>();
                long? length = o["length"]?.GetValue<long>();
                if (step is null || stamp is null || length is null) continue;
                manifest.entries[key] = new Entry(step, stamp, length.Value);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            manifest.entries.Clear();
        }
        return manifest;
    }

    /// <summary>The recorded entry of an output, if any.</summary>
    public Entry? Get(string relativePath)
    {
        lock (gate) return entries.GetValueOrDefault(relativePath);
    }

    /// <summary>Outputs recorded for a step.</summary>
    public IReadOnlyList<string> PathsOf(string step)
    {
        lock (gate) return entries.Where(e => e.Value.Step == step).Select(e => e.Key).ToList();
    }

    /// <summary>Records a freshly written output.</summary>
    public void Record(string relativePath, string step, string stamp, long length)
    {
        lock (gate)
        {
            entries[relativePath] = new Entry(step, stamp, length);
            dirty = true;
        }
    }

    /// <summary>Forgets an output (before it is rebuilt or after it is removed).</summary>
    public void Forget(string relativePath)
    {
        lock (gate) dirty |= entries.Remove(relativePath);
    }

    /// <summary>Writes the record if it changed, through a temporary file, so a crash leaves the old or the new record.</summary>
    public void Save()
    {
        lock (saveGate) SaveLocked();
    }

    void SaveLocked()
    {
        string text;
        lock (gate)
        {
            if (!dirty) return;
            var outputs = new JsonObject();
            foreach (var (key, e) in entries)
                outputs[key] = new JsonObject { ["step"] = e.Step, ["stamp"] = e.Stamp, ["length"] = e.Length };
            text = new JsonObject { ["format"] = Format, ["outputs"] = outputs }
                .ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            dirty = false;
        }
        BuildOutput.ReplaceFile(path, System.Text.Encoding.UTF8.GetBytes(text));
    }
}
