using System.Numerics;
using Lustrava.Engine;

namespace Lustrava.Game.Gameplay;

/// <summary>Placement of hooks beside the lanes: single ones, or one on every lane in a double spawn.</summary>
public sealed class HookGenerationData : BaseRandomGenerationData
{
    public MultipleSpawnData DoubleSpawnData { get; set; } = new();

    /// <summary>A ring has been placed in this level; until then no hook is.</summary>
    public bool RingCreated { get; set; }

    protected override Vector3 LastGeneratedPosition
    {
        get => RandomGenerationController.LastHookGeneratedPosition;
        set => RandomGenerationController.LastHookGeneratedPosition = value;
    }

    protected override bool IsGeneratable(float t)
    {
        if (!RingCreated) return false;
        var p = _spline!.EvaluatePosition(t);
        var c = Controller;
        if (c is not null)
        {
            if (Distance(p, RandomGenerationController.LastGemSpawnerGeneratedPosition) < c.HookGemDistance) return false;
            if (Distance(p, RandomGenerationController.LastRingGeneratedPosition) < c.RingHookDistance) return false;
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

    /// <summary>Lifted a little at random, tilted towards the runner, its arm reaching in from the nearer side.</summary>
    public override void OnObjectCreated(GameObject obj, float laneOffset)
    {
        base.OnObjectCreated(obj, laneOffset);
        obj.Transform.Position += new Vector3(0, 0.2f + (float)Random.NextDouble() * 0.35f, 0);
        Adopt(obj);
        var roll = laneOffset < 0 ? 0f : -180f;
        obj.Transform.Rotation = Euler(-30f, YawOf(_currentT), roll);
    }

    internal static Quaternion Euler(float x, float y, float z)
    {
        const float toRad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(y * toRad, x * toRad, z * toRad);
    }
}
