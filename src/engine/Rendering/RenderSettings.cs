/*
 * Holds the sky, fog, light and quality values shared by the whole scene. Each static property
 * forwards to a field of one State object obtained through the ContextSlot, so no value is stored
 * in the class itself. Setters only store: nothing is checked or announced, and a reader sees a
 * change the next time it gets the property.
 */
using System.Numerics;

namespace Lustrava.Engine.Rendering;

/// <summary>Scene-wide look: sky, fog and light.</summary>
public static class RenderSettings
{
    /// <summary>
    /// The factory makes a State whose field initializers are the default look, so properties can
    /// be read before anything was set.
    /// </summary>
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    public static SkyMaterial Sky
    {
        get => Slot.Value.Sky;
        set => Slot.Value.Sky = value;
    }

    public static bool FogEnabled
    {
        get => Slot.Value.FogEnabled;
        set => Slot.Value.FogEnabled = value;
    }

    public static Color FogColor
    {
        get => Slot.Value.FogColor;
        set => Slot.Value.FogColor = value;
    }

    /// <summary>Distance from the camera where fog starts and where it is complete.</summary>
    public static float FogStart
    {
        get => Slot.Value.FogStart;
        set => Slot.Value.FogStart = value;
    }

    public static float FogEnd
    {
        get => Slot.Value.FogEnd;
        set => Slot.Value.FogEnd = value;
    }

    public static Color AmbientLight
    {
        get => Slot.Value.AmbientLight;
        set => Slot.Value.AmbientLight = value;
    }

    /// <summary>Direction the sunlight travels (from the sun towards the ground).</summary>
    public static Vector3 SunDirection
    {
        get => Slot.Value.SunDirection;
        set => Slot.Value.SunDirection = value;
    }

    public static Color SunColor
    {
        get => Slot.Value.SunColor;
        set => Slot.Value.SunColor = value;
    }

    /// <summary>0 lowest .. 5 highest; the backend may trade detail for speed below 3.</summary>
    public static int QualityLevel
    {
        get => Slot.Value.QualityLevel;
        set => Slot.Value.QualityLevel = value;
    }

    private sealed class State
    {
        public SkyMaterial Sky = new(Color.FromHex("#5EB6F2"), Color.FromHex("#CDEBFA"), Color.FromHex("#9FD4F0"));
        public bool FogEnabled = true;
        /// <summary>
        /// Same colour as the default sky's horizon, so distant fogged objects blend into it;
        /// change both together.
        /// </summary>
        public Color FogColor = Color.FromHex("#CDEBFA");
        public float FogStart = 40f;
        public float FogEnd = 140f;
        public Color AmbientLight = new(0.46f, 0.46f, 0.52f);
        /// <summary>
        /// Normalized to about (-0.34, -0.84, -0.42). The property setter does not normalize, so a
        /// new direction is kept at the length given.
        /// </summary>
        public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.5f));
        public Color SunColor = new(0.92f, 0.89f, 0.82f);
        public int QualityLevel = 3;
    }
}
