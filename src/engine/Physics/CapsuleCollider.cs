/*
 * Describes a capsule by radius, full height and axis, and turns it into a Jitter shape. A changed
 * setting goes through SetShape, which on a registered collider asks for a rebuild at the next
 * physics step. CreateShape then reads the fields afresh with the scale it is handed.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Lustrava.Engine.Physics;

/// <summary>Axis of a capsule in its object's local frame.</summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>
/// A capsule whose <see cref="Height"/> is the full length including both caps, along
/// <see cref="Direction"/>; a height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, value);
    }

    public float Height
    {
        get => _height;
        set => SetShape(ref _height, value);
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set => SetShape(ref _direction, value);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion axisRotation)
    {
        float along, across;
        switch (_direction)
        {
            case CapsuleDirection.X:
                along = scale.X;
                across = MathF.Max(scale.Y, scale.Z);
                // Jitter's capsule stands along Y, so a quarter turn about Z lays it along X.
                axisRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
                break;
            case CapsuleDirection.Z:
                along = scale.Z;
                across = MathF.Max(scale.X, scale.Y);
                axisRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                break;
            default:
                along = scale.Y;
                across = MathF.Max(scale.X, scale.Z);
                axisRotation = Quaternion.Identity;
                break;
        }
        var radius = MinExtent(MathF.Abs(_radius) * across);
        // Jitter wants the length between the cap centres, so both radii come off the scaled
        // height: radius 0.5, height 2 and scale (1, 3, 2) along Y give radius 1 and length 6 - 2
        // = 4.
        var length = MathF.Max(0, MathF.Abs(_height) * along - 2 * radius);
        return new CapsuleShape(radius, length);
    }
}
