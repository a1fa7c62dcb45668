using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Storage;
using Lustrava.Engine.Timing;
using Lustrava.Game.Flow;
using Lustrava.Game.Gameplay;
using Lustrava.Game.Gameplay.Earrings;
using Lustrava.Game.Gameplay.Generation;
using Lustrava.Game.Gameplay.Movement;
using Lustrava.Game.Gameplay.Templates;
using Lustrava.Game.Levels;

namespace Lustrava.Bench;

/// <summary>A shipped level built headless with its track contents placed and the player's ears carrying chains.</summary>
internal sealed class EarringLevelRig
{
    public EarringLevelRig(string levelName, int seed)
    {
        EngineContext.Reset();
        // The game's one unseeded source (looks, gem settings, where a torn earring jumps) seeded
        // too, so every run of a benchmark swings the same chains; the store in memory.
        new RunServices.Builder().Store(KeyValueStore.CreateInMemory()).DataPath(Path.Combine(Path.GetTempPath(), "lustrava-bench"))
            .Chance(new Random(seed)).Defaults().Install();
        Clock = new ManualClock();
        Loop = new EngineLoop(Clock);
        Physics = PhysicsWorld.Attach(Loop);
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "Levels", "Level_" + levelName + ".json");
        Template = LevelTemplateLoader.Parse(levelName, path, File.ReadAllText(path));
        Level = LevelFactory.Build(Template);
        Contents = Level.GetComponentInChildren<RandomGenerationController>()!;
        Contents.Random = new Random(seed);
        Spline = Contents.Spline!;
    }

    public ManualClock Clock { get; }

    public EngineLoop Loop { get; }

    public PhysicsWorld Physics { get; }

    public LevelTemplate Template { get; }

    public LevelBehaviour Level { get; }

    public RandomGenerationController Contents { get; }

    public Lustrava.Engine.Splines.Spline Spline { get; }

    public List<EarringChainController> Ears { get; } = [];

    private Transform? _playerTransform;

    public void Frame()
    {
        Clock.Advance(1.0 / 60);
        Loop.Tick();
    }

    /// <summary>Puts the level's player at <paramref name="t"/>, standing, and hangs <paramref name="perEar"/> earrings on each ear.</summary>
    public void AddPlayerWithChains(float t, int perEar)
    {
        var root = Level.GameObject;
        var movement = root.GetComponentInChildren<MovementController>()
            ?? throw new InvalidOperationException("the level has no player");
        var head = root.GetComponentInChildren<HeadBehaviour>()!;
        Ears.Add(head.LeftEarringChainController ?? throw new InvalidOperationException("the head has no chains"));
        Ears.Add(head.RightEarringChainController!);
        _playerTransform = movement.PlayerTransform;
        Frame();
        var follower = root.GetComponentInChildren<Lustrava.Engine.Splines.SplineFollower>()!;
        follower.RelativePosition = t;
        Frame();
        var pickups = CollectableTemplate.Create();
        // Hooks near the player may tear chains while they grow: top them up until both stay full.
        for (var round = 0; round < 400; round++)
        {
            var full = true;
            foreach (var ear in Ears)
            {
                if (ear.CurrentEarringCount() >= perEar) continue;
                full = false;
                var pickup = pickups.Instantiate(Level.Transform);
                pickup.Transform.Position = ear.Transform.Position - new Vector3(0, 2, 0);
                var c = pickup.GetComponent<CollectableBehaviour>()!;
                c.Init(false);
                ear.AddEarring(c.GetCollectableEarring()!);
            }
            if (full) break;
            for (var f = 0; f < 18; f++) Sway();
        }
        for (var f = 0; f < 240; f++) Sway();
    }

    private int _swayFrame;

    /// <summary>A frame with the head steered in a slow sway from side to side.</summary>
    public void Sway()
    {
        if (_playerTransform is not null)
        {
            var x = 1.6f * MathF.Sin(++_swayFrame / 60f * 1.3f);
            _playerTransform.LocalPosition = new Vector3(x, 0, 0);
        }
        Frame();
    }

    public int EarringCount => Ears.Sum(e => e.CurrentEarringCount());
}
