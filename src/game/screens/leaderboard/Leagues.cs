namespace Lustrava.Game.Screens.Leaderboard;

/// <summary>The league table of the scene: each league larger than the last, so each takes a few more levels to climb.</summary>
public static class Leagues
{
    public static readonly LeagueData[] Default =
    [
        new("BRONZE", 50, 8, 14),
        new("SILVER", 100, 10, 18),
        new("GOLD", 250, 20, 36),
        new("PLATINUM", 500, 32, 56),
        new("DIAMOND", 1000, 50, 90),
        new("MASTER", 2500, 90, 150),
    ];
}
