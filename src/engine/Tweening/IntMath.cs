namespace Lustrava.Engine.Tweening;

// Computed in double and clamped, so a tween between large counts neither overflows nor loses precision.
internal readonly struct IntMath : ITweenMath<int>
{
    public static int Lerp(int from, int to, float t) => ToInt(from + ((double)to - from) * t);
    public static int Difference(int from, int to) => ToInt((double)to - from);
    public static int Apply(int value, int change, float times) => ToInt(value + (double)change * times);
    public static int Snap(int value) => value;

    private static int ToInt(double v) =>
        (int)Math.Clamp(Math.Round(v, MidpointRounding.AwayFromZero), int.MinValue, int.MaxValue);
}
