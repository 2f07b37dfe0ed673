using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Serialization;

namespace HeritageTour.Engine.Services;

/// <summary>
/// The world's assets by resource path ("Fade", "Prefabs/ConnectionErrorCanvas", "Images/arrow-icon3"):
/// templates, built on first use into the template store (where they never wake and are never found by
/// lookups), and pictures. Paths ignore case, surrounding slashes and backslashes. Also resolves
/// {"asset": path} values in scene files.
/// </summary>
public sealed class ResourceRegistry : IAssetResolver
{
    sealed class Template(string path, Func<GameObject?> build)
    {
        public readonly string Path = path;
        public readonly Func<GameObject?> Build = build;
        public GameObject? Built;
        public bool Building;
    }

    readonly World _world;
    readonly SceneSerializer _serializer;
    readonly Dictionary<string, Template> _templates = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, (string Path, Func<Texture?> Load)> _textureLoaders = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, Texture> _textures = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.OrdinalIgnoreCase);
    readonly List<Func<string, Texture?>> _textureSources = [];
    readonly Dictionary<object, string> _pathOf = new(ReferenceEqualityComparer.Instance);

    public ResourceRegistry(World world, SceneSerializer serializer)
    {
        _world = world;
        _serializer = serializer;
    }

    /// <summary>"/Prefabs\\Thumbnail/" and "Prefabs/Thumbnail" are the same path.</summary>
    public static string Normalize(string path) => path.Replace('\\', '/').Trim().Trim('/');

    // ---- templates ----

    /// <summary>Registers a template built by code into a fresh root object named after the path's last segment.</summary>
    public void RegisterTemplate(string path, Action<GameObject> build)
    {
        var p = Normalize(path);
        var name = p[(p.LastIndexOf('/') + 1)..];
        Add(p, () =>
        {
            var root = new GameObject(_world, name, _world.AssetScene);
            build(root);
            return root;
        });
    }

    /// <summary>Registers a template built by code that creates and returns its own root.</summary>
    public void RegisterTemplate(string path, Func<GameObject> build) => Add(Normalize(path), build);

    /// <summary>Registers a template given as template text (the scene format with one top-level object); it is read on first use.</summary>
    public void RegisterTemplateJson(string path, string json)
    {
        var p = Normalize(path);
        Add(p, () => _serializer.ReadTemplate(json, $"Template '{p}'"));
    }

    void Add(string path, Func<GameObject?> build)
    {
        if (_templates.TryGetValue(path, out var old)) Drop(old);
        _templates[path] = new Template(path, build);
    }

    public bool HasTemplate(string path) => _templates.ContainsKey(Normalize(path));

    public IEnumerable<string> TemplatePaths => _templates.Keys;

    /// <summary>The template object at a path (built now if needed); null with a warning when there is none or it failed to build.</summary>
    public GameObject? LoadTemplate(string path)
    {
        var t = FindTemplate(path);
        if (t == null) Warn($"Resources: there is no template '{path}'");
        return t;
    }

    GameObject? FindTemplate(string path)
    {
        if (!_templates.TryGetValue(Normalize(path), out var entry)) return null;
        if (entry.Built is { IsDestroyed: false } built) return built;
        if (entry.Building)
        {
            Error($"Resources: template '{entry.Path}' refers to itself while it is being built");
            return null;
        }
        var store = _world.AssetScene;
        var before = store.RootList.ToHashSet();
        entry.Building = true;
        GameObject? result = null;
        try
        {
            using (_world.Construct(store)) result = entry.Build();
            if (result == null || result.IsDestroyed) throw new InvalidOperationException("its builder returned no object");
            if (result.Scene != store)
                throw new InvalidOperationException("its builder returned an object outside the template store (create template objects while it is being built, not before)");
            if (result.Transform.Parent != null) result.Transform.SetParent(null, false);
        }
        catch (Exception ex)
        {
            Error($"Resources: template '{entry.Path}' failed to build: {ex.Message}", ex);
            result = null;
        }
        finally { entry.Building = false; }

        // Whatever else the builder left in the store belongs to no template.
        foreach (var root in store.RootList.ToArray())
            if (root != result && !before.Contains(root)) _world.DestroyImmediate(root);

        if (result == null) return null;
        if (entry.Built != null) _pathOf.Remove(entry.Built);
        entry.Built = result;
        _pathOf[result] = entry.Path;
        return result;
    }

    /// <summary>Forgets whatever is registered at a path (a template is destroyed; pictures are left to their owner).</summary>
    public void Remove(string path)
    {
        var p = Normalize(path);
        if (_templates.Remove(p, out var t)) Drop(t);
        _textureLoaders.Remove(p);
        if (_textures.Remove(p, out var tex)) _pathOf.Remove(tex);
        if (_sprites.Remove(p, out var sprite)) _pathOf.Remove(sprite);
    }

    void Drop(Template t)
    {
        if (t.Built == null) return;
        _pathOf.Remove(t.Built);
        if (!t.Built.IsDestroyed) _world.DestroyImmediate(t.Built);
        t.Built = null;
    }

    // ---- pictures ----

    public void RegisterTexture(string path, Texture texture)
    {
        var p = Normalize(path);
        if (_textures.Remove(p, out var old)) _pathOf.Remove(old);
        _textureLoaders.Remove(p);
        if (string.IsNullOrEmpty(texture.Name)) texture.Name = p;
        _textures[p] = texture;
        _pathOf[texture] = p;
    }

    /// <summary>Registers a picture made on first use (decoded from a file, say).</summary>
    public void RegisterTexture(string path, Func<Texture?> load)
    {
        var p = Normalize(path);
        if (_textures.Remove(p, out var old)) _pathOf.Remove(old);
        _textureLoaders[p] = (p, load);
    }

    /// <summary>Adds a fallback that makes pictures for paths nobody registered (one folder of images, say); it returns null for paths it does not have.</summary>
    public void AddTextureSource(Func<string, Texture?> source) => _textureSources.Add(source);

    public void RegisterSprite(string path, Sprite sprite)
    {
        var p = Normalize(path);
        if (_sprites.Remove(p, out var old)) _pathOf.Remove(old);
        _sprites[p] = sprite;
        _pathOf[sprite] = p;
    }

    /// <summary>The picture at a path; null with a warning when there is none.</summary>
    public Texture? LoadTexture(string path)
    {
        var t = FindTexture(path);
        if (t == null) Warn($"Resources: there is no picture '{path}'");
        return t;
    }

    Texture? FindTexture(string path)
    {
        var p = Normalize(path);
        if (_textures.TryGetValue(p, out var t) && !t.IsDisposed) return t;
        Texture? made = null;
        try
        {
            if (_textureLoaders.TryGetValue(p, out var loader)) made = loader.Load();
            else foreach (var source in _textureSources) if ((made = source(p)) != null) break;
        }
        catch (Exception ex) { Error($"Resources: picture '{p}' failed to load: {ex.Message}", ex); }
        if (made == null) return null;
        if (string.IsNullOrEmpty(made.Name)) made.Name = p;
        _textures[p] = made;
        _pathOf[made] = p;
        return made;
    }

    /// <summary>The sprite at a path: a registered one, else the whole picture at that path (the same sprite each time).</summary>
    public Sprite? LoadSprite(string path)
    {
        var s = FindSprite(path);
        if (s == null) Warn($"Resources: there is no sprite or picture '{path}'");
        return s;
    }

    Sprite? FindSprite(string path)
    {
        var p = Normalize(path);
        if (_sprites.TryGetValue(p, out var s) && !s.Texture.IsDisposed) return s;
        var tex = FindTexture(p);
        if (tex == null) return null;
        s = new Sprite(tex, p[(p.LastIndexOf('/') + 1)..]);
        _sprites[p] = s;
        _pathOf[s] = p;
        return s;
    }

    void Warn(string message) => Log.Warning(_world, message);
    void Error(string message, Exception? ex = null) => Log.Error(_world, message, ex);

    // ---- lookups by type ----

    /// <summary>The asset at a path as a type: a template object or one of its components, a picture or a sprite; null with a warning when there is none.</summary>
    public object? Load(string path, Type type)
    {
        var found = Resolve(path, type);
        if (found == null) Warn($"Resources: there is no {type.Name} at '{path}'");
        return found;
    }

    /// <inheritdoc />
    public object? Resolve(string path, Type type)
    {
        if (type == typeof(GameObject)) return FindTemplate(path);
        if (typeof(Component).IsAssignableFrom(type)) return FindTemplate(path)?.GetComponent(type);
        if (type == typeof(Sprite)) return FindSprite(path);
        if (typeof(Texture).IsAssignableFrom(type)) return FindTexture(path) is { } t && type.IsInstanceOfType(t) ? t : null;
        return null;
    }

    /// <inheritdoc />
    public string? PathOf(object asset) => _pathOf.TryGetValue(asset, out var p) ? p : null;
}
