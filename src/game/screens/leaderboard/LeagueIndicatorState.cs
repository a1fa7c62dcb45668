/*
 * Tells whether a league lies ahead of, at or behind the player's.
 */
namespace Lustrava.Game.Screens;

public enum LeagueIndicatorState
{
    Locked = 0,
    Current = 1,
    Passed = 2,
}
