using System.Globalization;
using Lustrava.Engine;
using Lustrava.Engine.Diagnostics;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Storage;
using Lustrava.Engine.Timing;
using Lustrava.Game;
using Lustrava.Game.Autoplay;
using Lustrava.Game.Flow;
using Lustrava.Game.Gameplay;
using Lustrava.Game.Levels;
using Lustrava.Engine.Platform;

namespace Lustrava.App;

/// <summary>Sets up logging, the store and the scene, then runs the loop with a window or headless.</summary>
public static class GameApp
{
    public const int ExitUsage = 2;

    public static int Run(string[] args)
    {
        var options = new AppCommandLine().Run(args, Console.Out, Console.Error, out var exitCode);
        if (options is null) return exitCode ?? ExitUsage;

        if (!options.Headless && !Lustrava.Engine.Raylib.RaylibHost.HasDisplay())
        {
            Console.Error.WriteLine("lustrava: there is no display to open a window on.");
            Console.Error.WriteLine("Run it with --headless (for example: --headless --autoplay --levels 3),");
            Console.Error.WriteLine("or under a virtual display: xvfb-run -a dotnet run --project src/app");
            return ExitUsage;
        }

        // The data folder, held by this process alone for the whole run.
        using var folder = DataFolder.Open(options.DataDir, out var folderError);
        if (folder is null)
        {
            Console.Error.WriteLine("lustrava: " + folderError);
            return ExitUsage;
        }

        // Log: errors to standard error, every line to the log file when it opens.
        var consoleLog = new ConsoleLogSink(LogSeverity.Error);
        EngineLog.AddSink(consoleLog);
        using var fileLog = OpenLogFile(Path.Combine(options.DataDir, "lustrava.log"));
        if (fileLog is not null) EngineLog.AddSink(fileLog);
        try
        {
            return RunGame(options);
        }
        finally
        {
            EngineLog.RemoveSink(consoleLog);
            if (fileLog is not null) EngineLog.RemoveSink(fileLog);
        }
    }

    /// <summary>The log file; a file that cannot be opened is a warning and the game runs on without it.</summary>
    private static FileLogSink? OpenLogFile(string path)
    {
        try
        {
            return new FileLogSink(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"lustrava: warning: the log file {path} cannot be opened ({e.Message}); the game runs on without it");
            return null;
        }
    }

