using HeritageTour.Content.Demo.Site;

namespace HeritageTour.Content.Demo.Building;

/// <summary>What every step plans from: the options, the places to build and where their files go.</summary>
public sealed class BuildContext
{
    /// <summary>Creates the context of one build.</summary>
    public BuildContext(DemoBuildOptions options, DemoSite site)
    {
        Options = options;
        Site = site;
        OutputDirectory = Path.GetFullPath(options.OutputDirectory);
    }

    /// <summary>The options the build was started with.</summary>
    public DemoBuildOptions Options { get; }

    /// <summary>The places, their features, the sizes and the URL layout.</summary>
    public DemoSite Site { get; }

    /// <summary>Full path of the output folder.</summary>
    public string OutputDirectory { get; }

    /// <summary>Cores available to a step that works in parallel.</summary>
    public int Cores => Options.MaxParallelism ?? Environment.ProcessorCount;
}
