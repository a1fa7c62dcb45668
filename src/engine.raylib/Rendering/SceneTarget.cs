using Raylib_cs;

namespace Lustrava.Engine.Raylib.Rendering;

/// <summary>
/// A render texture the 3D scene is drawn into at a lower resolution and then scaled up to the
/// window with bilinear filtering, so a lower quality setting draws fewer pixels.
/// </summary>
internal sealed class SceneTarget : IDisposable
{
    private RenderTexture2D _texture;
    private bool _loaded;

    public int Width => _loaded ? _texture.Texture.Width : 0;

    public int Height => _loaded ? _texture.Texture.Height : 0;

    /// <summary>Starts drawing into a texture of this size (made anew when the size changed).</summary>
    public void Begin(int width, int height, RlColor clear)
    {
        if (!_loaded || _texture.Texture.Width != width || _texture.Texture.Height != height)
        {
            Release();
            _texture = Rl.LoadRenderTexture(width, height);
            Rl.SetTextureFilter(_texture.Texture, TextureFilter.Bilinear);
            _loaded = true;
        }
        Rl.BeginTextureMode(_texture);
        Rl.ClearBackground(clear);
    }

    public static void End() => Rl.EndTextureMode();

    /// <summary>Draws the texture over the whole window (render textures are stored upside down).</summary>
    public void Present(int windowWidth, int windowHeight)
    {
        var source = new Rectangle(0, 0, _texture.Texture.Width, -_texture.Texture.Height);
        Rl.DrawTexturePro(_texture.Texture, source, new Rectangle(0, 0, windowWidth, windowHeight), System.Numerics.Vector2.Zero, 0, RlColor.White);
    }

    public void Dispose() => Release();

    private void Release()
    {
        if (!_loaded) return;
        Rl.UnloadRenderTexture(_texture);
        _loaded = false;
    }
}
