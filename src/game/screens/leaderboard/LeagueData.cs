namespace Lustrava.Game.Screens.Leaderboard;

/// <summary>One league of the invented leaderboard: the player enters at rank <see cref="PlayerCount"/>.</summary>
/// <param name="LeagueName">Shown followed by " LEAGUE".</param>
/// <param name="PlayerCount">Competitors in the league.</param>
/// <param name="MINProgressAmount">Fewest places climbed after a level (inclusive).</param>
/// <param name="MAXProgressAmount">Most places climbed after a level (inclusive).</param>
public sealed record LeagueData(string LeagueName, int PlayerCount, int MINProgressAmount, int MAXProgressAmount);
