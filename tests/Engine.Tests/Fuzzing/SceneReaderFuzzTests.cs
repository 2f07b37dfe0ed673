using System.Text;
using CsCheck;
using HeritageTour.Engine.Serialization;
using HeritageTour.Engine.Tests.Serialization;
using Xunit.Abstractions;

namespace HeritageTour.Engine.Tests.Fuzzing;

/// <summary>
/// The scene-file reader turns a damaged file into <see cref="SceneFormatException"/> (or loads it,
/// skipping bad fields with warnings) and nothing else; a file its check accepts also loads.
/// </summary>
public class SceneReaderFuzzTests(ITestOutputHelper output)
{
    static byte[][] Seeds()
    {
        using var fx = new Fixture();
        var site = fx.BuildSite();
        return
        [
            Encoding.UTF8.GetBytes(fx.Serializer.Write(site)),
            Services.Bundles.BundleFiles.TourScene("Boudha360"),
            Encoding.UTF8.GetBytes(Fixture.OneObject("""
                {"type": "HeritageTour.Engine.Tests.Serialization.Everything", "fields": {"Count": 3, "Numbers": [1, 2], "Other": {"ref": 1},
                  "Mood": "Busy", "Days": "Mon, Wed", "V3": [1, 2, 3], "Tint": "#ff8800cc", "Maybe": null}},
                {"type": "HeritageTour.Engine.Tests.Serialization.Marker", "fields": {"Label": "x"}}
                """)),
        ];
    }

    static readonly byte[][] Tokens =
        [.. new[] { "{", "}", "[", "]", "\"", ",", ":", "null", "-1", "1e999", "4294967296", "\"id\": 1,", "{\"ref\": 1}", "{\"ref\": 99}", "{\"asset\": \"../x\"}",
                "\"children\": [{}],", "\"type\": \"System.IO.File\",", "\"type\": \"HeritageTour.Engine.Core.Transform\",", "/*", "//", "\"NaN\"", "[[[[[[[[", "\uFEFF" }
            .Select(Encoding.UTF8.GetBytes)];

    [Fact]
    public void A_damaged_scene_file_loads_or_fails_with_a_scene_format_error_and_nothing_else()
    {
        int loaded = 0, refused = 0;
        FuzzRun.Sample(output, "scene reader", FuzzRun.Mutants(Seeds(), Tokens), bytes =>
        {
            using var fx = new Fixture();
            fx.AddAssets();
            // Raw bytes (possibly not UTF-8) must end in the reader's own error too.
            try { fx.Serializer.Read(bytes, fx.Active, "fuzzed bytes"); }
            catch (SceneFormatException) { }
            string text = Encoding.UTF8.GetString(bytes);
            bool valid;
            try { fx.Serializer.Validate(text); valid = true; }
            catch (SceneFormatException) { valid = false; }
            var scene = fx.World.Scenes.ActiveScene;
            try
            {
                fx.Serializer.Read(text, scene, "fuzzed");
                Assert.True(valid, "the check refused a file that loads");
                Interlocked.Increment(ref loaded);
            }
            catch (SceneFormatException)
            {
                Assert.False(valid, "the check passed a file that then failed to load");
                Interlocked.Increment(ref refused);
            }
            try { fx.Serializer.ReadTemplate(text, "fuzzed template"); }
            catch (SceneFormatException) { }
        }, shortCases: 2000, print: b => Encoding.UTF8.GetString(b));
        output.WriteLine($"  loaded {loaded}, refused {refused}");
        Assert.True(loaded > 0 && refused > 0, "the mutations should reach both outcomes");
    }
}
