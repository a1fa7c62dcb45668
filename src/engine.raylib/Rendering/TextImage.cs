using Raylib_cs;

namespace Lustrava.Engine.Raylib.Rendering;

/// <summary>
/// A text drawn white on clear into a texture: <see cref="LineCount"/> lines of
/// <see cref="LinePixels"/> each, inside a clear margin of <see cref="Padding"/> pixels.
/// </summary>
internal readonly record struct TextImage(Texture2D Texture, float LinePixels, float Padding, int LineCount)
{
    public float ContentWidth => Math.Max(0f, Texture.Width - 2 * Padding);
}
