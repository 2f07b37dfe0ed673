/*
 * Stores links to objects and components as identities instead of copying what they point at.
 * Write tries the ids of the objects being written, then the externals of an in-memory copy, then
 * the asset paths, and falls back to null with a warning. Read turns whichever form it finds back
 * into an object, and Pick narrows that to the component wanted; Copy does the same directly
 * through the context's map. Component positions leave out the transform, the first entry of
 * ComponentList, so Write, Copy and Pick must keep the same offset of one.
 */
using System.Text.Json;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Serialization;

/// <summary>
/// An object or component: {"ref": id} (plus "component": its position among the object's components)
/// inside the same file; {"asset": path} for a template; {"external": n} for an outside object kept by
/// an in-memory copy.
/// </summary>
sealed class ReferenceCodec(Type type) : ValueCodec
{
    /// <summary>
    /// True when the target itself is an object; otherwise a reference has to end at a component
    /// that fits the type.
    /// </summary>
    readonly bool _wantsObject = type == typeof(GameObject);

    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx)
    {
        // A destroyed component or object counts as no reference and ends up as null.
        GameObject? go = value switch { GameObject g => g, Component c => c.IsDestroyed ? null : c.GameObject, _ => null };
        if (go == null || go.IsDestroyed) { w.WriteNullValue(); return; }
        // With the list [Transform, A, B], B has index 2 and is written as position 1.
        int componentIndex = value is Component comp ? go.ComponentList.IndexOf(comp) - 1 : -1; // -1: the transform, or the object itself

        // Ids come first, so a link inside the written tree leads to the rebuilt object and not
        // back to the one it was written from.
        if (ctx.Ids.TryGetValue(go, out var id))
        {
            w.WriteStartObject();
            w.WriteNumber("ref"u8, id);
            if (componentIndex >= 0) w.WriteNumber("component"u8, componentIndex);
            w.WriteEndObject();
            return;
        }
        // The value itself is registered, component or object, so no position is written beside
        // the number.
        if (ctx.Externals != null)
        {
            w.WriteStartObject();
            w.WriteNumber("external"u8, ctx.External(value!));
            w.WriteEndObject();
            return;
        }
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

    public override bool SharesCopies => false;

    public override object? Copy(object? value, CopyContext ctx)
    {
        GameObject? go = value switch { GameObject g => g, Component c => c.IsDestroyed ? null : c.GameObject, _ => null };
        if (go == null || go.IsDestroyed) return null;
        // The map gives both the copied object and its components by position, without the
        // transform.
        if (!ctx.TryMap(go, out var copy, out var made)) return value; // outside the copied tree: kept
        if (_wantsObject) return copy;
        int k = value is Component comp ? go.ComponentList.IndexOf(comp) - 1 : -1;
        // Reached for a transform, or for an object held where a component is wanted; neither has
        // a position, so the copy is searched by type.
        if (k < 0) return copy.GetComponent(type) ?? throw new ShapeException($"'{copy.Name}' has no {type.Name}");
        var c2 = k < made.Length ? made[k] : null;
        if (c2 == null) throw new ShapeException($"component {k} of '{copy.Name}' failed to load");
        return type.IsInstanceOfType(c2) ? c2 : throw new ShapeException($"component {k} of '{copy.Name}' is a {c2.GetType().Name}, not a {type.Name}");
    }

    public override object? Read(JsonElement e, ReadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Object) throw ShapeException.Expected("a reference {\"ref\": id}", e);
        JsonElement? component = null;
        object? found = null;
        string? unknown = null;
        // Keys may come in any order, so the component position is only kept here and applied
        // after the loop. If several target keys are present, the last one wins.
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("ref"u8)) found = FromRef(p.Value, ctx);
            else if (p.NameEquals("component"u8)) component = p.Value;
            else if (p.NameEquals("asset"u8)) found = FromAsset(p.Value, ctx);
            else if (p.NameEquals("external"u8)) found = FromExternal(p.Value, ctx);
            else unknown = p.Name;
        }
        if (unknown != null) ctx.Warn($"unknown key '{unknown}' in a reference ignored");
        // A plan brings its Created array along, while a template or outside object has only its
        // live component list. An outside component is already the final target, so it must fit
        // the type and carry no position.
        return found switch
        {
            ObjectPlan plan => Pick(plan.Object!, plan.Created, component, ctx),
            GameObject template => Pick(template, null, component, ctx),
            Component c when type.IsInstanceOfType(c) && component == null => c,
            GameObject or Component => throw new ShapeException($"refers to a {found.GetType().Name}, not a {type.Name}"),
            _ => throw new ShapeException("a reference needs \"ref\", \"asset\" or \"external\""),
        };
    }

    /// <summary>
    /// Returns the plan and not its object, because Pick needs the plan's Created array.
    /// Plan.Object is set while objects are created, so references can be read only after that.
    /// </summary>
    static object FromRef(JsonElement v, ReadContext ctx)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var id)) throw ShapeException.Expected("an object id", v);
        return ctx.ById.TryGetValue(id, out var plan) && plan.Object != null ? plan : throw new ShapeException($"there is no object with id {id} in the file");
    }

    object FromAsset(JsonElement v, ReadContext ctx)
    {
        if (v.ValueKind != JsonValueKind.String) throw ShapeException.Expected("an asset path", v);
        var path = v.GetString()!;
        if (ctx.Assets == null) throw new ShapeException($"asset '{path}' cannot be looked up: no asset resolver is set up");
        return ctx.Assets.Resolve(path, typeof(GameObject)) as GameObject ?? throw new ShapeException($"there is no template '{path}'");
    }

    /// <summary>
    /// The number is an index into ctx.Externals, valid from 0 to Count - 1; a read without that
    /// list ends in the error.
    /// </summary>
    static object FromExternal(JsonElement v, ReadContext ctx)
    {
        if (ctx.Externals == null || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i) || i < 0 || i >= ctx.Externals.Count)
            throw new ShapeException("an outside reference is only meaningful inside an in-memory copy");
        return ctx.Externals[i];
    }

    /// <summary>
    /// Created is the plan's component array for an object built from this file, or null for one
    /// that existed before.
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
            // Created keeps a null slot for a component that failed, so later positions still
            // match the file. If B fails in [A, B, C], position 2 still finds C in Created, but
            // the live list [Transform, A, C] has no index 3. Existing objects have no such array,
            // so k + 1 steps over the transform instead.
            if (created != null) c = k < created.Length ? created[k] : throw new ShapeException($"'{go.Name}' has no component {k}");
            else c = k + 1 < go.ComponentList.Count ? go.ComponentList[k + 1] : throw new ShapeException($"'{go.Name}' has no component {k}");
            if (c == null) throw new ShapeException($"component {k} of '{go.Name}' failed to load");
            return type.IsInstanceOfType(c) ? c : throw new ShapeException($"component {k} of '{go.Name}' is a {c.GetType().Name}, not a {type.Name}");
        }
        // Without a position the first fit by type is taken; references to a transform arrive this
        // way, since Write gives them no position.
        return go.GetComponent(type) ?? throw new ShapeException($"'{go.Name}' has no {type.Name}");
    }
}
