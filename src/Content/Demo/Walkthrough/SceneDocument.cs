using System.Text.Json;
using System.Text.Json.Nodes;

namespace HeritageTour.Content.Demo.Walkthrough;

/// <summary>
/// A scene file as JSON, for adding the app's own behaviours to objects that were built and written with
/// the engine: objects are found by their name path ("Player/FirstPersonCamera"), behaviours are appended
/// by type name with their field values, and references name objects or their components by id.
/// </summary>
public sealed class SceneDocument
{
    readonly JsonObject _root;

    public SceneDocument(string json)
    {
        _root = JsonNode.Parse(json)!.AsObject();
    }

    JsonArray Roots => _root["objects"]!.AsArray();

    /// <summary>The object at a path of names from a top-level object; throws when there is none.</summary>
    public JsonObject Object(string path)
    {
        var names = path.Split('/');
        JsonObject? at = Roots.OfType<JsonObject>().FirstOrDefault(o => (string?)o["name"] == names[0]);
        for (int i = 1; i < names.Length && at != null; i++)
            at = at["children"]!.AsArray().OfType<JsonObject>().FirstOrDefault(o => (string?)o["name"] == names[i]);
        return at ?? throw new InvalidOperationException($"the scene has no object '{path}'");
    }

    /// <summary>A reference to an object (or to the first component of the field's type on it).</summary>
    public JsonObject Ref(string path) => new() { ["ref"] = (int)Object(path)["id"]! };

    /// <summary>A reference to the component at a position of an object's component list.</summary>
    public JsonObject Ref(string path, int component) => new() { ["ref"] = (int)Object(path)["id"]!, ["component"] = component };

    /// <summary>A reference to the first component of a type (by the end of its name) on an object.</summary>
    public JsonObject Ref(string path, string type) => Ref(path, IndexOf(path, type));

    /// <summary>The position of the first component of a type on an object.</summary>
    public int IndexOf(string path, string type)
    {
        var list = Object(path)["components"]!.AsArray();
        for (int i = 0; i < list.Count; i++)
        {
            var name = (string?)list[i]!["type"] ?? "";
            if (name == type || name.EndsWith("." + type, StringComparison.Ordinal)) return i;
        }
        throw new InvalidOperationException($"'{path}' has no {type}");
    }

    /// <summary>Adds a behaviour to an object; returns its position in the component list.</summary>
    public int Add(string path, string type, JsonObject? fields = null)
    {
        var list = Object(path)["components"]!.AsArray();
        list.Add(new JsonObject { ["type"] = type, ["fields"] = fields ?? [] });
        return list.Count - 1;
    }

    /// <summary>Sets one field of the first component of a type on an object.</summary>
    public void Set(string path, string type, string field, JsonNode? value)
    {
        var comp = Object(path)["components"]!.AsArray()[IndexOf(path, type)]!.AsObject();
        comp["fields"]![field] = value;
    }

    /// <summary>Makes the button on an object call a method of a behaviour (optionally with an integer).</summary>
    public void OnClick(string buttonPath, string targetPath, string targetType, string method, int? intArgument = null)
    {
        var call = new JsonObject
        {
            ["Target"] = Ref(targetPath, targetType),
            ["Method"] = method,
            ["Argument"] = intArgument is null ? "None" : "Int",
        };
        if (intArgument is { } n) call["IntArgument"] = n;
        var comp = Object(buttonPath)["components"]!.AsArray()[IndexOf(buttonPath, "Button")]!.AsObject();
        var calls = comp["fields"]!["Calls"] as JsonArray;
        if (calls == null) comp["fields"]!["Calls"] = calls = [];
        calls.Add(call);
    }

    /// <summary>A list of references.</summary>
    public JsonArray Refs(IEnumerable<string> paths)
    {
        var a = new JsonArray();
        foreach (var p in paths) a.Add(Ref(p));
        return a;
    }

    /// <summary>The document as indented text.</summary>
    public string ToJson() => _root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
}
