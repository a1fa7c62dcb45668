/*
 * Supplies componentwise Vector3 arithmetic for tweens.
 */
using System.Numerics;

namespace Lustrava.Engine.Tweening;

internal readonly struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 from, Vector3 to, float t) => from + (to - from) * t;
    public static Vector3 Difference(Vector3 from, Vector3 to) => to - from;
    /// <summary>
    /// The count may be fractional, as in incremental loops: a change of 4 applied 2.5 times adds
    /// 10.
    /// </summary>
    public static Vector3 Apply(Vector3 value, Vector3 change, float times) => value + change * times;
    public static Vector3 Snap(Vector3 value) =>
        new(FloatMath.Snap(value.X), FloatMath.Snap(value.Y), FloatMath.Snap(value.Z));
}
