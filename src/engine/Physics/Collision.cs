using System.Numerics;

namespace Lustrava.Engine.Physics;

/// <summary>A touch between two solid colliders, seen from one of them: everything here describes the other one.</summary>
public sealed class Collision
{
    internal Collision(Collider other, Collider self, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = other;
        ThisCollider = self;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The collider of the receiving object that was touched.</summary>
    public Collider ThisCollider { get; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>A contact point in world space (at exit: the receiver's position).</summary>
    public Vector3 Point { get; }

    /// <summary>Unit normal pointing from the other collider towards the receiver (zero at exit).</summary>
    public Vector3 Normal { get; }

    /// <summary>Velocity of the receiver relative to the other body at the moment of the event.</summary>
    public Vector3 RelativeVelocity { get; }
}
