/*
 * Checks what a caller can do to a tween after making it: kill, pause, restart, jump, run it
 * backwards or relative, and act from inside its callbacks. Most tests start tweens on a Probe,
 * step a private engine by hand and compare values or the callback log. A Tween is a handle to a
 * pooled node, so several tests check that handles stop working once their tween has ended. The
 * last test swaps the shared default engine and must put it back.
 */
using System.Numerics;
using Lustrava.Engine.Tweening;

namespace Lustrava.Engine.Tests.Tweening;

public class TweenControlTests
{
    private readonly TweenEngine _engine = new();
    private readonly Probe _p = new();

    [Fact]
    public void Callbacks_run_in_order_once_each()
    {
        var updates = 0;
        _p.Logged(_p.Float(_engine, 1f, 1f), "t").OnUpdate(() => updates++);
        // Four steps reach the 1 s end and the fifth finds the tween gone. The completing step
        // still counts as an update.
        Probe.Run(_engine, 5, 0.25f);
        Assert.Equal(["t.start", "t.step", "t.complete", "t.kill"], _p.Log);
        Assert.Equal(4, updates);
    }

    [Theory]
    [InlineData(false, 2.5f, new[] { "t.kill" })]
    [InlineData(true, 10f, new[] { "t.step", "t.complete", "t.kill" })]
    public void Kill_with_or_without_completing(bool complete, float expected, string[] log)
    {
        var t = _p.Logged(_p.Float(_engine, 10f, 1f), "t");
        _engine.Update(TweenPhase.Normal, 0.25f, 0.25f);
        // Drops the start entry, so the log holds only what the kill itself causes.
        _p.Log.Clear();
        t.Kill(complete);
        Assert.Equal(expected, _p.Value, 4);
        Assert.Equal(log, _p.Log);
        Assert.False(t.IsAlive);
        // A killed tween must not write again, whichever value it stopped at.
        _engine.Update(TweenPhase.Normal, 0.25f, 0.25f);
        Assert.Equal(expected, _p.Value, 4);
    }

    [Fact]
    public void Kill_and_query_by_target()
    {
        var other = new Probe();
        var a = _p.Float(_engine, 10f, 1f).SetTarget(_p);
        var b = _p.Move(_engine, Vector3.One, 1f).SetTarget(_p);
        var c = other.Float(_engine, 10f, 1f).SetTarget(other);
        Assert.True(_engine.IsTweening(_p));
        // Kill returns how many tweens it ended, here the two filed under _p. That is why the
        // repeat below returns 0 and KillAll finds only the one of the other probe.
        Assert.Equal(2, _engine.Kill(_p, complete: true));
        Assert.False(_engine.IsTweening(_p));
        Assert.True(_engine.IsTweening(other));
        Assert.Equal(10f, _p.Value);
        Assert.Equal(Vector3.One, _p.Position);
        Assert.False(a.IsAlive || b.IsAlive);
        Assert.True(c.IsAlive);
        Assert.Equal(0, _engine.Kill(_p));
        Assert.Equal(1, _engine.KillAll());
        Assert.False(_engine.IsTweening(other));
    }

    [Fact]
    public void An_old_handle_never_touches_the_tween_that_reuses_its_storage()
    {
        var old = _p.Float(_engine, 1f, 0.5f);
        Probe.Run(_engine, 2, 0.5f); // completes, then the storage goes back to the pool
        var other = new Probe();
        var fresh = other.Float(_engine, 10f, 1f);
        Assert.Same(old.Node, fresh.Node); // storage really reused, so the check below means something

        // On an ended tween the control calls do nothing, while the calls that configure it throw,
        // since a lost setting would otherwise go unnoticed.
        old.Kill(complete: true);
        old.Pause();
        old.Goto(0.9);
        old.Restart();
        Assert.False(old.IsAlive);
        Assert.NotEqual(old, fresh);
        Assert.Throws<InvalidOperationException>(() => old.SetEase(Ease.Linear));
        Assert.Throws<InvalidOperationException>(() => old.OnComplete(() => { }));

        // Reading 5 at half time proves that none of the old handle's calls paused, moved or
        // restarted the new tween.
        _engine.Update(TweenPhase.Normal, 0.5f, 0.5f);
        Assert.True(fresh.IsAlive);
        Assert.Equal(5f, other.Value, 4);
        default(Tween).Kill(); // a never-set handle is inert too
    }

