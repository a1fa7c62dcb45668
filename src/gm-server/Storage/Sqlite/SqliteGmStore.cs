using Lustrava.GmServer.Storage.Sql;
using Microsoft.Data.Sqlite;

namespace Lustrava.GmServer.Storage.Sqlite;

/// <summary>
/// The store in one SQLite file. One connection behind a lock: requests arrive on many
/// threads, and one process owns the file.
/// </summary>
public sealed class SqliteGmStore : SqlGmStore
{
    private const int CorruptCode = 11;
    private const int FormatCode = 24;
    private const int NotADatabaseCode = 26;

    private readonly Lock _lock = new();
    private readonly SqliteConnection _connection;

    private SqliteGmStore(SqliteConnection connection, TimeProvider time, JournalLimits journal)
        : base(time, journal)
    {
        _connection = connection;
    }

    protected override string SessionDataOrder => "rowid";

    /// <summary>Where an unreadable database found at start was moved, and why; null when none was.</summary>
    public (string Path, string Reason)? MovedAside { get; private set; }

    /// <summary>
    /// Opens the database file at <paramref name="path"/>, creating or upgrading it unless
    /// read-only. A file that is not a readable database of this server is moved aside with its
    /// bytes untouched, and a fresh one takes its place.
    /// </summary>
    public static SqliteGmStore Open(string path, TimeProvider time, bool readOnly = false, JournalLimits? journal = null)
    {
        journal ??= JournalLimits.Default;
        if (readOnly)
        {
            return OpenFile(path, time, readOnly, journal);
        }

        try
        {
            return OpenFile(path, time, readOnly, journal);
        }
        catch (SqliteException e) when (IsUnreadable(e))
        {
            var aside = SqliteFileAside.Move(path, time);
            var store = OpenFile(path, time, readOnly, journal);
            store.MovedAside = (aside, e.Message);
            return store;
        }
    }

    private static SqliteGmStore OpenFile(string path, TimeProvider time, bool readOnly, JournalLimits journal)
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
            var store = new SqliteGmStore(connection, time, journal);
            if (!readOnly)
            {
                // Checked before anything is changed, so a file moved aside keeps its exact bytes.
                var session = new SqlSession(connection, null);
                if (session.Scalar("PRAGMA quick_check") is not "ok" and var check)
                {
                    throw new SqliteException($"integrity check failed: {check}", CorruptCode);
                }

                if (session.Long("PRAGMA user_version") == 0
                    && session.Long("SELECT COUNT(*) FROM sqlite_schema WHERE name NOT LIKE 'analytics_%' AND name NOT LIKE 'sqlite_%'") > 0)
                {
                    throw new SqliteException("the file holds tables of another program", NotADatabaseCode);
                }

                session.Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000;");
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

    // Damage or a foreign file, as opposed to trouble reaching it (permissions, a full disk, a newer schema).
    private static bool IsUnreadable(SqliteException e) => (e.SqliteErrorCode & 0xFF) is CorruptCode or NotADatabaseCode or FormatCode;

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
