/*
 * Pins down how JsonNode reads, navigates, compares and writes JSON. The first tests walk one
 * shared catalogue text by key and by position, list its members and write it back. The later ones
 * parse small texts of their own for repeated members, malformed or empty input, the nesting
 * limit, broken surrogates, raw bytes and number conversion. Tests that look at warnings make a
 * World before they parse and then inspect its LogSink.
 */
using System.Globalization;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services.Json;

namespace HeritageTour.Engine.Tests.Services.Json;

/// <summary>
/// A failed lookup or parse gives a node of kind Absent instead of a null reference or an
/// exception, so chained steps need no checks between them. Many cases here depend on that rule,
/// and on Absent staying distinct from a JSON null.
/// </summary>
public class JsonNodeTests
{
    // A document of the catalogue's shape with the awkward corners readers meet.
    const string Catalogue = """
        {
          "general": {
            "about": { "desc": "About the sites" },
            "wtcontrols": { "walkspeed": 3.50, "vrspeed": "1.25", "touchsensitivity": 2 }
          },
          "menu": {
            "worldheritage": [
              { "name": "लुम्बिनी", "video": { "clip": "v.mp4" },
                "virtualtour": { "bundle": "b.bundle", "images": { "2": "two.jpg", "1": "one.jpg", "12": "twelve.jpg" } } }
            ],
            "othersites": [ { "name": "A", "video": "plain" }, { "name": "B", "video": [] }, { "name": "C", "video": [ "v" ] } ],
            "Lumbini_Submenu": [ { "id": 3, "name": "Numeric id" }, { "id": "3", "name": "Text id" } ],
            "misc": { "t": true, "f": false, "n": null, "neg": -0.5e2, "big": 123456789012345678901234567890,
                      "esc": "q\"b\\s\u00e9\n", "empty": "" }
          }
        }
        """;

    /// <summary>
    /// Parses the text again at each use, so two reads of Doc give separate trees. A test that
    /// compares or reuses one tree keeps it in a local.
    /// </summary>
    static JsonNode Doc => JsonNode.Parse(Catalogue);

