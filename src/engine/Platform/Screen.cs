using System.Runtime.CompilerServices;
using Lustrava.Engine.UI;

namespace Lustrava.Engine.Platform;

/// <summary>Facts about the display the backend reports, and the resolution the scene is drawn at.</summary>
public static class Screen
{
    public const float DefaultDpi = 96f;

    private static readonly ContextSlot<StrongBox<float>> DpiSlot = new(static () => new(DefaultDpi));
    private static readonly ContextSlot<StrongBox<(int Width, int Height)>> SceneSlot = new(static () => new((0, 0)));

    public static int Width => (int)Canvas.ScreenSize.X;

    public static int Height => (int)Canvas.ScreenSize.Y;

    /// <summary>Dots per inch of the display; the backend sets it.</summary>
    public static float Dpi
    {
        get => DpiSlot.Value.Value;
        set => DpiSlot.Value.Value = value;
    }

    /// <summary>Width the 3D scene is drawn at and scaled up from; 0 draws it at the window's size.</summary>
    public static int SceneWidth => SceneSlot.Value.Value.Width;

    /// <summary>Height the 3D scene is drawn at; 0 draws it at the window's size.</summary>
    public static int SceneHeight => SceneSlot.Value.Value.Height;

    /// <summary>
    /// Sets the resolution of the 3D scene; the interface stays at the window's own. A size equal
    /// to the window's draws straight to it.
    /// </summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"resolution {width} x {height} must be positive");
        SceneSlot.Value.Value = (width, height);
    }
}
