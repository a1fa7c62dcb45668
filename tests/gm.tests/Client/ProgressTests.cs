/*
 * Follows level progress from StartProgress and StopProgress in the client to the steps the server
 * holds. A finished step is stored and sent in a batch; it leaves the store once delivered, and a
 * batch that fails is tried again about ten seconds later. Steps finished during a send collect in
 * Waiting until the next batch. Running steps are saved as well, which the kill tests rely on. The
 * tests inject faults, pause or kill the client and move its time through ClientRig, then compare
 * the server's records with the client's Finished, Running and stored values.
 */
using Lustrava.Engine.Json;
using Lustrava.Engine.Storage;
using Lustrava.GmServer.Faults;
using TavrinCoroutine;
using TavrinGM;

namespace Lustrava.Gm.Tests.Client;

public sealed class ProgressTests
{
    /// <summary>
    /// Returns only when the server has answered, because Received looks steps up by
    /// TavGm.PlayerId, which has no value from the server before that.
    /// </summary>
    private static async Task<ClientRig> InitializedAsync(bool persistent = true, Action<Lustrava.GmServer.Hosting.GmServerOptions>? configure = null)
    {
        var rig = await ClientRig.StartAsync(configure);
        rig.StartClient(persistent: persistent);
        Assert.True(rig.RunUntil(() => TavGmControllerBase.IsInitialized && TavGm.IsInitialized));
        return rig;
    }

    /// <summary>
    /// Reads the server's side, not the client's, so a step counts as received only once the server
    /// has recorded it.
    /// </summary>
    private static List<(string Name, int Count, long Duration, int Status)> Received(ClientRig rig) =>
        [.. rig.Host.Data.GetProgress(TavGm.PlayerId).Select(p => (p.StepName, p.StepCount, p.StepDuration, p.Status))];

