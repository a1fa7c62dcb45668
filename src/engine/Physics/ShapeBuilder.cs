using System.Numerics;
using Jitter2.Dynamics;

namespace Lustrava.Engine.Physics;

/// <summary>
/// Builds a collider's shape into its owner's body (placed relative to that body) or, without an
/// owner, into a static body of its own; takes it out again; and finds the collider of a shape.
/// </summary>
internal sealed class ShapeBuilder(PhysicsWorld world)
{
    private readonly Dictionary<ulong, Collider> _byShapeId = [];

    public Collider? ColliderOfShape(ulong shapeId) => _byShapeId.GetValueOrDefault(shapeId);

    public void Attach(Collider c, Rigidbody? owner)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        var binding = c.Binding!;
        ColliderShape shape;
        RigidBody body;
        if (owner?.Binding is { } ob)
        {
            PlaceOn(t, owner.Transform, out var offset, out var rel);
            shape = Shape(c, binding, offset, rel, scale);
            body = ob.Body;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            ob.ColliderCount++;
            if (ob.ColliderCount == 1) c.ApplyMaterial(body);
            body.SetMassInertia(owner.Mass);
        }
        else
        {
            owner = null;
            shape = Shape(c, binding, Vector3.Zero, Quaternion.Identity, scale);
            body = binding.StaticBody is { IsValid: true } kept ? kept : world.Jitter.CreateRigidBody();
            binding.StaticBody = body;
            body.Tag = c;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.Position = t.Position.ToJ();
            body.Orientation = t.Rotation.ToJ();
            body.MotionType = MotionType.Static;
            c.ApplyMaterial(body);
            binding.StaticPosition = t.Position;
            binding.StaticRotation = t.Rotation;
        }
        binding.Built(shape, body, owner, scale, world.StepCount);
        _byShapeId[shape.ShapeId] = c;
    }

    /// <summary>
    /// Builds ahead the shape a collider not yet switched on will take, on the body above it
    /// (<paramref name="owner"/>) or static, so that its first switch-on on the track makes none.
    /// </summary>
    public static void Prebuild(Collider c, ColliderBinding binding, Rigidbody? owner)
    {
        var t = c.Transform;
        var offset = Vector3.Zero;
        var rel = Quaternion.Identity;
        if (owner is not null) PlaceOn(t, owner.Transform, out offset, out rel);
        Shape(c, binding, offset, rel, t.LossyScale);
    }

    /// <summary>The collider's pose in its body's frame.</summary>
    private static void PlaceOn(Transform t, Transform bt, out Vector3 offset, out Quaternion rel)
    {
        offset = Vector3.Zero;
        rel = Quaternion.Identity;
        if (ReferenceEquals(bt, t)) return;
        var inv = Quaternion.Inverse(bt.Rotation);
        offset = Vector3.Transform(t.Position - bt.Position, inv);
        rel = Quaternion.Normalize(inv * t.Rotation);
    }

    /// <summary>The shape built last for the collider when it still fits, else a new one.</summary>
    private static ColliderShape Shape(Collider c, ColliderBinding binding, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        if (binding.ReusableShape(offset, rotation, scale, c.ShapeVersion) is { } kept) return kept;
        var shape = c.BuildShape(offset, rotation, scale);
        binding.Remember(shape, offset, rotation, scale, c.ShapeVersion);
        return shape;
    }

    /// <summary>Takes the shape out of its body (a static collider's own body stays, shapeless, for the collider's return).</summary>
    public void Detach(Collider c)
    {
        if (c.Binding is not { } binding) return;
        var shape = binding.Shape;
        var body = binding.Body;
        var owner = binding.Owner;
        Forget(c);
        if (shape is null || body is null || !body.IsValid) return;
        if (owner?.Binding is { } ob)
        {
            body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            ob.ColliderCount = Math.Max(0, ob.ColliderCount - 1);
            body.SetMassInertia(owner.Mass);
        }
        else if (owner is null)
        {
            body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }
    }

    /// <summary>Forgets the shape without touching its body (the body is going away itself).</summary>
    public void Forget(Collider c)
    {
        if (c.Binding is not { } binding) return;
        if (binding.Shape is not null) _byShapeId.Remove(binding.Shape.ShapeId);
        binding.ClearShape();
    }
}