    /// <summary>The composition root: every subsystem the game runs on is made and wired here, in this order.</summary>
    private static int RunGame(AppOptions options)
    {
        // Quit signals take the normal quit path: statistics saved, progress handed over, server stopped.
        using var signals = QuitSignals.Register();

        // Store: the key-value store in the data folder, behind Prefs.
        Application.PersistentDataPath = options.DataDir;
        // Lets tests and tools play other level templates than the packaged ones.
        var assets = Environment.GetEnvironmentVariable("LUSTRAVA_ASSETS");
        if (!string.IsNullOrEmpty(assets)) Resources.Root = assets;
        using var store = KeyValueStore.Open(Path.Combine(options.DataDir, "store.db"), EngineLog.Error);
        Prefs.Store = store;

        // Level templates: a start without one that loads has nothing to play.
        var catalog = new LevelCatalog();
        var levels = catalog.Preload(GameScene.LevelList);
        if (levels.Count == 0)
        {
            Console.Error.WriteLine("lustrava: no level template could be loaded (see the errors above); nothing to play.");
            return ExitUsage;
        }

        // Compiles the game's code and plays its first level unseen while the loading panel shows, so
        // the first level starts without a stall; a headless run has no frames to spoil.
        if (!options.Headless && catalog.TryGet(levels[0]) is { } rehearsed)
        {
            var warmupClock = new StopwatchClock();
            GameController.StartAfter = CodeWarmup.Start(() =>
                {
                    TavrinGM.TavGmPlayerProgress.PrepareSerialization();
                    var compiled = warmupClock.Now;
                    var played = LevelRehearsal.Run(rehearsed);
                    EngineLog.Message(string.Create(CultureInfo.InvariantCulture,
                        $"Warm-up: code compiled in {compiled * 1000:F0} ms, {rehearsed.Name} rehearsed in {(warmupClock.Now - compiled) * 1000:F0} ms ({played.Frames} frames, up to {played.MostEarringsCarried} earrings carried)"));
                },
                typeof(GameScene).Assembly, typeof(EngineLoop).Assembly, typeof(TavrinGM.TavGm).Assembly,
                typeof(Jitter2.World).Assembly, typeof(Lustrava.Engine.Raylib.RaylibHost).Assembly);
        }

        // GM client and analytics settings, and the stand-in GM server as a child process when no server is given.
        var analytics = AnalyticsSetup.Load(Path.Combine(AppContext.BaseDirectory, TavrinGM.TavGmClientSettings.FileName), Environment.GetEnvironmentVariable, out var analyticsError);
        if (analytics is null)
        {
            Console.Error.WriteLine("lustrava: " + analyticsError);
            return ExitUsage;
        }
        var gm = GmSetup.Prepare(options, analytics, out var gmServer, out var gmError);
        if (gm is null)
        {
            Console.Error.WriteLine("lustrava: " + gmError);
            return ExitUsage;
        }
        using var _ = gmServer;
        EngineLog.Message(gm.ToString());

        // The game's chance, seeded when asked, before anything draws from it.
        if (options.Seed is { } seed) GameRandom.Shared = new Random(seed);
        using var gameAnalytics = StartGameAnalytics(options, analytics);
        TavrinAnalytics.TavAnalyticsController.GameAnalyticsSdk = gameAnalytics;
        if (gm.ReceiptSigningKey.Length > 0)
            Lustrava.Engine.Platform.Store.StoreFront.Platform = new Lustrava.Engine.Platform.Store.TestStoreFront(gm.ReceiptSigningKey);
        TavrinGM.TavGmLiveTune.ForcedQualitySetting = options.Quality;
        // The frame loop on its clock; the store is flushed at the end of every frame.
        IClock clock = options.Headless ? new ManualClock() : new StopwatchClock();
        var loop = new EngineLoop(clock);
        loop.FrameEnded += Prefs.Save;

        // Physics: the scene's world, stepping on the loop's fixed step.
        using var physics = PhysicsWorld.Attach(loop);

        // Sound: the window's device pulls the mixer; without one (headless, no sound server) the frames
        // drive it, so a capture holds what would have been heard. Vibration goes to the platform's seam.
        using var capture = options.AudioCapture is { } wav ? new Lustrava.Engine.Audio.WavWriter(wav) : null;
        Lustrava.Engine.Audio.Sound.Capture = capture;
        loop.FrameEnded += static () => Lustrava.Engine.Audio.Sound.Advance(Time.UnscaledDeltaTime);
        if (!options.Headless) Lustrava.Engine.Platform.Haptics.Platform = new Lustrava.Engine.Raylib.Platform.GamepadHaptics();

        // The first scene: camera, panels, cover, the GM controller and the game's controllers.
        var game = GameScene.Build(GameScene.LevelList, options.Ads, leaderboard: !options.Emoji, gm: gm,
            creative: options.Creative is { } preset ? new Lustrava.Game.Gameplay.Creative.CreativeMode(preset) : null,
            tools: new GameScene.SceneTools(DebugButton: options.Debug, FakeCursor: options.FakeCursor, AdsNotReady: options.AdsNotReady,
                SimulatedTracking: options.TrackingPermission is not null),
            catalog: catalog);
        if (options.ShowScreen is { } screen) Lustrava.Game.Screens.Service.ServiceScreens.ShowWhenPlaying(screen);
        var levelLine = new LevelLine(Console.Out, options.Levels);
        game.LevelFinished += levelLine.Print;
        if (options.MemoryLog) game.LevelFinished += LogMemory;
        if (options.Autoplay) AutoPlayer.Attach();

        // The host: headless on a simulated clock, or a window.
        using var frames = new FrameTimeLog(PlayPhase.Names, () => PlayPhase.Current,
            options.FrameCsv is { } csv ? FrameTimeLog.OpenCsv(csv) : null);
        if (options.Headless)
        {
            new HeadlessHost(loop, (ManualClock)clock) { PauseAt = options.PauseAt, PauseSeconds = options.PauseSeconds, FrameLog = frames }.Run();
            EngineLog.Message(frames.Summary("headless frames"));
        }
        else
        {
            WindowHost.Run(loop, options, frames);
        }

        Prefs.Save();
        Lustrava.Engine.Audio.Sound.Capture = null;
        if (capture is not null) EngineLog.Message($"Sound captured to {capture.FilePath} ({capture.SamplesWritten / (double)Lustrava.Engine.Audio.AudioMixer.SampleRate:F1} s)");
        Lustrava.Engine.Analytics.EngineAnalytics.Close();
        return Application.ExitCode;
    }

    /// <summary>The GameAnalytics client when a collector is configured and the GM client may use the network.</summary>
    private static Lustrava.Engine.Analytics.GameAnalytics.GameAnalyticsClient? StartGameAnalytics(AppOptions options,
        Lustrava.Engine.Analytics.GameAnalytics.GameAnalyticsSettings settings)
    {
        if (options.Offline || !settings.IsConfigured) return null;
        if (!settings.Validate(out var error))
        {
            EngineLog.Error("GameAnalytics: " + error + "; its events are not sent.");
            return null;
        }
        return new Lustrava.Engine.Analytics.GameAnalytics.GameAnalyticsClient(settings,
            Path.Combine(options.DataDir, Lustrava.Engine.Analytics.GameAnalytics.GameAnalyticsClient.QueueFileName));
    }

    /// <summary>The heap after a full collection, so growth from level to level shows.</summary>
    private static void LogMemory(LevelOutcome outcome)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var managed = GC.GetTotalMemory(forceFullCollection: false);
        var process = Environment.WorkingSet;
        EngineLog.Message(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"memory after level {outcome.Number}: managed {managed / 1048576.0:F1} MB, working set {process / 1048576.0:F1} MB"));
    }
}
