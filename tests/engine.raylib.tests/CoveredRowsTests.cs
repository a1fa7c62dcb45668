/*
 * Checks CoveredRows.Of, which names a range of pixel rows that a horizontal rectangle fills from
 * edge to edge. The test does not repeat that calculation; it casts rays back through the pixels
 * of the claimed rows and requires them to meet the rectangle between the clip planes. Claiming
 * too few rows is therefore tolerated down to a minimum, while claiming a wrong one fails.
 */
using System.Numerics;
using Lustrava.Engine.Raylib.Rendering;

namespace Lustrava.Engine.Raylib.Tests;

public sealed class CoveredRowsTests
{
    private const int Width = 270;
    private const int Height = 480;

    /// <summary>A camera 3 m up at the origin, looking down the track (-Z) and a little down.</summary>
    private static (Matrix4x4 ViewProjection, Vector3 Eye, Matrix4x4 Inverse) Camera(float pitchDown, float near, float far)
    {
        var eye = new Vector3(0, 3, 0);
        var forward = Vector3.Normalize(new Vector3(0, -MathF.Tan(pitchDown), -1));
        // System.Numerics multiplies row vectors from the left, so the view comes before the
        // projection.
        var vp = Matrix4x4.CreateLookAt(eye, eye + forward, Vector3.UnitY) *
                 Matrix4x4.CreatePerspectiveFieldOfView(60 * MathF.PI / 180, Width / (float)Height, near, far);
        Matrix4x4.Invert(vp, out var inverse);
        return (vp, eye, inverse);
    }

    public static TheoryData<string, float, float, float, float, float, float, bool> Planes => new()
    {
        // name, centre x, y, z, size x, size z, far clip, whether some rows must be covered
        { "a wide ground", 0, -1, -150, 400, 400, 1000, true },
        { "a wide ground past the far clip", 0, -1, -150, 400, 400, 40, true },
        { "a ground under and behind the camera", 0, -1, 0, 400, 400, 1000, true },
        { "a strip narrower than the view", 0, -1, -50, 2, 100, 1000, false },
        { "a ceiling above the eye, seen from below", 0, 6, -50, 400, 400, 1000, true },
        { "a ground wholly behind the camera", 0, -1, 60, 400, 100, 1000, false },
    };

    [Theory]
    [MemberData(nameof(Planes))]
    public void Every_row_said_to_be_covered_meets_the_plane_across_the_whole_width_inside_the_clip_range(
        string name, float x, float y, float z, float sizeX, float sizeZ, float far, bool someRows)
    {
        const float near = 0.1f;
        var (vp, eye, inverse) = Camera(0.25f, near, far);
        var centre = new Vector3(x, y, z);
        // The corners go round the rectangle in order, not in a zigzag, all at the same height.
        ReadOnlySpan<Vector3> corners =
        [
            centre + new Vector3(-sizeX / 2, 0, -sizeZ / 2), centre + new Vector3(sizeX / 2, 0, -sizeZ / 2),
            centre + new Vector3(sizeX / 2, 0, sizeZ / 2), centre + new Vector3(-sizeX / 2, 0, sizeZ / 2),
        ];
        var (top, bottom) = CoveredRows.Of(corners, vp, near, far, Width, Height);
        // The upper bound is exclusive, so top >= bottom is how an empty range looks.
        if (!someRows)
        {
            Assert.True(top >= bottom, $"{name}: rows {top}..{bottom} said to be covered");
            return;
        }
        // More than 96 of the 480 rows, so that an answer that claims almost nothing cannot pass.
        Assert.True(bottom - top > Height / 5, $"{name}: only rows {top}..{bottom}");
        Assert.InRange(top, 0, Height);
        Assert.InRange(bottom, 0, Height);
        // Must stay the same direction as in Camera for this pitch, because the depth below is
        // measured along it.
        var viewDir = Vector3.Normalize(new Vector3(0, -MathF.Tan(0.25f), -1));
        for (var row = top; row < bottom; row++)
        {
            // The centres of the first and last pixel and the middle. A rectangle is convex, so if
            // both ends of a row lie on it, what is between them does too.
            foreach (var px in (ReadOnlySpan<float>)[0.5f, Width / 2f, Width - 0.5f])
            {
                // The ray through the pixel's centre, from the eye to where it meets the plane's height.
                var ndc = new Vector2(px / Width * 2 - 1, 1 - (row + 0.5f) / Height * 2);
                // Depth 1 is the far plane in this projection. Dividing by W gives the world point
                // there, and its offset from the eye gives the ray.
                var p = Vector4.Transform(new Vector4(ndc, 1, 1), inverse);
                var dir = Vector3.Normalize(new Vector3(p.X, p.Y, p.Z) / p.W - eye);
                // A ground at -1 lies 4 below the eye, so its rays must go down; a ceiling at 6
                // needs rays that go up. This also keeps the division below away from zero.
                Assert.True(dir.Y * (y - eye.Y) > 0, $"{name}: row {row} looks away from the plane");
                var hit = eye + dir * ((y - eye.Y) / dir.Y);
                // The distance along the view axis and not along the ray, as the clip planes
                // measure it; near the picture's edges the ray is longer.
                var depth = Vector3.Dot(hit - eye, viewDir);
                Assert.True(depth >= near && depth <= far, $"{name}: row {row} meets the plane at depth {depth}, outside the clip range");
                Assert.True(Math.Abs(hit.X - x) <= sizeX / 2 && Math.Abs(hit.Z - z) <= sizeZ / 2, $"{name}: row {row}, x {px} misses the plane at {hit}");
            }
        }
    }
}
