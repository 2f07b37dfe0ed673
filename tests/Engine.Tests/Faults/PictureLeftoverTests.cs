/*
 * Lays out a picture cache folder by hand, opens an ImageCache on it and checks which files are
 * gone once the constructor returns. A temporary such as "k1.dead-1.tmp" is tied by its middle
 * part to ".owners/dead.lock". What counts is whether that lock is held, so the test imitates a
 * running copy by keeping one lock file open.
 */
using HeritageTour.Engine.Services.Images;

namespace HeritageTour.Engine.Tests.Faults;

/// <summary>Temporary picture files left by a copy of the app that was killed.</summary>
public sealed class PictureLeftoverTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("picture-leftovers-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Without an age the file keeps the time of its writing, which makes it fresh.
    /// </summary>
    string Touch(string name, TimeSpan? age = null)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, [1, 2, 3]);
        if (age is { } a) File.SetLastWriteTimeUtc(path, DateTime.UtcNow - a);
        return path;
    }

    [Fact]
    public void At_start_the_temporaries_of_copies_that_died_go_at_once_and_never_those_of_a_copy_still_running()
    {
        Directory.CreateDirectory(Path.Combine(_dir, ".owners"));
        File.WriteAllBytes(Path.Combine(_dir, ".owners", "dead.lock"), []);
        // The open, unshared handle is what sets this owner apart from "dead", whose lock file is
        // closed. It must stay open until the cache has been checked.
        using var running = new FileStream(Path.Combine(_dir, ".owners", "running.lock"), FileMode.CreateNew, FileAccess.Write, FileShare.None);
        string dead = Touch("k1.dead-1.tmp"), noLock = Touch("k2.gone-1.tmp"), live = Touch("k3.running-1.tmp");
        // These names have no owner and number joined by a dash, so age decides: the new one
        // stays, the one two hours old goes.
        string oldStyleFresh = Touch("k4.0123abcd.tmp"), oldStyleStale = Touch("k5.4567cdef.tmp", TimeSpan.FromHours(2));
        string picture = Touch("k6.img");

        using (var cache = new ImageCache(_dir))
        {
            Assert.False(File.Exists(dead));
            Assert.False(File.Exists(noLock));
            Assert.False(File.Exists(Path.Combine(_dir, ".owners", "dead.lock")));
            Assert.True(File.Exists(live));
            Assert.True(File.Exists(oldStyleFresh)); // an older version's file: kept for its hour
            Assert.False(File.Exists(oldStyleStale));
            Assert.True(File.Exists(picture));
            Assert.Equal(2, Directory.GetFiles(Path.Combine(_dir, ".owners")).Length); // the running copy's and this one's
        }
        // Disposing the cache removes its own lock file and leaves the running copy's.
        Assert.Single(Directory.GetFiles(Path.Combine(_dir, ".owners")));
    }
}
