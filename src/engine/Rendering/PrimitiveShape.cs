namespace Lustrava.Engine.Rendering;

public enum PrimitiveShape
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Cone,
    Torus,
    Plane,
    /// <summary>Geometry given by <see cref="MeshRenderer.Mesh"/>.</summary>
    Custom,
}
