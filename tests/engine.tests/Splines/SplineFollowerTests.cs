/*
 * Runs a SplineFollower inside a TestLoop and reads back its progress, its object's pose and its
 * end event. Both tests create the loop first, then the object, and check the pose after Frames
 * has advanced the simulation.
 */
using System.Numerics;
using Lustrava.Engine.Splines;

namespace Lustrava.Engine.Tests.Splines;

public class SplineFollowerTests
{
    [Fact]
    public void Follower_moves_its_object_at_speed_faces_along_the_curve_and_stops_when_disabled()
    {
        using var t = new TestLoop();
        var go = new GameObject("runner");
        var follower = go.AddComponent(new SplineFollower { Spline = new Spline([Vector3.Zero, new Vector3(0, 0, -20)]), Speed = 4f });
        var ends = 0;
        follower.EndReached += () => ends++;

        t.Frames(60);
        // Sixty frames amount to one second: 4 units at speed 4, which is 4 / 20 = 0.2 of the
        // curve.
        Assert.Equal(0.2f, follower.RelativePosition, 2);
        SplineTests.AssertClose(new Vector3(0, 0, -4), go.Transform.Position, 0.1f);
        SplineTests.AssertClose(-Vector3.UnitZ, go.Transform.Forward, 1e-3f);

        follower.Enabled = false;
        t.Frames(60);
        Assert.Equal(0.2f, follower.RelativePosition, 2);

        follower.Enabled = true;
        follower.Speed = 40f;
        // These 40 units overshoot the 16 that remain, and the event must still be raised once.
        t.Frames(60);
        Assert.True(follower.ReachedEnd);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_curve_that_climbs_keeps_the_object_upright()
    {
        using var t = new TestLoop();
        var go = new GameObject("runner");
        var follower = go.AddComponent(new SplineFollower { Spline = new Spline([Vector3.Zero, new Vector3(10, 5, -10)]) });
        follower.RelativePosition = 0.5f;
        t.Frames(1);
        // The heading keeps its horizontal part: (10, 5, -10) gives (1, 0, -1) normalised, with no
        // pitch.
        SplineTests.AssertClose(Vector3.UnitY, go.Transform.Up, 1e-3f);
        SplineTests.AssertClose(Vector3.Normalize(new Vector3(1, 0, -1)), go.Transform.Forward, 1e-3f);
    }
}
