using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Lustrava.Engine.Physics;

/// <summary>A Jitter shape placed in its body's frame, knowing the collider it stands for.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(RigidBodyShape shape, JVector translation, JMatrix orientation, Collider owner)
        : base(shape, translation, orientation)
    {
        Owner = owner;
        Center = translation;
        CenterDistance = translation.Length();
        shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
        Reach = JVector.Max(JVector.Abs(box.Min), JVector.Abs(box.Max)).Length();
    }

    public Collider Owner { get; }

    /// <summary>The bare shape's origin in the body's frame.</summary>
    public JVector Center { get; }

    public float CenterDistance { get; }

    /// <summary>Radius about <see cref="Center"/> that holds the whole shape, whatever its turn.</summary>
    public float Reach { get; }
}
