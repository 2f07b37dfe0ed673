/*
 * Checks that glb bytes turn into the right engine meshes, materials and objects. WriteModel
 * builds a textured quad under two nested nodes, and the tests load it from memory or from a
 * temporary file. The engine's z axis is the reverse of glTF's, so expected positions are worked
 * out in glTF space first and then passed through MirrorZ. The writer and the assertions share the
 * quad data and the two matrices, so a change to them shifts both.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SkiaSharp;

namespace HeritageTour.Engine.Tests.Rendering;

public sealed class GlbLoaderTests
{
    internal static readonly Vector4 DefaultColour = new(0.5f, 0.25f, 1f, 0.8f);

    // glTF-space quad at z = 0.5 facing +z (counter-clockwise seen from +z), image top at y = 1.
    static readonly Vector3[] QuadPositions = [new(0, 0, 0.5f), new(1, 0, 0.5f), new(1, 1, 0.5f), new(0, 1, 0.5f)];
    /// <summary>
    /// In glTF v runs downwards, so the two upper corners (y = 1) have v = 0, the top row of the
    /// picture.
    /// </summary>
    static readonly Vector2[] QuadUv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
    internal static readonly Matrix4x4 ParentMatrix = Matrix4x4.CreateTranslation(1, 2, 3);
    /// <summary>
    /// Row vectors apply the left matrix first: scale, then turn 60° about y, then move along z.
    /// The turn and the z offset both change when z is mirrored, so mirroring the vertices alone
    /// would misplace the quad.
    /// </summary>
    internal static readonly Matrix4x4 ChildMatrix = Matrix4x4.CreateScale(2) * Matrix4x4.CreateRotationY(MathF.PI / 3) * Matrix4x4.CreateTranslation(0, 0, 1);

    /// <summary>A 2x2 PNG: red, green on top; blue, white below.</summary>
    static byte[] Png()
    {
        using var bmp = new SKBitmap(2, 2);
        bmp.SetPixel(0, 0, SKColors.Red); bmp.SetPixel(1, 0, SKColors.Lime);
        bmp.SetPixel(0, 1, SKColors.Blue); bmp.SetPixel(1, 1, SKColors.White);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// The dim argument has to match the floats in T, Vector3 with VEC3 and Vector2 with VEC2,
    /// since the accessor describes raw bytes that no longer carry a type.
    /// </summary>
    static Accessor Vertices<T>(ModelRoot model, T[] data, DimensionType dim) where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        acc.SetVertexData(view, 0, data.Length, new AttributeFormat(dim, EncodingType.FLOAT, false));
        return acc;
    }

    /// <summary>The quad under a child node under a parent node, textured with the 2x2 picture.</summary>
    internal static byte[] WriteModel(bool withNormals = true, bool transparentUnlit = false, Vector4? colour = null, bool unlit = false)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("main");
        var mesh = model.CreateMesh("quad");
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Vertices(model, QuadPositions, DimensionType.VEC3));
        if (withNormals) prim.SetVertexAccessor("NORMAL", Vertices(model, Enumerable.Repeat(Vector3.UnitZ, 4).ToArray(), DimensionType.VEC3));
        prim.SetVertexAccessor("TEXCOORD_0", Vertices(model, QuadUv, DimensionType.VEC2));
        var indexView = model.UseBufferView(MemoryMarshal.AsBytes(new uint[] { 0, 1, 2, 0, 2, 3 }.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var indices = model.CreateAccessor();
        indices.SetIndexData(indexView, 0, 6, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(indices);
        prim.DrawPrimitiveType = PrimitiveType.TRIANGLES;

        var mat = model.CreateMaterial("stone");
        // Asking for transparentUnlit implies unlit and adds blending; unlit alone leaves the
        // alpha mode as it is.
        if (transparentUnlit || unlit) mat.InitializeUnlit();
        else mat.InitializePBRMetallicRoughness();
        if (transparentUnlit) mat.Alpha = AlphaMode.BLEND;
        var ch = mat.FindChannel("BaseColor")!.Value;
        ch.Color = colour ?? DefaultColour;
        ch.SetTexture(0, model.UseImage(new MemoryImage(Png())));
        prim.Material = mat;

        var parent = scene.CreateNode("parent");
        parent.LocalMatrix = ParentMatrix;
        var child = parent.CreateNode("child");
        child.LocalMatrix = ChildMatrix;
        // The mesh hangs on the inner node, so placing it right takes both matrices.
        child.Mesh = mesh;
        return model.WriteGLB().ToArray();
    }

    static Vector3 MirrorZ(Vector3 v) => new(v.X, v.Y, -v.Z);

    [Fact]
    public void Loads_geometry_mirrored_into_the_engine_with_node_placement_and_front_faces_kept()
    {
        var model = GlbLoader.Load(WriteModel(), "test");
        var part = Assert.Single(model.Parts);
        Assert.Equal("child", part.Name);
        var m = part.Mesh;
        // Vertices stay in the node's own space, only mirrored; the placement is held in
        // LocalToModel and checked further down.
        Assert.Equal(QuadPositions.Select(MirrorZ), m.Vertices);
        Assert.All(m.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.Equal(QuadUv, m.Uv);
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            var (a, b, c) = (m.Triangles[i], m.Triangles[i + 1], m.Triangles[i + 2]);
            // Mirrored but left in file order, the first triangle gives (1, 0, 0) × (1, 1, 0) =
            // (0, 0, 1), which is against the normal (0, 0, -1) and yields -1. Only the reversed
            // order passes.
            Assert.True(Vector3.Dot(Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]), m.Normals[a]) > 0);
        }
        // Each vertex lands where glTF puts it, mirrored.
        var world = ChildMatrix * ParentMatrix;
        for (int i = 0; i < QuadPositions.Length; i++)
        {
            // For vertex 0, (0, 0, 0.5) scales to (0, 0, 1), turns to (0.866, 0, 0.5), moves to
            // (0.866, 0, 1.5) and then to (1.866, 2, 4.5), and mirrors to (1.866, 2, -4.5).
            var want = MirrorZ(Vector3.Transform(QuadPositions[i], world));
            Assert.True(Vector3.Distance(want, Vector3.Transform(m.Vertices[i], part.LocalToModel)) < 1e-5f, $"vertex {i}");
        }
    }

    [Theory]
    [InlineData(false, ShaderKind.SimpleLit, false)]
    [InlineData(true, ShaderKind.UnlitTransparent, true)]
    public void Reads_base_colour_factor_and_texture(bool transparentUnlit, ShaderKind shader, bool transparent)
    {
        var mat = GlbLoader.Load(WriteModel(transparentUnlit: transparentUnlit)).Parts[0].Material;
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 0.8f), mat.Color);
        Assert.Equal(shader, mat.Shader);
        // The colour's alpha is 0.8 in both cases, so the opaque one shows that a low alpha alone
        // does not make a material transparent.
        Assert.Equal(transparent, mat.IsTransparent);
        var tex = mat.MainTexture!;
        Assert.Equal((2, 2), (tex.Width, tex.Height));
        // Rows top first: red, green, then blue, white.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255 }, tex.Pixels!.Take(16).ToArray());
        Assert.Equal(WrapMode.Repeat, tex.Wrap);
    }

    [Fact]
    public void Missing_normals_are_worked_out_facing_the_front()
    {
        // Without normals in the file, the winding of the triangles is what tells the front from
        // the back.
        var m = GlbLoader.Load(WriteModel(withNormals: false)).Parts[0].Mesh;
        Assert.All(m.Normals, n => Assert.True(Vector3.Distance(n, -Vector3.UnitZ) < 1e-5f));
    }

    [Fact]
    public void Instantiate_builds_objects_that_place_the_part_like_the_file_does()
    {
        using var w = new World();
        var path = Path.Combine(Path.GetTempPath(), $"glb-{Guid.NewGuid():N}.glb");
        File.WriteAllBytes(path, WriteModel());
        try
        {
            var holder = new GameObject(w, "holder");
            holder.Transform.Position = new Vector3(10, 0, 0);
            var root = GlbLoader.Instantiate(path, holder.Transform);
            Assert.Equal(Path.GetFileNameWithoutExtension(path), root.Name);
            var child = root.Transform.Find("child")!.GameObject;
            var mesh = child.GetComponent<MeshFilter>()!.Mesh!;
            Assert.NotNull(child.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
            var world = ChildMatrix * ParentMatrix;
            for (int i = 0; i < QuadPositions.Length; i++)
            {
                // The holder's offset is in engine space, so it is added after the mirroring.
                var want = MirrorZ(Vector3.Transform(QuadPositions[i], world)) + new Vector3(10, 0, 0);
                Assert.True(Vector3.Distance(want, child.Transform.TransformPoint(mesh.Vertices[i])) < 1e-4f, $"vertex {i}");
            }
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Unreadable_input_is_reported_as_invalid_data()
    {
        // Assert.Throws wants the exact type, so errors from reading the content must surface as
        // InvalidDataException, for bytes and for paths alike, while a missing file keeps
        // FileNotFoundException.
        Assert.Throws<InvalidDataException>(() => GlbLoader.Load(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }, "junk"));
        var path = Path.Combine(Path.GetTempPath(), $"junk-{Guid.NewGuid():N}.glb");
        File.WriteAllText(path, "not a model");
        try { Assert.Throws<InvalidDataException>(() => GlbLoader.Load(path)); }
        finally { File.Delete(path); }
        Assert.Throws<FileNotFoundException>(() => GlbLoader.Load(Path.Combine(Path.GetTempPath(), "no-such-model.glb")));
    }
}
