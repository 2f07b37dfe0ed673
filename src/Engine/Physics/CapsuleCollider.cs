using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace HeritageTour.Engine.Physics;

/// <summary>
/// A capsule collider: <see cref="Height"/> from end to end (hemispheres included) along the axis
/// <see cref="Direction"/> (0 x, 1 y, 2 z), of <see cref="Radius"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }
    public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override IEnumerable<RigidBodyShape> BuildShapes(Vector3 scale)
    {
        var a = Abs(scale);
        float along = _direction switch { 0 => a.X, 2 => a.Z, _ => a.Y };
        float across = _direction switch { 0 => MathF.Max(a.Y, a.Z), 2 => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        float r = Positive(MathF.Abs(_radius) * across);
        float length = MathF.Max(0f, MathF.Abs(_height) * along - 2 * r);
        RigidBodyShape capsule = new CapsuleShape(r, length);
        // Jitter's capsule lies along y; turn it onto the chosen axis.
        if (_direction != 1)
        {
            var turn = _direction == 0 ? JMatrix.CreateRotationZ(MathF.PI / 2) : JMatrix.CreateRotationX(MathF.PI / 2);
            yield return new TransformedShape(capsule, (_center * scale).J(), turn);
            yield break;
        }
        yield return Offset(capsule, _center * scale);
    }
}
