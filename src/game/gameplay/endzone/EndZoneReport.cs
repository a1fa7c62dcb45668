namespace Lustrava.Game.Gameplay;

/// <summary>What the last end zone the head entered found: how many earrings it brought in.</summary>
public static class EndZoneReport
{
    /// <summary>Earrings on both ears together when the head entered the end zone; 0 until it does, -1 before any level.</summary>
    public static int EarringsCarried { get; private set; } = -1;

    internal static void Entered(HeadBehaviour? head) => EarringsCarried = head?.EarringCount ?? 0;

    internal static void NewLevel() => EarringsCarried = 0;

    internal static void ResetForTests() => EarringsCarried = -1;
}
