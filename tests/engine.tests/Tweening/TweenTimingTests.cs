/*
 * Checks how a tween turns elapsed time into a value by stepping a TweenEngine by hand, with no
 * game loop. Update takes a phase, a game-time delta and a real-time delta, so a test picks the
 * exact instant at which it reads the Probe's fields. xUnit builds a new instance of the class for
 * each test, so the engine and probe are not shared between tests. The expected numbers follow
 * from linear easing, except in the test of the default ease.
 */
using System.Numerics;
using Lustrava.Engine.Tweening;

namespace Lustrava.Engine.Tests.Tweening;

public class TweenTimingTests
{
    private readonly TweenEngine _engine = new();
    private readonly Probe _p = new();

    [Fact]
    public void Value_follows_the_clock_and_starts_from_the_value_at_start()
    {
        var t = _p.Float(_engine, 10f, 1f);
        // Starting from 2, a quarter of the way to 10 is 2 + 8 * 0.25 = 4. A start value captured
        // at creation would be 0 and give 2.5.
        _p.Value = 2f; // changed after creation: the tween must read it when it starts
        _engine.Update(TweenPhase.Normal, 0.25f, 0.25f);
        Assert.Equal(4f, _p.Value, 4);
        // Two more quarters bring the clock to 0.75 s, and 2 + 8 * 0.75 = 8.
        Probe.Run(_engine, 2, 0.25f);
        Assert.Equal(8f, _p.Value, 4);
        Assert.True(t.IsAlive);
        _engine.Update(TweenPhase.Normal, 0.5f, 0.5f); // overshoots the end: value clamps to it
        Assert.Equal(10f, _p.Value);
        Assert.False(t.IsAlive);
        Assert.Equal(0, _engine.ActiveCount);
    }

    [Fact]
    public void Default_ease_is_out_quad()
    {
        // No ease is set here. Out-quad at a quarter of the time is 1 - (1 - 0.25)² = 0.4375,
        // where a linear tween would give 0.25.
        _engine.To(() => _p.Value, v => _p.Value = v, 1f, 1f);
        _engine.Update(TweenPhase.Normal, 0.25f, 0.25f);
        Assert.Equal(0.4375f, _p.Value, 5);
    }

    [Fact]
    public void Delay_holds_the_value_then_plays_the_full_duration()
    {
        _p.Value = 1f;
        var t = _p.Float(_engine, 3f, 1f).SetDelay(0.5f);
        // Written after creation, so the tween must run from 5 and not from 1.
        _p.Value = 5f;
        _engine.Update(TweenPhase.Normal, 0.25f, 0.25f);
        Assert.Equal(5f, _p.Value); // untouched during the delay
        _engine.Update(TweenPhase.Normal, 0.5f, 0.5f); // 0.25 s into the tween, from 5 to 3
        Assert.Equal(4.5f, _p.Value, 4);
        // The total counts the delay as well: 0.5 + 1. The next step of 0.75 s brings the clock to
        // exactly 1.5 s, which already ends the tween.
        Assert.Equal(1.5, t.TotalDuration);
        _engine.Update(TweenPhase.Normal, 0.75f, 0.75f);
        Assert.Equal(3f, _p.Value);
        Assert.False(t.IsAlive);
    }

    [Fact]
    public void Unscaled_tweens_follow_real_time_and_scaled_ones_game_time()
    {
        // Both tweens share one engine and the same Update calls; only the delta they read
        // differs. The scaled one gets 0 + 0.25 s, the unscaled one 0.5 + 0.5 s and so finishes.
        var scaled = new Probe();
        scaled.Float(_engine, 1f, 1f);
        _p.Float(_engine, 1f, 1f).SetUnscaled();
        // Game paused (time scale 0): only real time moves.
        _engine.Update(TweenPhase.Normal, 0f, 0.5f);
        Assert.Equal(0f, scaled.Value);
        Assert.Equal(0.5f, _p.Value, 5);
        // Half speed.
        _engine.Update(TweenPhase.Normal, 0.25f, 0.5f);
        Assert.Equal(0.25f, scaled.Value, 5);
        Assert.Equal(1f, _p.Value);
    }

    [Fact]
    public void A_tween_only_moves_in_its_own_phase()
    {
        var late = new Probe();
        var fixedStep = new Probe();
        _p.Float(_engine, 1f, 1f);
        late.Float(_engine, 1f, 1f).SetPhase(TweenPhase.Late);
        fixedStep.Float(_engine, 1f, 1f).SetPhase(TweenPhase.Fixed);

        // Two fixed steps before one normal step stand for a frame in which physics ticks twice.
        // The fixed tween gets 2 * 0.125 = 0.25 s and the normal one 0.5 s, while the late one
        // stays at 0 until its own phase is updated.
        _engine.Update(TweenPhase.Fixed, 0.125f, 0.125f);
        _engine.Update(TweenPhase.Fixed, 0.125f, 0.125f);
        _engine.Update(TweenPhase.Normal, 0.5f, 0.5f);
        Assert.Equal(0.25f, fixedStep.Value, 5);
        Assert.Equal(0.5f, _p.Value, 5);
        Assert.Equal(0f, late.Value);
        _engine.Update(TweenPhase.Late, 0.5f, 0.5f);
        Assert.Equal(0.5f, late.Value, 5);
        Assert.Equal(0.25f, fixedStep.Value, 5);
    }

