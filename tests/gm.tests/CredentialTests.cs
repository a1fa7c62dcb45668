/*
 * Posts to each tracker path with bad and with good credentials and checks the reply and what the
 * server stored. ValidFields supplies a body the endpoint accepts, so in the refusal test the
 * credentials are the only thing wrong. Both theories take their paths from TrackerPaths.All, so a
 * path added there is tested at once and needs its own case in ValidFields.
 */
using Lustrava.GmServer;
using Lustrava.GmServer.Protocol;

namespace Lustrava.Gm.Tests;

public sealed class CredentialTests
{
    /// <summary>
    /// Pairs each path with each of the three kinds, so one path gives three cases. The paths are
    /// sorted to keep the order of the cases stable.
    /// </summary>
    public static TheoryData<string, string> PathsAndCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var path in TrackerPaths.All.Order())
        {
            // These strings choose the form in the test's switch. Only the first two are matched
            // by name; anything else, a misspelling included, is run as a missing secret.
            foreach (var kind in new[] { "wrong game id", "wrong secret", "missing secret" })
            {
                data.Add(path, kind);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(PathsAndCases))]
    public async Task Wrong_credentials_are_refused_with_a_non_zero_code_and_nothing_stored(string path, string kind)
    {
        await using var server = await ServerContext.StartAsync();
        // Registers one player with good credentials first. The checks below therefore expect
        // exactly one player with an initialize count of 1, which a refused initialize must not
        // change.
        var player = await server.InitializeAsync();
        var fields = ValidFields(path, player);
        var form = kind switch
        {
            "wrong game id" => ServerContext.Form(fields, gameId: ServerContext.GameId + 1),
            "wrong secret" => ServerContext.Form(fields, secretKey: ServerContext.SecretKey + "x"),
            _ => ServerContext.Form(fields).Where(f => f.Key != "secretKey").ToList(),
        };

        var reply = await server.PostAsync(path, form);

        Assert.Equal(403, reply.Status);
        Assert.Equal(ReturnCodes.WrongCredentials, reply.Code);
        Assert.Single(server.Host.Data.GetPlayers());
        Assert.Equal(1, server.Host.Data.GetPlayers()[0].InitializeCount);
        Assert.Empty(server.Host.Data.GetProgress(player));
        Assert.Empty(server.Host.Data.GetPayments(player));
        Assert.Empty(server.Host.Data.GetAttributes(player));
        Assert.Empty(server.Host.Data.GetPerformanceReports());
        Assert.Empty(server.Host.Data.GetSessionReports(player));
        Assert.Empty(server.Host.Data.GetSessionData(player));
        // A refused request is still logged, marked as having invalid credentials; only its data
        // is dropped.
        Assert.False(server.Host.Data.GetRequests(path).Last().CredentialsValid);
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task Each_endpoint_accepts_valid_fields(string path)
    {
        await using var server = await ServerContext.StartAsync();
        var player = await server.InitializeAsync();

        var reply = await server.PostAsync(path, ServerContext.Form(ValidFields(path, player)));

        // HTTP status and return code are checked together, as a reply carries both: 200 with 0
        // here, 403 with WrongCredentials above.
        Assert.Equal((200, 0), (reply.Status, reply.Code));
    }

    public static TheoryData<string> Paths() => [.. TrackerPaths.All.Order()];

    /// <summary>Fields that the endpoint accepts from a known player.</summary>
    public static (string, string)[] ValidFields(string path, long player)
    {
        var id = ("playerId", player.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The session entry's key is the player id followed by "_1", so player 7 gives 7_1; in
        // that raw string only doubled braces are filled in, and single ones stay as JSON. The
        // success path names the same key although no entry was sent before it, and is still
        // accepted. An unlisted path throws, which fails its cases instead of skipping them.
        return path switch
        {
            TrackerPaths.Initialize => ServerContext.InitializeFields("device-1"),
            TrackerPaths.UpdateSession =>
                [id, ("duration", "5"), ("rewardedWatched", "0"), ("interstitialWatched", "0"), ("bannerWatched", "0")],
            TrackerPaths.UpdateSessionData =>
                [id, ("sessionData", $$"""{"impressionDataList":[{"k":"{{player}}_1","d":5,"i":"{}"}]}""")],
            TrackerPaths.UpdateSessionDataSuccess => [("keys", $"{player}_1")],
            TrackerPaths.UpdatePlayerProgress =>
                [id, ("progress", """[{"stepName":"L001","stepCount":1,"stepDuration":40,"status":1}]""")],
            TrackerPaths.Payment => [id, ("isSubscription", "0"), ("receipt", "r"), ("userInitiated", "1")],
            TrackerPaths.Performance =>
                [("deviceModel", "m"), ("deviceOs", "o"), ("qualitySetting", "5"), ("initialFps", "30"), ("finalFps", "30")],
            TrackerPaths.UpdatePlayerPushAttributes => [id, ("pushToken", "t")],
            TrackerPaths.UpdatePlayerAbTestAttributes => [id, ("abTestId", "1"), ("abTestGroup", "2")],
            TrackerPaths.UpdatePlayerAdvertiserId => [id, ("advertiserId", "a")],
            _ => throw new ArgumentException(path),
        };
    }
}
