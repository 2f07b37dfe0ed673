using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using HeritageTour.Engine.Core;
using SysArray = System.Text.Json.Nodes.JsonArray;
using SysNode = System.Text.Json.Nodes.JsonNode;
using SysObject = System.Text.Json.Nodes.JsonObject;
using SysValue = System.Text.Json.Nodes.JsonValue;

namespace HeritageTour.Engine.Services.Json;

/// <summary>
/// A read-only view of a parsed JSON document (System.Text.Json nodes underneath) with the addressing
/// rules content readers rely on: a missing member, a position out of range or a step below a scalar
/// yields <see cref="Absent"/>, and every step from an absent node stays absent. Nothing here throws on
/// the document's content.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item>Members are addressed by exact, case-sensitive name, or by position in document order.</item>
/// <item><see cref="Text"/> is a string's characters or a number's text exactly as written ("3.50");
/// objects, arrays, true, false, null and absent nodes have no text (null).</item>
/// <item>A repeated member name keeps the position of its first occurrence and the value of its last
/// (as browsers read such documents), so the count counts distinct names.</item>
/// <item>Nesting deeper than <see cref="MaxDepth"/> is refused as a parse failure rather than risking
/// the stack on hostile input.</item>
/// <item>Bytes that are not UTF-8, and escaped halves of surrogate pairs ("\ud800"), read as U+FFFD
/// rather than costing the whole document.</item>
/// </list>
/// </remarks>
public sealed class JsonNode
{
    /// <summary>The deepest nesting of objects and arrays accepted by the parser.</summary>
    public const int MaxDepth = 64;

