using System.Numerics;

namespace Lustrava.Engine.Splines;

/// <summary>A flat strip of constant width laid along a spline, for drawing a track.</summary>
public static class SplineRibbon
{
    /// <summary>Upper bound on cross sections, so a bad density cannot exhaust memory.</summary>
    public const int MaxSegments = 1 << 20;

    /// <summary>
    /// Two vertices per cross section (left, then right of the curve, each half the width away
    /// along <see cref="Spline.EvaluateRight"/>), cross sections at equal arc-length steps,
    /// at least one segment. Texture u runs 0 (left) to 1 (right); v is the distance along the curve.
    /// </summary>
    public static SplineRibbonMesh Build(Spline spline, float width, float segmentsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(spline);
        if (!float.IsFinite(width) || width <= 0f)
            throw new ArgumentOutOfRangeException(nameof(width), width, "The width must be positive and finite.");
        if (!float.IsFinite(segmentsPerUnit) || segmentsPerUnit <= 0f)
            throw new ArgumentOutOfRangeException(nameof(segmentsPerUnit), segmentsPerUnit, "The density must be positive and finite.");

        var wanted = Math.Ceiling((double)spline.Length * segmentsPerUnit);
        if (wanted > MaxSegments)
        {
            throw new ArgumentOutOfRangeException(nameof(segmentsPerUnit), segmentsPerUnit,
                $"The ribbon would need {wanted} segments; at most {MaxSegments} are allowed.");
        }

        var segments = Math.Max(1, (int)wanted);

        var positions = new Vector3[2 * (segments + 1)];
        var normals = new Vector3[positions.Length];
        var texCoords = new Vector2[positions.Length];
        var indices = new int[6 * segments];
        var halfWidth = width / 2f;

        for (var i = 0; i <= segments; i++)
        {
            var t = (float)i / segments;
            var center = spline.EvaluatePosition(t);
            var right = spline.EvaluateRight(t);
            var up = spline.EvaluateUp(t);
            var v = t * spline.Length;
            positions[2 * i] = center - right * halfWidth;
            positions[2 * i + 1] = center + right * halfWidth;
            normals[2 * i] = up;
            normals[2 * i + 1] = up;
            texCoords[2 * i] = new Vector2(0f, v);
            texCoords[2 * i + 1] = new Vector2(1f, v);
        }

        for (var i = 0; i < segments; i++)
        {
            var left0 = 2 * i;
            var right0 = left0 + 1;
            var left1 = left0 + 2;
            var right1 = left0 + 3;
            var k = 6 * i;
            indices[k] = left0;
            indices[k + 1] = right0;
            indices[k + 2] = left1;
            indices[k + 3] = right0;
            indices[k + 4] = right1;
            indices[k + 5] = left1;
        }

        return new SplineRibbonMesh(positions, normals, texCoords, indices);
    }
}
