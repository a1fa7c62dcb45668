using System.Numerics;
using Lustrava.Engine.Raylib.Rendering;
using Lustrava.Engine.Rendering;

namespace Lustrava.Engine.Raylib.Tests;

public sealed class PrimitiveGeometryTests
{
    public static TheoryData<string, Vector3> Shapes => new()
    {
        { "cube", new Vector3(0.5f, 0.5f, 0.5f) },
        { "plane", new Vector3(0.5f, 0f, 0.5f) },
        { "sphere", new Vector3(0.5f, 0.5f, 0.5f) },
        { "sphere-low", new Vector3(0.5f, 0.5f, 0.5f) },
        { "cylinder", new Vector3(0.5f, 0.5f, 0.5f) },
        { "cone", new Vector3(0.5f, 0.5f, 0.5f) },
        { "capsule", new Vector3(0.5f, 0.5f, 0.5f) },
        { "capsule-tall", new Vector3(0.5f, 0.5f, 0.5f) },
        { "torus", new Vector3(0.5f, 0.5f, 0.125f) },
    };

    private static MeshData Build(string name) => name switch
    {
        "cube" => PrimitiveGeometry.Cube(),
        "plane" => PrimitiveGeometry.Plane(),
        "sphere" => PrimitiveGeometry.Sphere(low: false),
        "sphere-low" => PrimitiveGeometry.Sphere(low: true),
        "cylinder" => PrimitiveGeometry.Cylinder(low: false),
        "cone" => PrimitiveGeometry.Cone(low: false),
        "capsule" => PrimitiveGeometry.Capsule(1f, low: false),
        "capsule-tall" => PrimitiveGeometry.Capsule(3f, low: false),
        "torus" => PrimitiveGeometry.Torus(0.25f, low: false),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Unit_primitives_are_centred_have_the_unit_size_and_face_outwards(string name, Vector3 halfExtent)
    {
        var m = Build(name);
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
        for (var i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Positions[m.Indices[i]];
            var b = m.Positions[m.Indices[i + 1]];
            var c = m.Positions[m.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            var normal = m.Normals[m.Indices[i]] + m.Normals[m.Indices[i + 1]] + m.Normals[m.Indices[i + 2]];
            // Counter-clockwise seen from the side the normals point to...
            Assert.True(Vector3.Dot(face, normal) > 0, $"{name}: triangle {i / 3} is wound against its normals");
            // ...and that side is the outside.
            var centroid = (a + b + c) / 3;
            var outward = name == "plane" ? Vector3.UnitY
                : name == "torus" ? centroid - Vector3.Normalize(new Vector3(centroid.X, centroid.Y, 0)) * 0.375f
                : centroid;
            Assert.True(Vector3.Dot(face, outward) > -1e-6f, $"{name}: triangle {i / 3} faces inwards");
        }
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 3);
    }

    [Fact]
    public void Coarse_meshes_have_fewer_triangles()
    {
        Assert.True(PrimitiveGeometry.Sphere(low: true).Indices.Length * 2 < PrimitiveGeometry.Sphere(low: false).Indices.Length);
        Assert.True(PrimitiveGeometry.Torus(0.25f, low: true).Indices.Length * 2 < PrimitiveGeometry.Torus(0.25f, low: false).Indices.Length);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Z, actual.Z, 3);
    }
}
