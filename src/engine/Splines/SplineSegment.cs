using System.Numerics;

namespace Lustrava.Engine.Splines;

/// <summary>One cubic piece of a spline, P(u) = A + B u + C u² + D u³ for u in 0..1.</summary>
internal readonly struct SplineSegment(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
{
    public Vector3 Position(float u) => a + u * (b + u * (c + u * d));

    public Vector3 Derivative(float u) => b + u * (2f * c + 3f * u * d);

    /// <summary>
    /// The piece between p1 and p2 of the centripetal Catmull-Rom curve through p0..p3, as a
    /// cubic Hermite curve. Knot intervals are square roots of the chord lengths, which keeps
    /// the curve free of cusps and self-loops within a piece. Consecutive points must differ.
    /// </summary>
    public static SplineSegment CentripetalCatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var dt0 = MathF.Sqrt(Vector3.Distance(p0, p1));
        var dt1 = MathF.Sqrt(Vector3.Distance(p1, p2));
        var dt2 = MathF.Sqrt(Vector3.Distance(p2, p3));

        var m1 = ((p1 - p0) / dt0 - (p2 - p0) / (dt0 + dt1) + (p2 - p1) / dt1) * dt1;
        var m2 = ((p2 - p1) / dt1 - (p3 - p1) / (dt1 + dt2) + (p3 - p2) / dt2) * dt1;

        return new SplineSegment(
            p1,
            m1,
            -3f * p1 + 3f * p2 - 2f * m1 - m2,
            2f * p1 - 2f * p2 + m1 + m2);
    }
}
