/*
 * Tests the record that lets a start skip the build when the output folder is still as the last
 * complete build left it. BuildUnlessCurrent returns null when the folder is taken as it is and a
 * report when the build ran; Matches answers the same question without building. Each test begins
 * with RecordedCopy, a private copy that already has its record, changes something or nothing, and
 * deletes the folder in its finally block.
 */
using HeritageTour.Content.Demo;
using HeritageTour.Content.Demo.Building;
using HeritageTour.Content.Tests.Support;

namespace HeritageTour.Content.Tests;

/// <summary>The record of the last complete build: an unchanged folder is taken as it is, any difference runs the full build.</summary>
public class CompleteBuildRecordTests
{
    /// <summary>
    /// The with expression makes a new options object, so the shared instance keeps its own output
    /// folder.
    /// </summary>
    static DemoBuildOptions OptionsFor(string root) => SmallContent.Instance.Options with { OutputDirectory = root };

    static string RecordedCopy()
    {
        string root = SmallContent.CopyOfBuilt();
        var report = CompleteBuildRecord.BuildUnlessCurrent(OptionsFor(root));
        // A copy has new write times, so the first start checks it in full and records it.
        Assert.NotNull(report);
        // The full run found each file already right and built none; it only wrote the record.
        Assert.Empty(report.Built);
        Assert.True(File.Exists(Path.Combine(root, CompleteBuildRecord.FileName)));
        return root;
    }

    [Fact]
    public void An_unchanged_folder_is_taken_without_a_build_and_nothing_is_rewritten()
    {
        string root = RecordedCopy();
        try
        {
            var before = SmallContent.WriteTimes(root);
            var manifest = File.ReadAllBytes(Path.Combine(root, BuildManifest.FileName));
            Assert.Null(CompleteBuildRecord.BuildUnlessCurrent(OptionsFor(root)));
            // The second call shows that taking the folder as it is leaves the record valid for
            // the start after it.
            Assert.Null(CompleteBuildRecord.BuildUnlessCurrent(OptionsFor(root)));
            Assert.Equal(before, SmallContent.WriteTimes(root));
            Assert.Equal(manifest, File.ReadAllBytes(Path.Combine(root, BuildManifest.FileName)));
        }
        finally { SmallContent.Delete(root); }
    }

    /// <summary>
    /// Each text is also a case label in the test's switch. One without a case would leave the
    /// folder unchanged, and the test would fail at its first Matches.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "a file removed", "a file cut short", "a file rewritten at the same length", "an output's write cut off",
        "another server address", "the full content asked for", "the record missing", "the record damaged",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_difference_runs_the_full_build_which_repairs_and_records_again(string change)
    {
        string root = RecordedCopy();
        try
        {
            var options = OptionsFor(root);
            const string picture = "img/lumbini/bg.jpg";
            string full = Path.Combine(root, picture);
            byte[] original = File.ReadAllBytes(full);
            string record = Path.Combine(root, CompleteBuildRecord.FileName);
            switch (change)
            {
                case "a file removed": File.Delete(full); break;
                case "a file cut short": File.WriteAllBytes(full, original[..(original.Length / 2)]); break;
                case "a file rewritten at the same length":
                    File.WriteAllBytes(full, original);
                    // The bytes and length stay the same, so the write time is the only
                    // difference. Moving it back five minutes makes it differ however coarse the
                    // file system's clock is.
                    File.SetLastWriteTimeUtc(full, File.GetLastWriteTimeUtc(full).AddMinutes(-5));
                    break;
                // The finished picture is untouched; only a temporary file lies beside it, as
                // after an interrupted write. The build must notice it and clear it away.
                case "an output's write cut off": File.WriteAllBytes(BuildRunner.TempPathOf(full), original[..10]); break;
                case "another server address": options = options with { BaseUrl = "http://127.0.0.1:9/elsewhere/" }; break;
                case "the full content asked for":
                    // Planning the full content is enough to see the road taken; the record must not say small.
                    Assert.False(CompleteBuildRecord.Matches(root, options with { Small = false }));
                    // Leaves before the build below, which would make the full content; the
                    // finally block still deletes the copy.
                    return;
                case "the record missing": File.Delete(record); break;
                case "the record damaged": File.WriteAllText(record, File.ReadAllText(record)[..40]); break;
            }

            // Asserted before the build, so that a report below is known to come from a difference
            // that was noticed.
            Assert.False(CompleteBuildRecord.Matches(root, options));
            var report = CompleteBuildRecord.BuildUnlessCurrent(options);
            Assert.NotNull(report);
            if (change is "a file removed" or "a file cut short")
                Assert.Contains(picture, report.Built);
            // Holds for each change that gets this far: the picture was either left with its bytes
            // or is rebuilt to exactly the same ones.
            Assert.Equal(original, File.ReadAllBytes(full));
            Assert.False(File.Exists(BuildRunner.TempPathOf(full)));
            if (change == "another server address")
                Assert.Contains("http://127.0.0.1:9/elsewhere/", File.ReadAllText(Path.Combine(root, "vr/VR_Menu_V3.json")));
            // Recorded again: the next start takes the fast road.
            Assert.True(CompleteBuildRecord.Matches(root, options));
            Assert.Null(CompleteBuildRecord.BuildUnlessCurrent(options));
        }
        finally { SmallContent.Delete(root); }
    }

    [Fact]
    public void A_build_that_fails_leaves_no_record_that_says_complete()
    {
        string root = RecordedCopy();
        try
        {
            // A folder where a file must go: the picture cannot be written, so the build fails.
            const string picture = "img/lumbini/bg.jpg";
            string full = Path.Combine(root, picture);
            File.Delete(full);
            Directory.CreateDirectory(full);
            // A file inside keeps the folder from being removed as an empty one to make room for
            // the picture.
            File.WriteAllText(Path.Combine(full, "blocker"), "x");
            // The type of the exception is left open, because writing over a folder fails
            // differently from one platform to another.
            Assert.ThrowsAny<Exception>(() => CompleteBuildRecord.BuildUnlessCurrent(OptionsFor(root)));
            // RecordedCopy had left a valid record, so the failing build must have removed it and
            // not merely omitted to write one.
            Assert.False(File.Exists(Path.Combine(root, CompleteBuildRecord.FileName)));

            Directory.Delete(full, recursive: true);
            // With the obstacle gone the picture is simply missing, so a build runs, and its
            // success brings the record back.
            Assert.NotNull(CompleteBuildRecord.BuildUnlessCurrent(OptionsFor(root)));
            Assert.True(CompleteBuildRecord.Matches(root, OptionsFor(root)));
        }
        finally { SmallContent.Delete(root); }
    }
}
