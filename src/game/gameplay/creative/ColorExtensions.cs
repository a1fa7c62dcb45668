using Lustrava.Engine;
using Lustrava.Engine.Rendering;
using Lustrava.Engine.Tweening;

namespace Lustrava.Game.Gameplay.Creative;

/// <summary>Colour helpers for dressing captured footage.</summary>
public static class ColorExtensions
{
    public static Color Alpha(this Color color, float alpha) => color with { A = alpha };

    /// <summary>
    /// Walks the text's colour through the gradient's keys in <paramref name="duration"/> seconds;
    /// the last key takes whatever time is left, so the whole walk lasts exactly that long.
    /// </summary>
    public static Sequence DOGradientColor(this TextMesh3D text, Gradient gradient, float duration)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(gradient);
        var sequence = Tweens.Sequence();
        var keys = gradient.ColorKeys;
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (i == 0 && key.Time <= 0)
            {
                text.Color = key.Color;
                continue;
            }
            var length = i == keys.Count - 1 ? duration - sequence.Duration
                : i == 0 ? key.Time * duration
                : (key.Time - keys[i - 1].Time) * duration;
            sequence.Append(text.ColorTo(key.Color, Math.Max(0f, length)).SetEase(Ease.Linear));
        }
        return sequence.SetTarget(text);
    }
}
