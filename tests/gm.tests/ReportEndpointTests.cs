/*
 * Posts each kind of player report to an in-process server and compares the reply and the stored
 * rows with what was sent. A test usually initializes a device for its player id, posts string
 * form fields through ServerContext.PostAsync, and reads typed rows from server.Host.Data. The
 * expected tuples therefore also fix how text becomes numbers, booleans and nulls. Rows are mostly
 * compared in sending order, so the sequential awaits matter; the parallel test sorts both sides
 * instead.
 */
using Lustrava.GmServer.Storage;

namespace Lustrava.Gm.Tests;

public sealed class ReportEndpointTests
{
    [Fact]
    public async Task Progress_records_are_stored_as_one_batch_and_read_back()
    {
        await using var server = await ServerContext.StartAsync();
        var player = await server.InitializeAsync();
        const string progress =
            """[{"stepName":"GameStart","stepCount":1,"stepDuration":12,"status":1},{"stepName":"L003","stepCount":2,"stepDuration":81,"status":0}]""";

        var reply = await server.PostAsync("/updatePlayerProgress", ("playerId", player.ToString()), ("progress", progress));
        var second = await server.PostAsync(
            "/updatePlayerProgress", ("playerId", player.ToString()),
            ("progress", """[{"stepName":"L1234","stepCount":1,"stepDuration":5,"status":1}]"""));

        Assert.Equal((200, 0), (reply.Status, reply.Code));
        Assert.Equal(0, second.Code);
        var stored = server.Host.Data.GetProgress(player);
        // Rows from both requests come back in one list: the two steps of the first array in their
        // order, then the step of the second request.
        Assert.Equal(
            [("GameStart", 1, 12L, 1), ("L003", 2, 81L, 0), ("L1234", 1, 5L, 1)],
            stored.Select(r => (r.StepName, r.StepCount, r.StepDuration, r.Status)));
        // A batch number belongs to a request, not a step: rows 0 and 1 arrived together and share
        // one, while row 2 came separately.
        Assert.Equal(stored[0].Batch, stored[1].Batch);
        Assert.NotEqual(stored[0].Batch, stored[2].Batch);
    }

    [Fact]
    public async Task Session_data_is_kept_once_per_key_and_confirmed_by_keys()
    {
        await using var server = await ServerContext.StartAsync();
        var player = await server.InitializeAsync();
        // This JSON travels as a string inside other JSON. It is serialized again on the next line
        // to escape its quotes, and the test ends by checking that the inner text comes back
        // unchanged.
        var impressions = """{"impressionDataList":[{"g":"","n":"NaN","f":"","c":1,"r":0}]}""";
        // With two dollar signs, double braces mark the inserted values and single braces stay
        // literal. For player 7 the keys become 7_100 and 7_130.
        var data = $$"""{"impressionDataList":[{"k":"{{player}}_100","d":45,"i":{{System.Text.Json.JsonSerializer.Serialize(impressions)}}},{"k":"{{player}}_130","d":30,"i":"{}"}]}""";

        var sent = await server.PostAsync("/updateSessionData", ("playerId", player.ToString()), ("sessionData", data));
        var resent = await server.PostAsync("/updateSessionData", ("playerId", player.ToString()), ("sessionData", data));
        // The confirmation names no player. It sends the keys as one comma-separated value, and
        // the keys alone must find the entries.
        var confirmed = await server.PostAsync("/updateSessionDataSuccess", ("keys", $"{player}_100,{player}_130"));

        Assert.Equal(0, sent.Code);
        Assert.Equal([$"{player}_100", $"{player}_130"], sent.Json!["Keys"]!.AsArray().Select(k => (string)k!));
        Assert.Equal(0, resent.Code);
        Assert.Equal((200, 0), (confirmed.Status, confirmed.Code));
        var entries = server.Host.Data.GetSessionData(player);
        Assert.Equal(2, entries.Count);
        Assert.All(entries, e => Assert.True(e.Confirmed));
        // Sending the same two keys twice leaves two entries, each with a receive count of 2. The
        // confirmation does not add to that count.
        Assert.All(entries, e => Assert.Equal(2, e.ReceiveCount));
        // The first entry is the one sent first, with key suffix 100 and duration 45.
        Assert.Equal(45, entries[0].Duration);
        Assert.Equal(impressions, entries[0].Impressions);
    }

    [Fact]
    public async Task Legacy_session_report_is_stored()
    {
        await using var server = await ServerContext.StartAsync();
        var player = await server.InitializeAsync();

        // This older form sends flat fields instead of a JSON list. The stored row holds them as
        // numbers, so "20" is read back as 20.
        var reply = await server.PostAsync(
            "/updateSession", ("playerId", player.ToString()), ("duration", "20"), ("rewardedWatched", "1"),
            ("interstitialWatched", "2"), ("bannerWatched", "3"));

        Assert.Equal(0, reply.Code);
        var report = Assert.Single(server.Host.Data.GetSessionReports(player));
        Assert.Equal((20L, 1, 2, 3), (report.Duration, report.RewardedWatched, report.InterstitialWatched, report.BannerWatched));
    }

