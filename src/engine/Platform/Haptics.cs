namespace Lustrava.Engine.Platform;

/// <summary>
/// Vibration of the device in the player's hands, through a platform seam: a phone's motor, a game
/// pad's rumble, or nothing. The game decides whether to vibrate at all; this only passes patterns on.
/// </summary>
public static class Haptics
{
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    /// <summary>Who vibrates; nothing by default.</summary>
    public static IHapticsPlatform Platform
    {
        get => Slot.Value.Platform;
        set => Slot.Value.Platform = value ?? NoHaptics.Instance;
    }

    public static void Play(HapticPattern pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        Slot.Value.Platform.Play(pattern);
    }

    private sealed class State
    {
        public IHapticsPlatform Platform = NoHaptics.Instance;
    }
}

/// <summary>What can vibrate.</summary>
public interface IHapticsPlatform
{
    void Play(HapticPattern pattern);
}

/// <summary>A platform without anything that vibrates.</summary>
public sealed class NoHaptics : IHapticsPlatform
{
    public static readonly NoHaptics Instance = new();

    public void Play(HapticPattern pattern)
    {
    }
}

/// <summary>One pulse: how long, and how strong from 0 to 1, then a pause before the next.</summary>
public readonly record struct HapticPulse(float Seconds, float Strength, float PauseAfter = 0f);

/// <summary>A named run of pulses, made once and played as often as asked.</summary>
public sealed class HapticPattern(string name, params HapticPulse[] pulses)
{
    public string Name { get; } = name;

    public IReadOnlyList<HapticPulse> Pulses { get; } = pulses;

    public float Seconds
    {
        get
        {
            var s = 0f;
            foreach (var p in Pulses) s += p.Seconds + p.PauseAfter;
            return s;
        }
    }

    public override string ToString() => Name;
}
