using System.Numerics;

namespace Lustrava.Engine.Tweening;

// Rotations compose by multiplication: a change is applied in the local frame (value * change).
internal readonly struct QuaternionMath : ITweenMath<Quaternion>
{
    public static Quaternion Lerp(Quaternion from, Quaternion to, float t) => Quaternion.Slerp(from, to, t);

    public static Quaternion Difference(Quaternion from, Quaternion to) => Quaternion.Inverse(from) * to;

    public static Quaternion Apply(Quaternion value, Quaternion change, float times)
    {
        var c = Quaternion.Normalize(change);
        if (c.W < 0f) c = Quaternion.Negate(c);
        var sinHalf = MathF.Sqrt(c.X * c.X + c.Y * c.Y + c.Z * c.Z);
        if (sinHalf < 1e-7f) return value;
        var angle = 2f * MathF.Atan2(sinHalf, c.W);
        var axis = new Vector3(c.X, c.Y, c.Z) / sinHalf;
        return value * Quaternion.CreateFromAxisAngle(axis, angle * times);
    }

    public static Quaternion Snap(Quaternion value) => value;

    /// <summary>Euler angles in degrees, applied about z, then x, then y.</summary>
    public static Quaternion FromEulerDegrees(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRad, degrees.X * toRad, degrees.Z * toRad);
    }
}
