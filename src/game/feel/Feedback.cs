using Lustrava.Engine;
using Lustrava.Engine.Audio;
using System.Numerics;
using Lustrava.Engine.Platform;
using Lustrava.Engine.Rendering;
using Lustrava.Engine.Timing;
using Lustrava.Game.Flow.Stats;
using Plugins.QuorStats;

namespace Lustrava.Game.Feel;

/// <summary>
/// What the player hears and feels when something happens in the game: each moment has one call
/// here, which plays its sound and, where the "Vibration" statistic allows, its vibration.
/// </summary>
public static class Feedback
{
    /// <summary>Pickups closer together than this count as one run, and each climbs a step higher.</summary>
    public const double StreakSeconds = 1.2;

    /// <summary>The run's pitch stops climbing after an octave.</summary>
    public const int StreakSteps = 12;

    private static readonly int[] MajorSteps = [0, 2, 4, 5, 7, 9, 11, 12, 14, 16, 17, 19, 21];

    private static readonly ContextSlot<State> Slot = new(static () => new State());

    private static GameSounds Sounds => GameSounds.Instance;

    /// <summary>How many pickups in a row the last one was (1 for the first).</summary>
    public static int PickupStreak => Slot.Value.Streak;

    /// <summary>A pickup at <paramref name="at"/>, taken by <paramref name="head"/>.</summary>
    public static void Pickup(Vector3 at, Lustrava.Engine.Transform? head = null)
    {
        FeedbackEffects.Instance?.Pickup(at, head);
        var state = Slot.Value;
        var now = Time.GameTime;
        state.Streak = now - state.LastPickup <= StreakSeconds ? state.Streak + 1 : 1;
        state.LastPickup = now;
        var step = MajorSteps[Math.Min(state.Streak - 1, StreakSteps)];
        Sound.Play(Sounds.Pickup, 1f, MathF.Pow(2f, step / 12f));
        Vibrate(HapticPatterns.Pickup);
    }

    public static void Link() => Sound.Play(Sounds.Link, 0.8f);

    /// <summary>A hook caught a link: <paramref name="torn"/> are the renderers of the links it will tear off.</summary>
    public static void HookTear(Vector3 at, IReadOnlyList<MeshRenderer> torn, int lost)
    {
        FeedbackEffects.Instance?.HookHit(at, torn, lost);
        Sound.Play(Sounds.HookTear);
        Vibrate(HapticPatterns.HookTear);
    }

    public static void GemCaught(Vector3 at, Color color)
    {
        FeedbackEffects.Instance?.GemCaught(at, color);
        Sound.Play(Sounds.GemCaught);
    }

    public static void ScaleTap()
    {
        Sound.Play(Sounds.ScaleTap);
        Vibrate(HapticPatterns.ScaleTap);
    }

    public static void ScaleShake() => Sound.Play(Sounds.ScaleShake);

    public static void PlatformHold() => Sound.Play(Sounds.PlatformHold, 0.8f);

    public static void Confetti() => Sound.Play(Sounds.Confetti);

    public static void CoinFlight() => Sound.Play(Sounds.CoinFlight);

    public static void CoinLanded() => Sound.Play(Sounds.CoinLanded);

    public static void Button() => Sound.Play(Sounds.Button);

    public static void LevelEnd(bool success)
    {
        Sound.Play(success ? Sounds.LevelComplete : Sounds.LevelFailed);
        Vibrate(HapticPatterns.LevelEnd);
    }

    public static void LeaderboardClimb() => Sound.Play(Sounds.LeaderboardClimb, 0.8f);

    public static void Promotion() => Sound.Play(Sounds.Promotion);

    /// <summary>Vibrates unless the player switched vibration off (before the statistics load, it is on: the default).</summary>
    private static void Vibrate(HapticPattern pattern)
    {
        if (PlayerStats.HasStat(StatKeys.Vibration) && !PlayerData.Vibration) return;
        Haptics.Play(pattern);
    }

    private sealed class State
    {
        public int Streak;
        public double LastPickup = double.NegativeInfinity;
    }
}
