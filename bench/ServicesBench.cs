using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Lustrava.Engine;
using Lustrava.Engine.Analytics;
using Lustrava.Engine.Analytics.GameAnalytics;
using Lustrava.Engine.Net;
using Lustrava.Engine.Storage;
using Lustrava.Engine.Timing;
using Lustrava.Engine.UI;
using Lustrava.GmServer.Hosting;
using TavrinAnalytics;
using TavrinGames;
using TavrinGM;
using Lustrava.Engine.Platform;

namespace Lustrava.Bench;

/// <summary>
/// The service layer with the stand-in server on loopback: one analytics report with four
/// parameters through both connectors (the engine's events file and the GameAnalytics client;
/// target under 2 µs, their file and network work on their own threads), and an idle frame with
/// session reporting, live tune and analytics running (target: no allocation).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ServicesBench
{
    private const string GameKey = "bench-game-key";

    private DirectoryInfo _folder = null!;
    private GmServerHost _host = null!;
    private TavGmClientSettings _settings = null!;
    private GameAnalyticsSettings _analytics = null!;
    private GameAnalyticsClient? _client;
    private ManualClock _clock = null!;
    private EngineLoop _loop = null!;

    private readonly Dictionary<string, object?> _parameters = new()
    {
        ["Level"] = 12, ["Result"] = "Win", ["Earrings"] = 37, ["Template"] = "Canyon",
    };

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("lustrava-services-bench-");
        // Throw-away keys for this run only.
        var secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var analyticsSecret = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        _host = GmServerHost.StartAsync(new GmServerOptions
        {
            GameId = 4711,
            SecretKey = secret,
            DataDirectory = Path.Combine(_folder.FullName, "server"),
            AnalyticsGameKey = GameKey,
            AnalyticsSecretKey = analyticsSecret,
        }).GetAwaiter().GetResult();
        _settings = new TavGmClientSettings { TrackerUrl = _host.TrackerUrl, GameId = 4711, SecretKey = secret, RootCertificateFile = _host.RootCertificatePath };
        _analytics = new GameAnalyticsSettings { CollectorUrl = _host.BaseUrl, GameKey = GameKey, SecretKey = analyticsSecret, BatchSize = 500 };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        StopClient();
        _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _folder.Delete(recursive: true);
    }

    [IterationSetup(Target = nameof(Report))]
    public void ReportSetup() => StartServices(settleFrames: 60);

    /// <summary>One event with four parameters, fanned out to both connectors.</summary>
    [Benchmark(OperationsPerInvoke = 20_000)]
    public void Report()
    {
        for (var i = 0; i < 20_000; i++) TavAnalyticsController.Report("LevelEnd", parameters: _parameters);
    }

    [IterationSetup(Target = nameof(IdleFrame))]
    public void IdleSetup() => StartServices(settleFrames: 300);

    [IterationCleanup(Targets = [nameof(Report), nameof(IdleFrame)])]
    public void IterationCleanup() => StopClient();

    /// <summary>
    /// One frame with the client initialized, the session stopwatch and its 30 s interval running,
    /// the quick tune done and the analytics connectors listening; nothing due in these 600 frames.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 600)]
    public void IdleFrame()
    {
        for (var i = 0; i < 600; i++) Tick();
    }

    private void StartServices(int settleFrames)
    {
        EngineContext.Reset();
        _client = new GameAnalyticsClient(_analytics, Path.Combine(_folder.FullName, "client", GameAnalyticsClient.QueueFileName + Guid.NewGuid().ToString("N")), time: TimeProvider.System);
        new RunServices.Builder()
            .Store(KeyValueStore.CreateInMemory())
            .DataPath(Path.Combine(_folder.FullName, "client"))
            .GameAnalytics(_client)
            .Defaults()
            .Install();
        Canvas.ScreenSize = new System.Numerics.Vector2(540, 960);
        _clock = new ManualClock();
        _loop = new EngineLoop(_clock);
        Reachability.Source = static () => NetworkReachability.ReachableViaLocalAreaNetwork;
        new GameObject("Analytics").AddComponent<TavAnalyticsController>();
        BenchGm.StartController(_settings);
        for (var i = 0; i < 100_000 && !(TavGm.IsInitialized && TavGmControllerBase.IsInitialized); i++)
        {
            WebRequests.WaitUntilIdle(TimeSpan.FromSeconds(30));
            Tick();
        }
        if (!TavGm.IsInitialized) throw new InvalidOperationException("the GM client did not initialize");
        // The quick tune samples for 2 s, the first reports go out; then the frames are idle.
        for (var i = 0; i < settleFrames; i++)
        {
            WebRequests.WaitUntilIdle(TimeSpan.FromSeconds(30));
            Tick();
        }
        if (!TavGm.Reporting.SessionReporting.IsTiming || !TavGm.Reporting.SessionReporting.IsIntervalRunning)
            throw new InvalidOperationException("the session reporting is not running");
    }

    private void StopClient()
    {
        _client?.Dispose();
        _client = null;
        EngineAnalytics.Close();
    }

    private void Tick()
    {
        _clock.Advance(1.0 / 60);
        _loop.Tick();
    }
}
