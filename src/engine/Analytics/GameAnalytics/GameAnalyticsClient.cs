using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Authentication;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Net;
using Lustrava.Engine.Platform;
using Lustrava.Engine.Timing;
using Lustrava.GmProtocol;

namespace Lustrava.Engine.Analytics.GameAnalytics;

/// <summary>
/// Our client of the GameAnalytics Collection API (version 2): an init call, then design and user
/// events in gzip-compressed JSON batches, each body signed with HMAC-SHA256 of the secret key.
/// Events go first into a queue file and leave it only once the collector has taken them, so a
/// collector out of reach or a killed process loses nothing stored. All file and network work
/// happens on a thread of its own; the calls return at once. An offline client only stores: its
/// events leave with a later run that sends, each still carrying its own session's annotations.
/// </summary>
public sealed class GameAnalyticsClient : IGameAnalytics, IDisposable
{
    public const string QueueFileName = "gameanalytics-queue.db";
    public const string SdkVersion = "rest api v2";

    private static readonly TimeSpan ShutdownWait = TimeSpan.FromSeconds(3);

    private readonly GameAnalyticsSettings _settings;
    private readonly Channel<GameAnalyticsEvent> _incoming = Channel.CreateUnbounded<GameAnalyticsEvent>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly HttpClient _http;
    private readonly Task _worker;
    private readonly string _sessionId = Guid.NewGuid().ToString("D");
    private readonly long _startedAt;
    private readonly string _platform;
    private readonly string _osVersion;
    private readonly string _device;
    private readonly TimeProvider _time;
    private readonly ManualResetEventSlim _finished = new();
    private readonly object _progress = new();
    private volatile string _userId = string.Empty;
    private volatile bool _initializeAsked;
    private volatile bool _initialized;
    private volatile bool _enabled = true;
    private int _sessionNumber;
    private long _serverOffsetSeconds;
    private long _sent;
    private long _queued;
    private long _stored;
    private volatile int _lastStatus;
    private string? _lastProblem;
    private readonly bool _offline;
    private readonly GameAnalyticsSession _session;

