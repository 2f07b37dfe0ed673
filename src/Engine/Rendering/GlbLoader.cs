using System.Numerics;
using HeritageTour.Engine.Core;
using SharpGLTF.Schema2;
using SkiaSharp;

namespace HeritageTour.Engine.Rendering;

/// <summary>One drawable piece of a model: a mesh with its material, placed by a matrix in the model's space.</summary>
public sealed record ModelPart(string Name, Mesh Mesh, Material Material, Matrix4x4 LocalToModel);

/// <summary>A loaded model: its parts and the textures they use.</summary>
public sealed class Model
{
    public List<ModelPart> Parts { get; } = [];
    public List<Texture> Textures { get; } = [];

    /// <summary>The box around every part, in the model's space.</summary>
    public Bounds Bounds
    {
        get
        {
            Bounds? all = null;
            foreach (var p in Parts)
            {
                var b = p.Mesh.Bounds.Transformed(p.LocalToModel);
                all = all is { } a ? a.Encapsulate(b) : b;
            }
            return all ?? default;
        }
    }
}

/// <summary>
/// Reads binary glTF (.glb) files: positions, normals, first texture coordinates, triangle indices, base
/// colour factor and texture, with every node's transform applied. glTF is right-handed; the engine is
/// left-handed, so z is mirrored (and triangle winding turned), which keeps the model looking the same
/// from a camera mirrored the same way: what a glTF viewer shows from +z, the engine shows from -z.
/// </summary>
public static class GlbLoader
{
    /// <summary>Reads a .glb (or self-contained .gltf) file; throws <see cref="InvalidDataException"/> when it cannot be read.</summary>
    public static Model Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"model '{path}' does not exist", path);
        ModelRoot root;
        try { root = ModelRoot.Load(path); }
        catch (Exception ex)
        {
            throw new InvalidDataException($"'{path}' is not a readable glTF model: {ex.Message}", ex);
        }
        return Convert(root, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Reads a .glb held in memory.</summary>
    public static Model Load(byte[] glb, string name = "model")
    {
        ModelRoot root;
        try { root = ModelRoot.ParseGLB(new ArraySegment<byte>(glb)); }
        catch (Exception ex) { throw new InvalidDataException($"'{name}' is not a readable glTF model: {ex.Message}", ex); }
        return Convert(root, name);
    }

    /// <summary>Names of nodes that carry collision geometry instead of drawn geometry end in this.</summary>
    public const string ColliderSuffix = "-collider";

    /// <summary>True for a part that holds collision geometry only ("wall-collider").</summary>
    public static bool IsColliderPart(string name) => name.EndsWith(ColliderSuffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Adds static mesh colliders to the parts of built models; set by the physics layer, which
    /// sits above this one.
    /// </summary>
    public static Action<GameObject>? AddMeshCollider { get; set; }

    /// <summary>
    /// Builds an object with one child per part, each with a <see cref="MeshFilter"/> and <see cref="MeshRenderer"/>.
    /// With <paramref name="colliders"/> other than None, parts also get static mesh colliders: the
    /// "-collider" parts (which are then not drawn) or every part.
    /// </summary>
    public static GameObject Instantiate(Model model, string name, Transform? parent = null, ModelColliders colliders = ModelColliders.None)
    {
        var world = parent?.GameObject.World ?? World.Current;
        using var _ = world.Construct();
        var root = new GameObject(world, name);
        if (parent != null) root.Transform.SetParent(parent, false);
        foreach (var part in model.Parts)
        {
            var child = new GameObject(world, part.Name);
            child.Transform.SetParent(root.Transform, false);
            var mesh = part.Mesh;
            if (TryDecompose(part.LocalToModel, out var s, out var r, out var t))
            {
                child.Transform.LocalPosition = t;
                child.Transform.LocalRotation = r;
                child.Transform.LocalScale = s;
            }
            else mesh = mesh.Transformed(part.LocalToModel); // skewed: bake the placement into the vertices
            child.AddComponent<MeshFilter>().Mesh = mesh;
            bool collisionOnly = colliders != ModelColliders.None && IsColliderPart(part.Name);
            if (!collisionOnly) child.AddComponent<MeshRenderer>().SharedMaterial = part.Material;
            if (collisionOnly || colliders == ModelColliders.All)
            {
                if (AddMeshCollider == null) Log.Warning($"Model '{name}': colliders were asked for, but physics is not set up");
                else AddMeshCollider(child);
            }
        }
        return root;
    }

    /// <summary>Loads a file and builds its objects in one go.</summary>
    public static GameObject Instantiate(string path, Transform? parent = null, ModelColliders colliders = ModelColliders.None) =>
        Instantiate(Load(path), Path.GetFileNameWithoutExtension(path), parent, colliders);

    static bool TryDecompose(Matrix4x4 m, out Vector3 scale, out Quaternion rotation, out Vector3 translation)
    {
        if (!Matrix4x4.Decompose(m, out scale, out rotation, out translation)) return false;
        // Decompose also "succeeds" on skewed matrices; only accept what recomposes to the same matrix.
        var back = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(translation);
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                if (MathF.Abs(back[i, j] - m[i, j]) > 1e-4f * (1 + MathF.Abs(m[i, j]))) return false;
        return scale.X > 0 && scale.Y > 0 && scale.Z > 0;
    }

    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    static Model Convert(ModelRoot root, string name)
    {
        var model = new Model();
        var meshes = new Dictionary<MeshPrimitive, Mesh>();
        var materials = new Dictionary<SharpGLTF.Schema2.Material, Material>();
        var textures = new Dictionary<SharpGLTF.Schema2.Image, Texture>();
        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
        IEnumerable<Node> nodes = scene != null ? Node.Flatten(scene) : root.LogicalNodes;
        Material? fallback = null;
        foreach (var node in nodes)
        {
            if (node.Mesh == null) continue;
            // The same reflection on both sides turns a right-handed placement into a left-handed one.
            var placement = MirrorZ * node.WorldMatrix * MirrorZ;
            int index = 0;
            foreach (var prim in node.Mesh.Primitives)
            {
                index++;
                if (prim.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
                {
                    Log.Warning($"Model '{name}': node '{node.Name}' has {prim.DrawPrimitiveType} primitives, which are not drawn");
                    continue;
                }
                if (!meshes.TryGetValue(prim, out var mesh))
                {
                    mesh = ReadPrimitive(prim, $"{node.Mesh.Name ?? name} {index}");
                    if (mesh == null) continue;
                    meshes[prim] = mesh;
                }
                Material material;
                if (prim.Material == null) material = fallback ??= new Material { Name = "default" };
                else if (!materials.TryGetValue(prim.Material, out material!))
                {
                    material = ReadMaterial(prim.Material, textures, name);
                    materials[prim.Material] = material;
                }
                var partName = string.IsNullOrEmpty(node.Name) ? $"{name} part {model.Parts.Count + 1}" : node.Name;
                model.Parts.Add(new ModelPart(partName, mesh, material, placement));
            }
        }
        model.Textures.AddRange(textures.Values);
        return model;
    }

    static Mesh? ReadPrimitive(MeshPrimitive prim, string name)
    {
        var posAccessor = prim.GetVertexAccessor("POSITION");
        if (posAccessor == null) return null;
        var pos = posAccessor.AsVector3Array();
        var v = new Vector3[pos.Count];
        for (int i = 0; i < v.Length; i++) { var p = pos[i]; v[i] = new Vector3(p.X, p.Y, -p.Z); }

        Vector3[] n = [];
        if (prim.GetVertexAccessor("NORMAL") is { } normalAccessor && normalAccessor.Count == v.Length)
        {
            var src = normalAccessor.AsVector3Array();
            n = new Vector3[v.Length];
            for (int i = 0; i < n.Length; i++) { var q = src[i]; n[i] = new Vector3(q.X, q.Y, -q.Z); }
        }
        Vector2[] uv = [];
        if (prim.GetVertexAccessor("TEXCOORD_0") is { } uvAccessor && uvAccessor.Count == v.Length)
        {
            var src = uvAccessor.AsVector2Array();
            uv = new Vector2[v.Length];
            for (int i = 0; i < uv.Length; i++) uv[i] = src[i]; // glTF already puts (0, 0) at the image's top left
        }
        var tri = new List<int>();
        foreach (var (a, b, c) in prim.GetTriangleIndices())
        {
            // Mirroring z turns the winding, so swap two corners to keep front faces in front.
            tri.Add(a); tri.Add(c); tri.Add(b);
        }
        var mesh = new Mesh(name) { Vertices = v, Normals = n, Uv = uv, Triangles = tri.ToArray() };
        if (mesh.Problem() is { } problem) throw new InvalidDataException($"mesh '{name}': {problem}");
        if (n.Length == 0) mesh.RecalculateNormals();
        return mesh;
    }

    static Material ReadMaterial(SharpGLTF.Schema2.Material src, Dictionary<SharpGLTF.Schema2.Image, Texture> textures, string modelName)
    {
        var blend = src.Alpha == AlphaMode.BLEND;
        var m = new Material(src.Unlit ? (blend ? ShaderKind.UnlitTransparent : ShaderKind.Unlit) : (blend ? ShaderKind.SimpleLitTransparent : ShaderKind.SimpleLit))
        {
            Name = src.Name ?? "",
            DoubleSided = src.DoubleSided,
        };
        if (src.Alpha == AlphaMode.MASK) { m.AlphaCutoff = src.AlphaCutoff; m.RenderQueue = RenderQueue.AlphaTest; }
        var channel = src.FindChannel("BaseColor");
        if (channel is { } ch)
        {
            var c = ch.Color;
            m.Color = new Color(c.X, c.Y, c.Z, c.W);
            var image = ch.Texture?.PrimaryImage;
            if (image != null)
            {
                if (!textures.TryGetValue(image, out var tex))
                {
                    tex = DecodeImage(image.Content.Content.ToArray(), image.Name ?? $"{modelName} texture");
                    if (tex != null)
                    {
                        var sampler = ch.TextureSampler;
                        tex.Wrap = sampler == null || sampler.WrapS == TextureWrapMode.REPEAT ? WrapMode.Repeat : WrapMode.Clamp;
                        textures[image] = tex;
                    }
                }
                m.MainTexture = tex;
                if (ch.TextureTransform is { } tt)
                {
                    m.MainTextureScale = tt.Scale;
                    m.MainTextureOffset = tt.Offset;
                }
            }
        }
        return m;
    }

    /// <summary>Decodes PNG or JPEG bytes into an RGBA texture; null (with a warning) when they are not an image.</summary>
    public static Texture? DecodeImage(byte[] bytes, string name)
    {
        using var codec = SKCodec.Create(new MemoryStream(bytes));
        if (codec == null)
        {
            Log.Warning($"Image '{name}' could not be decoded; the material draws without it");
            return null;
        }
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                var result = codec.GetPixels(info, (IntPtr)p);
                if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
                {
                    Log.Warning($"Image '{name}' could not be decoded ({result}); the material draws without it");
                    return null;
                }
            }
        }
        return new Texture(info.Width, info.Height, pixels) { Name = name };
    }
}
