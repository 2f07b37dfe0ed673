namespace HeritageTour.Engine.Core;

/// <summary>A named root list of objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> RootList = [];

    internal Scene(string name, string path, int buildIndex, SceneKind kind = SceneKind.Normal)
    {
        Name = name;
        Path = path;
        BuildIndex = buildIndex;
        Kind = kind;
    }

    public string Name { get; }
    /// <summary>The path it was loaded from (bundle or file scenes), or its name for built-in scenes.</summary>
    public string Path { get; }
    /// <summary>Position in the built-in scene list; -1 for scenes loaded by path.</summary>
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    internal SceneKind Kind { get; }

    public IReadOnlyList<GameObject> RootObjects => RootList;
    public int RootCount => RootList.Count;

    internal void AddRoot(GameObject go) { if (!RootList.Contains(go)) RootList.Add(go); }
    internal void RemoveRoot(GameObject go) => RootList.Remove(go);
    internal int IndexOfRoot(GameObject go) => RootList.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!RootList.Remove(go)) return;
        RootList.Insert(Math.Clamp(index, 0, RootList.Count), go);
    }

    public override string ToString() => Name;
}

internal enum SceneKind
{
    Normal,
    /// <summary>Objects kept across scene changes.</summary>
    Survivors,
    /// <summary>Templates waiting to be copied: never updated, drawn or found by lookups.</summary>
    Assets,
}
