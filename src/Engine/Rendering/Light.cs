using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Rendering;

public enum LightType { Directional }

/// <summary>A light shining along its object's forward axis. The first enabled directional light lights every lit material.</summary>
public sealed class Light : Behaviour
{
    internal override bool SeenByRendererWalk => true;

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
}

/// <summary>Scene-wide drawing settings, kept as a world service.</summary>
public sealed class RenderSettings : IWorldService<RenderSettings>
{
    /// <summary>Light every lit surface gets from all sides.</summary>
    public Color AmbientLight { get; set; } = new(0.38f, 0.38f, 0.42f);

    /// <summary>Used when the scene has no light: a sun high behind the right shoulder of a viewer looking along +z.</summary>
    public System.Numerics.Vector3 DefaultLightDirection { get; set; } =
        System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, MathUtil.Euler(50f, -30f, 0f));

    public Color DefaultLightColor { get; set; } = new(1f, 0.96f, 0.88f);

    /// <summary>Made on first use by <see cref="World.GetOrAddService{T}()"/>.</summary>
    public static RenderSettings Create(World world) => new RenderSettings();
}
