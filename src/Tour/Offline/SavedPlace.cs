using HeritageTour.Engine.Services.Json;

namespace HeritageTour.Offline;

/// <summary>A place kept on this computer: the catalogue entry as it was saved, and the files it took.</summary>
public sealed record SavedPlace(string Key, string Category, string Name, JsonNode Entry, long Bytes, DateTime SavedUtc, IReadOnlyList<PlaceFile> Files)
{
    /// <summary>The record as stored.</summary>
    public System.Text.Json.Nodes.JsonObject ToJson()
    {
        var files = new System.Text.Json.Nodes.JsonArray();
        foreach (var f in Files)
            files.Add(new System.Text.Json.Nodes.JsonObject { ["url"] = f.Url, ["kind"] = f.KindName, ["version"] = f.Version });
        return new System.Text.Json.Nodes.JsonObject
        {
            ["key"] = Key,
            ["category"] = Category,
            ["name"] = Name,
            ["entry"] = System.Text.Json.Nodes.JsonNode.Parse(Entry.ToJson()),
            ["bytes"] = Bytes,
            ["saved"] = SavedUtc.ToString("O"),
            ["files"] = files,
        };
    }

    /// <summary>A stored record, or null when it is not one (a damaged record is skipped, never trusted).</summary>
    public static SavedPlace? FromJson(JsonNode node)
    {
        var key = node["key"].Text;
        var category = node["category"].Text;
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(category) || !node["entry"].IsObject) return null;
        var files = new List<PlaceFile>();
        foreach (var f in node["files"].Children)
        {
            var url = f["url"].Text;
            if (string.IsNullOrEmpty(url) || !PlaceFile.TryParseKind(f["kind"].Text, out var kind)) return null;
            files.Add(new PlaceFile(url, kind, f["version"].AsInt()));
        }
        long bytes = long.TryParse(node["bytes"].Text, out var b) ? b : 0;
        var saved = DateTime.TryParse(node["saved"].Text, null, System.Globalization.DateTimeStyles.RoundtripKind, out var t) ? t : DateTime.MinValue;
        return new SavedPlace(key, category, node["name"].Text ?? "", node["entry"], bytes, saved, files);
    }
}
