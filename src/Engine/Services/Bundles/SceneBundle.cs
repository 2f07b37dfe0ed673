using System.Text;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Serialization;
using HeritageTour.Engine.Services.Images;

namespace HeritageTour.Engine.Services.Bundles;

/// <summary>
/// A loaded scene bundle: its scenes are registered with the world by the paths its manifest lists,
/// so <c>SceneManager.LoadScene(path)</c> (or the scene's short name) opens them, and asset paths in
/// its scenes (<c>{"asset": "Assets/Hall.glb"}</c>) resolve to files inside the bundle before the
/// app's own resources. Pictures become textures, .glb models and .json template files become
/// templates, each read once when first asked for. Main thread only.
/// </summary>
public sealed class SceneBundle
{
    static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg", ".webp", ".bmp", ".gif"];
    static readonly string[] TemplateExtensions = [".glb", ".json"];

    readonly World _world;
    readonly BundleDownloaderService _owner;
    readonly Dictionary<string, byte[]> _sceneFiles;
    readonly SceneSerializer _serializer;
    readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    readonly Dictionary<string, GameObject?> _templates = new(StringComparer.Ordinal);
    readonly Dictionary<object, string> _pathOf = new(ReferenceEqualityComparer.Instance);
    readonly List<Mesh> _meshes = [];
    readonly List<Scene> _opened = [];
    bool _waitingForScenesToClose;

    internal SceneBundle(World world, BundleDownloaderService owner, string url, int version, string root,
        BundleManifest manifest, Dictionary<string, byte[]> sceneFiles, SceneSerializer worldSerializer)
    {
        _world = world;
        _owner = owner;
        Url = url;
        Version = version;
        Root = root;
        ScenePaths = manifest.Scenes;
        _sceneFiles = sceneFiles;
        _serializer = new SceneSerializer(world, worldSerializer.Types, new Resolver(this, worldSerializer.Assets));
        // A scene that would not load is reported now, when the bundle arrives, rather than when it is opened.
        foreach (var path in ScenePaths) _serializer.Validate(Text(path), SourceOf(path));
    }

    /// <summary>The address the bundle came from.</summary>
    public string Url { get; }
    public int Version { get; }

    /// <summary>The folder its files were unpacked into.</summary>
    public string Root { get; internal set; }

    /// <summary>The scene paths its manifest lists, in order ("Scenes/Boudha360.scene.json").</summary>
    public IReadOnlyList<string> ScenePaths { get; }

    /// <summary>False once <see cref="Unload"/> has run.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>Its folder was taken out of the cache (the cache was cleared while it was loaded); deleted when it unloads.</summary>
    internal bool Retired { get; set; }

    /// <summary>The bundle's own serializer, which resolves asset paths inside the bundle first.</summary>
    internal SceneSerializer Serializer => _serializer;

    /// <summary>Builds a scene from one of its scene files; the file was checked when the bundle arrived.</summary>
    internal SceneSystem.SceneBuilder BuilderFor(string path) => scene =>
    {
        // Only scenes still open matter; closed ones would otherwise pile up, each holding its objects.
        _opened.RemoveAll(s => !s.IsLoaded);
        _opened.Add(scene);
        _serializer.Read(_sceneFiles[path], scene, SourceOf(path));
    };

    string SourceOf(string path) => $"Scene '{path}' of the bundle {Url}";

    string Text(string path) => Encoding.UTF8.GetString(_sceneFiles[path]);

    /// <summary>True when the bundle holds a file at this path (relative to the bundle, forward slashes).</summary>
    public bool Contains(string path) => FileOf(path) != null;

