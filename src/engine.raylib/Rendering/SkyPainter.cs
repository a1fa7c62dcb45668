using Lustrava.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Lustrava.Engine.Rendering.Camera;

namespace Lustrava.Engine.Raylib.Rendering;

/// <summary>
/// The sky gradient: zenith colour high above the horizon, horizon colour at the horizon line
/// where the camera sees it, bottom colour below; without a camera the horizon sits a little under
/// the middle. Drawn behind the scene it sits at the far end of the depth range, so only pixels
/// that nothing solid covered are shaded.
/// </summary>
internal static class SkyPainter
{
    /// <summary>The far end of the 2D depth range (raylib's 2D projection maps z = -1 to depth 1).</summary>
    private const float FarZ = -1f;

    /// <param name="flat">A shader that only passes the vertex colour on; null for raylib's own (which reads a texture per pixel).</param>
    /// <param name="covered">Rows [top, bottom) the scene is known to cover edge to edge: left out when drawn behind it.</param>
    public static void Draw(EngineCamera? camera, int width, int height, bool behindScene, Shader? flat = null, (int Top, int Bottom) covered = default)
    {
        var sky = RenderSettings.Sky;
        var horizon = Horizon(camera, height);
        // An opaque sky needs no blending, which would read every pixel it covers back first.
        var opaque = sky.Top.A >= 1f && sky.Horizon.A >= 1f && sky.Bottom.A >= 1f;
        Rlgl.DrawRenderBatchActive();
        if (behindScene) Rlgl.EnableDepthTest();
        if (opaque) Rlgl.DisableColorBlend();
        if (flat is { } shader) Rl.BeginShaderMode(shader);
        var z = behindScene ? FarZ : 0f;
        if (behindScene && covered.Top < covered.Bottom)
        {
            Bands(horizon, width, height, 0, covered.Top, z);
            Bands(horizon, width, height, covered.Bottom, height, z);
        }
        else
        {
            Bands(horizon, width, height, 0, height, z);
        }
        Rlgl.DrawRenderBatchActive();
        if (flat is not null) Rl.EndShaderMode();
        if (opaque) Rlgl.EnableColorBlend();
        if (behindScene) Rlgl.DisableDepthTest();
    }

    /// <summary>The sky's own shader: its colour is the vertex colour, with no texture read per pixel.</summary>
    public static Shader LoadFlatShader() => Rl.LoadShaderFromMemory(FlatVertex, FlatFragment);

    private const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 color;
        void main()
        {
            color = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FlatFragment = """
        #version 330
        in vec4 color;
        out vec4 finalColor;
        void main()
        {
            finalColor = color;
        }
        """;

    /// <summary>Where the horizon line crosses the screen, in pixels from the top.</summary>
    public static float Horizon(EngineCamera? camera, int height)
    {
        if (camera is null) return height * 0.6f;
        var f = camera.Transform.Forward;
        var pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        var halfFov = Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f;
        var horizon = height / 2f + height / 2f * MathF.Tan(pitch) / MathF.Tan(halfFov);
        return Math.Clamp(horizon, -2f * height, 3f * height);
    }

    /// <summary>The whole sky between the rows <paramref name="from"/> and <paramref name="to"/>.</summary>
    private static void Bands(float horizon, int width, int height, float from, float to, float z)
    {
        var sky = RenderSettings.Sky;
        Band(horizon - height, horizon, sky.Top, sky.Horizon, width, from, to, z);
        Band(horizon, horizon + height * 0.5f, sky.Horizon, sky.Bottom, width, from, to, z);
        if (horizon - height > from) Band(from, MathF.Ceiling(horizon - height), sky.Top, sky.Top, width, from, to, z);
        var below = horizon + height * 0.5f;
        if (below < to) Band((int)below, height + 1, sky.Bottom, sky.Bottom, width, from, to, z);
    }

    /// <summary>A vertical gradient from y0 to y1, clipped to the rows from..to with the colours it has there.</summary>
    private static void Band(float y0, float y1, Color c0, Color c1, int width, float from, float to, float z)
    {
        if (y1 <= y0) return;
        var top = Math.Max(from, y0);
        var bottom = Math.Min(to, y1);
        if (bottom <= top) return;
        var a = Color.Lerp(c0, c1, (top - y0) / (y1 - y0));
        var b = Color.Lerp(c0, c1, (bottom - y0) / (y1 - y0));
        var iy = MathF.Floor(top);
        Quad(0, iy, width, MathF.Ceiling(bottom), a, b, z);
    }

    private static void Quad(float x0, float y0, float x1, float y1, Color top, Color bottom, float z)
    {
        var t = top.ToRaylib();
        var b = bottom.ToRaylib();
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(x0, y0, z);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(x0, y1, z);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(x1, y1, z);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(x1, y0, z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
