/*
 * Writes, reads and copies arrays and lists by running the element codec over the items in order.
 * Read and Copy build a new sequence, and one item that does not fit fails all of it, so a partly
 * filled sequence is never returned. Null stays null and does not become an empty sequence.
 */
using System.Collections;
using System.Text.Json;

namespace HeritageTour.Engine.Serialization;

/// <summary>An array or a <c>List&lt;T&gt;</c> field: a JSON array of the element's values.</summary>
sealed class SequenceCodec(Type sequenceType, ValueCodec element) : ValueCodec
{
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx)
    {
        if (value == null) { w.WriteNullValue(); return; }
        w.WriteStartArray();
        // WriteRaw checks this flag to put preformatted items on their own indented lines. The old
        // value comes back afterwards because lists nest and the enclosing value may not be a list
        // item.
        bool was = ctx.InList;
        ctx.InList = true;
        foreach (var item in (IList)value) element.Write(w, item, ctx);
        ctx.InList = was;
        w.WriteEndArray();
    }

    /// <summary>
    /// A sequence can be changed in place, so a copy needs its own; whether the items are shared is
    /// up to the element codec.
    /// </summary>
    public override bool SharesCopies => false;

    public override object? Copy(object? value, CopyContext ctx)
    {
        if (value == null) return null;
        var items = (IList)value;
        bool isArray = sequenceType.IsArray;
        var sequence = isArray
            ? Array.CreateInstance(sequenceType.GetElementType()!, items.Count)
            : (IList)Activator.CreateInstance(sequenceType)!;
        for (int i = 0; i < items.Count; i++)
        {
            object? item;
            try { item = element.Copy(items[i], ctx); }
            catch (ShapeException ex) { throw new ShapeException($"item {i}: {ex.Message}"); }
            // Arrays have a fixed length and reject Add, while a new list has no slots to index
            // yet.
            if (isArray) sequence[i] = item;
            else sequence.Add(item);
        }
        return sequence;
    }

    public override object? Read(JsonElement e, ReadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Array) throw ShapeException.Expected("a list", e);
        bool isArray = sequenceType.IsArray;
        var sequence = isArray
            ? Array.CreateInstance(sequenceType.GetElementType()!, e.GetArrayLength())
            : (IList)Activator.CreateInstance(sequenceType)!;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            object? value;
            // The position is put in front at each level, so a bad value in nested lists reads
            // "item 2: item 0: ...". For a member's value, ReadMembers turns this into a warning
            // and leaves the member unset.
            try { value = element.Read(item, ctx); }
            catch (ShapeException ex) { throw new ShapeException($"item {i}: {ex.Message}"); }
            if (isArray) sequence[i] = value;
            else sequence.Add(value);
            i++;
        }
        return sequence;
    }
}
