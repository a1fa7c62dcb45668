using Lustrava.Engine.Platform;

namespace Lustrava.Engine.Raylib.Platform;

/// <summary>
/// The desktop's vibration: a connected game pad's rumble. raylib 5.5 names a rumble call, but its
/// desktop (GLFW) platform only logs "not available on target platform", and GLFW has no rumble of
/// its own; so there is nothing to reach here and this does nothing. It is the seam a backend with
/// rumble (SDL, a phone) fills in.
/// </summary>
public sealed class GamepadHaptics : IHapticsPlatform
{
    public void Play(HapticPattern pattern)
    {
    }
}
