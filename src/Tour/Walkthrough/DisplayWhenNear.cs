using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using Microsoft.Extensions.Logging;

namespace HeritageTour.Walkthrough;

/// <summary>Shows its object's first child only while the main camera is closer than <see cref="distance"/>.</summary>
public sealed class DisplayWhenNear : Behaviour
{
    /// <summary>Units.</summary>
    public float distance = 10;

    protected override void Update() => CheckDistance();

    /// <summary>Shows or hides the first child by the camera's distance now; returns that distance.</summary>
    public float CheckDistance()
    {
        var cam = Camera.Main;
        if (cam == null || Transform.ChildCount == 0) return float.PositiveInfinity;
        float d = System.Numerics.Vector3.Distance(Transform.Position, cam.Transform.Position);
        var child = Transform.GetChild(0).GameObject;
        bool near = d < distance;
        if (child.ActiveSelf != near) child.SetActive(near);
        // Every frame: kept at the debug level, below what the log file and console show.
        GameObject.World.Logger.LogDebug("{Distance}", d);
        return d;
    }
}