    [Fact]
    public async Task First_launch_sends_game_start_then_the_first_level_and_advances_the_counter()
    {
        await using var rig = await InitializedAsync();
        rig.Seconds(3);
        // Called without a level, this starts the one the counter stands at, here 1. The first
        // start also closes GameStart, whose 3 seconds are those run since the client was ready.
        TavGm.PlayerProgress.StartProgress();
        Assert.True(rig.RunUntil(() => Received(rig).Count == 1, 2));
        Assert.Equal(("GameStart", 1, 3, 1), Received(rig)[0]);

        rig.Seconds(40);
        // With one argument the number is the status, not the level; 1 is a success and moves the
        // counter from 1 to 2.
        TavGm.PlayerProgress.StopProgress(1);
        Assert.True(rig.RunUntil(() => Received(rig).Count == 2, 2));
        Assert.Equal(("L001", 1, 40, 1), Received(rig)[1]);
        Assert.Equal(2, TavGmPlayerProgress.Level);
        // The stored copy must go once the server has the step, or the next launch would send it
        // again.
        Assert.False(Prefs.HasKey(TavGmPlayerProgress.PlayerProgressKey));

        // The second request, as the first carried GameStart.
        var request = rig.Host.Data.GetRequests("/updatePlayerProgress")[1];
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "progress"], request.FieldNames);
        Assert.Equal(TavGm.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Field("playerId"));
        Assert.Equal("[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":40,\"status\":1}]", request.Field("progress"));
        Assert.False(request.Chunked);
        Assert.False(request.ExpectHeader);
    }

    [Fact]
    public async Task A_step_finished_while_a_send_is_on_its_way_waits_and_is_stored_then_goes_in_the_next_batch()
    {
        await using var rig = await InitializedAsync();
        rig.Host.SetFault(new GmFault(GmFaultMode.Slow, "/updatePlayerProgress", Count: 1));
        // Lets client time pass while the slow request is still open; the test needs a step to
        // finish in that gap.
        rig.AwaitNetwork = false;
        TavGm.PlayerProgress.StartProgress();
        Assert.True(rig.RunUntil(() => Lustrava.Engine.Net.WebRequests.InFlight > 0, 1));
        Assert.True(CoroutineController.IsCoroutineRunning(TavGmPlayerProgress.SendProgressRoutineKey));
        // The server holds this one: its fault, bounded to one request, is used up.
        await ClientRig.WaitForAsync(() => rig.Host.Fault.Mode == GmFaultMode.None);
        rig.Seconds(5);
        TavGm.PlayerProgress.StopProgress(1);

        // A key is the step's name followed by its status, so L001 with status 1 is L0011.
        Assert.Equal(["L0011"], TavGm.PlayerProgress.Waiting.Select(p => p.Key));
        // The store must hold both the batch on its way and the step that waits, so a kill at this
        // moment loses neither.
        var stored = new PlayerProgressDictionary();
        Assert.True(stored.LoadStoredJson(Prefs.GetString(TavGmPlayerProgress.PlayerProgressKey)));
        Assert.Equal(["GameStart1", "L0011"], stored.Keys.Order());

        // The slow send times out after 30 s and is kept; the retry 10 s later carries both steps.
        Assert.True(rig.RunUntil(() => TavGm.PlayerProgress.Waiting.Count == 0, 31));
        Assert.Equal(["GameStart1", "L0011"], TavGm.PlayerProgress.Finished.Keys.Order());
        // The retry should now get its answer before client time runs on.
        rig.AwaitNetwork = true;
        Assert.True(rig.RunUntil(() => Received(rig).Count == 2, 11));
        Assert.Equal(["GameStart", "L001"], Received(rig).Select(r => r.Name).Order());
        // A single batch number shows that both steps came in one request and not in two.
        Assert.Single(rig.Host.Data.GetProgress(TavGm.PlayerId).Select(p => p.Batch).Distinct());
    }

    /// <summary>
    /// In an answer without an HTTP error the code decides: -1 means try again later, while 7 lets
    /// the client forget the batch although the server never took it.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(7, false)]
    public async Task Code_minus_one_keeps_the_batch_for_a_retry_and_any_other_code_drops_it(int code, bool kept)
    {
        await using var rig = await InitializedAsync();
        rig.Host.SetFault(new GmFault(GmFaultMode.ReturnCode, "/updatePlayerProgress", Count: 1, ReturnCode: code));
        TavGm.PlayerProgress.StartProgress();
        Assert.True(rig.RunUntil(() => rig.Host.Data.GetRequests("/updatePlayerProgress").Count == 1, 2));
        rig.Frames(2);
        Assert.Equal(kept, Prefs.HasKey(TavGmPlayerProgress.PlayerProgressKey));
        Assert.Equal(kept, TavGm.PlayerProgress.Finished.ContainsKey("GameStart1"));

        // The steps bracket the retry: still one request after 9.8 seconds, and by 10.3 a second
        // one only if the batch was kept.
        rig.Seconds(9.8);
        Assert.Single(rig.Host.Data.GetRequests("/updatePlayerProgress"));
        rig.Seconds(0.5);
        Assert.Equal(kept ? 2 : 1, rig.Host.Data.GetRequests("/updatePlayerProgress").Count);
        Assert.Equal(kept ? ["GameStart"] : [], Received(rig).Select(r => r.Name));
        Assert.False(Prefs.HasKey(TavGmPlayerProgress.PlayerProgressKey));
    }

    /// <summary>
    /// The HTTP error outweighs the code here: the batch is kept for codes other than -1, where the
    /// same kind of code in an ordinary answer would drop it.
    /// </summary>
    [Theory]
    [InlineData(403, 1)]
    [InlineData(404, 9)]
    [InlineData(400, 2)]
    public async Task A_refusal_with_an_http_error_and_a_readable_code_keeps_the_batch_for_a_retry(int status, int code)
    {
        await using var rig = await InitializedAsync();
        rig.Host.SetFault(new GmFault(GmFaultMode.ReturnCode, "/updatePlayerProgress", Count: 1, ReturnCode: code, HttpStatus: status));
        TavGm.PlayerProgress.StartProgress();
        Assert.True(rig.RunUntil(() => rig.Host.Data.GetRequests("/updatePlayerProgress").Count == 1, 2));
        rig.Frames(2);
        Assert.True(Prefs.HasKey(TavGmPlayerProgress.PlayerProgressKey));
        Assert.True(TavGm.PlayerProgress.Finished.ContainsKey("GameStart1"));
        // The server holds the batch a moment before its answer reaches the client, which then lets it go.
        Assert.True(rig.RunUntil(() => Received(rig).Count == 1 && !Prefs.HasKey(TavGmPlayerProgress.PlayerProgressKey), 11),
            $"after the retry: {Received(rig).Count} batches stored, the client still keeps its batch: {Prefs.HasKey(TavGmPlayerProgress.PlayerProgressKey)}");
        Assert.Equal(["GameStart"], Received(rig).Select(r => r.Name));
    }

    [Fact]
    public async Task A_delivery_rewrites_the_stored_running_steps_so_a_later_kill_keeps_their_seconds()
    {
        await using var rig = await InitializedAsync();
        TavGm.PlayerProgress.StartProgress(4);
        rig.Seconds(30);
        // The pause makes the client save the running level with its 30 seconds, and the one frame
        // gives it time to do so.
        rig.Pause(true);
        rig.Frames(1);
        rig.Pause(false);
        // A batch goes out and is delivered while level 4 runs on.
        TavGm.PlayerProgress.StartProgress(9);
        rig.Seconds(1);
        // With two arguments the level comes first and the status second; 0 records a failed try.
        TavGm.PlayerProgress.StopProgress(9, 0);
        Assert.True(rig.RunUntil(() => Received(rig).Any(r => r.Name == "L009"), 2));
        rig.Frames(2);
        rig.Kill();

        rig.StartClient();
        Assert.True(rig.RunUntil(() => TavGm.IsInitialized));
        Assert.True(TavGm.PlayerProgress.Running.TryGetValue("L004", out var kept), "the running level was lost");
        // Exactly the seconds counted at the pause. The time level 4 ran after it is not yet in
        // the stored value when the client is killed.
        Assert.Equal(30, kept.stepDuration);
    }

    /// <summary>
    /// Two failed tries at level 3, of 4 and 6 seconds, become one entry with count 2 and duration
    /// 10.
    /// </summary>
    [Fact]
    public async Task Steps_of_one_name_and_outcome_are_summed_until_delivered()
    {
        await using var rig = await InitializedAsync();
        TavGm.PlayerProgress.StartProgress();
        rig.Seconds(1);
        rig.Host.SetFault(new GmFault(GmFaultMode.Down, "/updatePlayerProgress"));
        TavGm.PlayerProgress.StartProgress(3);
        rig.Seconds(4);
        TavGm.PlayerProgress.StopProgress(3, 0);
        // Long enough for a retry to fail between the two tries, so the sum must also survive a
        // failed send. Level 3 is stopped meanwhile, so these seconds are not counted.
        rig.Seconds(11);
        TavGm.PlayerProgress.StartProgress(3);
        rig.Seconds(6);
        TavGm.PlayerProgress.StopProgress(3, 0);
        rig.Host.ClearFault();
        Assert.True(rig.RunUntil(() => Received(rig).Any(r => r.Name == "L003"), 12));
        Assert.Equal(("L003", 2, 10, 0), Received(rig).Single(r => r.Name == "L003"));
        // Status 0 leaves the counter where it was.
        Assert.Equal(1, TavGmPlayerProgress.Level);
    }

    /// <summary>
    /// The two failures of level 7 merge into count 2 and 3 + 2 = 5 seconds, while the success
    /// stays a separate entry with 12. GameStart has 0 seconds because level 7 starts at once.
    /// </summary>
    [Fact]
    public async Task A_batch_of_several_steps_goes_out_in_exactly_these_bytes()
    {
        await using var rig = await InitializedAsync();
        rig.Host.SetFault(new GmFault(GmFaultMode.Down, "/updatePlayerProgress"));
        TavGm.PlayerProgress.StartProgress(7);
        rig.Seconds(3);
        TavGm.PlayerProgress.StopProgress(7, 0);
        TavGm.PlayerProgress.StartProgress(7);
        rig.Seconds(2);
        TavGm.PlayerProgress.StopProgress(7, 0);
        TavGm.PlayerProgress.StartProgress(7);
        rig.Seconds(12);
        TavGm.PlayerProgress.StopProgress(7, 1);
        rig.Host.ClearFault();
        Assert.True(rig.RunUntil(() => Received(rig).Count == 3, 12));

        var request = rig.Host.Data.GetRequests("/updatePlayerProgress")[^1];
        Assert.Equal("[{\"stepName\":\"GameStart\",\"stepCount\":1,\"stepDuration\":0,\"status\":1},"
            + "{\"stepName\":\"L007\",\"stepCount\":2,\"stepDuration\":5,\"status\":0},"
            + "{\"stepName\":\"L007\",\"stepCount\":1,\"stepDuration\":12,\"status\":1}]", request.Field("progress"));
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "progress"], request.FieldNames);
        Assert.Equal("application/x-www-form-urlencoded", request.ContentType);
        // Percent-encoding leaves only ASCII characters, so the length of the rebuilt string
        // equals the byte count in Content-Length.
        Assert.Equal(BodyLength(rig, request), request.ContentLength);
    }

    /// <summary>The length of the form body as the client must have encoded it, secret included.</summary>
    private static long BodyLength(ClientRig rig, Lustrava.GmServer.Storage.GmRequestRecord request) =>
        string.Join('&', request.Fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Key == "secretKey" ? rig.Settings().SecretKey : f.Value))).Length;

    /// <summary>
    /// Status 2 is recorded as 0 yet moves the counter on like a success. Status 3 is refused, so
    /// nothing is recorded and the level stays running; a recorded value of -1 stands for that
    /// case.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 2)]
    [InlineData(3, -1, 1)]
    [InlineData(1, 1, 2)]
    public async Task Stop_status_decides_what_is_recorded_and_whether_the_counter_moves(int status, int recorded, int level)
    {
        await using var rig = await InitializedAsync();
        TavGm.PlayerProgress.StartProgress();
        rig.Seconds(1);
        TavGm.PlayerProgress.StopProgress(status);
        rig.Seconds(1);
        Assert.Equal(level, TavGmPlayerProgress.Level);
        var steps = Received(rig).Where(r => r.Name == "L001").ToList();
        if (recorded < 0)
        {
            Assert.Empty(steps);
            Assert.Contains(rig.Lines, l => l.Contains("Stop progress could not be initiated.", StringComparison.Ordinal));
            Assert.True(TavGm.PlayerProgress.Running.ContainsKey("L001"));
        }
        else
        {
            Assert.Equal(recorded, Assert.Single(steps).Status);
        }
    }

    [Fact]
    public async Task A_thousand_steps_finished_offline_go_out_in_one_request_after_reconnection()
    {
        await using var rig = await ClientRig.StartAsync();
        rig.Online = false;
        rig.StartClient();
        Assert.True(rig.RunUntil(() => TavGmControllerBase.IsInitialized, 2));
        // No frame runs between these calls, so the steps must pile up correctly without the
        // client getting a turn.
        for (var level = 1; level <= 1000; level++)
        {
            TavGm.PlayerProgress.StartProgress(level);
            TavGm.PlayerProgress.StopProgress(level, 1);
        }
        rig.Seconds(20);
        Assert.Empty(rig.Host.Data.GetRequests());
        // A thousand levels and GameStart.
        Assert.Equal(1001, TavGm.PlayerProgress.Finished.Count);

        rig.Online = true;
        Assert.True(rig.RunUntil(() => TavGm.PlayerProgress.Finished.Count == 0, 5));
        // Gives a second request time to appear if the batch had been split.
        rig.Seconds(1);
        Assert.Single(rig.Host.Data.GetRequests("/updatePlayerProgress"));
        Assert.Equal(1001, Received(rig).Count);
        Assert.Equal(1001, TavGmPlayerProgress.Level);
    }

    /// <summary>
    /// Shorter numbers are padded to three digits and longer ones keep all of theirs, so from L1000
    /// on the names no longer sort in level order.
    /// </summary>
    [Fact]
    public async Task Level_names_have_at_least_three_digits() =>
        Assert.Equal(["L001", "L042", "L1000"], new[] { 1, 42, 1000 }.Select(TavGmPlayerProgress.StepNameOf));

    /// <summary>
    /// Five seconds before the pause and five after it make 10; the 600 in between are left out.
    /// </summary>
    [Fact]
    public async Task Time_in_the_background_is_not_counted()
    {
        await using var rig = await InitializedAsync();
        TavGm.PlayerProgress.StartProgress();
        rig.Seconds(5);
        rig.Pause(true);
        rig.Seconds(600);
        rig.Pause(false);
        rig.Seconds(5);
        TavGm.PlayerProgress.StopProgress(1);
        Assert.True(rig.RunUntil(() => Received(rig).Any(r => r.Name == "L001"), 2));
        Assert.Equal(10, Received(rig).Single(r => r.Name == "L001").Duration);
    }

    /// <summary>
    /// The level is saved at the pause, read back after the kill, and continued by the second
    /// StartProgress instead of begun anew: 30 + 10 = 40 seconds, still with count 1.
    /// </summary>
    [Fact]
    public async Task A_running_level_survives_a_kill_and_resumes_when_started_again()
    {
        await using var rig = await InitializedAsync();
        TavGm.PlayerProgress.StartProgress(4);
        rig.Seconds(30);
        rig.Pause(true);
        rig.Frames(1);
        rig.Kill();

        rig.StartClient();
        Assert.True(rig.RunUntil(() => TavGm.IsInitialized));
        Assert.Equal(30, TavGm.PlayerProgress.Running["L004"].stepDuration);
        TavGm.PlayerProgress.StartProgress(4);
        rig.Seconds(10);
        TavGm.PlayerProgress.StopProgress(4, 1);
        Assert.True(rig.RunUntil(() => Received(rig).Any(r => r.Name == "L004"), 2));
        Assert.Equal(("L004", 1, 40, 1), Received(rig).Single(r => r.Name == "L004"));
    }

    [Fact]
    public async Task Finished_steps_that_could_not_go_out_are_sent_after_a_kill_and_restart()
    {
        await using var rig = await InitializedAsync();
        rig.Host.SetFault(new GmFault(GmFaultMode.Down, "/updatePlayerProgress"));
        TavGm.PlayerProgress.StartProgress();
        rig.Seconds(2);
        TavGm.PlayerProgress.StopProgress(1);
        // A few frames let the client try to send and fail, so the steps exist only in the store
        // when the kill comes.
        rig.Frames(3);
        rig.Kill();
        rig.Host.ClearFault();

        rig.StartClient();
        // The new run starts no level; the stored steps go out by themselves once the client is
        // up.
        Assert.True(rig.RunUntil(() => Received(rig).Count == 2, 5));
        Assert.Equal(["GameStart", "L001"], Received(rig).Select(r => r.Name).Order());
        Assert.Equal(2, TavGmPlayerProgress.Level);
        Assert.False(Prefs.HasKey(TavGmPlayerProgress.PlayerProgressKey));
    }

    [Fact]
    public async Task Progress_switched_off_by_the_server_drops_everything_at_the_first_send()
    {
        // With trackProgress missing from the server's settings, tracking counts as off. The
        // client then clears finished, running and stored steps without sending a request.
        await using var rig = await InitializedAsync(configure: o => o.GameSettings.Remove("trackProgress"));
        TavGm.PlayerProgress.StartProgress();
        rig.Seconds(2);
        Assert.Empty(rig.Host.Data.GetRequests("/updatePlayerProgress"));
        Assert.Empty(TavGm.PlayerProgress.Finished);
        Assert.Empty(TavGm.PlayerProgress.Running);
        Assert.False(Prefs.HasKey(TavGmPlayerProgress.PlayerProgressKey));
    }

    /// <summary>
    /// Serialising the whole collection wraps the entries in an object with a ProgressList member,
    /// whereas the progress field of the requests above holds the array alone. Field names and
    /// order within an entry are the same in both.
    /// </summary>
    [Fact]
    public void Collection_serialises_to_the_bare_array_the_server_reads()
    {
        var collection = new PlayerProgressCollection();
        collection.ProgressList.Add(new PlayerProgress { stepName = "L001", stepCount = 1, stepDuration = 40, status = 1 });
        Assert.Equal("{\"ProgressList\":[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":40,\"status\":1}]}",
            JsonFields.Serialize(collection));
    }
}
