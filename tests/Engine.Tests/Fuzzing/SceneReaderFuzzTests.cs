/*
 * Checks that the scene serializer's Read, Validate and ReadTemplate meet bad input with
 * SceneFormatException alone, and that Validate and Read give the same verdict on the same text.
 * Cases come from two generators over the same valid seeds: FuzzRun.Mutants breaks the bytes,
 * while WithHostileValues keeps the JSON well formed and swaps values, so that errors behind the
 * parser are reached too. Each case works in its own Fixture. The only state shared between cases
 * is the pair of counters, checked once the run is over.
 */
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
    /// <summary>
    /// Three kinds of valid file: one the serializer writes itself, one taken from the bundle
    /// helpers, and a small handwritten object with fields of many types. The results are plain
    /// byte arrays, so they stay usable after the fixture is disposed.
    /// </summary>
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

    /// <summary>
    /// Besides JSON syntax, these hold fragments with a meaning in a scene file, such as ids, refs,
    /// asset paths, children and type names, so that a splice can also damage the structure above
    /// the JSON level.
    /// </summary>
    static readonly byte[][] Tokens =
        [.. new[] { "{", "}", "[", "]", "\"", ",", ":", "null", "-1", "1e999", "4294967296", "\"id\": 1,", "{\"ref\": 1}", "{\"ref\": 99}", "{\"asset\": \"../x\"}",
                "\"children\": [{}],", "\"type\": \"System.IO.File\",", "\"type\": \"HeritageTour.Engine.Core.Transform\",", "/*", "//", "\"NaN\"", "[[[[[[[[", "\uFEFF" }
            .Select(Encoding.UTF8.GetBytes)];

    // Values a careless or hostile author might put anywhere: they reach the field readers, not just the parser.
    static readonly string[] HostileValues =
    [
        "null", "-1", "0", "1e39", "-1e309", "4294967296", "9223372036854775808", "1.5", "true", "\"\"", "\"NaN\"", "\"Busy, Nope\"",
        "[]", "{}", "[1, 2, 3, 4, 5]", "[[1]]", "{\"ref\": 1}", "{\"ref\": 99}", "{\"ref\": -1}", "{\"asset\": \"../../etc/passwd\"}",
        "{\"asset\": \"\"}", "\"#zz\"", "\"#ff00ff00ff\"", "{\"type\": \"System.IO.File\"}", "\"" + new string('x', 5000) + "\"",
    ];

    /// <summary>Valid files with a few of their values (anywhere in the tree) replaced by hostile ones.</summary>
    static Gen<byte[]> WithHostileValues(IReadOnlyList<byte[]> seeds) =>
        Gen.Select(Gen.Int[0, seeds.Count - 1], Gen.Select(Gen.Int[0, 100_000], Gen.Int[0, HostileValues.Length - 1]).Array[1, 3])
            .Select((seed, edits) =>
            {
                // Comments and trailing commas are accepted so that a seed holding them can still
                // be edited; the text written back at the end is plain JSON without them.
                var root = System.Text.Json.Nodes.JsonNode.Parse(seeds[seed], documentOptions: new() { AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
                foreach (var (at, value) in edits)
                {
                    // Collected afresh for each edit, because the edit before may have replaced a
                    // whole subtree, and a slot kept from then could lie in a detached part where
                    // a change has no effect.
                    var slots = new List<(System.Text.Json.Nodes.JsonNode Parent, string? Key, int Index)>();
                    // Records each place a value can stand: object members by key with index -1,
                    // array items by index with a null key. A JSON null is a C# null here, so it
                    // gets a slot but is not descended into.
                    void Collect(System.Text.Json.Nodes.JsonNode node)
                    {
                        if (node is System.Text.Json.Nodes.JsonObject o)
                            foreach (var (k, v) in o.ToList()) { slots.Add((o, k, -1)); if (v != null) Collect(v); }
                        else if (node is System.Text.Json.Nodes.JsonArray a)
                            for (int i = 0; i < a.Count; i++) { slots.Add((a, null, i)); if (a[i] != null) Collect(a[i]!); }
                    }
                    Collect(root);
                    // An empty or scalar root has no slots, and the modulo below would divide by
                    // zero.
                    if (slots.Count == 0) break;
                    // The number is drawn before the tree is known, so the modulo maps it to a
                    // slot: 100 with 30 slots picks slot 10.
                    var (parent, key, index) = slots[at % slots.Count];
                    // Parsed anew for each edit because a JsonNode can have only one parent. The
                    // text "null" parses to a C# null, which the assignment stores as a JSON null.
                    var replacement = System.Text.Json.Nodes.JsonNode.Parse(HostileValues[value]);
                    if (key != null) parent.AsObject()[key] = replacement;
                    else parent.AsArray()[index] = replacement;
                }
                return Encoding.UTF8.GetBytes(root.ToJsonString());
            });

    [Fact]
    public void A_damaged_scene_file_loads_or_fails_with_a_scene_format_error_and_nothing_else()
    {
        // Cases run on several threads, so these are raised only through Interlocked.
        int loaded = 0, refused = 0;
        var seeds = Seeds();
        FuzzRun.Sample(output, "scene reader", Gen.OneOf(FuzzRun.Mutants(seeds, Tokens), WithHostileValues(seeds)), bytes =>
        {
            // A fixture of its own keeps what one case loads out of the next, and keeps threads
            // from sharing a world.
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
                // This assert and the one in the catch tie Validate to Read in both directions. A
                // failed assert throws xunit's own exception type, so the catch below does not
                // swallow it.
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
        // If the cases all went one way, one of the two agreement checks above would never have
        // run and the test would prove little.
        Assert.True(loaded > 0 && refused > 0, "the mutations should reach both outcomes");
    }
}
