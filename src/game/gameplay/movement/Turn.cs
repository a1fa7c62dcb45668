using System.Numerics;

namespace Lustrava.Game.Gameplay.Movement;

/// <summary>
/// Rotations from angles in degrees as a player sees them: x tips the nose down, y turns to the
/// right, z rolls the top to the left. The engine's axes are right-handed with forward -z, so yaw
/// and pitch flip sign on the way in.
/// </summary>
public static class Turn
{
    private const float Rad = MathF.PI / 180f;

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(-y * Rad, -x * Rad, z * Rad);
}
