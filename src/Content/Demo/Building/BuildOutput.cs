namespace HeritageTour.Content.Demo.Building;

/// <summary>
/// One file a build step promises to write: where it goes, the stamp that says which recipe and inputs
/// made it, and how to write it. The writer always gets a temporary path; the runner renames it into
/// place only once the writer returned, so a half-written file never carries the final name.
/// </summary>
/// <param name="RelativePath">Path inside the output folder, with forward slashes ("img/lumbini/thumb.jpg").</param>
/// <param name="Stamp">Changes whenever the bytes would change: recipe version plus every input that matters.</param>
/// <param name="Write">Writes the complete file at the given (temporary) path.</param>
/// <param name="Cost">Relative cost, for ordering the expensive work first; 1 is one small picture.</param>
public sealed record BuildOutput(string RelativePath, string Stamp, Action<string, CancellationToken> Write, double Cost = 1)
{
    /// <summary>An output whose bytes are produced in memory by <paramref name="produce"/>.</summary>
    public static BuildOutput FromBytes(string relativePath, string stamp, Func<CancellationToken, byte[]> produce, double cost = 1) =>
        new(relativePath, stamp, (path, cancel) => WriteFile(path, produce(cancel)), cost);

    /// <summary>
    /// An output that is cheap to make in full while planning (documents): its stamp is the hash of
    /// its bytes, so it is rewritten exactly when its content changes.
    /// </summary>
    public static BuildOutput FromContent(string relativePath, string recipe, byte[] content) =>
        new(relativePath, BuildStamp.OfBytes(recipe, content), (path, _) => WriteFile(path, content), 0.01);

    /// <summary>Writes and flushes <paramref name="bytes"/> to disk.</summary>
    public static void WriteFile(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Writes a file whole or not at all: into a temporary file beside it, then renamed over it.</summary>
    public static void ReplaceFile(string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        WriteFile(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}

/// <summary>
/// A unit of the build: plans the outputs of one kind (pictures, panoramas, videos, ...). Steps know
/// nothing of each other; new kinds of content are new steps added to the list.
/// </summary>
public interface IBuildStep
{
    /// <summary>Short name shown in the progress display and kept with each output in the build record.</summary>
    string Name { get; }

    /// <summary>How many outputs of this step may be made at once.</summary>
    int MaxParallelism(BuildContext context);

    /// <summary>Every output of this step, in a stable order.</summary>
    IReadOnlyList<BuildOutput> Plan(BuildContext context);
}
