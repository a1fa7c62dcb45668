namespace Lustrava.Game.Gameplay.Generation;

/// <summary>A combo: short runs of repeated placements, started with <see cref="Chance"/> percent.</summary>
public sealed class MultipleSpawnData
{
    /// <summary>Objects per placement (rings only).</summary>
    public int SpawnCount { get; set; } = 1;

    /// <summary>Placements in one combo, the first included.</summary>
    public int MaxSpawnCombo { get; set; } = 1;

    /// <summary>Percent.</summary>
    public int Chance { get; set; }

    /// <summary>Least distance from the previous placement of the same kind within a combo.</summary>
    public float MinDistanceBetweenCombo { get; set; }

    public bool Try() => Try(GameRandom.Shared);

    public bool Try(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return random.NextDouble() < Chance / 100.0;
    }
}
