/*
 * Keeps events in insertion order in an SQLite table, together with a small key-value table that
 * holds the session counter. The client adds events in groups, peeks at the oldest ones, and
 * removes them by row id once the collector has dealt with them. Peeking changes nothing, so a
 * batch that wasn't removed comes back on the next call. The single connection is opened in the
 * constructor, lives until Dispose and has no locking here, so calls must not overlap.
 */
using Microsoft.Data.Sqlite;

namespace Lustrava.Engine.Analytics.GameAnalytics;

/// <summary>
/// The events not yet taken by the collector, in an SQLite file of their own. Used by the
/// client's sending thread only; every change is one transaction, so a kill loses nothing stored.
/// </summary>
internal sealed class GameAnalyticsQueue : IDisposable
{
    private readonly SqliteConnection _connection;

    public GameAnalyticsQueue(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Without pooling, Dispose really closes the file instead of parking an open connection.
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        _connection.Open();
        // With WAL and NORMAL a committed transaction survives a killed process, though a power
        // cut may lose the latest ones. A locked database is waited for up to 2000 milliseconds.
        Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=2000;");
        // AUTOINCREMENT never reuses an id, even after the table is emptied, so id order stays
        // insertion order. On an existing file both statements do nothing, so a changed column
        // list wouldn't reach it.
        Execute("""
            CREATE TABLE IF NOT EXISTS events (
                id INTEGER PRIMARY KEY AUTOINCREMENT, category TEXT NOT NULL, event_id TEXT,
                user_id TEXT NOT NULL, session_id TEXT NOT NULL, session_num INTEGER NOT NULL,
                client_ts INTEGER NOT NULL, length INTEGER);
            CREATE TABLE IF NOT EXISTS state (key TEXT PRIMARY KEY, value TEXT NOT NULL);
            """);
    }

    /// <summary>
    /// Stores all the events or none: an exception before the commit disposes the transaction,
    /// which rolls it back. One command serves every row, with only its parameter values replaced.
    /// </summary>
    public void Add(IReadOnlyList<GameAnalyticsEvent> events)
    {
        using var transaction = _connection.BeginTransaction();
        using var command = _connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            INSERT INTO events (category, event_id, user_id, session_id, session_num, client_ts, length)
            VALUES ($c, $e, $u, $s, $n, $t, $l)
            """;
        var c = command.Parameters.Add("$c", SqliteType.Text);
        var e = command.Parameters.Add("$e", SqliteType.Text);
        var u = command.Parameters.Add("$u", SqliteType.Text);
        var s = command.Parameters.Add("$s", SqliteType.Text);
        var n = command.Parameters.Add("$n", SqliteType.Integer);
        var t = command.Parameters.Add("$t", SqliteType.Integer);
        var l = command.Parameters.Add("$l", SqliteType.Integer);
        foreach (var ev in events)
        {
            c.Value = ev.Category;
            // A missing value must be passed as DBNull, since the provider rejects a parameter
            // whose value is null.
            e.Value = (object?)ev.EventId ?? DBNull.Value;
            u.Value = ev.UserId;
            s.Value = ev.SessionId;
            n.Value = ev.SessionNumber;
            t.Value = ev.ClientTimestamp;
            l.Value = ev.Length is { } length ? length : DBNull.Value;
            command.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    /// <summary>The oldest events, at most <paramref name="count"/>, with their row ids.</summary>
    public List<(long Id, GameAnalyticsEvent Event)> Peek(int count)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT id, category, event_id, user_id, session_id, session_num, client_ts, length FROM events ORDER BY id LIMIT $n";
        // Must be positive to be a bound, as SQLite reads a negative LIMIT as no limit; the
        // settings check asks for a batch size of at least 1.
        command.Parameters.AddWithValue("$n", count);
        using var r = command.ExecuteReader();
        var list = new List<(long, GameAnalyticsEvent)>();
        while (r.Read())
        {
            // The numbers are column positions in the SELECT above, so both must change together.
            list.Add((r.GetInt64(0), new GameAnalyticsEvent(
                r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt32(5), r.GetInt64(6),
                r.IsDBNull(7) ? null : r.GetInt64(7))));
        }
        return list;
    }

    /// <summary>Drops the events up to and including row <paramref name="lastId"/>.</summary>
    public void RemoveThrough(long lastId)
    {
        // After a peek that returned rows 5 to 104, passing 104 removes those and leaves 105
        // onwards.
        using var command = _connection.CreateCommand();
        command.CommandText = "DELETE FROM events WHERE id <= $id";
        command.Parameters.AddWithValue("$id", lastId);
        command.ExecuteNonQuery();
    }

    public long Count()
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM events";
        // COUNT yields one row with a 64-bit integer even for an empty table, so the result isn't
        // null and unboxes to long.
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>Adds one to the stored session counter and returns it.</summary>
    public int NextSessionNumber()
    {
        // The first call inserts '1' and returns 1; the next hits the existing key, turns '1' into
        // '2' and returns 2. Reading and raising happen in one statement, so a kill can't separate
        // them. The casts are there because the column holds text.
        using var command = _connection.CreateCommand();
        command.CommandText = """
            INSERT INTO state (key, value) VALUES ('session_num', '1')
            ON CONFLICT (key) DO UPDATE SET value = CAST(CAST(value AS INTEGER) + 1 AS TEXT)
            RETURNING CAST(value AS INTEGER)
            """;
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose() => _connection.Dispose();

    /// <summary>
    /// Runs SQL that returns nothing of interest; the text may hold several statements, as both
    /// calls in the constructor do.
    /// </summary>
    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
