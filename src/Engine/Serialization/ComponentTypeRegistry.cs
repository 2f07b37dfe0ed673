using System.Reflection;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Serialization;

/// <summary>
/// The component types scene files may name. Only concrete component types of explicitly registered
/// assemblies resolve (the engine's is registered from the start); names are never handed to the
/// runtime's type loader, so a file cannot make the app create anything else.
/// </summary>
public sealed class ComponentTypeRegistry
{
    readonly object _gate = new();
    readonly List<Assembly> _assemblies = [];
    readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<Type>> _byShortName = new(StringComparer.Ordinal);
    readonly List<Assembly> _unscanned = [];

    public ComponentTypeRegistry() => Register(typeof(Component).Assembly);

    /// <summary>The assemblies whose component types are allowed, in registration order.</summary>
    public IReadOnlyList<Assembly> Assemblies { get { lock (_gate) return _assemblies.ToArray(); } }

    /// <summary>Allows the component types of an assembly (registering twice does nothing).</summary>
    public void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (_gate)
        {
            if (_assemblies.Contains(assembly)) return;
            _assemblies.Add(assembly);
            _unscanned.Add(assembly);
        }
        // Finding the component types loads every type of the assembly (tens of milliseconds at start-up):
        // a worker does it now, and a lookup that comes first finishes the scan itself.
        ThreadPool.QueueUserWorkItem(static registry =>
        {
            try { lock (registry._gate) registry.ScanLocked(); }
            catch (Exception ex) when (ex is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                // Left unscanned: the lookup that needs the types meets the fault itself.
            }
        }, this, preferLocal: false);
    }

    /// <summary>Adds the component types of the assemblies registered but not yet looked through, in registration order.</summary>
    void ScanLocked()
    {
        while (_unscanned.Count > 0)
        {
            var assembly = _unscanned[0];
            var found = LoadableTypes(assembly).Where(IsUsableComponent).ToList();
            _unscanned.RemoveAt(0);
            foreach (var t in found)
            {
                _byFullName[t.FullName!] = t;
                if (!_byShortName.TryGetValue(t.Name, out var list)) _byShortName[t.Name] = list = [];
                list.Add(t);
            }
        }
    }

    public bool IsRegistered(Assembly assembly) { lock (_gate) return _assemblies.Contains(assembly); }

    /// <summary>True for a concrete component type of a registered assembly.</summary>
    public bool IsAllowed(Type type)
    {
        lock (_gate)
        {
            ScanLocked();
            return type.FullName != null && _byFullName.TryGetValue(type.FullName, out var t) && t == type;
        }
    }

    /// <summary>The name files use for a type: its full name.</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;

    /// <summary>Finds a type by full name ("HeritageTour.Tour.Thumbnail") or by short name ("Thumbnail") when only one registered type has it.</summary>
    public bool TryResolve(string name, out Type type, out string error)
    {
        type = null!;
        error = "";
        if (string.IsNullOrWhiteSpace(name)) { error = "a component has no type name"; return false; }
        lock (_gate)
        {
            ScanLocked();
            if (_byFullName.TryGetValue(name, out var full)) { type = full; return true; }
            if (_byShortName.TryGetValue(name, out var list))
            {
                if (list.Count == 1) { type = list[0]; return true; }
                error = $"type name '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))}); use the full name";
                return false;
            }
        }
        error = $"type '{name}' is not a component type of the engine or of a registered app assembly";
        return false;
    }

    /// <summary>Like <see cref="TryResolve"/>, throwing a <see cref="SceneFormatException"/> when the name does not resolve.</summary>
    public Type Resolve(string name) =>
        TryResolve(name, out var t, out var error) ? t : throw new SceneFormatException(error);

    static bool IsUsableComponent(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters && t.FullName != null
        && t.GetConstructor(Type.EmptyTypes) != null;

    static IEnumerable<Type> LoadableTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { return ex.Types.Where(t => t != null)!; }
    }
}
