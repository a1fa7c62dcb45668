/*
 * Checks the visible feedback by building FeedbackEffects, causing an event and reading the counts
 * of flashing links, pops and particles. One test goes through a real hook hit on an earring
 * chain, the other calls Feedback directly on a bare loop. Both check that an effect starts and
 * also that it ends.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Cameras;
using Lustrava.Engine.Rendering;
using Lustrava.Game.Feel;
using Lustrava.Game.Tests.Gameplay;
using static Lustrava.Game.Tests.Gameplay.EarringRig;

namespace Lustrava.Game.Tests.Feel;

/// <summary>What a hook hit, a pickup and a caught gem show.</summary>
public sealed class FeedbackEffectsTests
{
    private static CameraBrain MainCamera()
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.AddComponent(new Camera());
        return go.AddComponent<CameraBrain>();
    }

    [Fact]
    public void A_hook_hit_flashes_the_links_it_tears_pops_up_their_count_and_shakes_the_camera_for_a_moment()
    {
        using var rig = new EarringRig();
        var brain = MainCamera();
        var effects = FeedbackEffects.Build();
        var chain = rig.Link(rig.Left, 6);
        rig.Host.Frames(30);
        // Taken before the hit, so the last assert can tell whether each link got back the very
        // material it started with.
        var own = chain.Select(e => e.EarringVisuals[0].Material).ToList();
        HookAt(Middle(chain[2]));
        Assert.True(rig.Host.RunUntil(() => effects.FlashingLinks > 0, 120), "no link flashed");
        // The flash count and the pop text are read while the effect shows; the number of lost
        // links is known only after the chain settles, so the comparison comes later.
        var flashing = effects.FlashingLinks;
        var pop = Assert.Single(effects.ShowingPops).Text;
        rig.Host.Frames(3);
        Assert.NotEqual(Vector3.Zero, brain.ShakeOffset);

        rig.Host.Seconds(2);
        var lost = 6 - rig.Left.CurrentEarringCount();
        // The hit must tear the chain but not empty it. With 2 of 6 links lost the pop reads "-2"
        // and the flash covers two links' worth of visuals.
        Assert.InRange(lost, 1, 5);
        Assert.Equal("-" + lost, pop);
        Assert.Equal(lost * chain[0].EarringVisuals.Length, flashing);
        Assert.Equal(0, effects.FlashingLinks);
        Assert.Equal(Vector3.Zero, brain.ShakeOffset);
        // Every link has its own look back, the torn ones too.
        Assert.Equal(own, chain.Select(e => e.EarringVisuals[0].Material));
    }

    [Fact]
    public void A_pickup_pops_plus_one_that_rides_along_with_the_head_and_sparkles_without_making_garbage()
    {
        using var loop = new TestLoop();
        var effects = FeedbackEffects.Build();
        var head = new GameObject("Head").Transform;
        loop.Frames(1);
        Feedback.Pickup(new Vector3(1, 0, -3), head);
        loop.Frames(1);
        var pop = Assert.Single(effects.ShowingPops);
        Assert.Equal("+1", pop.Text);
        Assert.True(effects.Sparkles!.ParticleCount > 0, "no sparkle");
        var before = pop.Transform.Position;
        // The pop's position is taken just before the head moves, so one frame later it must have
        // shifted by the same 5 units.
        head.Position += new Vector3(0, 0, -5);
        loop.Frames(1);
        Assert.Equal(before.Z - 5, pop.Transform.Position.Z, 2);
        loop.Frames(60);
        Assert.Empty(effects.ShowingPops);

        Feedback.GemCaught(new Vector3(0, 1, 0), Color.FromHex("#4DD6F0"));
        Assert.True(effects.Sparkles.ParticleCount > 0);
        // The pickup and gem above have already run each effect once, so first-use setup is not
        // what gets measured here.
        var bytes = TestKit.Allocations.Fewest(3, () =>
        {
            for (var i = 0; i < 20; i++)
            {
                Feedback.Pickup(new Vector3(i * 0.1f, 0, -3), head);
                loop.Frames(1);
            }
        });
        Assert.Equal(0, bytes);
    }
}
