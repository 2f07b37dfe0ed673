namespace HeritageTour.Engine.Core;

/// <summary>Something attached to a game object. Derive from <see cref="Behaviour"/> for per-frame code.</summary>
public abstract class Component
{
    GameObject? _gameObject;

    /// <summary>Where the world's type index holds this component; -1 when it holds it nowhere.</summary>
    internal int TypeSlot = -1;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform Transform => GameObject.Transform;

    /// <summary>Shorthand for the object's name.</summary>
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }

    public string Tag => GameObject.Tag;

    /// <summary>True once Destroy has been asked for this component or its object (it stays reachable until the end of the frame).</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True after the component has been removed for good.</summary>
    public bool IsDestroyed
    {
        get => _destroyed;
        internal set { if (value && !_destroyed) DestroyEpoch++; _destroyed = value; }
    }
    bool _destroyed;

    /// <summary>Bumped whenever any component is destroyed (scans that read <see cref="IsDestroyed"/> of many compare it).</summary>
    public static int DestroyEpoch { get; private set; }

    internal void Attach(GameObject go) => _gameObject = go;
    internal bool IsAttached => _gameObject != null;

    /// <summary>Renderers, cameras and lights: what the renderer's per-frame walk collects (objects keep a count of them beneath).</summary>
    internal virtual bool SeenByRendererWalk => false;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    // Static helpers in the shape the behaviours are written against.

    /// <summary>Destroys an object or component at the end of the frame (after a delay in scaled seconds, if given).</summary>
    public static void Destroy(object? target, float delaySeconds = 0f) => World.Current.Destroy(target, delaySeconds);

    /// <summary>Keeps a top-level object (and its subtree) alive across scene changes.</summary>
    public static void DontDestroyOnLoad(GameObject go) => World.Current.DontDestroyOnLoad(go);

    /// <summary>The first component of a type on an active object in the loaded scenes: survivors first, then scene order, depth first.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.Current.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.Current.FindObjectsOfType<T>(includeInactive);

    /// <summary>A fresh copy of a template or live object, at the scene's top level or under a parent as its last child.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false) =>
        World.Current.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        var copy = World.Current.Instantiate(original.GameObject, parent, worldPositionStays);
        var index = original.GameObject.ComponentList.IndexOf(original);
        return (T)copy.ComponentList[index];
    }

    public override string ToString() => _gameObject == null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";
}
