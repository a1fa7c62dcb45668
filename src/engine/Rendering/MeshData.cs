using System.Numerics;

namespace Lustrava.Engine.Rendering;

/// <summary>Triangles in object space, counter-clockwise seen from the side the normals point to.</summary>
public sealed class MeshData(Vector3[] positions, Vector3[] normals, int[] indices, Vector2[]? texCoords = null)
{
    public Vector3[] Positions { get; } = positions;

    public Vector3[] Normals { get; } = normals;

    public int[] Indices { get; } = indices;

    public Vector2[]? TexCoords { get; } = texCoords;

    /// <summary>Bumped when the arrays change so a backend re-uploads them.</summary>
    public int Version { get; set; }
}
