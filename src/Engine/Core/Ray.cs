using System.Numerics;

namespace HeritageTour.Engine.Core;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Distance along the ray to a plane, or null when it is parallel or behind.</summary>
    public float? IntersectPlane(Vector3 planePoint, Vector3 planeNormal)
    {
        var denom = Vector3.Dot(planeNormal, Direction);
        if (MathF.Abs(denom) < 1e-8f) return null;
        var t = Vector3.Dot(planePoint - Origin, planeNormal) / denom;
        return t >= 0 ? t : null;
    }
}
