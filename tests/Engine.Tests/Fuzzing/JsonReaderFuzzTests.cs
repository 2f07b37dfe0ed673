/*
 * Damages JSON text and checks how JsonNode copes with it. FuzzRun.Mutants edits the seeds and
 * splices in tokens, and the one test parses each mutant as raw bytes and again as a decoded
 * string. What parses goes to CheckWalk, which lets Walk visit the tree, then writes it out
 * compact and indented and compares each reparsed copy with the first. The helpers keep no state
 * between cases, so several threads can run them at once.
 */
using System.Text;
using CsCheck;
using HeritageTour.Engine.Services.Json;
using Xunit.Abstractions;

namespace HeritageTour.Engine.Tests.Fuzzing;

/// <summary>
/// The JSON reader never throws on content: damaged text fails its parse with a reason, and whatever
/// parses can be walked by every accessor and written back to the same document.
/// </summary>
public class JsonReaderFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// The seeds start the edits near different risks: mixed values with extreme numbers and a
    /// repeated key, deep nesting, a leading byte order mark with a lone surrogate escape, and a
    /// root that is no container.
    /// </summary>
    static readonly byte[][] Seeds =
    [
        """
        {"menu": {"heritage": [{"name": "Lumbini", "thumbnail": "http://127.0.0.1/a.jpg", "lat": 27.4833, "lon": 83.2767,
          "virtualtour": {"bundle": "http://127.0.0.1/b.bundle", "version": 3}, "tags": ["a", "b", null, true, false]}],
          "videos": [], "empty": {}, "n": [-0, 1e308, 1E-400, 12345678901234567890123, 0.5, 3.50]},
         "text": "Boudhanāth \u0938\u094d\u0924\u0942\u092a \ud83d\ude00 \"q\" \\ \/ \b\f\n\r\t", "dup": 1, "dup": 2}
        """u8.ToArray(),
        """[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]"""u8.ToArray(),
        "\uFEFF{\"a\": \"\\ud800 lone half\", \"b\": [1, 2, 3]}"u8.ToArray(),
        "\"just a string\""u8.ToArray(),
    ];

    /// <summary>
    /// The three arrays appended last are not valid UTF-8 on their own, so they are given as bytes:
    /// encoding a string could not produce them.
    /// </summary>
    static readonly byte[][] Tokens =
        [.. new[] { "{", "}", "[", "]", "\"", ",", ":", "\\u", "\\ud800", "\\udc00", "1e999", "-", "null", "true", "\uFEFF", "\0", "[[[[[[[[[[[[[[[[", "\"\":" }
            .Select(Encoding.UTF8.GetBytes).Append([0xC3]).Append([0xED, 0xA0, 0x80]).Append([0xFF, 0xFE])];

    [Fact]
    public void Damaged_json_fails_its_parse_and_anything_that_parses_walks_and_writes_back_whole()
    {
        FuzzRun.Sample(output, "JSON reader", FuzzRun.Mutants(Seeds, Tokens), bytes =>
        {
            bool ok = JsonNode.TryParse(bytes, out var node, out string error);
            if (!ok)
            {
                Assert.True(node.IsAbsent);
                Assert.False(string.IsNullOrEmpty(error));
            }
            else CheckWalk(node);
            // The text road (a .NET string with possibly unpaired surrogates) must hold the same promise.
            string text = Encoding.UTF8.GetString(bytes);
            // Decoding turns invalid bytes into U+FFFD, so this parse may accept what the byte
            // parse refused; the two outcomes are therefore not compared.
            if (JsonNode.TryParse(text, out var fromText, out _)) CheckWalk(fromText);
            // The result is dropped on purpose: the call only has to return, since an exception
            // fails the case.
            JsonNode.Parse(text);
        }, shortCases: 5000, print: b => Convert.ToHexString(b));
    }

    static void CheckWalk(JsonNode root)
    {
        Walk(root, 0);
        foreach (bool indented in new[] { false, true })
        {
            string written = root.ToJson(indented);
            Assert.True(JsonNode.TryParse(written, out var again, out string error), $"written form does not parse: {error}\n{written}");
            Assert.True(JsonNode.DeepEquals(root, again), $"written form reads back different:\n{written}");
        }
    }

    static void Walk(JsonNode node, int depth)
    {
        Assert.True(depth <= JsonNode.MaxDepth + 1);
        // These run on nodes of every kind, so each must cope with a value of the wrong type
        // without throwing.
        _ = node.Text;
        node.TryGetInt(out _);
        node.TryGetFloat(out _);
        node.TryGetBool(out _);
        Assert.True(node[-1].IsAbsent);
        Assert.True(node[node.Count].IsAbsent);
        // An edit could in principle produce even this key, hence the HasKey alternative.
        Assert.True(node["\u0000no such member"].IsAbsent || node.HasKey("\u0000no such member"));
        int count = node.Count;
        if (node.IsObject)
        {
            var keys = node.Keys.ToList();
            Assert.Equal(count, keys.Count);
            for (int i = 0; i < count; i++)
            {
                Assert.Equal(keys[i], node.KeyAt(i));
                // Lookup by name and by position must agree. The first seed has "dup" with 1 and
                // 2: if both members were kept, the name would give one value for two positions
                // and this would fail.
                Assert.True(JsonNode.DeepEquals(node[keys[i]], node[i]));
            }
            foreach (var (_, child) in node.Members) Walk(child, depth + 1);
        }
        else if (node.IsArray)
        {
            Assert.Equal(count, node.Children.Count());
            for (int i = 0; i < count; i++) Walk(node[i], depth + 1);
        }
    }
}
