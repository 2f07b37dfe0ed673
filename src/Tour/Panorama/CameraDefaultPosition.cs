using HeritageTour.Engine.Core;

namespace HeritageTour.Panorama;

/// <summary>Puts its object (the camera rig) into the first panorama sphere at scene start.</summary>
public sealed class CameraDefaultPosition : Behaviour
{
    protected override void Start()
    {
        var spheres = SphereSet.Spheres();
        if (spheres.Length > 0) Transform.Position = spheres[0].Transform.Position;
    }
}
