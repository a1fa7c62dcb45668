using System.Numerics;

namespace Lustrava.Engine.Rendering;

/// <summary>
/// Draws a primitive at the object's transform. Unit primitives: a cube of side 1, a sphere of
/// diameter 1, cylinders, capsules and cones 1 high and 1 wide, a torus of outer diameter 1 in the
/// XY plane (hole along Z), a plane 1 x 1 in XZ facing +Y.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Cube;

    public Material Material { get; set; } = new(Color.White);

    public MeshData? Mesh { get; set; }

    /// <summary>Torus tube thickness as a share of the outer radius.</summary>
    public float TorusThickness { get; set; } = 0.25f;

    /// <summary>Extra object-space offset, so a model can be built from several parts on one object.</summary>
    public Vector3 Offset { get; set; }

    public bool CastsShadow { get; set; } = true;
}
