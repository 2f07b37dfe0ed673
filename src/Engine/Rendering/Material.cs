using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Rendering;

/// <summary>How a surface is shaded.</summary>
public enum ShaderKind
{
    /// <summary>Texture times colour, no lighting (panoramas, signs).</summary>
    Unlit,
    /// <summary>One directional light plus ambient.</summary>
    SimpleLit,
    /// <summary>Unlit and alpha blended (fades, overlays in the scene).</summary>
    UnlitTransparent,
    /// <summary>Lit and alpha blended.</summary>
    SimpleLitTransparent,
}

/// <summary>Drawing order bands: lower draws first; from <see cref="Transparent"/> up, far objects draw before near ones.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>The look of a surface: shading, colour (with alpha), main texture and drawing order.</summary>
public sealed class Material
{
    int? _renderQueue;

    public Material(ShaderKind shader = ShaderKind.SimpleLit) { Shader = shader; }

    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        Color = source.Color;
        MainTexture = source.MainTexture;
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
        DoubleSided = source.DoubleSided;
        AlphaCutoff = source.AlphaCutoff;
        _renderQueue = source._renderQueue;
    }

    public string Name { get; set; } = "";
    public ShaderKind Shader { get; set; }
    /// <summary>Multiplies the texture; its alpha fades transparent materials.</summary>
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    public Vector2 MainTextureOffset { get; set; } = Vector2.Zero;
    /// <summary>Draws back faces too (lit from their own side).</summary>
    public bool DoubleSided { get; set; }
    /// <summary>Pixels whose alpha is below this are not drawn; 0 keeps every pixel.</summary>
    public float AlphaCutoff { get; set; }

    /// <summary>The drawing band; by default <see cref="RenderQueue.Geometry"/> or, for transparent shaders, <see cref="RenderQueue.Transparent"/>.</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? (Shader is ShaderKind.UnlitTransparent or ShaderKind.SimpleLitTransparent ? Rendering.RenderQueue.Transparent : Rendering.RenderQueue.Geometry);
        set => _renderQueue = value;
    }

    /// <summary>Alpha blended, drawn after the opaque objects, far to near, without writing depth.</summary>
    public bool IsTransparent => RenderQueue >= Rendering.RenderQueue.Transparent;

    public bool IsLit => Shader is ShaderKind.SimpleLit or ShaderKind.SimpleLitTransparent;

    public Material Clone() => new(this);

    public override string ToString() => string.IsNullOrEmpty(Name) ? $"Material ({Shader})" : Name;
}
