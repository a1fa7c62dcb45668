namespace Lustrava.Game.Gameplay;

/// <summary>
/// The gameplay's one source of chance (earring sizes, colours, placement), so a test can make a
/// level play out the same way every time by seeding it.
/// </summary>
public static class GameRandom
{
    public static Random Shared { get; set; } = new();
}
