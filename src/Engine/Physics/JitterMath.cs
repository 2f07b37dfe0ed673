using System.Numerics;
using Jitter2.LinearMath;

namespace HeritageTour.Engine.Physics;

/// <summary>
/// Conversions between the engine's vectors and Jitter's. Both use the same component order and
/// quaternion convention, so values copy across unchanged (handedness is a matter of reading, not of numbers).
/// </summary>
internal static class JitterMath
{
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
