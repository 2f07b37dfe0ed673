/*
 * Turns member values into JSON and back, with one codec per member type. ValueCodec.For picks and
 * caches the codec; array, list and nullable codecs wrap the codec of their inner type, and
 * PlainCodec goes back through WriteMembers and ReadMembers for nested objects. Codecs report a
 * misfit by throwing ShapeException, which ReadMembers turns into a warning so that only that
 * member is lost. The write context carries InList, which tells WriteRaw when to add a line break,
 * and both contexts carry Depth, which bounds nesting. Code that changes either must restore it
 * before returning.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Serialization;

/// <summary>Writes and reads values of one member type. Reading throws <see cref="ShapeException"/> when the JSON does not fit.</summary>
internal abstract class ValueCodec
{
    /// <summary>
    /// Null is stored too, so a type that cannot be saved is examined once and then answered from
    /// here.
    /// </summary>
    static readonly ConcurrentDictionary<Type, ValueCodec?> Cache = new();

    /// <summary>
    /// Writes exactly one JSON value; inside an object the caller has already written the property
    /// name.
    /// </summary>
    public abstract void Write(Utf8JsonWriter w, object? value, WriteContext ctx);
    /// <summary>
    /// Returns the value boxed, or null where the type allows it; the caller stores it.
    /// </summary>
    public abstract object? Read(JsonElement e, ReadContext ctx);

    /// <summary>The codec for a member type; null when values of that type cannot be saved.</summary>
    public static ValueCodec? For(Type t)
    {
        // Two threads may both miss and build a codec; GetOrAdd then returns the stored one to
        // both, so callers share a single instance.
        if (Cache.TryGetValue(t, out var c)) return c;
        c = Create(t);
        return Cache.GetOrAdd(t, c);
    }

    /// <summary>
    /// The order of tests matters: particular types come first and the plain-type test last, as the
    /// fallback. Wrapper types ask For about their inner type and are unsupported when it is.
    /// PlainCodec looks its members up only when it writes or reads, so building it does not
    /// descend into them.
    /// </summary>
    static ValueCodec? Create(Type t)
    {
        var underlying = Nullable.GetUnderlyingType(t);
        // For example, int? becomes a NullableCodec around the IntegerCodec for int.
        if (underlying != null) return For(underlying) is { } inner ? new NullableCodec(inner) : null;
        if (t == typeof(bool)) return new BoolCodec();
        if (t == typeof(string)) return new StringCodec();
        if (t == typeof(char)) return new CharCodec();
        if (t.IsEnum) return new EnumCodec(t);
        if (t == typeof(float)) return new FloatCodec();
        if (t == typeof(double)) return new DoubleCodec();
        if (t == typeof(decimal)) return new DecimalCodec();
        if (IntegerCodec.Handles(t)) return new IntegerCodec(t);
        if (t == typeof(Vector2)) return new FloatsCodec<Vector2>(2, static (v, f) => { f[0] = v.X; f[1] = v.Y; }, static f => new Vector2(f[0], f[1]));
        if (t == typeof(Vector3)) return new FloatsCodec<Vector3>(3, static (v, f) => { f[0] = v.X; f[1] = v.Y; f[2] = v.Z; }, static f => new Vector3(f[0], f[1], f[2]));
        if (t == typeof(Vector4)) return new FloatsCodec<Vector4>(4, static (v, f) => { f[0] = v.X; f[1] = v.Y; f[2] = v.Z; f[3] = v.W; }, static f => new Vector4(f[0], f[1], f[2], f[3]));
        if (t == typeof(Quaternion)) return new FloatsCodec<Quaternion>(4, static (q, f) => { f[0] = q.X; f[1] = q.Y; f[2] = q.Z; f[3] = q.W; }, static f => new Quaternion(f[0], f[1], f[2], f[3]));
        if (t == typeof(Rect)) return new FloatsCodec<Rect>(4, static (r, f) => { f[0] = r.X; f[1] = r.Y; f[2] = r.Width; f[3] = r.Height; }, static f => new Rect(f[0], f[1], f[2], f[3]));
        if (t == typeof(Color)) return new ColorCodec();
        // Objects and components are saved as references, so this must come before the plain-type
        // test, which leads to saving by value.
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t)) return new ReferenceCodec(t);
        if (typeof(Texture).IsAssignableFrom(t) || t == typeof(Sprite)) return new AssetCodec(t);
        // Matches only one-dimensional, zero-based arrays: int[] does, int[,] does not.
        if (t.IsSZArray) return For(t.GetElementType()!) is { } ec ? new ArrayCodec(t.GetElementType()!, ec) : null;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            // Only List<> itself matches, not a class derived from it, because ListCodec creates
            // the declared type and fills it through IList.
            var elem = t.GetGenericArguments()[0];
            return For(elem) is { } lc ? new ListCodec(t, lc) : null;
        }
        if (MemberModel.IsPlainType(t)) return new PlainCodec(t);
        return null;
    }

    // ---- number helpers ----

    internal static void WriteFloat(Utf8JsonWriter w, float v, WriteContext ctx)
    {
        // JSON has no number for NaN or the infinities, so they go out as strings that ReadFloat
        // accepts.
        if (!float.IsFinite(v)) { w.WriteStringValue(NonFinite(v)); return; }
        Span<byte> buf = stackalloc byte[32];
        // The invariant culture keeps the decimal point a dot; a comma from the user's locale
        // would break the JSON.
        v.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        WriteRaw(w, buf[..n], ctx);
    }

    /// <summary>A short list of floats on one line, each in its shortest exact form.</summary>
    internal static void WriteFloats(Utf8JsonWriter w, ReadOnlySpan<float> values, WriteContext ctx)
    {
        // One non-finite value sends the whole list through the item-by-item path, since the fast
        // path below writes bare numbers only. For example, (1, NaN) becomes the number 1 and the
        // string "NaN".
        foreach (var v in values)
            if (!float.IsFinite(v))
            {
                w.WriteStartArray();
                bool was = ctx.InList;
                // Makes WriteRaw put each number on its own line, as the writer itself does with
                // the strings among them.
                ctx.InList = true;
                foreach (var x in values) WriteFloat(w, x, ctx);
                ctx.InList = was;
                w.WriteEndArray();
                return;
            }
        // Room for 20 bytes a value, comma included, and 2 for the brackets: a Vector3 gets 62.
        // The longest float text, such as -1.1754944E-38, is well under that.
        Span<byte> buf = stackalloc byte[values.Length * 20 + 2];
        int n = 0;
        buf[n++] = (byte)'[';
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0) buf[n++] = (byte)',';
            values[i].TryFormat(buf[n..], out int k, default, CultureInfo.InvariantCulture);
            n += k;
        }
        buf[n++] = (byte)']';
        // The finished list goes out as one raw value, which is what keeps it on a single line.
        WriteRaw(w, buf[..n], ctx);
    }

    /// <summary>
    /// Writes preformatted JSON. The writer indents only tokens it formats itself, so an indented list
    /// item gets its line break and indentation here.
    /// </summary>
    internal static void WriteRaw(Utf8JsonWriter w, ReadOnlySpan<byte> json, WriteContext ctx)
    {
        // A value after a property name belongs on the same line, so only items of an indented
        // list go on to get a line break.
        if (!ctx.Indented || !ctx.InList) { w.WriteRawValue(json, skipInputValidation: true); return; }
        // Two spaces a level, the writer's own default. At depth 3 the value is preceded by a line
        // break and 6 spaces, 7 extra bytes.
        int indent = w.CurrentDepth * 2;
        // Up to 512 bytes stay on the stack; longer text takes a heap array so that its length
        // cannot exhaust the stack.
        Span<byte> buf = json.Length + indent + 1 <= 512 ? stackalloc byte[json.Length + indent + 1] : new byte[json.Length + indent + 1];
        buf[0] = (byte)'\n';
        buf.Slice(1, indent).Fill((byte)' ');
        json.CopyTo(buf[(indent + 1)..]);
        w.WriteRawValue(buf, skipInputValidation: true);
    }

    /// <summary>
    /// Call only with a non-finite value: a finite one would also come back as one of the
    /// infinities.
    /// </summary>
    static string NonFinite(double v) => double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity";

    /// <summary>
    /// Takes a JSON number or one of the three names WriteFloat uses; a numeric string such as
    /// "1.5" is refused.
    /// </summary>
    internal static float ReadFloat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f)) return f;
        if (e.ValueKind == JsonValueKind.String && TryNonFinite(e.GetString(), out var d)) return (float)d;
        throw ShapeException.Expected("a number", e);
    }

    /// <summary>
    /// The double counterpart of ReadFloat, with the same three names allowed.
    /// </summary>
    internal static double ReadDouble(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d)) return d;
        if (e.ValueKind == JsonValueKind.String && TryNonFinite(e.GetString(), out d)) return d;
        throw ShapeException.Expected("a number", e);
    }

    /// <summary>
    /// The match is exact, so "nan" or "inf" fails; v is 0 whenever the result is false.
    /// </summary>
    static bool TryNonFinite(string? s, out double v)
    {
        v = s switch { "NaN" => double.NaN, "Infinity" => double.PositiveInfinity, "-Infinity" => double.NegativeInfinity, _ => 0 };
        return s is "NaN" or "Infinity" or "-Infinity";
    }

    /// <summary>
    /// Reads the members of an object in the order the file gives them; unknown or repeated names are
    /// warned about and skipped, and a value that does not fit (or a setter that throws) fails only its member.
    /// </summary>
    internal static void ReadMembers(object target, MemberAccessor[] members, JsonElement obj, ReadContext ctx)
    {
        // A value of the wrong kind costs one warning and leaves the target as it was.
        if (obj.ValueKind != JsonValueKind.Object) { ctx.Warn($"fields: {ShapeException.Expected("an object", obj).Message}"); return; }
        // Members already read are tracked as bits of one ulong, member 5 as bit 5, which needs no
        // allocation. Above 64 members the bits run out and an array takes over.
        ulong seenLow = 0;
        bool[]? seenHigh = members.Length > 64 ? new bool[members.Length] : null;
        int next = 0;
        foreach (var prop in obj.EnumerateObject())
        {
            int i = IndexOf(members, prop, next);
            if (i < 0) { ctx.Warn($"unknown field '{prop.Name}' ignored"); continue; }
            // Checked by member, not by spelling, so "speed" after "Speed" counts as a repeat when
            // both resolve to the same member.
            if (seenHigh != null ? seenHigh[i] : (seenLow & (1UL << i)) != 0) { ctx.Warn($"field '{prop.Name}' appears twice; the first is used"); continue; }
            if (seenHigh != null) seenHigh[i] = true; else seenLow |= 1UL << i;
            // Only a hint for the next search; after the last member it equals the length, which
            // IndexOf allows for.
            next = i + 1;
            var m = members[i];
            ctx.Push(m.Name);
            // When the codec throws, Set is not reached and the member keeps the value the target
            // already had. The finally below pops the name in every case, so the context stays
            // balanced for the next member.
            try { m.Set(target, m.Codec.Read(prop.Value, ctx)); }
            catch (ShapeException ex) { ctx.Warn(ex.Message); }
            catch (Exception ex) { ctx.Warn($"setting it failed: {ex.Message}"); }
            finally { ctx.Pop(); }
        }
    }

    /// <summary>Finds a member by name: the one after the last match first (files list members in order), then any, then ignoring case.</summary>
    static int IndexOf(MemberAccessor[] members, JsonProperty prop, int next)
    {
        // When a file keeps the member order, each name is found with this single comparison.
        if (next < members.Length && prop.NameEquals(members[next].Utf8Name)) return next;
        for (int i = 0; i < members.Length; i++) if (i != next && prop.NameEquals(members[i].Utf8Name)) return i;
        // Reached only when no exact name fits. A match must be unique here, and -1 makes the
        // caller warn and skip the field.
        var name = prop.Name;
        int match = -1;
        for (int i = 0; i < members.Length; i++)
            if (string.Equals(members[i].Name, name, StringComparison.OrdinalIgnoreCase))
            {
                if (match >= 0) return -1; // two members differ only in case: the name must be exact
                match = i;
            }
        return match;
    }

    /// <summary>Writes the members of an object; a getter that throws leaves that member out.</summary>
    internal static void WriteMembers(Utf8JsonWriter w, object source, MemberAccessor[] members, WriteContext ctx)
    {
        // Members follow a property name, so their raw numbers must not get the line break of a
        // list item. The old state comes back at the end because this object may itself be an item
        // in a list.
        bool wasInList = ctx.InList;
        ctx.InList = false;
        w.WriteStartObject();
        foreach (var m in members)
        {
            object? v;
            // The getter runs before the name is written; if it threw afterwards, the name would
            // stand without a value and the JSON would be broken.
            try { v = m.Get(source); }
            catch (Exception ex)
            {
                ctx.Warn($"{m.Name} could not be read and was left out: {ex.Message}");
                continue;
            }
            w.WritePropertyName(m.EncodedName);
            ctx.Push(m.Name);
            // Only getter failures are caught in this method; an exception from a codec passes on
            // to the caller after the name is popped.
            try { m.Codec.Write(w, v, ctx); }
            finally { ctx.Pop(); }
        }
        w.WriteEndObject();
        ctx.InList = wasInList;
    }
}

/// <summary>
/// Strict both ways: 0, 1 and "true" are refused, and null is handled by a surrounding
/// NullableCodec, not here.
/// </summary>
sealed class BoolCodec : ValueCodec
{
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx) => w.WriteBooleanValue((bool)value!);
    public override object? Read(JsonElement e, ReadContext ctx) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw ShapeException.Expected("true or false", e),
    };
}

/// <summary>
/// Keeps null and the empty string apart by writing null as a JSON null.
/// </summary>
sealed class StringCodec : ValueCodec
{
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx)
    {
        if (value == null) w.WriteNullValue(); else w.WriteStringValue((string)value);
    }
    public override object? Read(JsonElement e, ReadContext ctx) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Null => null,
        _ => throw ShapeException.Expected("a text", e),
    };
}

/// <summary>
/// Holds one UTF-16 unit as a one-character string. An emoji outside the basic plane takes two
/// units, so reading it as a char is refused.
/// </summary>
sealed class CharCodec : ValueCodec
{
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx) => w.WriteStringValue(((char)value!).ToString());
    public override object? Read(JsonElement e, ReadContext ctx) =>
        e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 1 } s ? s[0] : throw ShapeException.Expected("a single character", e);
}

/// <summary>
/// Passes to the shared float helpers, so a lone float and one inside a vector follow the same
/// rules for format and non-finite values.
/// </summary>
sealed class FloatCodec : ValueCodec
{
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx) => WriteFloat(w, (float)value!, ctx);
    public override object? Read(JsonElement e, ReadContext ctx) => ReadFloat(e);
}

/// <summary>
/// Like the float codec, but formats for itself at double precision and still goes through WriteRaw
/// for the line breaks in lists.
/// </summary>
sealed class DoubleCodec : ValueCodec
{
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx)
    {
        var v = (double)value!;
        if (!double.IsFinite(v)) { w.WriteStringValue(double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity"); return; }
        // The longest round-trip text of a double, such as -2.2250738585072014E-308, has 24
        // characters, so 40 bytes are enough.
        Span<byte> buf = stackalloc byte[40];
        v.TryFormat(buf, out int n, "R", CultureInfo.InvariantCulture);
        WriteRaw(w, buf[..n], ctx);
    }
    public override object? Read(JsonElement e, ReadContext ctx) => ReadDouble(e);
}

/// <summary>
/// Goes through decimal on both sides without passing through double, so decimal fractions are not
/// rounded to binary. A number outside the range of decimal is refused.
/// </summary>
sealed class DecimalCodec : ValueCodec
{
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx) => w.WriteNumberValue((decimal)value!);
    public override object? Read(JsonElement e, ReadContext ctx) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var d) ? d : throw ShapeException.Expected("a number", e);
}

/// <summary>
/// Serves all the integer types listed in Ranges with a single range-checked path.
/// </summary>
sealed class IntegerCodec(Type type) : ValueCodec
{
    /// <summary>
    /// The limits are held as decimal because it represents every long and ulong exactly, so one
    /// comparison works for signed and unsigned types alike. The keys also decide what Handles
    /// accepts.
    /// </summary>
    static readonly Dictionary<Type, (decimal Min, decimal Max)> Ranges = new()
    {
        [typeof(sbyte)] = (sbyte.MinValue, sbyte.MaxValue), [typeof(byte)] = (byte.MinValue, byte.MaxValue),
        [typeof(short)] = (short.MinValue, short.MaxValue), [typeof(ushort)] = (ushort.MinValue, ushort.MaxValue),
        [typeof(int)] = (int.MinValue, int.MaxValue), [typeof(uint)] = (uint.MinValue, uint.MaxValue),
        [typeof(long)] = (long.MinValue, long.MaxValue), [typeof(ulong)] = (ulong.MinValue, ulong.MaxValue),
    };

    public static bool Handles(Type t) => Ranges.ContainsKey(t);

    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx)
    {
        // Values above long.MaxValue would overflow Convert.ToInt64, so ulong is written directly;
        // the other types all fit in a long.
        if (value is ulong u) w.WriteNumberValue(u);
        else w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
    }

    public override object? Read(JsonElement e, ReadContext ctx)
    {
        var (min, max) = Ranges[type];
        // Whole numbers pass however they are written: 3.0 is read as 3, while 3.5 fails, and so
        // does 300 for a byte. Checking the range first keeps ChangeType from overflowing.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var d) && decimal.Truncate(d) == d && d >= min && d <= max)
            return Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
        throw ShapeException.Expected($"a whole number from {min} to {max}", e);
    }
}

/// <summary>
/// Stores names, so reordering an enum's members does not change what a file means, but renaming
/// one does. Combined flags are written as "A, B" and a value without a name as its digits in a
/// string; Enum.TryParse reads both back.
/// </summary>
sealed class EnumCodec(Type type) : ValueCodec
{
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx) => w.WriteStringValue(value!.ToString());

    public override object? Read(JsonElement e, ReadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: false, out var v)) return v;
        // A bare number is converted without checking that the enum defines it.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n)) return Enum.ToObject(type, n);
        throw ShapeException.Expected($"one of {string.Join(", ", Enum.GetNames(type))}", e);
    }
}

/// <summary>
/// Copies a value's components into a span of the codec's count. The matching PackFloats must take
/// them in the same order, or values change places between writing and reading.
/// </summary>
delegate void UnpackFloats<T>(T value, Span<float> into);
delegate T PackFloats<T>(ReadOnlySpan<float> from);

/// <summary>Vectors, quaternions and rectangles: a list of floats.</summary>
sealed class FloatsCodec<T>(int count, UnpackFloats<T> unpack, PackFloats<T> pack) : ValueCodec where T : struct
{
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx)
    {
        // One slot per component; unpack has to fill them all, since WriteFloats writes the whole
        // span.
        Span<float> f = stackalloc float[count];
        unpack((T)value!, f);
        WriteFloats(w, f, ctx);
    }

    public override object? Read(JsonElement e, ReadContext ctx)
    {
        // The exact length is required before the loop, which is also what keeps the index below
        // inside the span.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw ShapeException.Expected($"a list of {count} numbers", e);
        Span<float> f = stackalloc float[count];
        int i = 0;
        // One item that is not a number throws and fails the whole value; no half-read vector is
        // returned.
        foreach (var item in e.EnumerateArray()) f[i++] = ReadFloat(item);
        return pack(f);
    }
}

/// <summary>Colours: [r, g, b, a] in 0..1 as written; [r, g, b] or "#RRGGBB[AA]" are read too.</summary>
sealed class ColorCodec : ValueCodec
{
    /// <summary>
    /// Writes four components even when alpha is 1; the shorter forms are only for reading.
    /// </summary>
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx)
    {
        var c = (Color)value!;
        WriteFloats(w, [c.R, c.G, c.B, c.A], ctx);
    }

    /// <summary>
    /// A text that Color.TryParse rejects and a list of the wrong length both fall through to the
    /// error at the end.
    /// </summary>
    public override object? Read(JsonElement e, ReadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.String && Color.TryParse(e.GetString(), out var parsed)) return parsed;
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            // Alpha starts at 1, so [1, 0, 0] is read as opaque red, (1, 0, 0, 1). Components are
            // not clamped here.
            var f = new float[] { 0, 0, 0, 1 };
            int i = 0;
            foreach (var item in e.EnumerateArray()) f[i++] = ReadFloat(item);
            return new Color(f[0], f[1], f[2], f[3]);
        }
        throw ShapeException.Expected("a colour [r, g, b, a] or \"#RRGGBB\"", e);
    }
}

/// <summary>
/// Boxing a nullable gives either null or the boxed inner value, so once null is dealt with the
/// inner codec can cast as usual.
/// </summary>
sealed class NullableCodec(ValueCodec inner) : ValueCodec
{
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx)
    {
        if (value == null) w.WriteNullValue(); else inner.Write(w, value, ctx);
    }
    public override object? Read(JsonElement e, ReadContext ctx) => e.ValueKind == JsonValueKind.Null ? null : inner.Read(e, ctx);
}

/// <summary>
/// Items are handled by the element codec, so nested arrays work by one ArrayCodec holding another.
/// A null array stays distinct from an empty one.
/// </summary>
sealed class ArrayCodec(Type elementType, ValueCodec element) : ValueCodec
{
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx)
    {
        if (value == null) { w.WriteNullValue(); return; }
        w.WriteStartArray();
        // Saved and restored, not simply cleared, because this array may be an item of another
        // list.
        bool was = ctx.InList;
        ctx.InList = true;
        foreach (var item in (Array)value) element.Write(w, item, ctx);
        ctx.InList = was;
        w.WriteEndArray();
    }

    public override object? Read(JsonElement e, ReadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Array) throw ShapeException.Expected("a list", e);
        var array = Array.CreateInstance(elementType, e.GetArrayLength());
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // The position is put in front of the message, so a fault in a nested list reads like
            // "item 2: item 0: ...". A bad item fails the whole array; no shortened one is
            // returned.
            try { array.SetValue(element.Read(item, ctx), i); }
            catch (ShapeException ex) { throw new ShapeException($"item {i}: {ex.Message}"); }
            i++;
        }
        return array;
    }
}

/// <summary>
/// Follows the same rules as ArrayCodec, but builds a list of the declared type and grows it item
/// by item.
/// </summary>
sealed class ListCodec(Type listType, ValueCodec element) : ValueCodec
{
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx)
    {
        if (value == null) { w.WriteNullValue(); return; }
        w.WriteStartArray();
        bool was = ctx.InList;
        ctx.InList = true;
        // The non-generic IList lets one class serve every element type; items are boxed on the
        // way.
        foreach (var item in (IList)value) element.Write(w, item, ctx);
        ctx.InList = was;
        w.WriteEndArray();
    }

    public override object? Read(JsonElement e, ReadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Array) throw ShapeException.Expected("a list", e);
        // Each read makes a new list, so a list the member already held is replaced, not added to.
        var list = (IList)Activator.CreateInstance(listType)!;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            try { list.Add(element.Read(item, ctx)); }
            catch (ShapeException ex) { throw new ShapeException($"item {i}: {ex.Message}"); }
            i++;
        }
        return list;
    }
}

/// <summary>A nested class or struct of the app's own (a settings block, an event's bindings), saved by value.</summary>
sealed class PlainCodec(Type type) : ValueCodec
{
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx)
    {
        if (value == null) { w.WriteNullValue(); return; }
        // Plain values carry no ids, so an object that holds itself would recurse until the stack
        // ran out. The limit ends the chain with a null.
        if (ctx.Depth >= WriteContext.MaxNesting)
        {
            ctx.Warn($"values nest deeper than {WriteContext.MaxNesting} levels (a {type.Name} holding itself?); the rest is written as null");
            w.WriteNullValue();
            return;
        }
        ctx.Depth++;
        // The depth must drop even when a member's codec throws, or later values would reach the
        // limit too early.
        try { WriteMembers(w, value, MemberModel.For(type), ctx); }
        finally { ctx.Depth--; }
    }

    public override object? Read(JsonElement e, ReadContext ctx)
    {
        // Only classes may be null; a JSON null for a struct goes on to the shape error below.
        if (e.ValueKind == JsonValueKind.Null && !type.IsValueType) return null;
        if (e.ValueKind != JsonValueKind.Object) throw ShapeException.Expected($"an object ({type.Name})", e);
        if (ctx.Depth >= WriteContext.MaxNesting) throw new ShapeException($"values nest deeper than {WriteContext.MaxNesting} levels");
        object instance;
        // Reflection wraps a constructor's exception in TargetInvocationException, so the inner
        // message, which names the real cause, is preferred.
        try { instance = MemberModel.CreatePlain(type); }
        catch (Exception ex) { throw new ShapeException($"a {type.Name} could not be created: {(ex as TargetInvocationException)?.InnerException?.Message ?? ex.Message}"); }
        ctx.Depth++;
        // Members that fail are only warned about, so the instance comes back with those members
        // as its construction left them.
        try { ReadMembers(instance, MemberModel.For(type), e, ctx); }
        finally { ctx.Depth--; }
        return instance;
    }
}

/// <summary>
/// An object or component: {"ref": id} (plus "component": its position among the object's components)
/// inside the same file; {"asset": path} for a template; {"external": n} for an outside object kept by
/// an in-memory copy.
/// </summary>
sealed class ReferenceCodec(Type type) : ValueCodec
{
    /// <summary>
    /// True when the member is declared as GameObject; Pick then returns the object itself instead
    /// of one of its components.
    /// </summary>
    readonly bool _wantsObject = type == typeof(GameObject);

    /// <summary>
    /// Tries the ways to name the target in a fixed order: an id among the written objects, then an
    /// external index, then an asset path. Null or destroyed targets become null, and a target with
    /// no name gets a warning as well.
    /// </summary>
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx)
    {
        GameObject? go = value switch { GameObject g => g, Component c => c.IsDestroyed ? null : c.GameObject, _ => null };
        if (go == null || go.IsDestroyed) { w.WriteNullValue(); return; }
        // The transform is first in the component list and is not counted, so the component at
        // list index 2 is written as 1.
        int componentIndex = value is Component comp ? go.ComponentList.IndexOf(comp) - 1 : -1; // -1: the transform, or the object itself

        // Comes first so that references among the written objects stay among them: after a copy
        // they point to the new objects, not to the old ones.
        if (ctx.Ids.TryGetValue(go, out var id))
        {
            w.WriteStartObject();
            w.WriteNumber("ref"u8, id);
            if (componentIndex >= 0) w.WriteNumber("component"u8, componentIndex);
            w.WriteEndObject();
            return;
        }
        if (ctx.Externals != null)
        {
            w.WriteStartObject();
            // Keeps the referenced value itself, object or component, so no component position is
            // needed.
            w.WriteNumber("external"u8, ctx.External(value!));
            w.WriteEndObject();
            return;
        }
        // The path belongs to the template object, so a component of it needs its position as
        // well.
        if (ctx.Assets?.PathOf(go) is { } path)
        {
            w.WriteStartObject();
            w.WriteString("asset"u8, path);
            if (componentIndex >= 0) w.WriteNumber("component"u8, componentIndex);
            w.WriteEndObject();
            return;
        }
        ctx.Warn($"refers to '{go.Name}', which is neither among the written objects nor a known asset; written as null");
        w.WriteNullValue();
    }

    public override object? Read(JsonElement e, ReadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Object) throw ShapeException.Expected("a reference {\"ref\": id}", e);
        // Held back until the loop ends, because "component" may stand before the key that says
        // which object it belongs to.
        JsonElement? component = null;
        object? found = null;
        string? unknown = null;
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("ref"u8)) found = FromRef(p.Value, ctx);
            else if (p.NameEquals("component"u8)) component = p.Value;
            else if (p.NameEquals("asset"u8)) found = FromAsset(p.Value, ctx);
            else if (p.NameEquals("external"u8)) found = FromExternal(p.Value, ctx);
            else unknown = p.Name;
        }
        if (unknown != null) ctx.Warn($"unknown key '{unknown}' in a reference ignored");
        // The kind of result shows where it came from: a plan from "ref", an object from "asset"
        // or "external", a component from "external" alone. Such a component is already the
        // target, so a position beside it is refused.
        return found switch
        {
            ObjectPlan plan => Pick(plan.Object!, plan.Created, component, ctx),
            GameObject template => Pick(template, null, component, ctx),
            Component c when type.IsInstanceOfType(c) && component == null => c,
            GameObject or Component => throw new ShapeException($"refers to a {found.GetType().Name}, not a {type.Name}"),
            _ => throw new ShapeException("a reference needs \"ref\", \"asset\" or \"external\""),
        };
    }

    static object FromRef(JsonElement v, ReadContext ctx)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var id)) throw ShapeException.Expected("an object id", v);
        // A plan whose object is null is reported just like an id that is not there.
        return ctx.ById.TryGetValue(id, out var plan) && plan.Object != null ? plan : throw new ShapeException($"there is no object with id {id} in the file");
    }

    object FromAsset(JsonElement v, ReadContext ctx)
    {
        if (v.ValueKind != JsonValueKind.String) throw ShapeException.Expected("an asset path", v);
        var path = v.GetString()!;
        if (ctx.Assets == null) throw new ShapeException($"asset '{path}' cannot be looked up: no asset resolver is set up");
        // The resolver is asked for the whole template even when the member wants a component;
        // Pick finds that afterwards.
        return ctx.Assets.Resolve(path, typeof(GameObject)) as GameObject ?? throw new ShapeException($"there is no template '{path}'");
    }

    static object FromExternal(JsonElement v, ReadContext ctx)
    {
        if (ctx.Externals == null || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i) || i < 0 || i >= ctx.Externals.Count)
            throw new ShapeException("an outside reference is only meaningful inside an in-memory copy");
        return ctx.Externals[i];
    }

    /// <summary>
    /// Narrows an object to what the member wants. The created array is given for objects of the
    /// file being read and null for templates and outside objects, whose live component list is
    /// used instead.
    /// </summary>
    object Pick(GameObject go, Component?[]? created, JsonElement? component, ReadContext ctx)
    {
        if (_wantsObject)
        {
            if (component != null) throw new ShapeException($"refers to a component of '{go.Name}', not to an object");
            return go;
        }
        if (component is { } ce)
        {
            if (ce.ValueKind != JsonValueKind.Number || !ce.TryGetInt32(out var k) || k < 0) throw ShapeException.Expected("a component position", ce);
            Component? c;
            // Positions in created do not shift when a component fails: its slot stays null and is
            // reported below. The live list has the transform at index 0, so position 0 there is
            // list index 1.
            if (created != null) c = k < created.Length ? created[k] : throw new ShapeException($"'{go.Name}' has no component {k}");
            else c = k + 1 < go.ComponentList.Count ? go.ComponentList[k + 1] : throw new ShapeException($"'{go.Name}' has no component {k}");
            if (c == null) throw new ShapeException($"component {k} of '{go.Name}' failed to load");
            return type.IsInstanceOfType(c) ? c : throw new ShapeException($"component {k} of '{go.Name}' is a {c.GetType().Name}, not a {type.Name}");
        }
        // Without a position the declared type decides. Write leaves the position out for a
        // transform, so its references are resolved here.
        return go.GetComponent(type) ?? throw new ShapeException($"'{go.Name}' has no {type.Name}");
    }
}

/// <summary>A texture or sprite: {"asset": path}, or {"external": n} inside an in-memory copy.</summary>
sealed class AssetCodec(Type type) : ValueCodec
{
    /// <summary>
    /// Writes a reference only; a disposed texture is treated as no texture, so the file does not
    /// point to something unusable.
    /// </summary>
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx)
    {
        if (value == null || value is Texture { IsDisposed: true }) { w.WriteNullValue(); return; }
        // An in-memory copy always takes this way, so the path lookup and its warning apply only
        // when there are no externals.
        if (ctx.Externals != null)
        {
            w.WriteStartObject();
            w.WriteNumber("external"u8, ctx.External(value));
            w.WriteEndObject();
            return;
        }
        if (ctx.Assets?.PathOf(value) is { } path)
        {
            w.WriteStartObject();
            w.WriteString("asset"u8, path);
            w.WriteEndObject();
            return;
        }
        ctx.Warn($"holds a {value.GetType().Name} that is not a known asset; written as null");
        w.WriteNullValue();
    }

    /// <summary>
    /// Fails with ShapeException for a missing resolver, an unknown path or an object of the wrong
    /// type, while an unknown key only brings a warning.
    /// </summary>
    public override object? Read(JsonElement e, ReadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Object) throw ShapeException.Expected("an asset {\"asset\": path}", e);
        object? found = null;
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("asset"u8))
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw ShapeException.Expected("an asset path", p.Value);
                var path = p.Value.GetString()!;
                if (ctx.Assets == null) throw new ShapeException($"asset '{path}' cannot be looked up: no asset resolver is set up");
                // The declared type is passed along, so the resolver knows whether a texture or a
                // sprite is wanted for the path.
                found = ctx.Assets.Resolve(path, type) ?? throw new ShapeException($"there is no {type.Name} '{path}'");
            }
            else if (p.NameEquals("external"u8))
            {
                if (ctx.Externals == null || !p.Value.TryGetInt32(out var i) || i < 0 || i >= ctx.Externals.Count)
                    throw new ShapeException("an outside reference is only meaningful inside an in-memory copy");
                found = ctx.Externals[i];
            }
            else ctx.Warn($"unknown key '{p.Name}' in an asset reference ignored");
        }
        // Reached by an empty object or one with only unknown keys; a missing asset must be
        // written as null.
        if (found == null) throw new ShapeException("an asset reference needs \"asset\"");
        return type.IsInstanceOfType(found) ? found : throw new ShapeException($"asset is a {found.GetType().Name}, not a {type.Name}");
    }
}
