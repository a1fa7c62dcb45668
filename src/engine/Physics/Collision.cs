using System.Numerics;

namespace Lustrava.Engine.Physics;

/// <summary>
/// A touch between two solid colliders, seen from one of them: everything here describes the other
/// one. One object carries every event in turn (touches come and go many times a second), so it
/// holds only during the call: a handler that keeps one takes a <see cref="Clone"/>.
/// </summary>
public sealed class Collision
{
    internal Collision()
    {
        Collider = null!;
        ThisCollider = null!;
    }

    internal void Set(Collider other, Collider self, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = other;
        ThisCollider = self;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>A copy of this event that later events do not change.</summary>
    public Collision Clone()
    {
        var copy = new Collision();
        copy.Set(Collider, ThisCollider, Point, Normal, RelativeVelocity);
        return copy;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }

    /// <summary>The collider of the receiving object that was touched.</summary>
    public Collider ThisCollider { get; private set; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>A contact point in world space (at exit: the receiver's position).</summary>
    public Vector3 Point { get; private set; }

    /// <summary>Unit normal pointing from the other collider towards the receiver (zero at exit).</summary>
    public Vector3 Normal { get; private set; }

    /// <summary>Velocity of the receiver relative to the other body at the moment of the event.</summary>
    public Vector3 RelativeVelocity { get; private set; }
}
