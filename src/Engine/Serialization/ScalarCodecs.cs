/*
 * Converts single values between boxed objects and JSON tokens. Each Read checks the token's kind
 * and throws a ShapeException describing what was expected, so a wrong value is refused and not
 * coerced. The codecs for value types unbox without a null test; NullableCodec wraps one of them
 * and deals with null before passing the value on.
 */
using System.Globalization;
using System.Text.Json;

namespace HeritageTour.Engine.Serialization;

sealed class BoolCodec : ValueCodec
{
    /// <summary>
    /// The cast throws on null, so a value that may be null has to come through NullableCodec.
    /// </summary>
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx) => w.WriteBooleanValue((bool)value!);
    public override object? Read(JsonElement e, ReadContext ctx) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw ShapeException.Expected("true or false", e),
    };
}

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

sealed class CharCodec : ValueCodec
{
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx) => w.WriteStringValue(((char)value!).ToString());
    /// <summary>
    /// Length counts UTF-16 units: "A" is accepted, but an emoji stored as a surrogate pair has
    /// length 2 and is refused, as is an empty text.
    /// </summary>
    public override object? Read(JsonElement e, ReadContext ctx) =>
        e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 1 } s ? s[0] : throw ShapeException.Expected("a single character", e);
}

sealed class FloatCodec : ValueCodec
{
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx) => WriteFloat(w, (float)value!, ctx);
    public override object? Read(JsonElement e, ReadContext ctx) => ReadFloat(e);
}

sealed class DoubleCodec : ValueCodec
{
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx)
    {
        var v = (double)value!;
        // JSON numbers cannot express NaN or the infinities, so these are written as texts.
        if (!double.IsFinite(v)) { w.WriteStringValue(double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity"); return; }
        // "R" gives text that parses back to the same double. Its longest results, such as
        // -1.7976931348623157E+308, take 24 bytes, so 40 are enough and the result of TryFormat
        // needs no check.
        Span<byte> buf = stackalloc byte[40];
        v.TryFormat(buf, out int n, "R", CultureInfo.InvariantCulture);
        WriteRaw(w, buf[..n], ctx);
    }
    public override object? Read(JsonElement e, ReadContext ctx) => ReadDouble(e);
}

sealed class DecimalCodec : ValueCodec
{
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx) => w.WriteNumberValue((decimal)value!);
    /// <summary>
    /// TryGetDecimal returns false for a number outside decimal's range, such as 1e40, which then
    /// gets the same error as a wrong token.
    /// </summary>
    public override object? Read(JsonElement e, ReadContext ctx) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var d) ? d : throw ShapeException.Expected("a number", e);
}

sealed class EnumCodec(Type type) : ValueCodec
{
    /// <summary>
    /// ToString gives the member name, a list such as "A, B" for combined flags, or digits for a
    /// value without a name; Enum.TryParse in Read understands all three.
    /// </summary>
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx) => w.WriteStringValue(value!.ToString());

    public override object? Read(JsonElement e, ReadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: false, out var v)) return v;
        // ToObject does not require a member with that number, so an undefined value is kept as it
        // stands.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n)) return Enum.ToObject(type, n);
        throw ShapeException.Expected($"one of {string.Join(", ", Enum.GetNames(type))}", e);
    }
}

delegate void UnpackFloats<T>(T value, Span<float> into);

delegate T PackFloats<T>(ReadOnlySpan<float> from);

/// <summary>
/// Boxing a nullable yields either null or the plain underlying value, so the inner codec can unbox
/// what it gets as if no nullable were involved.
/// </summary>
sealed class NullableCodec(ValueCodec inner) : ValueCodec
{
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx)
    {
        if (value == null) w.WriteNullValue(); else inner.Write(w, value, ctx);
    }
    public override object? Read(JsonElement e, ReadContext ctx) => e.ValueKind == JsonValueKind.Null ? null : inner.Read(e, ctx);
    public override object? Copy(object? value, CopyContext ctx) => value == null ? null : inner.Copy(value, ctx);
    /// <summary>
    /// Wrapping changes nothing about sharing: a non-null value is copied by the inner codec, so
    /// its answer holds here too.
    /// </summary>
    public override bool SharesCopies => inner.SharesCopies;
}
