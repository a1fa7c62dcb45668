namespace Lustrava.Engine.Tweening;

internal readonly struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color from, Color to, float t) => Color.LerpUnclamped(from, to, t);
    public static Color Difference(Color from, Color to) => new(to.R - from.R, to.G - from.G, to.B - from.B, to.A - from.A);
    public static Color Apply(Color value, Color change, float times) => new(
        value.R + change.R * times, value.G + change.G * times, value.B + change.B * times, value.A + change.A * times);

    // Components live in 0..1, so rounding them to whole units would only destroy the colour.
    public static Color Snap(Color value) => value;
}
