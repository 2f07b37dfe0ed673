using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Physics;

/// <summary>
/// A navigation agent as scenes carry it: its flags and targets are kept, but it does no path finding
/// and never moves or turns its object. Scenes use it only to switch its control of the object off
/// (<see cref="UpdatePosition"/> = false), which therefore always holds.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>Whether the agent would drive its object's position.</summary>
    public bool UpdatePosition { get; set; } = true;
    /// <summary>Whether the agent would drive its object's rotation.</summary>
    public bool UpdateRotation { get; set; } = true;
    public Vector3 Destination { get; set; }
    public float Speed { get; set; } = 3.5f;
    public bool IsStopped { get; set; }

    /// <summary>Records the destination; there is no path to follow, so nothing moves.</summary>
    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        return false;
    }
}
