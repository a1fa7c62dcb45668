namespace Lustrava.Engine.Input;

/// <summary>Whether the platform's own mouse cursor is drawn; the backend applies it every frame.</summary>
public static class SystemCursor
{
    public static bool Visible { get; set; } = true;

    internal static void Reset() => Visible = true;
}
