/*
 * Reads and writes the eight built-in integer types as JSON numbers, using one table of decimal
 * bounds both to tell which types are handled and to check what is read.
 */
using System.Globalization;
using System.Text.Json;

namespace HeritageTour.Engine.Serialization;

sealed class IntegerCodec(Type type) : ValueCodec
{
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
        // A ulong above long.MaxValue would overflow in ToInt64, so it is written by its own
        // overload.
        if (value is ulong u) w.WriteNumberValue(u);
        else w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
    }

    public override object? Read(JsonElement e, ReadContext ctx)
    {
        var (min, max) = Ranges[type];
        // Whole means by value, so 3.0 passes and 3.5 does not. For a byte, 300 fails the range
        // test here and gets the shape error below instead of an overflow from ChangeType.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var d) && decimal.Truncate(d) == d && d >= min && d <= max)
            return Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
        throw ShapeException.Expected($"a whole number from {min} to {max}", e);
    }
}
