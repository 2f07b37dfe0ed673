namespace HeritageTour.Engine.Serialization;

/// <summary>
/// Maps asset paths ("Images/arrow-icon3", "Prefabs/Thumbnail") to pictures and templates, both ways,
/// so scene files can refer to assets by path.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The asset at a path usable as the given type (a texture, a sprite or a template object); null when there is none.</summary>
    object? Resolve(string path, Type type);

    /// <summary>The path an asset is known by; null when the object is not a known asset.</summary>
    string? PathOf(object asset);
}