    [Fact]
    public void Speed_scales_the_tween_clock()
    {
        // At double speed 0.25 s counts as 0.5 s of the tween.
        _p.Float(_engine, 1f, 1f).SetSpeed(2f);
        _engine.Update(TweenPhase.Normal, 0.25f, 0.25f);
        Assert.Equal(0.5f, _p.Value, 5);
    }

    [Fact]
    public void Snapping_rounds_to_whole_units()
    {
        _p.Position = Vector3.Zero;
        // At a quarter of the way the raw value is (2.5, -2.5, 0.75). The halves tell the rounding
        // modes apart: .NET's default rounding to even would give 2 and -2.
        _engine.To(() => _p.Position, v => _p.Position = v, new Vector3(10f, -10f, 3f), 1f)
            .SetEase(Ease.Linear).SetSnapping();
        _engine.Update(TweenPhase.Normal, 0.25f, 0.25f);
        Assert.Equal(new Vector3(3f, -3f, 1f), _p.Position); // 2.5 rounds away from zero, 0.75 to 1
    }

    [Fact]
    public void Int_tween_rounds_and_reaches_the_exact_end()
    {
        _p.Count = 1000;
        var seen = new List<int>();
        // The setter records what it is given, so intermediate values are checked too. Since 0.3
        // has no exact float form, the products can fall just beside 700, 400 and 100, and
        // rounding brings them back.
        _engine.To(() => _p.Count, v => { _p.Count = v; seen.Add(v); }, 0, 1f).SetEase(Ease.Linear);
        Probe.Run(_engine, 3, 0.3f);
        Assert.Equal([700, 400, 100], seen);
        // The fourth step reaches 1.2 s, past the end, so the value must be exactly 0.
        _engine.Update(TweenPhase.Normal, 0.3f, 0.3f);
        Assert.Equal(0, _p.Count);
    }

    [Fact]
    public void Quaternion_and_colour_tweens_interpolate()
    {
        var end = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        _engine.To(() => _p.Rotation, v => _p.Rotation = v, end, 1f).SetEase(Ease.Linear);
        _p.Tint = Color.White;
        _engine.To(() => _p.Tint, v => _p.Tint = v, Color.Black.WithAlpha(0f), 1f).SetEase(Ease.Linear);
        _engine.Update(TweenPhase.Normal, 0.5f, 0.5f);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        // A quaternion and its negation are the same rotation, so the absolute dot product is
        // compared; 1 means equal.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(expected, _p.Rotation)), 5);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), _p.Tint);
    }

    [Fact]
    public void RotateBy_turns_a_full_circle_and_keeps_the_start_rotation()
    {
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        _p.Rotation = start;
        // The angles are in degrees. A full turn ends on the rotation it started from, so blending
        // between the two end rotations would not move at all; the angle itself has to be
        // animated.
        _engine.RotateBy(() => _p.Rotation, v => _p.Rotation = v, new Vector3(0f, 0f, 360f), 2f).SetEase(Ease.Linear);
        _engine.Update(TweenPhase.Normal, 1f, 1f);
        // Halfway through a full turn about local z: a half turn after the start rotation.
        var half = start * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(half, _p.Rotation)), 4);
        // Multiplying by the inverse of the start rotation leaves only the added turn. A half turn
        // about z takes UnitX to -UnitX, hence -1.
        var local = Vector3.Transform(Vector3.UnitX, Quaternion.Inverse(start) * _p.Rotation);
        Assert.Equal(-1f, local.X, 4); // turned about z in the local frame
        _engine.Update(TweenPhase.Normal, 1f, 1f);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(start, _p.Rotation)), 4);
    }

    [Fact]
    public void Bad_arguments_are_refused()
    {
        // Duration is checked when the tween is created, for negative numbers as well as NaN.
        Assert.Throws<ArgumentOutOfRangeException>(() => _p.Float(_engine, 1f, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => _p.Float(_engine, 1f, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => _engine.Update(TweenPhase.Normal, -0.1f, 0f));
        // A valid tween, so the exceptions below can only come from the setters. Zero is refused
        // for loops and for speed.
        var t = _p.Float(_engine, 1f, 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetLoops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetDelay(-1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetSpeed(0f));
    }
}
