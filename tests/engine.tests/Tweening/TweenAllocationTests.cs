/*
 * Guards the memory use of tweening, measured in bytes allocated by the running engine. One test
 * bounds the cost of a frame with many tweens, the others demand zero bytes for killing and
 * restarting by target. Each warms the engine up before it measures, so that one-time costs such
 * as filling the node pool stay out of the count. Each also checks a value or state afterwards, to
 * prove that the tweens really ran.
 */
using System.Numerics;
using Lustrava.Engine.Tweening;

namespace Lustrava.Engine.Tests.Tweening;

public class TweenAllocationTests
{
    [Fact]
    public void A_frame_of_a_thousand_running_tweens_allocates_almost_nothing()
    {
        var engine = new TweenEngine();
        var values = new float[500];
        var points = new Vector3[500];
        for (var i = 0; i < 500; i++)
        {
            // Each pair of lambdas needs its own index. Capturing i would share one variable,
            // which is 500 after the loop and out of range.
            var k = i;
            engine.To(() => values[k], v => values[k] = v, 1f, 1f).SetLoops(-1, LoopType.Yoyo);
            engine.To(() => points[k], v => points[k] = v, Vector3.One, 1f).SetLoops(-1, LoopType.Incremental).OnUpdate(() => { });
        }
        engine.Update(TweenPhase.Normal, 0.01f, 0.01f); // first step captures start values
        // The counter covers this thread only. The tweens loop endlessly, so none ends within the
        // ten measured frames.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) engine.Update(TweenPhase.Normal, 1f / 60f, 1f / 60f);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 10;
        Assert.InRange(perFrame, 0, 1023);
        Assert.NotEqual(0f, values[0]);
    }

    /// <summary>
    /// What a pooled object does many times a second: starts the shortcut tweens of its transform,
    /// kills them by target when it goes back to its pool, and starts them again.
    /// </summary>
    [Fact]
    public void Shortcut_tweens_started_and_killed_by_target_allocate_nothing_once_the_pool_is_warm()
    {
        using var loop = new TestLoop();
        var engine = TweenEngine.Default;
        var image = new GameObject("image").AddComponent<Lustrava.Engine.UI.Image>();
        var tr = new GameObject("gem").Transform;

        // Counted here and asserted at the end, which keeps assertion work out of the measured
        // rounds.
        var miscountedKills = 0;
        void Round()
        {
            tr.Position = Vector3.Zero;
            tr.LocalScale = Vector3.One;
            tr.MoveYTo(-2f, 1f).SetTarget(tr);
            tr.RotateLocalBy(new Vector3(0, 90, 0), 1f).SetTarget(tr);
            tr.ScaleTo(new Vector3(2f), 1f).SetTarget(tr);
            // The colour tween is filed under the transform too, so one kill by tr must find all
            // four.
            image.ColorTo(Color.Red, 1f).SetTarget(tr);
            // Stops halfway, so the end values checked below can only come from the completing
            // kill.
            engine.Update(TweenPhase.Normal, 0.5f, 0.5f);
            var killed = Tweens.Kill(tr, complete: true);
            engine.Update(TweenPhase.Normal, 0f, 0f); // recycles the killed nodes
            if (killed != 4) miscountedKills++;
        }

        for (var i = 0; i < 3; i++) Round();
        var allocated = Allocations.Fewest(3, () =>
        {
            for (var i = 0; i < 20; i++) Round();
        });

        Assert.Equal(0, miscountedKills);
        Assert.Equal(0, allocated);
        // Killed with completion, so each tween wrote its end value.
        Assert.Equal(-2f, tr.Position.Y, 4);
        Assert.Equal(new Vector3(2f), tr.LocalScale);
        Assert.Equal(Color.Red, image.Color);
    }

    [Fact]
    public void Killing_by_a_target_without_tweens_allocates_nothing()
    {
        var engine = new TweenEngine();
        var values = new float[1];
        engine.To(() => values[0], v => values[0] = v, 1f, 1f).SetTarget(values);
        var other = new object();
        // A first call outside the measurement takes any one-time cost.
        engine.Kill(other);
        var allocated = Allocations.Fewest(3, () =>
        {
            for (var i = 0; i < 100; i++) engine.Kill(other);
        });
        Assert.Equal(0, allocated);
        // The kills for another object must leave this tween running.
        Assert.True(engine.IsTweening(values));
    }
}
