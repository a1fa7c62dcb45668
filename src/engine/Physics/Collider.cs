using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Lustrava.Engine.Physics;

/// <summary>
/// A collision volume. It belongs to the nearest enabled <see cref="Rigidbody"/> on its object or
/// above it; without one it is static (it may still be moved by code: it is teleported each
/// physics step). The volume is scaled by the transform's lossy scale. A child collider's pose
/// relative to its body is taken when it joins the body; moving it relative to the body later
/// needs a disable/enable. Triggers never push: they report enter and exit to both objects.
/// </summary>
public abstract class Collider : Behaviour
{
    private static readonly ContextSlot<StrongBox<int>> NextId = new(static () => new(0));
    private bool _isTrigger;
    private Vector3 _center;
    private float _friction = 0.6f;
    private float _bounciness;

    internal int Id { get; } = Interlocked.Increment(ref NextId.Value.Value);

    /// <summary>The world's record of this collider while it is registered with a world.</summary>
    internal ColliderBinding? Binding { get; private set; }

    /// <summary>The binding of the last world this collider left, taken up again when it comes back.</summary>
    private ColliderBinding? _keptBinding;

    /// <summary>Goes up with every change of a shape setting: a shape kept from before is built again.</summary>
    internal int ShapeVersion { get; private set; }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Invalidate();
        }
    }

    /// <summary>Centre of the volume in the object's local frame (scaled with it).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            Invalidate();
        }
    }

    /// <summary>Friction of the body that holds this collider (for a compound body, its first collider's).</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = Math.Max(0, value);
            if (Binding?.Body is { IsValid: true } body) body.Friction = _friction;
        }
    }

    /// <summary>Restitution in 0..1 of the body that holds this collider.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = Math.Clamp(value, 0, 1);
            if (Binding?.Body is { IsValid: true } body) body.Restitution = _bounciness;
        }
    }

    /// <summary>The rigidbody this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Binding is { Shape: not null } b ? b.Owner : FindOwner();

    /// <summary>True while the collider is part of the simulation (enabled, on an active object, built).</summary>
    public bool IsInWorld => Binding?.Shape is not null && IsActiveAndEnabled;

    /// <summary>World-space bounding box of the volume as the physics sees it now.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Binding is not { Shape: { } shape, Body: { IsValid: true } body }) return (Transform.Position, Transform.Position);
            shape.CalculateBoundingBox(body.Orientation, body.Position, out var box);
            return (box.Min.ToV(), box.Max.ToV());
        }
    }

    /// <summary>Builds the bare shape in the collider's own frame, scale applied, centred on the origin.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale, out Quaternion axisRotation);

    internal ColliderShape BuildShape(Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var shape = CreateShape(Abs(scale), out var axisRotation);
        var center = offset + Vector3.Transform(_center * scale, rotation);
        return new ColliderShape(shape, center.ToJ(), (rotation * axisRotation).ToJMatrix(), this);
    }

    internal Rigidbody? FindOwner()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is { IsActiveAndEnabled: true }) return rb;
        }
        return null;
    }

    /// <summary>The owner, if its body is already in the world.</summary>
    internal Rigidbody? FindOwnerInWorld() => FindOwner() is { Binding: not null } rb ? rb : null;

    /// <summary>Stores a shape setting; a changed value rebuilds the shape at the next step.</summary>
    protected void SetShape<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Invalidate();
    }

    /// <summary>Asks for the shape to be made again at the next physics step.</summary>
    protected void Invalidate()
    {
        ShapeVersion++;
        if (Binding is not { } binding) return;
        binding.NeedsRebuild = true;
        binding.World.MarkStructureDirty();
    }

    internal static float MinExtent(float v) => MathF.Max(v, 1e-3f);

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>A static collider's own body, kept for a return that will not come, leaves its world.</summary>
    internal override void InternalDestroy()
    {
        if (_keptBinding is not { } kept) return;
        _keptBinding = null;
        if (kept.StaticBody is { } body) kept.World.Release(body);
        kept.StaticBody = null;
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(GameObject.Scene)?.Register(this);

    protected internal override void OnDisable() => Binding?.World.Unregister(this);

    internal void Bind(ColliderBinding binding) => Binding = binding;

    /// <summary>Leaves the world; the binding is kept for a return to the same world.</summary>
    internal void Unbind()
    {
        _keptBinding = Binding ?? _keptBinding;
        Binding = null;
    }

    /// <summary>The binding kept for the collider's return, or made ahead for its first switch-on.</summary>
    internal ColliderBinding? KeptBinding
    {
        get => _keptBinding;
        set => _keptBinding = value;
    }

    /// <summary>The binding kept from the last time this collider was in <paramref name="world"/>, if any.</summary>
    internal ColliderBinding? TakeKeptBinding(PhysicsWorld world)
    {
        var kept = _keptBinding;
        _keptBinding = null;
        return kept is not null && ReferenceEquals(kept.World, world) ? kept : null;
    }

    internal void ApplyMaterial(RigidBody body)
    {
        body.Friction = _friction;
        body.Restitution = _bounciness;
    }
}
