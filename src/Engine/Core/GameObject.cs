namespace HeritageTour.Engine.Core;

/// <summary>A scene object: a name, a tag, an activation flag, a transform, and its components in order.</summary>
public sealed class GameObject
{
    // Most objects keep the two or three components they are made with: the array grows one place at a
    // time rather than doubling, which would leave room for components that never come, and is held
    // without a list object around it.
    Component[] _components;
    int _componentCount;

    /// <summary>The components in order (the transform first), as a view that allocates nothing.</summary>
    internal ComponentArray ComponentList => new(_components, _componentCount);
    bool _activeSelf = true;
    Transform _transform;
    string _name;
    /// <summary>Where the world's name index holds this object; -1 when it holds it nowhere.</summary>
    internal int NameSlot = -1;

    /// <summary>Creates an active object at the top level of the current world's active scene.</summary>
    public GameObject(string name = "GameObject") : this(World.Current, name) { }

    public GameObject(string name, params Type[] components) : this(World.Current, name)
    {
        foreach (var t in components) AddComponent(t);
    }

    public GameObject(World world, string name = "GameObject", Scene? scene = null) : this(world, name, scene, null) { }

    /// <summary>An object made with a transform of its own kind at once (a copy of an interface element), rather than a plain one replaced after.</summary>
    internal GameObject(World world, string name, Scene? scene, Transform? transform)
    {
        World = world;
        _name = name ?? "";
        _transform = transform ?? new Transform();
        _transform.Attach(this);
        _components = [_transform];
        _componentCount = 1;
        world.Index.AddObject(this);
        world.Index.AddComponent(_transform);
        Scene = scene ?? world.CreationScene;
        Scene.AddRoot(this);
    }

    public World World { get; }
    public string Name
    {
        get => _name;
        set
        {
            value ??= "";
            if (string.Equals(_name, value, StringComparison.Ordinal)) return;
            var old = _name;
            _name = value;
            World.Index.Renamed(this, old);
        }
    }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform => _transform;
    public Scene Scene { get; internal set; }
    public ComponentArray Components => ComponentList;

    /// <summary>True once Destroy has been asked; the object stays reachable until the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>Its own activation flag, whatever its parents say.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = _transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        World.HierarchyChanged();
        World.OnActivationMaybeChanged(this, was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Makes room for this many more components (a copy knows how many it will add).</summary>
    internal void ReserveComponents(int more)
    {
        int need = _componentCount + more;
        if (_components.Length < need) Array.Resize(ref _components, need);
    }

    /// <summary>Takes a component out of the list (it was destroyed), keeping the order of the others.</summary>
    internal void RemoveComponent(Component c)
    {
        int i = Array.IndexOf(_components, c, 0, _componentCount);
        if (i < 0) return;
        _componentCount--;
        Array.Copy(_components, i + 1, _components, i, _componentCount - i);
        _components[_componentCount] = null!;
    }

    /// <summary>Renderers, cameras and lights on this object and beneath it; the renderer's walk skips subtrees without any.</summary>
    internal int RendererItems;

    /// <summary>Adds to the count of this object and of every object above it.</summary>
    internal void CountRendererItems(int delta)
    {
        if (delta == 0) return;
        for (Transform? t = _transform; t != null; t = t.Parent) t.GameObject.RendererItems += delta;
    }

    /// <summary>Adds a component by type. Adding a transform type replaces the plain transform (keeping parent, children and local values).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        if (c is Transform t)
        {
            if (_transform.GetType() == type) return _transform;
            ReplaceTransform(t);
            return t;
        }
        c.Attach(this);
        ReserveComponents(1);
        _components[_componentCount++] = c;
        if (c.SeenByRendererWalk) CountRendererItems(1);
        World.Index.AddComponent(c);
        if (c is Behaviour b) World.OnBehaviourAdded(b);
        return c;
    }

    void ReplaceTransform(Transform t)
    {
        var old = _transform;
        t.Attach(this);
        t.CopyLocalFrom(old);
        t.AttachParentRaw(old.Parent);
        if (old.Parent != null)
        {
            // From the end: a transform is replaced just after its object was put under its parent.
            var siblings = old.Parent.OwnChildList;
            siblings[siblings.LastIndexOf(old)] = t;
        }
        foreach (var child in old.ChildList) { t.OwnChildList.Add(child); child.AttachParentRaw(t); }
        if (old.ChildCount > 0) old.OwnChildList.Clear();
        _components[0] = t;
        _transform = t;
        World.Index.RemoveComponent(old);
        World.Index.AddComponent(t);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T match && !c.IsDestroyed) return match;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T match && !c.IsDestroyed) list.Add(match);
        return list;
    }

    /// <summary>The first component of a type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All components of a type on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in ComponentList)
            if (c is T match && !c.IsDestroyed) list.Add(match);
        foreach (var child in _transform.ChildList) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = _transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in _transform.ChildList) c.GameObject.SetSceneRecursive(scene);
    }

    /// <summary>The first active object with that name (or path "A/B/C" from a top-level object) in the loaded scenes.</summary>
    public static GameObject? Find(string name) => World.Current.Find(name);

    /// <summary>Active objects with that tag, in lookup order.</summary>
    public static List<GameObject> FindGameObjectsWithTag(string tag) => World.Current.FindGameObjectsWithTag(tag);

    public static GameObject? FindWithTag(string tag)
    {
        var all = World.Current.FindGameObjectsWithTag(tag);
        return all.Count > 0 ? all[0] : null;
    }

    public override string ToString() => Name;
}
