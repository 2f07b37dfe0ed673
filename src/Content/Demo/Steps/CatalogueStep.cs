using HeritageTour.Content.Demo.Building;
using HeritageTour.Content.Demo.Catalogue;
using HeritageTour.Content.Demo.Site;

namespace HeritageTour.Content.Demo.Steps;

/// <summary>
/// Writes the catalogue document. It holds absolute URLs, so it is made anew for every base address;
/// it costs nothing to make, and its stamp is its own content, so it is rewritten only when it changes.
/// </summary>
public sealed class CatalogueStep : IBuildStep
{
    /// <inheritdoc/>
    public string Name => "catalogue";

    /// <inheritdoc/>
    public int MaxParallelism(BuildContext context) => 1;

    /// <inheritdoc/>
    public IReadOnlyList<BuildOutput> Plan(BuildContext context) =>
        [BuildOutput.FromContent(ContentLayout.Catalogue, "catalogue-v1", DemoCatalogue.ToJson(DemoCatalogue.Create(context.Site)))];
}
