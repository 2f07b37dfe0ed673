/*
 * Checks that a bundle cut off during unpacking does not count as unpacked and that the next run
 * repairs the cache. The data directory carries the state between the two runs: KillRig kills the
 * first at its pause, the test inspects the cache, then a full run on the same directory must
 * leave complete folders.
 */
using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.Faults;

/// <summary>The app killed with SIGKILL while unpacking a bundle, then started again.</summary>
public class BundleKillTests
{
    [Fact]
    public void Killed_while_unpacking_a_bundle_the_app_restarts_unpacks_it_whole_and_clears_the_half()
    {
        string data = AppProcess.TempDir();
        KillRig.KillAt(data, SmallDemoContent.CatalogueUrl, "restart-tour.txt", "bundle-unpack");
        string cache = Path.Combine(data, "cache", "bundles");
        Assert.Contains(Directory.GetDirectories(cache), d => Path.GetFileName(d).StartsWith(".tmp-", StringComparison.Ordinal));
        // A .unpacked record outside a .tmp- folder would present the interrupted bundle as
        // finished.
        Assert.DoesNotContain(Directory.GetFiles(cache, ".unpacked", SearchOption.AllDirectories), f => !f.Contains("/.tmp-", StringComparison.Ordinal));
        KillRig.AssertSound(data);

        KillRig.AssertRuns(data, SmallDemoContent.CatalogueUrl, "restart-tour.txt");
        Assert.DoesNotContain(Directory.GetFileSystemEntries(cache), e => Path.GetFileName(e).StartsWith(".tmp-", StringComparison.Ordinal));
        var records = Directory.GetFiles(cache, ".unpacked", SearchOption.AllDirectories);
        Assert.NotEmpty(records);
        var served = KillRig.ServedBundleEntries();
        foreach (var record in records)
        {
            string folder = Path.GetDirectoryName(record)!;
            // The record is skipped because it is compared with no bundle entry.
            foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Where(f => f != record))
                Assert.True(served.Contains(KillRig.Hash(File.ReadAllBytes(file))), $"{Path.GetRelativePath(cache, file)} is not a whole entry of a served bundle");
        }
        KillRig.AssertSound(data);
    }
}