    /// <summary>The bytes of one of its files; null when it has no such file or is unloaded.</summary>
    public byte[]? ReadAllBytes(string path)
    {
        var file = FileOf(path);
        if (file == null) return null;
        try { return File.ReadAllBytes(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(_world, $"Bundle {Url}: '{path}' could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>The full path of a bundle file, never outside the bundle's folder; null when absent.</summary>
    string? FileOf(string path)
    {
        if (!IsLoaded) return null;
        var p = BundlePaths.Normalize(path);
        if (p == null) return null;
        var full = BundlePaths.Under(Root, p);
        return full != null && File.Exists(full) ? full : null;
    }

    /// <summary>A path as given, or with the first of the extensions that names a file ("Assets/pano" → "Assets/pano.jpg").</summary>
    string? Find(string path, string[] extensions)
    {
        var p = BundlePaths.Normalize(path);
        if (p == null) return null;
        if (FileOf(p) != null) return p;
        if (Path.HasExtension(p)) return null;
        foreach (var ext in extensions) if (FileOf(p + ext) != null) return p + ext;
        return null;
    }

    /// <summary>A picture of the bundle as a texture (decoded once); null when there is none or it cannot be decoded.</summary>
    public Texture? LoadTexture(string path)
    {
        var p = Find(path, PictureExtensions);
        if (p == null) return null;
        if (_textures.TryGetValue(p, out var t) && !t.IsDisposed) return t;
        var bytes = ReadAllBytes(p);
        if (bytes == null) return null;
        try
        {
            var image = ImageDecoder.Decode(bytes, 8192);
            t = new Texture(image.Width, image.Height, image.Pixels) { Name = p };
        }
        catch (ImageDecodeException ex)
        {
            Log.Error(_world, $"Bundle {Url}: '{p}' is not a picture that can be shown: {ex.Message}");
            return null;
        }
        _textures[p] = t;
        _pathOf[t] = p;
        return t;
    }

    Sprite? LoadSprite(string path)
    {
        var t = LoadTexture(path);
        if (t == null) return null;
        if (_sprites.TryGetValue(t.Name, out var s) && s.Texture == t) return s;
        s = new Sprite(t, Path.GetFileNameWithoutExtension(t.Name));
        _sprites[t.Name] = s;
        _pathOf[s] = t.Name;
        return s;
    }

    /// <summary>
    /// A template of the bundle: a .glb model (one child per part) or a template file in the scene
    /// format. It lives in the template store; copy it with Instantiate. Null when there is none or it
    /// cannot be read.
    /// </summary>
    public GameObject? LoadTemplate(string path)
    {
        var p = Find(path, TemplateExtensions);
        if (p == null) return null;
        if (_templates.TryGetValue(p, out var cached) && cached is not { IsDestroyed: true }) return cached;
        _templates[p] = null; // a template naming itself finds nothing instead of recursing
        GameObject? template = null;
        var bytes = ReadAllBytes(p);
        try
        {
            if (bytes == null) { }
            else if (p.EndsWith(".glb", StringComparison.OrdinalIgnoreCase))
            {
                var model = GlbLoader.Load(bytes, Path.GetFileNameWithoutExtension(p));
                _meshes.AddRange(model.Parts.Select(x => x.Mesh));
                foreach (var tex in model.Textures) _pathOf[tex] = p;
                using (_world.Construct(_world.AssetScene)) template = GlbLoader.Instantiate(model, Path.GetFileNameWithoutExtension(p), colliders: ModelColliders.Suffixed);
                foreach (var tex in model.Textures) _textures[$"{p}#{tex.Id}"] = tex;
            }
            else template = _serializer.ReadTemplate(Encoding.UTF8.GetString(bytes), $"Template '{p}' of the bundle {Url}");
        }
        catch (Exception ex) when (ex is InvalidDataException or SceneFormatException)
        {
            Log.Error(_world, $"Bundle {Url}: '{p}' could not be loaded: {ex.Message}");
        }
        _templates[p] = template;
        if (template != null) _pathOf[template] = p;
        return template;
    }

    /// <summary>
    /// Unloads the bundle: its scene paths are unregistered and its files are no longer read. With
    /// <paramref name="unloadAllLoadedObjects"/> false, what was already loaded from it (the open
    /// scene, its pictures and models) stays; its templates go once no scene opened from it is open.
    /// With true, the pictures, models and templates it loaded are freed at once. Unloading twice does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded)
        {
            if (unloadAllLoadedObjects) FreeEverything();
            return;
        }
        IsLoaded = false;
        _owner.OnUnloaded(this);
        if (unloadAllLoadedObjects) FreeEverything();
        else if (_opened.Any(s => s.IsLoaded))
        {
            // Objects of an open scene may still copy a template (a behaviour holding it); keep them until that scene closes.
            if (!_waitingForScenesToClose)
            {
                _waitingForScenesToClose = true;
                _world.Scenes.SceneLoaded += OnSceneLoaded;
            }
        }
        else
        {
            _opened.Clear();
            DestroyTemplates();
        }
    }

    void OnSceneLoaded(Scene _)
    {
        if (_opened.Any(s => s.IsLoaded)) return;
        _opened.Clear();
        _world.Scenes.SceneLoaded -= OnSceneLoaded;
        _waitingForScenesToClose = false;
        DestroyTemplates();
    }

    void DestroyTemplates()
    {
        foreach (var t in _templates.Values)
            if (t is { IsDestroyed: false }) _world.DestroyImmediate(t);
        _templates.Clear();
    }

    void FreeEverything()
    {
        if (_waitingForScenesToClose) { _world.Scenes.SceneLoaded -= OnSceneLoaded; _waitingForScenesToClose = false; }
        DestroyTemplates();
        foreach (var t in _textures.Values) t.Dispose();
        _textures.Clear();
        _sprites.Clear();
        foreach (var m in _meshes) m.Dispose();
        _meshes.Clear();
        _pathOf.Clear();
    }

    public override string ToString() => $"SceneBundle({Url} v{Version}{(IsLoaded ? "" : ", unloaded")})";

    /// <summary>Bundle files first, then whatever the world resolves (the app's built-in resources).</summary>
    sealed class Resolver(SceneBundle bundle, IAssetResolver? fallback) : IAssetResolver
    {
        public object? Resolve(string path, Type type)
        {
            object? found = null;
            if (type == typeof(GameObject)) found = bundle.LoadTemplate(path);
            else if (typeof(Component).IsAssignableFrom(type)) found = bundle.LoadTemplate(path)?.GetComponent(type);
            else if (type == typeof(Sprite)) found = bundle.LoadSprite(path);
            else if (typeof(Texture).IsAssignableFrom(type)) found = bundle.LoadTexture(path) is { } t && type.IsInstanceOfType(t) ? t : null;
            return found ?? fallback?.Resolve(path, type);
        }

        public string? PathOf(object asset) => bundle._pathOf.TryGetValue(asset, out var p) ? p : fallback?.PathOf(asset);
    }
}
