/*
 * Decides, for each body and each step, whether the transform or the simulation holds the true
 * pose. BeforeStep pushes transform changes and move targets into Jitter, and AfterStep copies
 * results out, so the world must step between the two. They share the written pose in each body's
 * binding: before a step it shows whether code has moved a transform, and after a failed step it
 * is the pose to return to. Colliders without a rigidbody only go one way, from transform to body.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Lustrava.Engine.Logging;

namespace Lustrava.Engine.Physics;

/// <summary>
/// Moves poses between transforms and bodies around a step: before it, kinematic bodies get the
/// velocity that carries them to their target, dynamic ones moved by code are teleported and
/// static colliders follow their transforms; after it, bodies write their pose back.
/// </summary>
internal sealed class PoseSync(PhysicsWorld world)
{
    /// <summary>
    /// Shared by all bodies of the world, so only the first failure is logged.
    /// </summary>
    private bool _warnedNonFinite;

    public void BeforeStep(float dt)
    {
        SyncBodies(dt);
        SyncStaticColliders();
    }

    // Loops by index: a foreach over the read-only list boxes an enumerator every step.
    private void SyncBodies(float dt)
    {
        var bodies = world.Bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Binding is not { } binding) continue;
            var b = binding.Body;
            var t = rb.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            if (rb.IsKinematic)
            {
                var target = rb.HasMoveTarget ? rb.MoveTargetPosition : pos;
                var targetRot = rb.HasMoveTarget ? rb.MoveTargetRotation : rot;
                var bp = b.Position.ToV();
                // A new body has no earlier pose to sweep from, so it is placed directly, as is
                // one that jumps too far. With the default distance of 2, a move of 3 teleports at
                // zero velocity, while a move of 0.1 with dt 0.02 becomes a velocity of 5 and can
                // push what it meets.
                if (binding.JustBuilt || Vector3.Distance(target, bp) > world.KinematicTeleportDistance)
                {
                    b.Position = target.ToJ();
                    b.Orientation = targetRot.ToJ();
                    b.Velocity = JVector.Zero;
                    b.AngularVelocity = JVector.Zero;
                }
                else
                {
                    var v = (target - bp) / dt;
                    var w = JitterMath.AngularVelocity(b.Orientation.ToQ(), targetRot, dt);
                    b.Velocity = v.ToJ();
                    b.AngularVelocity = w.ToJ();
                    // Setting a velocity is not relied on to wake the body; one with no motion is
                    // left asleep.
                    if ((v != Vector3.Zero || w != Vector3.Zero) && !b.IsActive) b.SetActivationState(true);
                }
            }
            else if (rb.HasMoveTarget)
            {
                // Only the pose jumps; the body keeps its velocity, and the target is cleared
                // after the step.
                b.Position = rb.MoveTargetPosition.ToJ();
                b.Orientation = rb.MoveTargetRotation.ToJ();
            }
            else if (!JitterMath.SamePose(pos, binding.WrittenPosition, rot, binding.WrittenRotation))
            {
                // Moved or re-parented by code: follow it, keeping the velocity.
                b.Position = pos.ToJ();
                b.Orientation = rot.ToJ();
            }
            binding.JustBuilt = false;
            // A dynamic body that was set aside may have gone to sleep, and would hang in place if
            // it were not woken on its return.
            if (binding.Rejoined)
            {
                binding.Rejoined = false;
                if (!rb.IsKinematic && !b.IsActive) b.SetActivationState(true);
            }
            // Read before the world steps, so it does not include what gravity and contacts do to
            // the velocity in this step.
            binding.PreStepVelocity = b.Velocity.ToV();
        }
    }

    private void SyncStaticColliders()
    {
        var colliders = world.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var binding = c.Binding!;
            if (binding.Shape is null) continue;
            var t = c.Transform;
            // Scale is built into the shape, so a change means building it again. This check comes
            // before the owner test because it applies to colliders on rigidbodies too.
            if (t.LossyScale != binding.BuiltScale)
            {
                world.Shapes.Detach(c);
                world.Shapes.Attach(c, c.FindOwnerInWorld());
                continue;
            }
            // A collider with an owner moves with that rigidbody's body, which SyncBodies has
            // already handled.
            if (binding.Owner is not null || binding.Body is not { } body) continue;
            var pos = t.Position;
            var rot = t.Rotation;
            if (JitterMath.SamePose(pos, binding.StaticPosition, rot, binding.StaticRotation)) continue;
            // Each of the two re-files the body in the broad phase: a falling gem only moves.
            body.Position = pos.ToJ();
            if (rot != binding.StaticRotation) body.Orientation = rot.ToJ();
            binding.StaticPosition = pos;
            binding.StaticRotation = rot;
            // The world raises StepCount before it syncs poses, so this is the number of the step
            // now being taken.
            binding.MovedStep = world.StepCount;
        }
    }

    public void AfterStep()
    {
        var bodies = world.Bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Binding is not { } binding) continue;
            var b = binding.Body;
            var p = b.Position.ToV();
            var q = b.Orientation.ToQ();
            // A pose that is not finite never reaches the transform, and the written pose keeps
            // its last finite value for Recover.
            if (!JitterMath.IsFinite(p) || !JitterMath.IsFinite(q))
            {
                Recover(rb, binding);
                continue;
            }
            // A kinematic body without a move target takes its pose from the transform, so writing
            // back would overwrite the source.
            if (!rb.IsKinematic || rb.HasMoveTarget)
            {
                // A sleeping body has not moved, so its transform is left alone; a move target is
                // written out even then.
                if (b.IsActive || rb.HasMoveTarget)
                {
                    var t = rb.Transform;
                    t.Position = p;
                    t.Rotation = q;
                }
                rb.ClearMoveTarget();
            }
            // Recorded for kinematic and sleeping bodies as well, so the next BeforeStep compares
            // against the body's latest pose.
            binding.WrittenPosition = p;
            binding.WrittenRotation = q;
        }
    }

    private void Recover(Rigidbody rb, BodyBinding binding)
    {
        if (!_warnedNonFinite)
        {
            _warnedNonFinite = true;
            EngineLog.Warning($"Physics: {rb.GameObject.Name} left the finite range; it is put back at rest");
        }
        // The velocities are zeroed too, since a non-finite one would spoil the restored pose in
        // the next step.
        RigidBody b = binding.Body;
        b.Position = binding.WrittenPosition.ToJ();
        b.Orientation = binding.WrittenRotation.ToJ();
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
    }
}
