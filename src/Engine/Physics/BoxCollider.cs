using System.Numerics;
using Jitter2.Collision.Shapes;

namespace HeritageTour.Engine.Physics;

/// <summary>A box collider, centred on <see cref="Center"/> in the object's space, <see cref="Size"/> across.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override IEnumerable<RigidBodyShape> BuildShapes(Vector3 scale)
    {
        var s = Abs(_size * scale);
        yield return Offset(new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z)), _center * scale);
    }
}
