using System.Numerics;
using Lustrava.Engine.Effects;

namespace Lustrava.Engine.Raylib.Rendering;

/// <summary>The square each particle is drawn as, and how bright its face looks in the sun.</summary>
internal static class ParticleGeometry
{
    /// <summary>
    /// Writes the four corners of the particle's square (edge <see cref="Particle.Size"/>, turned by
    /// its angle about its axis) counter-clockwise around the returned face normal.
    /// </summary>
    public static Vector3 Corners(in Particle p, Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("room for four corners is needed", nameof(corners));
        var axis = p.Axis.LengthSquared() > 1e-12f ? Vector3.Normalize(p.Axis) : Vector3.UnitY;
        var turn = Quaternion.CreateFromAxisAngle(axis, p.Angle);
        var h = p.Size / 2f;
        var u = Vector3.Transform(new Vector3(h, 0, 0), turn);
        var v = Vector3.Transform(new Vector3(0, h, 0), turn);
        corners[0] = p.Position - u - v;
        corners[1] = p.Position + u - v;
        corners[2] = p.Position + u + v;
        corners[3] = p.Position - u + v;
        return Vector3.Transform(Vector3.UnitZ, turn);
    }

    /// <summary>
    /// Light factor of a two-sided face: never dark, so confetti stays bright, with a glint as a
    /// face turns into the sun. Above 1 the colour is pushed towards white by clamping.
    /// </summary>
    public static float Shade(Vector3 normal, Vector3 towardsSun) => 0.8f + 0.45f * MathF.Abs(Vector3.Dot(normal, towardsSun));
}
