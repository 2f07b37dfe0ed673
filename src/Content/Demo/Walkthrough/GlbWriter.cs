using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace HeritageTour.Content.Demo.Walkthrough;

/// <summary>
/// Writes a <see cref="ModelBuilder"/>'s geometry as binary glTF: one node per material with its painted
/// texture, and one node named with <see cref="ColliderSuffix"/> holding the collision geometry, which the
/// app builds colliders from and does not draw. glTF is right-handed, so z is mirrored on the way out
/// (and the winding turned), which the app's loader undoes.
/// </summary>
public static class GlbWriter
{
    /// <summary>The ending of the names of nodes that are collision geometry only.</summary>
    public const string ColliderSuffix = HeritageTour.Engine.Rendering.GlbLoader.ColliderSuffix;

    /// <summary>The .glb bytes of a model.</summary>
    public static byte[] Write(ModelBuilder model, string name, int seed)
    {
        var root = ModelRoot.CreateModel();
        var scene = root.UseScene(name);
        var site = scene.CreateNode(name);
        foreach (var (material, part) in model.Parts)
        {
            if (part.Indices.Count == 0) continue;
            var mesh = root.CreateMesh(material);
            var prim = Primitive(root, mesh, part);
            var mat = root.CreateMaterial(material);
            mat.InitializePBRMetallicRoughness();
            var channel = mat.FindChannel("BaseColor")!.Value;
            channel.Color = Vector4.One;
            channel.SetTexture(0, root.UseImage(new MemoryImage(ModelTextures.Png(material, seed))));
            // Painted matt surfaces: glTF's default is full metal, which other viewers show near black.
            SetFactor(mat, "MetallicRoughness", "MetallicFactor", 0f);
            SetFactor(mat, "MetallicRoughness", "RoughnessFactor", 1f);
            // Leaves and flags are seen from both sides.
            mat.DoubleSided = material is "leaves" || material.StartsWith("flag", StringComparison.Ordinal);
            prim.Material = mat;
            site.CreateNode(material).Mesh = mesh;
        }
        if (model.Collider.Indices.Count > 0)
        {
            var mesh = root.CreateMesh("site" + ColliderSuffix);
            Primitive(root, mesh, model.Collider);
            site.CreateNode("site" + ColliderSuffix).Mesh = mesh;
        }
        return root.WriteGLB().ToArray();
    }

    static void SetFactor(SharpGLTF.Schema2.Material mat, string channel, string name, float value)
    {
        foreach (var p in mat.FindChannel(channel)!.Value.Parameters)
            if (p.Name == name) p.Value = value;
    }

    static MeshPrimitive Primitive(ModelRoot root, Mesh mesh, ModelBuilder.Part part)
    {
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Vertices(root, part.Positions.Select(Mirror).ToArray(), DimensionType.VEC3));
        prim.SetVertexAccessor("NORMAL", Vertices(root, part.Normals.Select(Mirror).ToArray(), DimensionType.VEC3));
        prim.SetVertexAccessor("TEXCOORD_0", Vertices(root, part.Uv.ToArray(), DimensionType.VEC2));
        var indices = new uint[part.Indices.Count];
        for (int i = 0; i < indices.Length; i += 3)
        {
            // The mirror turns the winding; swapping two corners keeps the same faces in front.
            indices[i] = (uint)part.Indices[i];
            indices[i + 1] = (uint)part.Indices[i + 2];
            indices[i + 2] = (uint)part.Indices[i + 1];
        }
        var view = root.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = root.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(accessor);
        prim.DrawPrimitiveType = PrimitiveType.TRIANGLES;
        return prim;
    }

    static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    static Accessor Vertices<T>(ModelRoot root, T[] data, DimensionType dim) where T : unmanaged
    {
        var view = root.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = root.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Length, new AttributeFormat(dim, EncodingType.FLOAT, false));
        return accessor;
    }
}
