using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace HeritageTour.Tests.Architecture;

/// <summary>One use, in a project's source, of a type declared in another folder of the same project.</summary>
public sealed record FolderImport(string FromFile, int Line, string FromFolder, string ToFile, string ToFolder, string What)
{
    public override string ToString() => $"{FromFile}:{Line} uses {What} ({ToFile})";
}

/// <summary>
/// Reads a project's C# source with the compiler and lists every place where a file names a type
/// (or a namespace in a using line) of another top-level folder of the same project. C# imports
/// are not visible to file-level tools (a qualified name needs no using line, and sibling
/// namespaces resolve without one), so the names are bound the way the compiler binds them.
/// </summary>
public static class SourceImports
{
    /// <summary>The folder name given to files at the project's root.</summary>
    public const string RootFolder = "";

    static readonly ConcurrentDictionary<string, IReadOnlyList<FolderImport>> Cache = new();

    static readonly string[] ImplicitUsings =
        ["System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http", "System.Threading", "System.Threading.Tasks"];

    /// <summary>The imports across folders of the project in src/&lt;projectFolder&gt;, read once per test run.</summary>
    public static IReadOnlyList<FolderImport> Of(string projectFolder, params string[] referencedAssemblies) =>
        Cache.GetOrAdd(projectFolder, _ => Read(Path.Combine(WindowedApp.RepoRoot, "src", projectFolder), referencedAssemblies));

    /// <summary>
    /// The imports across folders of the source files under <paramref name="projectDirectory"/>, plus
    /// <paramref name="extraSources"/> (path, text) laid over them; compiled against the platform and
    /// the test's own dependencies, leaving out every HeritageTour assembly but the ones named.
    /// </summary>
    public static IReadOnlyList<FolderImport> Read(string projectDirectory, IEnumerable<string> referencedAssemblies,
        IEnumerable<(string Path, string Text)>? extraSources = null)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        var files = Directory.EnumerateFiles(projectDirectory, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(projectDirectory, f))
            .Select(f => (Path: f, Text: File.ReadAllText(f)))
            .Concat(extraSources ?? [])
            .ToList();
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(f.Text, parse, f.Path)).ToList();
        trees.Add(CSharpSyntaxTree.ParseText(string.Join("\n", ImplicitUsings.Select(u => $"global using global::{u};")), parse, "ImplicitUsings.g.cs"));

        var keep = new HashSet<string>(referencedAssemblies, StringComparer.OrdinalIgnoreCase);
        var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var local = Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll")
            .Where(p => !Path.GetFileName(p).StartsWith("HeritageTour", StringComparison.OrdinalIgnoreCase) || keep.Contains(Path.GetFileNameWithoutExtension(p)));
        var references = platform.Concat(local)
            .GroupBy(Path.GetFileName, StringComparer.OrdinalIgnoreCase).Select(g => g.First())
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("LayerCheck", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));

        var found = new List<FolderImport>();
        foreach (var tree in trees)
        {
            if (tree.FilePath == "ImplicitUsings.g.cs") continue;
            var from = FolderOf(projectDirectory, tree.FilePath);
            var model = compilation.GetSemanticModel(tree);
            var root = tree.GetRoot();
            foreach (var u in root.DescendantNodes().OfType<UsingDirectiveSyntax>())
            {
                if (model.GetSymbolInfo(u.NamespaceOrType).Symbol is not { } named) continue;
                foreach (var file in FilesOf(named, compilation))
                {
                    var folder = FolderOf(projectDirectory, file);
                    if (folder != from) found.Add(new FolderImport(Relative(projectDirectory, tree.FilePath), Line(u), from, Relative(projectDirectory, file), folder, "using " + u.NamespaceOrType));
                }
            }
            foreach (var name in root.DescendantNodes().OfType<SimpleNameSyntax>())
            {
                if (name.Ancestors().Any(a => a is UsingDirectiveSyntax || a.Parent is BaseNamespaceDeclarationSyntax ns && ns.Name == a) || name.Parent is BaseNamespaceDeclarationSyntax) continue;
                var info = model.GetSymbolInfo(name);
                var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                var type = OutermostType(symbol);
                if (type is null || !ReferenceEquals(type.ContainingAssembly, compilation.Assembly)) continue;
                foreach (var reference in type.DeclaringSyntaxReferences)
                {
                    var folder = FolderOf(projectDirectory, reference.SyntaxTree.FilePath);
                    if (folder == from) continue;
                    found.Add(new FolderImport(Relative(projectDirectory, tree.FilePath), Line(name), from, Relative(projectDirectory, reference.SyntaxTree.FilePath), folder, type.ToDisplayString()));
                    break;
                }
            }
        }
        return found.Distinct().ToList();
    }

    static bool IsBuildOutput(string projectDirectory, string file)
    {
        var first = Relative(projectDirectory, file).Split('/')[0];
        return first is "bin" or "obj";
    }

    static int Line(SyntaxNode node) => node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;

    static string Relative(string projectDirectory, string file) => Path.GetRelativePath(projectDirectory, file).Replace('\\', '/');

    /// <summary>The top-level folder of a file ("Ui" for Ui/Layout/Layout.cs), or <see cref="RootFolder"/> at the root.</summary>
    public static string FolderOf(string projectDirectory, string file)
    {
        var parts = Relative(projectDirectory, file).Split('/');
        return parts.Length == 1 ? RootFolder : parts[0];
    }

    static INamedTypeSymbol? OutermostType(ISymbol? symbol)
    {
        var type = symbol as INamedTypeSymbol ?? symbol?.ContainingType;
        if (symbol is IMethodSymbol { ReducedFrom: { } original }) type = original.ContainingType;
        while (type?.ContainingType is { } outer) type = outer;
        return type?.OriginalDefinition;
    }

    /// <summary>The files that declare the types of a namespace (or the one type) a using line names.</summary>
    static IEnumerable<string> FilesOf(ISymbol named, Compilation compilation)
    {
        // A namespace's own types only: a using line of HeritageTour.Engine does not import HeritageTour.Engine.Ui.
        var types = named is INamespaceSymbol ns ? ns.GetTypeMembers().AsEnumerable() : OutermostType(named) is { } t ? [t] : [];
        return types
            .Where(t => ReferenceEquals(t.ContainingAssembly, compilation.Assembly))
            .SelectMany(t => t.DeclaringSyntaxReferences)
            .Select(r => r.SyntaxTree.FilePath)
            .Distinct();
    }
}
