/*
 * Checks that trimming deletes the oldest journal rows in batches while reads return the newest
 * rows the limit allows. Both tests open a store with a small row limit, fill it through
 * AddRequestAsync with numbered paths, then call TrimJournalAsync and compare the deleted counts
 * and the surviving paths. The first runs on both providers; the second lets two stores trim one
 * PostgreSQL database together.
 */
using Lustrava.GmServer.Storage;
using Microsoft.Extensions.Time.Testing;

namespace Lustrava.Gm.Tests.Storage;

/// <summary>The journal's rows past its bound are deleted in the background, a batch at a time, and reads never see them.</summary>
[Collection(PostgresCollection.Name)]
public sealed class JournalTrimTests(PostgresCluster cluster)
{
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero));

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public async Task Rows_past_the_bound_go_in_batches_and_the_window_stays(StoreKind kind)
    {
        using var db = TestStore.Create(kind, cluster, _time, new JournalLimits(50, 1024 * 1024));
        for (var i = 0; i < 120; i++)
        {
            await db.Store.AddRequestAsync(Request($"/r-{i}"));
        }

        var before = db.Store.GetRequests();
        var first = await db.Store.TrimJournalAsync(40);
        var second = await db.Store.TrimJournalAsync(40);
        var third = await db.Store.TrimJournalAsync(40);

        // 120 rows less the 50 kept leave 70 to delete: a full batch of 40, then 30, then nothing.
        Assert.Equal((40, 30, 0), (first, second, third));
        Assert.Equal(Enumerable.Range(70, 50).Select(i => $"/r-{i}"), before.Select(r => r.Path));
        Assert.Equal(before.Select(r => r.Id), db.Store.GetRequests().Select(r => r.Id));
    }

    [PostgresFact]
    public async Task Two_servers_trimming_at_once_delete_each_row_once()
    {
        using var db = TestStore.Create(StoreKind.Postgres, cluster, _time, new JournalLimits(10, 1024 * 1024));
        using var other = db.OpenAgain();
        for (var i = 0; i < 510; i++)
        {
            await db.Store.AddRequestAsync(Request($"/r-{i}"));
        }

        var deleted = 0;
        // 510 rows less the 10 kept leave 500. Two concurrent trims may share out fewer rows than
        // 200 a round, so rounds repeat until the total is reached; the cap of 20 turns a stall
        // into a failed count instead of an endless loop.
        for (var round = 0; round < 20 && deleted < 500; round++)
        {
            var both = await Task.WhenAll(db.Store.TrimJournalAsync(100), other.TrimJournalAsync(100));
            deleted += both.Sum();
        }

        Assert.Equal(500, deleted);
        Assert.Equal(Enumerable.Range(500, 10).Select(i => $"/r-{i}"), db.Store.GetRequests().Select(r => r.Path));
    }

    private GmRequestRecord Request(string path) =>
        new(0, path, [new("v", "x")], null, 1, false, false, true, 200, 0, null, _time.GetUtcNow(), 1);
}
