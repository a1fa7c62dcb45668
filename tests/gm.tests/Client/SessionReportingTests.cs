/*
 * Follows play time and watched ads from the client's counters to the entries stored by the
 * server. In impression mode, an interval or a pause packs the running seconds and ad aggregates
 * into a keyed entry, which waits in Prefs until /updateSessionData accepts it. Its key is then
 * kept until /updateSessionDataSuccess confirms it. Legacy mode instead sends one report of
 * seconds and counters at each pause. The tests drive a ClientRig through seconds, pauses, faults
 * and kills, and compare what Prefs holds with what the host stored.
 */
using System.Text.Json.Nodes;
using Lustrava.Engine.Json;
using Lustrava.Engine.Storage;
using Lustrava.Engine.Timing;
using Lustrava.GmServer.Faults;
using Lustrava.GmServer.Hosting;
using Lustrava.GmServer.Storage;
using TavrinGM;

namespace Lustrava.Gm.Tests.Client;

public sealed class SessionReportingTests
{
    private static async Task<ClientRig> InitializedAsync(bool legacy = false, TavGmRequestPolicy? policy = null)
    {
        // The mode is a game setting sent by the server, so it has to be chosen before the client
        // starts and asks for it.
        var rig = await ClientRig.StartAsync(o => o.GameSettings["legacyMarketingEnabled"] = legacy);
        StartAndInitialize(rig, policy);
        return rig;
    }

    /// <summary>
    /// Kept apart from InitializedAsync so that a test can start the client a second time on the
    /// same rig, as after a kill.
    /// </summary>
    private static void StartAndInitialize(ClientRig rig, TavGmRequestPolicy? policy = null)
    {
        rig.StartClient(policy: policy);
        Assert.True(rig.RunUntil(() => TavGmControllerBase.IsInitialized && TavGm.IsInitialized));
        // Lets the report of the start (nothing to send on a first launch) settle.
        rig.Frames(2);
    }

    private static TavGmSessionReporting Sessions => TavGm.Reporting.SessionReporting;

    /// <summary>
    /// Reads the host's store anew at each call, so it can be used inside a RunUntil condition. It
    /// needs an initialized client, whose PlayerId selects the entries.
    /// </summary>
    private static IReadOnlyList<GmSessionDataEntry> Entries(ClientRig rig) => rig.Host.Data.GetSessionData(TavGm.PlayerId);

    /// <summary>
    /// Adds up the "c" counts of the aggregates. An entry without ads holds "{}", which has no list
    /// and counts as 0.
    /// </summary>
    private static int Impressions(GmSessionDataEntry entry) =>
        JsonNode.Parse(entry.Impressions)!["impressionDataList"]?.AsArray().Sum(a => (int)a!["c"]!) ?? 0;

