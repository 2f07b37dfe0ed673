using HeritageTour.Content.Demo.Building;
using HeritageTour.Content.Demo.Site;
using HeritageTour.Content.Demo.Steps;

namespace HeritageTour.Content.Demo;

/// <summary>
/// Builds the demo content folder for a content server: the catalogue, pictures, panoramas, videos and
/// web pages. Deterministic (the same options give the same bytes), incremental (current outputs are
/// skipped), and safe to interrupt (no half-written file ever carries its final name).
/// </summary>
public static class DemoContentBuilder
{
    /// <summary>
    /// The standard steps, in order. Documents that announce content come last, after the files they name.
    /// More kinds of content are added as further steps.
    /// </summary>
    public static IReadOnlyList<IBuildStep> DefaultSteps() =>
        [new PictureStep(), new PanoramaStep(), new VideoStep(), new PageStep(), new BundleStep(), new WalkthroughStep(), new MapStep(), new CatalogueStep()];

    /// <summary>Builds the content of <paramref name="options"/> with the standard steps.</summary>
    public static BuildReport Build(DemoBuildOptions options, IProgress<BuildProgress>? progress = null, CancellationToken cancellation = default) =>
        Build(options, DefaultSteps(), progress, cancellation);

    /// <summary>Builds the content of <paramref name="options"/> with the given steps.</summary>
    public static BuildReport Build(DemoBuildOptions options, IReadOnlyList<IBuildStep> steps, IProgress<BuildProgress>? progress = null,
        CancellationToken cancellation = default)
    {
        var context = new BuildContext(options, DemoSite.For(options));
        return BuildRunner.Run(context, steps, progress, cancellation);
    }
}
