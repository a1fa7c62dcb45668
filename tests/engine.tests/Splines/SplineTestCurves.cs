/*
 * Maps curve names to control points, so that theories can pass a short string as test data and
 * build the points inside the test.
 */
using System.Numerics;

namespace Lustrava.Engine.Tests.Splines;

/// <summary>Control point sets shared by the spline tests, by name.</summary>
internal static class SplineTestCurves
{
    public static Vector3[] Get(string name) => name switch
    {
        "s-bend" => [new(0, 0, 0), new(2, 0, 5), new(-2, 0, 10), new(0, 0, 15)],
        "uneven" => [new(0, 0, 0), new(0.3f, 0, 0.2f), new(6, 1, 4), new(6.5f, 1, 12), new(-3, 0, 14)],
        "hairpin" => [new(0, 0, 0), new(0, 0, 8), new(3, 0, 8), new(3, 0, 0)],
        "hilly" => [new(0, 0, 0), new(1, 2, 6), new(0, -1, 12), new(-1, 3, 18), new(0, 0, 24)],
        "with-duplicates" => [new(0, 0, 0), new(0, 0, 0), new(2, 0, 5), new(2, 0, 5), new(2, 0, 5), new(0, 0, 10)],
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };

    /// <summary>
    /// Each name here needs an arm in Get, which throws for an unknown one; a curve missing from
    /// this list is not run by the theories.
    /// </summary>
    public static readonly TheoryData<string> Curved = new() { "s-bend", "uneven", "hairpin", "hilly", "with-duplicates" };
}
