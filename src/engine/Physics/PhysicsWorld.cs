using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Timing;

namespace Lustrava.Engine.Physics;

/// <summary>
/// The simulation of one scene, over a Jitter2 world with four substeps per step. It is made on
/// first use by <see cref="Of"/> and steps on the fixed step of the scene's loop. One step: colliders
/// and joints that changed are (re)built, kinematic and static bodies take their transforms' pose,
/// dynamic ones moved by code are teleported, the world steps, dynamic bodies write their pose to
/// their transforms, then trigger and collision enter/exit callbacks go to both objects.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private static readonly ConditionalWeakTable<Scene, PhysicsWorld> Worlds = new();

    private readonly World _world;
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<CharacterJoint> _joints = [];
    private readonly Dictionary<ulong, Collider> _byShapeId = [];
    private readonly Dictionary<(ulong, ulong), int> _unlinked = [];
    private readonly ContactTracker _contacts;
    private readonly List<IDynamicTreeProxy> _queryHits = [];
    private readonly DynamicTree.RayCastFilterPre _solidOnly;
    private readonly DynamicTree.RayCastFilterPre _anyCollider;
    private EngineLoop? _loop;
    private bool _structureDirty;
    private bool _warnedNonFinite;

    private PhysicsWorld(Scene scene)
    {
        Scene = scene;
        _world = new World { SubstepCount = 4 };
        _world.BroadPhaseFilter = new PairFilter(this);
        _contacts = new ContactTracker(this);
        _solidOnly = p => p is ColliderShape { Owner.IsTrigger: false };
        _anyCollider = p => p is ColliderShape;
    }

    public Scene Scene { get; }

    /// <summary>The world of the current scene.</summary>
    public static PhysicsWorld Current => Of(Scene.Current);

    /// <summary>A kinematic body that jumps farther than this in one step is teleported instead of swept.</summary>
    public float KinematicTeleportDistance { get; set; } = 2f;

    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set => _world.Gravity = value.ToJ();
    }

    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Number of steps taken so far.</summary>
    public long StepCount { get; private set; }

    public bool IsDisposed { get; private set; }

    public int BodyCount => _bodies.Count;

    public int ColliderCount => _colliders.Count;

    internal World Jitter => _world;

    internal IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>The scene's world, made (and attached to the running loop of that scene) on first use.</summary>
    public static PhysicsWorld Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (Worlds.TryGetValue(scene, out var existing) && !existing.IsDisposed) return existing;
        var world = new PhysicsWorld(scene);
        Worlds.AddOrUpdate(scene, world);
        if (EngineLoop.Current is { } loop && ReferenceEquals(loop.Scene, scene)) world.AttachTo(loop);
        return world;
    }

    /// <summary>The world of the loop's scene, stepping on that loop's fixed step.</summary>
    public static PhysicsWorld Attach(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var world = Of(loop.Scene);
        world.AttachTo(loop);
        return world;
    }

    private void AttachTo(EngineLoop loop)
    {
        if (ReferenceEquals(_loop, loop)) return;
        if (_loop is not null) _loop.FixedStepping -= Step;
        _loop = loop;
        loop.FixedStepping += Step;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (_loop is not null) _loop.FixedStepping -= Step;
        _loop = null;
        foreach (var rb in _bodies)
        {
            rb.RememberState();
            rb.Body = null;
            rb.World = null;
        }
        foreach (var c in _colliders)
        {
            c.Shape = null;
            c.Body = null;
            c.Owner = null;
            c.World = null;
        }
        foreach (var j in _joints)
        {
            j.Socket = null;
            j.Cone = null;
            j.Twist = null;
            j.World = null;
        }
        _bodies.Clear();
        _colliders.Clear();
        _joints.Clear();
        _world.Dispose();
        Worlds.Remove(Scene);
    }

    internal void MarkStructureDirty() => _structureDirty = true;

    // ---- stepping ----

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (the loop calls this each fixed step).</summary>
    public void Step(float dt)
    {
        if (IsDisposed || !(dt > 0)) return;
        StepCount++;
        EnsureStructure();
        SyncBodies(dt);
        SyncStaticColliders();
        BuildJoints();
        _world.Step(dt, false);
        WriteBack();
        _contacts.Update(StepCount);
        _contacts.Dispatch();
    }

    private void SyncBodies(float dt)
    {
        foreach (var rb in _bodies)
        {
            var b = rb.Body;
            if (b is null) continue;
            var t = rb.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            if (rb.IsKinematic)
            {
                var target = rb.HasMoveTarget ? rb.MoveTargetPosition : pos;
                var targetRot = rb.HasMoveTarget ? rb.MoveTargetRotation : rot;
                var bp = b.Position.ToV();
                if (rb.JustBuilt || Vector3.Distance(target, bp) > KinematicTeleportDistance)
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
                    if ((v != Vector3.Zero || w != Vector3.Zero) && !b.IsActive) b.SetActivationState(true);
                }
            }
            else if (rb.HasMoveTarget)
            {
                b.Position = rb.MoveTargetPosition.ToJ();
                b.Orientation = rb.MoveTargetRotation.ToJ();
            }
            else if (!JitterMath.SamePose(pos, rb.WrittenPosition, rot, rb.WrittenRotation))
            {
                // Moved or re-parented by code: follow it, keeping the velocity.
                b.Position = pos.ToJ();
                b.Orientation = rot.ToJ();
            }
            rb.JustBuilt = false;
            rb.PreStepVelocity = b.Velocity.ToV();
        }
    }

    private void SyncStaticColliders()
    {
        foreach (var c in _colliders)
        {
            if (c.Shape is null) continue;
            var t = c.Transform;
            if (t.LossyScale != c.BuiltScale)
            {
                Detach(c);
                Attach(c, c.FindOwnerInWorld());
                continue;
            }
            if (c.Owner is not null || c.Body is null) continue;
            var pos = t.Position;
            var rot = t.Rotation;
            if (JitterMath.SamePose(pos, c.StaticPosition, rot, c.StaticRotation)) continue;
            c.Body.Position = pos.ToJ();
            c.Body.Orientation = rot.ToJ();
            c.StaticPosition = pos;
            c.StaticRotation = rot;
            c.MovedStep = StepCount;
        }
    }

    private void WriteBack()
    {
        foreach (var rb in _bodies)
        {
            var b = rb.Body;
            if (b is null) continue;
            var p = b.Position.ToV();
            var q = b.Orientation.ToQ();
            if (!JitterMath.IsFinite(p) || !JitterMath.IsFinite(q))
            {
                Recover(rb, b);
                continue;
            }
            if (!rb.IsKinematic || rb.HasMoveTarget)
            {
                if (b.IsActive || rb.HasMoveTarget)
                {
                    var t = rb.Transform;
                    t.Position = p;
                    t.Rotation = q;
                }
                rb.ClearMoveTarget();
            }
            rb.WrittenPosition = p;
            rb.WrittenRotation = q;
        }
    }

    private void Recover(Rigidbody rb, RigidBody b)
    {
        if (!_warnedNonFinite)
        {
            _warnedNonFinite = true;
            EngineLog.Warning($"Physics: {rb.GameObject.Name} left the finite range; it is put back at rest");
        }
        b.Position = rb.WrittenPosition.ToJ();
        b.Orientation = rb.WrittenRotation.ToJ();
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
    }

    // ---- registration ----

    internal void Register(Rigidbody rb)
    {
        if (IsDisposed) return;
        rb.World = this;
        if (rb.Body is not null) return;
        var t = rb.Transform;
        var b = _world.CreateRigidBody();
        b.Tag = rb;
        b.Position = t.Position.ToJ();
        b.Orientation = t.Rotation.ToJ();
        rb.Body = b;
        rb.BodyVersion++;
        rb.Configure(b);
        rb.WrittenPosition = t.Position;
        rb.WrittenRotation = t.Rotation;
        rb.JustBuilt = true;
        rb.ColliderCount = 0;
        if (!_bodies.Contains(rb)) _bodies.Add(rb);
        _structureDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.Body is null) return;
        rb.RememberState();
        foreach (var c in _colliders)
        {
            if (!ReferenceEquals(c.Owner, rb)) continue;
            DropShapeIndex(c);
            c.Shape = null;
            c.Body = null;
            c.Owner = null;
            c.NeedsRebuild = true;
        }
        var b = rb.Body;
        rb.Body = null;
        if (b.IsValid) _world.Remove(b);
        _bodies.Remove(rb);
        _structureDirty = true;
    }

    internal void Register(Collider c)
    {
        if (IsDisposed) return;
        c.World = this;
        c.NeedsRebuild = true;
        if (!_colliders.Contains(c)) _colliders.Add(c);
        _structureDirty = true;
    }

    internal void Unregister(Collider c)
    {
        Detach(c);
        _colliders.Remove(c);
    }

    internal void Register(CharacterJoint j)
    {
        if (IsDisposed) return;
        j.World = this;
        j.NeedsRebuild = true;
        if (!_joints.Contains(j)) _joints.Add(j);
    }

    internal void Unregister(CharacterJoint j)
    {
        RemoveConstraints(j);
        _joints.Remove(j);
    }

    // ---- structure ----

    private void EnsureStructure()
    {
        if (!_structureDirty) return;
        _structureDirty = false;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var owner = c.FindOwnerInWorld();
            if (c.Shape is not null && !c.NeedsRebuild && ReferenceEquals(owner, c.Owner)) continue;
            Detach(c);
            Attach(c, owner);
        }
    }

    private void Attach(Collider c, Rigidbody? owner)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        ColliderShape shape;
        RigidBody body;
        if (owner?.Body is { } ob)
        {
            var bt = owner.Transform;
            var offset = Vector3.Zero;
            var rel = Quaternion.Identity;
            if (!ReferenceEquals(bt, t))
            {
                var inv = Quaternion.Inverse(bt.Rotation);
                offset = Vector3.Transform(t.Position - bt.Position, inv);
                rel = Quaternion.Normalize(inv * t.Rotation);
            }
            shape = c.BuildShape(offset, rel, scale);
            body = ob;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.ColliderCount++;
            if (owner.ColliderCount == 1) c.ApplyMaterial(body);
            body.SetMassInertia(owner.Mass);
        }
        else
        {
            owner = null;
            shape = c.BuildShape(Vector3.Zero, Quaternion.Identity, scale);
            body = _world.CreateRigidBody();
            body.Tag = c;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.Position = t.Position.ToJ();
            body.Orientation = t.Rotation.ToJ();
            body.MotionType = MotionType.Static;
            c.ApplyMaterial(body);
            c.StaticPosition = t.Position;
            c.StaticRotation = t.Rotation;
        }
        c.Shape = shape;
        c.Body = body;
        c.Owner = owner;
        c.BuiltScale = scale;
        c.NeedsRebuild = false;
        c.MovedStep = StepCount;
        _byShapeId[shape.ShapeId] = c;
    }

    private void Detach(Collider c)
    {
        var shape = c.Shape;
        var body = c.Body;
        DropShapeIndex(c);
        c.Shape = null;
        c.Body = null;
        var owner = c.Owner;
        c.Owner = null;
        c.NeedsRebuild = true;
        if (shape is null || body is null || !body.IsValid) return;
        if (owner is not null)
        {
            body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            owner.ColliderCount = Math.Max(0, owner.ColliderCount - 1);
            body.SetMassInertia(owner.Mass);
        }
        else
        {
            _world.Remove(body);
        }
    }

    private void DropShapeIndex(Collider c)
    {
        if (c.Shape is not null) _byShapeId.Remove(c.Shape.ShapeId);
    }

    internal Collider? ColliderOfShape(ulong shapeId) => _byShapeId.GetValueOrDefault(shapeId);

    // ---- joints ----

    private void BuildJoints()
    {
        foreach (var j in _joints)
        {
            var rb = j.BuiltBody is { IsActiveAndEnabled: true } built && ReferenceEquals(built.GameObject, j.GameObject)
                ? built
                : j.GetComponent<Rigidbody>();
            var other = j.ConnectedBody;
            var ready = j.IsActiveAndEnabled && rb?.Body is not null && (other is null || (other.Body is not null && other.IsActiveAndEnabled));
            if (!ready)
            {
                if (j.IsBuilt || j.Socket is not null) RemoveConstraints(j);
                j.NeedsRebuild = true;
                continue;
            }
            if (!j.NeedsRebuild && j.IsBuilt && ReferenceEquals(j.BuiltBody, rb) && ReferenceEquals(j.BuiltConnected, other)
                && j.BuiltBodyVersion == rb!.BodyVersion && j.BuiltConnectedVersion == (other?.BodyVersion ?? 0))
                continue;
            RemoveConstraints(j);
            Build(j, rb!, other);
        }
    }

    private void Build(CharacterJoint j, Rigidbody rb, Rigidbody? other)
    {
        var b2 = rb.Body!;
        var b1 = other?.Body ?? _world.NullBody;
        var bodyRot = b2.Orientation.ToQ();
        var anchor = b2.Position.ToV() + Vector3.Transform(j.Anchor * rb.Transform.LossyScale, bodyRot);
        var axis = Vector3.Normalize(Vector3.Transform(j.TwistAxis, bodyRot));
        var socket = _world.CreateConstraint<BallSocket>(b1, b2);
        socket.Initialize(anchor.ToJ());
        if (!j.AutoConfigureConnectedAnchor)
        {
            var connected = other is null
                ? j.ConnectedAnchor
                : other.Body!.Position.ToV() + Vector3.Transform(j.ConnectedAnchor * other.Transform.LossyScale, other.Body.Orientation.ToQ());
            socket.Anchor1 = connected.ToJ();
        }
        var cone = _world.CreateConstraint<ConeLimit>(b1, b2);
        cone.Initialize(axis.ToJ(), AngularLimit.FromDegree(0, Math.Max(j.SwingLimit, 0.05f)));
        var twist = _world.CreateConstraint<TwistAngle>(b1, b2);
        twist.Initialize(axis.ToJ(), axis.ToJ(), AngularLimit.FromDegree(j.LowTwistLimit, j.HighTwistLimit));
        cone.Softness = j.LimitSoftness;
        twist.Softness = j.LimitSoftness;
        j.Socket = socket;
        j.Cone = cone;
        j.Twist = twist;
        j.BuiltBody = rb;
        j.BuiltConnected = other;
        j.BuiltBodyVersion = rb.BodyVersion;
        j.BuiltConnectedVersion = other?.BodyVersion ?? 0;
        j.NeedsRebuild = false;
        j.UnlinkedKey = j.EnableCollision ? null : PairKey(b1.RigidBodyId, b2.RigidBodyId);
        if (j.UnlinkedKey is { } key) _unlinked[key] = _unlinked.GetValueOrDefault(key) + 1;
        b2.SetActivationState(true);
    }

    private void RemoveConstraints(CharacterJoint j)
    {
        Remove(j.Twist);
        Remove(j.Cone);
        Remove(j.Socket);
        j.Socket = null;
        j.Cone = null;
        j.Twist = null;
        if (j.UnlinkedKey is { } key && _unlinked.TryGetValue(key, out var n))
        {
            if (n <= 1) _unlinked.Remove(key);
            else _unlinked[key] = n - 1;
        }
        j.UnlinkedKey = null;
        if (j.BuiltBody?.Body is { IsValid: true } b) b.SetActivationState(true);
    }

    private void Remove(Constraint? c)
    {
        if (c is { IsValid: true }) _world.Remove(c);
    }

    private static (ulong, ulong) PairKey(ulong a, ulong b) => a < b ? (a, b) : (b, a);

    /// <summary>True when a joint links the two bodies and they are not to touch.</summary>
    internal bool Unlinked(RigidBody a, RigidBody b) => _unlinked.Count > 0 && _unlinked.ContainsKey(PairKey(a.RigidBodyId, b.RigidBodyId));

    // ---- queries ----

    /// <summary>The first collider along a ray from <paramref name="origin"/>; triggers only when asked.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool includeTriggers = false)
    {
        hit = default;
        if (IsDisposed || direction.LengthSquared() < 1e-12f || !JitterMath.IsFinite(origin)) return false;
        EnsureStructure();
        var dir = Vector3.Normalize(direction);
        var max = float.IsFinite(maxDistance) ? maxDistance : 1e30f;
        if (!_world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, includeTriggers ? _anyCollider : _solidOnly, null,
                out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not ColliderShape cs) return false;
        hit = new RaycastHit(cs.Owner, origin + dir * lambda, normal.ToV(), lambda);
        return true;
    }

    /// <summary>Adds to <paramref name="results"/> every collider that overlaps the sphere; returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (IsDisposed || !(radius > 0)) return 0;
        EnsureStructure();
        var sphere = SupportPrimitives.CreateSphere(radius);
        var c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _queryHits.Clear();
        _world.DynamicTree.Query(_queryHits, box);
        var added = 0;
        var identity = JQuaternion.Identity;
        foreach (var proxy in _queryHits)
        {
            if (proxy is not ColliderShape cs || cs.RigidBody is not { } body) continue;
            if (!includeTriggers && cs.Owner.IsTrigger) continue;
            var ori = body.Orientation;
            var pos = body.Position;
            if (!NarrowPhase.Overlap(sphere, cs, identity, ori, c, pos)) continue;
            if (results.Contains(cs.Owner)) continue;
            results.Add(cs.Owner);
            added++;
        }
        return added;
    }

    /// <summary>Skips contacts of triggers (they are tracked separately) and of bodies linked by a joint.</summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            if (a.Owner.IsTrigger || b.Owner.IsTrigger) return false;
            return a.RigidBody is not { } ba || b.RigidBody is not { } bb || !owner.Unlinked(ba, bb);
        }
    }
}
