using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.Faults;

/// <summary>The app killed with SIGKILL while storing a picture, then started again.</summary>
public class PictureKillTests
{
    [Fact]
    public void Killed_while_storing_a_picture_the_app_restarts_and_every_cached_picture_is_whole()
    {
        string data = AppProcess.TempDir();
        KillRig.KillAt(data, SmallDemoContent.CatalogueUrl, "restart-menu.txt", "picture-write");
        string cache = Path.Combine(data, "cache", "images");
        Assert.NotEmpty(Directory.GetFiles(cache, "*.tmp")); // the half-written file the kill left
        KillRig.AssertPicturesWhole(cache);
        KillRig.AssertSound(data);

        KillRig.AssertRuns(data, SmallDemoContent.CatalogueUrl, "restart-menu.txt");
        Assert.Empty(Directory.GetFiles(cache, "*.tmp")); // the dead copy's half file went at the start
        KillRig.AssertPicturesWhole(cache);
        KillRig.AssertSound(data);
    }
}
