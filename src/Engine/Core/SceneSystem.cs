namespace HeritageTour.Engine.Core;

/// <summary>
/// The scenes a world knows and has open. Built-in scenes are registered by name and get list
/// positions in registration order; other scenes (files, bundles) are registered by path or read
/// by the file loader. A load replaces every open scene, except the survivors, at the end of the frame.
/// </summary>
public sealed class SceneSystem
{
    readonly World _world;
    readonly List<SceneDefinition> _builtIn = [];
    readonly Dictionary<string, SceneDefinition> _byPath = new(StringComparer.Ordinal);
    readonly List<Scene> _loaded = [];
    Request? _pending;
    readonly List<AsyncOperation> _async = [];

    internal SceneSystem(World world)
    {
        _world = world;
        Survivors = new Scene("DontDestroyOnLoad", "DontDestroyOnLoad", -1, SceneKind.Survivors);
        Assets = new Scene("Assets", "Assets", -1, SceneKind.Assets);
        ActiveScene = new Scene("Untitled", "", -1);
        _loaded.Add(ActiveScene);
    }

    /// <summary>Builds a scene's objects into it. Runs with Awake calls held back until the whole scene exists.</summary>
    public delegate void SceneBuilder(Scene scene);

    public sealed record SceneDefinition(string Name, string Path, int BuildIndex, SceneBuilder Build);

    internal sealed record Request(SceneDefinition Definition);

    /// <summary>Reads a scene file by path into a scene; set by the serialisation layer.</summary>
    public Action<Scene, string>? FileLoader { get; set; }

    public Scene ActiveScene { get; private set; }
    internal Scene Survivors { get; }
    internal Scene Assets { get; }

    /// <summary>The survivors first, then the open scenes, in the order lookups search them.</summary>
    internal IEnumerable<Scene> LookupOrder
    {
        get
        {
            yield return Survivors;
            foreach (var s in _loaded) yield return s;
        }
    }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;
    public int BuiltInCount => _builtIn.Count;
    public IReadOnlyList<SceneDefinition> BuiltInScenes => _builtIn;

    /// <summary>Adds a built-in scene at the next list position.</summary>
    public void RegisterBuiltIn(string name, SceneBuilder build)
    {
        if (_builtIn.Any(d => d.Name == name)) throw new InvalidOperationException($"Scene '{name}' is already registered");
        _builtIn.Add(new SceneDefinition(name, name, _builtIn.Count, build));
    }

    /// <summary>Adds a scene known by path, such as one inside a downloaded bundle.</summary>
    public void RegisterPath(string path, SceneBuilder build) =>
        _byPath[path] = new SceneDefinition(NameFromPath(path), path, -1, build);

    public void UnregisterPath(string path) => _byPath.Remove(path);

    /// <summary>"Scenes/Boudha360.scene.json" is called "Boudha360".</summary>
    public static string NameFromPath(string path)
    {
        var file = System.IO.Path.GetFileName(path);
        foreach (var ext in new[] { ".scene.json", ".json", ".scene" })
            if (file.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return file[..^ext.Length];
        return file;
    }

    public bool Exists(string nameOrPath) => Resolve(nameOrPath) != null;

    SceneDefinition? Resolve(string nameOrPath)
    {
        foreach (var d in _builtIn) if (d.Name == nameOrPath) return d;
        if (_byPath.TryGetValue(nameOrPath, out var p)) return p;
        // A bundle scene may also be asked for by its short name.
        foreach (var d in _byPath.Values) if (d.Name == nameOrPath) return d;
        if (FileLoader != null && (nameOrPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) && File.Exists(nameOrPath))
        {
            var loader = FileLoader;
            var full = System.IO.Path.GetFullPath(nameOrPath);
            return new SceneDefinition(NameFromPath(nameOrPath), full, -1, scene => loader(scene, full));
        }
        return null;
    }

    SceneDefinition? Resolve(int buildIndex) => buildIndex >= 0 && buildIndex < _builtIn.Count ? _builtIn[buildIndex] : null;

    /// <summary>Asks for a scene to replace every open scene at the end of this frame. False (and an error logged) when it is unknown.</summary>
    public bool LoadScene(string nameOrPath) => Queue(Resolve(nameOrPath), nameOrPath);

    public bool LoadScene(int buildIndex) => Queue(Resolve(buildIndex), $"#{buildIndex}");

    /// <summary>Starts a load that reports progress; null (and an error logged) when the scene is unknown.</summary>
    public AsyncOperation? LoadSceneAsync(string nameOrPath) => QueueAsync(Resolve(nameOrPath), nameOrPath);

    public AsyncOperation? LoadSceneAsync(int buildIndex) => QueueAsync(Resolve(buildIndex), $"#{buildIndex}");

    AsyncOperation? QueueAsync(SceneDefinition? def, string what)
    {
        if (def == null) { Unknown(what); return null; }
        var op = new AsyncOperation(new Request(def));
        _async.Add(op);
        return op;
    }

    bool Queue(SceneDefinition? def, string what)
    {
        if (def == null) { Unknown(what); return false; }
        _pending = new Request(def);
        return true;
    }

    static void Unknown(string what) =>
        Log.Error($"Scene '{what}' couldn't be loaded because it is not a built-in scene, a registered bundle scene or a scene file");

    /// <summary>End of frame: moves asynchronous loads on and performs a requested replacement.</summary>
    internal void EndOfFrame()
    {
        for (int i = 0; i < _async.Count; i++)
        {
            var op = _async[i];
            if (op.Progress < 0.9f) { op.Progress = 0.9f; continue; } // ready: wait one frame at 0.9 at least
            if (!op.AllowSceneActivation) continue;
            _async.RemoveAt(i--);
            Replace(op.Request.Definition);
            op.Complete();
        }
        if (_pending != null)
        {
            var req = _pending;
            _pending = null;
            Replace(req.Definition);
        }
    }

    void Replace(SceneDefinition def)
    {
        foreach (var scene in _loaded.ToArray())
        {
            foreach (var root in scene.RootList.ToArray()) _world.DestroyImmediate(root);
            scene.IsLoaded = false;
        }
        _loaded.Clear();
        var next = new Scene(def.Name, def.Path, def.BuildIndex);
        _loaded.Add(next);
        ActiveScene = next;
        using (_world.Construct(next))
        {
            try { def.Build(next); }
            catch (Exception ex) { Log.Error($"Scene '{def.Name}' failed to build: {ex.Message}", ex); }
        }
        Log.Info($"Scene loaded: {def.Name}");
        LoadCount++;
        SceneLoaded?.Invoke(next);
    }

    /// <summary>Scenes loaded since the world began (each change counts one).</summary>
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene has replaced the open ones and its objects have been awakened.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>True while a requested scene change (plain or asynchronous) has not happened yet.</summary>
    public bool ChangePending => _pending != null || _async.Count > 0;
}

/// <summary>Static access to the current world's scenes, in the shape behaviours are written against.</summary>
public static class SceneManager
{
    static SceneSystem S => World.Current.Scenes;
    public static void LoadScene(string nameOrPath) => S.LoadScene(nameOrPath);
    public static void LoadScene(int buildIndex) => S.LoadScene(buildIndex);
    public static AsyncOperation? LoadSceneAsync(string nameOrPath) => S.LoadSceneAsync(nameOrPath);
    public static AsyncOperation? LoadSceneAsync(int buildIndex) => S.LoadSceneAsync(buildIndex);
    public static Scene GetActiveScene() => S.ActiveScene;
}
