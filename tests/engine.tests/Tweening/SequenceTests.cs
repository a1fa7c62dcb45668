/*
 * Checks sequences, which place tweens, pauses and callbacks on one timeline and play them as a
 * single tween. The tests build a timeline, advance the engine by hand and compare values,
 * callback order or total duration at chosen moments. Children are made by the same engine as the
 * sequence and must be handed over before they start. Two probes let children overlap without
 * writing to the same value.
 */
using Lustrava.Engine.Tweening;

namespace Lustrava.Engine.Tests.Tweening;

public class SequenceTests
{
    private readonly TweenEngine _engine = new();
    private readonly Probe _a = new();
    private readonly Probe _b = new();
    private readonly List<string> _log = [];

    [Fact]
    public void Append_join_insert_interval_and_callbacks_land_at_their_times()
    {
        // Append places an item at the current end, Join at the start of the item appended before
        // it, and Insert at an absolute time. The joined 2 s tween outlasts the 1 s one, so the
        // interval starts at 2 and not at 1.
        var seq = _engine.Sequence()
            .AppendCallback(() => _log.Add("begin"))
            .Append(_a.Float(_engine, 1f, 1f))               // 0..1
            .Join(_b.Float(_engine, 1f, 2f))                 // 0..2
            .AppendInterval(0.5f)                           // 2..2.5
            .AppendCallback(() => _log.Add("after-interval")) // 2.5
            .Append(_a.Float(_engine, 5f, 1f))               // 2.5..3.5
            .InsertCallback(0.5f, () => _log.Add("half"));
        Assert.Equal(3.5f, seq.Duration);

        _engine.Update(TweenPhase.Normal, 0.5f, 0.5f);
        Assert.Equal(["begin", "half"], _log);
        Assert.Equal(0.5f, _a.Value, 5);
        Assert.Equal(0.25f, _b.Value, 5);

        // The callback at 2.5 is still ahead, so the log must keep its two entries.
        _engine.Update(TweenPhase.Normal, 1.5f, 1.5f); // t = 2
        Assert.Equal(1f, _a.Value);
        Assert.Equal(1f, _b.Value);
        Assert.Equal(2, _log.Count);

        // The second tween on a takes its start value when its turn comes. Halfway from 1 to 5 is
        // 3; a start value taken while building would have been 0.
        _engine.Update(TweenPhase.Normal, 1f, 1f); // t = 3: second tween on a, from 1 to 5
        Assert.Equal(["begin", "half", "after-interval"], _log);
        Assert.Equal(3f, _a.Value, 4);
        _engine.Update(TweenPhase.Normal, 1f, 1f);
        Assert.Equal(5f, _a.Value);
        Assert.False(seq.IsAlive);
    }

    [Fact]
    public void One_long_step_runs_callbacks_in_timeline_order()
    {
        // The callbacks are added in the order 1, 0.5, 0 but must run by time, even when a single
        // step passes them all.
        _engine.Sequence()
            .AppendInterval(1f)
            .AppendCallback(() => _log.Add("at 1"))
            .InsertCallback(0.5f, () => _log.Add("at 0.5"))
            .InsertCallback(0f, () => _log.Add("at 0"));
        _engine.Update(TweenPhase.Normal, 2f, 2f);
        Assert.Equal(["at 0", "at 0.5", "at 1"], _log);
    }

    [Fact]
    public void Children_report_start_and_complete_in_timeline_order()
    {
        var first = _a.Logged(_a.Float(_engine, 1f, 1f), "first");
        var second = _a.Logged(_b.Float(_engine, 1f, 1f), "second");
        var seq = _engine.Sequence().Append(first).Append(second);
        _a.Logged(seq, "seq");
        // Three steps of 0.75 s reach 2.25 s, past the 2 s end. Finished children are not killed
        // one by one: their kill callbacks wait until the sequence has completed, and come before
        // its own.
        Probe.Run(_engine, 3, 0.75f);
        Assert.Equal(
            ["seq.start", "first.start", "first.step", "first.complete", "second.start", "second.step",
             "second.complete", "seq.step", "seq.complete", "first.kill", "second.kill", "seq.kill"],
            _a.Log);
    }

    [Fact]
    public void Nested_sequences_play_inside_their_parent()
    {
        var inner = _engine.Sequence().Append(_a.Float(_engine, 1f, 1f)).Append(_a.Float(_engine, 0f, 1f));
        // The inner sequence fills 1..3 on the outer timeline, and the joined tween shares that
        // span. At 1.5 s the inner one is 0.5 s in, so a is 0.5 and b is 4 · 0.5 / 2 = 1.
        var outer = _engine.Sequence().AppendInterval(1f).Append(inner).Join(_b.Float(_engine, 4f, 2f));
        Assert.Equal(3f, outer.Duration);
        _engine.Update(TweenPhase.Normal, 1.5f, 1.5f);
        Assert.Equal(0.5f, _a.Value, 5);
        Assert.Equal(1f, _b.Value, 5);
        _engine.Update(TweenPhase.Normal, 1f, 1f);
        Assert.Equal(0.5f, _a.Value, 5); // coming back down
        Assert.Equal(3f, _b.Value, 5);
        // A sequence that plays inside a parent can no longer be extended, which would change the
        // length the parent has already counted.
        Assert.Throws<InvalidOperationException>(() => inner.Append(_b.Float(_engine, 1f, 1f)));
    }

