using Lustrava.GmServer.Storage;

namespace Lustrava.Gm.Tests.Storage;

/// <summary>
/// Many writers at once, as two server processes on one database see them: on PostgreSQL two
/// stores share the database; SQLite has one process per file, so one store takes all threads.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class SharedStoreTests(PostgresCluster cluster)
{
    private const int Threads = 16;
    private const int Rounds = 40;

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public async Task Concurrent_writers_never_share_an_id_nor_store_a_key_twice(StoreKind kind)
    {
        using var db = TestStore.Create(kind, cluster, TimeProvider.System);
        using var second = kind == StoreKind.Postgres ? db.OpenAgain() : null;
        IGmStore[] stores = second is null ? [db.Store] : [db.Store, second];
        var shared = db.Store.UpsertPlayer(StoreTests.Device("shared"), 1, 2).PlayerId;
        using var start = new Barrier(Threads);

        var results = await Task.WhenAll(Enumerable.Range(0, Threads).Select(t => Task.Run(() =>
        {
            var store = stores[t % stores.Length];
            start.SignalAndWait();
            var ids = new List<long>();
            var approved = 0;
            for (var round = 0; round < Rounds; round++)
            {
                ids.Add(store.UpsertPlayer(StoreTests.Device($"{t}-{round}"), 1, 2).PlayerId);
                // Every thread sends the same keys: each must be stored once however the writers meet.
                store.UpsertPlayer(StoreTests.Device($"common-{round}"), 1, 2);
                store.AddProgress(shared, [new($"L{round + 1:000}", 1, round, 1)], $"delivery-{round}");
                store.AddSessionData(shared, [new($"{shared}_{round}", round, "{}")]);
                approved += store.AddPayment(shared, false, $"receipt-{round}", null, null, true) is null ? 0 : 1;
            }

            return (Ids: ids, Approved: approved);
        })));

        var own = results.SelectMany(r => r.Ids).ToList();
        Assert.Equal(Threads * Rounds, own.Distinct().Count());
        var players = db.Store.GetPlayers();
        Assert.Equal(1 + (Threads * Rounds) + Rounds, players.Count);
        Assert.Equal(players.Count, players.Select(p => p.PlayerId).Distinct().Count());
        Assert.All(players.Where(p => p.DeviceId.StartsWith("device-common-", StringComparison.Ordinal)), p => Assert.Equal(Threads, p.InitializeCount));
        Assert.Equal(Rounds, results.Sum(r => r.Approved));
        Assert.Equal(Rounds, db.Store.GetPayments(shared).Count);
        var progress = db.Store.GetProgress(shared);
        Assert.Equal(Enumerable.Range(1, Rounds).Select(r => $"L{r:000}"), progress.Select(p => p.StepName).Order());
        Assert.Equal(Rounds, progress.Select(p => p.Batch).Distinct().Count());
        var entries = db.Store.GetSessionData(shared);
        Assert.Equal(Rounds, entries.Count);
        Assert.All(entries, e => Assert.Equal(Threads, e.ReceiveCount));
        // Groups go round by player id however the writers met.
        Assert.All(players, p => Assert.Equal((int)((p.PlayerId - 100001) % 2) + 1, p.AbTestGroup));
    }
}
