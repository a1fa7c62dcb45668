using System.Numerics;
using Lustrava.Engine.Effects;
using Raylib_cs;

namespace Lustrava.Engine.Raylib.Rendering;

/// <summary>
/// Draws the live particles of every playing system as two-sided squares through raylib's batch:
/// a few draw calls for hundreds of particles. Solid particles write depth; fading ones are drawn
/// after them without, so a see-through corner does not cut holes into what lies behind.
/// </summary>
internal sealed class ParticleRenderer
{
    /// <summary>Squares per batch run; well inside raylib's default buffer, so a run never splits.</summary>
    private const int QuadsPerRun = 1024;

    private readonly List<ParticleSystem> _systems = [];

    /// <summary>Particles drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    /// <summary>Draws inside the 3D mode; <paramref name="scene"/> supplies the systems.</summary>
    public void Draw(Scene scene, Frustum frustum, Vector3 eye, Vector3 sunDirection)
    {
        Drawn = 0;
        _systems.Clear();
        scene.FindObjectsOfType(_systems);
        var any = false;
        foreach (var ps in _systems)
            if (ps.IsActiveAndEnabled && ps.ParticleCount > 0) any = true;
        if (!any) return;

        var fog = CpuFog.FromSettings(eye);
        var towardsSun = sunDirection.LengthSquared() > 1e-12f ? -Vector3.Normalize(sunDirection) : Vector3.UnitY;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        DrawPass(frustum, fog, towardsSun, solid: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawPass(frustum, fog, towardsSun, solid: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawPass(Frustum frustum, CpuFog fog, Vector3 towardsSun, bool solid)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        var inRun = 0;
        foreach (var ps in _systems)
        {
            if (!ps.IsActiveAndEnabled) continue;
            foreach (ref readonly var p in ps.Particles)
            {
                var a = p.Color.A;
                if (a <= 0.004f || p.Size <= 0 || (a >= 0.999f) != solid) continue;
                if (!frustum.Intersects(p.Position, p.Size)) continue;
                if (inRun == 0)
                {
                    Rlgl.CheckRenderBatchLimit(4 * QuadsPerRun);
                    Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                    Rlgl.Begin(DrawMode.Quads);
                }
                var normal = ParticleGeometry.Corners(p, corners);
                var k = ParticleGeometry.Shade(normal, towardsSun);
                var c = fog.Apply(new Color(p.Color.R * k, p.Color.G * k, p.Color.B * k, a), p.Position).ToRaylib();
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                for (var i = 0; i < 4; i++) Rlgl.Vertex3f(corners[i].X, corners[i].Y, corners[i].Z);
                Drawn++;
                if (++inRun == QuadsPerRun)
                {
                    Rlgl.End();
                    inRun = 0;
                }
            }
        }
        if (inRun > 0) Rlgl.End();
    }
}