    [Fact]
    public void Restart_loops_rewind_children_and_rerun_callbacks()
    {
        var calls = 0;
        _engine.Sequence()
            .Append(_a.Float(_engine, 1f, 1f))
            .Append(_a.Float(_engine, 3f, 1f))
            .AppendCallback(() => calls++)
            .SetLoops(3);
        // One loop lasts 2 s. At 1.5 s the second child is halfway from 1 to 3.
        _engine.Update(TweenPhase.Normal, 1.5f, 1.5f);
        Assert.Equal(2f, _a.Value, 5);
        _engine.Update(TweenPhase.Normal, 1f, 1f); // 0.5 s into loop 2: the first child again, from 0
        Assert.Equal(0.5f, _a.Value, 5);
        Assert.Equal(1, calls);
        // These 4 s take the total to 6.5 s, past the end at 6 s, so the callback has run once for
        // each of the three loops.
        Probe.Run(_engine, 4, 1f);
        Assert.Equal(3, calls);
        Assert.Equal(3f, _a.Value);
    }

    [Fact]
    public void Yoyo_sequence_with_sine_ease_goes_back_and_forth()
    {
        _a.Value = 0f;
        // The sequence's ease bends its own clock, and the linear children follow it. After 1 s of
        // 2 the eased progress is 0.5, so a is 0.25 and b is 30.
        var seq = _engine.Sequence()
            .Append(_a.Float(_engine, 0.5f, 2f))
            .Join(_b.Float(_engine, 60f, 2f))
            .SetLoops(-1, LoopType.Yoyo)
            .SetEase(Ease.InOutSine);
        _engine.Update(TweenPhase.Normal, 1f, 1f);
        Assert.Equal(0.25f, _a.Value, 5);
        Assert.Equal(30f, _b.Value, 4);
        // The way back has 1.5 s of 2 left, so the ease is read at 0.75.
        _engine.Update(TweenPhase.Normal, 1.5f, 1.5f); // 0.5 s into the way back
        Assert.Equal(0.5f * Easing.Evaluate(Ease.InOutSine, 0.75f), _a.Value, 5);
        _engine.Update(TweenPhase.Normal, 1.5f, 1.5f); // back at the start
        Assert.Equal(0f, _a.Value, 5);
        Assert.Equal(0f, _b.Value, 4);
        Assert.True(seq.IsAlive);
    }

    [Fact]
    public void Layered_tweens_of_one_property_leave_the_right_value_when_looping()
    {
        // Scale up, pause, scale back: restarting must show the first tween's start again,
        // not the last tween's end.
        _a.Value = 1f;
        var seq = _engine.Sequence()
            .Append(_a.Float(_engine, 2f, 1f))
            .AppendInterval(0.5f)
            .Append(_a.Float(_engine, 1.5f, 1f))
            .SetLoops(2)
            .SetAutoKill(false);
        // The loop is 2.5 s long. At 2.25 s the last child is at 0.75 of its way from 2 to 1.5,
        // which gives 1.625.
        _engine.Update(TweenPhase.Normal, 2.25f, 2.25f);
        Assert.Equal(1.625f, _a.Value, 5);
        _engine.Update(TweenPhase.Normal, 0.5f, 0.5f); // loop 2, t = 0.25
        Assert.Equal(1.25f, _a.Value, 5);
        _engine.Update(TweenPhase.Normal, 1f, 1f); // loop 2, t = 1.25: in the pause
        Assert.Equal(2f, _a.Value, 5);
        _engine.Update(TweenPhase.Normal, 5f, 5f);
        Assert.Equal(1.5f, _a.Value, 5);
        // Works only because SetAutoKill(false) kept the finished sequence alive. The value
        // returns to 1, where the first child began.
        seq.Restart();
        Assert.Equal(1f, _a.Value, 5);
    }

    [Fact]
    public void Insert_with_a_delayed_child_sets_the_cycle_length()
    {
        const float s = 1f;
        // The two appended tweens and the pause end at 2.3 s. The last append runs to 2.9 s, but
        // the joined child waits 0.5 s and then runs from 2.8 to 3.4 s, so it sets the length.
        var seq = _engine.Sequence()
            .Append(_a.Float(_engine, 0.9f, 0.9f / s))
            .Append(_b.Float(_engine, 1.5f, 0.9f / s))
            .AppendInterval(0.5f)
            .Append(_a.Float(_engine, 1f, 0.6f / s))
            .Join(_b.Float(_engine, 1f, 0.6f / s).SetDelay(0.5f));
        Assert.Equal(2.4f / s + 1f, seq.Duration, 5);
    }

    [Fact]
    public void Wrong_contents_are_refused()
    {
        var seq = _engine.Sequence();
        // An endless child has no end, so nothing could be placed after it.
        var looping = _a.Float(_engine, 1f, 1f).SetLoops(-1);
        Assert.Throws<ArgumentException>(() => seq.Append(looping));
        Assert.Throws<ArgumentException>(() => seq.Append(seq));
        Assert.Throws<ArgumentException>(() => seq.SetLoops(2, LoopType.Incremental));
        // Once added, a child belongs to its sequence: it cannot join a second one, change its
        // delay or be killed alone. The refused calls above leave the sequence usable, since this
        // append succeeds.
        var child = _a.Float(_engine, 1f, 1f);
        seq.Append(child);
        Assert.Throws<ArgumentException>(() => _engine.Sequence().Append(child));
        Assert.Throws<InvalidOperationException>(() => child.SetDelay(1f));
        Assert.Throws<InvalidOperationException>(() => child.Kill());
        var started = _a.Float(_engine, 1f, 1f);
        // This step starts both the loose tween and the sequence, so the one can no longer be
        // added and the other no longer be extended.
        _engine.Update(TweenPhase.Normal, 0.1f, 0.1f);
        Assert.Throws<ArgumentException>(() => _engine.Sequence().Append(started));
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
    }
}
