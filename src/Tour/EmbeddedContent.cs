using HeritageTour.Catalogue;
using HeritageTour.Content.Demo;
using HeritageTour.Content.Demo.Building;
using HeritageTour.Content.Server;

namespace HeritageTour;

/// <summary>
/// The app's own content server over the demo content in its data folder, built (with its progress on
/// the console) the first time and reused afterwards. Used when no catalogue address is configured.
/// </summary>
public sealed class EmbeddedContent : IDisposable
{
    /// <summary>The port the demo content is built for; another one is taken when it is busy.</summary>
    public const int PreferredPort = 8642;

    /// <summary>Where the intro clip lives on a content server, beside the catalogue's folder.</summary>
    public const string IntroVideoPath = "video/intro.mp4";

    ContentServer? _server;

    EmbeddedContent(ContentServer? server, string catalogueUrl, string? failure)
    {
        _server = server;
        CatalogueUrl = catalogueUrl;
        Failure = failure;
    }

    /// <summary>The catalogue's address on the embedded server.</summary>
    public string CatalogueUrl { get; }

    /// <summary>Why the demo content could not be prepared; null when it is being served.</summary>
    public string? Failure { get; }

    /// <summary>Starts the embedded content when the options ask for no other catalogue and the first scene shows content.</summary>
    public static EmbeddedContent? ForOptions(AppOptions options, string firstScene, IReadOnlySet<string> selfContainedScenes)
    {
        if (options.CatalogueUrl != null || selfContainedScenes.Contains(firstScene)) return null;
        string root = Path.Combine(options.DataDir, "demo-content");
        ContentServer? server = null;
        try
        {
            Directory.CreateDirectory(root);
            server = StartServer(root);
            // Pictures, panoramas and videos are built once; documents are rewritten when the address changes.
            Console.WriteLine($"HeritageTour: demo content in {root}");
            DemoContentBuilder.Build(new DemoBuildOptions(root, server.BaseAddress.ToString()), ConsoleProgressDisplay.ForConsole());
            return new EmbeddedContent(server, TourSettings.CatalogueUrlFor(server.BaseAddress), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DemoBuildException or InvalidOperationException)
        {
            server?.Dispose();
            return new EmbeddedContent(null, "", $"could not prepare the demo content in '{root}': {e.Message}");
        }
    }

    static ContentServer StartServer(string root)
    {
        try { return ContentServer.StartAsync(root, PreferredPort).GetAwaiter().GetResult(); }
        catch (IOException) { return ContentServer.StartAsync(root, 0).GetAwaiter().GetResult(); }
    }

    /// <summary>The intro clip's address beside the catalogue's folder ("…/vr/x.json" → "…/video/intro.mp4"); empty when the catalogue address is not one.</summary>
    public static string IntroVideoFor(string catalogueUrl) =>
        Uri.TryCreate(catalogueUrl, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? new Uri(uri, "../" + IntroVideoPath).ToString()
            : "";

    public void Dispose()
    {
        _server?.Dispose();
        _server = null;
    }
}
