using Lustrava.GmServer.Storage.Sql;
using Microsoft.Data.Sqlite;

namespace Lustrava.GmServer.Storage.Sqlite;

/// <summary>
/// The store in one SQLite file. One connection behind a lock: requests arrive on many
/// threads, and one process owns the file.
/// </summary>
public sealed class SqliteGmStore : SqlGmStore
{
    private readonly Lock _lock = new();
    private readonly SqliteConnection _connection;

    private SqliteGmStore(SqliteConnection connection, TimeProvider time, JournalLimits journal)
        : base(time, journal)
    {
        _connection = connection;
    }

    protected override string SessionDataOrder => "rowid";

    /// <summary>Opens the database file at <paramref name="path"/>, creating or upgrading it unless read-only.</summary>
    public static SqliteGmStore Open(string path, TimeProvider time, bool readOnly = false, JournalLimits? journal = null)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = false,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            var store = new SqliteGmStore(connection, time, journal ?? JournalLimits.Default);
            if (!readOnly)
            {
                new SqlSession(connection, null).Execute(
                    "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000;");
                store.Write(SqliteSchema.Migrate);
            }

            return store;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public override void Dispose() => _connection.Dispose();

    protected override T Read<T>(Func<SqlSession, T> work)
    {
        lock (_lock)
        {
            return work(new SqlSession(_connection, null));
        }
    }

    protected override T Write<T>(Func<SqlSession, T> work)
    {
        lock (_lock)
        {
            using var transaction = _connection.BeginTransaction();
            var result = work(new SqlSession(_connection, transaction));
            transaction.Commit();
            return result;
        }
    }

    // The lock makes this process the only writer, so the next number is simply one past the last.
    protected override long NextBatch(SqlSession session) =>
        session.Long("SELECT COALESCE(MAX(batch), 0) + 1 FROM progress");
}
