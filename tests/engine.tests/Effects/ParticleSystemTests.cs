/*
 * Runs particle systems through a test loop with fixed time steps and checks counts, velocities
 * and colours against values worked out by hand. Make configures a system before attaching it and
 * turns PlayOnAwake off, so emission starts at the test's own Play call. Play emits the burst at
 * once, and the frames after it add particles at the emission rate, move them and remove those
 * past their lifetime. The last test leaves PlayOnAwake alone to check the automatic start.
 */
using System.Numerics;
using Lustrava.Engine.Effects;

namespace Lustrava.Engine.Tests.Effects;

public sealed class ParticleSystemTests
{
    private static ParticleSystem Make(TestLoop t, Action<ParticleSystem> setup)
    {
        var go = new GameObject(t.Scene, "Fx");
        var ps = new ParticleSystem { PlayOnAwake = false };
        // The settings are made before the component joins the object, so it never runs with its
        // defaults.
        setup(ps);
        go.AddComponent(ps);
        return ps;
    }

    [Fact]
    public void Burst_then_rate_then_death_give_the_expected_counts()
    {
        using var t = new TestLoop();
        var ps = Make(t, p =>
        {
            p.BurstCount = 30;
            p.EmissionRate = 20;
            p.Duration = 1;
            p.Looping = false;
            p.StartLifetimeMin = p.StartLifetimeMax = 0.5f;
        });
        ps.Play();
        Assert.Equal(30, ps.ParticleCount);
        t.Frames(15, 0.02);   // 0.3 s: the burst lives, 6 more born
        // 20 per second for 0.3 s gives 6 births on top of the 30. Rounding of the time steps may
        // hold the last one back a frame.
        Assert.InRange(ps.ParticleCount, 35, 36);
        t.Frames(15, 0.02);   // 0.6 s: the burst died; only the last 0.5 s of emission lives
        // At 0.6 s the particles born since 0.1 s are alive: 0.5 s at 20 per second is 10, give or
        // take one at each end.
        Assert.InRange(ps.ParticleCount, 9, 11);
        t.Frames(50, 0.02);   // 1.6 s: emission over, all dead

        // Emission ends at 1.0 s and its last particle dies by 1.5 s, so nothing is left at 1.6 s.
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Looping_repeats_the_burst_and_stop_clear_play_restarts()
    {
        using var t = new TestLoop();
        var ps = Make(t, p =>
        {
            p.BurstCount = 10;
            p.EmissionRate = 0;
            p.Duration = 0.5f;
            // Ten seconds outlast the test, so the count changes through bursts and clearing
            // alone.
            p.StartLifetimeMin = p.StartLifetimeMax = 10f;
        });
        ps.Play();
        t.Frames(60, 1.0 / 60);    // two cycles ended: bursts at 0, 0.5 and 1.0 s
        Assert.Equal(30, ps.ParticleCount);

        ps.Stop();
        t.Frames(30, 1.0 / 60);
        // Half a second more would have brought another burst. Stop prevents that but leaves the
        // living particles alone.
        Assert.Equal(30, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void Particles_fly_in_the_cone_fall_and_fade()
    {
        using var t = new TestLoop();
        var ps = Make(t, p =>
        {
            p.BurstCount = 200;
            p.EmissionRate = 0;
            p.SpreadAngle = 20;
            p.StartSpeedMin = p.StartSpeedMax = 5;
            p.GravityModifier = 1;
            p.StartLifetimeMin = p.StartLifetimeMax = 2;
            p.StartColors.AddRange([Color.Red, Color.Blue]);
            p.MaxParticles = 150;
        });
        ps.Transform.Position = new Vector3(0, 10, 0);
        ps.Play();
        // The burst asks for 200, and MaxParticles cuts it to 150.
        Assert.Equal(150, ps.ParticleCount);
        // Checked before any frame runs, since gravity would bend the velocities out of the cone.
        foreach (var p in ps.Particles)
        {
            var cos = Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitY);
            Assert.True(cos >= MathF.Cos(20 * MathF.PI / 180) - 1e-4f, "inside the cone");
            Assert.True(p.Color == Color.Red || p.Color == Color.Blue);
        }
        t.Frames(90, 0.02);    // 1.8 s: falling, near the end of life
        foreach (var p in ps.Particles)
        {
            // Upward speed starts between 4.7 and 5. Gravity of about 9.8 takes away some 17.7 in
            // 1.8 s, which leaves roughly -13.
            Assert.True(p.Velocity.Y < -10f, "gravity turned them round");
            // At 1.8 s of a 2 s life nine tenths are gone, so the fade must have taken at least
            // half the opacity.
            Assert.InRange(p.Color.A, 0f, 0.5f);
        }
    }

    [Fact]
    public void Play_on_awake_starts_on_the_first_frame()
    {
        using var t = new TestLoop();
        var go = new GameObject(t.Scene, "Fx");
        var ps = go.AddComponent(new ParticleSystem { BurstCount = 5, EmissionRate = 0 });
        // Adding the component does not start it; the first frame of the loop does.
        Assert.False(ps.IsPlaying);
        t.Frames(1);
        Assert.Equal(5, ps.ParticleCount);
    }
}
