using System.Numerics;
using Lustrava.Engine.Rendering;

namespace Lustrava.Game.Gameplay.Creative;

/// <summary>Collects boxes and flat quads into one mesh, so a whole district draws in one call.</summary>
internal sealed class BlockMeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<int> _indices = [];

    public int QuadCount => _indices.Count / 6;

    /// <summary>A quad from its four corners, counter-clockwise seen from the side its normal points to.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var start = _positions.Count;
        _positions.AddRange([a, b, c, d]);
        _normals.AddRange([normal, normal, normal, normal]);
        _indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
    }

    /// <summary>A box standing on <paramref name="foot"/>, turned by <paramref name="yaw"/> about the vertical; no floor.</summary>
    public void Box(Vector3 foot, Vector3 size, float yaw)
    {
        foreach (var face in BoxFaces(foot, size, yaw)) Quad(face.A, face.B, face.C, face.D);
        var (right, forward) = Axes(yaw);
        var top = foot + Vector3.UnitY * size.Y;
        var hx = right * (size.X / 2);
        var hz = forward * (size.Z / 2);
        Quad(top - hx + hz, top + hx + hz, top + hx - hz, top - hx - hz);
    }

    /// <summary>The four walls of a box, each as its corners bottom-left, bottom-right, top-right, top-left seen from outside.</summary>
    public static IEnumerable<(Vector3 A, Vector3 B, Vector3 C, Vector3 D)> BoxFaces(Vector3 foot, Vector3 size, float yaw)
    {
        var (right, forward) = Axes(yaw);
        var up = Vector3.UnitY * size.Y;
        var hx = right * (size.X / 2);
        var hz = forward * (size.Z / 2);
        // Corners of the footprint, counter-clockwise seen from above.
        var c0 = foot - hx - hz;
        var c1 = foot + hx - hz;
        var c2 = foot + hx + hz;
        var c3 = foot - hx + hz;
        yield return (c1, c0, c0 + up, c1 + up);
        yield return (c2, c1, c1 + up, c2 + up);
        yield return (c3, c2, c2 + up, c3 + up);
        yield return (c0, c3, c3 + up, c0 + up);
    }

    public MeshData ToMesh() => new([.. _positions], [.. _normals], [.. _indices]);

    private static (Vector3 Right, Vector3 Forward) Axes(float yaw)
    {
        var right = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw));
        var forward = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        return (right, forward);
    }
}
