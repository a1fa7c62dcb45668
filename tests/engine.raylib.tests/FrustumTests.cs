/*
 * Checks the frustum's culling from both sides. One test takes random screen points back to world
 * space and requires that the frustum keeps them; the other places spheres just across and well
 * beyond the view's edges. Both get their frustum from Chase, which sets it from the same
 * view-projection matrix that it inverts.
 */
using System.Numerics;
using Lustrava.Engine.Raylib.Rendering;

namespace Lustrava.Engine.Raylib.Tests;

public sealed class FrustumTests
{
    private static (Frustum Frustum, Matrix4x4 Inverse) Chase(Vector3 eye, Vector3 target, float fovDegrees, float aspect, float near, float far)
    {
        // Vectors are rows here, so the view comes before the projection. The direction from eye
        // to target must not be parallel to UnitY.
        var vp = Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY) *
                 Matrix4x4.CreatePerspectiveFieldOfView(fovDegrees * MathF.PI / 180, aspect, near, far);
        var f = new Frustum();
        f.Set(vp);
        Assert.True(Matrix4x4.Invert(vp, out var inverse));
        return (f, inverse);
    }

    [Theory]
    [InlineData(0f, 6f, 8f, 60f, 0.5625f)]
    [InlineData(3f, 2f, -40f, 40f, 0.5625f)]
    [InlineData(-2f, 15f, 1f, 75f, 1.7778f)]
    public void Nothing_inside_the_view_is_culled_however_small(float x, float y, float z, float fov, float aspect)
    {
        var eye = new Vector3(x, y, z);
        var (frustum, inverse) = Chase(eye, eye + new Vector3(0.1f, -0.5f, -1f), fov, aspect, 0.3f, 500f);
        var rng = new Random(3);
        for (var i = 0; i < 5000; i++)
        {
            // A point anywhere on screen at any depth, back in world space.
            var ndc = new Vector4(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle(), 1);
            // The projection maps depth to 0..1, which is why z was not rescaled like x and y;
            // dividing by W then undoes the perspective.
            var w = Vector4.Transform(ndc, inverse);
            var p = new Vector3(w.X, w.Y, w.Z) / w.W;
            Assert.True(frustum.Intersects(p, 0.001f), $"point {p} on screen at {ndc} was culled");
        }
    }

    [Fact]
    public void A_sphere_that_reaches_into_the_view_from_outside_is_kept_and_one_well_outside_is_culled()
    {
        var (frustum, _) = Chase(Vector3.Zero, -Vector3.UnitZ, 60, 1, 0.3f, 100);
        // At depth 10 the half-width of the view is 10 * tan(30°) = 5.77.
        Assert.True(frustum.Intersects(new Vector3(6.5f, 0, -10), 1.5f));
        // The side plane is (9 - 5.77) * cos(30°) = 2.8 away, more than the radius 1.5; from x =
        // 6.5 it is only 0.63.
        Assert.False(frustum.Intersects(new Vector3(9f, 0, -10), 1.5f));
        Assert.False(frustum.Intersects(new Vector3(0, 0, 5), 1f));
        // Reaches back to depth 105, still past the far plane at 100; the sphere at 103 reaches
        // 98.
        Assert.False(frustum.Intersects(new Vector3(0, 0, -110), 5f));
        Assert.True(frustum.Intersects(new Vector3(0, 0, -103), 5f));
    }
}
