using System.Text;
using HeritageTour.Engine.Serialization;
using HeritageTour.Engine.Services.Json;
using HeritageTour.Engine.Services.Bundles;
using HeritageTour.Engine.Tests.Serialization;
using HeritageTour.Engine.Tests.Services.Bundles;

namespace HeritageTour.Engine.Tests.Fuzzing;

/// <summary>The faults the fuzz runs found, each kept as a fixed case.</summary>
public sealed class FoundFaultTests : IDisposable
{
    readonly string _work = Directory.CreateTempSubdirectory("found-faults-").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    // The document decodes its texts lazily, so these failed deep in the build with InvalidOperationException.
    [Theory]
    [InlineData("name not UTF-8", "{\"format\": 1, \"name\": \"Boudha\xD7\", \"objects\": []}")]
    [InlineData("member name not UTF-8", "{\"format\": 1, \"objects\": [{\"na\xFFme\": \"x\"}]}")]
    [InlineData("object name half a surrogate pair", "{\"format\": 1, \"objects\": [{\"name\": \"a\\ud800b\"}]}")]
    [InlineData("field text half a surrogate pair", "{\"format\": 1, \"objects\": [{\"name\": \"a\", \"components\": [{\"type\": \"HeritageTour.Engine.Tests.Serialization.Marker\", \"fields\": {\"Label\": \"\\udc00\"}}]}]}")]
    public void A_scene_file_with_text_that_cannot_be_decoded_fails_with_a_scene_format_error(string why, string latin1)
    {
        byte[] bytes = Encoding.Latin1.GetBytes(latin1);
        using var fx = new Fixture();
        var error = Assert.Throws<SceneFormatException>(() => fx.Serializer.Read(bytes, fx.Active, why));
        Assert.Contains(why, error.Message);
        Assert.Empty(fx.Active.RootObjects);
    }

    public static TheoryData<string, byte[]> BadBundles() => new()
    {
        // Both were written, the second failed with IOException half-way through the unpack.
        { "both as a file and as a folder", BundleFiles.Zip(("manifest.json", BundleFiles.Manifest()), ("manifest.json/x", [1])) },
        { "both as a file and as a folder", BundleFiles.Zip(("manifest.json", BundleFiles.Manifest()), ("a/", []), ("a", [1])) },
        { "both as a file and as a folder", BundleFiles.Zip(("manifest.json", BundleFiles.Manifest()), ("Assets/x", [1]), ("assets/x/y", [2])) },
        { "both as a file and as a folder", BundleFiles.Zip(("./a", [1]), ("manifest.json", BundleFiles.Manifest()), ("a/b/", [])) },
        // A name longer than a file system takes failed with IOException ("File name too long").
        { "not a safe relative path", BundleFiles.Zip(("manifest.json", BundleFiles.Manifest()), (new string('n', 256), [1])) },
        // A scene named by half a surrogate pair failed with InvalidOperationException.
        { "not UTF-8", BundleFiles.Zip(("manifest.json", "{\"format\": 1, \"scenes\": [\"\\ud800.json\"]}"u8.ToArray()), ("x", [1])) },
        // Bytes that are not UTF-8 in a scene's name failed the same way, in the message about it.
        { "not UTF-8", BundleFiles.Zip(("manifest.json", [.. "{\"format\": 1, \"scenes\": [\"a"u8, 0x97, .. "\"]}"u8]), ("x", [1])) },
    };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void A_bundle_whose_entries_cannot_all_be_written_is_refused_before_anything_is(string reason, byte[] archive)
    {
        string source = Path.Combine(_work, "in.zip"), destination = Path.Combine(_work, "out");
        File.WriteAllBytes(source, archive);
        var error = Assert.Throws<BundleFormatException>(() => BundleArchive.Extract(source, destination, new BundleLimits(), null, CancellationToken.None));
        Assert.Contains(reason, error.Message);
        Assert.False(Directory.Exists(destination) && Directory.EnumerateFileSystemEntries(destination).Any());
    }

    [Theory]
    [InlineData("[1E-40012345678901234567890123]", "[1E-40012345678901234567890123]", true)]
    [InlineData("{\"n\": 1E-40012345678901234567890123, \"m\": [1e400000000000000000000]}", "{\"m\": [1e400000000000000000000], \"n\": 1E-40012345678901234567890123}", true)]
    [InlineData("[1E-40012345678901234567890123, 1]", "[1E-40012345678901234567890123, 2]", false)]
    [InlineData("[1E-40012345678901234567890123]", "[\"1E-40012345678901234567890123\"]", false)]
    public void Numbers_whose_exponent_does_not_fit_compare_without_throwing(string a, string b, bool same)
    {
        // System.Text.Json's comparison threw ArgumentOutOfRangeException on these.
        Assert.True(JsonNode.TryParse(a, out var x, out _));
        Assert.True(JsonNode.TryParse(b, out var y, out _));
        Assert.Equal(same, JsonNode.DeepEquals(x, y));
    }

    [Fact]
    public void A_name_of_255_bytes_is_still_a_bundle_path()
    {
        Assert.NotNull(BundlePaths.Normalize("Assets/" + new string('n', 255)));
        Assert.Null(BundlePaths.Normalize("Assets/" + new string('é', 128)));
    }
}
