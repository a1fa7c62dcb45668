using System.Numerics;
using Jitter2.Dynamics;

namespace Lustrava.Engine.Physics;

/// <summary>
/// What a world keeps about one <see cref="Rigidbody"/> while it is in that world: the Jitter body
/// and the step-to-step bookkeeping. When the body leaves, the binding and its Jitter body are put
/// aside with the component (out of the simulation) and taken up again when it comes back, so a
/// pooled object switched on and off makes nothing; each return counts as a new body
/// (<see cref="Generation"/>: joints notice that).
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

    /// <summary>Back from a switch-off and not stepped since: woken at that step (set aside, it may have gone to sleep).</summary>
    public bool Rejoined { get; set; }

    /// <summary>Colliders whose shapes this body holds.</summary>
    public int ColliderCount { get; set; }

    /// <summary>Goes up each time the body joins the world again.</summary>
    public int Generation { get; private set; }

    /// <summary>Starts over as a body just made, at the given pose.</summary>
    public void Rejoin(Vector3 position, Quaternion rotation)
    {
        Generation++;
        WrittenPosition = position;
        WrittenRotation = rotation;
        JustBuilt = true;
        Rejoined = true;
        ColliderCount = 0;
        PreStepVelocity = Vector3.Zero;
    }

    /// <summary>Velocity before the last step, so a touch reports the speed of impact rather than the resolved one.</summary>
    public Vector3 PreStepVelocity { get; set; }
}
