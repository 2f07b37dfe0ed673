using System.Collections.Concurrent;
using System.Diagnostics;

namespace HeritageTour.Content.Demo.Building;

/// <summary>
/// Runs build steps into an output folder: skips outputs whose file and stamp are current, writes the
/// rest through temporary files (renamed into place when complete), keeps the build record, and removes
/// outputs a step made earlier but no longer plans.
/// </summary>
public static class BuildRunner
{
    /// <summary>Suffix of the temporary file an output is written to before it is renamed into place.</summary>
    public const string TempSuffix = ".building";

    /// <summary>The temporary path of an output: a hidden sibling of the final file.</summary>
    public static string TempPathOf(string fullPath) =>
        Path.Combine(Path.GetDirectoryName(fullPath)!, "." + Path.GetFileName(fullPath) + TempSuffix);

    /// <summary>Runs <paramref name="steps"/> in order; throws <see cref="DemoBuildException"/> when an output failed (the others are kept).</summary>
    public static BuildReport Run(BuildContext context, IReadOnlyList<IBuildStep> steps, IProgress<BuildProgress>? progress,
        CancellationToken cancellation)
    {
        var clock = Stopwatch.StartNew();
        string root = context.OutputDirectory;
        Directory.CreateDirectory(root);
        var manifest = BuildManifest.Load(root);

        var plans = steps.Select(step => (Step: step, Outputs: step.Plan(context))).ToList();
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (step, outputs) in plans)
            foreach (var output in outputs)
            {
                CheckRelativePath(output.RelativePath);
                if (!owners.TryAdd(output.RelativePath, step.Name))
                    throw new InvalidOperationException($"'{output.RelativePath}' is planned by both {owners[output.RelativePath]} and {step.Name}");
            }

        var failures = new List<(string, Exception)>();
        var reports = new List<StepReport>();
        var lastSave = Stopwatch.StartNew();
        try
        {
            for (int index = 0; index < plans.Count; index++)
            {
                var (step, outputs) = plans[index];
                var stepClock = Stopwatch.StartNew();
                var built = new List<string>();
                var skipped = new List<string>();
                var progressGate = new Lock();
                int done = 0;
                progress?.Report(new BuildProgress(step.Name, index + 1, plans.Count, 0, outputs.Count, 0, null, clock.Elapsed));

                // Costly outputs first, so the last ones to finish are the cheap ones.
                var order = outputs.OrderByDescending(o => o.Cost).ThenBy(o => o.RelativePath, StringComparer.Ordinal).ToList();
                var parallel = new ParallelOptions
                {
                    MaxDegreeOfParallelism = Math.Max(1, step.MaxParallelism(context)),
                    CancellationToken = cancellation,
                };
                // One output at a time per worker, taken in order, so the costly ones really start first.
                Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), parallel, output =>
                {
                    bool wasBuilt = false;
                    try
                    {
                        wasBuilt = MakeOne(root, step.Name, output, manifest, cancellation);
                    }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        lock (failures) failures.Add((output.RelativePath, e));
                    }
                    lock (progressGate)
                    {
                        (wasBuilt ? built : skipped).Add(output.RelativePath);
                        done++;
                        progress?.Report(new BuildProgress(step.Name, index + 1, plans.Count, done, outputs.Count, skipped.Count,
                            output.RelativePath, clock.Elapsed));
                    }
                    if (lastSave.Elapsed > TimeSpan.FromSeconds(5))
                    {
                        lastSave.Restart();
                        manifest.Save();
                    }
                });
                manifest.Save();
                lock (failures)
                {
                    var failed = failures.Select(f => f.Item1).ToHashSet(StringComparer.Ordinal);
                    built.RemoveAll(failed.Contains);
                    skipped.RemoveAll(failed.Contains);
                }
                reports.Add(new StepReport(step.Name, built, skipped, stepClock.Elapsed));
            }

            var removed = RemoveStale(root, plans.Select(p => p.Step.Name), owners, manifest);
            if (failures.Count > 0)
                throw new DemoBuildException(
                    $"{failures.Count} output(s) could not be built: " + string.Join("; ", failures.Take(5).Select(f => $"{f.Item1}: {f.Item2.Message}")),
                    failures);
            return new BuildReport(reports, removed, clock.Elapsed);
        }
        finally
        {
            manifest.Save();
        }
    }

    /// <summary>Builds one output unless it is current; true when it was written.</summary>
    static bool MakeOne(string root, string step, BuildOutput output, BuildManifest manifest, CancellationToken cancellation)
    {
        cancellation.ThrowIfCancellationRequested();
        string full = Path.Combine(root, output.RelativePath);
        string temp = TempPathOf(full);
        // A temporary file left here is an output whose writing was cut off; it never counts as built.
        if (File.Exists(temp)) File.Delete(temp);

        var recorded = manifest.Get(output.RelativePath);
        if (recorded is not null && recorded.Stamp == output.Stamp)
        {
            var info = new FileInfo(full);
            if (info.Exists && info.Length == recorded.Length) return false;
        }

        manifest.Forget(output.RelativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        try
        {
            output.Write(temp, cancellation);
            var written = new FileInfo(temp);
            if (!written.Exists) throw new IOException($"the writer of '{output.RelativePath}' wrote nothing");
            File.Move(temp, full, overwrite: true);
            manifest.Record(output.RelativePath, step, output.Stamp, written.Length);
            return true;
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }

    // Outputs these steps made in an earlier build but no longer plan (a place dropped, a smaller profile).
    static List<string> RemoveStale(string root, IEnumerable<string> stepNames, Dictionary<string, string> planned, BuildManifest manifest)
    {
        var removed = new List<string>();
        foreach (var step in stepNames)
            foreach (var path in manifest.PathsOf(step))
            {
                if (planned.ContainsKey(path)) continue;
                string full = Path.Combine(root, path);
                if (File.Exists(full)) File.Delete(full);
                manifest.Forget(path);
                removed.Add(path);
            }
        removed.Sort(StringComparer.Ordinal);
        return removed;
    }

    static void CheckRelativePath(string path)
    {
        if (path.Length == 0 || path.StartsWith('/') || path.Contains('\\') || path.Split('/').Any(p => p is "" or "." or ".."))
            throw new InvalidOperationException($"'{path}' is not a plain relative path");
        if (Path.GetFileName(path).StartsWith('.'))
            throw new InvalidOperationException($"'{path}' would be hidden from the content server");
    }
}
