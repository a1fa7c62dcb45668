/*
 * Checks the generated primitive meshes and the choice of how finely to draw them. Shapes pairs a
 * name with the expected half size, Build turns the name into a mesh, and one theory then checks
 * the bounds, the winding and the normals of each. The other tests compare triangle counts between
 * levels of detail and pin the screen sizes at which the level changes.
 */
using System.Numerics;
using Lustrava.Engine.Raylib.Rendering;
using Lustrava.Engine.Rendering;

namespace Lustrava.Engine.Raylib.Tests;

public sealed class PrimitiveGeometryTests
{
    /// <summary>
    /// Half extents around the origin; each name needs its arm in Build. The capsules keep the same
    /// bounds whether they are built with 1 or 3. The torus lies in the XY plane, and its thickness
    /// of 0.25 gives the half depth 0.125.
    /// </summary>
    public static TheoryData<string, Vector3> Shapes => new()
    {
        { "cube", new Vector3(0.5f, 0.5f, 0.5f) },
        { "plane", new Vector3(0.5f, 0f, 0.5f) },
        { "sphere", new Vector3(0.5f, 0.5f, 0.5f) },
        { "sphere-low", new Vector3(0.5f, 0.5f, 0.5f) },
        { "sphere-tiny", new Vector3(0.5f, 0.5f, 0.5f) },
        { "cylinder", new Vector3(0.5f, 0.5f, 0.5f) },
        { "cone", new Vector3(0.5f, 0.5f, 0.5f) },
        { "capsule", new Vector3(0.5f, 0.5f, 0.5f) },
        { "capsule-tall", new Vector3(0.5f, 0.5f, 0.5f) },
        { "torus", new Vector3(0.5f, 0.5f, 0.125f) },
        { "torus-tiny", new Vector3(0.5f, 0.5f, 0.125f) },
        { "capsule-tiny", new Vector3(0.5f, 0.5f, 0.5f) },
    };

    private static MeshData Build(string name) => name switch
    {
        "cube" => PrimitiveGeometry.Cube(),
        "plane" => PrimitiveGeometry.Plane(),
        "sphere" => PrimitiveGeometry.Sphere(Detail.High),
        "sphere-low" => PrimitiveGeometry.Sphere(Detail.Low),
        "sphere-tiny" => PrimitiveGeometry.Sphere(Detail.Tiny),
        "cylinder" => PrimitiveGeometry.Cylinder(Detail.High),
        "cone" => PrimitiveGeometry.Cone(Detail.High),
        "capsule" => PrimitiveGeometry.Capsule(1f, Detail.High),
        "capsule-tall" => PrimitiveGeometry.Capsule(3f, Detail.High),
        "capsule-tiny" => PrimitiveGeometry.Capsule(3f, Detail.Tiny),
        "torus" => PrimitiveGeometry.Torus(0.25f, Detail.High),
        "torus-tiny" => PrimitiveGeometry.Torus(0.25f, Detail.Tiny),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Unit_primitives_are_centred_have_the_unit_size_and_face_outwards(string name, Vector3 halfExtent)
    {
        var m = Build(name);
        // The bounds start inside out, so the first position replaces both.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in m.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        AssertNear(-halfExtent, min);
        AssertNear(halfExtent, max);

        Assert.NotEmpty(m.Indices);
        // Three indices make a triangle.
        for (var i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Positions[m.Indices[i]];
            var b = m.Positions[m.Indices[i + 1]];
            var c = m.Positions[m.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The sum is left unnormalized because only the sign of the dot product counts. That
            // product must be strictly positive, so a triangle without area fails too.
            var normal = m.Normals[m.Indices[i]] + m.Normals[m.Indices[i + 1]] + m.Normals[m.Indices[i + 2]];
            // Counter-clockwise seen from the side the normals point to...
            Assert.True(Vector3.Dot(face, normal) > 0, $"{name}: triangle {i / 3} is wound against its normals");
            // ...and that side is the outside.
            var centroid = (a + b + c) / 3;
            // For a solid centred on the origin, the triangle's own centre already points
            // outwards. The plane lies at height 0, where that would say nothing, so up is used.
            // In a torus the inner wall faces the origin, so outwards is measured from the middle
            // of the tube, on a circle of radius 0.5 - 0.125 = 0.375.
            var outward = name == "plane" ? Vector3.UnitY
                : name.StartsWith("torus", StringComparison.Ordinal) ? centroid - Vector3.Normalize(new Vector3(centroid.X, centroid.Y, 0)) * 0.375f
                : centroid;
            // The small tolerance lets rounding pass when the product is close to zero.
            Assert.True(Vector3.Dot(face, outward) > -1e-6f, $"{name}: triangle {i / 3} faces inwards");
        }
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 3);
    }

    [Fact]
    public void Coarse_meshes_have_fewer_triangles()
    {
        // High must have more than twice the triangles of Low, while Tiny only has to be below
        // Low.
        Assert.True(PrimitiveGeometry.Sphere(Detail.Low).Indices.Length * 2 < PrimitiveGeometry.Sphere(Detail.High).Indices.Length);
        Assert.True(PrimitiveGeometry.Sphere(Detail.Tiny).Indices.Length < PrimitiveGeometry.Sphere(Detail.Low).Indices.Length);
        Assert.True(PrimitiveGeometry.Torus(0.25f, Detail.Low).Indices.Length * 2 < PrimitiveGeometry.Torus(0.25f, Detail.High).Indices.Length);
        Assert.True(PrimitiveGeometry.Torus(0.25f, Detail.Tiny).Indices.Length < PrimitiveGeometry.Torus(0.25f, Detail.Low).Indices.Length);
    }

    // Radius on screen in pixels -> the level drawn. A sphere's outline has fewer segments than a
    // torus's ring at each level, so it turns fine sooner.
    [Theory]
    [InlineData(PrimitiveShape.Sphere, 5f, "Tiny")]
    [InlineData(PrimitiveShape.Sphere, 18f, "Tiny")]
    [InlineData(PrimitiveShape.Sphere, 19f, "Low")]
    [InlineData(PrimitiveShape.Sphere, 40f, "Low")]
    [InlineData(PrimitiveShape.Sphere, 42f, "High")]
    [InlineData(PrimitiveShape.Capsule, 30f, "Low")]
    [InlineData(PrimitiveShape.Torus, 40f, "Tiny")]
    [InlineData(PrimitiveShape.Torus, 60f, "Low")]
    [InlineData(PrimitiveShape.Torus, 80f, "High")]
    [InlineData(PrimitiveShape.Cube, 1f, "High")]
    [InlineData(PrimitiveShape.Plane, 1f, "High")]
    public void The_level_of_detail_follows_the_size_on_screen(PrimitiveShape shape, float radiusPixels, string expected)
    {
        // The level is compared by its name. The rows sit close to the switches, so a sphere must
        // change between 18 and 19 pixels and again between 40 and 42. Cube and plane stay at High
        // even at one pixel.
        Assert.Equal(expected, PrimitiveGeometry.DetailFor(shape, radiusPixels).ToString());
    }

    /// <summary>
    /// Compares to three decimals, which leaves room for the rounding in curved shapes.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Z, actual.Z, 3);
    }
}
