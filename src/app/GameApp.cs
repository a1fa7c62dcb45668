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

    /// <summary>The run ended with progress the store could not write: it is lost.</summary>
    public const int ExitNotSaved = 3;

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

        if (!options.Headless) Lustrava.Engine.Raylib.RaylibHost.PrepareFonts();

        // The data folder, held by this process alone for the whole run.
        using var folder = DataFolder.Open(options.DataDir, out var folderError);
        if (folder is null)
        {
            Console.Error.WriteLine("lustrava: " + folderError);
            return ExitUsage;
        }

        // The run's services, made here alone. The log comes first and writes at once, so what the
        // rest of the making says reaches it: errors to standard error, every line to the log file.
        var consoleLog = new ConsoleLogSink(LogSeverity.Error);
        using var fileLog = OpenLogFile(Path.Combine(options.DataDir, "lustrava.log"));
        var services = new RunServices.Builder().Log(consoleLog).DataPath(options.DataDir);
        if (fileLog is not null) services.Log(fileLog);
        try
        {
            return RunGame(options, services);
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

    /// <summary>The frame file, made with its folder; null with a message naming the path when it cannot be.</summary>
    private static StreamWriter? OpenFrameCsv(string path, out string? error)
    {
        error = null;
        try
        {
            return FrameTimeLog.OpenCsv(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the frame file {path} cannot be written ({e.Message}); give another path with --frame-csv or LUSTRAVA_FRAME_CSV";
            return null;
        }
    }

    /// <summary>The composition root: the run's services are made and installed, then the loop, the scene and the host.</summary>
    private static int RunGame(AppOptions options, RunServices.Builder services)
    {
        // The frame file first: a path that cannot be written is a usage error, before anything starts.
        string? csvError = null;
        using var frameCsv = options.FrameCsv is { } csvPath ? OpenFrameCsv(csvPath, out csvError) : null;
        if (csvError is not null)
        {
            Console.Error.WriteLine("lustrava: " + csvError);
            return ExitUsage;
        }

        // Quit signals take the normal quit path: statistics saved, progress handed over, server stopped.
        using var signals = QuitSignals.Register();

        // The store in the data folder, before anything is started: one that cannot be written is a
        // usage error, since playing on would print levels that are never saved and pay them again.
        using var store = KeyValueStore.Open(Path.Combine(options.DataDir, "store.db"), EngineLog.Error);
        if (store.SaveProblem is { } storeProblem)
        {
            Console.Error.WriteLine($"lustrava: the store {store.FilePath} cannot be written ({storeProblem}); " +
                "free the disk or fix its permissions, or give another folder with --data-dir");
            return ExitUsage;
        }

        // GM client and analytics settings, and the stand-in GM server as a child process when no server is given.
        var analytics = AnalyticsSetup.Load(Path.Combine(AppContext.BaseDirectory, TavrinGM.TavGmClientSettings.FileName), Environment.GetEnvironmentVariable, out var analyticsError);
        if (analytics is null)
        {
            Console.Error.WriteLine("lustrava: " + analyticsError);
            return ExitUsage;
        }
        var gm = GmSetup.Prepare(options, analytics, out var standIn, out var gmError);
        if (gm is null)
        {
            Console.Error.WriteLine("lustrava: " + gmError);
            return ExitUsage;
        }
        using var _ = standIn;
        // In a window the stand-in server comes up beside it: the GM client starts once it named its address.
        var serverLater = standIn is not null && !options.Headless;
        if (!serverLater)
        {
            standIn?.Start();
            EngineLog.Message(gm.ToString());
        }

        // The store behind Prefs, resources (LUSTRAVA_ASSETS lets tests and tools play other level
        // templates), chance seeded when asked, analytics, the store front and the GM client.
        var wall = TimeProvider.System;
        using var gameAnalytics = new LateGameAnalytics();
        if (serverLater)
        {
            TavrinGM.TavGmControllerBase.StartAfter = Task.Run(standIn!.Start).ContinueWith<Action<TavrinGM.TavGmControllerBase>?>(_ => controller =>
            {
                EngineLog.Message(gm.ToString());
                if (!gm.ApplyTo(controller, out var error)) EngineLog.Error("GM client: " + error + "; it runs offline.");
                gameAnalytics.Attach(StartGameAnalytics(options, analytics, wall));
            }, TaskScheduler.Default);
        }
        else
        {
            gameAnalytics.Attach(StartGameAnalytics(options, analytics, wall));
        }
        services.Store(store)
            .PackagedResources()
            .WallClock(wall)
            .Chance(options.Seed)
            .GameAnalytics(gameAnalytics.IsPending || gameAnalytics.Attached is not null ? gameAnalytics : null)
            .StoreFront(gm.ReceiptSigningKey.Length > 0 ? new Lustrava.Engine.Platform.Store.TestStoreFront(gm.ReceiptSigningKey) : null);
        // Waiting for the server, the scene's GM controller is configured when it has come up, not as it is made.
        if (!serverLater) services.Add(gm);
        services.Install();

        // Level templates: a start without one that loads has nothing to play.
        var catalog = new LevelCatalog();
        var levels = catalog.Preload(GameScene.LevelList);
        if (levels.Count == 0)
        {
            Console.Error.WriteLine("lustrava: no level template could be loaded (see the errors above); nothing to play.");
            return ExitUsage;
        }

        // Compiles the game's code and plays its first level unseen while the loading panel shows, so
        // the first level starts without a stall; headless, the code is compiled before the first frame.
        if (catalog.TryGet(levels[0]) is { } rehearsed)
        {
            var warmupClock = new StopwatchClock();
            void WarmUp()
            {
                TavrinGM.TavGmPlayerProgress.PrepareSerialization();
                var compiled = warmupClock.Now;
                var played = LevelRehearsal.Run(rehearsed);
                EngineLog.Message(string.Create(CultureInfo.InvariantCulture,
                    $"Warm-up: code compiled in {compiled * 1000:F0} ms, {rehearsed.Name} rehearsed in {(warmupClock.Now - compiled) * 1000:F0} ms ({played.Frames} frames, up to {played.MostEarringsCarried} earrings carried)"));
            }
            System.Reflection.Assembly[] code = [typeof(GameScene).Assembly, typeof(EngineLoop).Assembly, typeof(TavrinGM.TavGm).Assembly,
                typeof(Jitter2.World).Assembly, typeof(Lustrava.Engine.Raylib.RaylibHost).Assembly];
            // Headless, the compiling shared out before the first tick (a rehearsal of the level would hold
            // the start back by a second), then the first uses it leaves out, meanwhile.
            if (options.Headless)
            {
                CodeWarmup.Run(TavrinGM.TavGmPlayerProgress.PrepareSerialization, code);
                WarmUpFirstUses([.. levels.Select(catalog.TryGet).OfType<LevelTemplate>()]);
            }
            else
            {
                GameController.StartAfter = CodeWarmup.Start(WarmUp, code);
            }
        }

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
        var game = GameScene.Build(GameScene.LevelList, options.Ads, leaderboard: !options.Emoji,
            creative: options.Creative is { } preset ? new Lustrava.Game.Gameplay.Creative.CreativeMode(preset) : null,
            tools: new GameScene.SceneTools(DebugButton: options.Debug, FakeCursor: options.FakeCursor, AdsNotReady: options.AdsNotReady,
                SimulatedTracking: options.TrackingPermission is not null),
            catalog: catalog);
        if (options.ShowScreen is { } screen) Lustrava.Game.Screens.Service.ServiceScreens.ShowWhenPlaying(screen);
        var levelLine = new LevelLine(Console.Out, options.Levels, store);
        game.LevelFinished += levelLine.Print;
        if (options.MemoryLog) game.LevelFinished += LogMemory;
        if (options.Autoplay) AutoPlayer.Attach();

        // The host: headless on a simulated clock, or a window.
        using var frames = new FrameTimeLog(PlayPhase.Names, () => PlayPhase.Current,
            frameCsv);
        if (options.Headless)
        {
            new HeadlessHost(loop, (ManualClock)clock) { PauseAt = options.PauseAt, PauseSeconds = options.PauseSeconds, FrameLog = frames }.Run();
            EngineLog.Message(frames.Summary("headless frames"));
        }
        else
        {
            WindowHost.Run(loop, options, frames);
        }

        var saved = Prefs.TrySave();
        Lustrava.Engine.Audio.Sound.Capture = null;
        if (capture is not null) EngineLog.Message($"Sound captured to {capture.FilePath} ({capture.SamplesWritten / (double)Lustrava.Engine.Audio.AudioMixer.SampleRate:F1} s)");
        Lustrava.Engine.Analytics.EngineAnalytics.Close();
        if (!saved)
        {
            EngineLog.Error($"Progress is not saved: the store {store.FilePath} cannot be written ({store.SaveProblem}); " +
                $"{levelLine.Unsaved} finished level(s) since the last save are lost.");
            return ExitNotSaved;
        }
        return Application.ExitCode;
    }

    /// <summary>
    /// The GameAnalytics client when a collector is configured; offline it only queues, so the
    /// events of offline play leave with a later run that is online.
    /// </summary>
    private static Lustrava.Engine.Analytics.GameAnalytics.GameAnalyticsClient? StartGameAnalytics(AppOptions options,
        Lustrava.Engine.Analytics.GameAnalytics.GameAnalyticsSettings settings, TimeProvider wall)
    {
        var queue = Path.Combine(options.DataDir, Lustrava.Engine.Analytics.GameAnalytics.GameAnalyticsClient.QueueFileName);
        if (options.Offline) return new Lustrava.Engine.Analytics.GameAnalytics.GameAnalyticsClient(settings, queue, time: wall, offline: true);
        if (!settings.IsConfigured) return null;
        if (!settings.Validate(out var error))
        {
            EngineLog.Error("GameAnalytics: " + error + "; its events are not sent.");
            return null;
        }
        return new Lustrava.Engine.Analytics.GameAnalytics.GameAnalyticsClient(settings, queue, time: wall);
    }

    /// <summary>
    /// Headless: what compiling leaves out (generic code over value types, first-use tables), each
    /// in a context of its own. The first level built and its track contents placed before the
    /// first tick (about 60 ms; meanwhile on another thread it lost the race to the level's own
    /// build about half the time, which then took 14 to 16 ms); then on a background thread the
    /// first contact and joint (25 and 8 ms on the tick that first did them) and the other levels.
    /// </summary>
    private static void WarmUpFirstUses(IReadOnlyList<LevelTemplate> templates)
    {
        if (templates.Count == 0) return;
        var clock = new StopwatchClock();
        LevelRehearsal.Run(templates[0], maxFrames: 3);
        var first = clock.Now;
        var thread = new Thread(() =>
        {
            try
            {
                PhysicsWarmup.Run();
                foreach (var template in templates.Skip(1)) LevelRehearsal.Run(template, maxFrames: 3);
                EngineLog.Message(string.Create(CultureInfo.InvariantCulture,
                    $"Warm-up: {templates[0].Name} built and filled in {first * 1000:F0} ms before the first tick, the physics and {templates.Count - 1} more levels in {(clock.Now - first) * 1000:F0} ms beside it"));
            }
            catch (Exception ex)
            {
                // Only a head start is lost: the code compiles on first use as it would have.
                EngineLog.Warning("first-use warm-up stopped: " + ex.Message);
            }
        })
        {
            IsBackground = true,
            Name = "first-use warm-up",
        };
        thread.Start();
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
