using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Places;

/// <summary>
/// Lays the painted plan on the map's ground once it is ready. The picture is painted once per process
/// in the background; each world makes one texture of it and keeps it for later visits.
/// </summary>
public sealed class LumbiniMapGround : Behaviour
{
    sealed class Kept(Texture texture) { public readonly Texture Texture = texture; }

    Task<LumbiniMapPicture.Picture>? _painting;

    /// <summary>Whether the picture lies on the ground.</summary>
    public bool IsShown { get; private set; }

    protected override void Start()
    {
        if (Shared(GameObject.World) is { } kept) Show(kept);
        else _painting = LumbiniMapPicture.Get();
    }

    protected override void Update()
    {
        if (IsShown || _painting is not { IsCompleted: true } painting) return;
        _painting = null;
        if (!painting.IsCompletedSuccessfully)
        {
            if (painting.Exception?.GetBaseException() is { } ex) Log.Error("The map picture could not be painted", ex);
            else Log.Error("The map picture could not be painted");
            return;
        }
        var picture = painting.Result;
        Log.Info($"Map picture {picture.Width}x{picture.Height} painted in {LumbiniMapPicture.PaintTime.TotalMilliseconds:F0} ms");
        var kept = GameObject.World.GetService<Kept>() ?? new Kept(new Texture(picture.Width, picture.Height, picture.Pixels)
        {
            Name = "Lumbini map", Filter = FilterMode.Trilinear, KeepPixels = false,
        });
        GameObject.World.SetService(kept);
        Show(kept.Texture);
    }

    static Texture? Shared(World world) => world.GetService<Kept>()?.Texture;

    void Show(Texture texture)
    {
        if (GameObject.GetComponent<MeshRenderer>()?.SharedMaterial is not { } material) return;
        material.MainTexture = texture;
        material.Color = Color.White;
        IsShown = true;
    }
}
