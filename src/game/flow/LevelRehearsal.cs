using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Splines;
using Lustrava.Engine.Storage;
using Lustrava.Engine.Timing;
using Lustrava.Game.Gameplay;
using Lustrava.Game.Gameplay.Generation;
using Lustrava.Game.Gameplay.Movement;
using Lustrava.Game.Levels;

namespace Lustrava.Game.Flow;

/// <summary>
/// Plays a level headless in a context of its own, nobody watching: earrings picked up and linked,
/// hooks, gems, the end zone. Compiling code ahead of time leaves out what only running it prepares
/// (generic code over value types, type loading, first-use tables), and on the first level those
/// cost single frames of 10 to 20 ms. Run on a background thread while the loading panel shows;
/// the game's own context, its store and its chance are not touched.
/// </summary>
public static class LevelRehearsal
{
    /// <summary>Frames it plays at most: enough for the longest track a template may have at the head's speed.</summary>
    public const int MaxFrames = 6000;

    /// <summary>What a rehearsal went through, so a test can tell it reached the paths it is for.</summary>
    public readonly record struct Result(int Frames, int MostEarringsCarried, bool ReachedEndZone);

    public static Result Run(LevelTemplate template, int maxFrames = MaxFrames)
    {
        ArgumentNullException.ThrowIfNull(template);
        var result = default(Result);
        // A flow of its own: the context it makes is gone again when it returns, the caller's stays.
        var flow = ExecutionContext.Capture();
        if (flow is null) return InOwnContext(template, maxFrames);
        ExecutionContext.Run(flow, _ => result = InOwnContext(template, maxFrames), null);
        return result;
    }

    private static Result InOwnContext(LevelTemplate template, int maxFrames)
    {
        var caller = RunServices.Current;
        var (resources, wall) = (caller.ResourcesRoot, caller.WallClock);
        EngineContext.Isolate();
        try
        {
            return Play(template, maxFrames, resources, wall);
        }
        finally
        {
            // Disposes what the rehearsal's context holds: its level, bodies and store.
            EngineContext.Reset();
        }
    }

    private static Result Play(LevelTemplate template, int maxFrames, string resources, TimeProvider wall)
    {
        // Services of its own: a store in memory, chance seeded by the level, the caller's resources and wall clock.
        using var store = KeyValueStore.CreateInMemory();
        new RunServices.Builder().Store(store).Chance(new Random(template.Name.Length)).ResourcesRoot(resources).WallClock(wall).Install();
        var clock = new ManualClock();
        var loop = new EngineLoop(clock);
        // The store's writing too, into the context's own store in memory, as the app saves each frame.
        loop.FrameEnded += Prefs.Save;
        using var physics = PhysicsWorld.Attach(loop);
        var level = LevelFactory.Build(template);
        var root = level.GameObject;
        var movement = root.GetComponentInChildren<MovementController>();
        var contents = root.GetComponentInChildren<RandomGenerationController>();
        var follower = root.GetComponentInChildren<SplineFollower>();
        if (movement is null || follower is null) return new Result(0, 0, false);

        loop.Run(clock, 2);
        physics.Prepare();
        level.Initialize(null);
        contents?.GenerateObjects();
        movement.StartMove(Vector2.Zero);

        var frames = 2;
        var most = 0;
        for (; frames < maxFrames && !level.InEndZone; frames++)
        {
            // A slow sweep from side to side reaches the pickups beside the middle line too.
            var x = MathF.Sin(frames / 60f * 1.7f) * 0.35f;
            var before = movement.PlayerTransform?.LocalPosition.X ?? 0f;
            movement.ChangePosition(Vector3.Zero, new Vector3((x * movement.MoveRange - before) / (movement.MoveRange * movement.InputSensitivity), 0, 0));
            loop.Run(clock, 1);
            most = Math.Max(most, level.EarringsCarried);
        }
        // The end zone's own pieces: shedding, the scale, the confetti.
        if (level.InEndZone) loop.Run(clock, 240);
        return new Result(frames, most, level.InEndZone);
    }
}
