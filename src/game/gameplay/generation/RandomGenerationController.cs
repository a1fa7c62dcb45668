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
using Lustrava.Game.Gameplay.Pool;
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

    /// <summary>Gems of a colour the pool holds once the first levels are placed.</summary>
    public const int GemPoolTarget = 20;

    /// <summary>Steps of t placed a frame as the level starts (five frames for the whole track).</summary>
    public const int StepsPerFrame = 200;

    private static readonly ContextSlot<State> Slot = new(static () => new State());

    /// <summary>
    /// Stands for "nothing placed yet": it lies about 1732 units from the origin, so on a track
    /// near there the first placement passes any smaller distance check.
    /// </summary>
    private static readonly Vector3 Nowhere = new(-1000, -1000, -1000);

    private readonly List<GameObject> _generatedObjects = [];
    private RingGenerationData _ringGenerationData = new();
    private GemSpawnerGenerationData _gemGenerationData = new();
    private HookGenerationData _hookGenerationData = new();

    /// <summary>
    /// The default rules bypass the property setters, so they are tied to this controller here.
    /// Without it a rule would fall back to the shared random source, skip the spacing between
    /// kinds and leave its objects unparented.
    /// </summary>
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
        // A slice a frame, the nearest part of the track first: the whole at once made a long frame.
        var placing = Placing(StepsPerFrame);
        while (placing.MoveNext()) yield return null;
    }

    /// <summary>Removes the last run's objects and places the whole track anew.</summary>
    public void GenerateObjects()
    {
        var placing = Placing(int.MaxValue);
        while (placing.MoveNext())
        {
        }
    }

    /// <summary>The placement, pausing after each <paramref name="stepsPerSlice"/> steps of t.</summary>
    private IEnumerator Placing(int stepsPerSlice)
    {
        LastRingGeneratedPosition = Nowhere;
        LastGemSpawnerGeneratedPosition = Nowhere;
        LastHookGeneratedPosition = Nowhere;
        foreach (var go in _generatedObjects) EngineObject.Destroy(go);
        _generatedObjects.Clear();
        if (Spline is null) yield break;
        var prepared = 0;
        var inSlice = 0;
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
            if (++inSlice < stepsPerSlice) continue;
            inSlice = 0;
            prepared = PrepareFrom(prepared);
            yield return null;
        }
        PrepareFrom(prepared);
    }

    /// <summary>
    /// Makes now what the objects placed from <paramref name="first"/> on switch on later (an
    /// earring's joint and collider as it is linked); returns where the next call starts.
    /// </summary>
    private int PrepareFrom(int first)
    {
        if (PhysicsWorld.Of(GameObject.Scene) is { } world)
            for (var i = first; i < _generatedObjects.Count; i++) world.Prepare(_generatedObjects[i]);
        // The dispensers outrun a small gem pool in the first levels: it grows here, a little a slice.
        if (ObjectPool.Instance.IsAlive()) ObjectPool.Instance!.TopUp(GemPoolTarget, 3);
        return _generatedObjects.Count;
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
