using System.Numerics;

namespace Lustrava.Engine.Effects;

/// <summary>
/// One live particle, in world space. A renderer draws it as a small cube or quad of edge
/// <see cref="Size"/> at <see cref="Position"/>, turned by <see cref="Angle"/> radians about
/// <see cref="Axis"/>, in <see cref="Color"/> (alpha included).
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Vector3 Axis;
    public float Angle;
    public float AngularSpeed;
    public float Size;
    public float StartSize;
    public Color Color;
    public Color StartColor;
    public float Age;
    public float Lifetime;

    /// <summary>Share of its life spent, 0..1.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
