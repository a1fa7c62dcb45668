using System.Numerics;
using Lustrava.Engine;

namespace Lustrava.Game.Gameplay;

/// <summary>Placement of gem dispensers above the lanes: single ones, or one on every lane in a double spawn.</summary>
public sealed class GemSpawnerGenerationData : BaseRandomGenerationData
{
    public const float Lift = 1.5f;

    public MultipleSpawnData DoubleSpawnData { get; set; } = new();

    /// <summary>A ring has been placed in this level; until then no dispenser is.</summary>
    public bool RingCreated { get; set; }

    protected override Vector3 LastGeneratedPosition
    {
        get => RandomGenerationController.LastGemSpawnerGeneratedPosition;
        set => RandomGenerationController.LastGemSpawnerGeneratedPosition = value;
    }

    protected override bool IsGeneratable(float t)
    {
        if (!RingCreated) return false;
        var p = _spline!.EvaluatePosition(t);
        var c = Controller;
        if (c is not null)
        {
            if (Distance(p, RandomGenerationController.LastHookGeneratedPosition) < c.HookGemDistance) return false;
            if (Distance(p, RandomGenerationController.LastRingGeneratedPosition) < c.RingGemDistance) return false;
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

    /// <summary>Serves one colour, floats above the lane and turns its side to the track's middle.</summary>
    public override void OnObjectCreated(GameObject obj, float laneOffset)
    {
        base.OnObjectCreated(obj, laneOffset);
        var spawner = obj.GetComponent<GemCollectibleSpawner>();
        if (spawner is not null)
        {
            spawner.Random = Random;
            spawner.SetRandomColors(1);
        }
        obj.Transform.Position += new Vector3(0, Lift, 0);
        Adopt(obj);
        obj.Transform.Rotation = HookGenerationData.Euler(0, YawOf(_currentT) + (laneOffset > 0 ? -90f : 90f), 0);
    }
}
