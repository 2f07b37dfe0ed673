namespace HeritageTour.Content.Demo;

/// <summary>What to build and for which server.</summary>
/// <param name="OutputDirectory">The folder the content server serves.</param>
/// <param name="BaseUrl">Address of that server; every URL in the documents starts with it.</param>
/// <param name="Small">Build the small test content (few places, small panoramas, three-second videos).</param>
public sealed record DemoBuildOptions(string OutputDirectory, string BaseUrl = DemoBuildOptions.DefaultBaseUrl, bool Small = false)
{
    /// <summary>The address of the app's own content server.</summary>
    public const string DefaultBaseUrl = "http://127.0.0.1:8642/";

    /// <summary>Cores to use; null uses them all.</summary>
    public int? MaxParallelism { get; init; }
}
