/*
 * Fills one player's storage to just below its bound, then checks what is still accepted, what is
 * refused, and that a refusal leaves nothing behind. The first two tests call the store directly
 * on both providers, for progress records and for session data keys; the third goes through the
 * HTTP server to see the reply and the journal row. Batches splits a bound into request-sized
 * pieces, and Records, Entries and ProgressJson build the contents. The order of calls inside a
 * test matters, since later expectations count on the exact space left by earlier ones.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lustrava.GmServer.Protocol;
using Lustrava.GmServer.Storage;
using Microsoft.Extensions.Time.Testing;

namespace Lustrava.Gm.Tests.Storage;

/// <summary>What one player can keep stored over all their requests: bounded, counted as it is stored, on each provider.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PlayerBoundTests(PostgresCluster cluster)
{
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2030, 5, 6, 7, 8, 9, TimeSpan.Zero));

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public async Task Progress_past_a_players_bound_is_refused_whole_while_resends_and_other_players_go_on(StoreKind kind)
    {
        using var db = TestStore.Create(kind, cluster, _time);
        var player = db.Store.UpsertPlayer(StoreTests.Device("full"), 1, 2).PlayerId;
        var other = db.Store.UpsertPlayer(StoreTests.Device("other"), 1, 2).PlayerId;
        // Full but for one record, in batches as large as one request may carry; the last batch keyed.
        var batches = Batches(PlayerLimits.ProgressRecords - 1, FieldLimits.Records);
        for (var i = 0; i < batches.Count; i++)
        {
            var key = i == batches.Count - 1 ? "last-batch" : null;
            Assert.False((await db.Store.AddProgressAsync(player, Records(batches[i]), key, Journal("/updatePlayerProgress")))!.Repeated);
        }

        // One place is left, so two records must be refused together, not stored in part. The call
        // starts outside the assertion, so the exception has to arrive through the returned task.
        var two = db.Store.AddProgressAsync(player, Records(2), null, Journal("/updatePlayerProgress"));
        await Assert.ThrowsAsync<PlayerLimitException>(() => two);
        // The key was used by the last batch, so this is reported as repeated and adds no records,
        // even though the player is almost full.
        var resent = await db.Store.AddProgressAsync(player, Records(batches[^1]), "last-batch", Journal("/updatePlayerProgress"));
        // Takes the last free place, which also shows that the refused pair above did not use it
        // up.
        var one = await db.Store.AddProgressAsync(player, Records(1), "one-more", Journal("/updatePlayerProgress"));
        // The bound is now reached exactly, and the synchronous method has to enforce it as well.
        var past = Assert.Throws<PlayerLimitException>(() => db.Store.AddProgress(player, Records(1)));
        var otherDelivery = await db.Store.AddProgressAsync(other, Records(3), null, Journal("/updatePlayerProgress"));

        Assert.True(resent!.Repeated);
        Assert.False(one!.Repeated);
        Assert.Contains(PlayerLimits.ProgressRecords.ToString(CultureInfo.InvariantCulture), past.Message, StringComparison.Ordinal);
        Assert.Equal(PlayerLimits.ProgressRecords, db.Store.GetProgress(player).Count);
        Assert.False(otherDelivery!.Repeated);
        Assert.Equal(3, db.Store.GetProgress(other).Count);
        // The refused write took its journal row with it: the caller journals the refusal.
        Assert.Equal(batches.Count + 3, db.Store.GetRequests("/updatePlayerProgress").Count);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public async Task Session_data_counts_new_keys_only_and_refuses_a_new_key_past_the_bound(StoreKind kind)
    {
        using var db = TestStore.Create(kind, cluster, _time);
        var player = db.Store.UpsertPlayer(StoreTests.Device("full"), 1, 2).PlayerId;
        var stored = 0;
        foreach (var size in Batches(PlayerLimits.SessionDataEntries - 1, FieldLimits.Records))
        {
            Assert.True(await db.Store.AddSessionDataAsync(player, Entries(stored, size), Journal("/updateSessionData")));
            // Moves the first key number on, so the next batch holds keys not yet sent; after the
            // loop it is also the number of the first unused key.
            stored += size;
        }

        // Known keys, sent again (twice in one request too), store no entry and are never refused.
        Assert.True(await db.Store.AddSessionDataAsync(player, [.. Entries(0, 3), .. Entries(0, 1)], Journal("/updateSessionData")));
        // The one new key that still fits; from here on the player is full.
        Assert.True(await db.Store.AddSessionDataAsync(player, Entries(stored, 1), Journal("/updateSessionData")));
        var newOne = db.Store.AddSessionDataAsync(player, Entries(stored + 1, 1), Journal("/updateSessionData"));
        await Assert.ThrowsAsync<PlayerLimitException>(() => newOne);
        // A request holding a known key and a new one is refused whole: the known key's count stays.
        var mixed = db.Store.AddSessionDataAsync(player, [.. Entries(5, 1), .. Entries(stored + 2, 1)], Journal("/updateSessionData"));
        await Assert.ThrowsAsync<PlayerLimitException>(() => mixed);
        Assert.True(await db.Store.AddSessionDataAsync(player, Entries(7, 1), Journal("/updateSessionData")));

        var entries = db.Store.GetSessionData(player);
        Assert.Equal(PlayerLimits.SessionDataEntries, entries.Count);
        var counts = entries.ToDictionary(e => e.Key, e => e.ReceiveCount);
        // Key 0 was sent once while filling and twice in the repeated request, giving 3. Key 1 was
        // sent once in each, giving 2. Key 5 stays at 1 because its second sending was in the
        // refused mixed request, and key 7 reaches 2 because a known key is accepted even when the
        // player is full.
        Assert.Equal((3, 2, 1, 2), (counts[Key(0)], counts[Key(1)], counts[Key(5)], counts[Key(7)]));
        Assert.DoesNotContain(Key(stored + 1), counts.Keys);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public async Task A_request_past_the_bound_is_answered_400_as_a_field_past_its_bound_and_journalled_without_fields(StoreKind kind)
    {
        // A PostgreSQL run gets a database of its own from the cluster; the other run keeps the
        // server's default storage.
        await using var server = kind == StoreKind.Postgres
            ? await ServerContext.StartAsync(o => o.PostgresConnectionString = cluster.CreateDatabase())
            : await ServerContext.StartAsync();
        var player = await server.InitializeAsync();
        // Fills the whole bound here, with no place spared, so that a single further record is one
        // too many.
        foreach (var size in Batches(PlayerLimits.ProgressRecords, FieldLimits.Records))
        {
            Assert.Equal((200, 0), await ProgressAsync(server, player, size));
        }

        var reply = await server.PostAsync(
            "/updatePlayerProgress", ("playerId", player.ToString(CultureInfo.InvariantCulture)), ("progress", ProgressJson(1)));

        Assert.Equal((400, ReturnCodes.BadRequest), (reply.Status, reply.Code));
        Assert.Contains("progress records", (string)reply.Json!["error"]!, StringComparison.Ordinal);
        Assert.Equal(PlayerLimits.ProgressRecords, server.Host.Data.GetProgress(player).Count);
        // The newest journal row is the last in the list, so the index from the end picks the
        // refused request.
        var journalled = server.Host.Data.GetRequests("/updatePlayerProgress")[^1];
        // The refusal is journalled with its status and code but with no field names, unlike the
        // store-level tests, where the refused write leaves no row.
        Assert.Equal((400, ReturnCodes.BadRequest, 0), (journalled.HttpStatus, journalled.ReturnCode, journalled.FieldNames.Count));
    }

    private static async Task<(int, int?)> ProgressAsync(ServerContext server, long player, int count)
    {
        var reply = await server.PostAsync(
            "/updatePlayerProgress", ("playerId", player.ToString(CultureInfo.InvariantCulture)), ("progress", ProgressJson(count)));
        return (reply.Status, reply.Code);
    }

    private static string ProgressJson(int count) => new JsonArray([.. Enumerable.Range(0, count).Select(i => (JsonNode)new JsonObject
    {
        // Step names run from L001 to L900 and then start over: index 899 gives L900 and index 900
        // gives L001. Records in a large batch may therefore share a name and must still be
        // counted one by one.
        ["stepName"] = "L" + ((i % 900) + 1).ToString("000", CultureInfo.InvariantCulture),
        ["stepCount"] = 1,
        ["stepDuration"] = 30,
        ["status"] = 1,
    })]).ToJsonString();

    /// <summary>
    /// Splits a total into pieces of at most the given size, using division rounded up for the
    /// number of pieces and giving the last one the rest. A total of 7 with size 3 makes (7 + 2) /
    /// 3 = 3 pieces: 3, 3 and 1. A total of 0 makes none.
    /// </summary>
    private static List<int> Batches(int total, int size) =>
        [.. Enumerable.Range(0, (total + size - 1) / size).Select(i => Math.Min(size, total - (i * size)))];

    private static List<ProgressFields> Records(int count) =>
        [.. Enumerable.Range(0, count).Select(i => new ProgressFields("L" + ((i % 900) + 1).ToString("000", CultureInfo.InvariantCulture), 1, 30, 1))];

    /// <summary>
    /// Builds entries for a run of consecutive key numbers, so a caller chooses known or new keys
    /// by the starting number: first 5 and count 2 give session-5 and session-6.
    /// </summary>
    private static List<SessionDataFields> Entries(int first, int count) =>
        [.. Enumerable.Range(first, count).Select(i => new SessionDataFields(Key(i), 60, "{}"))];

    private static string Key(int i) => "session-" + i.ToString(CultureInfo.InvariantCulture);

    private GmRequestRecord Journal(string path) =>
        new(0, path, [new("playerId", "x")], null, 1, false, false, true, 200, 0, null, _time.GetUtcNow(), 1);
}