    [Fact]
    public void From_writes_the_start_at_once_and_ends_at_the_current_value()
    {
        _p.Value = 4f;
        // From turns the given value into the start and the current value 4 into the end. The 0 is
        // written before any update, and a quarter of the way gives 1.
        _p.Float(_engine, 0f, 1f).From();
        Assert.Equal(0f, _p.Value);
        _engine.Update(TweenPhase.Normal, 0.25f, 0.25f);
        Assert.Equal(1f, _p.Value, 5);
        _engine.Update(TweenPhase.Normal, 1f, 1f);
        Assert.Equal(4f, _p.Value);
    }

    [Fact]
    public void Relative_tweens_add_to_the_value_at_start()
    {
        _p.Position = new Vector3(1f, 2f, 3f);
        // The vector is an offset from the position at the start, so only Y moves, from 2 to 2.5.
        _p.Move(_engine, new Vector3(0f, 0.5f, 0f), 1f).SetRelative();
        _p.Value = 10f;
        _p.Float(_engine, -2f, 1f).SetRelative().From(); // from 8 back to 10
        Assert.Equal(8f, _p.Value);
        _engine.Update(TweenPhase.Normal, 1f, 1f);
        Assert.Equal(new Vector3(1f, 2.5f, 3f), _p.Position);
        Assert.Equal(10f, _p.Value);
    }

