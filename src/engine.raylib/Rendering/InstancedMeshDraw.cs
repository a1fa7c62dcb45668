using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Lustrava.Engine.Raylib.Rendering;

/// <summary>One copy of a mesh in an instanced draw: where it is and its own surface.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct MeshInstance
{
    /// <summary>
    /// System.Numerics' row-vector form as it lies in memory, which is what the shader reads as
    /// columns of its column-vector matrix.
    /// </summary>
    public Matrix4x4 Transform;
    public Vector4 Color;
    public Vector4 Surface;
}

/// <summary>
/// Draws many copies of a mesh in one call, each with its own colour and surface, which raylib's
/// own instanced drawing (matrices only) cannot: copies that differ only in colour share a call.
/// </summary>
internal static unsafe class InstancedMeshDraw
{
    private const int Float = 0x1406;

    public static void Draw(RlMesh mesh, LitShader shader, ReadOnlySpan<MeshInstance> instances)
    {
        if (instances.IsEmpty || mesh.VaoId == 0) return;
        var program = shader.Shader;
        Rlgl.EnableShader(program.Id);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(program.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);

        uint buffer;
        fixed (MeshInstance* data = instances) buffer = Rlgl.LoadVertexBuffer(data, instances.Length * sizeof(MeshInstance), false);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(buffer);
        var stride = sizeof(MeshInstance);
        for (var column = 0; column < 4; column++) Attribute((uint)(shader.TransformAttribute + column), 4, stride, column * 16);
        Attribute((uint)shader.ColorAttribute, 4, stride, 64);
        Attribute((uint)shader.SurfaceAttribute, 4, stride, 80);
        Rlgl.DisableVertexBuffer();

        if (mesh.Indices != null)
        {
            Rlgl.EnableVertexBufferElement(mesh.VboId[6]);
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, instances.Length);
        }
        else
        {
            Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, instances.Length);
        }

        // The mesh's vertex array keeps enabled attributes: a plain draw of it after must not read this buffer.
        for (var column = 0; column < 4; column++) Rlgl.DisableVertexAttribute((uint)(shader.TransformAttribute + column));
        Rlgl.DisableVertexAttribute((uint)shader.ColorAttribute);
        Rlgl.DisableVertexAttribute((uint)shader.SurfaceAttribute);
        Rlgl.DisableVertexArray();
        // Only now: the index buffer binding belongs to the vertex array while it is bound.
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        Rlgl.UnloadVertexBuffer(buffer);
    }

    private static void Attribute(uint location, int size, int stride, int offset)
    {
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttribute(location, size, Float, false, stride, offset);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }
}
