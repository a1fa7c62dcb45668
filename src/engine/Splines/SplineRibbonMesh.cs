using System.Numerics;

namespace Lustrava.Engine.Splines;

/// <summary>
/// A triangle mesh in plain arrays. Triangles are counter-clockwise seen from the side their
/// normals point to (the cross product of the first two edges points along the normal).
/// </summary>
public sealed record SplineRibbonMesh(Vector3[] Positions, Vector3[] Normals, Vector2[] TexCoords, int[] Indices);
