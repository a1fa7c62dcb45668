/*
 * Supplies componentwise Vector2 arithmetic for tweens.
 */
using System.Numerics;

namespace Lustrava.Engine.Tweening;

internal readonly struct Vector2Math : ITweenMath<Vector2>
{
    /// <summary>
    /// Unclamped, so an overshooting ease passes the end: from 0 to 10, t 1.1 gives 11.
    /// </summary>
    public static Vector2 Lerp(Vector2 from, Vector2 to, float t) => from + (to - from) * t;
    public static Vector2 Difference(Vector2 from, Vector2 to) => to - from;
    public static Vector2 Apply(Vector2 value, Vector2 change, float times) => value + change * times;
    public static Vector2 Snap(Vector2 value) => new(FloatMath.Snap(value.X), FloatMath.Snap(value.Y));
}
