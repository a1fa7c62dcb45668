using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Lustrava.Engine.Physics;

/// <summary>A Jitter shape placed in its body's frame, knowing the collider it stands for.</summary>
internal sealed class ColliderShape(RigidBodyShape shape, JVector translation, JMatrix orientation, Collider owner)
    : TransformedShape(shape, translation, orientation)
{
    public Collider Owner { get; } = owner;
}
