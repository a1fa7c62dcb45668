using System.Runtime.CompilerServices;
using Lustrava.Engine.UI;

namespace Lustrava.Engine;

/// <summary>Facts about the display the backend reports.</summary>
public static class Screen
{
    public const float DefaultDpi = 96f;

    public static int Width => (int)Canvas.ScreenSize.X;

    public static int Height => (int)Canvas.ScreenSize.Y;

    /// <summary>Dots per inch of the display; the backend sets it.</summary>
    private static readonly ContextSlot<StrongBox<float>> DpiSlot = new(static () => new(DefaultDpi));

    public static float Dpi
    {
        get => DpiSlot.Value.Value;
        set => DpiSlot.Value.Value = value;
    }
}
