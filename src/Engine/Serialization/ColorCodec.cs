/*
 * Converts a Color to a JSON list of four floats and back, raising ShapeException for input of any
 * other form.
 */
using System.Text.Json;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Serialization;

/// <summary>Colours: [r, g, b, a] in 0..1 as written; [r, g, b] or "#RRGGBB[AA]" are read too.</summary>
sealed class ColorCodec : ValueCodec
{
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx)
    {
        var c = (Color)value!;
        WriteFloats(w, [c.R, c.G, c.B, c.A], ctx);
    }

    public override object? Read(JsonElement e, ReadContext ctx)
    {
        // Text that does not parse falls through to the exception at the end.
        if (e.ValueKind == JsonValueKind.String && Color.TryParse(e.GetString(), out var parsed)) return parsed;
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            // Alpha starts at 1, so [0.2, 0.4, 0.6] reads as opaque; the length check above keeps
            // the index within these four slots.
            var f = new float[] { 0, 0, 0, 1 };
            int i = 0;
            foreach (var item in e.EnumerateArray()) f[i++] = ReadFloat(item);
            return new Color(f[0], f[1], f[2], f[3]);
        }
        throw ShapeException.Expected("a colour [r, g, b, a] or \"#RRGGBB\"", e);
    }
}
