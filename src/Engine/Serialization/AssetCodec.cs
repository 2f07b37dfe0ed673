/*
 * Stores assets as references, never as contents. Write picks one of three forms: null, an index
 * into the context's externals while an in-memory copy is made, or the path the asset resolver
 * gives. Read turns either reference form back into the live object and checks it against the
 * declared type, throwing ShapeException when the reference cannot be used. Copy skips JSON and
 * hands over the same instance.
 */
using System.Text.Json;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Serialization;

/// <summary>A texture, sprite, mesh or material: {"asset": path}, or {"external": n} inside an in-memory copy.</summary>
sealed class AssetCodec(Type type) : ValueCodec
{
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx)
    {
        if (value == null || value is Texture { IsDisposed: true }) { w.WriteNullValue(); return; }
        // Tested before the path, so an in-memory copy also keeps assets that have no path.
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
        // An asset without a path costs a warning and a null, and the rest of the write goes on.
        ctx.Warn($"holds a {value.GetType().Name} that is not a known asset; written as null");
        w.WriteNullValue();
    }

    /// <summary>Copies share their assets.</summary>
    public override object? Copy(object? value, CopyContext ctx) => value is null or Texture { IsDisposed: true } ? null : value;

    public override object? Read(JsonElement e, ReadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Object) throw ShapeException.Expected("an asset {\"asset\": path}", e);
        object? found = null;
        // Keys may come in any order; when both forms are present, the later one sets the result.
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("asset"u8))
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw ShapeException.Expected("an asset path", p.Value);
                var path = p.Value.GetString()!;
                if (ctx.Assets == null) throw new ShapeException($"asset '{path}' cannot be looked up: no asset resolver is set up");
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
        if (found == null) throw new ShapeException("an asset reference needs \"asset\"");
        // An external index can be in range and still name an object of another kind, so the type
        // is checked here for both forms.
        return type.IsInstanceOfType(found) ? found : throw new ShapeException($"asset is a {found.GetType().Name}, not a {type.Name}");
    }
}
