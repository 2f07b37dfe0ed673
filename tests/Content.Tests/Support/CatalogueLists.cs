using System.Text.Json.Nodes;

namespace HeritageTour.Content.Tests.Support;

/// <summary>
/// The main menu's thumbnail lists as the menu builder derives them from a catalogue: which category
/// feeds each list, which entries it takes and which picture each shows.
/// </summary>
public static class CatalogueLists
{
    /// <summary>One list: its number, category, filter and picture key (position 0 may use another key).</summary>
    public sealed record MenuList(string Name, string Category, Func<JsonNode, bool> Takes, string PictureKey, Func<int, bool>? Positions = null);

    static bool All(JsonNode _) => true;
    static bool HasTour(JsonNode e) => Count(e["virtualtour"]?["images"]) > 0;
    static bool HasVideo(JsonNode e) => Count(e["video"]) > 0;
    static bool HasWalkthrough(JsonNode e) => Count(e["walkthrough"]) > 0;

    /// <summary>Every list of the main menu; the spiritual list is split into its large first entry and the rest.</summary>
    public static readonly IReadOnlyList<MenuList> Lists =
    [
        new("1 featured", "worldheritage", All, "thumbnailfeatured"),
        new("2 other sites", "othersites", All, "thumbnail"),
        new("3 spiritual, large", "spritual", All, "thumbnailfeatured", i => i == 0),
        new("3 spiritual, others", "spritual", All, "thumbnail", i => i > 0),
        new("4 national parks", "nationalparks", All, "thumbnail"),
        new("5 natural sites", "naturalsites", All, "thumbnail"),
        new("6 heritage 360 (Lumbini)", "Lumbini_Submenu", HasTour, "thumbnail"),
        new("7 heritage 360 (other sites)", "othersites", HasTour, "thumbnail"),
        new("8 spiritual 360", "spritual", HasTour, "thumbnail"),
        new("9 nature 360 (parks)", "nationalparks", HasTour, "thumbnail"),
        new("10 nature 360 (natural sites)", "naturalsites", HasTour, "thumbnail"),
        new("11 heritage video (world heritage)", "worldheritage", HasVideo, "thumbnail"),
        new("12 heritage video (Lumbini)", "Lumbini_Submenu", HasVideo, "thumbnail"),
        new("13 other sites video", "othersites", HasVideo, "thumbnail"),
        new("14 large walkthrough", "Lumbini_Submenu", HasWalkthrough, "thumbnailfeatured"),
        new("15 small walkthrough", "othersites", HasWalkthrough, "thumbnail"),
    ];

    /// <summary>The entries a list takes, with their positions.</summary>
    public static List<(int Position, JsonNode Entry)> Entries(JsonObject catalogue, MenuList list)
    {
        var result = new List<(int, JsonNode)>();
        if (catalogue["menu"]?[list.Category] is not JsonArray array) return result;
        for (int i = 0; i < array.Count; i++)
            if (array[i] is JsonNode entry && (list.Positions?.Invoke(i) ?? true) && list.Takes(entry)) result.Add((i, entry));
        return result;
    }

    /// <summary>The catalogue's count rule: members of an object, elements of an array, 0 for anything else.</summary>
    public static int Count(JsonNode? node) => node switch
    {
        JsonObject o => o.Count,
        JsonArray a => a.Count,
        _ => 0,
    };
}
