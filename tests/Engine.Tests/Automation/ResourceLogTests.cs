using System.Globalization;
using HeritageTour.Engine.Automation;

namespace HeritageTour.Engine.Tests.Automation;

/// <summary>
/// The open-file count is the whole process's: another test opening or closing a file at the same
/// moment would move it, so this runs alone, after the parallel tests.
/// </summary>
[Collection(ProcessWideCountsCollection.Name)]
public class ResourceLogTests
{
    [Fact]
    public void Log_resources_reports_the_scene_changes_memory_and_open_files_of_the_moment()
    {
        using var rig = new AutomationRig();
        rig.World.Scenes.RegisterBuiltIn("Second", _ => rig.Object("SecondRoot"));
        rig.Object("Door").AddComponent<ClickTarget>().LoadsScene = "Second";
        Action<ScriptRunner> goOn = r => r.QuitWhenFinished = false;
        Assert.Null(rig.Run("log-resources\nlog-resources", configure: goOn).Failure);

        string dir = Path.Combine(Path.GetTempPath(), "heritagetour-tests", "fds-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var held = Enumerable.Range(0, 200).Select(i => File.Create(Path.Combine(dir, $"{i}.txt"))).ToList();
        int openBefore, openAfter;
        try
        {
            // Other tests of this process open and close files meanwhile: the line must fall between
            // what is open just before and just after it, held files included.
            openBefore = Directory.GetFileSystemEntries("/proc/self/fd").Length;
            Assert.Null(rig.Run("click Door\nexpect-scene Second\nlog-resources", configure: goOn).Failure);
            openAfter = Directory.GetFileSystemEntries("/proc/self/fd").Length;
        }
        finally
        {
            held.ForEach(f => f.Dispose());
            Directory.Delete(dir, true);
        }

        var lines = rig.World.LogSink.Snapshot().Select(e => e.Message).Where(m => m.StartsWith(ResourceLine.Prefix, StringComparison.Ordinal)).ToList();
        Assert.Equal(3, lines.Count);
        var figures = lines.Select(l => System.Text.RegularExpressions.Regex.Match(l,
            @"scene changes (\d+), resident ([\d.]+) MB, managed ([\d.]+) MB, GPU textures -, open files (\d+)$")).ToList();
        Assert.All(figures, m => Assert.True(m.Success, string.Join("\n", lines)));
        Assert.Equal([0, 0, 1], figures.Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)));
        Assert.All(figures, m => Assert.InRange(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), 10, 100_000));
        int logged = int.Parse(figures[2].Groups[4].Value, CultureInfo.InvariantCulture);
        Assert.InRange(logged, Math.Min(openBefore, openAfter) - 20, Math.Max(openBefore, openAfter) + 20);
        Assert.True(logged > 200, $"{logged} open files, with 200 held");
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCountsCollection
{
    public const string Name = "Process-wide counts";
}
