/*
 * Builds the mini-map once, at scene start, from three prefab templates. The canvas's raw image is
 * given the camera's target texture, so it shows what that camera renders; the player and location
 * markers are separate objects instantiated beside it.
 */
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Panorama;

/// <summary>
/// Sets up the mini-map: the picture of the top-down camera "CameraMiniMap" in the built-in canvas, the
/// player marker, and one location marker at each panorama sphere.
/// </summary>
public sealed class MiniMapTexture : Behaviour
{
    public const string CanvasTemplate = "Prefabs/Canvas360";
    public const string PlayerTemplate = "Prefabs/MiniMapPlayer";
    public const string LocationTemplate = "Prefabs/MiniMapLocations";

    public Camera? cam;

    protected override void Start()
    {
        cam = GameObject.Find("CameraMiniMap")?.GetComponent<Camera>();
        // A missing camera skips only the canvas; the player and location markers are still
        // created.
        if (cam == null) Log.Warning("MiniMapTexture: no \"CameraMiniMap\" camera; the mini-map is not shown");
        else if (Resources.Load(CanvasTemplate) is { } canvasTemplate)
        {
            var canvas = Instantiate(canvasTemplate);
            // Index 1 is the second child, so at least two children are needed.
            if (canvas.Transform.ChildCount > 1 && canvas.Transform.GetChild(1).GameObject.GetComponent<RawImage>() is { } raw)
                raw.Texture = cam.TargetTexture;
            else Log.Warning("MiniMapTexture: the mini-map canvas has no picture as its second child");
        }
        if (Resources.Load(PlayerTemplate) is { } player) Instantiate(player);
        if (Resources.Load(LocationTemplate) is not { } location) return;
        foreach (var s in SphereSet.Spheres())
        {
            var marker = Instantiate(location);
            // The position is copied once, so moving a sphere later does not move its marker from
            // here.
            marker.Transform.Position = s.Transform.Position;
        }
    }
}
