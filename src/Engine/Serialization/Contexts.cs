using System.Text.Json;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Serialization;

/// <summary>A value in a file that does not fit the member it is meant for; only that member fails.</summary>
internal sealed class ShapeException(string message) : Exception(message)
{
    public static ShapeException Expected(string what, JsonElement got) => new($"expected {what}, found {Describe(got)}");

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"a list of {e.GetArrayLength()}",
        JsonValueKind.String => $"the text \"{Short(e.GetString())}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    static string Short(string? s) => s == null ? "" : s.Length <= 40 ? s : s[..40] + "…";
}

/// <summary>State of one write: the ids of the objects being written and where outside references go.</summary>
internal sealed class WriteContext
{
    public const int MaxNesting = 24;

    public readonly Dictionary<GameObject, int> Ids = new(ReferenceEqualityComparer.Instance);
    public IAssetResolver? Assets;
    /// <summary>Set for in-memory copies: objects outside the copied tree are kept by identity through this table.</summary>
    public List<object>? Externals;
    Dictionary<object, int>? _externalIndex;
    /// <summary>Set for in-memory copies: the types written, so the copy is read back with exactly those types.</summary>
    public Dictionary<string, Type>? TypesSeen;
    public int Depth;
    /// <summary>Whether the output is indented, and whether the value being written is a list item (raw numbers then start their own line).</summary>
    public bool Indented;
    public bool InList;
    GameObject? _whereObject;
    Type? _whereType;
    readonly List<string> _members = [];
    public readonly List<string> Warnings = [];

    /// <summary>The object and component being written, named in warnings.</summary>
    public void SetWhere(GameObject go, Type component) { _whereObject = go; _whereType = component; }

    public void Push(string member) => _members.Add(member);
    public void Pop() => _members.RemoveAt(_members.Count - 1);

    public void Warn(string message)
    {
        var where = _whereObject == null ? "" : $"'{PathOf(_whereObject)}' {_whereType!.Name}";
        if (_members.Count > 0) where += "." + string.Join(".", _members);
        Warnings.Add(where.Length == 0 ? message : $"{where}: {message}");
    }

    /// <summary>"Site/Hall/Shrine", from the top of the written tree.</summary>
    string PathOf(GameObject go)
    {
        var path = go.Name;
        for (var t = go.Transform.Parent; t != null && Ids.ContainsKey(t.GameObject); t = t.Parent) path = t.GameObject.Name + "/" + path;
        return path;
    }

    public int External(object target)
    {
        _externalIndex ??= new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        if (_externalIndex.TryGetValue(target, out var i)) return i;
        i = Externals!.Count;
        Externals.Add(target);
        _externalIndex[target] = i;
        return i;
    }

    public string TypeName(Type t)
    {
        var name = ComponentTypeRegistry.NameOf(t);
        if (TypesSeen != null) TypesSeen[name] = t;
        return name;
    }
}

/// <summary>State of one read: the objects already created by id, assets and outside references, and the warnings so far.</summary>
internal sealed class ReadContext
{
    public readonly Dictionary<int, ObjectPlan> ById = [];
    public IAssetResolver? Assets;
    public IReadOnlyList<object>? Externals;
    public int Depth;
    public readonly List<string> Warnings = [];
    // Where the reader is, kept as pieces and only turned into text for a warning.
    readonly List<(ObjectPlan? Plan, Type? Component, string? Member)> _path = [];

    public void Push(ObjectPlan plan, Type? component = null) => _path.Add((plan, component, null));
    public void Push(string member) => _path.Add((null, null, member));
    public void Pop() => _path.RemoveAt(_path.Count - 1);

    public void Warn(string message)
    {
        var where = new System.Text.StringBuilder();
        foreach (var (plan, component, member) in _path)
        {
            if (plan != null)
            {
                where.Clear().Append('\'').Append(plan.Path).Append('\'');
                if (component != null) where.Append(' ').Append(component.Name);
            }
            else where.Append('.').Append(member);
        }
        Warnings.Add(where.Length == 0 ? message : $"{where}: {message}");
    }
}
