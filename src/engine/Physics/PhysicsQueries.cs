/*
 * Answers ray casts and sphere overlaps from Jitter's dynamic tree, translating its shapes back to
 * their owning colliders. Both queries first have the world build pending shapes, so a collider
 * added since the last step is found. They test the poses of the bodies, not those of the
 * transforms. A disposed world gives no hits.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Lustrava.Engine.Physics;

/// <summary>Ray casts and overlap tests against the world's colliders, on the shapes as they are built now.</summary>
internal sealed class PhysicsQueries
{
    private readonly PhysicsWorld _world;
    /// <summary>
    /// Scratch list shared by overlap queries and refilled by each, so two must not run at once.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _hits = [];
    private readonly DynamicTree.RayCastFilterPre _solidOnly = p => p is ColliderShape { Owner.IsTrigger: false };
    private readonly DynamicTree.RayCastFilterPre _anyCollider = p => p is ColliderShape;

    public PhysicsQueries(PhysicsWorld world) => _world = world;

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, bool includeTriggers)
    {
        hit = default;
        // The squared limit turns away directions shorter than 1e-6, which have no usable heading
        // to normalize.
        if (_world.IsDisposed || direction.LengthSquared() < 1e-12f || !JitterMath.IsFinite(origin)) return false;
        _world.EnsureStructure();
        var dir = Vector3.Normalize(direction);
        var max = float.IsFinite(maxDistance) ? maxDistance : 1e30f;
        if (!_world.Jitter.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, includeTriggers ? _anyCollider : _solidOnly, null,
                out var proxy, out var normal, out var lambda))
        {
            return false;
        }

        if (proxy is not ColliderShape cs) return false;
        // As dir has unit length, lambda is the distance itself: from the origin along (0, 0, 5),
        // a lambda of 3 gives the point (0, 0, 3).
        hit = new RaycastHit(cs.Owner, origin + dir * lambda, normal.ToV(), lambda);
        return true;
    }

    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Written as a negation so that a NaN radius is refused too.
        if (_world.IsDisposed || !(radius > 0)) return 0;
        _world.EnsureStructure();
        var sphere = SupportPrimitives.CreateSphere(radius);
        var c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _hits.Clear();
        _world.Jitter.DynamicTree.Query(_hits, box);
        var added = 0;
        var identity = JQuaternion.Identity;
        foreach (var proxy in _hits)
        {
            if (proxy is not ColliderShape cs || cs.RigidBody is not { } body) continue;
            if (!includeTriggers && cs.Owner.IsTrigger) continue;
            var ori = body.Orientation;
            var pos = body.Position;
            // The tree only matched bounding boxes; this tests the real shape against the sphere.
            if (!NarrowPhase.Overlap(sphere, cs, identity, ori, c, pos)) continue;
            // The list is not cleared first, so colliders the caller already had in it are neither
            // added again nor counted.
            if (results.Contains(cs.Owner)) continue;
            results.Add(cs.Owner);
            added++;
        }
        return added;
    }
}
