using System.Numerics;

namespace Lustrava.Engine.Splines;

/// <summary>
/// An open centripetal Catmull-Rom curve through its control points, parametrised by arc length:
/// a relative position t runs from 0 at the first control point to 1 at the last, and equal steps
/// of t cover equal distances along the curve. Axes as the engine's transforms: x right, y up, forward -z.
/// </summary>
public sealed class Spline
{
    /// <summary>Consecutive control points closer than this count as one.</summary>
    public const float DuplicateTolerance = 1e-6f;

    private const int SamplesPerSegment = 32;

    private static readonly double[] GaussNodes =
        [-0.906179845938664, -0.538469310105683, 0.0, 0.538469310105683, 0.906179845938664];

    private static readonly double[] GaussWeights =
        [0.236926885056189, 0.478628670499366, 0.568888888888889, 0.478628670499366, 0.236926885056189];

    private readonly Vector3[] _controlPoints;
    private readonly int[] _controlToDistinct;
    private readonly SplineSegment[] _segments;
    private readonly double[] _sampleDistances;
    private readonly Vector3[] _samplePositions;

    /// <summary>Builds the curve; needs at least two distinct, finite control points.</summary>
    public Spline(IEnumerable<Vector3> controlPoints)
    {
        ArgumentNullException.ThrowIfNull(controlPoints);
        _controlPoints = [.. controlPoints];
        if (_controlPoints.Length < 2)
        {
            throw new ArgumentException(
                $"A spline needs at least 2 control points; got {_controlPoints.Length}.", nameof(controlPoints));
        }

        for (var i = 0; i < _controlPoints.Length; i++)
        {
            var p = _controlPoints[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException($"Control point {i} is not finite: {p}.", nameof(controlPoints));
        }

        var distinct = new List<Vector3>(_controlPoints.Length);
        _controlToDistinct = new int[_controlPoints.Length];
        foreach (var (p, i) in _controlPoints.Select((p, i) => (p, i)))
        {
            if (distinct.Count == 0 || Vector3.Distance(distinct[^1], p) > DuplicateTolerance)
                distinct.Add(p);
            _controlToDistinct[i] = distinct.Count - 1;
        }
        if (distinct.Count < 2)
        {
            throw new ArgumentException(
                "A spline needs at least 2 distinct control points; all given points coincide.", nameof(controlPoints));
        }

        _segments = BuildSegments(distinct);
        (_sampleDistances, _samplePositions) = BuildSampleTable(_segments);
        Length = (float)_sampleDistances[^1];
    }

    /// <summary>The control points as given, duplicates included.</summary>
    public IReadOnlyList<Vector3> ControlPoints => _controlPoints;

    /// <summary>Arc length of the whole curve.</summary>
    public float Length { get; }

    /// <summary>Relative position of the control point with this index (duplicates share one).</summary>
    public float GetControlPointT(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _controlPoints.Length);
        var distance = _sampleDistances[_controlToDistinct[index] * SamplesPerSegment];
        return (float)(distance / _sampleDistances[^1]);
    }

    /// <summary>Point at relative position t (clamped to 0..1).</summary>
    public Vector3 EvaluatePosition(float t) => EvaluateAtDistance(ToDistance(t));

    /// <summary>Unit tangent, pointing towards the end, at relative position t (clamped to 0..1).</summary>
    public Vector3 EvaluateTangent(float t) => EvaluateTangentAtDistance(ToDistance(t));

    /// <summary>
    /// Horizontal unit vector to the right of the direction of travel at t: perpendicular to the
    /// tangent and to world up. Where the curve runs straight up or down, world x is used.
    /// </summary>
    public Vector3 EvaluateRight(float t) => RightOf(EvaluateTangent(t));

    /// <summary>Unit vector perpendicular to the tangent and to <see cref="EvaluateRight"/>, on the side of world up.</summary>
    public Vector3 EvaluateUp(float t)
    {
        var tangent = EvaluateTangent(t);
        return Vector3.Normalize(Vector3.Cross(RightOf(tangent), tangent));
    }

    /// <summary>Point at this arc-length distance from the start (clamped to 0..<see cref="Length"/>).</summary>
    public Vector3 EvaluateAtDistance(float distance)
    {
        var (segment, u) = Locate(ParameterAtDistance(distance));
        return _segments[segment].Position(u);
    }

    /// <summary>Unit tangent at this arc-length distance from the start (clamped).</summary>
    public Vector3 EvaluateTangentAtDistance(float distance)
    {
        var (segment, u) = Locate(ParameterAtDistance(distance));
        return Vector3.Normalize(_segments[segment].Derivative(u));
    }

