/*
 * Checks the mesh that SplineRibbon.Build makes from a spline, a width and a number of segments
 * per unit of length. Straight curves pin down exact vertices and counts, curved ones check
 * geometric properties, and the last test covers refused sizes. The tests rely on the vertex
 * layout: a left and right pair per cross-section, at indices 2i and 2i + 1.
 */
using System.Numerics;
using Lustrava.Engine.Splines;

namespace Lustrava.Engine.Tests.Splines;

public class SplineRibbonTests
{
    /// <summary>
    /// The segment count is length times perUnit rounded up, with at least one: 10 * 0.25 = 2.5
    /// gives 3, and 10 * 0.01 = 0.1 gives 1.
    /// </summary>
    [Theory]
    [InlineData(10f, 2f, 20)]
    [InlineData(10f, 0.25f, 3)]
    [InlineData(10f, 0.01f, 1)]
    [InlineData(3f, 1.5f, 5)]
    public void Straight_ribbon_has_one_quad_per_step(float length, float perUnit, int segments)
    {
        var spline = new Spline([Vector3.Zero, new Vector3(0, 0, -length)]);
        var mesh = SplineRibbon.Build(spline, 2f, perUnit);

        // One more cross-section than segments, because both ends need a pair of vertices.
        Assert.Equal(2 * (segments + 1), mesh.Positions.Length);
        Assert.Equal(mesh.Positions.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Positions.Length, mesh.TexCoords.Length);
        Assert.Equal(6 * segments, mesh.Indices.Length);
        for (var i = 0; i <= segments; i++)
        {
            var z = -length * i / segments;
            SplineTests.AssertClose(new Vector3(-1, 0, z), mesh.Positions[2 * i], 1e-3f);
            SplineTests.AssertClose(new Vector3(1, 0, z), mesh.Positions[2 * i + 1], 1e-3f);
            // The texture's Y coordinate is the distance travelled in units, so it runs to the
            // length and not to 1.
            Assert.Equal(-z, mesh.TexCoords[2 * i].Y, 3);
        }
    }

    [Theory]
    [MemberData(nameof(SplineTests.Curved), MemberType = typeof(SplineTests))]
    public void Ribbon_straddles_the_curve_and_faces_its_normals(string curve)
    {
        var spline = new Spline(SplineTestCurves.Get(curve));
        const float width = 1.5f;
        var mesh = SplineRibbon.Build(spline, width, 4f);

        for (var i = 0; i < mesh.Positions.Length; i += 2)
        {
            var left = mesh.Positions[i];
            var right = mesh.Positions[i + 1];
            Assert.Equal(width, Vector3.Distance(left, right), 3);
            var middle = (left + right) / 2f;
            // A midpoint lies on the curve if the nearest curve point coincides with it, which
            // avoids having to know the t used for that pair.
            var t = spline.GetNearestT(middle);
            SplineTests.AssertClose(spline.EvaluatePosition(t), middle, 1e-3f);
            Assert.Equal(1f, mesh.Normals[i].Length(), 4);
        }

        Assert.All(mesh.Indices, index => Assert.InRange(index, 0, mesh.Positions.Length - 1));
        for (var k = 0; k < mesh.Indices.Length; k += 3)
        {
            var a = mesh.Positions[mesh.Indices[k]];
            var b = mesh.Positions[mesh.Indices[k + 1]];
            var c = mesh.Positions[mesh.Indices[k + 2]];
            // The winding order decides the sign of this cross product, so swapping two indices of
            // a triangle would fail here.
            var faceNormal = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(faceNormal, mesh.Normals[mesh.Indices[k]]) > 0f, $"triangle {k / 3} faces away");
        }
    }

    /// <summary>
    /// NaN fails ordinary comparisons, so it needs its own row. The last row asks for 1e9 * 10 =
    /// 1e10 segments, more than an int can count.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(1f, float.PositiveInfinity)]
    [InlineData(1f, 1e9f)]
    public void Bad_sizes_are_rejected(float width, float perUnit)
    {
        var spline = new Spline([Vector3.Zero, new Vector3(0, 0, 10)]);
        Assert.Throws<ArgumentOutOfRangeException>(() => SplineRibbon.Build(spline, width, perUnit));
    }
}
