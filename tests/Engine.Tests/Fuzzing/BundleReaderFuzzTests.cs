/*
 * Fuzzes BundleArchive.Extract with two kinds of input: valid archives with damaged bytes, and
 * well-formed archives whose entry names are awkward or point elsewhere. Both tests hand the
 * archive's bytes to the Extract method here, which unpacks them in a numbered folder under _work
 * and judges the result by what is on disk. A BundleFormatException is an accepted end, and any
 * other exception fails the case. The folder "escaped" under _work is common to all cases, so a
 * file written there fails the later ones as well.
 */
using System.IO.Compression;
using System.Text;
using CsCheck;
using HeritageTour.Engine.Services.Bundles;
using HeritageTour.Engine.Tests.Services.Bundles;
using Xunit.Abstractions;

namespace HeritageTour.Engine.Tests.Fuzzing;

/// <summary>
/// The bundle reader either unpacks exactly the archive's files into its destination or fails with
/// <see cref="BundleFormatException"/>; in no case does it write anywhere else (the folder tree
/// around the destination is checked after every case).
/// </summary>
public sealed class BundleReaderFuzzTests(ITestOutputHelper output) : IDisposable
{
    readonly string _work = Directory.CreateTempSubdirectory("bundle-fuzz-").FullName;
    /// <summary>
    /// Incremented atomically, so that cases running on different threads would still get different
    /// folders.
    /// </summary>
    int _case;

    /// <summary>
    /// In bytes these are 8 MiB for the whole archive and 4 MiB for one entry. The archives of
    /// awkward names have at most 8 entries, so the limit of 64 is not what refuses them.
    /// </summary>
    static readonly BundleLimits Limits = new() { MaxEntries = 64, MaxTotalBytes = 8 << 20, MaxEntryBytes = 4 << 20 };

    public void Dispose() => Directory.Delete(_work, recursive: true);

    /// <summary>
    /// Damage starts from valid archives so that a mutant can still get past the ZIP structure and
    /// reach the manifest and path checks. The second seed adds a second scene and a deep path.
    /// </summary>
    static byte[][] Seeds() =>
    [
        BundleFiles.Tour(),
        BundleFiles.Zip(
            ("manifest.json", BundleFiles.Manifest("Scenes/A.scene.json", "Scenes/B.scene.json")),
            ("Scenes/A.scene.json", BundleFiles.TourScene("A")),
            ("Scenes/B.scene.json", BundleFiles.TourScene("B")),
            ("Assets/deep/er/still/x.bin", new byte[3000])),
    ];

    [Fact]
    public void A_damaged_bundle_unpacks_whole_or_fails_with_a_bundle_error_and_writes_nothing_outside_its_folder()
    {
        FuzzRun.Sample(output, "bundle reader (damaged archives)", FuzzRun.Mutants(Seeds()), Extract, shortCases: 1000,
            print: b => Convert.ToHexString(b));
    }

    [Fact]
    public void A_bundle_of_hostile_entry_names_unpacks_whole_or_fails_with_a_bundle_error_and_writes_nothing_outside_its_folder()
    {
        // Several names are there to clash when drawn together: "a" is a file where "a/b" needs a
        // folder, and "a" and "A" differ only in case. The 256 letters in "d/mmm…/f" are one more
        // than the 255 bytes a path part may have. "ESCAPE" is a marker, replaced below by an
        // absolute path.
        var names = Gen.OneOf(Gen.Const("manifest.json"), Gen.Const("Scenes/A.scene.json"), Gen.Const("a"), Gen.Const("a/b"), Gen.Const("a/"),
            Gen.Const("A"), Gen.Const("./a"), Gen.Const("a//b"), Gen.Const("a\\b"), Gen.Const("../escaped/x"), Gen.Const("..\\escaped\\y"),
            Gen.Const("a/../../escaped/z"), Gen.Const("ESCAPE"), Gen.Const("c:/x"), Gen.Const("x:y"), Gen.Const("\u0001"), Gen.Const(" "),
            Gen.Const("d/ /f"), Gen.Const(new string('n', 300)), Gen.Const("d/" + new string('m', 256) + "/f"), Gen.Const(".unpacked"),
            Gen.Const("Scenes/"), Gen.Const("é/ü"), Gen.Const("a/b/c/d/e/f/g"), Gen.Const("a/b/"), Gen.Const("manifest.json/x"), Gen.Const("Manifest.JSON"));
        var manifests = Gen.OneOf(Gen.Const(BundleFiles.Manifest("Scenes/A.scene.json")), Gen.Const(BundleFiles.Manifest("a/b")),
            Gen.Const(BundleFiles.Manifest("../escaped/x")), Gen.Const(BundleFiles.Manifest()), Gen.Const("{\"format\": 2, \"scenes\": []}"u8.ToArray()),
            Gen.Const("[]"u8.ToArray()), Gen.Byte.Array[0, 40]);
        // Name, content and compression are drawn independently, so a name can occur twice, a
        // manifest can sit under any name, and manifest.json can hold random bytes.
        var entry = Gen.Select(names, manifests, Gen.Bool);
        FuzzRun.Sample(output, "bundle reader (hostile names)", entry.Array[0, 8], entries =>
        {
            using var memory = new MemoryStream();
            // ZipArchive writes its central directory when disposed, so this block must end before
            // the bytes are taken. leaveOpen keeps the stream usable afterwards.
            using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            {
                foreach (var (name, data, stored) in entries)
                {
                    var e = zip.CreateEntry(name == "ESCAPE" ? Path.Combine(_work, "escaped", "abs") : name,
                        stored ? CompressionLevel.NoCompression : CompressionLevel.Fastest);
                    using var s = e.Open();
                    s.Write(data);
                }
            }
            Extract(memory.ToArray());
        }, shortCases: 1500, print: entries => string.Join(" | ", entries.Select(e => $"{e.Item1} ({e.Item2.Length} bytes)")));
    }

