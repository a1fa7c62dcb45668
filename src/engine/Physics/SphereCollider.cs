/*
 * Supplies the base collider with a ball: setting Radius goes through SetShape, and CreateShape
 * combines it with the scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Lustrava.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/>, scaled by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, value);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion axisRotation)
    {
        axisRotation = Quaternion.Identity;
        // Radius 0.5 at scale (1, 3, 2) hands 1.5 to MinExtent.
        return new SphereShape(MinExtent(MathF.Abs(_radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
    }
}
