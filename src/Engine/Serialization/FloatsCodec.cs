/*
 * Stores a float-based struct as a JSON array of exactly count numbers, with unpack and pack
 * translating between the struct and a stack buffer whose order is the order in the text.
 */
using System.Text.Json;

namespace HeritageTour.Engine.Serialization;

/// <summary>Vectors, quaternions and rectangles: a list of floats.</summary>
sealed class FloatsCodec<T>(int count, UnpackFloats<T> unpack, PackFloats<T> pack) : ValueCodec where T : struct
{
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx)
    {
        Span<float> f = stackalloc float[count];
        unpack((T)value!, f);
        WriteFloats(w, f, ctx);
    }

    public override object? Read(JsonElement e, ReadContext ctx)
    {
        // Checked before the loop, since a longer array would index past the buffer.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw ShapeException.Expected($"a list of {count} numbers", e);
        Span<float> f = stackalloc float[count];
        int i = 0;
        foreach (var item in e.EnumerateArray()) f[i++] = ReadFloat(item);
        return pack(f);
    }
}
