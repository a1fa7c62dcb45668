using System.Numerics;

namespace Lustrava.Engine.Rendering;

/// <summary>Scene-wide look: sky, fog and light.</summary>
public static class RenderSettings
{
    public static SkyMaterial Sky { get; set; } = new(Color.FromHex("#5EB6F2"), Color.FromHex("#CDEBFA"), Color.FromHex("#9FD4F0"));

    public static bool FogEnabled { get; set; } = true;

    public static Color FogColor { get; set; } = Color.FromHex("#CDEBFA");

    /// <summary>Distance from the camera where fog starts and where it is complete.</summary>
    public static float FogStart { get; set; } = 40f;

    public static float FogEnd { get; set; } = 140f;

    public static Color AmbientLight { get; set; } = new(0.46f, 0.46f, 0.52f);

    /// <summary>Direction the sunlight travels (from the sun towards the ground).</summary>
    public static Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.5f));

    public static Color SunColor { get; set; } = new(0.92f, 0.89f, 0.82f);

    /// <summary>0 lowest .. 5 highest; the backend may trade detail for speed below 3.</summary>
    public static int QualityLevel { get; set; } = 3;
}
