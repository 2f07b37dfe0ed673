/*
 * Builds a small glb model in memory and returns its bytes, for the tests that load models with
 * colliders. Write makes one material and calls Quad twice, and Quad adds a mesh and a node of the
 * same name to the shared scene. The names and the direction of the triangles matter, since which
 * wall gets a collider and which side a ray hits depend on them.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace HeritageTour.Engine.Tests.Physics;

/// <summary>
/// A .glb of two upright quads 2 × 2 in the glTF plane z = 0, front faces towards glTF +z (so towards
/// engine -z once mirrored): "wall" over x -1..1 and "wall-collider" over x 3..5.
/// </summary>
internal static class WallModel
{
    public static byte[] Write()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("main");
        var mat = model.CreateMaterial("stone");
        mat.InitializePBRMetallicRoughness();
        var ch = mat.FindChannel("BaseColor")!.Value;
        ch.Color = new Vector4(0.7f, 0.6f, 0.5f, 1);
        Quad(model, scene, "wall", -1, mat);
        Quad(model, scene, "wall-collider", 3, mat);
        return model.WriteGLB().ToArray();
    }

    static void Quad(ModelRoot model, Scene scene, string name, float x0, Material mat)
    {
        // Corners run counter-clockwise seen from +z: (2, 0, 0) × (2, 2, 0) points to +z, and both
        // index triples, 0 1 2 and 0 2 3, keep that turn. Reversing either would flip its front
        // face.
        Vector3[] pos = [new(x0, 0, 0), new(x0 + 2, 0, 0), new(x0 + 2, 2, 0), new(x0, 2, 0)];
        var mesh = model.CreateMesh(name);
        var prim = mesh.CreatePrimitive();
        var view = model.UseBufferView(MemoryMarshal.AsBytes(pos.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        acc.SetVertexData(view, 0, pos.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        prim.SetVertexAccessor("POSITION", acc);
        var iv = model.UseBufferView(MemoryMarshal.AsBytes(new uint[] { 0, 1, 2, 0, 2, 3 }.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var idx = model.CreateAccessor();
        idx.SetIndexData(iv, 0, 6, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(idx);
        prim.DrawPrimitiveType = PrimitiveType.TRIANGLES;
        prim.Material = mat;
        scene.CreateNode(name).Mesh = mesh;
    }
}