    void Extract(byte[] archive)
    {
        string dir = Path.Combine(_work, "case-" + Interlocked.Increment(ref _case));
        string source = Path.Combine(dir, "download.zip");
        // The destination lies two levels below the case folder, so a name that climbs one or two
        // levels still lands where the listing below sees it.
        string destination = Path.Combine(dir, "unpacked", "bundle");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(source, archive);
        try
        {
            BundleManifest? manifest = null;
            // The manifest stays null when the archive is refused, which skips the content checks
            // but not the checks for stray files.
            try { manifest = BundleArchive.Extract(source, destination, Limits, _ => { }, CancellationToken.None); }
            catch (BundleFormatException) { }

            // The absolute name leads here. "../escaped/x" would instead end in
            // "unpacked/escaped/x" inside the case folder, and the next listing finds that.
            string escaped = Path.Combine(_work, "escaped");
            Assert.False(Directory.Exists(escaped), "something was written outside the bundle's folder: " +
                string.Join(", ", Directory.Exists(escaped) ? Directory.GetFileSystemEntries(escaped, "*", SearchOption.AllDirectories) : []));
            // Allowed are the archive, the two folders on the way and whatever lies under the
            // destination. The slash makes a sibling such as "bundle2" count as outside.
            var outside = Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories)
                .Where(p => p != source && p != Path.GetDirectoryName(destination) && p != destination && !p.StartsWith(destination + "/", StringComparison.Ordinal));
            Assert.Empty(outside);

            if (manifest != null)
            {
                // A good unpack holds exactly the archive's files, with their bytes, and the scenes the manifest names.
                using var zip = ZipFile.OpenRead(source);
                // Folder entries have no bytes to compare and are left out. ToDictionary throws
                // when two entries normalize to the same path, so an accepted archive with such a
                // pair fails the case.
                var expected = zip.Entries.Where(e => !e.FullName.EndsWith('/') && !e.FullName.EndsWith('\\'))
                    .ToDictionary(e => BundlePaths.Normalize(e.FullName)!, e => e, StringComparer.Ordinal);
                // The file named by UnpackRecord.FileName does not come from the archive, so it is
                // taken out before the lists are compared.
                var written = Directory.GetFiles(destination, "*", SearchOption.AllDirectories)
                    .Select(p => Path.GetRelativePath(destination, p).Replace('\\', '/')).Where(p => p != UnpackRecord.FileName).Order(StringComparer.Ordinal).ToList();
                Assert.Equal(expected.Keys.Order(StringComparer.Ordinal).ToList(), written);
                foreach (var (path, e) in expected)
                {
                    using var s = e.Open();
                    using var m = new MemoryStream();
                    s.CopyTo(m);
                    Assert.True(m.ToArray().AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(destination, path))), $"{path} differs from its entry");
                }
                foreach (var scene in manifest.Scenes) Assert.True(File.Exists(Path.Combine(destination, scene)), scene);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
