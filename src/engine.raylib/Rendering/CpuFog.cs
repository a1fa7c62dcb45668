using System.Numerics;
using Lustrava.Engine.Rendering;

namespace Lustrava.Engine.Raylib.Rendering;

/// <summary>The lit shader's distance fog, worked out per vertex colour for what raylib's batch draws.</summary>
internal readonly record struct CpuFog(bool Enabled, Vector3 Eye, Color Color, float Start, float End)
{
    public static CpuFog FromSettings(Vector3 eye) =>
        new(RenderSettings.FogEnabled, eye, RenderSettings.FogColor, RenderSettings.FogStart, RenderSettings.FogEnd);

    /// <summary><paramref name="c"/> as seen at <paramref name="at"/>; alpha is kept.</summary>
    public Color Apply(Color c, Vector3 at)
    {
        if (!Enabled) return c;
        var f = Math.Clamp((Vector3.Distance(Eye, at) - Start) / MathF.Max(End - Start, 0.001f), 0f, 1f);
        if (f <= 0) return c;
        return new Color(c.R + (Color.R - c.R) * f, c.G + (Color.G - c.G) * f, c.B + (Color.B - c.B) * f, c.A);
    }
}
