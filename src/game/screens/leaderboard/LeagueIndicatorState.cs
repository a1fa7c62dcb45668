namespace Lustrava.Game.Screens.Leaderboard;

public enum LeagueIndicatorState
{
    Locked = 0,
    Current = 1,
    Passed = 2,
}
