/*
 * Checks how a tween repeats: the path of each loop type, the step and completion callbacks, and
 * the limits of endless loops. Each test starts a tween on a Probe value, advances the engine by
 * hand with fixed time steps and reads the value back. xUnit builds a new instance of the class
 * for each case, so engine and probe start fresh.
 */
using Lustrava.Engine.Tweening;

namespace Lustrava.Engine.Tests.Tweening;

public class LoopTests
{
    private readonly TweenEngine _engine = new();
    private readonly Probe _p = new();

    // Three loops of 1 s from 0 to 10, sampled every 0.25 s.
    [Theory]
    [InlineData(LoopType.Restart, new[] { 2.5f, 5f, 7.5f, 0f, 2.5f, 5f, 7.5f, 0f, 2.5f, 5f, 7.5f, 10f })]
    [InlineData(LoopType.Yoyo, new[] { 2.5f, 5f, 7.5f, 10f, 7.5f, 5f, 2.5f, 0f, 2.5f, 5f, 7.5f, 10f })]
    [InlineData(LoopType.Incremental, new[] { 2.5f, 5f, 7.5f, 10f, 12.5f, 15f, 17.5f, 20f, 22.5f, 25f, 27.5f, 30f })]
    public void Each_loop_type_plays_its_path(LoopType type, float[] expected)
    {
        var steps = 0;
        var t = _p.Float(_engine, 10f, 1f).SetLoops(3, type).OnStepComplete(() => steps++);
        var seen = new List<float>();
        for (var i = 0; i < expected.Length; i++)
        {
            // A sample on a loop boundary belongs to the next loop, so Restart shows 0 at 1 s and
            // 2 s. Only the last one, at 3 s, shows the end value 10.
            _engine.Update(TweenPhase.Normal, 0.25f, 0.25f);
            seen.Add(MathF.Round(_p.Value, 3));
        }
        Assert.Equal(expected, seen);
        Assert.Equal(3, steps);
        Assert.False(t.IsAlive);
    }

    [Fact]
    public void Yoyo_plays_the_ease_backwards_on_the_return_leg()
    {
        _engine.To(() => _p.Value, v => _p.Value = v, 1f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        _engine.Update(TweenPhase.Normal, 0.25f, 0.25f);
        Assert.Equal(0.0625f, _p.Value, 5);
        _engine.Update(TweenPhase.Normal, 1f, 1f); // 0.25 s into the return: mirror of 0.75 s forward
        // The return leg reads the same curve at 0.75, giving 0.75² = 0.5625. Easing the return
        // afresh would give 1 - 0.25² = 0.9375.
        Assert.Equal(0.5625f, _p.Value, 5);
    }

    [Fact]
    public void Infinite_loops_never_complete_and_count_steps()
    {
        var steps = 0;
        var completed = false;
        var t = _p.Float(_engine, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo)
            .OnStepComplete(() => steps++).OnComplete(() => completed = true);
        Probe.Run(_engine, 40, 0.25f); // 10 s = 20 loops
        Assert.True(t.IsAlive);
        Assert.Equal(20, steps);
        Assert.Equal(20, t.CompletedLoops);
        Assert.False(completed);
        Assert.True(double.IsPositiveInfinity(t.TotalDuration));
    }

    [Fact]
    public void One_big_step_over_several_loops_reports_each_loop()
    {
        var steps = 0;
        _p.Float(_engine, 1f, 0.5f).SetLoops(4).OnStepComplete(() => steps++);
        _engine.Update(TweenPhase.Normal, 1.25f, 1.25f);
        Assert.Equal(2, steps);
        // 1.25 s is two whole loops of 0.5 s plus 0.25 s, which is halfway through the third.
        Assert.Equal(0.5f, _p.Value, 5);
    }

    [Fact]
    public void Completing_an_infinite_tween_stops_at_the_end_of_its_current_loop()
    {
        var completed = 0;
        var t = _p.Float(_engine, 10f, 1f).SetLoops(-1, LoopType.Incremental).OnComplete(() => completed++);
        // The value is now 15, in the second loop, which runs from 10 to 20; Complete therefore
        // lands on 20.
        _engine.Update(TweenPhase.Normal, 1.5f, 1.5f);
        t.Complete();
        Assert.Equal(20f, _p.Value, 4);
        Assert.Equal(1, completed);
        Assert.False(t.IsAlive);
    }

    [Fact]
    public void An_infinite_tween_without_duration_is_reported_and_killed()
    {
        var errors = new List<Exception>();
        _engine.OnError = errors.Add;
        // Endless loops of zero length could never use up a time step, so the engine must give up
        // on the tween. The error arrives through OnError and does not escape from Update.
        var t = _p.Float(_engine, 1f, 0f).SetLoops(-1);
        _engine.Update(TweenPhase.Normal, 0.1f, 0.1f);
        Assert.False(t.IsAlive);
        Assert.IsType<InvalidOperationException>(Assert.Single(errors));
    }
}
