/*
 * Turns registered joints into Jitter constraints once both bodies exist. Add only marks a joint
 * for rebuilding; the work waits for Build, which the world runs in each step after bodies have
 * taken their poses and before the simulation advances. What was made for a joint is held in its
 * binding, so it can be undone whatever the joint's settings have become. The pair counts kept
 * here answer the world's contact filter through Unlinked.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Lustrava.Engine.Physics;

/// <summary>
/// The world's character joints: each is made as a ball socket, a swing cone and a twist range
/// once both of its bodies are in the world, made again when a setting or a body changes, and
/// taken out when a body leaves. Bodies linked without collision are kept from touching.
/// </summary>
internal sealed class JointSet(PhysicsWorld world)
{
    private readonly List<CharacterJoint> _joints = [];
    /// <summary>
    /// Counts the joints that hold each pair apart. Two joints may link the same bodies: with a
    /// count of 2, removing one leaves 1 and the pair still does not collide.
    /// </summary>
    private readonly Dictionary<(ulong, ulong), int> _unlinked = [];

    public void Add(CharacterJoint j)
    {
        if (j.Binding is null)
        {
            var kept = j.KeptBinding is { } k && ReferenceEquals(k.World, world) ? k : null;
            j.KeptBinding = null;
            j.Bind(kept ?? new JointBinding(world));
        }
        j.Binding!.NeedsRebuild = true;
        if (!_joints.Contains(j)) _joints.Add(j);
    }

    public void Remove(CharacterJoint j)
    {
        // Must come before Unbind, since the constraints are found through the binding.
        RemoveConstraints(j);
        j.Unbind();
        _joints.Remove(j);
    }

    /// <summary>The world is going away with its constraints: only the joints' bindings are dropped.</summary>
    public void UnbindAll()
    {
        foreach (var j in _joints) j.Unbind();
        _joints.Clear();
    }

    public void Build()
    {
        foreach (var j in _joints)
        {
            var binding = j.Binding!;
            var rb = binding.BuiltBody is { IsActiveAndEnabled: true } built && ReferenceEquals(built.GameObject, j.GameObject)
                ? built
                : j.GetComponent<Rigidbody>();
            var other = j.ConnectedBody;
            var ready = j.IsActiveAndEnabled && rb?.Binding is not null && (other is null || (other.Binding is not null && other.IsActiveAndEnabled));
            if (!ready)
            {
                // A socket can be present but no longer valid; its joint's pair count must still
                // be given back.
                if (binding.IsBuilt || binding.Socket is not null) RemoveConstraints(j);
                binding.NeedsRebuild = true;
                continue;
            }
            // BuiltBetween also compares generations, so a body switched off and on between two
            // steps gets new constraints although the references are unchanged.
            if (!binding.NeedsRebuild && binding.BuiltBetween(rb!, other)) continue;
            RemoveConstraints(j);
            Build(j, rb!, other);
        }
    }

    private void Build(CharacterJoint j, Rigidbody rb, Rigidbody? other)
    {
        var jitter = world.Jitter;
        var b2 = rb.Binding!.Body;
        var b1 = other?.Binding?.Body ?? jitter.NullBody;
        var bodyRot = b2.Orientation.ToQ();
        // Scales, turns and moves the local anchor into world space: anchor (0, 1, 0) at scale 2
        // on an unturned body at (0, 3, 0) gives (0, 5, 0).
        var anchor = b2.Position.ToV() + Vector3.Transform(j.Anchor * rb.Transform.LossyScale, bodyRot);
        var axis = Vector3.Normalize(Vector3.Transform(j.TwistAxis, bodyRot));
        var socket = jitter.CreateConstraint<BallSocket>(b1, b2);
        socket.Initialize(anchor.ToJ());
        if (!j.AutoConfigureConnectedAnchor)
        {
            // With no connected body the connected anchor is used as a world position; otherwise
            // it is local to that body.
            var connected = other is null
                ? j.ConnectedAnchor
                : b1.Position.ToV() + Vector3.Transform(j.ConnectedAnchor * other.Transform.LossyScale, b1.Orientation.ToQ());
            socket.Anchor1 = connected.ToJ();
        }
        var cone = jitter.CreateConstraint<ConeLimit>(b1, b2);
        // The upper swing limit is held to at least 0.05 degrees, so a setting of 0 still leaves a
        // sliver of range.
        cone.Initialize(axis.ToJ(), AngularLimit.FromDegree(0, Math.Max(j.SwingLimit, 0.05f)));
        var twist = jitter.CreateConstraint<TwistAngle>(b1, b2);
        twist.Initialize(axis.ToJ(), axis.ToJ(), AngularLimit.FromDegree(j.LowTwistLimit, j.HighTwistLimit));
        cone.Softness = j.LimitSoftness;
        twist.Softness = j.LimitSoftness;
        (ulong, ulong)? unlinked = j.EnableCollision ? null : PairKey(b1.RigidBodyId, b2.RigidBodyId);
        j.Binding!.Built(socket, cone, twist, rb, other, unlinked);
        if (unlinked is { } key) _unlinked[key] = _unlinked.GetValueOrDefault(key) + 1;
        b2.SetActivationState(true);
    }

    private void RemoveConstraints(CharacterJoint j)
    {
        if (j.Binding is not { } binding) return;
        Remove(binding.Twist);
        Remove(binding.Cone);
        Remove(binding.Socket);
        // Uses the key stored at build time, so a later change of EnableCollision cannot unbalance
        // the count; clearing it below keeps a second call from counting down twice.
        if (binding.UnlinkedKey is { } key && _unlinked.TryGetValue(key, out var n))
        {
            if (n <= 1) _unlinked.Remove(key);
            else _unlinked[key] = n - 1;
        }
        binding.ClearConstraints();
        // A sleeping body would otherwise stay where the joint had held it.
        if (binding.BuiltBody?.Binding?.Body is { IsValid: true } b) b.SetActivationState(true);
    }

    private void Remove(Constraint? c)
    {
        if (c is { IsValid: true }) world.Jitter.Remove(c);
    }

    /// <summary>
    /// Orders the ids so that (7, 3) and (3, 7) find the same entry.
    /// </summary>
    private static (ulong, ulong) PairKey(ulong a, ulong b) => a < b ? (a, b) : (b, a);

    public bool Unlinked(RigidBody a, RigidBody b) => _unlinked.Count > 0 && _unlinked.ContainsKey(PairKey(a.RigidBodyId, b.RigidBodyId));
}
