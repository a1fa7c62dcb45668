/*
 * Decides where earring pickups go and how many lanes each placement fills. Hooks and gem
 * dispensers wait for the first ring, so these rules start the track's contents. A placement is
 * either a single object or a run of adjacent lanes, and a combo repeats that run at later steps.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Game.Gameplay.Earrings;

namespace Lustrava.Game.Gameplay.Generation;

/// <summary>Placement of earring pickups: single ones, or rows of adjacent lanes repeated in combos.</summary>
public sealed class RingGenerationData : BaseRandomGenerationData
{
    /// <summary>Combos, tried in order; the first that succeeds is placed.</summary>
    public List<MultipleSpawnData> SpawnDatas { get; set; } = [];

    public bool IsRandomSizeEarringActive { get; set; } = true;

    protected override Vector3 LastGeneratedPosition
    {
        get => RandomGenerationController.LastRingGeneratedPosition;
        set => RandomGenerationController.LastRingGeneratedPosition = value;
    }

    /// <summary>
    /// Rings are tried first at each step, so the hook and dispenser positions compared here come
    /// from earlier steps; without a controller both checks are skipped.
    /// </summary>
    protected override bool IsGeneratable(float t)
    {
        var p = _spline!.EvaluatePosition(t);
        var c = Controller;
        if (c is not null)
        {
            if (Distance(p, RandomGenerationController.LastHookGeneratedPosition) < c.RingHookDistance) return false;
            if (Distance(p, RandomGenerationController.LastGemSpawnerGeneratedPosition) < c.RingGemDistance) return false;
        }
        return base.IsGeneratable(t);
    }

    protected override void PlaceFirst(Vector3 splinePos)
    {
        MultipleSpawnData? chosen = null;
        // List order shapes the odds: with chances 30 and 50 the second is chosen in 0.7 * 0.5 =
        // 35% of cases.
        foreach (var data in SpawnDatas)
        {
            if (!data.Try(Random)) continue;
            chosen = data;
            break;
        }
        if (chosen is null)
        {
            CreateObject(-1, splinePos);
            return;
        }
        BeginCombo(chosen);
        var count = Math.Min(chosen.SpawnCount, AvailablePositions.Count);
        // The upper bound is exclusive, so the run stays within the lanes: with 3 lanes and a
        // count of 2, first is 0 or 1.
        var first = Random.Next(0, AvailablePositions.Count - count + 1);
        for (var i = 0; i < count; i++) CreateObject(first + i, splinePos);
    }

    // Later placements of a combo take the first lanes.
    protected override void PlaceComboStep(MultipleSpawnData combo, Vector3 splinePos)
    {
        var count = Math.Min(combo.SpawnCount, AvailablePositions.Count);
        for (var i = 0; i < count; i++) CreateObject(i, splinePos);
    }

    public override void OnObjectCreated(GameObject obj, float laneOffset)
    {
        base.OnObjectCreated(obj, laneOffset);
        Adopt(obj);
        obj.GetComponent<CollectableBehaviour>()?.Init(IsRandomSizeEarringActive);
    }
}
