using System.Collections;
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Routines;
using Lustrava.Engine.Splines;
using Lustrava.Game.Flow;
using Lustrava.Game.Gameplay.EndZone;
using Lustrava.Game.Gameplay.Input;
using Lustrava.Game.Gameplay.Movement;
using TavrinUtils;

namespace Lustrava.Game.Gameplay.Generation;

/// <summary>
/// Fills the level's track when the level starts: steps t from 0 to 1 by 0.001 and lets the ring,
/// hook and gem dispenser rules place their objects in that order at each step.
/// </summary>
public sealed class RandomGenerationController : SingletonBehaviour<RandomGenerationController>
{
    public const float Step = 0.001f;

    /// <summary>Real seconds between the level's start and the placement.</summary>
    public const float StartDelay = 0.2f;

    private static readonly ContextSlot<State> Slot = new(static () => new State());

    private static readonly Vector3 Nowhere = new(-1000, -1000, -1000);

    private readonly List<GameObject> _generatedObjects = [];
    private RingGenerationData _ringGenerationData = new();
    private GemSpawnerGenerationData _gemGenerationData = new();
    private HookGenerationData _hookGenerationData = new();

    public RandomGenerationController()
    {
        _ringGenerationData.Controller = this;
        _gemGenerationData.Controller = this;
        _hookGenerationData.Controller = this;
    }

    public static Vector3 LastRingGeneratedPosition
    {
        get => Slot.Value.LastRingGeneratedPosition;
        set => Slot.Value.LastRingGeneratedPosition = value;
    }

    public static Vector3 LastGemSpawnerGeneratedPosition
    {
        get => Slot.Value.LastGemSpawnerGeneratedPosition;
        set => Slot.Value.LastGemSpawnerGeneratedPosition = value;
    }

    public static Vector3 LastHookGeneratedPosition
    {
        get => Slot.Value.LastHookGeneratedPosition;
        set => Slot.Value.LastHookGeneratedPosition = value;
    }

    public RingGenerationData RingGenerationData
    {
        get => _ringGenerationData;
        set => _ringGenerationData = Own(value);
    }

    public GemSpawnerGenerationData GemGenerationData
    {
        get => _gemGenerationData;
        set => _gemGenerationData = Own(value);
    }

    public HookGenerationData HookGenerationData
    {
        get => _hookGenerationData;
        set => _hookGenerationData = Own(value);
    }

    /// <summary>Least distances between the latest placements of two kinds.</summary>
    public float RingGemDistance { get; init; }

    public float RingHookDistance { get; init; }

    public float HookGemDistance { get; init; }

    public Spline? Spline { get; set; }

    public Random Random { get; set; } = GameRandom.Shared;

    /// <summary>Everything the last run placed.</summary>
    public IReadOnlyList<GameObject> GeneratedObjects => _generatedObjects;

    public override void OnAwake()
    {
    }

    protected override void OnEnable() => InGameController.GameStarted += OnGameStarted;

    protected override void OnDisable() => InGameController.GameStarted -= OnGameStarted;

    private void OnGameStarted() => StartRoutine(GenerateAfterDelay());

    private IEnumerator GenerateAfterDelay()
    {
        yield return new WaitRealSeconds(StartDelay);
        GenerateObjects();
    }

    /// <summary>Removes the last run's objects and places the whole track anew.</summary>
    public void GenerateObjects()
    {
        LastRingGeneratedPosition = Nowhere;
        LastGemSpawnerGeneratedPosition = Nowhere;
        LastHookGeneratedPosition = Nowhere;
        foreach (var go in _generatedObjects) EngineObject.Destroy(go);
        _generatedObjects.Clear();
        if (Spline is null) return;
        for (var t = 0f; t < 1f; t += Step)
        {
            if (t == 0f)
            {
                _ringGenerationData.Initialize(Spline);
                _hookGenerationData.Initialize(Spline);
                _gemGenerationData.Initialize(Spline);
            }
            var rings = _ringGenerationData.TryGenerate(t);
            if (rings is { Count: > 0 })
            {
                _hookGenerationData.RingCreated = true;
                _gemGenerationData.RingCreated = true;
                _generatedObjects.AddRange(rings);
            }
            if (_hookGenerationData.TryGenerate(t) is { } hooks) _generatedObjects.AddRange(hooks);
            if (_gemGenerationData.TryGenerate(t) is { } gems) _generatedObjects.AddRange(gems);
        }
        // What the contents switch on later (an earring's joint and collider as it is linked) is made now.
        if (PhysicsWorld.Of(GameObject.Scene) is { } world)
            foreach (var go in _generatedObjects) world.Prepare(go);
    }

    private T Own<T>(T data) where T : BaseRandomGenerationData
    {
        ArgumentNullException.ThrowIfNull(data);
        data.Controller = this;
        return data;
    }

    private sealed class State
    {
        public Vector3 LastRingGeneratedPosition = Nowhere;
        public Vector3 LastGemSpawnerGeneratedPosition = Nowhere;
        public Vector3 LastHookGeneratedPosition = Nowhere;
    }
}
