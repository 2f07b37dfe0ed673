/*
 * Saves a list as a JSON array by handing each item to the element codec, and rebuilds it as a new
 * listType instance in the same order; a null list stays a JSON null, distinct from an empty one.
 */
using System.Collections;
using System.Text.Json;

namespace HeritageTour.Engine.Serialization;

sealed class ListCodec(Type listType, ValueCodec element) : ValueCodec
{
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx)
    {
        if (value == null) { w.WriteNullValue(); return; }
        w.WriteStartArray();
        // Restoring the earlier value keeps the flag true for the rest of an outer list after an
        // inner one ends.
        bool was = ctx.InList;
        ctx.InList = true;
        foreach (var item in (IList)value) element.Write(w, item, ctx);
        ctx.InList = was;
        w.WriteEndArray();
    }

    public override object? Read(JsonElement e, ReadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Array) throw ShapeException.Expected("a list", e);
        var list = (IList)Activator.CreateInstance(listType)!;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Nested lists each add their index, giving "item 2: item 0: ...".
            try { list.Add(element.Read(item, ctx)); }
            catch (ShapeException ex) { throw new ShapeException($"item {i}: {ex.Message}"); }
            i++;
        }
        return list;
    }
}
