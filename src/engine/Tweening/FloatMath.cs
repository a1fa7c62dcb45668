/*
 * Does tween arithmetic on floats without clamping, so an eased fraction outside 0..1 overshoots
 * the end values.
 */
namespace Lustrava.Engine.Tweening;

internal readonly struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float from, float to, float t) => from + (to - from) * t;
    public static float Difference(float from, float to) => to - from;
    public static float Apply(float value, float change, float times) => value + change * times;
    /// <summary>
    /// Halves go away from zero: 2.5 becomes 3 and -2.5 becomes -3.
    /// </summary>
    public static float Snap(float value) => MathF.Round(value, MidpointRounding.AwayFromZero);
}
