namespace HeritageTour.Tests.Architecture;

/// <summary>
/// Each project's top-level folders stack one way: a folder uses the folders below it and never one
/// above it or beside it, so any folder can be read (and tested) with only what lies under it.
/// </summary>
public class LayerTests
{
    /// <summary>Files at a project's root that everything may use (names and keys every folder shares).</summary>
    const string SharedNames = "(shared names)";

    /// <summary>The rest of a project's root: the code that puts the program together, above every folder.</summary>
    const string Top = "(root)";

    /// <summary>The engine's folders, lowest first.</summary>
    static readonly string[][] EngineLayers =
    [
        ["Core"], ["Rendering"], ["Input"], ["Serialization"], ["Ui", "Physics"], ["Services"], ["Automation", "Maps"], [Top],
    ];

    /// <summary>
    /// The app's folders, lowest first. Folders on one line sit side by side: neither may use the other.
    /// A new folder takes its place here.
    /// </summary>
    static readonly string[][] AppLayers =
    [
        [SharedNames],
        ["Localisation"],
        ["Behaviours"],
        ["Navigation"],
        ["Web"],
        ["MenuUi", "Offline"],
        ["Catalogue"],
        ["Places"],
        ["RemoteScenes"],
        ["Panorama", "Walkthrough", "Video", "PlacesMap"],
        ["Scenes"],
        [Top],
    ];

    static readonly string[] AppSharedFiles = ["SceneNames.cs", "StoredKeys.cs", "StoredCatalogue.cs"];

    public static TheoryData<string> Projects => new() { "Engine", "Tour" };

    [Theory]
    [MemberData(nameof(Projects))]
    public void Every_folder_uses_only_the_folders_below_it(string project)
    {
        var imports = ProjectImports(project);
        // A reader that found nothing would pass any tree: the engine's interface surely uses its core.
        Assert.Contains(imports, i => i.FromFolder != SourceImports.RootFolder && i.ToFolder != SourceImports.RootFolder);

        var layers = project == "Engine" ? EngineLayers : AppLayers;
        var shared = project == "Engine" ? [] : AppSharedFiles;
        Assert.Empty(Violations(imports, layers, shared));
    }

    [Fact]
    public void Every_folder_has_a_place_in_the_layers()
    {
        foreach (var (project, layers) in new[] { ("Engine", EngineLayers), ("Tour", AppLayers) })
        {
            var placed = layers.SelectMany(l => l).ToHashSet();
            var folders = Directory.EnumerateDirectories(Path.Combine(WindowedApp.RepoRoot, "src", project))
                .Select(Path.GetFileName)
                .Where(f => f is not ("bin" or "obj" or "Resources"))
                .Where(f => Directory.EnumerateFiles(Path.Combine(WindowedApp.RepoRoot, "src", project, f!), "*.cs", SearchOption.AllDirectories).Any());
            Assert.All(folders, f => Assert.True(placed.Contains(f!), $"src/{project}/{f} has no place in {nameof(LayerTests)}'s layers"));
        }
    }

    /// <summary>
    /// A small tree with one upward import of every kind the reader must see, including those a
    /// compiled assembly no longer shows (a constant is copied into its reader).
    /// </summary>
    [Theory]
    [InlineData("using-line", "using Probe.High;\nnamespace Probe.Low;\npublic static class LowUser { }")]
    [InlineData("qualified-name", "namespace Probe.Low;\npublic static class LowUser { public static object Make() => new Probe.High.HighThing(); }")]
    [InlineData("sibling-namespace", "namespace Probe.Low;\npublic static class LowUser { public static string Read() => High.HighThing.Name; }")]
    [InlineData("constant-in-attribute", "using System.ComponentModel;\nnamespace Probe.Low;\n[Description(Probe.High.HighThing.Name)]\npublic static class LowUser { }")]
    [InlineData("extension-call", "namespace Probe.Low;\nusing static Probe.High.HighExtensions;\npublic static class LowUser { public static int Twice(int x) => x.Doubled(); }")]
    [InlineData("nested-type", "namespace Probe.Low;\npublic static class LowUser { public static object Make() => new Probe.High.HighThing.Part(); }")]
    public void An_upward_import_of_any_kind_fails_the_check(string kind, string lowFile)
    {
        var dir = Path.Combine(Path.GetTempPath(), "heritagetour-layer-probe", Guid.NewGuid().ToString("N"));
        Write(dir, "High/HighThing.cs", """
            namespace Probe.High;
            public class HighThing
            {
                public const string Name = "high";
                public sealed class Part { }
                public static object Make() => Low.LowHelper.Value;
            }
            public static class HighExtensions { public static int Doubled(this int x) => 2 * x; }
            """);
        Write(dir, "Low/LowHelper.cs", "namespace Probe.Low;\npublic static class LowHelper { public const int Value = 1; }");
        Write(dir, "Low/LowUser.cs", lowFile);
        try
        {
            var imports = SourceImports.Read(dir, []);
            var violations = Violations(imports, [["Low"], ["High"]], []);
            var v = Assert.Single(violations.Select(x => x.FromFile).Distinct());
            Assert.True(v == "Low/LowUser.cs", $"{kind}: {string.Join("; ", violations)}");
            // The downward use (High reading Low) is allowed.
            Assert.Contains(imports, i => i.FromFolder == "High" && i.ToFolder == "Low");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Folders_side_by_side_may_not_use_each_other_and_shared_files_use_no_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "heritagetour-layer-probe", Guid.NewGuid().ToString("N"));
        Write(dir, "Names.cs", "namespace Probe;\npublic static class Names { public const string A = Probe.Left.L.Tag; }");
        Write(dir, "Left/L.cs", "namespace Probe.Left;\npublic static class L { public const string Tag = Probe.Names.A + \"\"; public static string B => Probe.Right.R.Tag; }");
        Write(dir, "Right/R.cs", "namespace Probe.Right;\npublic static class R { public const string Tag = \"r\"; }");
        try
        {
            var violations = Violations(SourceImports.Read(dir, []), [[SharedNames], ["Left", "Right"], [Top]], ["Names.cs"]);
            Assert.Contains(violations, v => v.FromFile == "Left/L.cs" && v.ToFile == "Right/R.cs");
            Assert.Contains(violations, v => v.FromFile == "Names.cs" && v.ToFile == "Left/L.cs");
            Assert.DoesNotContain(violations, v => v.ToFile == "Names.cs");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    static IReadOnlyList<FolderImport> ProjectImports(string project) => project == "Engine"
        ? SourceImports.Of("Engine")
        : SourceImports.Of("Tour", "HeritageTour.Engine", "HeritageTour.Content");

    /// <summary>The imports that go to a layer not strictly below their own.</summary>
    static List<FolderImport> Violations(IEnumerable<FolderImport> imports, string[][] layers, string[] sharedFiles)
    {
        int Rank(string folder, string file)
        {
            var layer = folder != SourceImports.RootFolder ? folder : sharedFiles.Contains(file) ? SharedNames : Top;
            var rank = Array.FindIndex(layers, l => l.Contains(layer));
            Assert.True(rank >= 0, $"{layer} ({file}) has no place in the layers");
            return rank;
        }
        return imports.Where(i => Rank(i.ToFolder, i.ToFile) >= Rank(i.FromFolder, i.FromFile)).ToList();
    }

    static void Write(string dir, string relative, string text)
    {
        var path = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
