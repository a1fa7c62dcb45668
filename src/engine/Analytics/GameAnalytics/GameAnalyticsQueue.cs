/*
 * Holds analytics events on disk until they are sent, first in, first out, beside a small
 * key/value table with the session counter. Opening checks the file, sets an unreadable one aside,
 * then creates or widens the tables, so the other methods can rely on every column being there.
 * Add appends rows; Peek reads the oldest without removing them, and RemoveThrough deletes them by
 * the last id Peek gave. An event peeked but not removed is therefore read again, also by a later
 * run. All methods share one connection and take no lock.
 */
using Lustrava.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Lustrava.Engine.Analytics.GameAnalytics;

/// <summary>
/// The events not yet taken by the collector, in an SQLite file of their own. Used by the
/// client's sending thread only; every change is one transaction, so a kill loses nothing stored.
/// </summary>
internal sealed class GameAnalyticsQueue : IDisposable
{
    private readonly SqliteConnection _connection;

    /// <summary>
    /// SQLite result codes that make the constructor replace the file. It compares only the low
    /// byte, so an extended code such as 267 (256 + 11) counts as 11. Other codes, such as 5 for a
    /// busy database, reach the caller and leave the file where it is.
    /// </summary>
    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    public GameAnalyticsQueue(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        // SQLite creates a missing file but not a missing folder.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        try
        {
            _connection = OpenChecked(full);
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is SqliteError or SqliteCorrupt or SqliteNotADatabase)
        {
            // A queue that cannot be read would fail every run: keep its bytes beside it and start afresh.
            MovedAside = (DamagedFile.MoveAside(full), e.Message);
            // Opens a new, empty database at the same path; a failure here is not caught and ends
            // construction.
            _connection = OpenChecked(full);
        }
        // In WAL mode with NORMAL, a commit survives the death of the process, though a power cut
        // may undo the latest ones. A locked database is retried for up to 2000 ms before the
        // statement fails.
        Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=2000;");
        // AUTOINCREMENT never hands out an id twice, even after the table is emptied, so id order
        // stays the order of arrival.
        Execute("""
            CREATE TABLE IF NOT EXISTS events (
                id INTEGER PRIMARY KEY AUTOINCREMENT, category TEXT NOT NULL, event_id TEXT,
                user_id TEXT NOT NULL, session_id TEXT NOT NULL, session_num INTEGER NOT NULL,
                client_ts INTEGER NOT NULL, length INTEGER);
            CREATE TABLE IF NOT EXISTS state (key TEXT PRIMARY KEY, value TEXT NOT NULL);
            """);
        // Queues written before events kept the annotations of their own session.
        foreach (var column in AnnotationColumns)
        {
            // Adding a column that exists is an error, hence the test first. The columns stay
            // nullable because older rows have no value for them. An identifier cannot be a bound
            // parameter, so the name goes into the text, from the fixed list only.
            if (!HasColumn(column)) Execute($"ALTER TABLE events ADD COLUMN {column} TEXT;");
        }
    }

    private static readonly string[] AnnotationColumns = ["build", "os_version", "device", "platform"];

    /// <summary>Where an unreadable queue file went, and why it could not be read; null when none was.</summary>
    public (string Path, string Reason)? MovedAside { get; }

    private static SqliteConnection OpenChecked(string path)
    {
        // Without pooling, Dispose really closes the file, which must be released before it can be
        // moved aside.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            connection.Open();
            using var check = connection.CreateCommand();
            // Before anything is changed, so a file moved aside keeps its exact bytes.
            check.CommandText = "PRAGMA quick_check;";
            // A sound database answers with the single row "ok"; anything else is the first
            // problem found and becomes the reason.
            if (check.ExecuteScalar() as string is not "ok" and var result)
                throw new SqliteException($"integrity check failed: {result}", SqliteCorrupt);
            // A new file has no tables and passes with 0. SQLite itself adds sqlite_sequence for
            // AUTOINCREMENT, so it is allowed here.
            check.CommandText = "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name NOT IN ('events', 'state', 'sqlite_sequence');";
            if ((long)check.ExecuteScalar()! > 0)
                throw new SqliteException("the database holds tables that are not the queue's", SqliteNotADatabase);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private bool HasColumn(string name)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM pragma_table_info('events') WHERE name = $n";
        command.Parameters.AddWithValue("$n", name);
        return (long)command.ExecuteScalar()! > 0;
    }

