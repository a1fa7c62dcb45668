/*
 * Keeps collector events and init calls in the server's SQLite file, over one connection that
 * lives as long as the store. Open is the only way to get an instance: it opens the file and,
 * unless read-only, creates the tables and indexes before handing the store out. From then on each
 * read and write takes the same lock, because the connection is shared between calling threads.
 * Receive times are stored as Unix milliseconds.
 */
using Lustrava.GmServer.Storage;
using Microsoft.Data.Sqlite;

namespace Lustrava.GmServer.Analytics;

/// <summary>
/// The collector's tables in the server's SQLite database, on a connection of their own so a
/// large batch does not hold up the tracker's requests.
/// </summary>
public sealed class SqliteAnalyticsStore : IAnalyticsStore, IDisposable
{
    /// <summary>
    /// Guards _connection: each method that runs a command holds it from creating the command until
    /// the last row is read or written.
    /// </summary>
    private readonly Lock _lock = new();
    private readonly SqliteConnection _connection;

    private SqliteAnalyticsStore(SqliteConnection connection) => _connection = connection;

    /// <summary>
    /// A read-only store needs a file that already exists with its tables in place, since that mode
    /// creates neither; its Add methods would fail in SQLite.
    /// </summary>
    public static SqliteAnalyticsStore Open(string directory, bool readOnly = false)
    {
        // With pooling off, disposing the connection really closes the file instead of leaving a
        // handle in the pool.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(directory, GmStore.FileName),
            Pooling = false,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
        };
        var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        var store = new SqliteAnalyticsStore(connection);
        if (!readOnly)
        {
            using var command = connection.CreateCommand();
            // IF NOT EXISTS lets this run at each start. The busy timeout makes a statement wait
            // up to five seconds for a lock held by another connection before it fails. An INTEGER
            // PRIMARY KEY is filled in by SQLite when an insert leaves it out, so ids follow the
            // insert order that the reads sort by.
            command.CommandText =
                """
                PRAGMA busy_timeout=5000;
                CREATE TABLE IF NOT EXISTS analytics_inits (
                    id INTEGER PRIMARY KEY, platform TEXT NOT NULL, os_version TEXT NOT NULL, sdk_version TEXT NOT NULL,
                    received_at INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS analytics_events (
                    id INTEGER PRIMARY KEY, user_id TEXT NOT NULL, session_id TEXT NOT NULL, category TEXT NOT NULL,
                    name TEXT NOT NULL, value REAL, client_ts INTEGER NOT NULL, fields TEXT NOT NULL,
                    received_at INTEGER NOT NULL);
                CREATE INDEX IF NOT EXISTS analytics_events_user ON analytics_events (user_id);
                CREATE INDEX IF NOT EXISTS analytics_events_received ON analytics_events (received_at);
                """;
            command.ExecuteNonQuery();
        }

        return store;
    }

    /// <summary>
    /// Does not take the lock, so it must come after the last call on the store has returned.
    /// </summary>
    public void Dispose() => _connection.Dispose();

    public void AddInit(string platform, string osVersion, string sdkVersion, DateTimeOffset receivedAt)
    {
        lock (_lock)
        {
            using var command = _connection.CreateCommand();
            command.CommandText =
                "INSERT INTO analytics_inits (platform, os_version, sdk_version, received_at) VALUES ($p, $o, $s, $t)";
            command.Parameters.AddWithValue("$p", platform);
            command.Parameters.AddWithValue("$o", osVersion);
            command.Parameters.AddWithValue("$s", sdkVersion);
            command.Parameters.AddWithValue("$t", receivedAt.ToUnixTimeMilliseconds());
            command.ExecuteNonQuery();
        }
    }

    public void AddEvents(IReadOnlyList<AnalyticsEvent> events)
    {
        if (events.Count == 0)
        {
            return;
        }

        lock (_lock)
        {
            // One transaction makes the batch all or nothing: if a row fails, disposing the
            // transaction without a commit rolls back the rows before it. It also spares a
            // separate commit for each event.
            using var transaction = _connection.BeginTransaction();
            using var command = _connection.CreateCommand();
            // Microsoft.Data.Sqlite refuses to run a command while its connection has an open
            // transaction that the command does not carry.
            command.Transaction = transaction;
            command.CommandText =
                """
                INSERT INTO analytics_events (user_id, session_id, category, name, value, client_ts, fields, received_at)
                VALUES ($u, $s, $c, $n, $v, $ts, $f, $t)
                """;
            // The parameters are created once and only their values change in the loop, so the
            // same statement serves each row.
            var user = command.Parameters.Add("$u", SqliteType.Text);
            var session = command.Parameters.Add("$s", SqliteType.Text);
            var category = command.Parameters.Add("$c", SqliteType.Text);
            var name = command.Parameters.Add("$n", SqliteType.Text);
            var value = command.Parameters.Add("$v", SqliteType.Real);
            var clientTs = command.Parameters.Add("$ts", SqliteType.Integer);
            var fields = command.Parameters.Add("$f", SqliteType.Text);
            var received = command.Parameters.Add("$t", SqliteType.Integer);
            foreach (var e in events)
            {
                user.Value = e.UserId;
                session.Value = e.SessionId;
                category.Value = e.Category;
                name.Value = e.Name;
                // A missing number must be passed as DBNull; a plain null counts as a parameter
                // without a value and makes the command throw.
                value.Value = e.Value is { } v ? v : DBNull.Value;
                clientTs.Value = e.ClientTs;
                fields.Value = e.Fields;
                received.Value = e.ReceivedAt.ToUnixTimeMilliseconds();
                command.ExecuteNonQuery();
            }

            transaction.Commit();
        }
    }

    public IReadOnlyList<AnalyticsInit> GetInits()
    {
        lock (_lock)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = "SELECT id, platform, os_version, sdk_version, received_at FROM analytics_inits ORDER BY id";
            using var r = command.ExecuteReader();
            // Rows are copied into a list while the lock is held, so no open reader on the shared
            // connection leaves the method.
            var list = new List<AnalyticsInit>();
            while (r.Read())
            {
                list.Add(new AnalyticsInit(
                    r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(4))));
            }

            return list;
        }
    }

    public IReadOnlyList<AnalyticsEvent> GetEvents(string? userId = null)
    {
        lock (_lock)
        {
            using var command = _connection.CreateCommand();
            // One statement serves both cases: with $u NULL the first test is true for each row,
            // so all events come back; with a user id only the second test can match.
            command.CommandText =
                """
                SELECT id, user_id, session_id, category, name, value, client_ts, fields, received_at
                FROM analytics_events WHERE ($u IS NULL OR user_id = $u) ORDER BY id
                """;
            command.Parameters.AddWithValue("$u", (object?)userId ?? DBNull.Value);
            using var r = command.ExecuteReader();
            var list = new List<AnalyticsEvent>();
            while (r.Read())
            {
                // Positions follow the SELECT list above; column 5, value, is the one that may be
                // NULL.
                list.Add(new AnalyticsEvent(
                    r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
                    r.IsDBNull(5) ? null : r.GetDouble(5), r.GetInt64(6), r.GetString(7),
                    DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(8))));
            }

            return list;
        }
    }
}
