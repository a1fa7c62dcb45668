using Lustrava.GmServer.Storage.Sql;
using Npgsql;

namespace Lustrava.GmServer.Storage.Postgres;

/// <summary>
/// The store in a PostgreSQL database that several server processes may share. Each call
/// takes a pooled connection; uniqueness comes from the database's keys and sequences, so no
/// process holds a lock of its own.
/// </summary>
public sealed class PostgresGmStore : SqlGmStore
{
    // Key of the transaction-scoped advisory lock that migrations take, shared by every process on the database.
    internal const long MigrationLock = 0x4C75_7374_0001;

    // Two transactions that meet head-on are undone by the database; the loser simply runs again.
    private const int Attempts = 5;
    private static readonly HashSet<string> Retried = [PostgresErrorCodes.SerializationFailure, PostgresErrorCodes.DeadlockDetected];

    private readonly NpgsqlDataSource _source;

    private PostgresGmStore(NpgsqlDataSource source, TimeProvider time, JournalLimits journal)
        : base(time, journal)
    {
        _source = source;
    }

    protected override string SessionDataOrder => "id";

    /// <summary>Connects with <paramref name="connectionString"/>, creating or upgrading the schema unless read-only.</summary>
    public static PostgresGmStore Open(
        string connectionString, TimeProvider time, bool readOnly = false, JournalLimits? journal = null)
    {
        var source = NpgsqlDataSource.Create(connectionString);
        var store = new PostgresGmStore(source, time, journal ?? JournalLimits.Default);
        try
        {
            if (!readOnly)
            {
                store.Write(PostgresSchema.Migrate);
            }
            else
            {
                store.Read(s => s.Scalar("SELECT 1"));
            }

            return store;
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    public override void Dispose() => _source.Dispose();

    protected override T Read<T>(Func<SqlSession, T> work)
    {
        using var connection = _source.OpenConnection();
        return work(new SqlSession(connection, null));
    }

    protected override T Write<T>(Func<SqlSession, T> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                using var connection = _source.OpenConnection();
                using var transaction = connection.BeginTransaction();
                var result = work(new SqlSession(connection, transaction));
                transaction.Commit();
                return result;
            }
            catch (PostgresException e) when (attempt < Attempts && Retried.Contains(e.SqlState))
            {
            }
        }
    }

    protected override long NextBatch(SqlSession session) => session.Long("SELECT nextval('progress_batch')");
}
