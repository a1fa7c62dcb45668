/*
 * Opens six stores at the same moment on one empty PostgreSQL database, to show that concurrent
 * migrations leave one working schema, then looks at the version table directly.
 */
using Lustrava.GmServer.Storage;
using Npgsql;

namespace Lustrava.Gm.Tests.Storage;

[Collection(PostgresCollection.Name)]
public sealed class PostgresMigrationTests(PostgresCluster cluster)
{
    [PostgresFact]
    public async Task Servers_starting_together_on_a_new_database_build_its_schema_once()
    {
        var database = cluster.CreateDatabase();

        var stores = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => GmStore.Open(database, "", TimeProvider.System))));
        try
        {
            var ids = stores.Select((s, i) => s.UpsertPlayer(StoreTests.Device($"d{i}"), 1, 2).PlayerId).ToList();
            // Which store gets which id is a matter of timing, so the ids are sorted first;
            // together they must be 100001 to 100006 without a gap.
            Assert.Equal(Enumerable.Range(100001, 6).Select(i => (long)i), ids.Order());
        }
        finally
        {
            foreach (var store in stores)
            {
                store.Dispose();
            }
        }

        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT COUNT(*), MIN(version) FROM schema_version", connection);
        await using var reader = await command.ExecuteReaderAsync();
        Assert.True(await reader.ReadAsync());
        // A store that had applied the schema again would have left a second version row.
        Assert.Equal(1L, reader.GetInt64(0));
        Assert.True(reader.GetInt32(1) >= 2);
    }
}
