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
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    public static Random Shared
    {
        get => Slot.Value.Shared;
        set => Slot.Value.Shared = value;
    }

    private sealed class State
    {
        // The one unseeded draw of the game: every other chance goes through this source.
#pragma warning disable RS0030
        public Random Shared = new();
#pragma warning restore RS0030
    }
}