    [Fact]
    public async Task Payments_are_stored_with_and_without_price_and_currency()
    {
        await using var server = await ServerContext.StartAsync();
        var player = await server.InitializeAsync();

        var priced = await server.PostAsync(
            "/payment", ("playerId", player.ToString()), ("isSubscription", "1"), ("receipt", "r-1"), ("price", "4.99"),
            ("currency", "EUR"), ("userInitiated", "0"));
        // Price and currency are left out altogether, and must be stored as null. The receipt
        // differs from the first one because a repeated receipt is refused.
        var bare = await server.PostAsync(
            "/payment", ("playerId", player.ToString()), ("isSubscription", "0"), ("receipt", "r-2"), ("userInitiated", "1"));

        Assert.Equal(0, priced.Code);
        Assert.Equal(0, bare.Code);
        var payments = server.Host.Data.GetPayments(player);
        // Flags sent as "1" and "0" come back as true and false, while the price stays the text
        // "4.99" and is not turned into a number.
        Assert.Equal(
            [(true, "r-1", "4.99", "EUR", false), (false, "r-2", null, null, true)],
            payments.Select(p => (p.IsSubscription, p.Receipt, p.Price, p.Currency, p.UserInitiated)));
    }

    [Fact]
    public async Task Performance_report_is_stored()
    {
        await using var server = await ServerContext.StartAsync();

        // This report carries no player id, so no device is initialized first and the rows are
        // read without a player.
        var reply = await server.PostAsync(
            "/performance", ("deviceModel", "Test PC"), ("deviceOs", "Linux 6"), ("qualitySetting", "8"),
            ("initialFps", "45"), ("finalFps", "58"));

        Assert.Equal(0, reply.Code);
        var report = Assert.Single(server.Host.Data.GetPerformanceReports());
        Assert.Equal(("Test PC", 8, 45, 58), (report.DeviceModel, report.QualitySetting, report.InitialFps, report.FinalFps));
    }

    [Fact]
    public async Task Attribute_reports_are_stored_and_update_the_player()
    {
        await using var server = await ServerContext.StartAsync();
        var player = await server.InitializeAsync();
        var id = player.ToString();

        // The three reports are awaited one after another because the attribute list below is
        // compared in arrival order.
        var push = await server.PostAsync("/updatePlayerPushAttributes", ("playerId", id), ("pushToken", "tok-1"));
        var ab = await server.PostAsync("/updatePlayerAbTestAttributes", ("playerId", id), ("abTestId", "9"), ("abTestGroup", "4"));
        var ad = await server.PostAsync("/updatePlayerAdvertiserId", ("playerId", id), ("advertiserId", "ad-9"));

        Assert.Equal([0, 0, 0], new[] { push.Code, ab.Code, ad.Code });
        // The test id and group arrive as two fields but are stored as one value, so 9 and 4
        // become "9:4". The player row checked next keeps them apart as numbers.
        Assert.Equal(
            [(GmAttributeKind.PushToken, "tok-1"), (GmAttributeKind.AbTest, "9:4"), (GmAttributeKind.AdvertiserId, "ad-9")],
            server.Host.Data.GetAttributes(player).Select(a => (a.Kind, a.Value)));
        var stored = server.Host.Data.GetPlayer(player)!;
        Assert.Equal((9, 4, "ad-9"), (stored.AbTestId, stored.AbTestGroup, stored.AdvertiserId));

        // The next initialization hands out the recorded assignment.
        var again = await server.PostAsync("/initialize", ServerContext.InitializeFields("device-1"));
        // "device-1" is the default device of InitializeAsync, so this second call reaches the
        // same player and must return 9 and 4.
        Assert.Equal((9, 4), ((int)again.Json!["abTestId"]!, (int)again.Json["abTestGroup"]!));
    }

    [Fact]
    public async Task Parallel_progress_requests_are_all_stored()
    {
        await using var server = await ServerContext.StartAsync();
        var player = await server.InitializeAsync();

        // Twenty requests run at the same time, each with its own step name from L001 to L020, so
        // a lost or doubled row shows up by name.
        var replies = await Task.WhenAll(Enumerable.Range(1, 20).Select(i => server.PostAsync(
            "/updatePlayerProgress", ("playerId", player.ToString()),
            ("progress", $$"""[{"stepName":"L{{i:000}}","stepCount":1,"stepDuration":{{i}},"status":1}]"""))));

        Assert.All(replies, r => Assert.Equal(0, r.Code));
        var stored = server.Host.Data.GetProgress(player);
        // Arrival order is not fixed for parallel requests, so both sides are sorted before they
        // are compared.
        Assert.Equal(Enumerable.Range(1, 20).Select(i => $"L{i:000}").Order(), stored.Select(r => r.StepName).Order());
        // Twenty different batch numbers show that no two simultaneous requests were given the
        // same one.
        Assert.Equal(20, stored.Select(r => r.Batch).Distinct().Count());
    }
}
