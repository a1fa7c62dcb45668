using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Splines;
using Lustrava.Game.Flow;
using Lustrava.Game.Gameplay.Earrings;
using Lustrava.Game.Gameplay.Generation;
using Lustrava.Game.Gameplay.Movement;
using Lustrava.Game.Gameplay.Pool;
using Lustrava.Game.Gameplay.Templates;
using Lustrava.Game.Screens.Tutorials;

namespace Lustrava.Game.Tests.Gameplay;

/// <summary>A level with the player on a straight track, its two ears carrying chains, physics on a manual clock.</summary>
internal sealed class EarringRig : IDisposable
{
    private readonly ObjectTemplate _pickups = CollectableTemplate.Create();

    public EarringRig(float trackLength = 400, bool floor = true)
    {
        Host = new GameplayHost();
        TutorialViews.Build();
        Level = new GameObject("Level").AddComponent<LevelBehaviour>();
        Track = new Spline([Vector3.Zero, new Vector3(0, 0, -trackLength / 2), new Vector3(0, 0, -trackLength)]);
        if (floor) TrackFloor.Build(Level.Transform, Track, 7f);
        Player = PlayerBuilder.Build(Level.Transform, Track);
        Left = EarringChainBuilder.Attach(Player.LeftEar, isLeft: true, Player.Movement);
        Right = EarringChainBuilder.Attach(Player.RightEar, isLeft: false, Player.Movement);
        Host.Frames(2);
    }

    public GameplayHost Host { get; }

    public LevelBehaviour Level { get; }

    public Spline Track { get; }

    public PlayerRig Player { get; }

    public EarringChainController Left { get; }

    public EarringChainController Right { get; }

    public PhysicsWorld Physics => Host.Physics;

    /// <summary>An earring taken from a fresh pickup beside the head, as the head would take it.</summary>
    public EarringBehaviour NewEarring(int seed = 1)
    {
        var pickup = _pickups.Instantiate(Level.Transform);
        pickup.Transform.Position = Player.Player.Transform.Position + new Vector3(0, 0, -1);
        var c = pickup.GetComponent<CollectableBehaviour>()!;
        c.Random = new Random(seed);
        c.Init(isRandomScale: false);
        return c.GetCollectableEarring()!;
    }

    /// <summary>Adds earrings to an ear and steps until every one of them hangs from the chain.</summary>
    public List<EarringBehaviour> Link(EarringChainController ear, int count)
    {
        var added = new List<EarringBehaviour>();
        for (var i = 0; i < count; i++)
        {
            var e = NewEarring(i + 1);
            ear.AddEarring(e);
            added.Add(e);
        }
        if (!Host.RunUntilLinked(added)) throw new InvalidOperationException("earrings did not link within the bound");
        return added;
    }

    /// <summary>A hook's trigger at a point, catching the first linked earring that reaches it.</summary>
    public static GameObject HookAt(Vector3 position)
    {
        var hook = new GameObject("TestHook") { Tag = EarringBehaviour.HookTag };
        hook.Transform.Position = position;
        hook.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.08f) });
        return hook;
    }

    /// <summary>Halfway between an earring's top and where the next one hangs.</summary>
    public static Vector3 Middle(EarringBehaviour e) => (e.Transform.Position + e.NextEarringTransform!.Position) / 2;

    /// <summary>Raises the level's end as the game flow does once the result panel is done.</summary>
    public static void RaiseGameEnded(bool success) => InGameController.RaiseGameEnded(success);

    public void Dispose() => Host.Dispose();
}

internal static class EarringRigExtensions
{
    public static bool RunUntilLinked(this GameplayHost host, IReadOnlyList<EarringBehaviour> earrings, int maxFrames = 240)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (earrings.All(e => e.IsLinked)) return true;
            host.Frames(1);
        }
        return earrings.All(e => e.IsLinked);
    }

    public static bool RunUntil(this GameplayHost host, Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            host.Frames(1);
        }
        return condition();
    }
}