    /// <summary>
    /// Stores the whole list or nothing: an exception before Commit disposes the transaction, which
    /// rolls it back.
    /// </summary>
    public void Add(IReadOnlyList<GameAnalyticsEvent> events)
    {
        using var transaction = _connection.BeginTransaction();
        using var command = _connection.CreateCommand();
        // Microsoft.Data.Sqlite refuses to run a command that does not carry its connection's open
        // transaction.
        command.Transaction = transaction;
        command.CommandText = """
            INSERT INTO events (category, event_id, user_id, session_id, session_num, client_ts, length, build, os_version, device, platform)
            VALUES ($c, $e, $u, $s, $n, $t, $l, $b, $o, $d, $p)
            """;
        // The parameters are created once and only their values change per event, so one statement
        // serves every row.
        var c = command.Parameters.Add("$c", SqliteType.Text);
        var e = command.Parameters.Add("$e", SqliteType.Text);
        var u = command.Parameters.Add("$u", SqliteType.Text);
        var s = command.Parameters.Add("$s", SqliteType.Text);
        var n = command.Parameters.Add("$n", SqliteType.Integer);
        var t = command.Parameters.Add("$t", SqliteType.Integer);
        var l = command.Parameters.Add("$l", SqliteType.Integer);
        var b = command.Parameters.Add("$b", SqliteType.Text);
        var o = command.Parameters.Add("$o", SqliteType.Text);
        var d = command.Parameters.Add("$d", SqliteType.Text);
        var p = command.Parameters.Add("$p", SqliteType.Text);
        foreach (var ev in events)
        {
            c.Value = ev.Category;
            e.Value = (object?)ev.EventId ?? DBNull.Value;
            u.Value = ev.UserId;
            s.Value = ev.SessionId;
            n.Value = ev.SessionNumber;
            t.Value = ev.ClientTimestamp;
            l.Value = ev.Length is { } length ? length : DBNull.Value;
            // An event without a session stores NULL in all four columns; Peek takes a NULL build
            // to mean there was none.
            b.Value = (object?)ev.Session?.Build ?? DBNull.Value;
            o.Value = (object?)ev.Session?.OsVersion ?? DBNull.Value;
            d.Value = (object?)ev.Session?.Device ?? DBNull.Value;
            p.Value = (object?)ev.Session?.Platform ?? DBNull.Value;
            command.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    /// <summary>The oldest events, at most <paramref name="count"/>, with their row ids.</summary>
    public List<(long Id, GameAnalyticsEvent Event)> Peek(int count)
    {
        using var command = _connection.CreateCommand();
        // The reader below goes by position, so the column order here must match its indexes.
        command.CommandText = "SELECT id, category, event_id, user_id, session_id, session_num, client_ts, length, build, os_version, device, platform FROM events ORDER BY id LIMIT $n";
        command.Parameters.AddWithValue("$n", count);
        using var r = command.ExecuteReader();
        var list = new List<(long, GameAnalyticsEvent)>();
        while (r.Read())
        {
            list.Add((r.GetInt64(0), new GameAnalyticsEvent(
                r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt32(5), r.GetInt64(6),
                r.IsDBNull(7) ? null : r.GetInt64(7),
                r.IsDBNull(8) ? null : new GameAnalyticsSession(r.GetString(8), Text(r, 9), Text(r, 10), Text(r, 11)))));
        }
        return list;
    }

    /// <summary>Drops the events up to and including row <paramref name="lastId"/>.</summary>
    public void RemoveThrough(long lastId)
    {
        using var command = _connection.CreateCommand();
        // Works on a range, so events must be finished oldest first. After Peek returns ids 4, 5
        // and 6, passing 6 deletes those and keeps a row 7 added since.
        command.CommandText = "DELETE FROM events WHERE id <= $id";
        command.Parameters.AddWithValue("$id", lastId);
        command.ExecuteNonQuery();
    }

    public long Count()
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM events";
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>Adds one to the stored session counter and returns it.</summary>
    public int NextSessionNumber()
    {
        // One statement inserts or increments and returns the result, so no number is read without
        // being stored. The first call gives 1; a stored '7' becomes '8'. The casts are there
        // because the value column is text. The counter lives in the queue's file, so a fresh file
        // starts again at 1.
        using var command = _connection.CreateCommand();
        command.CommandText = """
            INSERT INTO state (key, value) VALUES ('session_num', '1')
            ON CONFLICT (key) DO UPDATE SET value = CAST(CAST(value AS INTEGER) + 1 AS TEXT)
            RETURNING CAST(value AS INTEGER)
            """;
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose() => _connection.Dispose();

    private static string Text(SqliteDataReader r, int column) => r.IsDBNull(column) ? string.Empty : r.GetString(column);

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
