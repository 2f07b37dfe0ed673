using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Physics;

/// <summary>Where a ray or sphere cast met a collider: the point on its surface, the surface normal there, and how far along the cast.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
