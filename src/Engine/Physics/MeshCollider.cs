using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace HeritageTour.Engine.Physics;

/// <summary>
/// A static triangle-mesh collider, for site models and floors. It takes <see cref="SharedMesh"/>, or the
/// object's <see cref="MeshFilter"/> mesh when none is set. It is always static, even beside a rigid
/// body. Rays hit its triangles from the front only (the side a triangle is drawn from, as with
/// culled drawing): a ray from inside a closed model passes out through its walls. Sphere casts and
/// character controllers meet both sides.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;

    public Mesh? SharedMesh { get => _mesh; set { _mesh = value; ShapeChanged(); } }

    internal override bool CanJoinRigidbody => false;

    /// <summary>The triangle count it was built with (0 when it has no mesh).</summary>
    public int TriangleCount => Shapes.Count;

    internal override IEnumerable<RigidBodyShape> BuildShapes(Vector3 scale)
    {
        var mesh = _mesh ?? GetComponent<MeshFilter>()?.Mesh;
        if (mesh == null || mesh.TriangleCount == 0) return [];
        var source = mesh.Vertices;
        var verts = new JVector[source.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = (source[i] * scale).J();
        var tris = mesh.Triangles;
        // A mirroring scale turns the winding; turn it back so front faces stay in front.
        if (scale.X * scale.Y * scale.Z < 0)
        {
            tris = (int[])tris.Clone();
            for (int i = 0; i + 2 < tris.Length; i += 3) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
        }
        TriangleMesh triangles;
        try { triangles = new TriangleMesh(verts, tris, true); }
        catch (Exception ex)
        {
            Log.Warning($"Mesh collider on '{Name}': the mesh '{mesh.Name}' cannot be used ({ex.Message})");
            return [];
        }
        return TriangleShape.CreateAllShapes(triangles);
    }
}
