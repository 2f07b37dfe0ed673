using System.Text.Json;
using System.Text.Json.Serialization;

namespace HeritageTour.Content.Demo.Catalogue;

// The catalogue document as records. Members are written in declaration order; absent features are
// null and left out, so a place without a video has no "video" member at all.

/// <summary>The root: "general" and "menu".</summary>
public sealed record CatalogueDocument(
    [property: JsonPropertyName("general")] GeneralSection General,
    [property: JsonPropertyName("menu")] MenuSection Menu);

/// <summary>"general": the about text and the walkthrough controls.</summary>
public sealed record GeneralSection(
    [property: JsonPropertyName("about")] AboutSection About,
    [property: JsonPropertyName("wtcontrols")] WalkthroughControls Controls);

/// <summary>"about" → "desc".</summary>
public sealed record AboutSection([property: JsonPropertyName("desc")] string Description);

/// <summary>Walkthrough speeds, written as decimal strings with "." as the point.</summary>
public sealed record WalkthroughControls(
    [property: JsonPropertyName("walkspeed")] string WalkSpeed,
    [property: JsonPropertyName("vrspeed")] string VrSpeed,
    [property: JsonPropertyName("touchsensitivity")] string TouchSensitivity);

/// <summary>"menu": the six category arrays.</summary>
public sealed record MenuSection(
    [property: JsonPropertyName("worldheritage")] IReadOnlyList<PlaceEntry> WorldHeritage,
    [property: JsonPropertyName("othersites")] IReadOnlyList<PlaceEntry> OtherSites,
    [property: JsonPropertyName("spritual")] IReadOnlyList<PlaceEntry> Spiritual,
    [property: JsonPropertyName("nationalparks")] IReadOnlyList<PlaceEntry> NationalParks,
    [property: JsonPropertyName("naturalsites")] IReadOnlyList<PlaceEntry> NaturalSites,
    [property: JsonPropertyName("Lumbini_Submenu")] IReadOnlyList<PlaceEntry> LumbiniSubmenu);

/// <summary>One place.</summary>
public sealed record PlaceEntry(
    [property: JsonPropertyName("id")] string? Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("thumbnail")] string Thumbnail,
    [property: JsonPropertyName("thumbnailfeatured")] string? ThumbnailFeatured,
    [property: JsonPropertyName("mainimage")] IReadOnlyList<MainImage> MainImage,
    [property: JsonPropertyName("maininfo")] MainInfo MainInfo,
    [property: JsonPropertyName("submenu")] IReadOnlyList<SubmenuLink> Submenu,
    [property: JsonPropertyName("virtualtour")] VirtualTour? VirtualTour,
    [property: JsonPropertyName("walkthrough")] Walkthrough? Walkthrough,
    [property: JsonPropertyName("video")] Video? Video);

/// <summary>A place page background.</summary>
public sealed record MainImage([property: JsonPropertyName("bg-image")] string BackgroundImage);

/// <summary>The information panel's text and photos.</summary>
public sealed record MainInfo(
    [property: JsonPropertyName("description")] string Description,
    [property: JsonPropertyName("images")] IReadOnlyList<string> Images);

/// <summary>A web link of the place's submenu.</summary>
public sealed record SubmenuLink([property: JsonPropertyName("name")] string Name, [property: JsonPropertyName("url")] string Url);

/// <summary>A 360 tour: its scene bundle and one panorama per sphere, keyed "1", "2", ... in order.</summary>
public sealed record VirtualTour(
    [property: JsonPropertyName("bundle")] string Bundle,
    [property: JsonPropertyName("images")] OrderedMap<string> Images);

/// <summary>A walkthrough: its scene bundle and its labels keyed by label number.</summary>
public sealed record Walkthrough(
    [property: JsonPropertyName("bundle")] string Bundle,
    [property: JsonPropertyName("label")] OrderedMap<Label> Labels);

/// <summary>A walkthrough label's information.</summary>
public sealed record Label(
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("description")] string Description,
    [property: JsonPropertyName("images")] IReadOnlyList<string> Images);

/// <summary>A video of the place.</summary>
public sealed record Video([property: JsonPropertyName("url")] string Url);

/// <summary>A JSON object whose members keep the order they were given in (dictionaries promise no order).</summary>
[JsonConverter(typeof(OrderedMapConverterFactory))]
public sealed class OrderedMap<T>(IEnumerable<KeyValuePair<string, T>> members)
{
    /// <summary>The members in order.</summary>
    public IReadOnlyList<KeyValuePair<string, T>> Members { get; } = members.ToList();
}

sealed class OrderedMapConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(OrderedMap<>);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(OrderedMapConverter<>).MakeGenericType(typeToConvert.GetGenericArguments()[0]))!;
}

sealed class OrderedMapConverter<T> : JsonConverter<OrderedMap<T>>
{
    public override OrderedMap<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var members = new List<KeyValuePair<string, T>>();
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("an object was expected");
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string key = reader.GetString()!;
            reader.Read();
            members.Add(new(key, JsonSerializer.Deserialize<T>(ref reader, options)!));
        }
        return new OrderedMap<T>(members);
    }

    public override void Write(Utf8JsonWriter writer, OrderedMap<T> value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        foreach (var (key, member) in value.Members)
        {
            writer.WritePropertyName(key);
            JsonSerializer.Serialize(writer, member, options);
        }
        writer.WriteEndObject();
    }
}
