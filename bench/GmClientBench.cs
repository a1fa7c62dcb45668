using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Lustrava.Engine;
using Lustrava.Engine.Net;
using Lustrava.Engine.Storage;
using Lustrava.Engine.Timing;
using Lustrava.GmServer.Hosting;
using TavrinCoroutine;
using TavrinGames;
using TavrinGM;
using TavrinUtils;
using Lustrava.Engine.Platform;

namespace Lustrava.Bench;

/// <summary>
/// The GM client against the stand-in server on loopback: one initialization round trip (target:
/// median under 50 ms once the server is warm), 1,000 steps finished offline going out after
/// reconnection, and an idle frame with the client running (target: no allocation).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class GmClientBench
{
    private const int QueuedSteps = 1000;

    private DirectoryInfo _folder = null!;
    private GmServerHost _host = null!;
    private TavGmClientSettings _settings = null!;
    private ManualClock _clock = null!;
    private EngineLoop _loop = null!;
    private bool _online = true;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("lustrava-gm-bench-");
        // A throw-away key for this run only.
        var secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        _host = GmServerHost.StartAsync(new GmServerOptions
        {
            GameId = 4711,
            SecretKey = secret,
            DataDirectory = Path.Combine(_folder.FullName, "server"),
        }).GetAwaiter().GetResult();
        _settings = new TavGmClientSettings { TrackerUrl = _host.TrackerUrl, GameId = 4711, SecretKey = secret, RootCertificateFile = _host.RootCertificatePath };
        // Warm the server and the connection pool.
        Initialize();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Reset();
        _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _folder.Delete(recursive: true);
    }

    /// <summary>The GM controller from creation until the server's answer is taken.</summary>
    [Benchmark]
    public long InitializeRoundTrip() => Initialize();

    [IterationSetup(Target = nameof(QueuedStepsAfterReconnection))]
    public void QueueStepsOffline()
    {
        _online = false;
        StartClient();
        Frames(() => TavGmControllerBase.IsInitialized);
        for (var level = 1; level <= QueuedSteps; level++)
        {
            TavGm.PlayerProgress.StartProgress(level);
            TavGm.PlayerProgress.StopProgress(level, 1);
        }
    }

    /// <summary>From the network's return to the server's acknowledgement of the one batch.</summary>
    [Benchmark]
    public int QueuedStepsAfterReconnection()
    {
        _online = true;
        Frames(() => TavGm.IsInitialized && TavGm.PlayerProgress.Finished.Count == 0
            && !CoroutineController.IsCoroutineRunning(TavGmPlayerProgress.SendProgressRoutineKey));
        return _host.Data.GetRequests("/updatePlayerProgress").Count;
    }

    [IterationSetup(Targets = [nameof(IdleFrame)])]
    public void IdleSetup()
    {
        Initialize();
        TavGm.PlayerProgress.StartProgress();
        Frames(() => !CoroutineController.IsCoroutineRunning(TavGmPlayerProgress.SendProgressRoutineKey));
        for (var i = 0; i < 120; i++) Tick();
    }

    /// <summary>One frame of the loop with the client initialized, a level running and nothing to send.</summary>
    [Benchmark(OperationsPerInvoke = 600)]
    public void IdleFrame()
    {
        for (var i = 0; i < 600; i++) Tick();
    }

    private long Initialize()
    {
        _online = true;
        StartClient();
        Frames(() => TavGm.IsInitialized);
        return TavGm.PlayerId;
    }

    private void StartClient()
    {
        Reset();
        new RunServices.Builder().Store(KeyValueStore.CreateInMemory()).DataPath(Path.Combine(_folder.FullName, "client")).Defaults().Install();
        _clock = new ManualClock();
        _loop = new EngineLoop(_clock);
        Reachability.Source = () => _online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        BenchGm.StartController(_settings);
    }

    private void Frames(Func<bool> done)
    {
        for (var i = 0; i < 100_000 && !done(); i++)
        {
            WebRequests.WaitUntilIdle(TimeSpan.FromSeconds(30));
            Tick();
        }
        if (!done()) throw new InvalidOperationException("the GM client did not get there");
    }

    private void Tick()
    {
        _clock.Advance(1.0 / 60);
        _loop.Tick();
    }

    private static void Reset() => EngineContext.Reset();
}
