using Lustrava.Engine;
using Lustrava.Game.Gameplay.EndZone;
using Lustrava.Game.Gameplay.Generation;
using Lustrava.Game.Gameplay.Input;
using Lustrava.Game.Gameplay.Movement;

namespace Lustrava.Game.Gameplay;

/// <summary>
/// The gameplay's one source of chance (earring sizes, colours, placement), so a test can make a
/// level play out the same way every time by seeding it; the app seeds it with --seed. The screens
/// (rewards, leaderboard, coin scatter, praise words) draw from it too.
/// </summary>
public static class GameRandom
{
    /// <summary>The run's source of chance (<see cref="RunServices.Chance"/>).</summary>
    public static Random Shared
    {
        get => RunServices.Current.Chance;
        set => RunServices.Current.Chance = value;
    }
}
