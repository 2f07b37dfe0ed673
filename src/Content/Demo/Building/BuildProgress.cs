namespace HeritageTour.Content.Demo.Building;

/// <summary>Where a build stands: the step, how many of its outputs are done, and the time so far.</summary>
/// <param name="Step">Name of the current step.</param>
/// <param name="StepNumber">1-based number of the step.</param>
/// <param name="StepCount">Number of steps in the build.</param>
/// <param name="Done">Outputs of this step finished so far (built or skipped).</param>
/// <param name="Total">Outputs of this step.</param>
/// <param name="Skipped">Of <paramref name="Done"/>, how many were already built.</param>
/// <param name="Item">The output just finished, or null at the start of a step.</param>
/// <param name="Elapsed">Time since the build started.</param>
public sealed record BuildProgress(string Step, int StepNumber, int StepCount, int Done, int Total, int Skipped, string? Item, TimeSpan Elapsed)
{
    /// <summary>Share of this step done, 0 to 100.</summary>
    public double Percent => Total == 0 ? 100 : 100.0 * Done / Total;

    /// <summary>True once every output of the step is done.</summary>
    public bool StepFinished => Done == Total;
}

/// <summary>What one step did.</summary>
/// <param name="Name">The step's name.</param>
/// <param name="Built">Outputs written in this build, in the order they finished.</param>
/// <param name="Skipped">Outputs that were already built and left alone.</param>
/// <param name="Elapsed">Time the step took.</param>
public sealed record StepReport(string Name, IReadOnlyList<string> Built, IReadOnlyList<string> Skipped, TimeSpan Elapsed)
{
    /// <summary>Every output of the step.</summary>
    public int Planned => Built.Count + Skipped.Count;
}

/// <summary>What a build did: one report per step, the stale outputs it removed, and the total time.</summary>
public sealed record BuildReport(IReadOnlyList<StepReport> Steps, IReadOnlyList<string> Removed, TimeSpan Elapsed)
{
    /// <summary>Every output written in this build.</summary>
    public IEnumerable<string> Built => Steps.SelectMany(s => s.Built);

    /// <summary>Every output left as it was.</summary>
    public IEnumerable<string> Skipped => Steps.SelectMany(s => s.Skipped);
}

/// <summary>A build in which some outputs could not be made; the others were built and recorded.</summary>
public sealed class DemoBuildException(string message, IReadOnlyList<(string Path, Exception Error)> failures)
    : Exception(message, failures.Count > 0 ? failures[0].Error : null)
{
    /// <summary>Each output that failed, with its error.</summary>
    public IReadOnlyList<(string Path, Exception Error)> Failures { get; } = failures;
}
