using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Services;

/// <summary>Loads templates and pictures by resource path from the current world's <see cref="ResourceRegistry"/>.</summary>
public static class Resources
{
    /// <summary>The current world's registry; null when none is installed.</summary>
    public static ResourceRegistry? Registry => World.CurrentOrNull?.GetService<ResourceRegistry>();

    /// <summary>The template at a path (copy it with Instantiate); null with a warning when there is none.</summary>
    public static GameObject? Load(string path) => Require()?.LoadTemplate(path);

    /// <summary>
    /// The asset at a path as a type: <see cref="GameObject"/> for a template, a component type for that
    /// component of a template, Texture or Sprite for pictures. Null with a warning when there is none.
    /// </summary>
    public static T? Load<T>(string path) where T : class => Require()?.Load(path, typeof(T)) as T;

    /// <summary>The built-in text file at a path ("Languages/en"); null when there is none.</summary>
    public static string? LoadText(string path) => World.CurrentOrNull is { } w ? w.GetOrAddService<TextResources>().Load(path) : null;

    static ResourceRegistry? Require()
    {
        var r = Registry;
        if (r == null) Log.Warning("Resources: no resource registry is installed in this world");
        return r;
    }
}
