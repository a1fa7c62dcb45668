namespace Lustrava.Game.Flow;

/// <summary>How a level ended, once its result has been credited.</summary>
/// <param name="Number">The player level that was played.</param>
/// <param name="Success">Whether it was won (the level number then moved on).</param>
/// <param name="Earned">Coins the result panel credited.</param>
/// <param name="Balance">The coin balance after the credit.</param>
/// <param name="EarringsCarried">Earrings on both ears together when the head entered the end zone; 0 if it never did.</param>
/// <param name="Saved">Whether the level and its coins reached the store's file; when false they
/// wait in memory for the next save that works (the store's <c>SaveProblem</c> says why).</param>
public sealed record LevelOutcome(int Number, bool Success, int Earned, int Balance, int EarringsCarried, bool Saved = true);
