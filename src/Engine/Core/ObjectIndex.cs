namespace HeritageTour.Engine.Core;

/// <summary>
/// The world's objects by name and its components by type, kept up to date as objects are made,
/// renamed and destroyed, so that lookups look only at the objects that can match instead of walking
/// every object of every scene. Which match wins is decided by <see cref="Compare"/>: the order a walk
/// of the loaded scenes would meet them in (survivors, then scenes in order, depth first). Activation,
/// enabled flags and scene membership are read at lookup time, so they need no bookkeeping here.
/// Nothing in a lookup allocates.
/// </summary>
internal sealed class ObjectIndex(SceneSystem scenes)
{
    readonly Dictionary<string, List<GameObject>> _byName = new(StringComparer.Ordinal);
    readonly Dictionary<Type, List<Component>> _byType = [];
    // For each type asked about, the indexed concrete types it matches; extended as new types appear.
    readonly Dictionary<Type, List<List<Component>>> _matching = [];

    // ---- bookkeeping ----

    public void AddObject(GameObject go) => Insert(_byName, go.Name, go, ref go.NameSlot);

    public void RemoveObject(GameObject go) => Take(_byName, go.Name, go, ref go.NameSlot);

    public void Renamed(GameObject go, string oldName)
    {
        if (go.NameSlot < 0) return; // destroyed, or not indexed yet
        Take(_byName, oldName, go, ref go.NameSlot);
        Insert(_byName, go.Name, go, ref go.NameSlot);
    }

    public void AddComponent(Component c)
    {
        var type = c.GetType();
        if (!_byType.TryGetValue(type, out var list))
        {
            list = [];
            _byType[type] = list;
            foreach (var (asked, lists) in _matching)
                if (asked.IsAssignableFrom(type)) lists.Add(list);
        }
        c.TypeSlot = list.Count;
        list.Add(c);
    }

    public void RemoveComponent(Component c)
    {
        if (c.TypeSlot < 0 || !_byType.TryGetValue(c.GetType(), out var list)) return;
        SwapRemove(list, c.TypeSlot, static (x, i) => x.TypeSlot = i);
        c.TypeSlot = -1;
    }

    static void Insert(Dictionary<string, List<GameObject>> map, string key, GameObject go, ref int slot)
    {
        if (slot >= 0) return;
        if (!map.TryGetValue(key, out var list)) map[key] = list = [];
        slot = list.Count;
        list.Add(go);
    }

    static void Take(Dictionary<string, List<GameObject>> map, string key, GameObject go, ref int slot)
    {
        if (slot < 0 || !map.TryGetValue(key, out var list)) return;
        SwapRemove(list, slot, static (x, i) => x.NameSlot = i);
        slot = -1;
        if (list.Count == 0) map.Remove(key);
    }

    /// <summary>Order within a list does not matter (lookups rank the candidates), so removal moves the last entry into the gap.</summary>
    static void SwapRemove<T>(List<T> list, int slot, Action<T, int> setSlot)
    {
        int last = list.Count - 1;
        if (slot != last)
        {
            var moved = list[last];
            list[slot] = moved;
            setSlot(moved, slot);
        }
        list.RemoveAt(last);
    }

    // ---- lookups ----

    /// <summary>The first active object with that name.</summary>
    public GameObject? Find(string name)
    {
        if (!_byName.TryGetValue(name, out var list)) return null;
        GameObject? best = null;
        foreach (var o in list)
            if (o.ActiveInHierarchy && SceneRank(o.Scene) >= 0 && (best == null || Compare(o, best) < 0)) best = o;
        return best;
    }

    /// <summary>
    /// "A/B/C": the first active object named A (a top-level one when the path starts with '/') whose
    /// descendants B then C exist, taking the first child of each name, with C active.
    /// </summary>
    public GameObject? FindPath(string path)
    {
        bool rootOnly = path.StartsWith('/');
        var rest = rootOnly ? path.AsSpan(1) : path.AsSpan();
        int slash = rest.IndexOf('/');
        var first = slash < 0 ? rest : rest[..slash];
        var below = slash < 0 ? [] : rest[(slash + 1)..];
        if (!_byName.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(first, out var list)) return null;
        GameObject? bestStart = null, bestEnd = null;
        foreach (var o in list)
        {
            if (!o.ActiveInHierarchy || SceneRank(o.Scene) < 0 || (rootOnly && o.Transform.Parent != null)) continue;
            if (bestStart != null && Compare(o, bestStart) >= 0) continue;
            var end = slash < 0 ? o : Descend(o.Transform, below);
            if (end == null || !end.ActiveInHierarchy) continue;
            bestStart = o;
            bestEnd = end;
        }
        return bestEnd;
    }

