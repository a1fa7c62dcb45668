/*
 * Carries vectors and rotations across the Jitter boundary component by component, and holds the
 * finite, turn-rate and pose-equality checks used around it.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Lustrava.Engine.Physics;

/// <summary>Conversions between System.Numerics and Jitter2 types; both use the same handedness and layout.</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/> seconds.</summary>
    public static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        // The turn is taken in world axes: d applied after from gives to.
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        // q and -q are the same rotation; a non-negative W picks the turn of at most 180 degrees.
        if (d.W < 0) d = Quaternion.Negate(d);
        var s = MathF.Sqrt(MathF.Max(0, 1 - d.W * d.W));
        // s is the sine of the half angle; near zero the axis is undefined and dividing by it
        // would blow up.
        if (s < 1e-6f) return Vector3.Zero;
        var angle = 2 * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
        return new Vector3(d.X, d.Y, d.Z) / s * (angle / dt);
    }

    /// <summary>
    /// Positions may differ by under 1e-4 units; the absolute dot lets q match -q.
    /// </summary>
    public static bool SamePose(Vector3 a, Vector3 b, Quaternion qa, Quaternion qb) =>
        Vector3.DistanceSquared(a, b) < 1e-8f && MathF.Abs(Quaternion.Dot(qa, qb)) > 1 - 1e-7f;
}
