using Raylib_cs;

namespace Lustrava.Engine.Raylib.Rendering;

/// <summary>
/// A window-sized picture kept in a render texture: what lies under a modal panel's cover, drawn
/// once and then shown each frame with one copy instead of the scene's many lit pixels.
/// </summary>
/// <typeparam name="TKey">What a picture is taken for; compared without allocating.</typeparam>
internal sealed class HeldPicture<TKey> : IDisposable where TKey : struct, IEquatable<TKey>
{
    private RenderTexture2D _texture;
    private bool _loaded;
    private TKey? _key;

    /// <summary>True when the picture held was taken for <paramref name="key"/>.</summary>
    public bool Holds(TKey key) => _loaded && _key is { } held && held.Equals(key);

    /// <summary>Starts drawing the picture for <paramref name="key"/> (the texture made anew when the size changed).</summary>
    public void Begin(int width, int height, RlColor clear, TKey key)
    {
        if (!_loaded || _texture.Texture.Width != width || _texture.Texture.Height != height)
        {
            Release();
            _texture = Rl.LoadRenderTexture(width, height);
            _loaded = true;
        }
        _key = key;
        Rl.BeginTextureMode(_texture);
        Rl.ClearBackground(clear);
    }

    public static void End() => Rl.EndTextureMode();

    /// <summary>Copies the picture to the window, pixel for pixel (render textures are stored upside down).</summary>
    public void Present()
    {
        if (!_loaded) return;
        var source = new Rectangle(0, 0, _texture.Texture.Width, -_texture.Texture.Height);
        // Opaque: no blending needed, which a software renderer does per pixel.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rl.DrawTextureRec(_texture.Texture, source, System.Numerics.Vector2.Zero, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Forgets the picture; the texture stays for the next one (a new texture costs the software renderer its set-up again).</summary>
    public void Forget() => _key = null;

    /// <summary>Forgets the picture and frees its texture.</summary>
    public void Release()
    {
        _key = null;
        if (!_loaded) return;
        Rl.UnloadRenderTexture(_texture);
        _loaded = false;
    }

    public void Dispose() => Release();
}
