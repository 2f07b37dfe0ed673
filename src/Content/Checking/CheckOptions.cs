using System.Reflection;

namespace HeritageTour.Content.Checking;

/// <summary>How a check runs.</summary>
public sealed record CheckOptions
{
    /// <summary>Downloads in flight at once.</summary>
    public int Parallel { get; init; } = 8;

    /// <summary>How long one request may take, answer included.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>How long the player may take to open one film.</summary>
    public TimeSpan VideoTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>The whole check's time budget: what is not checked by then is listed as unchecked. Null: no limit.</summary>
    public TimeSpan? TimeLimit { get; init; }

    /// <summary>
    /// Where an address is fetched from, when not from itself: the build checks its content through a
    /// server of its own before the real one serves it. Reports keep the address as the catalogue writes it.
    /// </summary>
    public Func<string, string>? FetchFrom { get; init; }

    /// <summary>
    /// The app's assemblies, whose behaviours bundle scenes name; null finds the app's own (see
    /// <see cref="AppAssembly"/>); empty reads scene files without checking their types.
    /// </summary>
    public IReadOnlyList<Assembly>? SceneAssemblies { get; init; }

    /// <summary>Whether films are opened with the player (libvlc); off, only their first bytes are looked at.</summary>
    public bool ProbeVideos { get; init; } = true;

    /// <summary>Progress as addresses are done.</summary>
    public IProgress<CheckProgress>? Progress { get; init; }

    /// <summary>The largest catalogue the app accepts by default, in bytes.</summary>
    public long CatalogueLimitBytes { get; init; } = 32L << 20;
}

/// <summary>How far a check has come.</summary>
public sealed record CheckProgress(int Done, int Total, long Bytes, TimeSpan Elapsed, string? Current);
