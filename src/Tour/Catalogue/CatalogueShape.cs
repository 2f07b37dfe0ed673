using HeritageTour.Engine.Services.Json;

namespace HeritageTour.Catalogue;

/// <summary>
/// The least a document must be to stand for the catalogue: an object whose "menu" object holds at
/// least one list of places. A server answering 200 with anything else (an empty object, an error
/// document, an array) must not replace a good stored copy.
/// </summary>
public static class CatalogueShape
{
    /// <summary>Why <paramref name="document"/> is not a catalogue, or null when it is one.</summary>
    public static string? Problem(JsonNode document)
    {
        if (!document.IsObject) return $"the document is {Describe(document)}, not an object";
        var menu = document["menu"];
        if (menu.IsAbsent) return "it has no \"menu\"";
        if (!menu.IsObject) return $"its \"menu\" is {Describe(menu)}, not an object";
        if (!menu.Members.Any(m => m.Value.IsArray)) return "its \"menu\" holds no list of places";
        return null;
    }

    static string Describe(JsonNode node) => node.Kind switch
    {
        JsonKind.Array => "an array",
        JsonKind.String => "a string",
        JsonKind.Number => "a number",
        JsonKind.Null => "null",
        JsonKind.True or JsonKind.False => "a true/false value",
        _ => node.Kind.ToString().ToLowerInvariant(),
    };
}
