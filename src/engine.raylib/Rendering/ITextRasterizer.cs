using Lustrava.Engine.UI;

namespace Lustrava.Engine.Raylib.Rendering;

/// <summary>Turns text into a texture and frees it again.</summary>
internal interface ITextRasterizer
{
    /// <summary>Lines of several line up on <paramref name="alignment"/>'s side.</summary>
    TextImage Render(string text, bool bold, TextAnchor alignment);

    void Free(TextImage image);
}
