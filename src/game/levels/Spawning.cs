namespace Lustrava.Game.Levels;

/// <summary>
/// The placement rules of a level's track contents: earring pickups (rings), hooks and gem
/// dispensers, each with its own rule, and the least distances between placements of two kinds.
/// A kind without a rule places nothing.
/// </summary>
public sealed record Spawning(
    float RingGemDistance,
    float RingHookDistance,
    float HookGemDistance,
    PlacementRule? Rings,
    PlacementRule? Hooks,
    PlacementRule? GemSpawners)
{
    /// <summary>A level whose track stays empty.</summary>
    public static readonly Spawning None = new(0, 0, 0, null, null, null);
}

/// <summary>
/// How one kind is placed: at most <paramref name="MaxAmount"/> placements, each eligible track
/// position taken with <paramref name="ChanceToGenerate"/> percent, inside [start, end] of the
/// track, at one of the lanes (offsets across the track). Rings try each of their
/// <paramref name="Combos"/> in order; hooks and dispensers have at most one, their double spawn.
/// </summary>
public sealed record PlacementRule(
    int MaxAmount,
    float ChanceToGenerate,
    float MinDistanceBetweenSelf,
    float CreationStart,
    float CreationEnd,
    IReadOnlyList<float> AvailablePositions,
    IReadOnlyList<ComboRule> Combos,
    bool IsRandomSizeEarringActive);

/// <summary>A short run of repeated placements: <paramref name="SpawnCount"/> objects each (rings only), up to <paramref name="MaxSpawnCombo"/> placements.</summary>
public sealed record ComboRule(int SpawnCount, int MaxSpawnCombo, int Chance, float MinDistanceBetweenCombo);
