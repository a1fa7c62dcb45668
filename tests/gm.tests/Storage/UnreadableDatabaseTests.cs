/*
 * Puts a damaged or foreign file where the server expects its SQLite database and checks that
 * startup survives it. The damage cases go through a server context, where the file set aside can
 * be compared byte for byte with what was written. A garbage file is also given to a real server
 * process, and a last test shows that a readable database stays in place. Broken builds the bytes
 * for the damage names listed in Damage.
 */
using System.Text;
using Lustrava.GmServer.Storage;
using Microsoft.Data.Sqlite;

namespace Lustrava.Gm.Tests.Storage;

/// <summary>A database the server cannot read is moved aside with its bytes, and the server starts on a fresh one.</summary>
public sealed class UnreadableDatabaseTests
{
    public static TheoryData<string> Damage => ["garbage", "truncated", "foreign"];

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task An_unreadable_database_is_moved_aside_and_the_server_starts_fresh(string damage)
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, GmStore.FileName);
        // The test folder doubles as scratch space. Broken removes what it creates there, so the
        // server finds just the damaged file.
        var bytes = Broken(damage, dir.Path);
        await File.WriteAllBytesAsync(path, bytes);

        await using var server = await ServerContext.StartAsync(directory: new SharedDirectory(dir));
        var player = await server.InitializeAsync();

        var aside = server.Host.DatabaseMovedAside!.Value;
        Assert.StartsWith(path + ".corrupt-", aside.Path, StringComparison.Ordinal);
        Assert.Equal(bytes, await File.ReadAllBytesAsync(aside.Path));
        // Id 100001 is what the first player of a fresh database receives, which shows that
        // nothing was carried over.
        Assert.Equal(100001, player);
        // SQLite may keep -wal and -shm companions next to a database, so these are left out of
        // the count of files set aside.
        Assert.Single(
            Directory.GetFiles(dir.Path, GmStore.FileName + ".corrupt-*"),
            f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_server_process_starts_on_a_garbage_database_instead_of_dying()
    {
        using var dir = new TempFolder();
        await File.WriteAllBytesAsync(Path.Combine(dir.Path, GmStore.FileName), Encoding.ASCII.GetBytes(new string('#', 8192)));

        await using var process = await ServerProcess.StartAsync(dir.Path);

        Assert.StartsWith("https://127.0.0.1:", process.BaseUrl, StringComparison.Ordinal);
        Assert.False(process.Process.HasExited);
    }

    [Fact]
    public async Task A_readable_database_is_kept_where_it_is()
    {
        using var dir = new TempFolder();
        // The inner block disposes the first server before the second opens the same folder, so
        // the player must be read back from disk.
        await using (var first = await ServerContext.StartAsync(directory: new SharedDirectory(dir)))
        {
            await first.InitializeAsync("kept");
        }

        await using var second = await ServerContext.StartAsync(directory: new SharedDirectory(dir));

        Assert.Null(second.Host.DatabaseMovedAside);
        Assert.NotNull(second.Host.Data.GetPlayerByDevice("kept"));
    }

    private static byte[] Broken(string damage, string scratch)
    {
        switch (damage)
        {
            case "garbage":
                // The formula gives the same bytes on each run, starting 0, 138, 25, which is not
                // the text header of a SQLite file.
                return [.. Enumerable.Range(0, 5000).Select(i => (byte)((i * 7919) % 251))];
            case "foreign":
                var foreign = Path.Combine(scratch, "foreign.db");
                // This is a well-formed SQLite file with somebody else's table, so a check of the
                // file format alone would accept it. With pooling off, disposing the connection
                // releases the file, which is then read and deleted.
                using (var connection = new SqliteConnection($"Data Source={foreign};Pooling=False"))
                {
                    connection.Open();
                    using var command = connection.CreateCommand();
                    command.CommandText = "CREATE TABLE invoices (id INTEGER PRIMARY KEY, total REAL); INSERT INTO invoices VALUES (1, 9.5);";
                    command.ExecuteNonQuery();
                }

                var bytes = File.ReadAllBytes(foreign);
                File.Delete(foreign);
                return bytes;
            // The name "truncated" has no case of its own and lands here.
            default:
                // A real database cut off after its first page and a half.
                var whole = Path.Combine(scratch, "whole");
                Directory.CreateDirectory(whole);
                using (var store = GmStore.Open(whole, TimeProvider.System))
                {
                    for (var i = 0; i < 200; i++)
                    {
                        store.UpsertPlayer(StoreTests.Device($"p{i}"), 1, 2);
                    }
                }

                // Pooled connections can hold the file open after the store is disposed, which
                // would block deleting the folder on Windows.
                SqliteConnection.ClearAllPools();
                var full = File.ReadAllBytes(Path.Combine(whole, GmStore.FileName));
                Directory.Delete(whole, recursive: true);
                return full[..Math.Min(full.Length, 6144)];
        }
    }
}
