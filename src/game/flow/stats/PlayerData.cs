/*
 * Gives typed access to the game's statistics by pairing each property with a key from StatKeys
 * and passing reads and writes to PlayerStats. The properties hold no values themselves, so
 * PlayerStats.Initialize must first receive a table with these keys, or the lookup throws
 * KeyNotFoundException. CreateDefaults builds such a table, which State holds and Stats exposes. A
 * new statistic needs a key, an entry in CreateDefaults and a property whose type matches the stat
 * class of that entry.
 */
using Lustrava.Engine;
using Lustrava.Game.Gameplay.EndZone;
using Lustrava.Game.Gameplay.Generation;
using Lustrava.Game.Gameplay.Input;
using Lustrava.Game.Gameplay.Movement;
using Plugins.QuorStats;
using Quorvel.Plugins.QuorStats.Models;

namespace Lustrava.Game.Flow.Stats;

/// <summary>The game's statistics with their defaults and bounds, one typed property each.</summary>
public sealed class PlayerData
{
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    public static PlayerData Instance { get; } = new();

    /// <summary>
    /// If this table is handed to PlayerStats.Initialize, both share it, and loading replaces
    /// entries in it; fetch a stat by key again instead of keeping an object taken earlier.
    /// </summary>
    public static Dictionary<string, BaseStat> Stats
    {
        get => Slot.Value.Stats;
        private set => Slot.Value.Stats = value;
    }

    public static Dictionary<string, BaseStat> TmpStats => Slot.Value.TmpStats;

    public static int CurrencyAmount
    {
        get => PlayerStats.Get<int>(StatKeys.CurrencyAmount);
        set => PlayerStats.Set(StatKeys.CurrencyAmount, value);
    }

    /// <summary>Adds coins to the balance, which stops at the largest int instead of wrapping.</summary>
    public static void AddCoins(int coins) =>
        CurrencyAmount = (int)Math.Clamp((long)CurrencyAmount + coins, 0, int.MaxValue);

    public static int PlayerLevel
    {
        get => PlayerStats.Get<int>(StatKeys.PlayerLevel);
        set => PlayerStats.Set(StatKeys.PlayerLevel, value);
    }

    public static bool FirstLevelCompleted
    {
        get => PlayerStats.Get<bool>(StatKeys.FirstLevelCompleted);
        set => PlayerStats.Set(StatKeys.FirstLevelCompleted, value);
    }

    public static bool Vibration
    {
        get => PlayerStats.Get<bool>(StatKeys.Vibration);
        set => PlayerStats.Set(StatKeys.Vibration, value);
    }

    public static bool Sound
    {
        get => PlayerStats.Get<bool>(StatKeys.Sound);
        set => PlayerStats.Set(StatKeys.Sound, value);
    }

    public static bool Music
    {
        get => PlayerStats.Get<bool>(StatKeys.Music);
        set => PlayerStats.Set(StatKeys.Music, value);
    }

    /// <summary>
    /// Starts at its lower bound of -1, so a real index of 0 can be told from the default.
    /// </summary>
    public static int LeaderboardLeagueIndex
    {
        get => PlayerStats.Get<int>(StatKeys.LeaderboardLeagueTypeIndex);
        set => PlayerStats.Set(StatKeys.LeaderboardLeagueTypeIndex, value);
    }

    public static int LeaderboardPosition
    {
        get => PlayerStats.Get<int>(StatKeys.LeaderboardPosition);
        set => PlayerStats.Set(StatKeys.LeaderboardPosition, value);
    }

    /// <summary>
    /// Builds new stat objects on each call, because stats are mutable and two State objects must
    /// not share them. The IntStat arguments are minimum, maximum and starting value.
    /// </summary>
    private static Dictionary<string, BaseStat> CreateDefaults() => new()
    {
        [StatKeys.CurrencyAmount] = new IntStat(0, int.MaxValue, 0),
        [StatKeys.PlayerLevel] = new IntStat(1, int.MaxValue, 1),
        [StatKeys.FirstLevelCompleted] = new BoolStat(false),
        [StatKeys.Vibration] = new BoolStat(true),
        [StatKeys.Sound] = new BoolStat(true),
        [StatKeys.Music] = new BoolStat(true),
        [StatKeys.LeaderboardLeagueTypeIndex] = new IntStat(-1, int.MaxValue, -1),
        [StatKeys.LeaderboardPosition] = new IntStat(1, int.MaxValue, 1),
    };

    private sealed class State
    {
        public readonly Dictionary<string, BaseStat> TmpStats = [];
        public Dictionary<string, BaseStat> Stats = CreateDefaults();
    }
}