    /// <summary>Relative position of the curve point nearest to <paramref name="point"/>.</summary>
    public float GetNearestT(Vector3 point)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z))
            throw new ArgumentException($"The point is not finite: {point}.", nameof(point));

        var best = 0;
        var bestSq = float.MaxValue;
        for (var i = 0; i < _samplePositions.Length; i++)
        {
            var sq = Vector3.DistanceSquared(_samplePositions[i], point);
            if (sq < bestSq)
            {
                bestSq = sq;
                best = i;
            }
        }

        // The nearest sample brackets the true minimum between its neighbours; golden-section
        // search narrows it down on each side separately, since a segment joint lies at the sample.
        var parameter = (double)best / SamplesPerSegment;
        var nearestSq = (double)bestSq;
        if (best > 0)
            Refine((best - 1.0) / SamplesPerSegment, parameter, point, ref parameter, ref nearestSq);
        if (best < _samplePositions.Length - 1)
            Refine((double)best / SamplesPerSegment, (best + 1.0) / SamplesPerSegment, point, ref parameter, ref nearestSq);

        return (float)Math.Clamp(DistanceAtParameter(parameter) / _sampleDistances[^1], 0.0, 1.0);
    }

    private void Refine(double lo, double hi, Vector3 point, ref double parameter, ref double nearestSq)
    {
        const double invPhi = 0.6180339887498949;
        var a = lo;
        var b = hi;
        var c = b - (b - a) * invPhi;
        var d = a + (b - a) * invPhi;
        var fc = DistanceSquaredAt(c, point);
        var fd = DistanceSquaredAt(d, point);
        for (var i = 0; i < 40 && b - a > 1e-9; i++)
        {
            if (fc < fd)
            {
                b = d;
                d = c;
                fd = fc;
                c = b - (b - a) * invPhi;
                fc = DistanceSquaredAt(c, point);
            }
            else
            {
                a = c;
                c = d;
                fc = fd;
                d = a + (b - a) * invPhi;
                fd = DistanceSquaredAt(d, point);
            }
        }
        var mid = (a + b) / 2;
        var fm = DistanceSquaredAt(mid, point);
        if (fm < nearestSq)
        {
            nearestSq = fm;
            parameter = mid;
        }
    }

    private double DistanceSquaredAt(double parameter, Vector3 point)
    {
        var (segment, u) = Locate(parameter);
        return Vector3.DistanceSquared(_segments[segment].Position(u), point);
    }

    private float ToDistance(float t)
    {
        if (float.IsNaN(t))
            throw new ArgumentException("The relative position is NaN.", nameof(t));
        return Math.Clamp(t, 0f, 1f) * Length;
    }

    /// <summary>Global curve parameter (segment index plus local parameter) at an arc-length distance.</summary>
    private double ParameterAtDistance(float distance)
    {
        if (float.IsNaN(distance))
            throw new ArgumentException("The distance is NaN.", nameof(distance));
        if (distance >= Length)
            return _segments.Length;
        var s = Math.Max(distance, 0.0);

        var index = Array.BinarySearch(_sampleDistances, s);
        if (index >= 0)
            return (double)index / SamplesPerSegment;
        var k = ~index - 1;
        var lo = (double)k / SamplesPerSegment;
        var hi = (k + 1.0) / SamplesPerSegment;
        var span = _sampleDistances[k + 1] - _sampleDistances[k];
        var parameter = lo + (hi - lo) * ((s - _sampleDistances[k]) / span);

        // Newton steps on the arc length correct the linear guess within the sample interval.
        var (segment, _) = Locate(lo);
        var uLo = lo - segment;
        for (var i = 0; i < 3; i++)
        {
            var u = parameter - segment;
            var error = ArcLength(_segments[segment], uLo, u) - (s - _sampleDistances[k]);
            var speed = _segments[segment].Derivative((float)u).Length();
            if (speed < 1e-12)
                break;
            parameter = Math.Clamp(parameter - error / speed, lo, hi);
        }
        return parameter;
    }

    private double DistanceAtParameter(double parameter)
    {
        var k = Math.Min((int)Math.Floor(parameter * SamplesPerSegment), _sampleDistances.Length - 2);
        var lo = (double)k / SamplesPerSegment;
        var (segment, _) = Locate(lo);
        return _sampleDistances[k] + ArcLength(_segments[segment], lo - segment, parameter - segment);
    }

    private (int Segment, float U) Locate(double parameter)
    {
        var segment = Math.Clamp((int)Math.Floor(parameter), 0, _segments.Length - 1);
        return (segment, (float)Math.Clamp(parameter - segment, 0.0, 1.0));
    }

    private static Vector3 RightOf(Vector3 tangent)
    {
        var right = Vector3.Cross(tangent, Vector3.UnitY);
        var lengthSq = right.LengthSquared();
        return lengthSq < 1e-12f ? Vector3.UnitX : right / MathF.Sqrt(lengthSq);
    }

    private static SplineSegment[] BuildSegments(List<Vector3> points)
    {
        var n = points.Count;
        // Reflected phantom points make the curve leave its first and end at its last point
        // heading straight along the outermost chord.
        var extended = new Vector3[n + 2];
        extended[0] = 2f * points[0] - points[1];
        for (var i = 0; i < n; i++)
            extended[i + 1] = points[i];
        extended[n + 1] = 2f * points[n - 1] - points[n - 2];

        var segments = new SplineSegment[n - 1];
        for (var i = 0; i < segments.Length; i++)
            segments[i] = SplineSegment.CentripetalCatmullRom(extended[i], extended[i + 1], extended[i + 2], extended[i + 3]);
        return segments;
    }

    private static (double[] Distances, Vector3[] Positions) BuildSampleTable(SplineSegment[] segments)
    {
        var count = segments.Length * SamplesPerSegment + 1;
        var distances = new double[count];
        var positions = new Vector3[count];
        positions[0] = segments[0].Position(0f);
        var index = 1;
        foreach (var segment in segments)
        {
            for (var j = 1; j <= SamplesPerSegment; j++, index++)
            {
                var u0 = (j - 1.0) / SamplesPerSegment;
                var u1 = (double)j / SamplesPerSegment;
                distances[index] = distances[index - 1] + ArcLength(segment, u0, u1);
                positions[index] = segment.Position((float)u1);
            }
        }
        return (distances, positions);
    }

    private static double ArcLength(SplineSegment segment, double u0, double u1)
    {
        var half = (u1 - u0) / 2;
        var mid = (u0 + u1) / 2;
        var sum = 0.0;
        for (var i = 0; i < GaussNodes.Length; i++)
            sum += GaussWeights[i] * segment.Derivative((float)(mid + half * GaussNodes[i])).Length();
        return sum * half;
    }
}
