/*
 * Checks the full-screen cover that hides scene changes: its fades, its callbacks and its single
 * instance. NewCover builds a cover with a fade-in of 0.5 seconds and a fade-out of 1 second, and
 * the tests step frames of a sixtieth of a second to look at it just before and just after a fade
 * should end. BeginTransition comes first, since the cover starts inactive.
 */
using Lustrava.Engine;
using Lustrava.Engine.UI;
using Lustrava.Game.Flow;

namespace Lustrava.Game.Tests.Flow;

public sealed class CrossfadeTests
{
    private static CrossfadeBehaviour NewCover(Color color)
    {
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var go = new GameObject("cover", canvas.Transform);
        go.AddComponent<RectTransform>().Stretch();
        go.AddComponent(new Image { Color = color });
        return go.AddComponent(new CrossfadeBehaviour { CrossfadeIn = 0.5f, CrossfadeOut = 1f });
    }

    [Fact]
    public void Cover_fades_in_then_runs_the_callback_and_fades_out_then_hides()
    {
        using var host = new GameTestHost();
        var cover = NewCover(new Color(1, 0, 0, 1));
        Assert.False(cover.GameObject.ActiveSelf);
        var covered = false;
        cover.BeginTransition(() => covered = true);
        Assert.True(cover.GameObject.ActiveSelf);
        Assert.Equal(0f, cover.Image.Color.A);
        // 15 frames are 0.25 of the 0.5 seconds, so alpha is near 0.5. The next 16 make 31, one
        // more than the 30 the fade needs.
        host.Frames(15);
        Assert.False(covered);
        Assert.InRange(cover.Image.Color.A, 0.4f, 0.6f);
        host.Frames(16);
        Assert.True(covered);
        Assert.Equal(1f, cover.Image.Color.A);

        var uncovered = false;
        cover.EndTransition(() => uncovered = true);
        host.Frames(62);
        Assert.True(uncovered);
        Assert.False(cover.GameObject.ActiveSelf);
    }

    [Fact]
    public void Uncovering_a_half_opaque_cover_takes_half_the_time_and_ignores_time_scale()
    {
        using var host = new GameTestHost();
        var cover = NewCover(new Color(0, 0, 0, 1));
        cover.BeginTransition(null);
        host.Frames(30);
        Lustrava.Engine.Timing.Time.TimeScale = 0f;
        // From alpha 0.5 the 1 second fade-out has half its way left, about 30 frames: not done
        // after 29, done after 31. With TimeScale at 0, a fade on scaled time would never end.
        cover.Image.Color = cover.Image.Color.WithAlpha(0.5f);
        var done = false;
        cover.EndTransition(() => done = true);
        host.Frames(29);
        Assert.False(done);
        host.Frames(2);
        Assert.True(done);
    }

    [Fact]
    public void A_second_cover_destroys_itself()
    {
        using var host = new GameTestHost();
        var first = NewCover(Color.Black);
        var second = NewCover(Color.White);
        // The first cover keeps the Instance slot; the later one must not replace it.
        Assert.Same(first, CrossfadeBehaviour.Instance);
        Assert.True(second.GameObject.IsDestroyed);
    }
}