    static readonly JsonReaderOptions ReaderOptions = new()
    {
        MaxDepth = MaxDepth,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    // Non-Latin text (Devanagari names) stays readable in the written form; characters that matter
    // to HTML are still escaped in case a writer's output ends up inside a page.
    static readonly JsonSerializerOptions CompactWrite = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };
    static readonly JsonSerializerOptions IndentedWrite = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All), WriteIndented = true };

    /// <summary>The node that stands for "nothing here".</summary>
    public static JsonNode Absent { get; } = new(null, JsonKind.Absent);

    static readonly JsonNode NullNode = new(null, JsonKind.Null);

    readonly SysNode? _node;
    string? _text;

    JsonNode(SysNode? node, JsonKind kind)
    {
        _node = node;
        Kind = kind;
    }

    // ---- parsing ----

    /// <summary>
    /// Parses JSON text. Never throws: on failure <paramref name="node"/> is <see cref="Absent"/> and
    /// <paramref name="error"/> says what is wrong and where. A leading byte-order mark is ignored.
    /// </summary>
    public static bool TryParse(string? text, out JsonNode node, out string error)
    {
        if (string.IsNullOrWhiteSpace(text) || text is ['\uFEFF', ..] && string.IsNullOrWhiteSpace(text[1..]))
        {
            node = Absent;
            error = "there is no JSON text";
            return false;
        }
        // Encoding.UTF8 turns unpaired surrogates of the .NET string into U+FFFD, so the bytes are valid UTF-8.
        return TryParse(Encoding.UTF8.GetBytes(text), out node, out error);
    }

    /// <summary>Parses UTF-8 JSON text; see <see cref="TryParse(string?, out JsonNode, out string)"/>.</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out JsonNode node, out string error)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        node = Absent;
        try
        {
            var reader = new Utf8JsonReader(utf8, ReaderOptions);
            node = Wrap(Build(ref reader));
            error = "";
            return true;
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return false;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or FormatException)
        {
            // Not expected from well-formed input; reported like any other unreadable text.
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Parses JSON text; text that is not JSON gives <see cref="Absent"/> and a logged warning. Empty
    /// or blank text (nothing stored yet) gives <see cref="Absent"/> without a warning.
    /// </summary>
    public static JsonNode Parse(string? text)
    {
        if (TryParse(text, out var node, out var error)) return node;
        if (!string.IsNullOrWhiteSpace(text?.TrimStart('\uFEFF')))
            Log.Warning($"JSON: the text is not a JSON document ({error})");
        return Absent;
    }

    static SysNode? Build(ref Utf8JsonReader reader)
    {
        var open = new Stack<SysNode>();
        string? memberName = null;
        SysNode? root = null;
        while (reader.Read())
        {
            SysNode? value;
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    memberName = ReadString(ref reader);
                    continue;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    open.Pop();
                    continue;
                case JsonTokenType.StartObject: value = new SysObject(); break;
                case JsonTokenType.StartArray: value = new SysArray(); break;
                case JsonTokenType.String: value = SysValue.Create(ReadString(ref reader)); break;
                // Kept as its own element so the number's text stays exactly as written.
                case JsonTokenType.Number: value = SysValue.Create(JsonElement.ParseValue(ref reader)); break;
                case JsonTokenType.True: value = SysValue.Create(true); break;
                case JsonTokenType.False: value = SysValue.Create(false); break;
                case JsonTokenType.Null: value = null; break;
                default: continue;
            }
            if (open.Count == 0) root = value;
            else if (open.Peek() is SysObject obj) obj[memberName!] = value; // a repeated name replaces the value in place
            else ((SysArray)open.Peek()).Add(value);
            if (value is SysObject or SysArray) open.Push(value);
        }
        return root;
    }

    static string ReadString(ref Utf8JsonReader reader)
    {
        try { return reader.GetString() ?? ""; }
        catch (InvalidOperationException)
        {
            // An escaped unpaired surrogate ("\ud800"): keep the rest of the text rather than lose the document.
            return DecodeLenient(reader.ValueSpan);
        }
    }

    /// <summary>Unescapes a JSON string body, turning unpaired surrogates into U+FFFD.</summary>
    static string DecodeLenient(ReadOnlySpan<byte> raw)
    {
        var units = new StringBuilder(raw.Length);
        int i = 0;
        while (i < raw.Length)
        {
            int next = raw[i..].IndexOf((byte)'\\');
            int run = next < 0 ? raw.Length - i : next;
            units.Append(Encoding.UTF8.GetString(raw.Slice(i, run)));
            i += run;
            if (i >= raw.Length) break;
            byte e = raw[i + 1];
            i += 2;
            switch (e)
            {
                case (byte)'b': units.Append('\b'); break;
                case (byte)'f': units.Append('\f'); break;
                case (byte)'n': units.Append('\n'); break;
                case (byte)'r': units.Append('\r'); break;
                case (byte)'t': units.Append('\t'); break;
                case (byte)'u':
                    units.Append((char)int.Parse(Encoding.ASCII.GetString(raw.Slice(i, 4)), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                    i += 4;
                    break;
                default: units.Append((char)e); break; // \" \\ \/
            }
        }
        for (int k = 0; k < units.Length; k++)
        {
            char c = units[k];
            if (char.IsHighSurrogate(c) && k + 1 < units.Length && char.IsLowSurrogate(units[k + 1])) { k++; continue; }
            if (char.IsSurrogate(c)) units[k] = '\uFFFD';
        }
        return units.ToString();
    }

    static JsonNode Wrap(SysNode? node) => node switch
    {
        null => NullNode,
        SysObject => new JsonNode(node, JsonKind.Object),
        SysArray => new JsonNode(node, JsonKind.Array),
        _ => node.GetValueKind() switch
        {
            JsonValueKind.String => new JsonNode(node, JsonKind.String),
            JsonValueKind.Number => new JsonNode(node, JsonKind.Number),
            JsonValueKind.True => new JsonNode(node, JsonKind.True),
            JsonValueKind.False => new JsonNode(node, JsonKind.False),
            _ => NullNode,
        },
    };

    // ---- kind ----

    /// <summary>What this node holds.</summary>
    public JsonKind Kind { get; }

    public bool IsAbsent => Kind == JsonKind.Absent;
    public bool IsNull => Kind == JsonKind.Null;
    public bool IsObject => Kind == JsonKind.Object;
    public bool IsArray => Kind == JsonKind.Array;
    /// <summary>A JSON string (not a number, even when a number's text would be equal).</summary>
    public bool IsString => Kind == JsonKind.String;
    public bool IsNumber => Kind == JsonKind.Number;
    public bool IsBool => Kind is JsonKind.True or JsonKind.False;

    // ---- addressing ----

    /// <summary>The member with exactly this name; <see cref="Absent"/> when there is none or this is not an object.</summary>
    public JsonNode this[string key]
    {
        get
        {
            if (key == null || _node is not SysObject obj) return Absent;
            return obj.TryGetPropertyValue(key, out var value) ? Wrap(value) : Absent;
        }
    }

    /// <summary>
    /// The element at a zero-based position of an array, or the member value at that position of an
    /// object in document order; <see cref="Absent"/> when out of range or this is neither.
    /// </summary>
    public JsonNode this[int index]
    {
        get
        {
            if (index < 0) return Absent;
            return _node switch
            {
                SysArray arr when index < arr.Count => Wrap(arr[index]),
                SysObject obj when index < obj.Count => Wrap(obj.GetAt(index).Value),
                _ => Absent,
            };
        }
    }

    /// <summary>Elements of an array or members of an object; 0 for every other node, absent ones included.</summary>
    public int Count => _node switch
    {
        SysArray arr => arr.Count,
        SysObject obj => obj.Count,
        _ => 0,
    };

    /// <summary>True when this is an object with a member of exactly this name.</summary>
    public bool HasKey(string key) => key != null && _node is SysObject obj && obj.ContainsKey(key);

    /// <summary>The member name at a position of an object in document order; null when out of range or not an object.</summary>
    public string? KeyAt(int index) =>
        index >= 0 && _node is SysObject obj && index < obj.Count ? obj.GetAt(index).Key : null;

    /// <summary>Member names of an object in document order; empty for every other node.</summary>
    public IEnumerable<string> Keys
    {
        get
        {
            if (_node is not SysObject obj) yield break;
            foreach (var member in obj) yield return member.Key;
        }
    }

    /// <summary>Members of an object in document order; empty for every other node.</summary>
    public IEnumerable<KeyValuePair<string, JsonNode>> Members
    {
        get
        {
            if (_node is not SysObject obj) yield break;
            foreach (var member in obj) yield return new(member.Key, Wrap(member.Value));
        }
    }

    /// <summary>Elements of an array, or member values of an object, in order; empty for every other node.</summary>
    public IEnumerable<JsonNode> Children
    {
        get
        {
            switch (_node)
            {
                case SysArray arr:
                    foreach (var item in arr) yield return Wrap(item);
                    break;
                case SysObject obj:
                    foreach (var member in obj) yield return Wrap(member.Value);
                    break;
            }
        }
    }

    // ---- values ----

    /// <summary>
    /// A string's characters or a number's text exactly as written; null for objects, arrays, true,
    /// false, null and absent nodes (they have no text).
    /// </summary>
    public string? Text => _text ??= Kind switch
    {
        JsonKind.String => _node!.GetValue<string>(),
        JsonKind.Number => ((SysValue)_node!).TryGetValue<JsonElement>(out var element) ? element.GetRawText() : _node!.ToJsonString(),
        _ => null,
    };

    /// <summary>True for strings and numbers.</summary>
    public bool HasText => Kind is JsonKind.String or JsonKind.Number;

    /// <summary>
    /// The value as a 32-bit integer, from a number or a string holding one ("12", " 12 ", "1.2e1",
    /// "12.0"); false for fractions, values out of range and anything else.
    /// </summary>
    public bool TryGetInt(out int value)
    {
        value = 0;
        var text = Text;
        if (text == null) return false;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            && double.IsFinite(d) && Math.Floor(d) == d && d >= int.MinValue && d <= int.MaxValue)
        {
            value = (int)d;
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>
    /// The value as a finite 32-bit float, from a number or a string holding one, with "." as the
    /// decimal point whatever the machine's culture; false for anything else, and for text that
    /// overflows or names infinity or NaN.
    /// </summary>
    public bool TryGetFloat(out float value)
    {
        value = 0;
        var text = Text;
        if (text == null) return false;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f))
        {
            value = f;
            return true;
        }
        return false;
    }

    /// <summary>True or false for the JSON literals; false for anything else (the text "true" included).</summary>
    public bool TryGetBool(out bool value)
    {
        value = Kind == JsonKind.True;
        return IsBool;
    }

    /// <summary>The integer value, or <paramref name="fallback"/>; see <see cref="TryGetInt"/>.</summary>
    public int AsInt(int fallback = 0) => TryGetInt(out var v) ? v : fallback;

    /// <summary>The float value, or <paramref name="fallback"/>; see <see cref="TryGetFloat"/>.</summary>
    public float AsFloat(float fallback = 0f) => TryGetFloat(out var v) ? v : fallback;

    // ---- writing ----

    /// <summary>
    /// The tree as JSON text with members in their document order and numbers as written; parsing it
    /// again gives the same tree. An absent node writes as empty text.
    /// </summary>
    public string ToJson(bool indented = false) => Kind switch
    {
        JsonKind.Absent => "",
        JsonKind.Null => "null",
        _ => _node!.ToJsonString(indented ? IndentedWrite : CompactWrite),
    };

    /// <summary>The compact JSON text (see <see cref="ToJson"/>); use <see cref="Text"/> for a string's characters.</summary>
    public override string ToString() => ToJson();

    /// <summary>
    /// True when both hold the same values (numbers compared by value, member order ignored); two
    /// absent nodes are equal, an absent node equals nothing else.
    /// </summary>
    public static bool DeepEquals(JsonNode a, JsonNode b)
    {
        if (a.IsAbsent || b.IsAbsent) return a.IsAbsent && b.IsAbsent;
        try { return SysNode.DeepEquals(a._node, b._node); }
        catch (ArgumentOutOfRangeException)
        {
            // A number whose exponent does not fit ("1E-400123456789") makes the library give up; compare by hand.
            return SameValues(a, b);
        }
    }

    static bool SameValues(JsonNode a, JsonNode b)
    {
        if (a.Kind != b.Kind) return false;
        switch (a.Kind)
        {
            case JsonKind.Object:
                return a.Count == b.Count && a.Keys.All(k => b.HasKey(k) && SameValues(a[k], b[k]));
            case JsonKind.Array:
                if (a.Count != b.Count) return false;
                for (int i = 0; i < a.Count; i++)
                    if (!SameValues(a[i], b[i])) return false;
                return true;
            case JsonKind.Number:
                return a.Text == b.Text
                    || (double.TryParse(a.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out double x)
                        && double.TryParse(b.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out double y) && x.Equals(y));
            case JsonKind.String:
                return a.Text == b.Text;
            default:
                return true;
        }
    }
}
