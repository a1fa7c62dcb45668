using System.Numerics;
using Lustrava.Engine.Raylib.UI;
using Lustrava.Engine.Rendering;
using Raylib_cs;

namespace Lustrava.Engine.Raylib.Rendering;

/// <summary>
/// Draws each active text mesh as one unlit, depth-tested quad carrying its cached text texture,
/// tinted with the text's colour and the fog. It does not write depth, so the clear margin
/// around the letters hides nothing drawn later.
/// </summary>
internal sealed class TextMeshRenderer : IDisposable
{
    private readonly TextTextureCache _cache;
    private readonly List<TextMesh3D> _texts = [];

    public TextMeshRenderer(FontSet fonts) => _cache = new TextTextureCache(new RaylibTextRasterizer(fonts));

    /// <summary>Texts drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    /// <summary>Draws inside the 3D mode.</summary>
    public void Draw(Scene scene, long frame, Frustum frustum, Vector3 eye, Vector3 cameraUp)
    {
        Drawn = 0;
        _texts.Clear();
        scene.FindObjectsOfType(_texts);
        var fog = CpuFog.FromSettings(eye);
        var begun = false;
        foreach (var t in _texts)
        {
            if (!t.IsActiveAndEnabled || t.Color.A <= 0f || t.CharacterSize <= 0f) continue;
            if (_cache.Get(t, t.Text, t.Bold, t.Alignment, frame) is not { } image) continue;
            var world = t.FaceCamera
                ? TextQuad.FacingCamera(t.Transform.Position, t.Transform.LossyScale, eye, cameraUp)
                : t.Transform.LocalToWorld;
            var (min, max) = TextQuad.LocalRect(t.Alignment, image, t.CharacterSize);
            var bl = Vector3.Transform(new Vector3(min.X, min.Y, 0), world);
            var br = Vector3.Transform(new Vector3(max.X, min.Y, 0), world);
            var tr = Vector3.Transform(new Vector3(max.X, max.Y, 0), world);
            var tl = Vector3.Transform(new Vector3(min.X, max.Y, 0), world);
            var center = (bl + tr) / 2;
            if (!frustum.Intersects(center, Vector3.Distance(bl, tr) / 2)) continue;
            if (!begun)
            {
                begun = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
            }
            var c = fog.Apply(t.Color, center).ToRaylib();
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(image.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            // Counter-clockwise seen from +Z, the side the text reads from; the image's top row is v = 0.
            Rlgl.TexCoord2f(0, 1);
            Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
            Rlgl.TexCoord2f(1, 1);
            Rlgl.Vertex3f(br.X, br.Y, br.Z);
            Rlgl.TexCoord2f(1, 0);
            Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
            Rlgl.End();
            Drawn++;
        }
        if (!begun) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void FreeUnused(long frame) => _cache.FreeUnused(frame);

    public void Dispose() => _cache.Dispose();
}
