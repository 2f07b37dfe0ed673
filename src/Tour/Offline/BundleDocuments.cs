using HeritageTour.Engine.Services.Json;

namespace HeritageTour.Offline;

/// <summary>
/// The documents a bundle's scenes fetch when they open: the label documents of walkthrough scenes
/// (their label managers' "apiUrl", read against the bundle's address when relative, as the scene reads it).
/// </summary>
public static class BundleDocuments
{
    const string LabelManager = "LabelUIManager";

    /// <summary>The documents named by the scenes of the bundle unpacked in <paramref name="folder"/>, once each.</summary>
    public static IReadOnlyList<string> In(string folder, string bundleUrl)
    {
        var found = new List<string>();
        var root = Path.GetFullPath(folder);
        var manifest = Read(Path.Combine(root, "manifest.json"));
        foreach (var scene in manifest["scenes"].Children)
        {
            var path = Path.GetFullPath(Path.Combine(root, scene.Text ?? ""));
            if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue; // only inside the bundle
            Walk(Read(path), bundleUrl, found);
        }
        return found.Distinct(StringComparer.Ordinal).ToList();
    }

    static JsonNode Read(string file)
    {
        try { return JsonNode.TryParse(File.ReadAllBytes(file), out var node, out _) ? node : JsonNode.Absent; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return JsonNode.Absent; }
    }

    static void Walk(JsonNode node, string bundleUrl, List<string> found)
    {
        if (node.IsObject)
        {
            if (node["type"].Text is { } type && (type == LabelManager || type.EndsWith("." + LabelManager, StringComparison.Ordinal))
                && Resolve(node["fields"]["apiUrl"].Text, bundleUrl) is { } url)
                found.Add(url);
            foreach (var (_, child) in node.Members) Walk(child, bundleUrl, found);
        }
        else if (node.IsArray)
            foreach (var child in node.Children) Walk(child, bundleUrl, found);
    }

    static string? Resolve(string? url, string bundleUrl)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (Uri.TryCreate(url, UriKind.Absolute, out var abs) && abs.Scheme is "http" or "https") return abs.AbsoluteUri;
        return Uri.TryCreate(bundleUrl, UriKind.Absolute, out var b) && Uri.TryCreate(b, url, out var r) && r.Scheme is "http" or "https"
            ? r.AbsoluteUri : null;
    }
}
