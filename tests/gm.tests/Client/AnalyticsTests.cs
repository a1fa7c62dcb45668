using Lustrava.Engine;
using Lustrava.Engine.Analytics;
using Lustrava.Engine.Analytics.GameAnalytics;
using Lustrava.Engine.Storage;
using Lustrava.GmServer.Faults;
using TavrinAnalytics;
using TavrinGM;
using Lustrava.Engine.Platform;

namespace Lustrava.Gm.Tests.Client;

public sealed class AnalyticsTests
{
    /// <summary>
    /// The server and the clients share this key and secret, so signatures match unless a test
    /// passes another secret.
    /// </summary>
    private const string GameKey = "ga-client-key";
    private const string Secret = "ga-client-secret-Q2";

    private static Task<ClientRig> StartAsync() => ClientRig.StartAsync(o =>
    {
        o.AnalyticsGameKey = GameKey;
        o.AnalyticsSecretKey = Secret;
    });

    /// <summary>
    /// Registers the server's root certificate before any HTTPS request is made; the error text
    /// becomes the assertion message if that fails.
    /// </summary>
    private static GameAnalyticsClient Client(ClientRig rig, string? secret = null, string? queue = null)
    {
        Assert.True(Lustrava.Engine.Net.ServerCertificateValidation.TrustExtraRoot(rig.Host.RootCertificatePath, out var error), error);
        return NewClient(rig, secret, queue);
    }

    /// <summary>
    /// Does not register the root certificate, so use it for an offline client or after Client has
    /// run in the same test. A null secret means the right one, and a null queue the default file
    /// in the persistent data folder. The short delays keep batches and retries quick.
    /// </summary>
    private static GameAnalyticsClient NewClient(ClientRig rig, string? secret, string? queue, string build = "1.0", bool offline = false) => new(
        new GameAnalyticsSettings
        {
            CollectorUrl = rig.Host.BaseUrl,
            GameKey = GameKey,
            SecretKey = secret ?? Secret,
            Build = build,
            BatchDelay = TimeSpan.FromMilliseconds(20),
            RetryDelay = TimeSpan.FromMilliseconds(100),
        },
        queue ?? Path.Combine(Application.PersistentDataPath, GameAnalyticsClient.QueueFileName), offline: offline);

    /// <summary>
    /// The event keeps its fields as JSON text; GetProperty throws when the name is absent, which
    /// fails the test.
    /// </summary>
    private static System.Text.Json.JsonElement Field(Lustrava.GmServer.Analytics.AnalyticsEvent e, string name) =>
        System.Text.Json.JsonDocument.Parse(e.Fields).RootElement.GetProperty(name);

    /// <summary>
    /// The static SDK is set before the component is added, so the controller finds this client
    /// from its first moment.
    /// </summary>
    private static TavAnalyticsController StartController(IGameAnalytics client)
    {
        TavAnalyticsController.GameAnalyticsSdk = client;
        return new GameObject("Analytics").AddComponent<TavAnalyticsController>();
    }

    /// <summary>
    /// Flushes first, since events may not be on disk yet. A file that does not exist counts as no
    /// events; otherwise each line is one event.
    /// </summary>
    private static string[] EngineEvents()
    {
        Assert.True(EngineAnalytics.File.Flush(TimeSpan.FromSeconds(5)));
        return File.Exists(EngineAnalytics.File.Path) ? File.ReadAllLines(EngineAnalytics.File.Path) : [];
    }

    /// <summary>
    /// The order matters: the engine file must list all six as given, while the collector's
    /// identifier uses only the first four. Numbers and strings are mixed to show that 3 stays bare
    /// and "True" stays quoted.
    /// </summary>
    private static Dictionary<string, object?> SixParameters() => new()
    {
        ["AbTestId"] = 3, ["AbTestGroup"] = 1, ["Result"] = "Allow", ["AtStart"] = "True", ["IsInitial"] = "False", ["Count"] = 2,
    };

