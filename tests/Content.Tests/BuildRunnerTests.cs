/*
 * Runs the build runner on steps that write small text files into a temporary folder, and checks
 * its report and the files left on disk. Most tests build twice into the same folder: the first
 * run sets the state, and the second shows what the runner builds, skips or removes because of it.
 * What a test changes in between is the step's version, its file list or its behaviour. xUnit
 * makes a new instance for each test, so the folder is asked for anew each time and deleted in
 * Dispose.
 */
using HeritageTour.Content.Demo;
using HeritageTour.Content.Demo.Building;
using HeritageTour.Content.Demo.Site;
using HeritageTour.Content.Tests.Support;

namespace HeritageTour.Content.Tests;

/// <summary>The build runner's bookkeeping, with small steps of text files.</summary>
public class BuildRunnerTests : IDisposable
{
    readonly string root = SmallContent.TempFolder("runner");

    public void Dispose() => SmallContent.Delete(root);

    /// <summary>A step of text files whose content depends on a recipe version; it can fail or wait on chosen files.</summary>
    sealed class TextStep(string name, string version, params string[] files) : IBuildStep
    {
        /// <summary>
        /// Files named here get half their text and then an exception; clearing the set lets the
        /// same step succeed on the next run.
        /// </summary>
        public HashSet<string> Failing { get; } = [];
        /// <summary>
        /// Called before the file is written, so a test can act in the middle of a build, such as
        /// cancelling it.
        /// </summary>
        public Action<string>? OnWrite { get; set; }
        public int Writes;
        public string Name => name;
        public int MaxParallelism(BuildContext context) => 2;

        /// <summary>
        /// The stamp is made from name, version and file. Version 2 of step "a" therefore gives
        /// a/1.txt another stamp and has it rebuilt, while an unchanged version lets the runner
        /// skip it.
        /// </summary>
        public IReadOnlyList<BuildOutput> Plan(BuildContext context) => files.Select(file => new BuildOutput(
            file, BuildStamp.Of(name + "-" + version, file), (path, _) =>
            {
                Interlocked.Increment(ref Writes);
                OnWrite?.Invoke(file);
                // The version goes into the text so that a test can read from the file which
                // recipe made it.
                byte[] bytes = System.Text.Encoding.UTF8.GetBytes($"{file} made by {name} {version}");
                if (Failing.Contains(file))
                {
                    // Dies half-way through its file, as a crashing encoder would.
                    File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                    throw new InvalidOperationException("broken recipe");
                }
                File.WriteAllBytes(path, bytes);
            })).ToList();
    }

    BuildReport Run(params IBuildStep[] steps) => Run(default, steps);

    BuildReport Run(CancellationToken cancel, params IBuildStep[] steps)
    {
        var options = new DemoBuildOptions(root, Small: true);
        var site = new DemoSite(ContentProfile.Small, new ContentLayout(options.BaseUrl), []);
        return BuildRunner.Run(new BuildContext(options, site), steps, null, cancel);
    }

    [Fact]
    public void A_new_recipe_version_rebuilds_that_steps_outputs_only()
    {
        Run(new TextStep("a", "1", "a/1.txt", "a/2.txt"), new TextStep("b", "1", "b/1.txt"));
        var before = SmallContent.WriteTimes(root);

        var report = Run(new TextStep("a", "2", "a/1.txt", "a/2.txt"), new TextStep("b", "1", "b/1.txt"));

        Assert.Equal(["a/1.txt", "a/2.txt"], report.Built.Order(StringComparer.Ordinal));
        Assert.Equal(["b/1.txt"], report.Skipped);
        // The report only says the file was skipped; the unchanged write time shows that it was
        // not touched.
        Assert.Equal(before["b/1.txt"], File.GetLastWriteTimeUtc(Path.Combine(root, "b/1.txt")));
        Assert.Equal("a/2.txt made by a 2", File.ReadAllText(Path.Combine(root, "a/2.txt")));
    }

    [Fact]
    public void A_failing_output_is_reported_and_the_others_are_kept_and_not_made_again()
    {
        var step = new TextStep("a", "1", "1.txt", "2.txt", "3.txt");
        step.Failing.Add("2.txt");

        var failure = Assert.Throws<DemoBuildException>(() => Run(step));

        Assert.Equal("2.txt", Assert.Single(failure.Failures).Path);
        Assert.True(File.Exists(Path.Combine(root, "1.txt")) && File.Exists(Path.Combine(root, "3.txt")));
        Assert.False(File.Exists(Path.Combine(root, "2.txt")));
        // The half-written file must not stay behind under its temporary name either.
        Assert.Empty(Directory.EnumerateFiles(root, "*" + BuildRunner.TempSuffix, SearchOption.AllDirectories));

        step.Failing.Clear();
        var report = Run(step);
        // The step could now write all three files, so 2.txt alone in the list shows that the
        // other two were remembered from the failed run.
        Assert.Equal(["2.txt"], report.Built);
    }

    [Fact]
    public void Outputs_a_step_no_longer_plans_are_removed_and_other_files_are_left_alone()
    {
        Run(new TextStep("a", "1", "keep.txt", "old/gone.txt"));
        // No step ever planned this file, so it shows that removal goes by what the runner made
        // and not by what lies in the folder.
        File.WriteAllText(Path.Combine(root, "mine.txt"), "not made by the builder");

        var report = Run(new TextStep("a", "1", "keep.txt"));

        Assert.Equal(["old/gone.txt"], report.Removed);
        Assert.False(File.Exists(Path.Combine(root, "old/gone.txt")));
        Assert.True(File.Exists(Path.Combine(root, "keep.txt")));
        Assert.True(File.Exists(Path.Combine(root, "mine.txt")));
    }

    [Fact]
    public void A_cancelled_build_keeps_what_was_finished_and_the_next_build_makes_only_the_rest()
    {
        using var cancel = new CancellationTokenSource();
        var files = Enumerable.Range(1, 12).Select(i => $"{i:00}.txt").ToArray();
        var step = new TextStep("a", "1", files);
        // Cancels from inside the sixth file's write. Two files may be in work at once, so how
        // many get finished depends on timing; hence the range of 1 to 11 below instead of a fixed
        // count.
        step.OnWrite = file => { if (file == "06.txt") cancel.Cancel(); };

        Assert.ThrowsAny<OperationCanceledException>(() => Run(cancel.Token, step));
        int finished = Directory.EnumerateFiles(root, "*.txt").Count();
        Assert.InRange(finished, 1, files.Length - 1);

        step.OnWrite = null;
        var report = Run(step);
        // The two runs must add up to 12: with 5 files finished before the cancel, 7 are built now
        // and 5 skipped.
        Assert.Equal(files.Length - finished, report.Built.Count());
        Assert.Equal(finished, report.Skipped.Count());
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/abs.txt")]
    [InlineData("img/.hidden.jpg")]
    [InlineData("a//b.txt")]
    public void Paths_outside_the_folder_or_hidden_from_the_server_are_refused(string path)
    {
        var error = Assert.Throws<InvalidOperationException>(() => Run(new TextStep("a", "1", path)));
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_steps_planning_the_same_file_are_refused_before_anything_is_written()
    {
        // Only x.txt clashes. y.txt could be written without harm, so its absence shows that the
        // clash is found before the writing starts.
        var error = Assert.Throws<InvalidOperationException>(() => Run(new TextStep("a", "1", "x.txt"), new TextStep("b", "1", "y.txt", "x.txt")));
        Assert.Contains("x.txt", error.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(root, "y.txt")));
    }
}
