/*
 * Checks through the HTTP server how much one client can leave in storage: the length of single
 * fields, the length of a session data key, and the number of push tokens kept for a player. It
 * also checks that players do not affect each other's tokens or session data keys. Tests start a
 * server, register players with InitializeAsync, post through PostAsync or SessionDataAsync, and
 * then read the stored rows from the server's data directly.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lustrava.GmServer.Storage;
using Lustrava.GmServer.Storage.Sql;

namespace Lustrava.Gm.Tests.Storage;

/// <summary>What one client can make the server store: each field as long as a client sends it, a bounded history per player.</summary>
[Collection(PostgresCollection.Name)]
public sealed class StorageBoundTests(PostgresCluster cluster)
{
    /// <summary>
    /// Starts a server on the chosen provider; for PostgreSQL with a new database, so that rows
    /// from other tests cannot disturb the counts.
    /// </summary>
    private Task<ServerContext> StartAsync(StoreKind kind) => kind == StoreKind.Postgres
        ? ServerContext.StartAsync(o => o.PostgresConnectionString = cluster.CreateDatabase())
        : ServerContext.StartAsync();

    /// <summary>
    /// Path, field name and the longest accepted length. The test sends exactly that length and
    /// then one character more.
    /// </summary>
    public static TheoryData<string, string, int> OverLimit() => new()
    {
        { "/updatePlayerPushAttributes", "pushToken", 4 * 1024 },
        { "/updatePlayerAdvertiserId", "advertiserId", 256 },
        { "/initialize", "deviceModel", 256 },
        { "/initialize", "deviceId", 256 },
    };

    [Theory]
    [MemberData(nameof(OverLimit))]
    public async Task A_field_longer_than_a_client_sends_is_refused_and_not_stored(string path, string field, int limit)
    {
        await using var server = await ServerContext.StartAsync();
        var player = await server.InitializeAsync("device-bound");

        // The two values use different letters so that they can be told apart in storage: a stored
        // value that begins with b could only come from the refused request.
        var atLimit = await PostAsync(server, path, player, field, new string('a', limit));
        var over = await PostAsync(server, path, player, field, new string('b', limit + 1));

        Assert.Equal((200, 0), (atLimit.Status, atLimit.Code));
        Assert.Equal((400, 2), (over.Status, over.Code));
        Assert.Contains($"'{field}'", (string)over.Json!["error"]!, StringComparison.Ordinal);
        // Gathers the columns the tested fields could end up in, from both attributes and players,
        // so that one check serves every row of the theory.
        var stored = server.Host.Data.GetAttributes(player).Select(a => a.Value)
            .Concat(server.Host.Data.GetPlayers().SelectMany(p => new[] { p.DeviceId, p.DeviceModel, p.AdvertiserId ?? "" }));
        Assert.DoesNotContain(stored, v => v.StartsWith('b'));
    }

    [Fact]
    public async Task A_session_data_key_longer_than_a_delivery_key_is_refused()
    {
        await using var server = await ServerContext.StartAsync();
        var player = await server.InitializeAsync();

        var reply = await SessionDataAsync(server, player, new string('k', 201));

        Assert.Equal((400, 2), (reply.Status, reply.Code));
        Assert.Empty(server.Host.Data.GetSessionData(player));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public async Task A_player_keeps_only_the_newest_push_tokens(StoreKind kind)
    {
        await using var server = await StartAsync(kind);
        var player = await server.InitializeAsync();
        var other = await server.InitializeAsync("device-other");
        // Stored before the other player's tokens, this one is the oldest of all. A history limit
        // counted over all players together would push it out.
        await PostAsync(server, "/updatePlayerPushAttributes", other, "pushToken", "other-token");

        for (var i = 0; i < SqlGmStore.AttributeHistory + 5; i++)
        {
            Assert.Equal(0, (await PostAsync(server, "/updatePlayerPushAttributes", player, "pushToken", $"token-{i}")).Code);
        }

        var kept = server.Host.Data.GetAttributes(player, GmAttributeKind.PushToken).Select(a => a.Value).ToList();
        // Five tokens more than the history holds were sent, so token-0 to token-4 are gone and
        // the rest remain, oldest first.
        Assert.Equal(Enumerable.Range(5, SqlGmStore.AttributeHistory).Select(i => $"token-{i}"), kept);
        Assert.Equal("other-token", Assert.Single(server.Host.Data.GetAttributes(other)).Value);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public async Task A_session_data_key_is_each_players_own(StoreKind kind)
    {
        await using var server = await StartAsync(kind);
        var first = await server.InitializeAsync("device-a");
        var second = await server.InitializeAsync("device-b");

        await SessionDataAsync(server, first, "shared-key");
        var reply = await SessionDataAsync(server, second, "shared-key");
        // The second player sends the key twice and the first player once, so the counts 1 and 2
        // show that a resend raises the sender's own entry and leaves the other player's alone.
        await SessionDataAsync(server, second, "shared-key");

        Assert.Equal(0, reply.Code);
        Assert.Equal(1, Assert.Single(server.Host.Data.GetSessionData(first)).ReceiveCount);
        var own = Assert.Single(server.Host.Data.GetSessionData(second));
        Assert.Equal(("shared-key", second, 2), (own.Key, own.PlayerId, own.ReceiveCount));
    }

    private static Task<Reply> SessionDataAsync(ServerContext server, long player, string key)
    {
        var data = new JsonObject { ["impressionDataList"] = new JsonArray(new JsonObject { ["k"] = key, ["d"] = 5, ["i"] = "{}" }) };
        return server.PostAsync("/updateSessionData", ("playerId", Text(player)), ("sessionData", data.ToJsonString()));
    }

    /// <summary>
    /// Initialize identifies a client by device and takes no player id, so it gets the full set of
    /// fields with the tested one replaced; the other paths need just the player and the field. The
    /// first letter of the value goes into the device name, so the request at the limit and the one
    /// over it come from device-a and device-b, and a refused one cannot hide behind a player that
    /// exists already.
    /// </summary>
    private static Task<Reply> PostAsync(ServerContext server, string path, long player, string field, string value) =>
        path == "/initialize"
            ? server.PostAsync(path, [.. ServerContext.InitializeFields("device-" + value[0]).Where(f => f.Item1 != field), (field, value)])
            : server.PostAsync(path, ("playerId", Text(player)), (field, value));

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
