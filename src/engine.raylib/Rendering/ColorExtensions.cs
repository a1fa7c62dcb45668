/*
 * Converts float colours to raylib's byte colours, rounding and clamping each channel so that 1.2
 * gives 255 instead of wrapping.
 */
namespace Lustrava.Engine.Raylib.Rendering;

internal static class ColorExtensions
{
    public static RlColor ToRaylib(this Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static RlColor ToRaylib(this Color c, float alpha) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
