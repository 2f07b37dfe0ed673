using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Walkthrough;

/// <summary>Turns its object every frame so that its forward axis points at the main camera.</summary>
public sealed class FaceCamera : Behaviour
{
    protected override void Update()
    {
        if (Camera.Main is { } cam) Transform.LookAt(cam.Transform.Position);
    }
}
