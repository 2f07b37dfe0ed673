using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Physics;

/// <summary>
/// The collider view: F3 shows (and hides) every collider's outline over the scene, so a content
/// author can see why a walker stops. Static colliders are green, triggers yellow, rigid bodies
/// orange, character controllers cyan. Added to the frame loop of windowed runs; off at start.
/// </summary>
public sealed class ColliderDebugView : IFrameHook
{
    // Beyond this many triangles a mesh collider shows its bounding box only, so the view stays usable.
    const int MaxMeshTriangles = 40_000;

    public static readonly Color StaticColor = new(0.25f, 1f, 0.35f);
    public static readonly Color TriggerColor = new(1f, 0.9f, 0.2f);
    public static readonly Color BodyColor = new(1f, 0.55f, 0.15f);
    public static readonly Color ControllerColor = new(0.2f, 0.9f, 1f);

    public void BeforeUpdate(World world)
    {
        if (world.GetOrAddService<InputState>().GetKeyDown(KeyCode.F3)) SetShown(world, !IsShown(world));
    }

    public static bool IsShown(World world) => world.GetService<DebugLines>() is { Enabled: true };

    public static void SetShown(World world, bool shown)
    {
        var lines = world.GetOrAddService<DebugLines>();
        lines.AddSource(Collect);
        lines.Enabled = shown;
        lines.Caption = shown ? "Colliders shown (F3 hides them)" : "";
    }

    /// <summary>Adds the outline of every collider in the loaded scenes.</summary>
    public static void Collect(DebugLines lines)
    {
        var world = World.CurrentOrNull;
        if (world == null || PhysicsSystem.Existing(world) is not { } system) return;
        foreach (var scene in system.Scenes)
            foreach (var c in scene.Colliders)
                Outline(c, lines);
    }

    static void Outline(Collider c, DebugLines lines)
    {
        var color = c is CharacterController ? ControllerColor : c.IsTrigger ? TriggerColor : c.Owner != null ? BodyColor : StaticColor;
        var t = c.Transform;
        switch (c)
        {
            case BoxCollider box:
                Box(lines, p => t.TransformPoint(box.Center + p * box.Size / 2), color);
                break;
            case SphereCollider sphere:
            {
                var s = Collider.Abs(t.LossyScale);
                float r = sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                var centre = t.TransformPoint(sphere.Center);
                Circle(lines, centre, t.Right, t.Up, r, color);
                Circle(lines, centre, t.Up, t.Forward, r, color);
                Circle(lines, centre, t.Forward, t.Right, r, color);
                break;
            }
            case CapsuleCollider capsule:
            {
                var axis = capsule.Direction switch { 0 => t.Right, 2 => t.Forward, _ => t.Up };
                var side = capsule.Direction == 0 ? t.Up : t.Right;
                var (r, half) = CapsuleSize(c);
                Capsule(lines, t.TransformPoint(capsule.Center), axis, side, r, half, color);
                break;
            }
            case CharacterController cc:
            {
                var (r, half) = CapsuleSize(c);
                Capsule(lines, cc.BodyPose().Position, Vector3.UnitY, Vector3.UnitX, r, half, color);
                break;
            }
            case MeshCollider mesh:
                MeshEdges(lines, mesh, color);
                break;
        }
    }

    /// <summary>The radius and half the straight part of a capsule shape, read from the built shape's box.</summary>
    static (float Radius, float Half) CapsuleSize(Collider c)
    {
        foreach (var s in c.Shapes)
        {
            var inner = s is Jitter2.Collision.Shapes.TransformedShape ts ? ts.OriginalShape : s;
            if (inner is Jitter2.Collision.Shapes.CapsuleShape cap) return (cap.Radius, cap.Length / 2);
        }
        return (0.5f, 0.5f);
    }

    static void Box(DebugLines lines, Func<Vector3, Vector3> corner, Color color)
    {
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++) p[i] = corner(new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1));
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) lines.Line(p[i], p[i | bit], color);
    }

    static void Circle(DebugLines lines, Vector3 centre, Vector3 u, Vector3 v, float r, Color color, int segments = 32, float from = 0, float sweep = MathF.Tau)
    {
        var prev = centre + (u * MathF.Cos(from) + v * MathF.Sin(from)) * r;
        for (int i = 1; i <= segments; i++)
        {
            float a = from + sweep * i / segments;
            var next = centre + (u * MathF.Cos(a) + v * MathF.Sin(a)) * r;
            lines.Line(prev, next, color);
            prev = next;
        }
    }

    static void Capsule(DebugLines lines, Vector3 centre, Vector3 axis, Vector3 side, float r, float half, Color color)
    {
        axis = Vector3.Normalize(axis);
        side = Vector3.Normalize(side - axis * Vector3.Dot(side, axis));
        var third = Vector3.Cross(axis, side);
        var top = centre + axis * half;
        var bottom = centre - axis * half;
        Circle(lines, top, side, third, r, color);
        Circle(lines, bottom, side, third, r, color);
        foreach (var d in new[] { side, -side, third, -third }) lines.Line(top + d * r, bottom + d * r, color);
        Circle(lines, top, side, axis, r, color, 16, 0, MathF.PI);
        Circle(lines, top, third, axis, r, color, 16, 0, MathF.PI);
        Circle(lines, bottom, side, -axis, r, color, 16, 0, MathF.PI);
        Circle(lines, bottom, third, -axis, r, color, 16, 0, MathF.PI);
    }

    static void MeshEdges(DebugLines lines, MeshCollider collider, Color color)
    {
        var mesh = collider.SharedMesh ?? collider.GetComponent<MeshFilter>()?.Mesh;
        if (mesh == null || collider.Shapes.Count == 0) return;
        var t = collider.Transform;
        if (mesh.TriangleCount > MaxMeshTriangles)
        {
            var b = mesh.Bounds;
            Box(lines, p => t.TransformPoint(b.Center + p * b.Extents), color);
            return;
        }
        var m = t.LocalToWorldMatrix;
        var v = mesh.Vertices;
        var tri = mesh.Triangles;
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            var a = Vector3.Transform(v[tri[i]], m);
            var b = Vector3.Transform(v[tri[i + 1]], m);
            var c = Vector3.Transform(v[tri[i + 2]], m);
            lines.Line(a, b, color);
            lines.Line(b, c, color);
            lines.Line(c, a, color);
        }
    }
}
