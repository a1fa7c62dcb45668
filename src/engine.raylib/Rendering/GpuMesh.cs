/*
 * Checks a mesh's arrays, then copies them into native memory and uploads them as one or more
 * raylib meshes, which draw code walks through Chunks. The constructor does all of it: validation,
 * bounds, then either a single Upload or Split, which calls Upload once per chunk. Upload fills
 * the chunk list and the triangle total. Dispose hands the chunks back to raylib, so it has to run
 * while the graphics context is still open.
 */
using System.Numerics;
using Lustrava.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;

namespace Lustrava.Engine.Raylib.Rendering;

/// <summary>
/// A mesh uploaded to the GPU. Raylib indexes with 16 bits, so large meshes are split into
/// chunks of at most 65,535 vertices.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int MaxVertices = ushort.MaxValue;
    private readonly List<RlMesh> _chunks = [];

    public GpuMesh(MeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Normals.Length != data.Positions.Length)
            throw new ArgumentException($"mesh has {data.Positions.Length} positions but {data.Normals.Length} normals", nameof(data));
        if (data.Indices.Length % 3 != 0)
            throw new ArgumentException($"mesh index count {data.Indices.Length} is not a multiple of 3", nameof(data));
        foreach (var i in data.Indices)
        {
            // The unsigned cast turns a negative index into a huge one, so a single comparison
            // rejects both ends.
            if ((uint)i >= (uint)data.Positions.Length)
                throw new ArgumentException($"mesh index {i} is outside its {data.Positions.Length} vertices", nameof(data));
        }

        Version = data.Version;
        (BoundsCenter, BoundsRadius) = Bounds(data.Positions);
        // With 65,535 vertices the highest index is 65,534, which still fits a ushort.
        if (data.Positions.Length <= MaxVertices) Upload(data.Positions, data.Normals, data.Indices);
        else Split(data);
    }

    public int Version { get; }

    /// <summary>A sphere around the mesh in object space, for culling.</summary>
    public Vector3 BoundsCenter { get; }

    public float BoundsRadius { get; }

    public int TriangleCount { get; private set; }

    // The list itself, not an interface: walking it every draw must not box an enumerator.
    public List<RlMesh> Chunks => _chunks;

    private static (Vector3 Center, float Radius) Bounds(Vector3[] positions)
    {
        if (positions.Length == 0) return (Vector3.Zero, 0f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // The centre is the middle of the bounding box, so the sphere holds every vertex but need
        // not be the smallest one. Points (0,0,0) and (2,0,0) give centre (1,0,0) and radius 1.
        var center = (min + max) / 2;
        var r2 = 0f;
        foreach (var p in positions) r2 = Math.Max(r2, Vector3.DistanceSquared(p, center));
        return (center, MathF.Sqrt(r2));
    }

    private void Split(MeshData data)
    {
        // Maps a source index to its place in the current chunk. A vertex shared by triangles of
        // one chunk is stored once; one used in several chunks is copied into each.
        var map = new Dictionary<int, int>();
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        for (var t = 0; t < data.Indices.Length; t += 3)
        {
            // Tested before a whole triangle, assuming all three corners are new, so no triangle
            // straddles two chunks. At 65,532 vertices it still fits; at 65,533 the chunk is
            // uploaded first.
            if (pos.Count + 3 > MaxVertices)
            {
                Upload([.. pos], [.. nrm], [.. idx]);
                map.Clear();
                pos.Clear();
                nrm.Clear();
                idx.Clear();
            }
            for (var k = 0; k < 3; k++)
            {
                var src = data.Indices[t + k];
                if (!map.TryGetValue(src, out var dst))
                {
                    dst = pos.Count;
                    map[src] = dst;
                    pos.Add(data.Positions[src]);
                    nrm.Add(data.Normals[src]);
                }
                idx.Add(dst);
            }
        }
        // Uploads the last, partly filled chunk.
        if (idx.Count > 0) Upload([.. pos], [.. nrm], [.. idx]);
    }

    private void Upload(Vector3[] positions, Vector3[] normals, int[] indices)
    {
        // A mesh without triangles gets no chunk and leaves TriangleCount at 0.
        if (indices.Length == 0 || positions.Length == 0) return;
        var mesh = new RlMesh
        {
            VertexCount = positions.Length,
            TriangleCount = indices.Length / 3,
            // Raylib frees these with its own allocator on unload, so they come from it too.
            Vertices = (float*)Rl.MemAlloc((uint)(positions.Length * 3 * sizeof(float))),
            Normals = (float*)Rl.MemAlloc((uint)(normals.Length * 3 * sizeof(float))),
            Indices = (ushort*)Rl.MemAlloc((uint)(indices.Length * sizeof(ushort))),
        };
        for (var i = 0; i < positions.Length; i++)
        {
            mesh.Vertices[3 * i] = positions[i].X;
            mesh.Vertices[3 * i + 1] = positions[i].Y;
            mesh.Vertices[3 * i + 2] = positions[i].Z;
            var n = normals[i];
            mesh.Normals[3 * i] = n.X;
            mesh.Normals[3 * i + 1] = n.Y;
            mesh.Normals[3 * i + 2] = n.Z;
        }
        for (var i = 0; i < indices.Length; i++) mesh.Indices[i] = (ushort)indices[i];
        // Writes the GPU buffer ids into the struct, so it must come before the list stores its
        // copy; the false asks for static buffers.
        Rl.UploadMesh(ref mesh, false);
        _chunks.Add(mesh);
        TriangleCount += mesh.TriangleCount;
    }

    public void Dispose()
    {
        // Frees the GPU buffers and the native arrays; clearing the list afterwards makes a second
        // Dispose do nothing.
        foreach (var m in _chunks) Rl.UnloadMesh(m);
        _chunks.Clear();
    }
}
