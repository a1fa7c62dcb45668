/*
 * Runs the client's start-up exchange, the /initialize request, against a test server and checks
 * both ends: what the server recorded, and the statuses, player id and settings the client ends
 * with. A test starts a ClientRig, sets the fault, network or version it needs, calls StartClient,
 * and then moves the client on with RunUntil or Seconds. Two flags differ:
 * TavGmControllerBase.IsInitialized says the game may go on and turns true offline or after a
 * failure too, while TavGm.IsInitialized needs a good answer from the server. Anything that shapes
 * the first request must be set before StartClient.
 */
using Lustrava.Engine;
using Lustrava.Engine.Platform;
using Lustrava.GmServer.Faults;
using TavrinGM;

namespace Lustrava.Gm.Tests.Client;

public sealed class InitializationTests
{
    /// <summary>
    /// Compared as a sequence, so a missing, extra or moved field fails a test. The advertising id
    /// test splits this list after its eleventh entry, clientVersion; an entry added or removed
    /// before that point must change the number there too.
    /// </summary>
    private static readonly string[] InitializeFieldOrder =
    [
        "clientApiVersion", "secretKey", "gameId", "platform", "environment", "deviceId", "userAge", "lang",
        "deviceModel", "deviceOs", "clientVersion", "refSource", "adjustId",
    ];

    [Fact]
    public async Task First_launch_sends_the_initialize_form_and_takes_the_answer()
    {
        await using var rig = await ClientRig.StartAsync();
        // Set before the client starts, because it goes out as clientVersion in the first request.
        Application.Version = "1.4";
        rig.StartClient();
        Assert.True(rig.RunUntil(() => TavGmControllerBase.IsInitialized));

        var request = Assert.Single(rig.Host.Data.GetRequests("/initialize"));
        Assert.Equal(InitializeFieldOrder, request.FieldNames);
        Assert.True(request.CredentialsValid);
        // The body must go out with a known length: no chunking, a Content-Length, and no Expect
        // header that would ask the server before sending.
        Assert.False(request.Chunked);
        Assert.False(request.ExpectHeader);
        Assert.NotNull(request.ContentLength);
        Assert.StartsWith("application/x-www-form-urlencoded", request.ContentType, StringComparison.Ordinal);
        Assert.Equal("1.2", request.Field("clientApiVersion"));
        Assert.Equal(ServerContext.GameId.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Field("gameId"));
        Assert.Equal("0", request.Field("platform"));
        Assert.Equal("3", request.Field("environment"));
        Assert.Equal("0", request.Field("userAge"));
        Assert.Equal("1.4", request.Field("clientVersion"));
        Assert.Equal(PlatformInfo.SystemLanguage, request.Field("lang"));
        Assert.Equal("NotIntegrated", request.Field("refSource"));
        Assert.Equal("NotIntegrated", request.Field("adjustId"));
        var deviceId = request.Field("deviceId");
        Assert.True(Guid.TryParse(deviceId, out _), deviceId);
        // The id sent is also the id stored, which is what lets a later launch present itself as
        // the same device.
        Assert.Equal(deviceId, Lustrava.Engine.Storage.Prefs.GetString(TavGmConfig.DeviceIdKey));

        // The expected ids come from the record the server made for this device, so the test
        // doesn't depend on how the server hands them out.
        var player = rig.Host.Data.GetPlayerByDevice(deviceId!)!;
        Assert.Equal(player.PlayerId, TavGm.PlayerId);
        Assert.Equal(player.AbTestId, TavGm.Config!.AbTestId);
        Assert.Equal(player.AbTestGroup, TavGm.Config.AbTestGroup);
        Assert.True(TavGm.GameSettings.TrackProgress);
        Assert.True(TavGm.GameSettings.PersistentProgressEnabled);
        Assert.Equal(InitializationStatus.Initialized, TavGm.Status);
        Assert.Equal([InitializationStatus.Initializing, InitializationStatus.Initialized], rig.Statuses);
        // The server's clock (the test's fixed date) against the client's.
        Assert.Equal(rig.Server.Time.GetUtcNow().UtcDateTime, TavGm.ServerTimeNow, TimeSpan.FromSeconds(2));
    }

