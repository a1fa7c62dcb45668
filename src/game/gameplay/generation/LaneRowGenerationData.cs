using System.Numerics;

namespace Lustrava.Game.Gameplay.Generation;

/// <summary>
/// Placement of objects that stand beside or above the lanes once a ring exists: single ones, or
/// one on every lane in a double spawn, kept apart from the other kinds' last positions.
/// </summary>
public abstract class LaneRowGenerationData : BaseRandomGenerationData
{
    public MultipleSpawnData DoubleSpawnData { get; set; } = new();

    /// <summary>A ring has been placed in this level; until then none of these is.</summary>
    public bool RingCreated { get; set; }

    /// <summary>The last position of the other lane kind, and how far to keep from it and from the last ring.</summary>
    protected abstract (Vector3 OtherLast, float OtherDistance, float RingDistance) Spacing(RandomGenerationController c);

    protected override bool IsGeneratable(float t)
    {
        if (!RingCreated) return false;
        var p = _spline!.EvaluatePosition(t);
        if (Controller is { } c)
        {
            var (otherLast, otherDistance, ringDistance) = Spacing(c);
            if (Distance(p, otherLast) < otherDistance) return false;
            if (Distance(p, RandomGenerationController.LastRingGeneratedPosition) < ringDistance) return false;
        }
        return base.IsGeneratable(t);
    }

    protected override void PlaceFirst(Vector3 splinePos)
    {
        if (DoubleSpawnData.Try(Random))
        {
            BeginCombo(DoubleSpawnData);
            EveryLane(splinePos);
            return;
        }
        CreateObject(-1, splinePos);
    }

    protected override void PlaceComboStep(MultipleSpawnData combo, Vector3 splinePos) => EveryLane(splinePos);

    private void EveryLane(Vector3 splinePos)
    {
        for (var i = 0; i < AvailablePositions.Count; i++) CreateObject(i, splinePos);
    }

    internal static Quaternion Euler(float x, float y, float z)
    {
        const float toRad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(y * toRad, x * toRad, z * toRad);
    }
}
