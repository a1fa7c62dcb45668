namespace Lustrava.Engine;

/// <summary>One colour of a <see cref="Gradient"/> at a relative time 0..1.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>Colours along a relative time 0..1, given by keys in time order.</summary>
public sealed class Gradient
{
    public Gradient(params GradientColorKey[] colorKeys)
    {
        ArgumentNullException.ThrowIfNull(colorKeys);
        for (var i = 1; i < colorKeys.Length; i++)
        {
            if (colorKeys[i].Time < colorKeys[i - 1].Time)
                throw new ArgumentException("gradient keys must be in time order", nameof(colorKeys));
        }

        ColorKeys = colorKeys;
    }

    public IReadOnlyList<GradientColorKey> ColorKeys { get; }

    /// <summary>The colour at <paramref name="time"/>, blended linearly between the keys around it.</summary>
    public Color Evaluate(float time)
    {
        if (ColorKeys.Count == 0) return Color.White;
        if (time <= ColorKeys[0].Time) return ColorKeys[0].Color;
        for (var i = 1; i < ColorKeys.Count; i++)
        {
            var (a, b) = (ColorKeys[i - 1], ColorKeys[i]);
            if (time > b.Time) continue;
            var span = b.Time - a.Time;
            return span <= 0 ? b.Color : Color.Lerp(a.Color, b.Color, (time - a.Time) / span);
        }
        return ColorKeys[^1].Color;
    }
}
