/*
 * Seeds a new database of either provider and checks what the web console reads from it. The first
 * test compares ConsoleTotals with figures worked out from the store's own per-player reads, the
 * funnel being rebuilt by ExpectedFunnel; the second checks the paging and searching of
 * SqlConsoleSource. Seeding comes first, since the console's connections are opened read-only.
 */
using Lustrava.GmServer.Admin;
using Lustrava.GmServer.Analytics;
using Lustrava.GmServer.Storage;
using Lustrava.GmServer.Storage.Sql;
using Lustrava.GmServer.WebConsole;

namespace Lustrava.Gm.Tests.Storage;

/// <summary>The console's reads on a seeded database of each provider, against the store's own per-player reads.</summary>
[Collection(PostgresCollection.Name)]
public sealed class ConsoleSourceTests(PostgresCluster cluster)
{
    private static readonly DateTimeOffset Until = new(2031, 3, 4, 12, 0, 0, TimeSpan.Zero);

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void Totals_of_a_seeded_database_match_what_the_store_holds_player_by_player(StoreKind kind)
    {
        using var directory = new TempFolder();
        // A null connection string makes the seeder and the readers use the SQLite file in the
        // folder; PostgreSQL gets a database of its own for this case.
        var connection = kind == StoreKind.Postgres ? cluster.CreateDatabase() : null;
        var seeded = SeedCommand.Seed(connection, directory.Path, 40, 3000, 7, Until);
        using var store = GmStore.Open(connection, directory.Path, TimeProvider.System, readOnly: true);
        using var side = SideConnections.Open(connection, directory.Path, readOnly: true);
        var totals = new ConsoleTotals(new SqlConsoleSource(side), kind == StoreKind.Postgres ? 256 : 0);

        totals.Refresh();

        Assert.Equal(3000, seeded.Progress);
        var players = store.GetPlayers();
        Assert.Equal(ExpectedFunnel(players.Select(p => store.GetProgress(p.PlayerId))), totals.Funnel());
        var sessions = totals.Sessions(14);
        Assert.Equal(players.Sum(p => store.GetSessionData(p.PlayerId).Sum(e => e.Duration)), sessions.TotalSeconds);
        Assert.Equal(players.Count, sessions.Lengths.Sum(b => b.Value));
        Assert.Equal(new SqlAnalyticsStore(side).GetEvents().Count, totals.Analytics(7, 30).Total);
        foreach (var p in players)
        {
            // Max throws on an empty list, so this also requires every seeded player to have
            // progress.
            var progress = store.GetProgress(p.PlayerId);
            Assert.Equal(progress.Max(r => ConsoleTotals.LevelOf(r.StepName)), totals.Player(p.PlayerId).Level);
        }
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void Players_come_newest_first_in_pages_and_a_search_takes_its_text_literally(StoreKind kind)
    {
        using var directory = new TempFolder();
        var connection = kind == StoreKind.Postgres ? cluster.CreateDatabase() : null;
        SeedCommand.Seed(connection, directory.Path, 30, 300, 3, Until);
        using var side = SideConnections.Open(connection, directory.Path, readOnly: true);
        var source = new SqlConsoleSource(side);

        var (first, total) = source.QueryPlayers(null, 0, 10);
        var (third, _) = source.QueryPlayers(null, 20, 10);
        var (byDevice, deviceTotal) = source.QueryPlayers("seed-00001", 0, 50);
        var (byId, _) = source.QueryPlayers("100005", 0, 50);

        Assert.Equal(30, total);
        // Thirty players hold the ids 100001 to 100030, so the first page runs from 100030 down to
        // 100021.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => 100030L - i), first.Select(r => r.PlayerId));
        // Skipping 20 passes over 100030 to 100011.
        Assert.Equal(100010, third[0].PlayerId);
        Assert.Equal(10, deviceTotal);
        Assert.All(byDevice, r => Assert.Contains("seed-00001", r.DeviceId, StringComparison.Ordinal));
        Assert.Equal(100005, Assert.Single(byId).PlayerId);
        // As LIKE wildcards, "%" would match all 30 players and "seed_" every device id with
        // "seed-" in it; zero shows that they are matched as plain characters.
        Assert.Equal(0, source.QueryPlayers("%", 0, 10).Total);
        Assert.Equal(0, source.QueryPlayers("seed_", 0, 10).Total);
        Assert.Equal(0, source.QueryPlayers("' OR 1=1 --", 0, 10).Total);
    }

    // Per player and level: the seconds of every record up to the first success; levels never won do not count.
    private static List<FunnelLevel> ExpectedFunnel(IEnumerable<IReadOnlyList<GmProgressRecord>> players)
    {
        var seconds = new Dictionary<int, List<long>>();
        foreach (var records in players)
        {
            foreach (var level in records.GroupBy(r => ConsoleTotals.LevelOf(r.StepName)).Where(g => g.Key > 0))
            {
                var ordered = level.OrderBy(r => r.Id).ToList();
                var win = ordered.FindIndex(r => r.Status == 1);
                // For durations 10, 20, 5 with statuses 0, 1, 1 the win is at index 1 and 10 + 20
                // = 30 is added; with no success the index is -1 and the level is left out.
                if (win >= 0)
                {
                    (seconds.TryGetValue(level.Key, out var list) ? list : seconds[level.Key] = []).Add(ordered.Take(win + 1).Sum(r => r.StepDuration));
                }
            }
        }

        return [.. seconds.OrderBy(s => s.Key).Select(s =>
        {
            var sorted = s.Value.Order().ToList();
            var n = sorted.Count;
            // This is the median: 10, 20, 40 gives 20, and 10, 20, 40, 50 gives (20 + 40) / 2.0 =
            // 30. The list is never empty, because it is made only when a sum is added.
            return new FunnelLevel(s.Key, n, n % 2 == 1 ? sorted[n / 2] : (sorted[(n / 2) - 1] + sorted[n / 2]) / 2.0);
        })];
    }
}
