using System.Numerics;
using Jitter2.Dynamics;

namespace Lustrava.Engine.Physics;

/// <summary>
/// What a world keeps about one <see cref="Rigidbody"/> while it is in that world: the Jitter body
/// and the step-to-step bookkeeping. Made when the body joins, dropped as a whole when it leaves,
/// so a body made again is a new binding (joints notice that by reference).
/// </summary>
internal sealed class BodyBinding(PhysicsWorld world, RigidBody body)
{
    public PhysicsWorld World { get; } = world;

    public RigidBody Body { get; } = body;

    /// <summary>The pose the last step wrote to the transform, to notice moves made by code.</summary>
    public Vector3 WrittenPosition { get; set; }

    public Quaternion WrittenRotation { get; set; } = Quaternion.Identity;

    /// <summary>True until the first step after the body was made: a kinematic body starts where it is.</summary>
    public bool JustBuilt { get; set; } = true;

    /// <summary>Colliders whose shapes this body holds.</summary>
    public int ColliderCount { get; set; }

    /// <summary>Velocity before the last step, so a touch reports the speed of impact rather than the resolved one.</summary>
    public Vector3 PreStepVelocity { get; set; }
}
