namespace Lustrava.App;

internal static class DisplayCheck
{
    /// <summary>Opening a window without a display crashes the native layer, so look first.</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