    [Fact]
    public void Relative_quaternion_turns_from_the_current_rotation()
    {
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        _p.Rotation = start;
        var by = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.25f);
        _engine.To(() => _p.Rotation, v => _p.Rotation = v, by, 1f).SetRelative();
        _engine.Update(TweenPhase.Normal, 1f, 1f);
        // The angles add up to 0.75. The absolute dot product is compared because q and -q are the
        // same rotation.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.75f), _p.Rotation)), 5);
    }

    [Fact]
    public void Incremental_quaternion_loops_keep_turning()
    {
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        _engine.To(() => _p.Rotation, v => _p.Rotation = v, quarter, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        // Each loop adds a quarter turn, so one and a half loops make 135 degrees, or 0.75 π. A
        // rotation that started over would show only 45.
        _engine.Update(TweenPhase.Normal, 1.5f, 1.5f);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI * 0.75f);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(expected, _p.Rotation)), 4);
        _engine.Update(TweenPhase.Normal, 1.5f, 1.5f);
        Assert.Equal(-1f, Vector3.Transform(Vector3.UnitX, _p.Rotation).Y, 4); // three quarter turns
    }

    [Fact]
    public void Tweens_made_and_killed_inside_callbacks_wait_for_the_pass_to_end()
    {
        var second = new Probe();
        var victim = new Probe();
        // Assigned first because the lambda below captures v before the victim exists. It reads v
        // only during Update, when v already holds the victim.
        Tween created = default;
        Tween v = default;
        _p.Float(_engine, 1f, 0.5f).OnComplete(() =>
        {
            created = second.Float(_engine, 1f, 1f);
            v.Kill();
        });
        v = victim.Float(_engine, 10f, 1f); // after the killer in the update order
        // The first tween completes in this pass, and its callback kills a tween whose turn is
        // still to come and adds a new one. Neither may move in this pass.
        _engine.Update(TweenPhase.Normal, 0.5f, 0.5f);
        Assert.False(v.IsAlive);
        Assert.Equal(0f, victim.Value); // killed before its turn in the pass
        Assert.True(created.IsAlive);
        Assert.Equal(0f, second.Value); // not advanced in the pass that created it
        _engine.Update(TweenPhase.Normal, 0.5f, 0.5f);
        Assert.Equal(0.5f, second.Value, 5);
    }

    [Fact]
    public void A_tween_that_kills_itself_in_its_update_stops_there()
    {
        Tween t = default;
        var completed = false;
        // The 2 s step overshoots the end, yet the update callback runs first, and its kill must
        // hold back the completion.
        t = _p.Float(_engine, 1f, 1f).OnUpdate(() => t.Kill()).OnComplete(() => completed = true);
        _engine.Update(TweenPhase.Normal, 2f, 2f);
        Assert.False(completed);
        Assert.False(t.IsAlive);
    }

    [Fact]
    public void Goto_jumps_without_callbacks_and_completes_at_the_end()
    {
        var t = _p.Logged(_p.Float(_engine, 10f, 1f).SetDelay(1f).SetLoops(2), "t");
        // The position counts the delay: 1.75 s less 1 s of delay is 0.75 of the first loop, hence
        // 7.5.
        t.Goto(1.75);
        Assert.Equal(7.5f, _p.Value, 4);
        t.Goto(0.5); // back into the delay shows the start
        Assert.Equal(0f, _p.Value);
        Assert.Empty(_p.Log);
        // From 0.5 s this reaches 1.25 s, a quarter into the first loop.
        _engine.Update(TweenPhase.Normal, 0.75f, 0.75f); // continues from where it was sent
        Assert.Equal(2.5f, _p.Value, 4);
        // The end is 1 s of delay plus two loops of 1 s. Arriving there raises complete and kill
        // but no step, and the update before it raised no start either.
        t.Goto(3);
        Assert.Equal(10f, _p.Value);
        Assert.Equal(["t.complete", "t.kill"], _p.Log);
    }

    [Fact]
    public void Goto_on_a_sequence_shows_the_state_of_that_moment()
    {
        var other = new Probe();
        var seq = _engine.Sequence()
            .Append(_p.Float(_engine, 1f, 1f))
            .Append(other.Float(_engine, 2f, 1f))
            .SetAutoKill(false);
        // Jumping to 1.5 finishes the first child and puts the second halfway. Jumping back to 0.5
        // must also return the second to its start, 0.
        seq.Goto(1.5);
        Assert.Equal((1f, 1f), (_p.Value, other.Value));
        seq.Goto(0.5);
        Assert.Equal((0.5f, 0f), (_p.Value, other.Value));
        // The end is reached, but with auto kill off the sequence stays alive and can be
        // restarted, which resets both children.
        seq.Goto(2);
        Assert.True(seq.Tween.IsComplete);
        seq.Restart();
        Assert.Equal((0f, 0f), (_p.Value, other.Value));
        _engine.Update(TweenPhase.Normal, 1.25f, 1.25f);
        Assert.Equal((1f, 0.5f), (_p.Value, other.Value));
    }

    [Fact]
    public void Pause_play_and_restart()
    {
        var starts = 0;
        var t = _p.Float(_engine, 1f, 1f).SetAutoKill(false).OnStart(() => starts++);
        _engine.Update(TweenPhase.Normal, 0.25f, 0.25f);
        t.Pause();
        // Time spent paused does not count: after Play another 0.25 s gives 0.5, not 1.
        _engine.Update(TweenPhase.Normal, 0.5f, 0.5f);
        Assert.Equal(0.25f, _p.Value, 5);
        Assert.False(t.IsPlaying);
        t.Play();
        _engine.Update(TweenPhase.Normal, 0.25f, 0.25f);
        Assert.Equal(0.5f, _p.Value, 5);
        _engine.Update(TweenPhase.Normal, 1f, 1f);
        Assert.True(t.IsComplete);
        Assert.True(t.IsAlive);
        t.Restart();
        Assert.Equal(0f, _p.Value);
        _engine.Update(TweenPhase.Normal, 0.25f, 0.25f);
        Assert.Equal(0.25f, _p.Value, 5);
        // Restart makes OnStart run again, so the count is 2.
        Assert.Equal(2, starts);
    }

    [Fact]
    public void A_failing_setter_is_reported_and_killed_and_others_keep_running()
    {
        var errors = new List<Exception>();
        _engine.OnError = errors.Add;
        var killed = false;
        // The throwing setter must not escape from Update or stop the tween after it. The error
        // goes to OnError, and the bad tween's kill callback still runs.
        var bad = _engine.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f).OnKill(() => killed = true);
        var good = _p.Float(_engine, 1f, 1f);
        _engine.Update(TweenPhase.Normal, 0.5f, 0.5f);
        Assert.Equal("boom", Assert.Single(errors).Message);
        Assert.False(bad.IsAlive);
        Assert.True(killed);
        Assert.True(good.IsAlive);
        Assert.Equal(0.5f, _p.Value, 5);
    }

    [Fact]
    public void The_static_shortcuts_use_the_default_engine()
    {
        // The default engine is static and outlives this test, so it is restored in the finally
        // block even when an assertion fails.
        var previous = TweenEngine.Default;
        try
        {
            TweenEngine.Default = _engine;
            var fired = false;
            Tweens.To(() => _p.Value, v => _p.Value = v, 2f, 1f).SetTarget(_p);
            Tweens.DelayedCall(0.5f, () => fired = true);
            Assert.True(Tweens.IsTweening(_p));
            _engine.Update(TweenPhase.Normal, 0.5f, 0.5f);
            Assert.True(fired);
            // Only the targeted tween is counted; the delayed call has already fired.
            Assert.Equal(1, Tweens.Kill(_p));
            Assert.Throws<ArgumentNullException>(() => TweenEngine.Default = null!);
        }
        finally
        {
            TweenEngine.Default = previous;
        }
    }
}
