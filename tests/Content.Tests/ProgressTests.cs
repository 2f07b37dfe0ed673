/*
 * Covers progress from both ends: the reports a build sends out, and the text the console display
 * makes of such reports. The first test rebuilds over a copy of finished content and collects the
 * reports with Recorder; the second feeds made-up reports to ConsoleProgressDisplay and reads what
 * it wrote.
 */
using HeritageTour.Content.Demo.Building;
using HeritageTour.Content.Tests.Support;

namespace HeritageTour.Content.Tests;

/// <summary>What the user sees while the content builds.</summary>
public class ProgressTests
{
    [Fact]
    public void Progress_runs_through_every_step_to_its_total()
    {
        var reports = new List<BuildProgress>();
        var progress = new Recorder(reports);
        // The copy is already complete, so the build has nothing to make, which the check on
        // skipped outputs below relies on.
        string root = SmallContent.CopyOfBuilt();
        try
        {
            Demo.DemoContentBuilder.Build(SmallContent.Instance.Options with { OutputDirectory = root }, progress);
        }
        finally { SmallContent.Delete(root); }

        var steps = Demo.DemoContentBuilder.DefaultSteps().Select(s => s.Name).ToList();
        // Distinct keeps the order of first appearance, so this checks the order of the steps as
        // well as their presence.
        Assert.Equal(steps, reports.Select(r => r.Step).Distinct());
        foreach (var group in reports.GroupBy(r => r.Step))
        {
            var done = group.Select(r => r.Done).ToList();
            Assert.Equal(0, done[0]);
            // Equal to its own sorted copy means that the count never goes backwards; repeated
            // values are allowed.
            Assert.Equal(done.Order(), done);
            Assert.Equal(100, group.Last().Percent);
            // Every output was current, so each step must end with all of its items counted as
            // skipped.
            Assert.Equal(group.Last().Total, group.Last().Skipped);
        }
    }

    /// <summary>
    /// Stores each report during the call. The library's Progress class hands reports on to another
    /// context, where they could arrive late or out of order.
    /// </summary>
    sealed class Recorder(List<BuildProgress> into) : IProgress<BuildProgress>
    {
        public void Report(BuildProgress value)
        {
            // List does not support adding from several threads at once, so the lock lets reports
            // come from any thread.
            lock (into) into.Add(value);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_console_display_shows_step_count_percent_and_time(bool terminal)
    {
        var output = new StringWriter();
        var display = new ConsoleProgressDisplay(output, terminal);
        var elapsed = TimeSpan.FromSeconds(75);
        // The opening report has nothing done and no current file; the loop then counts from 1 to
        // the total of 20. The elapsed 75 seconds must appear as 01:15.
        display.Report(new BuildProgress("pictures", 2, 5, 0, 20, 0, null, elapsed));
        for (int i = 1; i <= 20; i++) display.Report(new BuildProgress("pictures", 2, 5, i, 20, 0, $"img/p{i}.jpg", elapsed));

        string text = output.ToString();
        Assert.Contains("[2/5] pictures", text, StringComparison.Ordinal);
        Assert.Contains("20/20", text, StringComparison.Ordinal);
        Assert.Contains("100%", text, StringComparison.Ordinal);
        Assert.Contains("01:15", text, StringComparison.Ordinal);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (terminal)
        {
            // One line, redrawn in place, ended once the step is done.
            Assert.Single(lines);
            Assert.Contains('\r', text);
        }
        else
        {
            // StringWriter ends lines with the platform's newline, so the pairs are folded first
            // and only a lone carriage return would fail.
            Assert.DoesNotContain('\r', text.Replace("\r\n", "\n"));
            // Twenty-one reports must give far fewer lines, so output that is not a terminal, such
            // as a log, is not flooded.
            Assert.InRange(lines.Length, 3, 12);
        }
    }
}
