/*
 * Runs the temp-folder sweep on a private root with the liveness check passed in as a delegate, so
 * the result does not depend on which processes the machine is running.
 */
using HeritageTour.Engine.Tests.Support;

namespace HeritageTour.Engine.Tests.SupportTests;

public class TestTempTests
{
    [Fact]
    public void The_sweep_removes_only_folders_of_processes_that_are_gone()
    {
        string root = Path.Combine(Path.GetTempPath(), "heritagetour-sweep-" + Guid.NewGuid().ToString("N"));
        try
        {
            int me = Environment.ProcessId;
            string[] gone = ["content-900001-a", "video-900002-b"];
            // Kept for different reasons: a running pid, this process's own pid, and three names
            // that yield no pid. Reading 12x as 12 would delete that last folder.
            string[] kept = ["content-900003-c", $"nginx-{me}-d", "fds-not-a-pid", "settings-abc", "content-12x-e"];
            foreach (var name in gone.Concat(kept))
            {
                // The nested file makes each folder non-empty, so a non-recursive delete would not
                // be enough.
                Directory.CreateDirectory(Path.Combine(root, name, "inner"));
                File.WriteAllText(Path.Combine(root, name, "inner", "f.txt"), "x");
            }

            // 900003 is "running"; the others are not, and this process's own folder is never touched.
            int removed = TestTemp.SweepDead(root, pid => pid == 900003);

            Assert.Equal(gone.Length, removed);
            Assert.All(gone, n => Assert.False(Directory.Exists(Path.Combine(root, n)), n));
            Assert.All(kept, n => Assert.True(Directory.Exists(Path.Combine(root, n)), n));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void This_process_counts_as_running() => Assert.True(TestTemp.IsRunning(Environment.ProcessId));
}