    /// <summary>
    /// StartAfter holds a started controller back until its task ends, and the task's result is an
    /// action that configures the controller. The test checks the silence before the result and the
    /// normal start after it.
    /// </summary>
    [Fact]
    public async Task A_client_told_to_wait_starts_only_once_the_work_is_done_and_configured_by_its_result()
    {
        await using var rig = await ClientRig.StartAsync();
        // This test builds its controller itself instead of calling rig.StartClient, so it
        // registers the server's root certificate itself; the error text becomes the failure
        // message.
        Assert.True(Lustrava.Engine.Net.ServerCertificateValidation.TrustExtraRoot(rig.Host.RootCertificatePath, out var trustError), trustError);
        // As the app does while the stand-in server comes up: the controller is made unconfigured.
        var serverUp = new TaskCompletionSource<Action<TavGmControllerBase>?>(TaskCreationOptions.RunContinuationsAsynchronously);
        TavGmControllerBase.StartAfter = serverUp.Task;
        var statuses = new List<InitializationStatus>();
        var holder = new GameObject("GM");
        // The object stays inactive until the component has its settings and the status handler is
        // attached, so activation can't raise a status that the list misses.
        holder.SetActive(false);
        holder.AddComponent<TavrinGames.TavGmController>().GameSettings = new GameSettings { PersistentProgressEnabled = true };
        TavGm.StatusChanged += statuses.Add;
        holder.SetActive(true);

        // Unconfigured and started, it would count as initialized from the stored settings at once.
        rig.Seconds(3);
        Assert.False(TavGmControllerBase.IsInitialized);
        Assert.Empty(statuses);

        var settings = rig.Settings();
        // The settings reach the controller only through this action, so the single request
        // checked below proves they were applied before sending.
        serverUp.SetResult(controller => Assert.True(settings.ApplyTo(controller, out var error), error));
        Assert.True(rig.RunUntil(() => TavGm.IsInitialized, 10));
        Assert.Single(rig.Host.Data.GetRequests("/initialize"));
        Assert.Equal([InitializationStatus.Initializing, InitializationStatus.Initialized], statuses);
        // The property is static, so a task left in it would also concern the next controller.
        Assert.Null(TavGmControllerBase.StartAfter);
    }

    [Fact]
    public async Task Advertising_id_goes_out_only_when_the_platform_has_one_and_is_then_marked_sent()
    {
        await using var rig = await ClientRig.StartAsync();
        rig.StartClient();
        Assert.True(rig.RunUntil(() => TavGm.IsInitialized));
        Assert.DoesNotContain("advertiserId", rig.Host.Data.GetRequests("/initialize")[0].FieldNames);
        Assert.False(TavGm.Config!.IsAdvertisingIdUpdated);

        // The restart keeps the stored values: the second request carries the same device id, and
        // the session no longer counts as the first.
        rig.Restart();
        AdvertisingId.Source = () => ("5a1e0b2c-1111-2222-3333-444455556666", true, "");
        rig.StartClient();
        Assert.True(rig.RunUntil(() => TavGm.IsInitialized));
        var second = rig.Host.Data.GetRequests("/initialize")[1];
        // The new field goes between clientVersion and refSource: eleven fields, then
        // advertiserId, then the last two.
        Assert.Equal(InitializeFieldOrder.Take(11).Append("advertiserId").Concat(["refSource", "adjustId"]), second.FieldNames);
        Assert.Equal("5a1e0b2c-1111-2222-3333-444455556666", second.Field("advertiserId"));
        Assert.True(TavGm.Config!.IsAdvertisingIdUpdated);
        Assert.False(TavGm.Config.IsFirstSession);
        Assert.Equal(rig.Host.Data.GetRequests("/initialize")[0].Field("deviceId"), second.Field("deviceId"));
    }

