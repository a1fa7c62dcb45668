/*
 * Checks a follower that moves along a spline by speed times time and reports its position,
 * tangent and arrival at the end. Most tests use a straight track of length 10, where distance,
 * relative position and z follow from each other by a factor of 10. A curved spline then shows
 * that movement is measured along the arc.
 */
using System.Numerics;
using Lustrava.Engine.Splines;

namespace Lustrava.Engine.Tests.Splines;

public class SplineFollowerStateTests
{
    // A straight track 10 units long along +z: distance and position are easy to predict.
    private static Spline Straight() => new([Vector3.Zero, new Vector3(0, 0, 10)]);

    /// <summary>
    /// The second case covers 2 * 2.5 = 5 units, or 0.5 of the track. The third would reach 12 and
    /// is clamped to 10. Going backwards from the start is clamped to 0 and does not count as
    /// reaching the end.
    /// </summary>
    [Theory]
    [InlineData(2f, new[] { 1f }, 0.2f, false)]
    [InlineData(2f, new[] { 0.5f, 0.5f, 1.5f }, 0.5f, false)]
    [InlineData(8f, new[] { 0.5f, 0.5f, 0.5f }, 1f, true)]
    [InlineData(5f, new[] { 2f }, 1f, true)]
    [InlineData(0f, new[] { 3f }, 0f, false)]
    [InlineData(-4f, new[] { 1f }, 0f, false)]
    public void Advance_moves_by_speed_and_clamps(float speed, float[] steps, float expectedT, bool atEnd)
    {
        var follower = new SplineFollowerState(Straight(), speed);
        foreach (var dt in steps)
            follower.Advance(dt);

        Assert.Equal(expectedT, follower.RelativePosition, 4);
        Assert.Equal(atEnd, follower.ReachedEnd);
        SplineTests.AssertClose(new Vector3(0, 0, 10 * expectedT), follower.Position, 1e-3f);
        // The tangent keeps pointing along the track even when the speed is zero or negative.
        SplineTests.AssertClose(Vector3.UnitZ, follower.Tangent, 1e-4f);
    }

    [Fact]
    public void Speed_changes_apply_from_the_next_step_and_negative_speed_goes_back()
    {
        var follower = new SplineFollowerState(Straight(), 1f);
        follower.Advance(2f);
        follower.Speed = 3f;
        follower.Advance(1f);
        // 2 s at speed 1 and 1 s at speed 3 make 5; the new speed is not applied to time already
        // passed. One second at -2 then leads back to 3, or 0.3.
        Assert.Equal(5f, follower.Distance, 4);
        follower.Speed = -2f;
        follower.Advance(1f);
        Assert.Equal(0.3f, follower.RelativePosition, 4);
    }

    [Fact]
    public void Follows_arc_length_on_a_curve()
    {
        var spline = new Spline(SplineTestCurves.Get("hairpin"));
        // A quarter of the length per second puts the follower at 0.25 after one second, if
        // distance is measured along the curve.
        var follower = new SplineFollowerState(spline, spline.Length / 4f);
        follower.Advance(1f);
        Assert.Equal(0.25f, follower.RelativePosition, 4);
        SplineTests.AssertClose(spline.EvaluatePosition(0.25f), follower.Position, 1e-4f);
        SplineTests.AssertClose(spline.EvaluateTangent(0.25f), follower.Tangent, 1e-4f);
    }

    [Fact]
    public void End_event_fires_once_per_arrival()
    {
        var follower = new SplineFollowerState(Straight(), 6f);
        var arrivals = 0;
        follower.EndReached += () => arrivals++;

        follower.Advance(1f);
        Assert.Equal(0, arrivals);
        // This step would reach 12, so it is clamped and raises the event. The next one starts at
        // the end and raises nothing.
        follower.Advance(1f);
        follower.Advance(1f);
        Assert.Equal(1, arrivals);
        Assert.True(follower.ReachedEnd);

        // Moving back off the end arms the event again: from 5, one more second would reach 11 and
        // arrives a second time.
        follower.RelativePosition = 0.5f;
        Assert.False(follower.ReachedEnd);
        follower.Advance(1f);
        Assert.Equal(2, arrivals);
    }

    [Fact]
    public void Replacing_the_spline_keeps_the_relative_position()
    {
        var follower = new SplineFollowerState(Straight(), 0f) { RelativePosition = 0.4f };
        follower.Spline = new Spline([Vector3.Zero, new Vector3(0, 0, 50)]);
        Assert.Equal(0.4f, follower.RelativePosition, 4);
        // The fraction is kept and the distance recomputed: 0.4 of the new length 50 is 20, where
        // it was 4 before.
        Assert.Equal(20f, follower.Distance, 3);
    }

    [Fact]
    public void Bad_input_is_rejected()
    {
        var follower = new SplineFollowerState(Straight());
        Assert.Throws<ArgumentNullException>(() => new SplineFollowerState(null!));
        Assert.Throws<ArgumentException>(() => new SplineFollowerState(Straight(), float.NaN));
        Assert.Throws<ArgumentException>(() => follower.Speed = float.PositiveInfinity);
        Assert.Throws<ArgumentException>(() => follower.RelativePosition = float.NaN);
        // Time cannot run backwards; going back is done with a negative speed.
        Assert.Throws<ArgumentOutOfRangeException>(() => follower.Advance(-0.1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => follower.Advance(float.NaN));
        Assert.Throws<ArgumentNullException>(() => follower.Spline = null!);
        // The rejected calls above leave the follower where it began.
        Assert.Equal(0f, follower.RelativePosition);
    }
}
