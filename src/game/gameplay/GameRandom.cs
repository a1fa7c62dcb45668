using Lustrava.Engine;

namespace Lustrava.Game.Gameplay;

/// <summary>
/// The gameplay's one source of chance (earring sizes, colours, placement), so a test can make a
/// level play out the same way every time by seeding it.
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
        public Random Shared = new();
    }
}
