using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Serialization;

/// <summary>Writes and reads values of one member type. Reading throws <see cref="ShapeException"/> when the JSON does not fit.</summary>
internal abstract class ValueCodec
{
    static readonly ConcurrentDictionary<Type, ValueCodec?> Cache = new();

    public abstract void Write(Utf8JsonWriter w, object? value, WriteContext ctx);
    public abstract object? Read(JsonElement e, ReadContext ctx);

    /// <summary>
    /// What a copy of the tree gets for this value: what writing it and reading it back would give.
    /// Values that cannot change (numbers, texts, vectors, colours) are simply shared.
    /// </summary>
    public virtual object? Copy(object? value, CopyContext ctx) => value;

    /// <summary>True when a copy holds the very value of the original (or, for assets, the same asset unless freed): such members can be copied typed.</summary>
    public virtual bool SharesCopies => true;

    /// <summary>The codec for a member type; null when values of that type cannot be saved.</summary>
    public static ValueCodec? For(Type t)
    {
        if (Cache.TryGetValue(t, out var c)) return c;
        c = Create(t);
        return Cache.GetOrAdd(t, c);
    }

    static ValueCodec? Create(Type t)
    {
        var underlying = Nullable.GetUnderlyingType(t);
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
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t)) return new ReferenceCodec(t);
        // Meshes and materials are shared by copies (a model template's parts keep drawing and colliding) and saved only as known assets.
        if (typeof(Texture).IsAssignableFrom(t) || t == typeof(Sprite) || t == typeof(Mesh) || t == typeof(Material)) return new AssetCodec(t);
        if (t.IsSZArray) return For(t.GetElementType()!) is { } ec ? new SequenceCodec(t, ec) : null;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = t.GetGenericArguments()[0];
            return For(elem) is { } lc ? new SequenceCodec(t, lc) : null;
        }
        if (MemberModel.IsPlainType(t)) return new PlainCodec(t);
        return null;
    }

    // ---- number helpers ----

    internal static void WriteFloat(Utf8JsonWriter w, float v, WriteContext ctx)
    {
        if (!float.IsFinite(v)) { w.WriteStringValue(NonFinite(v)); return; }
        Span<byte> buf = stackalloc byte[32];
        v.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        WriteRaw(w, buf[..n], ctx);
    }

    /// <summary>A short list of floats on one line, each in its shortest exact form.</summary>
    internal static void WriteFloats(Utf8JsonWriter w, ReadOnlySpan<float> values, WriteContext ctx)
    {
        foreach (var v in values)
            if (!float.IsFinite(v))
            {
                w.WriteStartArray();
                bool was = ctx.InList;
                ctx.InList = true;
                foreach (var x in values) WriteFloat(w, x, ctx);
                ctx.InList = was;
                w.WriteEndArray();
                return;
            }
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
        WriteRaw(w, buf[..n], ctx);
    }

    /// <summary>
    /// Writes preformatted JSON. The writer indents only tokens it formats itself, so an indented list
    /// item gets its line break and indentation here.
    /// </summary>
    internal static void WriteRaw(Utf8JsonWriter w, ReadOnlySpan<byte> json, WriteContext ctx)
    {
        if (!ctx.Indented || !ctx.InList) { w.WriteRawValue(json, skipInputValidation: true); return; }
        int indent = w.CurrentDepth * 2;
        Span<byte> buf = json.Length + indent + 1 <= 512 ? stackalloc byte[json.Length + indent + 1] : new byte[json.Length + indent + 1];
        buf[0] = (byte)'\n';
        buf.Slice(1, indent).Fill((byte)' ');
        json.CopyTo(buf[(indent + 1)..]);
        w.WriteRawValue(buf, skipInputValidation: true);
    }

    static string NonFinite(double v) => double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity";

    internal static float ReadFloat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f)) return f;
        if (e.ValueKind == JsonValueKind.String && TryNonFinite(e.GetString(), out var d)) return (float)d;
        throw ShapeException.Expected("a number", e);
    }

    internal static double ReadDouble(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d)) return d;
        if (e.ValueKind == JsonValueKind.String && TryNonFinite(e.GetString(), out d)) return d;
        throw ShapeException.Expected("a number", e);
    }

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
        if (obj.ValueKind != JsonValueKind.Object) { ctx.Warn($"fields: {ShapeException.Expected("an object", obj).Message}"); return; }
        ulong seenLow = 0;
        bool[]? seenHigh = members.Length > 64 ? new bool[members.Length] : null;
        int next = 0;
        foreach (var prop in obj.EnumerateObject())
        {
            int i = IndexOf(members, prop, next);
            if (i < 0) { ctx.Warn($"unknown field '{prop.Name}' ignored"); continue; }
            if (seenHigh != null ? seenHigh[i] : (seenLow & (1UL << i)) != 0) { ctx.Warn($"field '{prop.Name}' appears twice; the first is used"); continue; }
            if (seenHigh != null) seenHigh[i] = true; else seenLow |= 1UL << i;
            next = i + 1;
            var m = members[i];
            ctx.Push(m.Name);
            try { m.Set(target, m.Codec.Read(prop.Value, ctx)); }
            catch (ShapeException ex) { ctx.Warn(ex.Message); }
            catch (Exception ex) { ctx.Warn($"setting it failed: {ex.Message}"); }
            finally { ctx.Pop(); }
        }
    }

    /// <summary>Finds a member by name: the one after the last match first (files list members in order), then any, then ignoring case.</summary>
    static int IndexOf(MemberAccessor[] members, JsonProperty prop, int next)
    {
        if (next < members.Length && prop.NameEquals(members[next].Utf8Name)) return next;
        for (int i = 0; i < members.Length; i++) if (i != next && prop.NameEquals(members[i].Utf8Name)) return i;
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
        bool wasInList = ctx.InList;
        ctx.InList = false;
        w.WriteStartObject();
        foreach (var m in members)
        {
            object? v;
            try { v = m.Get(source); }
            catch (Exception ex)
            {
                ctx.Warn($"{m.Name} could not be read and was left out: {ex.Message}");
                continue;
            }
            w.WritePropertyName(m.EncodedName);
            ctx.Push(m.Name);
            try { m.Codec.Write(w, v, ctx); }
            finally { ctx.Pop(); }
        }
        w.WriteEndObject();
        ctx.InList = wasInList;
    }
}
