/*
 * Names the entries of PlayerData's default table; PlayerStats also uses the text as the storage
 * key, so changing it makes a saved value unreachable and the default returns.
 */
namespace Lustrava.Game.Flow.Stats;

/// <summary>The game's own statistic names.</summary>
public static class StatKeys
{
    public const string CurrencyAmount = "CurrencyAmount";
    public const string PlayerLevel = "PlayerLevel";
    public const string FirstLevelCompleted = "FirstLevelCompleted";
    public const string Vibration = "Vibration";
    public const string Sound = "Sound";
    public const string Music = "Music";
    public const string LeaderboardLeagueTypeIndex = "LeaderboardLeagueTypeIndex";
    public const string LeaderboardPosition = "LeaderboardPosition";
}
