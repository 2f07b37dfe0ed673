/*
 * Turns object trees into the JSON of a scene file in two passes over the same roots. Assign
 * numbers the live objects into the context's Ids, then WriteObject walks the trees again in the
 * same order and emits them, leaving field values to ValueCodec. The WriteContext links the passes
 * and collects warnings, so running Write again with the same context and objects fails on ids
 * already taken.
 */
using System.Text.Json;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Serialization;

/// <summary>Writes object trees in the scene file format (see <see cref="SceneSerializer"/>).</summary>
internal static class SceneWriter
{
    public const int Format = 1;

    public static void Write(Utf8JsonWriter w, string name, IReadOnlyList<GameObject> roots, WriteContext ctx)
    {
        // Ids are handed out depth first before anything is written, so references can point forwards.
        int next = 1;
        foreach (var root in roots) Assign(root, ctx, ref next);

        w.WriteStartObject();
        w.WriteNumber("format"u8, Format);
        w.WriteString("name"u8, name);
        w.WriteStartArray("objects"u8);
        foreach (var root in roots) WriteObject(w, root, ctx);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Numbers parents before their children: root A with children B and C, followed by root D,
    /// gives 1, 2, 3 and 4. A destroyed object uses up no number, and its subtree is not visited.
    /// </summary>
    static void Assign(GameObject go, WriteContext ctx, ref int next)
    {
        if (go.IsDestroyed) return;
        // Catches a root listed twice or one that also sits under another root, before any JSON is
        // written.
        if (!ctx.Ids.TryAdd(go, next)) throw new ArgumentException($"'{go.Name}' is written twice; pass only top-level objects of separate trees");
        next++;
        foreach (var child in go.Transform.ChildList) Assign(child.GameObject, ctx, ref next);
    }

    static void WriteObject(Utf8JsonWriter w, GameObject go, WriteContext ctx)
    {
        // Must match the test in Assign: an object skipped there has no id to look up here.
        if (go.IsDestroyed) return;
        w.WriteStartObject();
        w.WriteNumber("id"u8, ctx.Ids[go]);
        w.WriteString("name"u8, go.Name);
        w.WriteString("tag"u8, go.Tag);
        w.WriteBoolean("active"u8, go.ActiveSelf);

        var t = go.Transform;
        w.WritePropertyName("transform"u8);
        w.WriteStartObject();
        // A plain Transform gets neither "type" nor "fields"; the three local values describe it
        // fully.
        if (t.GetType() != typeof(Transform)) w.WriteString("type"u8, ctx.TypeName(t.GetType()));
        w.WritePropertyName("localPosition"u8);
        WriteVector(w, t.LocalPosition, ctx);
        var q = t.LocalRotation;
        w.WritePropertyName("localRotation"u8);
        ValueCodec.WriteFloats(w, [q.X, q.Y, q.Z, q.W], ctx);
        w.WritePropertyName("localScale"u8);
        WriteVector(w, t.LocalScale, ctx);
        if (t.GetType() != typeof(Transform))
        {
            ctx.SetWhere(go, t.GetType());
            w.WritePropertyName("fields"u8);
            ValueCodec.WriteMembers(w, t, MemberModel.For(t.GetType()), ctx);
        }
        w.WriteEndObject();

        w.WriteStartArray("components"u8);
        var list = go.ComponentList;
        // Starts at 1 because the transform already has its own object above.
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var type = c.GetType();
            ctx.SetWhere(go, type);
            w.WriteStartObject();
            w.WriteString("type"u8, ctx.TypeName(type));
            // Written only when false, so a missing "enabled" stands for an enabled component or
            // one that is no Behaviour.
            if (c is Behaviour { Enabled: false }) w.WriteBoolean("enabled"u8, false);
            w.WritePropertyName("fields"u8);
            ValueCodec.WriteMembers(w, c, MemberModel.For(type), ctx);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("children"u8);
        // Each generation nests two JSON levels deeper, an object and its "children" array: a root
        // opens at depth 2, its grandchild at depth 6. The writer's MaxDepth therefore limits how
        // deep a tree can go.
        foreach (var child in t.ChildList) WriteObject(w, child.GameObject, ctx);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void WriteVector(Utf8JsonWriter w, System.Numerics.Vector3 v, WriteContext ctx) => ValueCodec.WriteFloats(w, [v.X, v.Y, v.Z], ctx);
}
