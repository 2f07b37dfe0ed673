using System.Numerics;
using System.Runtime.InteropServices;
using HeritageTour.Engine.Core;
using SharpGLTF.Schema2;

namespace HeritageTour.Engine.Rendering;

/// <summary>One node of a model to write: a mesh in the engine's space and a plain base colour.</summary>
public sealed record GlbPart(string Name, Mesh Mesh, Color Color);

/// <summary>
/// Writes meshes as a binary glTF (.glb), one node per part: the mirror image of what
/// <see cref="GlbLoader"/> reads (z flipped back to glTF's right-handed space, windings turned), so
/// a written model loads back as it was built.
/// </summary>
public static class GlbWriter
{
    public static byte[] Write(IEnumerable<GlbPart> parts)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("main");
        foreach (var part in parts)
        {
            var mesh = part.Mesh;
            if (mesh.VertexCount == 0 || mesh.TriangleCount == 0) continue;
            var pos = mesh.Vertices.Select(v => new Vector3(v.X, v.Y, -v.Z)).ToArray();
            var normals = mesh.Normals.Length == pos.Length ? mesh.Normals.Select(n => new Vector3(n.X, n.Y, -n.Z)).ToArray() : null;
            var tris = new uint[mesh.Triangles.Length];
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                tris[i] = (uint)mesh.Triangles[i];
                tris[i + 1] = (uint)mesh.Triangles[i + 2];
                tris[i + 2] = (uint)mesh.Triangles[i + 1];
            }
            var gltfMesh = model.CreateMesh(part.Name);
            var prim = gltfMesh.CreatePrimitive();
            prim.SetVertexAccessor("POSITION", Floats(model, pos, DimensionType.VEC3));
            if (normals != null) prim.SetVertexAccessor("NORMAL", Floats(model, normals, DimensionType.VEC3));
            if (mesh.Uv.Length == pos.Length) prim.SetVertexAccessor("TEXCOORD_0", Floats(model, mesh.Uv, DimensionType.VEC2));
            var view = model.UseBufferView(MemoryMarshal.AsBytes(tris.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var indices = model.CreateAccessor();
            indices.SetIndexData(view, 0, tris.Length, IndexEncodingType.UNSIGNED_INT);
            prim.SetIndexAccessor(indices);
            prim.DrawPrimitiveType = PrimitiveType.TRIANGLES;
            var mat = model.CreateMaterial(part.Name);
            mat.InitializePBRMetallicRoughness();
            var channel = mat.FindChannel("BaseColor")!.Value;
            channel.Color = new Vector4(part.Color.R, part.Color.G, part.Color.B, part.Color.A);
            prim.Material = mat;
            scene.CreateNode(part.Name).Mesh = gltfMesh;
        }
        return model.WriteGLB().ToArray();
    }

    static Accessor Floats<T>(ModelRoot model, T[] data, DimensionType dim) where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        acc.SetVertexData(view, 0, data.Length, new SharpGLTF.Memory.AttributeFormat(dim, EncodingType.FLOAT, false));
        return acc;
    }
}