    /// <summary>
    /// Offline, the game may start at once, and RemoteSettings reports false. The request waits for
    /// the network and not for a timer.
    /// </summary>
    [Fact]
    public async Task Without_a_network_nothing_is_sent_until_the_network_returns()
    {
        await using var rig = await ClientRig.StartAsync();
        rig.Online = false;
        var initializedWith = new List<bool>();
        rig.StartClient();
        TavGm.RemoteSettings.Initialized += initializedWith.Add;
        Assert.True(rig.RunUntil(() => TavGmControllerBase.IsInitialized, 2));
        Assert.Equal([InitializationStatus.WaitingToConnectInternet], rig.Statuses);
        Assert.Equal([false], initializedWith);
        // Thirty seconds would hold three of the ten second retries, so an empty request list
        // shows that none is tried without a network.
        rig.Seconds(30);
        Assert.Empty(rig.Host.Data.GetRequests("/initialize"));
        Assert.False(TavGm.IsInitialized);

        var raised = 0;
        TavGm.Initialized += (_, _) => raised++;
        rig.Online = true;
        // The limit of three seconds is shorter than the retry gap, so the return of the network
        // itself must start the attempt.
        Assert.True(rig.RunUntil(() => TavGm.IsInitialized, 3));
        Assert.Equal(1, raised);
        Assert.Equal(
            [InitializationStatus.WaitingToConnectInternet, InitializationStatus.Initializing, InitializationStatus.Initialized],
            rig.Statuses);
    }

    [Fact]
    public async Task A_failing_server_is_retried_every_ten_seconds_while_the_game_starts_offline()
    {
        await using var rig = await ClientRig.StartAsync();
        // No Count is given, so the fault lasts until ClearFault and fails the retries as well.
        rig.Host.SetFault(new GmFault(GmFaultMode.ServerError, "/initialize"));
        rig.StartClient();
        Assert.True(rig.RunUntil(() => TavGm.Status == InitializationStatus.Failed, 2));
        Assert.True(rig.RunUntil(() => TavGmControllerBase.IsInitialized, 1));
        Assert.Single(rig.Host.Data.GetRequests("/initialize"));

        // The two steps bracket the retry: nothing new after 9.9 seconds, a second request by
        // 10.2, and a third ten seconds later.
        rig.Seconds(9.9);
        Assert.Single(rig.Host.Data.GetRequests("/initialize"));
        rig.Seconds(0.3);
        Assert.Equal(2, rig.Host.Data.GetRequests("/initialize").Count);
        rig.Seconds(10);
        Assert.Equal(3, rig.Host.Data.GetRequests("/initialize").Count);

        rig.Host.ClearFault();
        Assert.True(rig.RunUntil(() => TavGm.IsInitialized, 11));
        // The first attempt gives two statuses. Each of the three retries gives three, with
        // RetryingToSolveConnectionProblems in the middle, so eleven in all, and only the last
        // ends in Initialized.
        Assert.Equal(
            [
                InitializationStatus.Initializing, InitializationStatus.Failed,
                InitializationStatus.Initializing, InitializationStatus.RetryingToSolveConnectionProblems, InitializationStatus.Failed,
                InitializationStatus.Initializing, InitializationStatus.RetryingToSolveConnectionProblems, InitializationStatus.Failed,
                InitializationStatus.Initializing, InitializationStatus.RetryingToSolveConnectionProblems, InitializationStatus.Initialized,
            ],
            rig.Statuses);
        Assert.Contains(rig.Lines, l => l.Contains("Initialization FAILED!\nresponseCode: 500\n", StringComparison.Ordinal));
    }

