using System.Numerics;
using Jitter2.Dynamics;

namespace Lustrava.Engine.Physics;

/// <summary>
/// What a world keeps about one <see cref="Collider"/> from the moment it registers until it leaves:
/// the built shape and the body holding it (the rigidbody's, or the collider's own static body).
/// The last shape built and a static collider's own body outlive a switch-off (the binding stays
/// with the component), so a pooled object switched on again builds nothing while neither its
/// settings nor its pose on its body changed.
/// </summary>
internal sealed class ColliderBinding(PhysicsWorld world)
{
    public PhysicsWorld World { get; } = world;

    /// <summary>The shape is made (again) at the next structure pass.</summary>
    public bool NeedsRebuild { get; set; } = true;

    /// <summary>The Jitter shape while the collider takes part in the simulation.</summary>
    public ColliderShape? Shape { get; private set; }

    public RigidBody? Body { get; private set; }

    /// <summary>The rigidbody the shape moves with; null for a static collider.</summary>
    public Rigidbody? Owner { get; private set; }

    public Vector3 BuiltScale { get; private set; }

    /// <summary>A static collider's last pose given to its body.</summary>
    public Vector3 StaticPosition { get; set; }

    public Quaternion StaticRotation { get; set; }

    /// <summary>Place among the world's colliders: a collider registered later has a larger one.</summary>
    public long Order { get; set; }

    /// <summary>Physics step in which the collider was placed or teleported, so its overlaps are looked at again.</summary>
    public long MovedStep { get; set; } = -1;

    /// <summary>A static collider's own body, kept out of the simulation while the collider is not built.</summary>
    public RigidBody? StaticBody { get; set; }

    private ColliderShape? _lastShape;
    private Vector3 _lastOffset;
    private Quaternion _lastRotation;
    private Vector3 _lastScale;
    private int _lastVersion = -1;

    /// <summary>The shape built last, when it was built from the same settings and placed the same way.</summary>
    public ColliderShape? ReusableShape(Vector3 offset, Quaternion rotation, Vector3 scale, int version) =>
        _lastShape is { } shape && shape.RigidBody is null && version == _lastVersion
        && offset == _lastOffset && rotation == _lastRotation && scale == _lastScale
            ? shape
            : null;

    /// <summary>True when a shape was built ahead or kept from before.</summary>
    public bool HasShape => _lastShape is not null;

    public void Remember(ColliderShape shape, Vector3 offset, Quaternion rotation, Vector3 scale, int version)
    {
        _lastShape = shape;
        _lastOffset = offset;
        _lastRotation = rotation;
        _lastScale = scale;
        _lastVersion = version;
    }

    /// <summary>Joins a world (again): built at its next structure pass.</summary>
    public void Rejoin()
    {
        NeedsRebuild = true;
        MovedStep = -1;
    }

    public void Built(ColliderShape shape, RigidBody body, Rigidbody? owner, Vector3 scale, long step)
    {
        Shape = shape;
        Body = body;
        Owner = owner;
        BuiltScale = scale;
        NeedsRebuild = false;
        MovedStep = step;
    }

    /// <summary>Forgets the shape; the collider stays registered and is built again at the next pass.</summary>
    public void ClearShape()
    {
        Shape = null;
        Body = null;
        Owner = null;
        NeedsRebuild = true;
    }
}
