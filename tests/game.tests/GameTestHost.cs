using Lustrava.Engine;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Storage;
using Lustrava.Engine.Timing;
using Lustrava.Game.Flow;
using Lustrava.Game.Flow.Stats;
using TavrinAnalytics;
using TavrinGM;
using TavrinLog;
using Lustrava.Engine.Platform;

namespace Lustrava.Game.Tests;

/// <summary>A fresh engine, store and game state on a manual clock, with level templates in a temp folder.</summary>
internal sealed class GameTestHost : IDisposable
{
    private readonly TempFolder _folder = new();
    private TestLoop _loop = null!;

    public GameTestHost()
    {
        Directory.CreateDirectory(Path.Combine(Folder, "assets", "Levels"));
        Start();
    }

    public string Folder => _folder.Path;

    public KeyValueStore Store { get; private set; } = null!;

    public ManualClock Clock => _loop.Clock;

    public EngineLoop Loop => _loop.Loop;

    public const string ShortTrack = """
        { "track": { "width": 6, "points": [[0,0,0],[0,0,-4]] },
          "look": { "skyTop": "#000000", "skyHorizon": "#111111", "skyBottom": "#222222", "fog": "#333333",
                    "fogStart": 10, "fogEnd": 50, "ground": "#444444", "track": "#555555", "water": false },
          "endZone": "scale" }
        """;

    public void WriteLevel(string name, string json = ShortTrack) =>
        File.WriteAllText(Path.Combine(Folder, "assets", "Levels", "Level_" + name + ".json"), json);

    public void Frames(int n, double seconds = TestLoop.Frame) => _loop.Frames(n, seconds);

    /// <summary>Steps frames until the condition holds; false when it never did within the bound.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 120) => _loop.RunUntil(condition, maxFrames);

    /// <summary>Closes and reopens the store file as a restart of the app would: a new run, its loop and scene new too.</summary>
    public void Restart()
    {
        Prefs.Save();
        Store.Dispose();
        Start();
    }

    private void Start()
    {
        Store = KeyValueStore.Open(Path.Combine(Folder, "store.db"));
        _loop = new TestLoop(Services(Store));
        PhysicsWorld.Attach(Loop);
        Loop.FrameEnded += Prefs.Save;
    }

    /// <summary>The run's services on the store file, the host's level templates and the gameplay tests' seed.</summary>
    private RunServices.Builder Services(KeyValueStore store) => TestServices.Builder()
        .Store(store)
        .DataPath(Folder)
        .ResourcesRoot(Path.Combine(Folder, "assets"))
        .Chance(Gameplay.GameplayHost.Seed);

    public void Dispose()
    {
        Store.Dispose();
        _loop.Dispose();
        _folder.Dispose();
    }
}