    [Fact]
    public async Task First_attempt_times_out_after_five_seconds_and_later_ones_after_ten()
    {
        await using var rig = await ClientRig.StartAsync();
        rig.Host.SetFault(new GmFault(GmFaultMode.Slow, "/initialize"));
        // Client time must run on while the request is unanswered, or the timeout would not come
        // due.
        rig.AwaitNetwork = false;
        rig.StartClient();
        Assert.True(rig.RunUntil(() => TavGm.Status == InitializationStatus.Initializing, 1));
        var sentAt = rig.ClientTime.GetUtcNow();

        Assert.True(rig.RunUntil(() => TavGm.Status == InitializationStatus.Failed, 8), string.Join(",", rig.Statuses) + "|" + string.Join("\n", rig.Lines));
        var firstTimeout = rig.ClientTime.GetUtcNow() - sentAt;
        Assert.InRange(firstTimeout.TotalSeconds, 4.9, 5.3);

        // The second measurement starts at the retrying status and not at the failure before it,
        // so the ten second pause between attempts is left out.
        Assert.True(rig.RunUntil(() => TavGm.Status == InitializationStatus.RetryingToSolveConnectionProblems, 11));
        var retriedAt = rig.ClientTime.GetUtcNow();
        Assert.True(rig.RunUntil(() => TavGm.Status == InitializationStatus.Failed, 15));
        Assert.InRange((rig.ClientTime.GetUtcNow() - retriedAt).TotalSeconds, 9.9, 10.3);
        // The code is 0 because no HTTP answer came before the timeout.
        Assert.Contains(rig.Lines, l => l.Contains("responseCode: 0\nerror: Request timeout", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_malformed_answer_counts_as_failed_and_is_retried()
    {
        await using var rig = await ClientRig.StartAsync();
        // Only the first answer is spoiled, so the retry can succeed.
        rig.Host.SetFault(new GmFault(GmFaultMode.MalformedJson, "/initialize", Count: 1));
        rig.StartClient();
        Assert.True(rig.RunUntil(() => TavGmControllerBase.IsInitialized, 2));
        // An answer that can't be read leaves the player id at 0; nothing is taken over from it.
        Assert.Equal(InitializationStatus.Failed, TavGm.Status);
        Assert.Equal(0, TavGm.PlayerId);
        Assert.True(rig.RunUntil(() => TavGm.IsInitialized, 11));
        Assert.Equal(2, rig.Host.Data.GetRequests("/initialize").Count);
    }

    [Fact]
    public async Task Minimum_version_above_the_app_raises_update_required_once()
    {
        // The server asks for at least 2.0 while the app says 1.5.
        await using var rig = await ClientRig.StartAsync(o => o.GameSettings["minClientVersion"] = 2.0);
        Application.Version = "1.5";
        var raised = 0;
        rig.StartClient();
        TavGmControllerBase.UpdateRequired += () => raised++;
        Assert.True(rig.RunUntil(() => TavGmControllerBase.IsInitialized));
        // One more second gives a second, unwanted event time to show up in the count.
        rig.Seconds(1);
        Assert.Equal(1, raised);
        Assert.True(rig.Controller!.IsUpdateRequired());
    }

    [Fact]
    public async Task Wrong_credentials_fail_and_the_secret_key_is_in_no_log_line_and_no_stored_value()
    {
        await using var rig = await ClientRig.StartAsync();
        var settings = rig.Settings();
        settings.SecretKey = "not-the-key-Qw3";
        rig.StartClient(settings);
        Assert.True(rig.RunUntil(() => TavGm.Status == InitializationStatus.Failed, 2));
        Assert.False(rig.Host.Data.GetRequests("/initialize")[0].CredentialsValid);
        Assert.Contains(rig.Lines, l => l.Contains("responseCode: 403", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Lines, l => l.Contains("not-the-key-Qw3", StringComparison.Ordinal));
        // Looks through the stored values by key, reading each as a string, as the key could be
        // saved under any name.
        Assert.DoesNotContain(Lustrava.Engine.Storage.Prefs.Store.Keys,
            k => Lustrava.Engine.Storage.Prefs.GetString(k).Contains("not-the-key-Qw3", StringComparison.Ordinal));
        // Logs the key on purpose: the masked line shows that the logger itself replaces it, not
        // only that the client avoids printing it.
        Lustrava.Engine.Logging.EngineLog.Message("key=not-the-key-Qw3");
        Assert.Contains("key=***", rig.Lines);
    }
}