    /// <summary>Follows "B/C" down from an object, taking the first child of each name.</summary>
    static GameObject? Descend(Transform from, ReadOnlySpan<char> path)
    {
        var t = from;
        while (true)
        {
            int slash = path.IndexOf('/');
            var part = slash < 0 ? path : path[..slash];
            Transform? next = null;
            foreach (var c in t.ChildList)
                if (part.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            if (next == null) return null;
            t = next;
            if (slash < 0) return t.GameObject;
            path = path[(slash + 1)..];
        }
    }

    /// <summary>The first component that is a <typeparamref name="T"/>: on the first object in lookup order, the first such component on it.</summary>
    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        Component? best = null;
        int bestIndex = 0;
        foreach (var list in Matching(typeof(T)))
            foreach (var c in list)
            {
                if (!Eligible(c, includeInactive)) continue;
                if (best != null)
                {
                    int order = Compare(c.GameObject, best.GameObject);
                    if (order > 0) continue;
                    if (order == 0)
                    {
                        int index = c.GameObject.ComponentList.IndexOf(c);
                        if (index >= bestIndex) continue;
                        best = c;
                        bestIndex = index;
                        continue;
                    }
                }
                best = c;
                bestIndex = c.GameObject.ComponentList.IndexOf(c);
            }
        return best as T;
    }

    /// <summary>Every component that is a <typeparamref name="T"/>, in lookup order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var found = new List<Component>();
        foreach (var list in Matching(typeof(T)))
            foreach (var c in list)
                if (Eligible(c, includeInactive)) found.Add(c);
        if (found.Count > 1) found.Sort(_componentOrder ??= new ComponentOrder(this));
        var result = new List<T>(found.Count);
        foreach (var c in found) result.Add((T)(object)c);
        return result;
    }

    ComponentOrder? _componentOrder;

    sealed class ComponentOrder(ObjectIndex index) : IComparer<Component>
    {
        public int Compare(Component? a, Component? b)
        {
            if (ReferenceEquals(a, b)) return 0;
            int order = index.Compare(a!.GameObject, b!.GameObject);
            return order != 0 ? order : a.GameObject.ComponentList.IndexOf(a).CompareTo(b.GameObject.ComponentList.IndexOf(b));
        }
    }

    bool Eligible(Component c, bool includeInactive)
    {
        if (c.IsDestroyed) return false;
        var go = c.GameObject;
        if (go.IsDestroyed || SceneRank(go.Scene) < 0) return false;
        return includeInactive || (go.ActiveInHierarchy && c is not Behaviour { Enabled: false });
    }

    List<List<Component>> Matching(Type asked)
    {
        if (_matching.TryGetValue(asked, out var lists)) return lists;
        lists = [];
        foreach (var (type, list) in _byType)
            if (asked.IsAssignableFrom(type)) lists.Add(list);
        _matching[asked] = lists;
        return lists;
    }

    // ---- order ----

    /// <summary>Where a scene comes in lookups: the survivors first, then the open scenes; -1 when lookups do not search it.</summary>
    int SceneRank(Scene scene)
    {
        if (scene.Kind == SceneKind.Survivors) return 0;
        if (scene.Kind == SceneKind.Assets) return -1;
        var loaded = scenes.LoadedScenes;
        for (int i = 0; i < loaded.Count; i++)
            if (loaded[i] == scene) return i + 1;
        return -1;
    }

    /// <summary>Negative when <paramref name="a"/> comes before <paramref name="b"/> in a depth-first walk of the loaded scenes.</summary>
    public int Compare(GameObject a, GameObject b)
    {
        if (a == b) return 0;
        int sa = SceneRank(a.Scene), sb = SceneRank(b.Scene);
        if (sa != sb) return sa.CompareTo(sb);
        Transform x = a.Transform, y = b.Transform;
        int dx = Depth(x), dy = Depth(y);
        while (dx > dy) { x = x.Parent!; dx--; }
        while (dy > dx) { y = y.Parent!; dy--; }
        // One is an ancestor of the other: the ancestor is met first.
        if (x == y) return Depth(a.Transform) < Depth(b.Transform) ? -1 : 1;
        while (x.Parent != y.Parent) { x = x.Parent!; y = y.Parent!; }
        return x.SiblingOrder().CompareTo(y.SiblingOrder());
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }
}
