/*
 * Checks the particle maths done on the CPU: the four corners and normal of a particle's square,
 * its shade under the sun, and the fog mixed into its colour. Corners fills a buffer of four that
 * the caller provides and returns the normal, so the test can check both against each other.
 */
using System.Numerics;
using Lustrava.Engine.Effects;
using Lustrava.Engine.Raylib.Rendering;

namespace Lustrava.Engine.Raylib.Tests;

public sealed class ParticleGeometryTests
{
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 1.2f)]
    [InlineData(0.3f, -0.5f, 2f, 4f)]
    [InlineData(0f, 0f, 0f, 2f)]
    public void Square_has_the_particles_size_and_centre_and_winds_around_its_normal(float ax, float ay, float az, float angle)
    {
        // The row with a zero axis gives no direction to turn around, yet it must still yield a
        // unit normal and a proper square.
        var p = new Particle { Position = new Vector3(3, -1, 2), Axis = new Vector3(ax, ay, az), Angle = angle, Size = 0.4f };
        Span<Vector3> c = stackalloc Vector3[4];
        var n = ParticleGeometry.Corners(p, c);

        Assert.Equal(1f, n.Length(), 4);
        // The diagonals of a square cross at its centre, so the midpoint of opposite corners must
        // be the position.
        Assert.Equal(p.Position.X, (c[0].X + c[2].X) / 2, 4);
        Assert.Equal(p.Position.Y, (c[1].Y + c[3].Y) / 2, 4);
        for (var i = 0; i < 4; i++)
        {
            var edge = c[(i + 1) % 4] - c[i];
            Assert.Equal(0.4f, edge.Length(), 4);
            Assert.Equal(0f, Vector3.Dot(edge, n), 4);
            Assert.Equal(0f, Vector3.Dot(edge, c[(i + 2) % 4] - c[(i + 1) % 4]), 4);
        }
        // The corners run counter-clockwise seen from the side the normal points to.
        Assert.True(Vector3.Dot(Vector3.Cross(c[1] - c[0], c[2] - c[0]), n) > 0);
    }

    [Fact]
    public void Faces_stay_bright_and_glint_towards_the_sun_from_either_side()
    {
        var sun = Vector3.UnitY;
        // This normal is at a right angle to the sun, so it gets no direct light and shows the
        // lowest brightness wanted.
        var edgeOn = ParticleGeometry.Shade(Vector3.UnitX, sun);
        Assert.True(edgeOn >= 0.75f, $"edge-on shade {edgeOn}");
        Assert.True(ParticleGeometry.Shade(Vector3.UnitY, sun) > edgeOn);
        Assert.Equal(ParticleGeometry.Shade(Vector3.UnitY, sun), ParticleGeometry.Shade(-Vector3.UnitY, sun));
    }

    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(40f, 0f)]
    [InlineData(90f, 0.5f)]
    [InlineData(500f, 1f)]
    public void Fog_mixes_towards_its_colour_with_distance_and_keeps_alpha(float distance, float share)
    {
        var fog = new CpuFog(true, Vector3.Zero, new Color(1, 1, 1), 40, 140);
        // Fog grows linearly from 40 to 140: at distance 90 the share is (90 - 40) / 100 = 0.5, so
        // green becomes 0.5 + 0.5 * 0.5 = 0.75. Below 40 it is 0, beyond 140 it stays 1.
        var c = fog.Apply(new Color(0, 0.5f, 1, 0.3f), new Vector3(0, 0, -distance));
        Assert.Equal(share, c.R, 3);
        Assert.Equal(0.5f + 0.5f * share, c.G, 3);
        Assert.Equal(1f, c.B, 3);
        Assert.Equal(0.3f, c.A, 3);
        var off = fog with { Enabled = false };
        Assert.Equal(new Color(0, 0.5f, 1, 0.3f), off.Apply(new Color(0, 0.5f, 1, 0.3f), new Vector3(0, 0, -500)));
    }
}
