/*
 * Checks Spline as a curve through its control points that is parameterised by arc length, with t
 * running from 0 to 1. Most theories build a spline from a named set in SplineTestCurves and
 * compare evaluations with an independent measure, such as chord lengths, finite differences or
 * straight interpolation. The remaining tests cover clamping, duplicate points and refused input.
 * AssertClose is the shared vector comparison, which the follower and ribbon tests call too.
 */
using System.Numerics;
using Lustrava.Engine.Splines;

namespace Lustrava.Engine.Tests.Splines;

public class SplineTests
{
    /// <summary>
    /// MemberData looks the name up on the class it is given, so this alias serves the theories
    /// here and those in SplineRibbonTests.
    /// </summary>
    public static readonly TheoryData<string> Curved = SplineTestCurves.Curved;

    /// <summary>
    /// The points of a row lie on one line in order of travel, but with uneven gaps or repeated
    /// ends, so that interpolating by point index would give wrong positions.
    /// </summary>
    public static readonly TheoryData<Vector3[]> StraightLines = new()
    {
        { new Vector3[] { new(0, 0, 0), new(0, 0, 10) } },
        { new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(5, 0, 0), new(5.5f, 0, 0) } },
        { new Vector3[] { new(1, 2, 3), new(2, 4, 6), new(7, 14, 21) } },
        { new Vector3[] { new(-3, 0, 0), new(-3, 0, 0), new(0, 0, 4), new(3, 0, 8), new(3, 0, 8) } },
    };

    [Theory]
    [MemberData(nameof(Curved))]
    public void Passes_through_every_control_point(string curve)
    {
        var points = SplineTestCurves.Get(curve);
        var spline = new Spline(points);

        for (var i = 0; i < points.Length; i++)
        {
            // The index counts the points as passed in, duplicates included: "with-duplicates" has
            // six points, and index 5 must give t = 1.
            var t = spline.GetControlPointT(i);
            AssertClose(points[i], spline.EvaluatePosition(t), 1e-3f);
            AssertClose(points[i], spline.EvaluatePosition(spline.GetNearestT(points[i])), 1e-3f);
        }
        Assert.Equal(0f, spline.GetControlPointT(0));
        Assert.Equal(1f, spline.GetControlPointT(points.Length - 1), 5);
    }

    [Theory]
    [MemberData(nameof(StraightLines))]
    public void Straight_line_is_linear_interpolation_by_arc_length(Vector3[] points)
    {
        var spline = new Spline(points);
        var start = points[0];
        var end = points[^1];

        // Equality with the end-to-end distance also shows that the curve neither overshoots nor
        // doubles back between unevenly spaced points.
        Assert.Equal(Vector3.Distance(start, end), spline.Length, 3);
        for (var i = 0; i <= 20; i++)
        {
            var t = i / 20f;
            AssertClose(Vector3.Lerp(start, end, t), spline.EvaluatePosition(t), 1e-3f);
            AssertClose(Vector3.Normalize(end - start), spline.EvaluateTangent(t), 1e-3f);
        }
    }

    [Theory]
    [MemberData(nameof(Curved))]
    public void Equal_steps_of_t_cover_equal_distances(string curve)
    {
        var spline = new Spline(SplineTestCurves.Get(curve));
        const int steps = 200;
        var chords = new float[steps];
        var previous = spline.EvaluatePosition(0f);
        for (var i = 1; i <= steps; i++)
        {
            var next = spline.EvaluatePosition(i / (float)steps);
            chords[i - 1] = Vector3.Distance(previous, next);
            previous = next;
        }

        var expected = spline.Length / steps;
        // A chord cannot be longer than its arc, so the upper bound leaves 0.1% for rounding,
        // while the lower one allows 1% for chords that cut across bends.
        Assert.All(chords, c => Assert.InRange(c, expected * 0.99f, expected * 1.001f));
        Assert.Equal(spline.Length, chords.Sum(), spline.Length * 1e-3f);

        // A curve through the points is never shorter than the polyline joining them.
        var points = SplineTestCurves.Get(curve);
        var polyline = points.Zip(points.Skip(1), Vector3.Distance).Sum();
        Assert.True(spline.Length >= polyline - 1e-4f, $"length {spline.Length} < polyline {polyline}");
    }

    [Theory]
    [MemberData(nameof(Curved))]
    public void Distance_and_relative_position_agree(string curve)
    {
        var spline = new Spline(SplineTestCurves.Get(curve));
        foreach (var t in new[] { 0f, 0.1f, 0.37f, 0.5f, 0.93f, 1f })
            AssertClose(spline.EvaluatePosition(t), spline.EvaluateAtDistance(t * spline.Length), 1e-4f);

        // A tolerance of zero demands the very same point: t and distance are clamped to the
        // curve, not extrapolated.
        AssertClose(spline.EvaluatePosition(0f), spline.EvaluatePosition(-0.5f), 0f);
        AssertClose(spline.EvaluatePosition(1f), spline.EvaluatePosition(3f), 0f);
        AssertClose(spline.EvaluatePosition(1f), spline.EvaluateAtDistance(spline.Length + 100f), 0f);
    }

    [Theory]
    [MemberData(nameof(Curved))]
    public void Tangent_is_unit_and_points_along_travel(string curve)
    {
        var spline = new Spline(SplineTestCurves.Get(curve));
        const float h = 1e-3f;
        for (var i = 0; i <= 50; i++)
        {
            // Keeps both samples of the central difference inside the curve. At i = 0, t becomes
            // 0.001 and the samples are at 0 and 0.002; without this, clamping would make the step
            // one-sided.
            var t = Math.Clamp(i / 50f, h, 1f - h);
            var tangent = spline.EvaluateTangent(t);
            var finite = Vector3.Normalize(spline.EvaluatePosition(t + h) - spline.EvaluatePosition(t - h));
            Assert.Equal(1f, tangent.Length(), 4);
            AssertClose(finite, tangent, 2e-2f);
        }
    }

    [Theory]
    [MemberData(nameof(Curved))]
    public void Right_and_up_form_a_frame_with_the_tangent(string curve)
    {
        var spline = new Spline(SplineTestCurves.Get(curve));
        for (var i = 0; i <= 20; i++)
        {
            var t = i / 20f;
            var tangent = spline.EvaluateTangent(t);
            var right = spline.EvaluateRight(t);
            var up = spline.EvaluateUp(t);
            Assert.Equal(1f, right.Length(), 4);
            // A level right vector together with a positive up.Y rules out roll, even where the
            // curve climbs.
            Assert.Equal(0f, right.Y, 5);
            Assert.Equal(0f, Vector3.Dot(right, tangent), 4);
            Assert.Equal(0f, Vector3.Dot(up, tangent), 4);
            Assert.Equal(0f, Vector3.Dot(up, right), 4);
            Assert.True(up.Y > 0f);
        }
    }

    /// <summary>
    /// Each row is a direction of travel followed by the expected right vector, which equals the
    /// cross product of travel and +Y: (0, 0, -1) gives (1, 0, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, -1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f)]
    public void Right_follows_x_right_y_up_forward_minus_z(float tx, float ty, float tz, float rx, float ry, float rz)
    {
        var spline = new Spline([Vector3.Zero, new Vector3(tx, ty, tz) * 5f]);
        AssertClose(new Vector3(rx, ry, rz), spline.EvaluateRight(0.5f), 1e-5f);
    }

    [Theory]
    [MemberData(nameof(Curved))]
    public void Nearest_t_finds_points_on_and_beside_the_curve(string curve)
    {
        var spline = new Spline(SplineTestCurves.Get(curve));
        for (var i = 0; i <= 40; i++)
        {
            var t = i / 40f;
            var onCurve = spline.EvaluatePosition(t);
            Assert.Equal(t, spline.GetNearestT(onCurve), 3);

            // Half a unit to the side stays nearest to the same place while the curve bends gently.
            var beside = onCurve + spline.EvaluateRight(t) * 0.5f;
            var found = spline.GetNearestT(beside);
            // Another part of a bend may be nearer than the starting point, so t is not compared.
            // The distance found can still be no more than the 0.5 stepped sideways.
            Assert.True(Vector3.Distance(beside, spline.EvaluatePosition(found)) <= 0.5f + 1e-3f);
        }
    }

    [Fact]
    public void Nearest_t_past_the_ends_is_the_end()
    {
        var spline = new Spline(SplineTestCurves.Get("s-bend"));
        Assert.Equal(0f, spline.GetNearestT(new Vector3(0, 0, -20)), 4);
        Assert.Equal(1f, spline.GetNearestT(new Vector3(0, 0, 40)), 4);
        // The s-bend maps onto itself under a half turn about (0, 0, 7.5), which is therefore its
        // middle. The height of 10 does not shift the answer, as the control points all lie at y =
        // 0.
        Assert.Equal(0.5f, spline.GetNearestT(new Vector3(0, 10, 7.5f)), 3);
    }

    [Fact]
    public void Duplicates_do_not_change_the_curve()
    {
        var clean = new Spline(SplineTestCurves.Get("s-bend"));
        var doubled = new Spline(SplineTestCurves.Get("s-bend").SelectMany(p => new[] { p, p }));
        Assert.Equal(clean.Length, doubled.Length, 4);
        for (var i = 0; i <= 10; i++)
            AssertClose(clean.EvaluatePosition(i / 10f), doubled.EvaluatePosition(i / 10f), 1e-4f);
        // After doubling, indices 2 and 3 are both copies of the second point, so they must share
        // one t.
        Assert.Equal(doubled.GetControlPointT(2), doubled.GetControlPointT(3));
    }

    /// <summary>
    /// Each row pairs bad points with a fragment of the expected message. The control point numbers
    /// in it are zero-based, and repeated points count as one, so three equal points are still too
    /// few.
    /// </summary>
    public static readonly TheoryData<Vector3[], string> BadPoints = new()
    {
        { Array.Empty<Vector3>(), "at least 2" },
        { new Vector3[] { new(1, 2, 3) }, "at least 2" },
        { new Vector3[] { new(1, 2, 3), new(1, 2, 3), new(1, 2, 3) }, "distinct" },
        { new Vector3[] { new(0, 0, 0), new(float.NaN, 0, 1) }, "Control point 1" },
        { new Vector3[] { new(0, 0, 0), new(1, 0, 1), new(0, float.PositiveInfinity, 2) }, "Control point 2" },
    };

    [Theory]
    [MemberData(nameof(BadPoints))]
    public void Bad_control_points_are_rejected(Vector3[] points, string message)
    {
        // Assert.Throws wants this exact type, so a derived exception such as
        // ArgumentNullException would fail the test.
        var error = Assert.Throws<ArgumentException>(() => new Spline(points));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Bad_queries_are_rejected()
    {
        var spline = new Spline(SplineTestCurves.Get("s-bend"));
        Assert.Throws<ArgumentNullException>(() => new Spline(null!));
        Assert.Throws<ArgumentException>(() => spline.EvaluatePosition(float.NaN));
        Assert.Throws<ArgumentException>(() => spline.EvaluateAtDistance(float.NaN));
        Assert.Throws<ArgumentException>(() => spline.GetNearestT(new Vector3(float.NaN, 0, 0)));
        // The s-bend has four points, so 3 is the last valid index and 4 is the first one past it.
        Assert.Throws<ArgumentOutOfRangeException>(() => spline.GetControlPointT(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => spline.GetControlPointT(-1));
    }

    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance)
    {
        // A NaN coordinate makes the distance NaN, which is not <= any tolerance, so the assertion
        // fails as it should.
        var distance = Vector3.Distance(expected, actual);
        Assert.True(distance <= tolerance, $"expected {expected}, got {actual} (off by {distance})");
    }
}
