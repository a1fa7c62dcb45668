/*
 * Supplies what the shared lane-row placement needs for gem dispensers: where their last position
 * is kept, which distances to hold from hooks and rings, and how a created object is finished. The
 * last position is static state that the hook rules read in turn, so each kind keeps clear of the
 * other.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Game.Gameplay.Gems;

namespace Lustrava.Game.Gameplay.Generation;

/// <summary>Placement of gem dispensers above the lanes.</summary>
public sealed class GemSpawnerGenerationData : LaneRowGenerationData
{
    public const float Lift = 1.5f;

    protected override Vector3 LastGeneratedPosition
    {
        get => RandomGenerationController.LastGemSpawnerGeneratedPosition;
        set => RandomGenerationController.LastGemSpawnerGeneratedPosition = value;
    }

    protected override (Vector3 OtherLast, float OtherDistance, float RingDistance) Spacing(RandomGenerationController c) =>
        (RandomGenerationController.LastHookGeneratedPosition, c.HookGemDistance, c.RingGemDistance);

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
        // The yaw follows the track at the current t: an offset above 0 turns it by -90 degrees,
        // any other, 0 included, by +90.
        obj.Transform.Rotation = Euler(0, YawOf(_currentT) + (laneOffset > 0 ? -90f : 90f), 0);
    }
}