    /// <summary>Walks "a/b/#2/c": "#n" steps by position, anything else by key.</summary>
    static JsonNode Walk(JsonNode node, string path)
    {
        // Empty entries are dropped, so the path "" takes no step and returns the root. "#-1"
        // becomes the integer -1 and tests a negative position. A key that itself starts with '#'
        // cannot be reached this way.
        foreach (var step in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            node = step.StartsWith('#') ? node[int.Parse(step[1..], CultureInfo.InvariantCulture)] : node[step];
        return node;
    }

    [Theory]
    [InlineData("", JsonKind.Object, 2, null)]
    [InlineData("general/about/desc", JsonKind.String, 0, "About the sites")]
    [InlineData("general/wtcontrols/walkspeed", JsonKind.Number, 0, "3.50")]
    [InlineData("general/wtcontrols/vrspeed", JsonKind.String, 0, "1.25")]
    // objects by position, in document order
    [InlineData("general/wtcontrols/#0", JsonKind.Number, 0, "3.50")]
    [InlineData("general/wtcontrols/#2", JsonKind.Number, 0, "2")]
    [InlineData("general/wtcontrols/#3", JsonKind.Absent, 0, null)]
    [InlineData("general/wtcontrols/#-1", JsonKind.Absent, 0, null)]
    [InlineData("menu/worldheritage/#0/virtualtour/images/#0", JsonKind.String, 0, "two.jpg")]
    [InlineData("menu/worldheritage/#0/virtualtour/images/1", JsonKind.String, 0, "one.jpg")]
    [InlineData("menu/worldheritage/#0/virtualtour/images", JsonKind.Object, 3, null)]
    [InlineData("menu/worldheritage/#0/name", JsonKind.String, 0, "लुम्बिनी")]
    // counts: a plain string counts 0, like any scalar
    [InlineData("menu/othersites", JsonKind.Array, 3, null)]
    [InlineData("menu/othersites/#0/video", JsonKind.String, 0, "plain")]
    [InlineData("menu/othersites/#1/video", JsonKind.Array, 0, null)]
    [InlineData("menu/othersites/#2/video", JsonKind.Array, 1, null)]
    [InlineData("menu/worldheritage/#0/video", JsonKind.Object, 1, null)]
    [InlineData("menu/othersites/#0/walkthrough", JsonKind.Absent, 0, null)]
    // past the end, negative, and every step below an absent node
    [InlineData("menu/othersites/#3", JsonKind.Absent, 0, null)]
    [InlineData("menu/othersites/#-1", JsonKind.Absent, 0, null)]
    [InlineData("menu/othersites/#3/name", JsonKind.Absent, 0, null)]
    [InlineData("menu/nothing/#0/mainimage/#0/bg-image", JsonKind.Absent, 0, null)]
    // keys are case-sensitive
    [InlineData("menu/OtherSites", JsonKind.Absent, 0, null)]
    // steps below scalars do not index characters or anything else
    [InlineData("general/about/desc/#0", JsonKind.Absent, 0, null)]
    [InlineData("general/about/desc/desc", JsonKind.Absent, 0, null)]
    [InlineData("menu/misc/n/x", JsonKind.Absent, 0, null)]
    [InlineData("menu/misc/t/#0", JsonKind.Absent, 0, null)]
    // the "id" rule: a number and a string can have the same text; the kind tells them apart
    [InlineData("menu/Lumbini_Submenu/#0/id", JsonKind.Number, 0, "3")]
    [InlineData("menu/Lumbini_Submenu/#1/id", JsonKind.String, 0, "3")]
    // literals have no text; numbers keep their written form
    [InlineData("menu/misc/t", JsonKind.True, 0, null)]
    [InlineData("menu/misc/f", JsonKind.False, 0, null)]
    [InlineData("menu/misc/n", JsonKind.Null, 0, null)]
    [InlineData("menu/misc/neg", JsonKind.Number, 0, "-0.5e2")]
    [InlineData("menu/misc/big", JsonKind.Number, 0, "123456789012345678901234567890")]
    [InlineData("menu/misc/esc", JsonKind.String, 0, "q\"b\\sé\n")]
    [InlineData("menu/misc/empty", JsonKind.String, 0, "")]
    public void Addressing_follows_the_reader_rules(string path, JsonKind kind, int count, string? text)
    {
        // Walk goes on through absent nodes without stopping, so a path such as
        // "menu/othersites/#3/name" also proves that a step below an absent node is harmless.
        var node = Walk(Doc, path);
        Assert.Equal((kind, count, text), (node.Kind, node.Count, node.Text));
        // HasText follows null, not length: the empty string at "menu/misc/empty" has text, while
        // true, false, null, objects and arrays have none.
        Assert.Equal(text != null, node.HasText);
        Assert.Equal(kind == JsonKind.String, node.IsString);
        Assert.Equal(kind == JsonKind.Absent, node.IsAbsent);
    }

    [Fact]
    public void A_reader_insisting_on_a_string_id_finds_only_the_string()
    {
        var locations = Doc["menu"]["Lumbini_Submenu"];
        // Both entries have the text "3", so comparing Text alone would give positions 0 and 1.
        // The IsString test drops the numeric id at 0 and leaves only 1.
        var matches = locations.Children.Select((e, i) => (e, i)).Where(x => x.e["id"].IsString && x.e["id"].Text == "3").Select(x => x.i);
        Assert.Equal([1], matches);
    }

    [Fact]
    public void Objects_enumerate_in_document_order_and_scalars_enumerate_nothing()
    {
        var images = Doc["menu"]["worldheritage"][0]["virtualtour"]["images"];
        // The keys look like numbers but are listed as written. Sorting them would give 1, 2, 12
        // and change which picture comes first.
        Assert.Equal(["2", "1", "12"], images.Keys);
        Assert.Equal(["two.jpg", "one.jpg", "twelve.jpg"], images.Children.Select(c => c.Text));
        Assert.Equal([("2", "two.jpg"), ("1", "one.jpg"), ("12", "twelve.jpg")], images.Members.Select(m => (m.Key, m.Value.Text)));
        // Positions 3 and -1 lie outside the three members and give null instead of throwing.
        Assert.Equal(["2", "1", "12", null, null], new[] { 0, 1, 2, 3, -1 }.Select(images.KeyAt));
        Assert.True(images.HasKey("12"));
        Assert.False(images.HasKey("3"));

        var sites = Doc["menu"]["othersites"];
        Assert.Equal(["A", "B", "C"], sites.Children.Select(c => c["name"].Text));
        // An array has children but no member names, so Keys is empty and KeyAt gives null even
        // for a position that holds an element.
        Assert.Empty(sites.Keys);
        Assert.Null(sites.KeyAt(0));

        // One string, one JSON null and one absent node: each must give empty sequences, so
        // callers can loop over any node without checking its kind.
        foreach (var scalar in new[] { Doc["general"]["about"]["desc"], Doc["menu"]["misc"]["n"], JsonNode.Absent })
        {
            Assert.Empty(scalar.Children);
            Assert.Empty(scalar.Keys);
            Assert.Empty(scalar.Members);
        }
    }

    [Fact]
    public void Writing_back_keeps_member_order_numbers_and_text_and_parses_to_the_same_tree()
    {
        var doc = Doc;
        string written = doc.ToJson();
        Assert.True(JsonNode.TryParse(written, out var again, out var error), error);

        // Writing the reparsed tree must give the identical text, so a document does not drift
        // when it is loaded and saved repeatedly.
        Assert.Equal(written, again.ToJson());
        Assert.True(JsonNode.DeepEquals(doc, again));
        Assert.Equal(["2", "1", "12"], again["menu"]["worldheritage"][0]["virtualtour"]["images"].Keys);
        // Numbers keep their written digits: 3.50 must not come back as 3.5, which a trip through
        // a float would cause.
        Assert.Equal("3.50", again["general"]["wtcontrols"]["walkspeed"].Text);
        // The two ids share the text "3", so only the quotes in the written form keep number and
        // string apart after a round trip.
        Assert.Equal(JsonKind.Number, again["menu"]["Lumbini_Submenu"][0]["id"].Kind);
        Assert.Equal(JsonKind.String, again["menu"]["Lumbini_Submenu"][1]["id"].Kind);
        Assert.Equal(JsonKind.Null, again["menu"]["misc"]["n"].Kind);
        Assert.Equal("q\"b\\sé\n", again["menu"]["misc"]["esc"].Text);
        // Stored text stays readable: Devanagari is written as itself.
        Assert.Contains("लुम्बिनी", written);

        var indented = doc.ToJson(indented: true);
        Assert.Contains('\n', indented);
        // Indenting may add only white space between tokens: parsed and written compactly again,
        // the text equals the first compact form.
        Assert.Equal(written, JsonNode.Parse(indented).ToJson());
    }

    [Fact]
    public void Reordering_members_changes_the_first_member_and_the_written_order()
    {
        // The same two members in opposite order. Position 0 follows the text, so it gives one.jpg
        // here and two.jpg for the other.
        var a = JsonNode.Parse("""{"1":"one.jpg","2":"two.jpg"}""");
        var b = JsonNode.Parse("""{"2":"two.jpg","1":"one.jpg"}""");
        Assert.Equal(("one.jpg", "two.jpg"), (a[0].Text, b[0].Text));
        Assert.Equal("""{"2":"two.jpg","1":"one.jpg"}""", b.ToJson());
    }

    [Fact]
    public void A_repeated_member_keeps_its_first_position_and_its_last_value()
    {
        // The second "a" replaces the value in slot 0 and adds no third slot. Count is therefore
        // 2, the keys stay a, b, and both node["a"] and node[0] reach {"x":3}.
        var node = JsonNode.Parse("""{"a":1,"b":2,"a":{"x":3}}""");
        Assert.Equal(2, node.Count);
        Assert.Equal(["a", "b"], node.Keys);
        Assert.Equal("3", node["a"]["x"].Text);
        Assert.Equal("3", node[0]["x"].Text);
        Assert.Equal("""{"a":{"x":3},"b":2}""", node.ToJson());
    }

    [Fact]
    public void Absent_and_null_write_as_nothing_and_as_null()
    {
        Assert.Equal("", JsonNode.Absent.ToJson());
        // Steps by key and by position from an absent node stay absent, so the result is still the
        // empty text.
        Assert.Equal("", JsonNode.Absent["a"][0].ToJson());
        Assert.Equal("null", JsonNode.Parse("null").ToJson());
        Assert.Equal(JsonKind.Null, JsonNode.Parse("null").Kind);
        Assert.Equal("[1,null,true]", JsonNode.Parse("[1, null, true]").ToJson());
        Assert.True(JsonNode.DeepEquals(JsonNode.Absent, JsonNode.Absent["x"]));
        // A missing value and a written null are different: treating them as equal would hide a
        // member that was removed.
        Assert.False(JsonNode.DeepEquals(JsonNode.Absent, JsonNode.Parse("null")));
    }

    /// <summary>
    /// Each text breaks one rule, such as a trailing comma, a missing comma, a second document, a
    /// comment, single quotes, a leading zero or a raw tab inside a string. The MaxDepth + 1 case
    /// closes its brackets properly, so depth alone is what refuses it.
    /// </summary>
    public static TheoryData<string> NotJson => new()
    {
        "not json",
        "{",
        """{"a":1,}""",
        "[1 2]",
        "{} {}",
        "// note\n{}",
        "{'a':1}",
        "NaN",
        """{"a":01}""",
        """["tab	inside"]""",
        new string('[', JsonNode.MaxDepth + 1) + new string(']', JsonNode.MaxDepth + 1),
        // hostile nesting far past the limit must be refused, not overflow the stack
        new string('[', 200_000),
        string.Concat(Enumerable.Repeat("{\"a\":", 100_000)) + "1" + new string('}', 100_000),
    };

    [Theory]
    [MemberData(nameof(NotJson))]
    public void Text_that_is_not_JSON_is_reported_and_reads_as_absent(string text)
    {
        // Parse is given no world, yet its warning is looked for in this one's LogSink, so the
        // world must exist before the parse.
        using var world = new World();
        Assert.False(JsonNode.TryParse(text, out var node, out var error));
        Assert.True(node.IsAbsent);
        Assert.NotEqual("", error);

        // Parse reports the same failure through the log and returns an absent node. The lookup
        // below then counts 0, as for a document that lacks the entry.
        var parsed = JsonNode.Parse(text);
        Assert.True(parsed.IsAbsent);
        Assert.Equal(0, parsed["menu"]["othersites"].Count);
        Assert.True(world.LogSink.Contains("JSON: the text is not a JSON document"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   \n")]
    [InlineData("\uFEFF")]
    public void Empty_text_is_no_document_without_a_warning(string? text)
    {
        // Null, blank text and a lone byte order mark count as nothing to read. TryParse still
        // returns false with a message, but neither call may log anything.
        using var world = new World();
        Assert.False(JsonNode.TryParse(text, out var node, out var error));
        Assert.True(node.IsAbsent);
        Assert.Equal("there is no JSON text", error);
        Assert.True(JsonNode.Parse(text).IsAbsent);
        Assert.Equal(0, world.LogSink.Count);
    }

    [Fact]
    public void Nesting_up_to_the_limit_is_accepted_and_written_back()
    {
        // Exactly MaxDepth arrays around a number. The number adds no level, so this is the
        // deepest text accepted; one more pair of brackets is refused in NotJson.
        string deepest = new string('[', JsonNode.MaxDepth) + "7" + new string(']', JsonNode.MaxDepth);
        Assert.True(JsonNode.TryParse(deepest, out var node, out var error), error);
        var inner = node;
        // Takes off one array per turn, so after MaxDepth steps inner is the number itself.
        for (int i = 0; i < JsonNode.MaxDepth; i++) inner = inner[0];
        Assert.Equal("7", inner.Text);
        Assert.Equal(deepest, node.ToJson());
    }

    [Theory]
    [InlineData("\uFEFF{\"a\":\"x\"}", "x")]
    [InlineData("\"\\ud83d\\ude00\"", "\U0001F600")]
    // an escaped half of a pair cannot be a character; the rest of the text survives
    [InlineData("\"a\\ud800b\"", "a\uFFFDb")]
    [InlineData("\"\\udc00\\\"\\u0041\"", "\uFFFD\"A")]
    public void Odd_but_readable_text_parses(string json, string expected)
    {
        // The cases hold either an object with member "a" or a bare string, and this picks the
        // text to compare from both shapes.
        static string? Value(JsonNode n) => n.IsObject ? n["a"].Text : n.Text;
        var node = JsonNode.Parse(json);
        Assert.Equal(expected, Value(node));
        // The replaced character must also survive writing and reading again, so the writer has to
        // produce text that its own parser accepts.
        Assert.Equal(expected, Value(JsonNode.Parse(node.ToJson())));
    }

    [Fact]
    public void Lone_surrogates_in_member_names_are_read_too()
    {
        // The name is stored with U+FFFD in place of the half pair, and lookups must use that
        // form.
        var node = JsonNode.Parse("{\"k\\ud800\":1}");
        Assert.Equal(["k\uFFFD"], node.Keys);
        Assert.Equal("1", node["k\uFFFD"].Text);
    }

    [Fact]
    public void Bytes_parse_like_text()
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes("\uFEFF{\"n\":\"लुम्बिनी\"}");
        Assert.True(JsonNode.TryParse(bytes, out var node, out var parseError), parseError);
        Assert.Equal("लुम्बिनी", node["n"].Text);
        // A byte that is not UTF-8 reads as U+FFFD, as in text decoded from a .NET string.
        Assert.True(JsonNode.TryParse([0x7B, 0x22, 0xFF, 0x22, 0x3A, 0x22, 0x61, 0xFE, 0x22, 0x7D], out var odd, out _));
        // The replacement applies to the member name and to its value alike, and the bytes around
        // it are kept.
        Assert.Equal([("\uFFFD", "a\uFFFD")], odd.Members.Select(m => (m.Key, m.Value.Text)));
    }

    /// <summary>
    /// The same rules hold for bare numbers and for numbers in strings. A whole value counts as an
    /// int however it is written, so "12.0" gives 12 and 1e2 gives 100. 3.50 is a float only,
    /// 2147483648 is one past the int range, and 1e39 is too big even for a float.
    /// </summary>
    [Theory]
    [InlineData("3.50", true, 3.5f, false, 0)]
    [InlineData("\"3.50\"", true, 3.5f, false, 0)]
    [InlineData("2", true, 2f, true, 2)]
    [InlineData("\"12\"", true, 12f, true, 12)]
    [InlineData("\" 7 \"", true, 7f, true, 7)]
    [InlineData("-5", true, -5f, true, -5)]
    [InlineData("\"12.0\"", true, 12f, true, 12)]
    [InlineData("1e2", true, 100f, true, 100)]
    [InlineData("2147483648", true, 2147483648f, false, 0)]
    [InlineData("-2147483648", true, -2147483648f, true, int.MinValue)]
    [InlineData("\"3,5\"", false, 0f, false, 0)]
    [InlineData("\"1,000\"", false, 0f, false, 0)]
    [InlineData("\"abc\"", false, 0f, false, 0)]
    [InlineData("\"\"", false, 0f, false, 0)]
    [InlineData("\"NaN\"", false, 0f, false, 0)]
    [InlineData("\"Infinity\"", false, 0f, false, 0)]
    [InlineData("1e39", false, 0f, false, 0)]
    [InlineData("true", false, 0f, false, 0)]
    [InlineData("null", false, 0f, false, 0)]
    [InlineData("[1]", false, 0f, false, 0)]
    [InlineData("{\"a\":1}", false, 0f, false, 0)]
    public void Numbers_parse_from_numbers_and_strings_with_a_point(string json, bool isFloat, float f, bool isInt, int i)
    {
        // Kept so that the finally block can put it back; otherwise later tests on this thread
        // would run with the comma culture.
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // A machine whose own culture writes decimals with a comma must still read "3.50" as 3.5.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            // With the point as group separator, a culture-bound parse could take "3.50" for 350
            // and not fail, so the wrong value would show up in the comparison.
            comma.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = comma;

            var node = JsonNode.Parse(json);
            // Tuple items are evaluated left to right, so fv is already set when it is read. On
            // failure it must be 0.
            Assert.Equal((isFloat, f), (node.TryGetFloat(out var fv), fv));
            Assert.Equal((isInt, i), (node.TryGetInt(out var iv), iv));
            // The fallback is -1 because a failed TryGetFloat leaves 0, so a method that returned
            // that leftover would be caught.
            Assert.Equal(isFloat ? f : -1f, node.AsFloat(-1f));
            Assert.Equal(isInt ? i : -1, node.AsInt(-1));
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void Absent_nodes_parse_to_nothing_and_booleans_only_from_literals()
    {
        Assert.False(JsonNode.Absent.TryGetFloat(out _));
        Assert.False(JsonNode.Absent.TryGetInt(out _));
        Assert.Equal(4, JsonNode.Absent.AsInt(4));
        // The flag and the value are checked together, because for "false" the call succeeds while
        // the value is false.
        Assert.Equal((true, true), (JsonNode.Parse("true").TryGetBool(out var t), t));
        Assert.Equal((true, false), (JsonNode.Parse("false").TryGetBool(out var f), f));
        // Unlike numbers, booleans are not read out of strings, and 1 does not count as true.
        Assert.False(JsonNode.Parse("\"true\"").TryGetBool(out _));
        Assert.False(JsonNode.Parse("1").TryGetBool(out _));
    }
}
