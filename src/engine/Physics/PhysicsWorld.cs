using System.Numerics;
using Jitter2;
using Lustrava.Engine.Timing;

namespace Lustrava.Engine.Physics;

/// <summary>
/// The simulation of one scene, over a Jitter2 world with four substeps per step. Whoever builds
/// the scene makes it (<see cref="Attach"/>, or the constructor and <see cref="StepOn"/>); bodies,
/// colliders and joints of that scene join it when they are enabled, and those already enabled
/// join when it is made. One step: colliders and joints that changed are (re)built, kinematic and
/// static bodies take their transforms' pose, dynamic ones moved by code are teleported, the
/// world steps, dynamic bodies write their pose to their transforms, then trigger and collision
/// enter/exit callbacks go to both objects.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _colliders = [];
    private readonly ShapeBuilder _shapes;
    private readonly JointSet _joints;
    private readonly PoseSync _poses;
    private readonly ContactTracker _contacts;
    private readonly PhysicsQueries _queries;
    private readonly SweepMemo _sweeps = new();
    private EngineLoop? _loop;
    private bool _structureDirty;
    private float _stepDt;
    private long _colliderRegistrations;

    /// <summary>Makes the world of <paramref name="scene"/>; it steps only once given a loop (<see cref="StepOn"/>) or by <see cref="Step"/>.</summary>
    public PhysicsWorld(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Physics is { IsDisposed: false }) throw new InvalidOperationException("the scene already has a physics world");
        Scene = scene;
        // Jitter finds contacts in an order that differs from run to run (its pair set hashes with a
        // per-process seed); solved in that order, the same seed would not play the same game twice.
        _world = new World { SubstepCount = 4, SolveMode = SolveMode.Deterministic };
        _world.BroadPhaseFilter = new PairFilter(this);
        _shapes = new ShapeBuilder(this);
        _joints = new JointSet(this);
        _poses = new PoseSync(this);
        _contacts = new ContactTracker(this);
        _queries = new PhysicsQueries(this);
        scene.Physics = this;
        Adopt(scene);
    }

    public Scene Scene { get; }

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

    /// <summary>Pairs that cannot touch in a step are turned away before Jitter tests them (off only to compare).</summary>
    internal bool SkipsHopelessPairs { get; set; } = true;

    /// <summary>Pairs turned away as too far apart to touch in their step, and sweeps answered from the sweep memo.</summary>
    internal long PairsApart { get; private set; }

    internal long SweepsSpared { get; private set; }

    internal IReadOnlyList<Rigidbody> Bodies => _bodies;

    internal IReadOnlyList<Collider> Colliders => _colliders;

    internal ShapeBuilder Shapes => _shapes;

    /// <summary>The world of <paramref name="scene"/>, or null when nobody made one.</summary>
    public static PhysicsWorld? Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Physics is { IsDisposed: false } world ? world : null;
    }

    /// <summary>The world of the loop's scene (made now if it has none), stepping on that loop's fixed step.</summary>
    public static PhysicsWorld Attach(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var world = Of(loop.Scene) ?? new PhysicsWorld(loop.Scene);
        world.StepOn(loop);
        return world;
    }

    /// <summary>Steps on <paramref name="loop"/>'s fixed step from now on (and no longer on a loop given before).</summary>
    public void StepOn(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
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
        foreach (var rb in _bodies) rb.Unbind();
        foreach (var c in _colliders) c.Unbind();
        _joints.UnbindAll();
        _bodies.Clear();
        _colliders.Clear();
        _world.Dispose();
        if (ReferenceEquals(Scene.Physics, this)) Scene.Physics = null;
    }

    internal void MarkStructureDirty() => _structureDirty = true;

    /// <summary>True when colliders were added or changed since the bodies were last built.</summary>
    public bool HasPendingStructure => _structureDirty;

    /// <summary>Builds the bodies of colliders added or changed since the last step now, instead of in the next step.</summary>
    public void Prepare()
    {
        if (!IsDisposed) EnsureStructure();
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (the loop calls this each fixed step).</summary>
    public void Step(float dt)
    {
        if (IsDisposed || !(dt > 0)) return;
        StepCount++;
        EnsureStructure();
        _poses.BeforeStep(dt);
        _joints.Build();
        _stepDt = dt;
        _world.Step(dt, false);
        _poses.AfterStep();
        _contacts.Update(StepCount);
        _contacts.Dispatch();
    }

    /// <summary>Builds the shapes of colliders that are new, changed or have a new owner.</summary>
    internal void EnsureStructure()
    {
        if (!_structureDirty) return;
        _structureDirty = false;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var b = c.Binding!;
            var owner = c.FindOwnerInWorld();
            if (b.Shape is not null && !b.NeedsRebuild && ReferenceEquals(owner, b.Owner)) continue;
            _shapes.Detach(c);
            _shapes.Attach(c, owner);
        }
    }

    /// <summary>The first collider along a ray from <paramref name="origin"/>; triggers only when asked.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool includeTriggers = false) =>
        _queries.Raycast(origin, direction, out hit, maxDistance, includeTriggers);

    /// <summary>Adds to <paramref name="results"/> every collider that overlaps the sphere; returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers = false) =>
        _queries.OverlapSphere(center, radius, results, includeTriggers);

    internal Collider? ColliderOfShape(ulong shapeId) => _shapes.ColliderOfShape(shapeId);

    /// <summary>True when a joint links the two bodies and they are not to touch.</summary>
    internal bool Unlinked(Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b) => _joints.Unlinked(a, b);
}
