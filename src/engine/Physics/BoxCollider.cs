using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Lustrava.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full edge lengths, local units) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set => SetShape(ref _size, value);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion axisRotation)
    {
        axisRotation = Quaternion.Identity;
        var s = _size * scale;
        return new BoxShape(MinExtent(MathF.Abs(s.X)), MinExtent(MathF.Abs(s.Y)), MinExtent(MathF.Abs(s.Z)));
    }
}
