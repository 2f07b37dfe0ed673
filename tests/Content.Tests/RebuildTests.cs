/*
 * Tests what a build does when its output folder already holds something. Each test takes a
 * private folder, either a copy of the shared finished content or an empty one, because building
 * into the shared folder would disturb other tests. It then runs DemoContentBuilder and judges the
 * result by the report of built and skipped paths, by write times and by file bytes. The folder is
 * deleted even when an assertion fails.
 */
using System.Text.Json.Nodes;
using HeritageTour.Content.Demo;
using HeritageTour.Content.Demo.Building;
using HeritageTour.Content.Demo.Site;
using HeritageTour.Content.Demo.Steps;
using HeritageTour.Content.Tests.Support;

namespace HeritageTour.Content.Tests;

/// <summary>Building again over built content: what is current is left alone, what changed or was cut off is made again.</summary>
public class RebuildTests
{
    /// <summary>
    /// Only the folder and, if given, the address differ from the shared build. Any other changed
    /// option could make outputs stale and blur what a test shows.
    /// </summary>
    static DemoBuildOptions OptionsFor(string root, string? baseUrl = null) =>
        SmallContent.Instance.Options with { OutputDirectory = root, BaseUrl = baseUrl ?? SmallContent.Instance.Options.BaseUrl };

    [Fact]
    public void A_second_build_writes_nothing()
    {
        string root = SmallContent.CopyOfBuilt();
        try
        {
            var before = SmallContent.WriteTimes(root);
            var report = DemoContentBuilder.Build(OptionsFor(root));
            Assert.Empty(report.Built);
            Assert.Empty(report.Removed);
            // Everything the first build made must now be counted as skipped, so no output drops
            // out of the report unnoticed.
            Assert.Equal(SmallContent.Instance.Report.Built.Count(), report.Skipped.Count());
            // The report is the builder's own account; the write times also catch a file that was
            // touched without being reported.
            Assert.Equal(before, SmallContent.WriteTimes(root));
        }
        finally { SmallContent.Delete(root); }
    }

    [Fact]
    public void A_new_server_address_rewrites_only_the_documents()
    {
        string root = SmallContent.CopyOfBuilt();
        try
        {
            var before = SmallContent.WriteTimes(root);
            const string moved = "http://127.0.0.1:9/mirror/";
            var report = DemoContentBuilder.Build(OptionsFor(root, moved));
            // The catalogue and the map document hold absolute URLs; nothing else does.
            Assert.Equal([MapStep.DocumentPath, ContentLayout.Catalogue], report.Built.Order(StringComparer.Ordinal));
            var after = SmallContent.WriteTimes(root);
            // The manifest is left out of the comparison along with the two documents, so a build
            // may write it again.
            foreach (var (path, time) in before)
                if (path != ContentLayout.Catalogue && path != MapStep.DocumentPath && path != BuildManifest.FileName)
                    Assert.True(after[path] == time, $"{path} was rewritten");

            var catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(root, ContentLayout.Catalogue)))!;
            // A current date on the file would not prove the new address is in it, so one URL is
            // checked in full, including the path part of the new base.
            Assert.Equal(moved + "img/lumbini/thumb.jpg", catalogue["menu"]!["worldheritage"]![0]!["thumbnail"]!.GetValue<string>());
        }
        finally { SmallContent.Delete(root); }
    }

    /// <summary>
    /// The first value picks the damage in the switch of the test below and must match its text
    /// exactly; an unknown text falls through to plain deletion. The second is the output to
    /// damage, relative to the root.
    /// </summary>
    public static TheoryData<string, string> Interruptions() => new()
    {
        // The writer was cut off: only the temporary file exists.
        { "left as a temporary file", "img/lumbini/bg.jpg" },
        { "left as a temporary file", "video/intro.mp4" },
        { "left as a temporary file", "pano/maya-devi-temple/2.jpg" },
        // Something else truncated the finished file.
        { "truncated in place", "img/phewa-lake/thumb.jpg" },
        { "truncated in place", "video/gorkha-durbar.mp4" },
        // The file is gone altogether.
        { "deleted", "pages/lumbini/1.html" },
    };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void An_output_that_is_not_complete_is_made_again(string damage, string path)
    {
        string root = SmallContent.CopyOfBuilt();
        try
        {
            string full = Path.Combine(root, path);
            byte[] original = File.ReadAllBytes(full);
            // The name comes from the builder itself, so the test leaves its half-written file
            // exactly where an interrupted build would.
            string temp = BuildRunner.TempPathOf(full);
            switch (damage)
            {
                case "left as a temporary file":
                    // Half the bytes under the temporary name and no finished file: the state
                    // after a write that stopped midway.
                    File.WriteAllBytes(temp, original[..(original.Length / 2)]);
                    File.Delete(full);
                    break;
                case "truncated in place":
                    // The file still exists under its final name, so a check for existence alone
                    // would take it as current.
                    File.WriteAllBytes(full, original[..(original.Length / 3)]);
                    break;
                default:
                    File.Delete(full);
                    break;
            }

            var report = DemoContentBuilder.Build(OptionsFor(root));

            // Exactly one path may be rebuilt: the damage must be noticed and must not spread to
            // outputs that are intact.
            Assert.Equal([path], report.Built);
            // Comparing with the bytes saved before the damage needs a build that is repeatable,
            // which the last test checks for the whole content.
            Assert.Equal(original, File.ReadAllBytes(full));
            Assert.False(File.Exists(temp), "the temporary file was left behind");
        }
        finally { SmallContent.Delete(root); }
    }

    [Fact]
    public void A_build_from_scratch_gives_the_same_bytes()
    {
        string root = SmallContent.TempFolder("again");
        try
        {
            // The folder starts without content, so nothing can be skipped. The address is that of
            // the shared build, since another one would change the bytes of the documents.
            DemoContentBuilder.Build(OptionsFor(root));
            var expected = SmallContent.WriteTimes(SmallContent.Instance.Root).Keys.Order(StringComparer.Ordinal).ToList();
            // The lists of paths are compared first, so a missing or extra file shows up by name
            // before any bytes are read.
            Assert.Equal(expected, SmallContent.WriteTimes(root).Keys.Order(StringComparer.Ordinal).ToList());
            foreach (var path in expected)
                Assert.True(File.ReadAllBytes(Path.Combine(root, path)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(SmallContent.Instance.Root, path))),
                    $"{path} differs between two builds");
        }
        finally { SmallContent.Delete(root); }
    }
}