    /// <param name="settings">Where to send and who the game is.</param>
    /// <param name="queueFile">The queue's SQLite file.</param>
    /// <param name="handler">The HTTP handler; the default checks certificates as the engine does.</param>
    /// <param name="time">The wall clock; null for the run's (<see cref="Timing.WallClock"/>), which a client made before the run's services are installed has not yet.</param>
    /// <param name="offline">Store events only, for a later run to send; the collector settings may then be empty.</param>
    public GameAnalyticsClient(GameAnalyticsSettings settings, string queueFile, HttpMessageHandler? handler = null, TimeProvider? time = null,
        bool offline = false)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _time = time ?? Timing.WallClock.Provider;
        ArgumentException.ThrowIfNullOrEmpty(queueFile);
        if (!offline && !settings.Validate(out var error)) throw new ArgumentException(error, nameof(settings));
        _offline = offline;
        _settings = settings;
        QueueFile = Path.GetFullPath(queueFile);
        _http = new HttpClient(handler ?? CreateHandler(), disposeHandler: true) { Timeout = settings.RequestTimeout };
        _startedAt = _time.GetUtcNow().ToUnixTimeSeconds();
        _platform = PlatformName(PlatformInfo.Kind);
        _osVersion = _platform + " " + Environment.OSVersion.Version.ToString(2);
        _device = PlatformInfo.DeviceModel;
        _session = new GameAnalyticsSession(settings.Build, _osVersion, _device, _platform);
        _worker = Task.Factory.StartNew(RunAsync, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    public string QueueFile { get; }

    /// <summary>Events the collector has taken so far in this run.</summary>
    public long Sent => Interlocked.Read(ref _sent);

    /// <summary>Whether the collector answered the init call (and the game is enabled there).</summary>
    public bool IsInitialized => _initialized;

    /// <summary>The HTTP status of the last request, 0 when none arrived.</summary>
    public int LastStatus => _lastStatus;

    public bool KeepsEventsForLater => _offline;

    /// <summary>This run's session number (counted in the queue file); 0 until the queue is open.</summary>
    public int SessionNumber => Volatile.Read(ref _sessionNumber);

    /// <summary>
    /// Applies to events queued from now on; those already queued under another id keep it.
    /// </summary>
    public void SetCustomId(string userId)
    {
        ArgumentNullException.ThrowIfNull(userId);
        _userId = userId;
    }

    public void Initialize()
    {
        if (_initializeAsked) return;
        // Set before the event is queued: a worker woken by that event must already see the flag,
        // or it would store the event and go idle without calling init. Events queued before this
        // call are stored but not sent.
        _initializeAsked = true;
        Queue("user", "session_start", null);
    }

    public void NewDesignEvent(string eventId)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventId);
        Queue("design", eventId, null);
    }

    /// <summary>Waits (bounded) until every event queued so far is stored, or also sent; false after the limit.</summary>
    public bool Flush(TimeSpan limit, bool untilSent = false)
    {
        var target = Interlocked.Read(ref _queued);
        // The worker pulses after every store and every batch sent; a stopped worker ends the wait.
        var wait = (Client: this, Target: target, UntilSent: untilSent);
        return BlockingWait.Until(_progress, wait, static w => w.Client.Flushed(w.Target, w.UntilSent) || w.Client._worker.IsCompleted,
                limit, TimeSpan.FromMilliseconds(50))
            && Flushed(target, untilSent);
    }

    private bool Flushed(long target, bool untilSent) => Interlocked.Read(ref _stored) >= target && !(untilSent && PendingOnDisk() > 0);

    /// <summary>
    /// Ends the session: its end event is stored, then one bounded last send. A batch whose body has
    /// gone out when the shutdown wait ends is given until its request time-out to be answered:
    /// the collector may have stored it already, and cutting it off would send it again next run.
    /// </summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        if (_initializeAsked) Queue("session_end", null, _time.GetUtcNow().ToUnixTimeSeconds() - _startedAt);
        _incoming.Writer.TryComplete();
        _stop.CancelAfter(ShutdownWait);
        _wake.Release();
        // Bounded: the worker starts nothing once the stop token fires, and a request ends by its time-out.
        _finished.Wait(ShutdownWait + _settings.RequestTimeout + TimeSpan.FromSeconds(1));
        _http.Dispose();
    }

    /// <summary>
    /// Row count of the queue file as the worker last knew it, so other threads needn't touch the
    /// SQLite connection.
    /// </summary>
    private long _pendingOnDisk;

    private long PendingOnDisk() => Interlocked.Read(ref _pendingOnDisk);

    private void Queue(string category, string? eventId, long? length)
    {
        var ev = new GameAnalyticsEvent(category, eventId, _userId, _sessionId, 0, _time.GetUtcNow().ToUnixTimeSeconds(), length);
        // Counted before the write, so the worker can't store an event that isn't counted yet; a
        // write refused after Dispose takes the count back. The session number 0 above is replaced
        // in Store.
        Interlocked.Increment(ref _queued);
        if (!_incoming.Writer.TryWrite(ev))
        {
            Interlocked.Decrement(ref _queued);
            return;
        }
        if (_wake.CurrentCount == 0) _wake.Release();
    }

    private async Task RunAsync()
    {
        try
        {
            await RunQueueAsync().ConfigureAwait(false);
        }
        finally
        {
            // Runs even if the loop throws, so Dispose doesn't wait out its full limit for a
            // worker that is gone.
            _finished.Set();
            Pulse();
        }
    }

    private void Pulse()
    {
        lock (_progress) Monitor.PulseAll(_progress);
    }

    private async Task RunQueueAsync()
    {
        GameAnalyticsQueue queue;
        try
        {
            queue = new GameAnalyticsQueue(QueueFile);
            if (queue.MovedAside is { } aside)
                EngineLog.Error($"GameAnalytics: the queue {QueueFile} could not be read ({aside.Reason}); moved it to {aside.Path} and started a fresh one.");
            Volatile.Write(ref _sessionNumber, queue.NextSessionNumber());
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"GameAnalytics: the queue {QueueFile} cannot be opened ({e.Message}); no events are sent in this run.");
            return;
        }
        using var _ = queue;
        Interlocked.Exchange(ref _pendingOnDisk, queue.Count());
        var delay = _settings.RetryDelay;
        while (true)
        {
            Store(queue);
            // Completed once Dispose has closed the channel and everything in it is stored.
            var closing = _incoming.Reader.Completion.IsCompleted;
            var ok = await StepAsync(queue).ConfigureAwait(false);
            var more = ok && _initialized && _enabled && PendingOnDisk() > 0;
            if (closing)
            {
                if (more && !_stop.IsCancellationRequested) continue;
                return;
            }
            if (!ok)
            {
                await WaitAsync(delay).ConfigureAwait(false);
                delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, _settings.MaxRetryDelay.Ticks));
                continue;
            }
            delay = _settings.RetryDelay;
            if (more) continue;
            await WaitAsync(Timeout.InfiniteTimeSpan).ConfigureAwait(false);
            // Gathers what comes shortly after, so events leave in batches.
            if (!_incoming.Reader.Completion.IsCompleted) await WaitAsync(_settings.BatchDelay, wakeable: false).ConfigureAwait(false);
        }
    }

    /// <summary>One init or one batch; false when a request failed and a retry is due.</summary>
    private async Task<bool> StepAsync(GameAnalyticsQueue queue)
    {
        if (_offline || !_initializeAsked || !_enabled) return true;
        if (!_initialized) return await InitAsync().ConfigureAwait(false);
        var batch = queue.Peek(_settings.BatchSize);
        if (batch.Count == 0) return true;
        var body = new JsonArray();
        foreach (var (_, ev) in batch) body.Add(ToJson(ev));
        var status = await PostAsync("events", body.ToJsonString()).ConfigureAwait(false);
        if (status is >= 200 and < 300 or 400 or 413)
        {
            // A batch the collector refuses as malformed would be refused for ever.
            if (status is 400 or 413) EngineLog.Error($"GameAnalytics: the collector refused {batch.Count} events as malformed (HTTP {status}); they are dropped.");
            else Interlocked.Add(ref _sent, batch.Count);
            queue.RemoveThrough(batch[^1].Id);
            Interlocked.Exchange(ref _pendingOnDisk, queue.Count());
            Pulse();
            return true;
        }
        return false;
    }

    private async Task<bool> InitAsync()
    {
        var body = new JsonObject { ["platform"] = _platform, ["os_version"] = _osVersion, ["sdk_version"] = SdkVersion };
        var (status, text) = await PostWithAnswerAsync("init", body.ToJsonString()).ConfigureAwait(false);
        if (status != 200) return false;
        try
        {
            var answer = JsonNode.Parse(text) as JsonObject;
            // A missing "enabled" counts as true; a value of another type throws and is handled
            // below as an unreadable answer.
            _enabled = answer?["enabled"]?.GetValue<bool>() ?? true;
            if (answer?["server_ts"] is JsonValue ts && ts.TryGetValue<long>(out var serverTs))
                _serverOffsetSeconds = serverTs - _time.GetUtcNow().ToUnixTimeSeconds();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Problem("the init answer cannot be read");
            return false;
        }
        if (!_enabled) EngineLog.Error("GameAnalytics: the collector disabled this game; events stay queued.");
        // Set for a disabled game too, but StepAsync tests the enabled flag first, so storing goes
        // on and sending stops for the rest of the run.
        _initialized = true;
        return true;
    }

    private JsonObject ToJson(GameAnalyticsEvent ev)
    {
        var json = new JsonObject
        {
            ["category"] = ev.Category,
        };
        if (ev.EventId is not null && ev.Category == "design") json["event_id"] = ev.EventId;
        if (ev.Length is { } length) json["length"] = length;
        json["v"] = 2;
        json["user_id"] = ev.UserId.Length > 0 ? ev.UserId : _userId;
        json["client_ts"] = ev.ClientTimestamp + _serverOffsetSeconds;
        json["sdk_version"] = SdkVersion;
        // The annotations of the session the event happened in, not of the one sending it.
        var session = ev.Session ?? _session;
        json["os_version"] = session.OsVersion.Length > 0 ? session.OsVersion : _osVersion;
        json["manufacturer"] = "unknown";
        json["device"] = session.Device.Length > 0 ? session.Device : _device;
        json["platform"] = session.Platform.Length > 0 ? session.Platform : _platform;
        json["session_id"] = ev.SessionId;
        json["session_num"] = ev.SessionNumber > 0 ? ev.SessionNumber : _sessionNumber;
        json["build"] = session.Build;
        return json;
    }

    private async Task<int> PostAsync(string endpoint, string json) => (await PostWithAnswerAsync(endpoint, json).ConfigureAwait(false)).Status;

    private async Task<(int Status, string Text)> PostWithAnswerAsync(string endpoint, string json)
    {
        var body = GameAnalyticsSignature.Gzip(json);
        var content = new SentContent(body);
        using var request = new HttpRequestMessage(HttpMethod.Post, _settings.CollectorUrl.TrimEnd('/') + CollectorPaths.Version + _settings.GameKey + "/" + endpoint)
        {
            Content = content,
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Content.Headers.ContentEncoding.Add("gzip");
        request.Headers.TryAddWithoutValidation("Authorization", GameAnalyticsSignature.Sign(body, _settings.SecretKey));
        // The shutdown cuts off a request only while its body has not gone out: a collector stores
        // nothing of a body it did not get whole, while one it got may be stored and only answered late.
        using var cut = new CancellationTokenSource();
        using var onStop = _stop.Token.Register(() =>
        {
            if (!content.Sent) cut.Cancel();
        });
        try
        {
            using var response = await _http.SendAsync(request, cut.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cut.Token).ConfigureAwait(false);
            _lastStatus = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) Problem($"{endpoint} answered HTTP {(int)response.StatusCode}");
            else Recovered();
            return ((int)response.StatusCode, text);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            _lastStatus = 0;
            Problem($"{endpoint} failed ({e.GetType().Name}: {e.Message})");
            return (0, string.Empty);
        }
    }

    /// <summary>A request body that tells whether it has been handed to the connection whole.</summary>
    private sealed class SentContent(byte[] body) : HttpContent
    {
        private volatile bool _sent;

        public bool Sent => _sent;

        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context, CancellationToken cancellationToken)
        {
            await stream.WriteAsync(body, cancellationToken).ConfigureAwait(false);
            _sent = true;
        }

        protected override bool TryComputeLength(out long length)
        {
            length = body.Length;
            return true;
        }
    }

    private void Store(GameAnalyticsQueue queue)
    {
        var batch = new List<GameAnalyticsEvent>();
        while (_incoming.Reader.TryRead(out var ev))
        {
            batch.Add(ev with { SessionNumber = _sessionNumber, Session = _session });
            if (batch.Count < 500) continue;
            Commit(queue, batch);
        }
        Commit(queue, batch);
    }

    private void Commit(GameAnalyticsQueue queue, List<GameAnalyticsEvent> batch)
    {
        if (batch.Count == 0) return;
        queue.Add(batch);
        // Raised only after the transaction is committed, so Flush can't report an event that
        // isn't on disk. Clearing the list lets Store reuse it for the next portion.
        Interlocked.Add(ref _stored, batch.Count);
        Interlocked.Add(ref _pendingOnDisk, batch.Count);
        batch.Clear();
        Pulse();
    }

    /// <summary>
    /// Returns normally on cancellation, leaving the loop to decide whether to stop. A wait that
    /// isn't wakeable runs its full time despite new events, which lets a batch fill.
    /// </summary>
    private async Task WaitAsync(TimeSpan delay, bool wakeable = true)
    {
        try
        {
            if (wakeable) await _wake.WaitAsync(delay, _stop.Token).ConfigureAwait(false);
            else await Task.Delay(delay, _stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    // Told once per trouble, not once per retry.
    private void Problem(string what)
    {
        // Compares the text, so a different trouble, such as HTTP 503 after 500, is told again.
        if (_lastProblem == what) return;
        _lastProblem = what;
        EngineLog.Warning("GameAnalytics: " + what + "; events wait in the queue.");
    }

    private void Recovered()
    {
        if (_lastProblem is null) return;
        _lastProblem = null;
        EngineLog.Message("GameAnalytics: the collector answers again.");
    }

    private static string PlatformName(PlatformKind kind) => kind switch
    {
        PlatformKind.Android => "android",
        PlatformKind.IOS => "ios",
        PlatformKind.Windows => "windows",
        PlatformKind.MacOS => "mac_osx",
        _ => "linux",
    };

    private static SocketsHttpHandler CreateHandler()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            ConnectTimeout = TimeSpan.FromSeconds(10),
            AllowAutoRedirect = false,
        };
        handler.SslOptions.RemoteCertificateValidationCallback = ServerCertificateValidation.Validate;
        // None leaves the choice of TLS version to the operating system.
        handler.SslOptions.EnabledSslProtocols = SslProtocols.None;
        return handler;
    }
}
