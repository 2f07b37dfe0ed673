using HeritageTour.Catalogue;
using HeritageTour.Content.Demo;
using HeritageTour.Content.Demo.Building;
using HeritageTour.Content.Server;

namespace HeritageTour;

/// <summary>
/// The app's own content server over the demo content in its data folder, built the first time and
/// reused afterwards. Used when no catalogue address is configured. The build runs in the background
/// with its progress on the console and in <see cref="Status"/>, which the window's build screen shows.
/// </summary>
public sealed class EmbeddedContent : IDisposable
{
    /// <summary>The port the demo content is built for; another one is taken when it is busy.</summary>
    public const int PreferredPort = 8642;

    /// <summary>Where the intro clip lives on a content server, beside the catalogue's folder.</summary>
    public const string IntroVideoPath = "video/intro.mp4";

    ContentServer? _server;

    EmbeddedContent(ContentServer? server, string catalogueUrl, string? failure, ContentBuildStatus? status = null, Task? build = null)
    {
        _server = server;
        CatalogueUrl = catalogueUrl;
        Failure = failure;
        Status = status ?? new ContentBuildStatus();
        Build = build ?? Task.CompletedTask;
        if (build == null) Status.Finish(failure);
    }

    /// <summary>How the build stands; the build screen follows it.</summary>
    public ContentBuildStatus Status { get; }

    /// <summary>The build running in the background (complete when there was nothing to build or it failed to start).</summary>
    public Task Build { get; }

    /// <summary>The catalogue's address on the embedded server.</summary>
    public string CatalogueUrl { get; }

    /// <summary>Why the demo content could not be prepared; null when it is being served.</summary>
    public string? Failure { get; }

    /// <summary>Starts the embedded content when the options ask for no other catalogue and the first scene shows content.</summary>
    public static EmbeddedContent? ForOptions(AppOptions options, string firstScene, IReadOnlySet<string> selfContainedScenes)
    {
        if (options.CatalogueUrl != null || selfContainedScenes.Contains(firstScene)) return null;
        string root = Path.Combine(options.DataDir, options.SmallDemoContent ? "demo-content-small" : "demo-content");
        ContentServer? server = null;
        try
        {
            Directory.CreateDirectory(root);
            // Pictures, panoramas and videos are built once; documents are rewritten when the address changes.
            Console.WriteLine($"HeritageTour: demo content in {root}");
            var status = new ContentBuildStatus();
            var console = ConsoleProgressDisplay.ForConsole();
            var both = new Progress(console, status);
            // The port is taken at once, so the content is checked for the server's own address while the
            // server itself starts behind it; requests made before it is up wait for it in the socket's queue.
            server = StartServer(root);
            string address = server.BaseAddress.ToString();
            server.Started.ContinueWith(done => Console.Error.WriteLine(
                    $"HeritageTour: the demo content server could not start: {done.Exception?.GetBaseException().Message}"),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            var build = Task.Run(() => BuildFor(root, address, options.SmallDemoContent, both))
                .ContinueWith(done => status.Finish(done.IsCompletedSuccessfully ? done.Result
                    : $"could not prepare the demo content in '{root}': {done.Exception?.GetBaseException().Message}"), TaskScheduler.Default);
            return new EmbeddedContent(server, TourSettings.CatalogueUrlFor(server.BaseAddress), null, status, build);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DemoBuildException or InvalidOperationException)
        {
            server?.Dispose();
            return new EmbeddedContent(null, "", $"could not prepare the demo content in '{root}': {e.Message}");
        }
    }

    /// <summary>Builds (or checks) the demo content for an address; null when done, else why it could not be (also said on the console).</summary>
    static string? BuildFor(string root, string address, bool small, IProgress<BuildProgress> progress)
    {
        try
        {
            // Unchanged since its last complete build for this address: one walk of the folder says so.
            CompleteBuildRecord.BuildUnlessCurrent(new DemoBuildOptions(root, address, Small: small), progress);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DemoBuildException or InvalidOperationException)
        {
            string why = $"could not prepare the demo content in '{root}': {e.Message}";
            Console.Error.WriteLine($"HeritageTour: {why}");
            return why;
        }
    }

    /// <summary>Hands each progress report to the console and to the build screen.</summary>
    sealed class Progress(IProgress<BuildProgress> first, IProgress<BuildProgress> second) : IProgress<BuildProgress>
    {
        public void Report(BuildProgress value)
        {
            first.Report(value);
            second.Report(value);
        }
    }

    static ContentServer StartServer(string root)
    {
        try { return ContentServer.Begin(root, PreferredPort); }
        catch (IOException) { return ContentServer.Begin(root, 0); }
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
