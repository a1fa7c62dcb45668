using Lustrava.Engine;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Net;
using Lustrava.Engine.Platform;
using Lustrava.Engine.Storage;
using Lustrava.Engine.Timing;
using Lustrava.GmServer.Hosting;
using Microsoft.Extensions.Time.Testing;
using TavrinCoroutine;
using TavrinGames;
using TavrinGM;
using TavrinLog;
using TavrinUtils;

namespace Lustrava.Gm.Tests.Client;

/// <summary>
/// The GM client in a headless engine against the real stand-in server over HTTPS. One frame
/// moves the frame clock and the client's wall clock together, so routine waits and request
/// time-outs stay in step; before each frame it waits (bounded) for requests on their way, unless
/// told not to while the server holds answers back.
/// </summary>
internal sealed class ClientRig : IAsyncDisposable
{
    public const double Frame = 1.0 / 60;

    private readonly ServerContext _server;
    private readonly TempFolder _folder = new();
    private readonly List<KeyValueStore> _killedStores = [];
    private KeyValueStore _store = null!;
    private TestLoop _loop = null!;

    private ClientRig(ServerContext server)
    {
        _server = server;
        Open();
    }

    public GmServerHost Host => _server.Host;

    public ServerContext Server => _server;

    public FakeTimeProvider ClientTime { get; } = new(new DateTimeOffset(2031, 3, 4, 10, 0, 0, TimeSpan.Zero));

    public LogCapture Log { get; private set; } = null!;

    public bool Online { get; set; } = true;

    /// <summary>
    /// While true, each frame first waits for the requests on their way; while false, only for
    /// those whose time-out has run out (the server holds answers back).
    /// </summary>
    public bool AwaitNetwork { get; set; } = true;

    public List<InitializationStatus> Statuses { get; } = [];

    public string StoreFile => Path.Combine(_folder.Path, "store.db");

    /// <summary>The client's own folder, kept across restarts and kills.</summary>
    public string Folder => _folder.Path;

    /// <summary>While false, frames leave the client's wall clock where it is, as a fast headless run does.</summary>
    public bool WallClockFollows { get; set; } = true;

    public TavGmController? Controller { get; private set; }

    public static async Task<ClientRig> StartAsync(Action<GmServerOptions>? configure = null) =>
        new(await ServerContext.StartAsync(configure));

    public TavGmClientSettings Settings(string? trackerUrl = null) => new()
    {
        TrackerUrl = trackerUrl ?? Host.TrackerUrl,
        GameId = ServerContext.GameId,
        SecretKey = ServerContext.SecretKey,
    };

    /// <summary>Creates the GM controller as the first scene does; it starts in the next frame.</summary>
    public TavGmController StartClient(TavGmClientSettings? settings = null, bool persistent = true, bool trustServer = true, TavGmRequestPolicy? policy = null)
    {
        if (trustServer)
            Assert.True(ServerCertificateValidation.TrustExtraRoot(Host.RootCertificatePath, out var error), error);
        var holder = new GameObject("GM");
        holder.SetActive(false);
        var gm = holder.AddComponent<TavGmController>();
        gm.GameSettings = new GameSettings { PersistentProgressEnabled = persistent };
        if (policy is not null) gm.RequestPolicy = policy;
        Assert.True((settings ?? Settings()).ApplyTo(gm, out var applyError), applyError);
        TavGm.StatusChanged += Statuses.Add;
        holder.SetActive(true);
        Controller = gm;
        return gm;
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            var settled = AwaitNetwork ? WebRequests.WaitUntilIdle(TimeSpan.FromSeconds(20)) : WebRequests.WaitUntilSettled(TimeSpan.FromSeconds(20));
            Assert.True(settled, "a request did not finish in 20 s");
            _loop.Clock.Advance(Frame);
            if (WallClockFollows) ClientTime.Advance(TimeSpan.FromSeconds(Frame));
            _loop.Loop.Tick();
        }
    }

    /// <summary>Frames of another length, as a slower or faster device runs; the wall clock keeps step.</summary>
    public void FramesOf(int n, double frameSeconds)
    {
        for (var i = 0; i < n; i++)
        {
            Assert.True(WebRequests.WaitUntilIdle(TimeSpan.FromSeconds(20)), "a request did not finish in 20 s");
            _loop.Clock.Advance(frameSeconds);
            if (WallClockFollows) ClientTime.Advance(TimeSpan.FromSeconds(frameSeconds));
            _loop.Loop.Tick();
        }
    }

    public void Seconds(double seconds) => Frames((int)Math.Ceiling(seconds / Frame - 1e-6));

    /// <summary>Steps frames until the condition holds; false when it did not within the bound.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 60)
    {
        var frames = (int)(maxSeconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Frames(1);
        }
        return condition();
    }

    /// <summary>Waits in real time (bounded) for something the server does on its own threads.</summary>
    public static async Task WaitForAsync(Func<bool> condition, double maxSeconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!condition() && DateTime.UtcNow < deadline) await Task.Delay(5);
        Assert.True(condition(), $"not reached within {maxSeconds} s");
    }

    public void Pause(bool paused) => _loop.Loop.SetPaused(paused);

    /// <summary>An orderly restart: the store is saved and reopened, every static part starts afresh.</summary>
    public void Restart()
    {
        Prefs.Save();
        Close();
        Open();
    }

    /// <summary>A killed process: whatever was not yet saved is lost.</summary>
    public void Kill()
    {
        // The store is abandoned, not disposed: disposing would save what a killed process loses.
        _killedStores.Add(_store);
        _store = null!;
        Close();
        Open();
    }

    public IEnumerable<string> Lines => Log.Entries.Select(e => e.Text);

    public async ValueTask DisposeAsync()
    {
        Close();
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    private void Open()
    {
        _store = KeyValueStore.Open(StoreFile);
        _loop = new TestLoop(TestServices.Builder().Store(_store).DataPath(Folder).WallClock(ClientTime));
        Application.Version = "1.0";
        Reachability.Source = () => Online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        TavLog.IsDebugModeOn = true;
        Log = new LogCapture();
        // As the app does: whatever changed in a frame is saved at its end.
        _loop.Loop.FrameEnded += Prefs.Save;
        Statuses.Clear();
        Controller = null;
    }

    private void Close()
    {
        Log.Dispose();
        _store?.Dispose();
        _loop.Dispose();
    }
}
