using Lustrava.Engine.Platform;

namespace Lustrava.Game.Feel;

/// <summary>The game's vibrations: short, so they mark a moment rather than fill it.</summary>
public static class HapticPatterns
{
    public static readonly HapticPattern Pickup = new("pickup", new HapticPulse(0.02f, 0.35f));

    public static readonly HapticPattern HookTear = new("hook tear", new HapticPulse(0.12f, 1f, 0.05f), new HapticPulse(0.08f, 0.6f));

    public static readonly HapticPattern ScaleTap = new("scale tap", new HapticPulse(0.04f, 0.6f));

    public static readonly HapticPattern LevelEnd = new("level end", new HapticPulse(0.06f, 0.5f, 0.08f), new HapticPulse(0.06f, 0.5f, 0.08f), new HapticPulse(0.15f, 0.9f));
}
