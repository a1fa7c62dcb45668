/*
 * Offers typed access by key to a table of stats that lives only in memory. Initialize must supply
 * the table first, because State starts with an empty one and a lookup then throws
 * KeyNotFoundException.
 */
using Lustrava.Engine;
using Lustrava.Game.Gameplay.EndZone;
using Lustrava.Game.Gameplay.Generation;
using Lustrava.Game.Gameplay.Input;
using Lustrava.Game.Gameplay.Movement;
using Quorvel.Plugins.QuorStats.Models;
using TavrinLog;

namespace Plugins.QuorStats;

/// <summary>The in-memory twin of <see cref="PlayerStats"/>, without storage.</summary>
public static class TempStats
{
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    public static TavLog Log { get; } = new("PlayerStats", DebugLevels.Info);

    /// <summary>
    /// Keeps the caller's dictionary without copying it, so Set changes the stat objects the caller
    /// also holds.
    /// </summary>
    public static void Initialize(Dictionary<string, BaseStat> stats) => Slot.Value.Stats = stats;

    public static T Get<T>(string key) => Slot.Value.Stats[key].Get<T>();

    public static bool Set<T>(string key, T value) => Slot.Value.Stats[key].Set(value);

    public static T GetMin<T>(string key) => StatBounds.Get<T>(Slot.Value.Stats[key], true);

    public static T GetMax<T>(string key) => StatBounds.Get<T>(Slot.Value.Stats[key], false);

    private sealed class State
    {
        public Dictionary<string, BaseStat> Stats = [];
    }
}
