using Lustrava.Engine.UI;

namespace Lustrava.Engine;

/// <summary>Facts about the display the backend reports.</summary>
public static class Screen
{
    public const float DefaultDpi = 96f;

    public static int Width => (int)Canvas.ScreenSize.X;

    public static int Height => (int)Canvas.ScreenSize.Y;

    /// <summary>Dots per inch of the display; the backend sets it.</summary>
    public static float Dpi { get; set; } = DefaultDpi;
}
