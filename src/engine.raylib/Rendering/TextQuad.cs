using System.Numerics;
using Lustrava.Engine.UI;

namespace Lustrava.Engine.Raylib.Rendering;

/// <summary>Where a text texture lies in its object's XY plane, and how it turns to face the camera.</summary>
internal static class TextQuad
{
    /// <summary>
    /// The rectangle the whole texture (margin included) covers in local units, for a block of
    /// <paramref name="lines"/> lines, each <paramref name="characterSize"/> high, placed so the
    /// anchor's point of the text sits at the origin. +Y is up.
    /// </summary>
    public static (Vector2 Min, Vector2 Max) LocalRect(TextAnchor anchor, TextImage image, float characterSize)
    {
        var unit = image.LinePixels > 0 ? characterSize / image.LinePixels : 0f;
        var width = image.ContentWidth * unit;
        var height = image.LineCount * characterSize;
        var x = Column(anchor) switch
        {
            0 => 0f,
            1 => -width / 2,
            _ => -width,
        };
        var y = Row(anchor) switch
        {
            0 => -height,
            1 => -height / 2,
            _ => 0f,
        };
        var pad = image.Padding * unit;
        return (new Vector2(x - pad, y - pad), new Vector2(x + width + pad, y + height + pad));
    }

    /// <summary>Left edge of a line inside its block, both in pixels: lines line up on the anchor's side.</summary>
    public static float LineOffset(TextAnchor anchor, float lineWidth, float blockWidth) => Column(anchor) switch
    {
        0 => 0f,
        1 => (blockWidth - lineWidth) / 2,
        _ => blockWidth - lineWidth,
    };

    /// <summary>
    /// A world matrix at <paramref name="position"/> with the object's <paramref name="scale"/>,
    /// turned so the text's +Z side looks at <paramref name="eye"/> and its +Y stays as close to
    /// <paramref name="up"/> as that allows.
    /// </summary>
    public static Matrix4x4 FacingCamera(Vector3 position, Vector3 scale, Vector3 eye, Vector3 up)
    {
        var z = eye - position;
        z = z.LengthSquared() > 1e-12f ? Vector3.Normalize(z) : Vector3.UnitZ;
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-10f) x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ, z);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        return new Matrix4x4(
            x.X * scale.X, x.Y * scale.X, x.Z * scale.X, 0,
            y.X * scale.Y, y.Y * scale.Y, y.Z * scale.Y, 0,
            z.X * scale.Z, z.Y * scale.Z, z.Z * scale.Z, 0,
            position.X, position.Y, position.Z, 1);
    }

    /// <summary>0 left, 1 centre, 2 right.</summary>
    private static int Column(TextAnchor a) => (int)a % 3;

    /// <summary>0 upper, 1 middle, 2 lower.</summary>
    private static int Row(TextAnchor a) => (int)a / 3;
}
