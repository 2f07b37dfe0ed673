using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Rendering;

/// <summary>The shapes a <see cref="ProceduralMesh"/> can make.</summary>
public enum MeshShape { InsideSphere, Sphere, Box, Quad, Plane }

/// <summary>
/// Gives its object a mesh made from a few numbers (a panorama sphere, a marker, a curtain) and, when
/// it has none, a material: so scene files and bundles, which carry no mesh data, can still have them.
/// The mesh is made when the object wakes and freed with it.
/// </summary>
public sealed class ProceduralMesh : Behaviour
{
    Mesh? _made;

    public MeshShape Shape { get; set; } = MeshShape.InsideSphere;
    /// <summary>Radius of a sphere; width, height and depth of a box; width and height (or depth) of a quad or plane.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
    /// <summary>Segments around a sphere (rows are half as many).</summary>
    public int Segments { get; set; } = 64;
    /// <summary>The shader of the material made when the renderer has none.</summary>
    public ShaderKind Shader { get; set; } = ShaderKind.Unlit;
    public Color Color { get; set; } = Color.White;
    /// <summary>Draw order of the made material; 0 keeps the shader's own.</summary>
    public int RenderQueue { get; set; }
    /// <summary>A picture for the made material (optional).</summary>
    public Texture? Texture { get; set; }

    /// <summary>The mesh made, once awake.</summary>
    public Mesh? Mesh => _made;

    protected internal override void Awake()
    {
        int seg = Math.Clamp(Segments, 3, 512);
        _made = Shape switch
        {
            MeshShape.InsideSphere => MeshFactory.InsideSphere(Size.X, seg, Math.Max(2, seg / 2)),
            MeshShape.Sphere => MeshFactory.Sphere(Size.X, seg, Math.Max(2, seg / 2)),
            MeshShape.Box => MeshFactory.Box(Size),
            MeshShape.Quad => MeshFactory.Quad(Size.X, Size.Y),
            _ => MeshFactory.Plane(Size.X, Size.Z),
        };
        var filter = GameObject.GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        filter.Mesh = _made;
        var renderer = GameObject.GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        if (renderer.SharedMaterial == null)
        {
            var m = new Material(Shader) { Name = GameObject.Name, Color = Color, MainTexture = Texture };
            if (RenderQueue > 0) m.RenderQueue = RenderQueue;
            renderer.Material = m;
        }
    }

    protected internal override void OnDestroy()
    {
        if (GameObject.GetComponent<MeshFilter>() is { } f && f.Mesh == _made) f.Mesh = null;
        _made?.Dispose();
        _made = null;
    }
}
