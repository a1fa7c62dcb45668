using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Lustrava.Engine.Physics;

/// <summary>Components joining and leaving the world; each leaves by dropping its binding in one call.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Takes in the scene's physics components that were enabled before the world was made.</summary>
    private void Adopt(Scene scene)
    {
        foreach (var rb in scene.FindObjectsOfType<Rigidbody>())
            if (rb.IsActiveAndEnabled) Register(rb);
        foreach (var c in scene.FindObjectsOfType<Collider>())
            if (c.IsActiveAndEnabled) Register(c);
        foreach (var j in scene.FindObjectsOfType<CharacterJoint>())
            if (j.IsActiveAndEnabled) Register(j);
    }

    /// <summary>
    /// Makes ahead, out of the simulation, what the switched-off bodies, colliders and joints under
    /// <paramref name="root"/> (its own included) take when they are first switched on: bodies,
    /// shapes and bindings, so that switching them on in a running frame makes nothing. Call it
    /// where making things costs nothing, as a level's contents are placed.
    /// </summary>
    public void Prepare(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!IsDisposed) PrepareTree(root.Transform, null);
    }

    private void PrepareTree(Transform t, Rigidbody? above)
    {
        var components = t.GameObject.Components;
        foreach (var c in components)
        {
            if (c is not Rigidbody rb) continue;
            above = rb;
            if (rb.Binding is not null || rb.HasKeptBinding) continue;
            var b = _world.CreateRigidBody();
            b.Tag = rb;
            SetAside(b);
            rb.Keep(new BodyBinding(this, b));
        }
        foreach (var c in components)
        {
            switch (c)
            {
                case Collider col when col.Binding is null:
                    var binding = col.KeptBinding is { } kept && ReferenceEquals(kept.World, this) ? kept : new ColliderBinding(this);
                    if (!binding.HasShape) ShapeBuilder.Prebuild(col, binding, above);
                    col.KeptBinding = binding;
                    break;
                case CharacterJoint j when j.Binding is null && j.KeptBinding is null:
                    j.KeptBinding = new JointBinding(this);
                    break;
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) PrepareTree(children[i], above);
    }

    internal void Register(Rigidbody rb)
    {
        if (IsDisposed || rb.Binding is not null) return;
        var t = rb.Transform;
        var kept = rb.TakeKeptBinding(this);
        var b = kept?.Body ?? _world.CreateRigidBody();
        b.Tag = rb;
        b.Position = t.Position.ToJ();
        b.Orientation = t.Rotation.ToJ();
        if (kept is null)
        {
            rb.Bind(new BodyBinding(this, b) { WrittenPosition = t.Position, WrittenRotation = t.Rotation });
        }
        else
        {
            kept.Rejoin(t.Position, t.Rotation);
            rb.Bind(kept);
        }
        rb.Configure(b);
        if (!_bodies.Contains(rb)) _bodies.Add(rb);
        _structureDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.Binding is not { } binding) return;
        foreach (var c in _colliders)
        {
            if (!ReferenceEquals(c.Binding?.Owner, rb)) continue;
            _shapes.Detach(c);
        }
        rb.Unbind(keep: binding.Body.IsValid);
        if (binding.Body.IsValid) SetAside(binding.Body);
        _bodies.Remove(rb);
        _structureDirty = true;
    }

    /// <summary>
    /// Takes a body without shapes out of the simulation but keeps it for its component's return:
    /// at rest and out of gravity, it meets nothing and goes to sleep by itself. (Put to sleep here,
    /// Jitter would not wake it again in the step or two after, should the body come back that soon.)
    /// Its joints go at the next step's joint pass.
    /// </summary>
    private static void SetAside(RigidBody body)
    {
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.AffectedByGravity = false;
    }

    /// <summary>Takes a body kept aside out of the world for good.</summary>
    internal void Release(RigidBody body)
    {
        if (!IsDisposed && body.IsValid) _world.Remove(body);
    }

    internal void Register(Collider c)
    {
        if (IsDisposed) return;
        if (c.Binding is not null)
        {
            c.Binding.NeedsRebuild = true;
        }
        else if (c.TakeKeptBinding(this) is { } kept)
        {
            kept.Rejoin();
            c.Bind(kept);
        }
        else
        {
            c.Bind(new ColliderBinding(this));
        }
        if (!_colliders.Contains(c))
        {
            _colliders.Add(c);
            c.Binding!.Order = ++_colliderRegistrations;
        }
        _structureDirty = true;
    }

    internal void Unregister(Collider c)
    {
        _shapes.Detach(c);
        c.Unbind();
        _colliders.Remove(c);
    }

    internal void Register(CharacterJoint j)
    {
        if (IsDisposed) return;
        _joints.Add(j);
    }

    internal void Unregister(CharacterJoint j) => _joints.Remove(j);

    /// <summary>
    /// Skips contacts of triggers (they are tracked separately), of bodies linked by a joint, and of
    /// pairs that cannot touch in this step. Jitter asks it both for its discrete contacts and in
    /// each pass of its sweeps for fast bodies, where an exact test per neighbour was most of a
    /// step's time. The shortcuts turn away only pairs whose own test would have found nothing.
    /// </summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            if (a.Owner.IsTrigger || b.Owner.IsTrigger) return false;
            if (a.RigidBody is not { } ba || b.RigidBody is not { } bb) return true;
            if (owner.Unlinked(ba, bb)) return false;
            if (!owner.SkipsHopelessPairs) return true;
            if (PairBounds.Apart(a, ba, b, bb, owner._stepDt))
            {
                owner.PairsApart++;
                return false;
            }
            if (!SweepPhase.IsSweeping(owner._world) || !owner._sweeps.CannotHit(owner._world, a, b, owner._stepDt, owner.StepCount)) return true;
            owner.SweepsSpared++;
            return false;
        }
    }
}
