using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Serialization;

/// <summary>What reading a scene file produced.</summary>
public sealed record SceneReadResult(string Name, IReadOnlyList<GameObject> Roots, IReadOnlyList<string> Warnings);

/// <summary>
/// Writes object trees to the scene file format and reads them back into a world.
/// <code>
/// {"format": 1, "name": "Boudha360", "objects": [
///   {"id": 1, "name": "Guide", "tag": "Untagged", "active": true,
///    "transform": {"localPosition": [x,y,z], "localRotation": [x,y,z,w], "localScale": [x,y,z]},
///    "components": [{"type": "HeritageTour.Tour.Narrator", "enabled": false, "fields": {...}}],
///    "children": [...]}]}
/// </code>
/// A transform of a subclass adds "type" and its own "fields". Field values: numbers, texts, true/false,
/// enum names, vectors/quaternions/colours/rectangles as number lists, lists, nested objects, null,
/// {"ref": id} for an object of the same file ({"ref": id, "component": k} for its k-th component),
/// and {"asset": path} for pictures and templates. Only component types of the registered assemblies
/// may be named. Output is deterministic: same objects, same text.
/// </summary>
public sealed class SceneSerializer
{
    static readonly JsonWriterOptions FileOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, // files stay readable with non-Latin names
        NewLine = "\n",
        MaxDepth = 512,
    };

    static readonly JsonWriterOptions CopyOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = 512,
    };

    public SceneSerializer(World world, ComponentTypeRegistry? types = null, IAssetResolver? assets = null)
    {
        World = world;
        Types = types ?? new ComponentTypeRegistry();
        Assets = assets;
    }

    public World World { get; }
    public ComponentTypeRegistry Types { get; }
    /// <summary>Resolves {"asset": path} values and names assets when writing; none means asset values fail.</summary>
    public IAssetResolver? Assets { get; set; }

    // ---- writing ----

    /// <summary>Writes objects, each with its whole subtree, as a scene file. References to objects outside them become asset paths or, failing that, null with a warning.</summary>
    public string Write(string sceneName, IEnumerable<GameObject> roots) => Encoding.UTF8.GetString(WriteUtf8(sceneName, roots));

    public string Write(Scene scene) => Write(scene.Name, scene.RootObjects);

    /// <summary>Writes one object and its subtree, as a template file.</summary>
    public string Write(GameObject root) => Write(root.Name, [root]);

    public byte[] WriteUtf8(string sceneName, IEnumerable<GameObject> roots)
    {
        var ctx = new WriteContext { Assets = Assets, Indented = true };
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer, FileOptions)) SceneWriter.Write(w, sceneName, roots.ToList(), ctx);
        buffer.Write("\n"u8);
        foreach (var warning in ctx.Warnings) Log.Warning(World, $"Saving '{sceneName}': {warning}");
        return buffer.WrittenSpan.ToArray();
    }

    // ---- reading ----

    /// <summary>
    /// Reads a scene file into a scene, appending its objects at the top level in file order. Awake and
    /// OnEnable run only after the whole tree and its fields are set. A broken file, or one naming a type
    /// that is not allowed, throws <see cref="SceneFormatException"/> and creates nothing; a bad field
    /// value only skips that field, with a warning.
    /// </summary>
    public SceneReadResult Read(string json, Scene scene, string? source = null) => Read(Encoding.UTF8.GetBytes(json), scene, source);

    public SceneReadResult Read(ReadOnlyMemory<byte> utf8, Scene scene, string? source = null)
    {
        source ??= $"Scene text for '{scene.Name}'";
        using var parsed = SceneReader.Parse(StripBom(utf8), source, Types.TryResolve);
        using (World.Construct(scene)) return Build(parsed, scene, null);
    }

    /// <summary>Reads a template file (exactly one top-level object) into the template store, where it never wakes.</summary>
    public GameObject ReadTemplate(string json, string? source = null)
    {
        source ??= "Template text";
        using var parsed = SceneReader.Parse(StripBom(Encoding.UTF8.GetBytes(json)), source, Types.TryResolve);
        if (parsed.Roots.Count != 1)
            throw new SceneFormatException($"{source} cannot be loaded: a template holds exactly one top-level object, this one has {parsed.Roots.Count}");
        var store = World.AssetScene;
        using (World.Construct(store)) return Build(parsed, store, null).Roots[0];
    }

    /// <summary>Checks a scene file's JSON, structure and type names without creating anything; throws <see cref="SceneFormatException"/> when it would not load.</summary>
    public void Validate(string json, string? source = null)
    {
        // Warnings are left to the actual load, which reports them with the objects they concern.
        using var parsed = SceneReader.Parse(StripBom(Encoding.UTF8.GetBytes(json)), source ?? "Scene text", Types.TryResolve);
    }

    SceneReadResult Build(ParsedScene parsed, Scene scene, Transform? parent, IReadOnlyList<object>? externals = null)
    {
        var ctx = new ReadContext { Assets = Assets, Externals = externals };
        var errors = new List<string>();
        var roots = SceneReader.Build(parsed, World, scene, parent, ctx, errors);
        foreach (var e in errors) Log.Error(World, $"{parsed.Source}: {e}");
        foreach (var w in ctx.Warnings) Log.Warning(World, $"{parsed.Source}: {w}");
        return new SceneReadResult(parsed.Name, roots, ctx.Warnings);
    }

    /// <summary>
    /// Copies a tree through the file format in memory: references inside the tree point into the copy,
    /// references outside it keep their targets. The copy's types are the original's, whatever the
    /// registry allows, since no file is involved. Call inside the world's Construct scope.
    /// </summary>
    internal GameObject Copy(GameObject original, Transform? parent, Scene scene)
    {
        var ctx = new WriteContext { Externals = [], TypesSeen = new Dictionary<string, Type>(StringComparer.Ordinal) };
        // Buffers are reused between copies; a copy made while another is being read (from a setter) takes its own.
        var buffer = _copyBuffers.Count > 0 ? _copyBuffers.Pop() : new ArrayBufferWriter<byte>(8192);
        try
        {
            using (var w = new Utf8JsonWriter(buffer, CopyOptions)) SceneWriter.Write(w, original.Name, [original], ctx);
            var source = $"Copy of '{original.Name}'";
            foreach (var warning in ctx.Warnings) Log.Warning(World, $"{source}: {warning}");

            var types = ctx.TypesSeen;
            bool Resolve(string name, out Type type, out string error)
            {
                error = $"type '{name}' was not written by this copy";
                return types.TryGetValue(name, out type!);
            }
            using var parsed = SceneReader.Parse(buffer.WrittenMemory, source, Resolve, SceneReader.CopyOptions);
            return Build(parsed, scene, parent, ctx.Externals).Roots[0];
        }
        finally
        {
            buffer.ResetWrittenCount();
            if (buffer.Capacity <= 1 << 20) _copyBuffers.Push(buffer);
        }
    }

    readonly Stack<ArrayBufferWriter<byte>> _copyBuffers = new();

    static ReadOnlyMemory<byte> StripBom(ReadOnlyMemory<byte> utf8) =>
        utf8.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? utf8[3..] : utf8;
}
