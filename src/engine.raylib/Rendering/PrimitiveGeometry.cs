using System.Numerics;
using Lustrava.Engine.Rendering;

namespace Lustrava.Engine.Raylib.Rendering;

/// <summary>Levels of detail of the rounded primitives, coarsest first.</summary>
internal enum Detail
{
    Tiny,
    Low,
    High,
}

/// <summary>
/// Object-space geometry of the unit primitives (see <see cref="MeshRenderer"/> for the sizes).
/// Every triangle is wound counter-clockwise seen from outside.
/// </summary>
internal static class PrimitiveGeometry
{
    /// <summary>Segments around a rounded shape's outline at each level of detail (a torus's ring has its own).</summary>
    private static int Slices(Detail detail) => detail switch { Detail.Tiny => 8, Detail.Low => 12, _ => 24 };

    private static int TorusAround(Detail detail) => detail switch { Detail.Tiny => 12, Detail.Low => 16, _ => 32 };

    private static int TorusSides(Detail detail) => detail == Detail.High ? 12 : 8;

    /// <summary>How far a shape's outline may stray from the true curve on screen, in pixels.</summary>
    private const float MaxOutlineErrorPixels = 1.4f;

    /// <summary>
    /// The coarsest level whose outline stays within <see cref="MaxOutlineErrorPixels"/> of the
    /// true curve, for a shape whose bounds have a radius of <paramref name="radiusPixels"/> on
    /// screen: a software renderer pays per triangle, and far or small objects need few.
    /// </summary>
    public static Detail DetailFor(PrimitiveShape shape, float radiusPixels)
    {
        if (shape is PrimitiveShape.Cube or PrimitiveShape.Plane) return Detail.High;
        foreach (var detail in (ReadOnlySpan<Detail>)[Detail.Tiny, Detail.Low])
        {
            if (radiusPixels * OutlineError(shape, detail) <= MaxOutlineErrorPixels) return detail;
        }
        return Detail.High;
    }

    /// <summary>Greatest gap between a regular polygon's sides and its circle, as a share of the radius.</summary>
    private static float OutlineError(PrimitiveShape shape, Detail detail)
    {
        var segments = shape == PrimitiveShape.Torus ? TorusAround(detail) : Slices(detail);
        return 1f - MathF.Cos(MathF.PI / segments);
    }

