using Lustrava.Engine;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Storage;
using Lustrava.Engine.Timing;
using Lustrava.Game.Flow;
using Lustrava.Game.Flow.Stats;
using TavrinAnalytics;
using TavrinGM;
using TavrinLog;

namespace Lustrava.Game.Tests;

/// <summary>A fresh engine, store and game state on a manual clock, with level templates in a temp folder.</summary>
internal sealed class GameTestHost : IDisposable
{
    public GameTestHost()
    {
        ResetStatics();
        Folder = Directory.CreateTempSubdirectory("lustrava-game-").FullName;
        Directory.CreateDirectory(Path.Combine(Folder, "assets", "Levels"));
        Resources.Root = Path.Combine(Folder, "assets");
        Store = KeyValueStore.Open(Path.Combine(Folder, "store.db"));
        Prefs.Store = Store;
        Clock = new ManualClock();
        Loop = new EngineLoop(Clock);
        PhysicsWorld.Attach(Loop);
        Loop.FrameEnded += Prefs.Save;
    }

    public string Folder { get; }

    public KeyValueStore Store { get; private set; }

    public ManualClock Clock { get; }

    public EngineLoop Loop { get; }

    public const string ShortTrack = """
        { "track": { "width": 6, "points": [[0,0,0],[0,0,-4]] },
          "look": { "skyTop": "#000000", "skyHorizon": "#111111", "skyBottom": "#222222", "fog": "#333333",
                    "fogStart": 10, "fogEnd": 50, "ground": "#444444", "track": "#555555", "water": false },
          "endZone": "scale" }
        """;

    public void WriteLevel(string name, string json = ShortTrack) =>
        File.WriteAllText(Path.Combine(Folder, "assets", "Levels", "Level_" + name + ".json"), json);

    public void Frames(int n, double seconds = 1.0 / 60) => Loop.Run(Clock, n, seconds);

    /// <summary>Steps frames until the condition holds; false when it never did within the bound.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 120)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frames(1);
        }
        return condition();
    }

    /// <summary>Closes and reopens the store file as a restart of the app would.</summary>
    public void Restart()
    {
        Prefs.Save();
        Store.Dispose();
        ResetStatics();
        Store = KeyValueStore.Open(Path.Combine(Folder, "store.db"));
        Prefs.Store = Store;
    }

    private static void ResetStatics() => Gameplay.GameplayHost.ResetStatics();

    public void Dispose()
    {
        Store.Dispose();
        EngineContext.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