    [Fact]
    public async Task Impression_mode_reports_every_30_s_and_at_pause_with_the_ad_and_confirms_the_keys()
    {
        await using var rig = await InitializedAsync();
        rig.Seconds(20);
        // Watched at second 20, so the ad belongs to the first interval and not to the report at
        // the pause.
        TavGm.Reporting.SaveAdWatched(AdFormat.RewardedVideo);
        rig.Seconds(25);
        rig.Pause(true);
        Assert.True(rig.RunUntil(() => Entries(rig).Count == 2 && Entries(rig).All(e => e.Confirmed), 2),
            string.Join(" | ", Entries(rig).Select(e => $"{e.Key} {e.Duration} {e.Impressions} {e.Confirmed}")) + "\n" + string.Join("\n", rig.Lines.TakeLast(30)));

        var entries = Entries(rig);
        // The 45 s split into a full interval of 30 and the 15 left at the pause.
        Assert.Equal([30L, 15L], entries.Select(e => e.Duration));
        Assert.Equal([1, 0], entries.Select(Impressions));
        var aggregate = JsonNode.Parse(entries[0].Impressions)!["impressionDataList"]![0]!;
        // An ad saved by its format alone carries no network details: the names are empty or
        // "NaN", and the revenue is 0.
        Assert.Equal("{\"g\":\"\",\"n\":\"NaN\",\"f\":\"\",\"c\":1,\"r\":0}", aggregate.ToJsonString());
        Assert.Equal("{}", entries[1].Impressions);
        Assert.All(entries, e => Assert.StartsWith(TavGm.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_", e.Key));
        // After the confirmation nothing is left behind: the queue of entries, the keys awaiting
        // confirmation and the seconds counter are all back to their empty state.
        Assert.Equal("{}", Prefs.GetString(TavGmSessionReporting.SentImpressionDataKey));
        Assert.Equal("", Prefs.GetString(TavGmSessionReporting.UpdatedSessionDataKeysKey));
        Assert.Equal(0, Prefs.GetInt(TavGmSessionReporting.SessionDurationKey));

        // Paused time does not count; the interval stopped with the last report restarts after it.
        rig.Seconds(100);
        rig.Pause(false);
        // Twelve seconds stay below the interval of 30, so the third entry can only come from the
        // pause that follows.
        rig.Seconds(12);
        rig.Pause(true);
        Assert.True(rig.RunUntil(() => Entries(rig).Count == 3, 2));
        Assert.Equal(12, Entries(rig)[2].Duration);
    }

    [Fact]
    public async Task Entries_queued_while_the_server_is_down_go_out_together_and_are_confirmed_as_one_joined_value()
    {
        await using var rig = await InitializedAsync();
        // Without a Count the fault stays until ClearFault, so both reports below fail.
        rig.Host.SetFault(new GmFault(GmFaultMode.ServerError, "/updateSessionData"));
        rig.Seconds(5);
        rig.Pause(true);
        rig.Frames(3);
        rig.Pause(false);
        rig.Seconds(4);
        rig.Pause(true);
        rig.Frames(3);
        var queued = JsonFields.Deserialize<SentSessionDataContainer>(Prefs.GetString(TavGmSessionReporting.SentImpressionDataKey))!;
        // The second pause adds an entry of its own and does not add its 4 s to the waiting 5.
        Assert.Equal([5, 4], queued.SentImpressionDataList.Select(e => e.Duration));
        Assert.Empty(Entries(rig));
        Assert.Contains(rig.Lines, l => l.Contains("ReportSessionForNewMarketing FAILED!", StringComparison.Ordinal));

        rig.Host.ClearFault();
        // The retry scheduled at the first failure, 10 s of real time later, carries both.
        Assert.True(rig.RunUntil(() => Entries(rig).Count == 2 && Entries(rig).All(e => e.Confirmed), 11));
        var confirm = rig.Host.Data.GetRequests("/updateSessionDataSuccess").Last();
        // Both keys go out in one confirmation, joined by a comma in the order of the queue.
        Assert.Equal(string.Join(',', queued.SentImpressionDataList.Select(e => e.Key)), confirm.Field("keys"));
        // Attempts that met the fault were not counted as receipts, so each entry arrived once.
        Assert.All(Entries(rig), e => Assert.Equal(1, e.ReceiveCount));
    }

    [Fact]
    public async Task A_resent_entry_is_stored_once_and_a_failed_confirmation_is_retried_after_10_s()
    {
        await using var rig = await InitializedAsync();
        // Only the confirmation fails. The entry itself is stored, which separates "received" from
        // "confirmed".
        rig.Host.SetFault(new GmFault(GmFaultMode.ServerError, "/updateSessionDataSuccess", Count: 1));
        rig.Seconds(7);
        rig.Pause(true);
        Assert.True(rig.RunUntil(() => Entries(rig).Count == 1, 2));
        Assert.False(Entries(rig)[0].Confirmed);
        var key = Entries(rig)[0].Key;
        // The server stores the entry before it answers; the client keeps the key once the answer is in.
        Assert.True(rig.RunUntil(() => Prefs.GetString(TavGmSessionReporting.UpdatedSessionDataKeysKey) == key, 2),
            $"the client did not keep the stored entry's key {key} for its confirmation");
        // The wait of 11 s covers the 10 s before the retry. Once confirmed, the kept key is
        // removed from Prefs.
        Assert.True(rig.RunUntil(() => Entries(rig)[0].Confirmed, 11));
        Assert.Equal("", Prefs.GetString(TavGmSessionReporting.UpdatedSessionDataKeysKey));

        // The same entry again, as after a lost answer: the server keeps one entry and counts the receipt.
        var form = ServerContext.Form([("playerId", TavGm.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("sessionData", "{\"impressionDataList\":[{\"k\":\"" + key + "\",\"d\":7,\"i\":\"{}\"}]}")]);
        Assert.Equal(0, (await rig.Server.PostAsync("/updateSessionData", form)).Code);
        var entry = Assert.Single(Entries(rig));
        // The key decides: a second delivery raises the receive count to 2 and leaves the duration
        // at 7, not 14.
        Assert.Equal(2, entry.ReceiveCount);
        Assert.Equal(7, entry.Duration);
    }

    [Fact]
    public async Task A_kill_with_entries_queued_loses_none_and_the_next_launch_sends_each_once()
    {
        await using var rig = await InitializedAsync();
        rig.Host.SetFault(new GmFault(GmFaultMode.Down, "/updateSessionData"));
        rig.Seconds(6);
        TavGm.Reporting.SaveAdWatched(AdFormat.Interstitial);
        // The pause packs the 6 s and the interstitial into an entry, which cannot be sent and
        // stays queued.
        rig.Pause(true);
        rig.Frames(2);
        rig.Pause(false);
        // These 3 s exist only in the running stopwatch when the process is killed, unlike the
        // banner, which is stored.
        rig.Seconds(3);
        TavGm.Reporting.SaveAdWatched(AdFormat.Banner);
        // What a frame changed is durable at its end; the kill comes after.
        rig.Frames(1);
        rig.Kill();

        rig.Host.ClearFault();
        // The same rig and store are used again, so the new launch finds the queued entry and the
        // banner's aggregate.
        StartAndInitialize(rig);
        Assert.True(rig.RunUntil(() => Entries(rig).Count == 2 && Entries(rig).All(e => e.Confirmed), 3));
        var entries = Entries(rig);
        // The running stopwatch dies with the process; the packed entry and the stored ad stay.
        Assert.Equal([6L, 0L], entries.Select(e => e.Duration));
        // One ad in each entry: the interstitial packed at the pause, and the banner that went out
        // with an entry of 0 s.
        Assert.Equal(1, Impressions(entries[0]));
        Assert.Equal(1, Impressions(entries[1]));
        Assert.All(entries, e => Assert.Equal(1, e.ReceiveCount));
    }

    [Theory]
    [InlineData(GmFaultMode.ServerError)]
    [InlineData(GmFaultMode.Down)]
    public async Task During_an_outage_the_running_seconds_still_reach_the_store_every_interval_so_a_kill_loses_at_most_one(GmFaultMode mode)
    {
        await using var rig = await InitializedAsync();
        rig.Host.SetFault(new GmFault(mode, "/updateSessionData"));
        // Long enough for six full intervals of 30 s, with 20 s of a seventh running at the kill.
        rig.Seconds(200);
        rig.Kill();

        // What the file holds: the counter not yet packed and the packed entries waiting to be sent.
        using var store = KeyValueStore.Open(rig.StoreFile);
        // A missing queue reads as "{}" and adds 0, so the sum also works when nothing was packed.
        var queued = JsonFields.Deserialize<SentSessionDataContainer>(store.GetString(TavGmSessionReporting.SentImpressionDataKey, "{}"))?
            .SentImpressionDataList.Sum(e => e.Duration) ?? 0;
        var kept = queued + store.GetInt(TavGmSessionReporting.SessionDurationKey);
        // Allows the loss of one interval of 30 s plus 1 s of tolerance, so at least 169 of the
        // 200 s must be in the file.
        Assert.True(kept >= 200 - 31, $"a kill after 200 s of play during an outage kept {kept} s");
        Assert.Empty(Entries(rig));
    }

    [Fact]
    public async Task A_failed_report_is_retried_after_10_s_of_the_wall_clock_however_fast_the_frames_run()
    {
        await using var rig = await InitializedAsync();
        // As a headless run: a minute of frames goes by while the wall clock stands still.
        rig.WallClockFollows = false;
        rig.Host.SetFault(new GmFault(GmFaultMode.ServerError, "/updateSessionData"));
        rig.Seconds(5);
        rig.Pause(true);
        rig.Seconds(60);
        // Sixty seconds of frames have passed but no wall-clock time, so the first attempt is
        // still the only one.
        Assert.Single(rig.Host.Data.GetRequests("/updateSessionData"));

        // Moving the wall clock by itself makes the retry due; the frames that follow only have to
        // notice it.
        rig.ClientTime.Advance(TimeSpan.FromSeconds(10));
        Assert.True(rig.RunUntil(() => rig.Host.Data.GetRequests("/updateSessionData").Count == 2, 1), "no retry once 10 s had passed");
    }

    [Fact]
    public async Task Aggregates_left_by_an_earlier_launch_are_merged_before_a_new_one_is_saved()
    {
        await using var rig = await ClientRig.StartAsync();
        // Written before the client starts, so that it is found as the remains of an earlier
        // launch.
        Prefs.SetString(TavGmSessionReporting.RawImpressionDataKey,
            "{\"impressionDataList\":[{\"g\":\"rv\",\"n\":\"NetA\",\"f\":\"REWARDED\",\"c\":2,\"r\":0.5}]}");
        // With /initialize down the client never reaches the server, so the aggregates stay in
        // Prefs where the test can read them.
        rig.Host.SetFault(new GmFault(GmFaultMode.Down, "/initialize"));
        rig.StartClient();
        rig.Frames(3);
        TavGm.Reporting.SaveAdWatched(new ImpressionData("rv", "NetA", "REWARDED", 1, 0.25));
        TavGm.Reporting.SaveAdWatched(AdFormat.RewardedVideo);
        var raw = JsonFields.Deserialize<ImpressionDataContainer>(Prefs.GetString(TavGmSessionReporting.RawImpressionDataKey))!;
        // The ad with the same "g", network and format is added to the old aggregate: 2 + 1 = 3
        // watched and 0.5 + 0.25 = 0.75 revenue. The one saved by format alone gets its own
        // aggregate.
        Assert.Equal([("NetA", 3, 0.75), ("NaN", 1, 0.0)], raw.impressionDataList.Select(a => (a.AdNetwork!, a.WatchCount, a.AdRevenue)));
    }

    [Fact]
    public async Task With_the_time_scale_at_zero_the_interval_never_arrives_but_a_pause_still_reports()
    {
        await using var rig = await InitializedAsync();
        // The interval runs on scaled time and stands still here, while the duration is measured
        // independently of the scale. That is why 95 s pass without a report and the pause still
        // counts them all.
        Time.TimeScale = 0;
        rig.Seconds(95);
        Assert.Empty(Entries(rig));
        rig.Pause(true);
        Assert.True(rig.RunUntil(() => Entries(rig).Count == 1, 2));
        Assert.Equal(95, Entries(rig)[0].Duration);
    }

    [Fact]
    public async Task A_pause_within_the_second_reports_nothing_and_says_why()
    {
        await using var rig = await InitializedAsync();
        // No whole second has been played since the start, and a duration below 1 is not reported.
        rig.Pause(true);
        rig.Frames(2);
        Assert.Contains(rig.Lines, l => l.Contains("Duration can NOT be lower than 1!", StringComparison.Ordinal));
        Assert.Empty(rig.Host.Data.GetRequests("/updateSessionData"));
    }

    [Theory]
    [InlineData(AdFormat.None)]
    [InlineData(AdFormat.Native)]
    public async Task An_ad_format_other_than_banner_interstitial_or_rewarded_is_refused(AdFormat format)
    {
        await using var rig = await InitializedAsync();
        TavGm.Reporting.SaveAdWatched(format);
        Assert.Contains(rig.Lines, l => l.Contains("Enter a valid AdFormat! Current AdFormat: " + format, StringComparison.Ordinal));
        // The refused ad must appear neither in memory nor in Prefs, or a later report would still
        // carry it.
        Assert.Empty(Sessions.PendingImpressions);
        Assert.Equal("{}", Prefs.GetString(TavGmSessionReporting.RawImpressionDataKey, "{}"));
    }

    [Fact]
    public async Task Legacy_mode_sends_seconds_and_counters_at_each_pause_and_resets_them()
    {
        await using var rig = await InitializedAsync(legacy: true);
        rig.Seconds(20);
        TavGm.Reporting.SaveAdWatched(AdFormat.RewardedVideo);
        TavGm.Reporting.SaveAdWatched(AdFormat.Banner);
        TavGm.Reporting.SaveAdWatched(AdFormat.Banner);
        rig.Pause(true);
        Assert.True(rig.RunUntil(() => rig.Host.Data.GetSessionReports(TavGm.PlayerId).Count == 1, 2));
        var report = rig.Host.Data.GetSessionReports(TavGm.PlayerId)[0];
        // The legacy report has one counter for each format: one rewarded, no interstitial and two
        // banners in 20 s.
        Assert.Equal((20L, 1, 0, 2), (report.Duration, report.RewardedWatched, report.InterstitialWatched, report.BannerWatched));
        Assert.Empty(rig.Host.Data.GetRequests("/updateSessionData"));

        rig.Pause(false);
        // Five frames are less than a second. The second pause is therefore refused, which also
        // shows that the 20 s already sent are not counted again.
        rig.Frames(5);
        rig.Pause(true);
        rig.Frames(2);
        Assert.Contains(rig.Lines, l => l.Contains("Duration can NOT be lower than 1!", StringComparison.Ordinal));
        Assert.Single(rig.Host.Data.GetSessionReports(TavGm.PlayerId));
    }

    [Fact]
    public async Task Quitting_ends_the_session_and_its_seconds_reach_the_server_before_the_app_is_gone()
    {
        // The order is the point here, not the quit's 1 s bound: a loaded machine may answer slower.
        await using var rig = await InitializedAsync(policy: new TavGmRequestPolicy { QuitWait = TimeSpan.FromSeconds(30) });
        rig.Seconds(12);
        Lustrava.Engine.Platform.Application.Quit();
        // One frame has to be enough: the quit waits for the answer, here for up to 30 s, before
        // the app is gone.
        rig.Frames(1);
        var entry = Assert.Single(Entries(rig));
        Assert.Equal(12, entry.Duration);
        // An empty queue shows that the entry was accepted and will not be sent again by the next
        // launch.
        Assert.Equal("{}", Prefs.GetString(TavGmSessionReporting.SentImpressionDataKey));
    }

    [Fact]
    public async Task Reports_within_one_second_get_keys_of_their_own_and_none_is_merged_away()
    {
        await using var rig = await InitializedAsync();
        // The wall clock stands still: all three reports happen within one second of it.
        rig.WallClockFollows = false;
        // Each round plays 2 s and pauses, which gives three reports with the same wall-clock
        // time.
        for (var i = 0; i < 3; i++)
        {
            rig.Seconds(2);
            rig.Pause(true);
            rig.Frames(1);
            rig.Pause(false);
        }
        Assert.True(rig.RunUntil(() => Entries(rig).Count == 3, 2));
        // The sum of 3 × 2 s shows that no report was lost. The distinct keys matter because the
        // server keeps one entry per key and would treat a repeated one as a resend.
        Assert.Equal(6, Entries(rig).Sum(e => e.Duration));
        Assert.Equal(3, Entries(rig).Select(e => e.Key).Distinct().Count());
    }
}