    public static MeshData Cube()
    {
        var b = new Builder();
        ReadOnlySpan<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            b.Quad(c - u * 0.5f - v * 0.5f, c + u * 0.5f - v * 0.5f, c + u * 0.5f + v * 0.5f, c - u * 0.5f + v * 0.5f, n);
        }
        return b.Build();
    }

    /// <summary>Cells along each side of the plane: its light is worked out at the corners, and the ground is hundreds of units wide.</summary>
    public const int PlaneCells = 32;

    public static MeshData Plane()
    {
        var b = new Builder();
        const float step = 1f / PlaneCells;
        for (var i = 0; i < PlaneCells; i++)
        {
            for (var j = 0; j < PlaneCells; j++)
            {
                var x0 = -0.5f + i * step;
                var z0 = 0.5f - j * step;
                b.Quad(new(x0, 0, z0), new(x0 + step, 0, z0), new(x0 + step, 0, z0 - step), new(x0, 0, z0 - step), Vector3.UnitY);
            }
        }
        return b.Build();
    }

    public static MeshData Sphere(Detail detail)
    {
        var profile = new List<ProfilePoint>();
        var rings = detail switch { Detail.Tiny => 6, Detail.Low => 8, _ => 14 };
        for (var i = 0; i <= rings; i++)
        {
            var phi = -MathF.PI / 2 + MathF.PI * i / rings;
            profile.Add(new(0.5f * MathF.Cos(phi), 0.5f * MathF.Sin(phi), MathF.Cos(phi), MathF.Sin(phi)));
        }
        return Lathe(detail, profile);
    }

    public static MeshData Cylinder(Detail detail) => Lathe(detail,
    [
        new(0, -0.5f, 0, -1), new(0.5f, -0.5f, 0, -1),
        new(0.5f, -0.5f, 1, 0), new(0.5f, 0.5f, 1, 0),
        new(0.5f, 0.5f, 0, 1), new(0, 0.5f, 0, 1),
    ]);

    public static MeshData Cone(Detail detail)
    {
        // Side normal of a cone 1 high with radius 0.5: (height, radius) turned outwards.
        var n = Vector2.Normalize(new Vector2(1f, 0.5f));
        return Lathe(detail,
        [
            new(0, -0.5f, 0, -1), new(0.5f, -0.5f, 0, -1),
            new(0.5f, -0.5f, n.X, n.Y), new(0, 0.5f, n.X, n.Y),
        ]);
    }

    /// <summary>
    /// A capsule 1 wide and 1 high in object space whose caps come out round once the object is
    /// scaled <paramref name="aspect"/> times taller than wide (the caps are squashed here by that).
    /// </summary>
    public static MeshData Capsule(float aspect, Detail detail)
    {
        aspect = Math.Max(1f, aspect);
        var capHeight = 0.5f / aspect;
        var profile = new List<ProfilePoint>();
        var capRings = detail switch { Detail.Tiny => 2, Detail.Low => 3, _ => 7 };
        for (var i = 0; i <= capRings; i++)
        {
            var phi = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            profile.Add(Cap(phi, -0.5f + capHeight));
        }
        for (var i = 0; i <= capRings; i++)
        {
            var phi = MathF.PI / 2 * i / capRings;
            profile.Add(Cap(phi, 0.5f - capHeight));
        }
        return Lathe(detail, profile);

        ProfilePoint Cap(float phi, float centerY)
        {
            var n = Vector2.Normalize(new Vector2(MathF.Cos(phi), MathF.Sin(phi) * aspect));
            return new(0.5f * MathF.Cos(phi), centerY + capHeight * MathF.Sin(phi), n.X, n.Y);
        }
    }

    /// <summary>Outer diameter 1 in the XY plane, hole along Z; the tube radius is <paramref name="thickness"/> of the outer radius.</summary>
    public static MeshData Torus(float thickness, Detail detail)
    {
        var tube = 0.5f * Math.Clamp(thickness, 0.01f, 1f);
        var major = 0.5f - tube;
        var around = TorusAround(detail);
        var sides = TorusSides(detail);
        var b = new Builder();
        for (var i = 0; i <= around; i++)
        {
            var u = MathF.Tau * i / around;
            var radial = new Vector3(MathF.Cos(u), MathF.Sin(u), 0);
            for (var j = 0; j <= sides; j++)
            {
                var v = MathF.Tau * j / sides;
                var n = radial * MathF.Cos(v) + Vector3.UnitZ * MathF.Sin(v);
                b.Vertex(radial * major + n * tube, n);
            }
        }
        for (var i = 0; i < around; i++)
        {
            for (var j = 0; j < sides; j++)
        {
            var a = i * (sides + 1) + j;
            var c = a + sides + 1;
            b.Triangle(a, c, a + 1);
            b.Triangle(a + 1, c, c + 1);
        }
        }

        return b.Build();
    }

    private readonly record struct ProfilePoint(float Radius, float Y, float NormalRadial, float NormalY);

    /// <summary>Turns a profile (radius, height, normal) about the Y axis.</summary>
    private static MeshData Lathe(Detail detail, List<ProfilePoint> profile)
    {
        var b = new Builder();
        var slices = Slices(detail);
        for (var s = 0; s <= slices; s++)
        {
            var a = MathF.Tau * s / slices;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            foreach (var p in profile)
                b.Vertex(dir * p.Radius + new Vector3(0, p.Y, 0), Vector3.Normalize(dir * p.NormalRadial + new Vector3(0, p.NormalY, 0)));
        }
        var n = profile.Count;
        for (var s = 0; s < slices; s++)
        {
            for (var k = 0; k < n - 1; k++)
        {
            var p0 = profile[k];
            var p1 = profile[k + 1];
            if (p0.Radius == p1.Radius && p0.Y == p1.Y) continue;
            var a = s * n + k;
            var c = a + n;
            if (p0.Radius > 0 || p1.Radius > 0)
            {
                b.Triangle(a, c, a + 1);
                b.Triangle(a + 1, c, c + 1);
            }
        }
        }

        return b.Build();
    }

    /// <summary>Collects vertices and triangles; fixes each triangle's winding against its vertex normals.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<int> _indices = [];

        public int Vertex(Vector3 p, Vector3 n)
        {
            _positions.Add(p);
            _normals.Add(n);
            return _positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            var cross = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            // Zero area (a pole of a lathe): nothing to draw.
            if (cross.LengthSquared() < 1e-14f) return;
            var n = _normals[a] + _normals[b] + _normals[c];
            if (Vector3.Dot(cross, n) < 0) (b, c) = (c, b);
            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            var i = Vertex(a, n);
            Vertex(b, n);
            Vertex(c, n);
            Vertex(d, n);
            Triangle(i, i + 1, i + 2);
            Triangle(i, i + 2, i + 3);
        }

        public MeshData Build() => new([.. _positions], [.. _normals], [.. _indices]);
    }
}
