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
        w.WriteNumber("format", Format);
        w.WriteString("name", name);
        w.WriteStartArray("objects");
        foreach (var root in roots) WriteObject(w, root, ctx, root.Name);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void Assign(GameObject go, WriteContext ctx, ref int next)
    {
        if (go.IsDestroyed) return;
        if (!ctx.Ids.TryAdd(go, next)) throw new ArgumentException($"'{go.Name}' is written twice; pass only top-level objects of separate trees");
        next++;
        foreach (var child in go.Transform.ChildList) Assign(child.GameObject, ctx, ref next);
    }

    static void WriteObject(Utf8JsonWriter w, GameObject go, WriteContext ctx, string path)
    {
        if (go.IsDestroyed) return;
        w.WriteStartObject();
        w.WriteNumber("id", ctx.Ids[go]);
        w.WriteString("name", go.Name);
        w.WriteString("tag", go.Tag);
        w.WriteBoolean("active", go.ActiveSelf);

        var t = go.Transform;
        w.WritePropertyName("transform");
        w.WriteStartObject();
        if (t.GetType() != typeof(Transform)) w.WriteString("type", ctx.TypeName(t.GetType()));
        w.WritePropertyName("localPosition");
        WriteVector(w, t.LocalPosition);
        var q = t.LocalRotation;
        w.WritePropertyName("localRotation");
        ValueCodec.WriteFloats(w, [q.X, q.Y, q.Z, q.W]);
        w.WritePropertyName("localScale");
        WriteVector(w, t.LocalScale);
        if (t.GetType() != typeof(Transform))
        {
            ctx.Where = $"'{path}' {t.GetType().Name}";
            w.WritePropertyName("fields");
            ValueCodec.WriteMembers(w, t, MemberModel.For(t.GetType()), ctx);
        }
        w.WriteEndObject();

        w.WriteStartArray("components");
        var list = go.ComponentList;
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var type = c.GetType();
            ctx.Where = $"'{path}' {type.Name}";
            w.WriteStartObject();
            w.WriteString("type", ctx.TypeName(type));
            if (c is Behaviour { Enabled: false }) w.WriteBoolean("enabled", false);
            w.WritePropertyName("fields");
            ValueCodec.WriteMembers(w, c, MemberModel.For(type), ctx);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("children");
        foreach (var child in t.ChildList) WriteObject(w, child.GameObject, ctx, path + "/" + child.GameObject.Name);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void WriteVector(Utf8JsonWriter w, System.Numerics.Vector3 v) => ValueCodec.WriteFloats(w, [v.X, v.Y, v.Z]);
}
