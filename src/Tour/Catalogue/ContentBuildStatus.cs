using HeritageTour.Content.Demo.Building;

namespace HeritageTour.Catalogue;

/// <summary>
/// How the build of the app's own demo content stands, shared between the build running in the
/// background and the window's build screen: the latest progress, and whether it ended and how.
/// </summary>
public sealed class ContentBuildStatus : IProgress<BuildProgress>
{
    readonly Lock _gate = new();
    BuildProgress? _latest;
    bool _finished;
    string? _failure;

    /// <summary>The latest progress report, or null before the first.</summary>
    public BuildProgress? Latest { get { lock (_gate) return _latest; } }

    /// <summary>True once the build has ended, well or not.</summary>
    public bool Finished { get { lock (_gate) return _finished; } }

    /// <summary>Why the build failed; null while it runs and after success.</summary>
    public string? Failure { get { lock (_gate) return _failure; } }

    public void Report(BuildProgress value)
    {
        lock (_gate) _latest = value;
    }

    /// <summary>Marks the build as ended, with the reason when it failed.</summary>
    public void Finish(string? failure)
    {
        lock (_gate)
        {
            _finished = true;
            _failure = failure;
        }
    }

    /// <summary>Share of the whole build done, 0 to 1: the steps count equally.</summary>
    public static double Fraction(BuildProgress? p) =>
        p is null || p.StepCount == 0 ? 0 : Math.Clamp((p.StepNumber - 1 + p.Percent / 100.0) / p.StepCount, 0, 1);

    /// <summary>"about 1 min 20 s left", from the time so far and the share done; empty while too early to say.</summary>
    public static string TimeLeft(BuildProgress? p)
    {
        double f = Fraction(p);
        if (p is null || f < 0.04 || f >= 1) return "";
        double left = p.Elapsed.TotalSeconds * (1 - f) / f;
        if (left < 5) return "a few seconds left";
        int s = (int)Math.Round(left / 5) * 5;
        return s >= 60 ? $"about {s / 60} min {s % 60:00} s left" : $"about {s} s left";
    }
}
