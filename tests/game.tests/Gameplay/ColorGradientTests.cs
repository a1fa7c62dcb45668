/*
 * Checks DOGradientColor, which walks a text's colour through the keys of a gradient, and the
 * Alpha helper. Key times are shares of the whole duration. A first key at 0 is applied within the
 * call, before any frame runs, while a later one is tweened to from the text's current colour. The
 * tests step the host at 60 frames a second and compare the colour at chosen moments.
 */
using Lustrava.Engine;
using Lustrava.Engine.Rendering;
using Lustrava.Game.Gameplay.Creative;

namespace Lustrava.Game.Tests.Gameplay;

public class ColorGradientTests
{
    private static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1);

    [Fact]
    public void A_gradient_walk_sets_the_first_key_at_once_and_gives_the_last_key_the_remaining_time()
    {
        using var host = new GameplayHost();
        var text = new GameObject("Text").AddComponent<TextMesh3D>();
        var sequence = text.DOGradientColor(new Gradient(new(Red, 0f), new(Green, 0.25f), new(Blue, 1f)), 2f);

        Assert.Equal(Red, text.Color);
        Assert.Equal(2f, sequence.Duration, 3);
        host.Frames(30); // 0.5 s: the green key
        AssertClose(Green, text.Color);
        host.Frames(45); // 1.25 s: half way from green to blue
        AssertClose(Color.Lerp(Green, Blue, 0.5f), text.Color);
        host.Frames(60);
        Assert.Equal(Blue, text.Color);
        Assert.False(sequence.IsAlive);
    }

    [Theory]
    [InlineData(0.5f, 3f, 1.5f)] // a late first key: its tween covers key time x duration
    [InlineData(1f, 3f, 3f)]     // a single key lasts the whole duration
    public void A_first_key_after_the_start_is_tweened_to(float firstTime, float duration, float firstLength)
    {
        using var host = new GameplayHost();
        var text = new GameObject("Text").AddComponent<TextMesh3D>();
        text.Color = Red;
        // A first time of 1 leaves no room for a second key, so that case walks to green alone and
        // green is also the final colour.
        var keys = firstTime < 1f ? new GradientColorKey[] { new(Green, firstTime), new(Blue, 1f) } : [new(Green, firstTime)];
        var sequence = text.DOGradientColor(new Gradient(keys), duration);

        Assert.Equal(Red, text.Color);
        Assert.Equal(duration, sequence.Duration, 3);
        host.Frames((int)Math.Round(firstLength * 60));
        AssertClose(Green, text.Color);
        // The extra frame carries the clock past the end, so the tween has finished and been
        // removed.
        host.Frames((int)Math.Round((duration - firstLength) * 60) + 1);
        Assert.Equal(keys[^1].Color, text.Color);
        Assert.False(Engine.Tweening.Tweens.IsTweening(text));
    }

    [Fact]
    public void Alpha_changes_only_the_alpha() =>
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), new Color(0.2f, 0.4f, 0.6f).Alpha(0.25f));

    private static void AssertClose(Color expected, Color actual)
    {
        // The differences of the three channels are added up and alpha is ignored. On the 1.5 s
        // walk from green to blue, one frame moves two channels by 1/90 each, about 0.022, which
        // is still within 0.03.
        Assert.InRange(Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B), 0, 0.03);
    }
}
