using System.Numerics;
using Lustrava.Engine;

namespace Lustrava.Game.Gameplay.Generation;

/// <summary>Placement of hooks beside the lanes.</summary>
public sealed class HookGenerationData : LaneRowGenerationData
{
    protected override Vector3 LastGeneratedPosition
    {
        get => RandomGenerationController.LastHookGeneratedPosition;
        set => RandomGenerationController.LastHookGeneratedPosition = value;
    }

    protected override (Vector3 OtherLast, float OtherDistance, float RingDistance) Spacing(RandomGenerationController c) =>
        (RandomGenerationController.LastGemSpawnerGeneratedPosition, c.HookGemDistance, c.RingHookDistance);

    /// <summary>Lifted a little at random, tilted towards the runner, its arm reaching in from the nearer side.</summary>
    public override void OnObjectCreated(GameObject obj, float laneOffset)
    {
        base.OnObjectCreated(obj, laneOffset);
        obj.Transform.Position += new Vector3(0, 0.2f + (float)Random.NextDouble() * 0.35f, 0);
        Adopt(obj);
        var roll = laneOffset < 0 ? 0f : -180f;
        obj.Transform.Rotation = Euler(-30f, YawOf(_currentT), roll);
    }
}
