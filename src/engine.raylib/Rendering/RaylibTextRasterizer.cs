using System.Numerics;
using Lustrava.Engine.Raylib.UI;
using Lustrava.Engine.UI;
using Raylib_cs;

namespace Lustrava.Engine.Raylib.Rendering;

/// <summary>
/// Draws text on the CPU with the UI fonts at their atlas size (sharpest), white on clear white so
/// filtered edges do not darken, with mipmaps for text seen from afar.
/// </summary>
internal sealed class RaylibTextRasterizer(FontSet fonts) : ITextRasterizer
{
    private const int Padding = 2;
    private const int MaxSide = 2048;

    public TextImage Render(string text, bool bold, TextAnchor alignment)
    {
        var font = fonts.Get(bold);
        var lines = text.Split('\n');
        float px = font.BaseSize >= 32 ? font.BaseSize : font.BaseSize * 4;
        var widths = new float[lines.Length];
        var block = Measure(lines, widths, px, bold);
        // A very long text is drawn smaller rather than into a texture the GPU may refuse.
        var fit = Math.Min((MaxSide - 2f * Padding) / Math.Max(1f, block), (MaxSide - 2f * Padding) / (lines.Length * px));
        if (fit < 1f)
        {
            px = MathF.Max(1f, MathF.Floor(px * fit));
            block = Measure(lines, widths, px, bold);
        }
        var w = Math.Clamp((int)MathF.Ceiling(block) + 2 * Padding, 1, MaxSide);
        var h = Math.Clamp((int)MathF.Ceiling(lines.Length * px) + 2 * Padding, 1, MaxSide);
        var image = Rl.GenImageColor(w, h, new RlColor(255, 255, 255, 0));
        try
        {
            for (var i = 0; i < lines.Length; i++)
            {
                if (lines[i].Length == 0) continue;
                var at = new Vector2(Padding + TextQuad.LineOffset(alignment, widths[i], block), Padding + i * px);
                Rl.ImageDrawTextEx(ref image, font, lines[i], at, (int)px, fonts.Spacing(px), RlColor.White);
            }
            Rl.ImageMipmaps(ref image);
            var texture = Rl.LoadTextureFromImage(image);
            Rl.SetTextureFilter(texture, TextureFilter.Trilinear);
            Rl.SetTextureWrap(texture, TextureWrap.Clamp);
            return new TextImage(texture, px, Padding, lines.Length);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    private float Measure(string[] lines, float[] widths, float px, bool bold)
    {
        var max = 0f;
        for (var i = 0; i < lines.Length; i++)
        {
            widths[i] = fonts.Measure(lines[i], px, bold);
            max = Math.Max(max, widths[i]);
        }
        return max;
    }

    public void Free(TextImage image)
    {
        if (image.Texture.Id != 0) Rl.UnloadTexture(image.Texture);
    }
}
