using System.Reflection;

namespace HeritageTour.Content.Checking;

/// <summary>
/// Finds the app's assembly, whose behaviours bundle scenes name, without this tool linking the app (the
/// app links this tool): the one already loaded when the app itself runs a check, a file given on the
/// command line, the one beside this tool (the app's output folder holds both), or the app's build in
/// the source tree this tool was built from.
/// </summary>
public static class AppAssembly
{
    public const string Name = "HeritageTour";

    /// <summary>The app's assembly, or null with why not.</summary>
    public static Assembly? Find(string? file, out string? why)
    {
        why = null;
        if (file != null) return Load(Path.GetFullPath(file), out why);
        var loaded = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == Name);
        if (loaded != null) return loaded;
        foreach (var candidate in Candidates())
            if (File.Exists(candidate)) return Load(candidate, out why);
        why = "the app's assembly was not found";
        return null;
    }

    static IEnumerable<string> Candidates()
    {
        string here = AppContext.BaseDirectory;
        yield return Path.Combine(here, Name + ".dll");
        // src/Content/bin/<configuration>/<framework>/ → src/Tour/bin/<configuration>/<framework>/
        var framework = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = framework.Parent;
        var bin = configuration?.Parent;
        var project = bin?.Parent;
        if (project?.Parent is { } src && configuration != null)
        {
            yield return Path.Combine(src.FullName, "Tour", "bin", configuration.Name, framework.Name, Name + ".dll");
            foreach (var other in new[] { "Debug", "Release" }.Where(c => c != configuration.Name))
                yield return Path.Combine(src.FullName, "Tour", "bin", other, framework.Name, Name + ".dll");
        }
    }

    static Assembly? Load(string path, out string? why)
    {
        try
        {
            why = null;
            return Assembly.LoadFrom(path);
        }
        catch (Exception ex) when (ex is IOException or BadImageFormatException or FileLoadException)
        {
            why = $"the app's assembly '{path}' could not be loaded: {ex.Message}";
            return null;
        }
    }
}
