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
    private readonly TestLoop _loop = new();

    public GameTestHost()
    {
        Gameplay.GameplayHost.SeedChance();
        Directory.CreateDirectory(Path.Combine(Folder, "assets", "Levels"));
        Resources.Root = Path.Combine(Folder, "assets");
        Store = KeyValueStore.Open(Path.Combine(Folder, "store.db"));
        Prefs.Store = Store;
        PhysicsWorld.Attach(Loop);
        Loop.FrameEnded += Prefs.Save;
    }

    public string Folder => _folder.Path;

    public KeyValueStore Store { get; private set; }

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

    /// <summary>Closes and reopens the store file as a restart of the app would.</summary>
    public void Restart()
    {
        Prefs.Save();
        Store.Dispose();
        // The loop runs on, as the app's would; everything static starts afresh.
        EngineContext.Reset();
        Gameplay.GameplayHost.SeedChance();
        Store = KeyValueStore.Open(Path.Combine(Folder, "store.db"));
        Prefs.Store = Store;
    }

    public void Dispose()
    {
        Store.Dispose();
        _loop.Dispose();
        _folder.Dispose();
    }
}