    [Fact]
    public async Task An_event_before_the_gm_client_is_ready_reaches_the_engine_service_at_once_and_the_collector_after()
    {
        await using var rig = await StartAsync();
        // Only the first /initialize call fails, so the client is still not ready after three
        // frames but gets through on a later try.
        rig.Host.SetFault(new GmFault(GmFaultMode.ServerError, "/initialize", Count: 1));
        using var client = Client(rig);
        StartController(client);
        rig.StartClient();
        rig.Frames(3);
        Assert.False(TavGm.IsInitialized);

        TavAnalyticsController.Report("ATTCustomOverlay", parameters: SixParameters());
        var line = Assert.Single(EngineEvents(), l => l.Contains("ATTCustomOverlay", StringComparison.Ordinal));
        Assert.Contains("\"parameters\":{\"AbTestId\":3,\"AbTestGroup\":1,\"Result\":\"Allow\",\"AtStart\":\"True\",\"IsInitial\":\"False\",\"Count\":2}", line);
        // Succeeds because the event is in the queue, although the collector has received nothing,
        // as the next line checks.
        Assert.True(client.Flush(TimeSpan.FromSeconds(5)));
        Assert.Empty(rig.Host.Analytics.GetEvents());

        Assert.True(rig.RunUntil(() => TavGm.IsInitialized, 12));
        Assert.True(client.Flush(TimeSpan.FromSeconds(10), untilSent: true));
        // The collector files events under the GM player id, which exists only once the client is
        // initialised.
        var player = TavGm.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var events = rig.Host.Analytics.GetEvents(player);
        Assert.Equal(["user", "design", "design"], events.Select(e => e.Category));
        // The session starts first; the first run of an installation reports FirstOpen when the client is ready.
        Assert.Equal(["FirstOpen", "ATTCustomOverlay:AbTestId_3:AbTestGroup_1:Result_Allow:AtStart_True"], events.Skip(1).Select(e => e.Name));
        Assert.Contains(EngineEvents(), l => l.Contains("\"name\":\"FirstOpen\"", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_collector_refuses_a_wrong_signature_and_the_events_wait_in_the_queue_for_a_right_one()
    {
        await using var rig = await StartAsync();
        // The queue lies in the rig's folder, so it outlives the client that wrote it.
        var queue = Path.Combine(rig.Folder, "ga-queue.db");
        using (var wrong = Client(rig, secret: "not-the-secret", queue: queue))
        {
            wrong.SetCustomId("p-1");
            wrong.Initialize();
            wrong.NewDesignEvent("Level:1");
            // The init call is refused, so nothing is ever sent.
            await ClientRig.WaitForAsync(() => wrong.LastStatus != 0, 20);
            // LastStatus stays 0 until an answer comes, which is what the wait above relies on.
            Assert.Equal(401, wrong.LastStatus);
            // Nothing can be sent, so this flush has to run out of time and return false.
            Assert.False(wrong.Flush(TimeSpan.FromSeconds(1), untilSent: true));
        }
        Assert.Empty(rig.Host.Analytics.GetEvents());

        using var right = Client(rig, queue: queue);
        right.SetCustomId("p-1");
        right.Initialize();
        Assert.True(right.Flush(TimeSpan.FromSeconds(10), untilSent: true));
        var names = rig.Host.Analytics.GetEvents("p-1").Select(e => e.Name).ToList();
        // The earlier run's session, its design event and its end, then this run's start: each once.
        Assert.Equal(1, names.Count(n => n == "Level:1"));
        // Only the disposed run has ended its session; the second client is still open, so a count
        // of 2 would mean a resend.
        Assert.Equal(1, names.Count(n => n == "session_end"));
    }

    [Fact]
    public async Task Events_queued_while_the_collector_is_down_survive_the_process_and_arrive_once()
    {
        await using var rig = await StartAsync();
        var queue = Path.Combine(rig.Folder, "ga-queue.db");
        // Only the events path is down, so initialising still works. No count is given, and the
        // fault is lifted by ClearFault.
        rig.Host.SetFault(new GmFault(GmFaultMode.Down, "/v2/events"));
        var first = Client(rig, queue: queue);
        first.SetCustomId("p-2");
        first.Initialize();
        for (var i = 0; i < 250; i++) first.NewDesignEvent("Step:" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // All 250 events must be in the queue before the first run ends, or a missing one would
        // say nothing about the hand-over.
        Assert.True(first.Flush(TimeSpan.FromSeconds(5)));
        // The collector answers again as the first run ends: its last send may take some of the queue.
        rig.Host.ClearFault();
        first.Dispose();

        using var second = Client(rig, queue: queue);
        second.SetCustomId("p-2");
        second.Initialize();
        Assert.True(second.Flush(TimeSpan.FromSeconds(10), untilSent: true));
        var steps = rig.Host.Analytics.GetEvents("p-2").Where(e => e.Name.StartsWith("Step:", StringComparison.Ordinal)).ToList();
        Assert.Equal(250, steps.Count);
        // Both counts are needed: one event lost and another sent twice would still total 250, but
        // with only 249 distinct names.
        Assert.Equal(250, steps.Select(e => e.Name).Distinct().Count());
    }

    [Fact]
    public async Task A_batch_the_collector_stored_but_answers_late_at_shutdown_is_not_sent_again()
    {
        await using var rig = await StartAsync();
        var queue = Path.Combine(rig.Folder, "ga-queue.db");
        // Longer than the client's shutdown wait, well within its request time-out.
        using var late = new LateAnswers(TimeSpan.FromSeconds(6), rig.Host.RootCertificate);
        // Built directly because it takes the delaying handler, which brings its own trust in the
        // server's root.
        var first = new GameAnalyticsClient(Settings(rig), queue, late);
        first.SetCustomId("p-3");
        first.Initialize();
        for (var i = 0; i < 40; i++) first.NewDesignEvent("Late:" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(first.Flush(TimeSpan.FromSeconds(30)), "the events were not stored in the queue within 30 s");
        // The collector has stored a batch; its answer is on its way back, slowly, as the app quits.
        await ClientRig.WaitForAsync(() => late.Held > 0 && rig.Host.Analytics.GetEvents("p-3").Count > 0, 60);
        // Disposed during the six-second hold, so this run ends without having seen the answer to
        // its batch.
        first.Dispose();

        using var second = Client(rig, queue: queue);
        second.SetCustomId("p-3");
        second.Initialize();
        Assert.True(second.Flush(TimeSpan.FromSeconds(60), untilSent: true), "the second run did not send its queue within 60 s");
        var names = rig.Host.Analytics.GetEvents("p-3").Select(e => e.Name).Where(n => n.StartsWith("Late:", StringComparison.Ordinal)).ToList();
        Assert.Equal(40, names.Count);
        Assert.Equal(40, names.Distinct().Count());
    }

    [Fact]
    public async Task Events_a_later_run_sends_keep_the_session_number_of_the_run_that_made_them()
    {
        await using var rig = await StartAsync();
        var queue = Path.Combine(rig.Folder, "ga-queue.db");
        rig.Host.SetFault(new GmFault(GmFaultMode.Down, "/v2/events"));
        // Leaving this block disposes the client, which ends the session; its session_end waits in
        // the queue with the other events.
        using (var first = Client(rig, queue: queue))
        {
            first.SetCustomId("p-4");
            first.Initialize();
            first.NewDesignEvent("Early:1");
            Assert.True(first.Flush(TimeSpan.FromSeconds(30)), "the event was not stored in the queue within 30 s");
        }
        rig.Host.ClearFault();

        using var second = Client(rig, queue: queue);
        second.SetCustomId("p-4");
        second.Initialize();
        Assert.True(second.Flush(TimeSpan.FromSeconds(60), untilSent: true), "the second run did not send its queue within 60 s");
        var events = rig.Host.Analytics.GetEvents("p-4");
        // The session id of the early event separates the first run's events from those of the
        // second, although both arrive through the second client.
        var firstSession = Assert.Single(events, e => e.Name == "Early:1").SessionId;
        static int Number(Lustrava.GmServer.Analytics.AnalyticsEvent e) => (int)System.Text.Json.Nodes.JsonNode.Parse(e.Fields)!["session_num"]!;
        Assert.Equal(["user", "design", "session_end"], events.Where(e => e.SessionId == firstSession).Select(e => e.Category));
        Assert.All(events.Where(e => e.SessionId == firstSession), e => Assert.Equal(1, Number(e)));
        Assert.All(events.Where(e => e.SessionId != firstSession), e => Assert.Equal(2, Number(e)));
    }

    /// <summary>
    /// Used where a test supplies its own handler; Build is left at its default.
    /// </summary>
    private static GameAnalyticsSettings Settings(ClientRig rig) => new()
    {
        CollectorUrl = rig.Host.BaseUrl,
        GameKey = GameKey,
        SecretKey = Secret,
        BatchDelay = TimeSpan.FromMilliseconds(20),
        RetryDelay = TimeSpan.FromMilliseconds(100),
    };

    /// <summary>
    /// Hands the first events request to the collector, which stores it, then holds its answer back
    /// for a while, as a collector under load answers late; a cancelled wait loses the answer.
    /// </summary>
    private sealed class LateAnswers(TimeSpan hold, System.Security.Cryptography.X509Certificates.X509Certificate2 root) : DelegatingHandler(TrustingHandler(root))
    {
        /// <summary>
        /// Counts events answers, not just the one held. It is changed on request threads and read
        /// by the test, hence the interlocked and volatile access.
        /// </summary>
        private int _held;

        public int Held => Volatile.Read(ref _held);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            // The request completes before any delay, so the collector has stored the batch while
            // the client still waits.
            var response = await base.SendAsync(request, cancel);
            // The path is tested first, so other requests do not raise the count. The first events
            // answer makes it 1 and is held; the second makes it 2 and passes straight through.
            if (request.RequestUri!.AbsolutePath.EndsWith("/events", StringComparison.Ordinal) && Interlocked.Increment(ref _held) == 1)
            {
                try
                {
                    await Task.Delay(hold, cancel);
                }
                catch (OperationCanceledException)
                {
                    // The caller will never receive this response, so it is released here before
                    // the cancellation goes on.
                    response.Dispose();
                    throw;
                }
            }
            return response;
        }

        /// <summary>
        /// Static because it runs as an argument to the base constructor, before the instance
        /// exists. With CustomRootTrust a chain must end in the root added here, and the system's
        /// roots do not count.
        /// </summary>
        private static SocketsHttpHandler TrustingHandler(System.Security.Cryptography.X509Certificates.X509Certificate2 root)
        {
            var policy = new System.Security.Cryptography.X509Certificates.X509ChainPolicy
            {
                TrustMode = System.Security.Cryptography.X509Certificates.X509ChainTrustMode.CustomRootTrust,
                RevocationMode = System.Security.Cryptography.X509Certificates.X509RevocationMode.NoCheck,
            };
            policy.CustomTrustStore.Add(root);
            var handler = new SocketsHttpHandler();
            handler.SslOptions.CertificateChainPolicy = policy;
            return handler;
        }
    }

    /// <summary>
    /// Null and empty parameters both give the bare name, a null value leaves nothing after the
    /// underscore, and with six parameters E and F are dropped.
    /// </summary>
    [Theory]
    [InlineData(null, "Level")]
    [InlineData("", "Level")]
    [InlineData("one", "Level:Mode_Hard")]
    [InlineData("absent", "Level:Mode_")]
    [InlineData("six", "Level:A_1:B_2:C_3:D_4")]
    public void The_design_event_identifier_takes_the_first_four_parameters(string? kind, string expected)
    {
        Dictionary<string, object?>? parameters = kind switch
        {
            null => null,
            "" => [],
            "one" => new() { ["Mode"] = "Hard" },
            "absent" => new() { ["Mode"] = null },
            _ => new() { ["A"] = 1, ["B"] = 2, ["C"] = 3, ["D"] = 4, ["E"] = 5, ["F"] = 6 },
        };
        Assert.Equal(expected, TavGameAnalyticsConnector.DesignEventIdentifier("Level", parameters));
    }

    [Fact]
    public async Task First_level_completed_is_reported_once_per_installation_across_restarts()
    {
        await using var rig = await StartAsync();
        StartController(new RecordingSdk());
        TavAnalyticsController.ReportFirstLevelCompleted();
        TavAnalyticsController.ReportFirstLevelCompleted();
        // Restart saves and reopens the store but starts static state afresh, so only a stored
        // mark can stop the third report.
        rig.Restart();
        StartController(new RecordingSdk());
        TavAnalyticsController.ReportFirstLevelCompleted();
        // The event file carries over the restart, so this single line covers all three calls.
        Assert.Single(EngineEvents(), l => l.Contains("\"name\":\"FirstLevelCompleted\"", StringComparison.Ordinal));
        Assert.Equal(1, Prefs.GetInt(TavAnalyticsController.FirstLevelCompletedKey));
    }

    [Fact]
    public async Task Events_of_a_refused_run_arrive_later_with_the_session_number_and_build_of_the_session_they_happened_in()
    {
        await using var rig = await StartAsync();
        var queue = Path.Combine(rig.Folder, "ga-queue.db");
        using (var refused = Client(rig, secret: "not-the-secret", queue: queue))
        {
            refused.SetCustomId("p-3");
            refused.Initialize();
            refused.NewDesignEvent("Early:1");
            await ClientRig.WaitForAsync(() => refused.LastStatus != 0, 20);
            Assert.Equal(401, refused.LastStatus);
        }

        // A new build number tells the two runs apart. The root certificate is already registered
        // by the Client call above.
        using var later = NewClient(rig, secret: null, queue: queue, build: "1.1");
        later.SetCustomId("p-3");
        later.Initialize();
        later.NewDesignEvent("Late:1");
        Assert.True(later.Flush(TimeSpan.FromSeconds(10), untilSent: true));
        var events = rig.Host.Analytics.GetEvents("p-3");
        var early = Assert.Single(events, e => e.Name == "Early:1");
        var late = Assert.Single(events, e => e.Name == "Late:1");
        // The early event keeps session 1 and build 1.0, though it was sent by a client of build
        // 1.1 in session 2.
        Assert.Equal((1, "1.0"), (Field(early, "session_num").GetInt32(), Field(early, "build").GetString()));
        Assert.Equal((2, "1.1"), (Field(late, "session_num").GetInt32(), Field(late, "build").GetString()));
        Assert.NotEqual(early.SessionId, late.SessionId);
    }

    [Fact]
    public async Task An_offline_run_sends_nothing_and_its_events_leave_with_the_next_online_run()
    {
        await using var rig = await StartAsync();
        var queue = Path.Combine(rig.Folder, "ga-queue.db");
        using (var offline = NewClient(rig, secret: null, queue: queue, offline: true))
        {
            // As the game does offline: the session and its events go to the queue without waiting for a player id.
            StartController(offline);
            TavAnalyticsController.Report("OfflineLevel", parameters: new Dictionary<string, object?> { ["Number"] = 4 });
            Assert.True(offline.Flush(TimeSpan.FromSeconds(5)));
            // Still 0, so no request was answered during the offline run.
            Assert.Equal(0, offline.LastStatus);
        }
        Assert.Empty(rig.Host.Analytics.GetEvents());

        using var online = Client(rig, queue: queue);
        // The offline run had no player id; its events are found under the id set here.
        online.SetCustomId("p-4");
        online.Initialize();
        Assert.True(online.Flush(TimeSpan.FromSeconds(10), untilSent: true));
        var events = rig.Host.Analytics.GetEvents("p-4");
        var level = Assert.Single(events, e => e.Name == "OfflineLevel:Number_4");
        Assert.Equal(1, Field(level, "session_num").GetInt32());
        // The offline session was whole: started, played and ended, as its own session.
        Assert.Equal(["user", "design", "session_end"], events.Where(e => e.SessionId == level.SessionId).Select(e => e.Category));
    }

    /// <summary>
    /// One case is no database at all, the other a valid SQLite file with a table that is not the
    /// queue's.
    /// </summary>
    [Theory]
    [InlineData("text")]
    [InlineData("foreign database")]
    public async Task A_damaged_queue_is_moved_aside_with_its_bytes_and_events_flow_again(string kind)
    {
        await using var rig = await StartAsync();
        var queue = Path.Combine(rig.Folder, "ga-queue.db");
        if (kind == "text") await File.WriteAllTextAsync(queue, "not a queue at all, but long enough to look like a file header");
        else
        {
            // Without pooling, disposing the connection at the end of this block closes the file,
            // so it can be read and moved afterwards.
            using var foreign = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + queue + ";Pooling=False");
            foreign.Open();
            using var command = foreign.CreateCommand();
            command.CommandText = "CREATE TABLE photos (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO photos (name) VALUES ('beach');";
            command.ExecuteNonQuery();
        }
        // Read before the client opens the file, to compare with the copy moved aside.
        var original = await File.ReadAllBytesAsync(queue);

        using var client = Client(rig, queue: queue);
        client.SetCustomId("p-5");
        client.Initialize();
        client.NewDesignEvent("After:1");
        Assert.True(client.Flush(TimeSpan.FromSeconds(10), untilSent: true));
        Assert.Single(rig.Host.Analytics.GetEvents("p-5"), e => e.Name == "After:1");
        // SQLite's -wal and -shm side files may be moved along with the queue, so they are left
        // out to find the one main file.
        var aside = Assert.Single(Directory.GetFiles(rig.Folder, "ga-queue.db.corrupt-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Equal(original, await File.ReadAllBytesAsync(aside));
    }

    /// <summary>
    /// Stands in for the client where only the controller matters, so no queue or collector takes
    /// part.
    /// </summary>
    private sealed class RecordingSdk : IGameAnalytics
    {
        public List<string> Events { get; } = [];

        public void SetCustomId(string userId)
        {
        }

        public void Initialize()
        {
        }

        public void NewDesignEvent(string eventId) => Events.Add(eventId);
    }
}
