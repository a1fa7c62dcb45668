/*
 * Follows confetti sequences on a stepped clock, both when a level's completion triggers them and
 * when Launch is called directly. Batches start one after another by their delays, and LaunchEnd
 * is raised once after the last one. The tests sample the particle systems just before and just
 * after each expected moment, so the order and length of the waits matter.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Effects;
using Lustrava.Game.Flow;
using Lustrava.Game.Gameplay.EndZone;

namespace Lustrava.Game.Tests.Gameplay;

public class ConfettiTests
{
    [Fact]
    public void A_successful_completion_fires_the_batches_in_order_then_reports_the_end()
    {
        using var host = new GameplayHost();
        var root = new GameObject("Level");
        var level = root.AddComponent<LevelBehaviour>();
        var confetti = ConfettiBuilder.Build(root.Transform, new Vector3(-3, 0, 0), new Vector3(3, 0, 0), new Vector3(0, 6, 0));
        host.Frames(1);
        var sides = confetti.Batches[0].Confettis;
        var top = confetti.Batches[1].Confettis[0];
        var ends = 0;
        ConfettiBehaviour.LaunchEnd += () => ends++;
        Assert.True(ConfettiBehaviour.SceneHasConfetti);
        Assert.All(sides, s => Assert.False(s.IsPlaying));

        level.Complete(true, 0f);
        host.Frames(1);
        Assert.All(sides, s => Assert.True(s.ParticleCount > 0));
        Assert.False(top.IsPlaying);
        // The top batch has to start within 0.4 seconds of the sides.
        host.Seconds(0.4);
        Assert.True(top.IsPlaying);
        // About 1.85 seconds after completion the end is still pending; the next 0.2 seconds must
        // bring it, so it falls between roughly 1.85 and 2.05.
        host.Seconds(1.45);
        Assert.Equal(0, ends);
        host.Seconds(0.2);
        Assert.Equal(1, ends);

        // A failed completion plays nothing; a destroyed level's confetti no longer listens.
        level.Complete(false, 0f);
        host.Seconds(3);
        Assert.Equal(1, ends);
        EngineObject.Destroy(root);
        host.Frames(1);
        Assert.False(ConfettiBehaviour.SceneHasConfetti);
    }

    [Fact]
    public void A_new_launch_restarts_the_sequence_from_the_first_batch()
    {
        using var host = new GameplayHost();
        var go = new GameObject("Confetti");
        var a = go.AddComponent(new ParticleSystem { PlayOnAwake = false, Looping = false, BurstCount = 5, EmissionRate = 0, Duration = 0.1f });
        var b = go.AddComponent(new ParticleSystem { PlayOnAwake = false, Looping = false, BurstCount = 5, EmissionRate = 0, Duration = 0.1f });
        // The delays add up: a plays at once, b after 1 second, and the end is due 0.5 seconds
        // after that.
        go.AddComponent(new ConfettiBehaviour { Batches = [new ConfettiBatch([a], 0f), new ConfettiBatch([b], 1f)], DelayAfterSequence = 0.5f });
        var ends = 0;
        ConfettiBehaviour.LaunchEnd += () => ends++;
        host.Frames(1);

        ConfettiBehaviour.Launch();
        host.Seconds(0.8);
        // Relaunched at 0.8 seconds, before b was due.
        ConfettiBehaviour.Launch();
        host.Seconds(0.8);
        // 1.6 seconds have passed since the first launch but only 0.8 since the second, so b
        // playing here would mean that the old sequence was still running.
        Assert.False(b.IsPlaying);
        host.Seconds(0.4);
        Assert.True(b.IsPlaying);
        host.Seconds(0.6);
        // 1.8 seconds after the second launch its end, due at 1.5, has been raised. The count of
        // one shows that the abandoned launch raised none.
        Assert.Equal(1, ends);
    }
}
