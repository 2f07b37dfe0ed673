using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Services;

/// <summary>
/// The world's built-in text files by resource path ("Languages/en"): texts registered directly, then
/// the sources an app adds (its embedded files, say). Paths follow <see cref="ResourceRegistry.Normalize"/>
/// and ignore case, like the other resources.
/// </summary>
public sealed class TextResources : IWorldService<TextResources>
{
    readonly Dictionary<string, string> _texts = new(StringComparer.OrdinalIgnoreCase);
    readonly List<Func<string, string?>> _sources = [];

    /// <summary>Made on first use by <see cref="World.GetOrAddService{T}()"/>.</summary>
    public static TextResources Create(World world) => new();

    /// <summary>Registers a text at a path; it wins over the sources.</summary>
    public void Register(string path, string text) => _texts[ResourceRegistry.Normalize(path)] = text;

    public void Remove(string path) => _texts.Remove(ResourceRegistry.Normalize(path));

    /// <summary>Adds a fallback that returns the text for a normalised path it has, or null.</summary>
    public void AddSource(Func<string, string?> source) => _sources.Add(source);

    /// <summary>The text at a path; null when nothing has it.</summary>
    public string? Load(string path)
    {
        var p = ResourceRegistry.Normalize(path);
        if (_texts.TryGetValue(p, out var text)) return text;
        foreach (var source in _sources)
            if (source(p) is { } found) return found;
        return null;
    }
}
