/*
 * Reads players, progress, sessions and analytics events for the web console straight from the
 * SQLite file. The constructor first adds indexes over a writable connection, then builds the
 * read-only connection string that the later reads share. Each read opens a connection through
 * Open, builds its statement with Command, copies the rows into a list and closes the connection.
 * The methods ending in After go through the Read helper and page by ascending id.
 */
using System.Globalization;
using Lustrava.GmServer.Analytics;
using Lustrava.GmServer.Storage;
using Microsoft.Data.Sqlite;

namespace Lustrava.GmServer.WebConsole;

/// <summary>
/// The console's reads on the server's SQLite database, each on a read-only connection
/// of its own so that pages never wait for the tracker's writes.
/// </summary>
public sealed class SqliteConsoleSource : IConsoleSource
{
    /// <summary>
    /// Set once, after the index setup has succeeded, and only read from then on, so it is the one
    /// piece of state the queries share.
    /// </summary>
    private readonly string _connectionString;

    /// <summary>
    /// The tables must exist before this runs: IF NOT EXISTS covers an index that is already there,
    /// but not a missing table, which makes the statement fail and the constructor throw.
    /// </summary>
    public SqliteConsoleSource(string directory)
    {
        var path = Path.Combine(directory, GmStore.FileName);
        // The lookups the player page makes by player; harmless when they exist.
        using (var setup = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            setup.Open();
            using var command = setup.CreateCommand();
            // The timeout comes first so that the index statements wait up to 5000 ms for another
            // connection's lock instead of failing at once.
            command.CommandText =
                """
                PRAGMA busy_timeout=5000;
                CREATE INDEX IF NOT EXISTS sessions_player ON sessions (player_id);
                CREATE INDEX IF NOT EXISTS session_data_player ON session_data (player_id);
                CREATE INDEX IF NOT EXISTS payments_player ON payments (player_id);
                CREATE INDEX IF NOT EXISTS attributes_player ON attributes (player_id);
                CREATE INDEX IF NOT EXISTS progress_batch ON progress (batch);
                """;
            command.ExecuteNonQuery();
        }

        // ReadOnly makes SQLite refuse writes on these connections. With pooling off, disposing a
        // connection really closes the file.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString();
    }

    /// <summary>
    /// Runs two statements on one connection: a count of all matches, then the requested page,
    /// highest player id first. Limit 50 with offset 50 returns the 51st to 100th match.
    /// </summary>
    public (IReadOnlyList<PlayerListRow> Rows, long Total) QueryPlayers(string? search, int offset, int limit)
    {
        using var connection = Open();
        var where = "";
        var args = new List<(string, object)>();
        if (!string.IsNullOrWhiteSpace(search))
        {
            search = search.Trim();
            where = "WHERE device_id LIKE @like ESCAPE '\\'";
            args.Add(("@like", "%" + EscapeLike(search) + "%"));
            // Plain digits that fit a long search by player id as well as by device id. Signs,
            // separators and overflowing numbers fail the parse and leave only the device id
            // match.
            if (long.TryParse(search, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                where += " OR player_id = @id";
                args.Add(("@id", id));
            }
        }

        long total;
        using (var count = Command(connection, $"SELECT COUNT(*) FROM players {where}", args))
        {
            // COUNT(*) yields exactly one row, even on an empty table, and SQLite returns it as a
            // boxed long, so the cast must be to long and not int.
            total = (long)count.ExecuteScalar()!;
        }

        // Added only after the count has run, since its SQL has no paging; the page query takes
        // the filter arguments plus these two.
        args.Add(("@limit", limit));
        args.Add(("@offset", offset));
        using var command = Command(
            connection,
            $"""
            SELECT player_id, device_id, device_model, created_at, last_initialized_at FROM players {where}
            ORDER BY player_id DESC LIMIT @limit OFFSET @offset
            """,
            args);
        using var r = command.ExecuteReader();
        var rows = new List<PlayerListRow>();
        while (r.Read())
        {
            rows.Add(new PlayerListRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4)));
        }

        return (rows, total);
    }

    public IReadOnlyList<ProgressRow> ProgressAfter(long afterId, int limit) => Read(
        "SELECT id, player_id, step_name, step_duration, status, received_at FROM progress WHERE id > @after ORDER BY id LIMIT @limit",
        afterId,
        limit,
        r => new ProgressRow(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3), r.GetInt32(4), r.GetInt64(5)));

    public IReadOnlyList<SessionRow> SessionReportsAfter(long afterId, int limit) => Read(
        "SELECT id, player_id, duration, received_at FROM sessions WHERE id > @after ORDER BY id LIMIT @limit",
        afterId,
        limit,
        r => new SessionRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)));

    /// <summary>
    /// The cursor here is SQLite's built-in rowid, which becomes the first field of SessionRow as
    /// id does for session reports.
    /// </summary>
    public IReadOnlyList<SessionRow> SessionDataAfter(long afterId, int limit) => Read(
        "SELECT rowid, player_id, duration, first_received_at FROM session_data WHERE rowid > @after ORDER BY rowid LIMIT @limit",
        afterId,
        limit,
        r => new SessionRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)));

    public IReadOnlyList<EventRow> EventsAfter(long afterId, int limit) => Read(
        "SELECT id, name, received_at FROM analytics_events WHERE id > @after ORDER BY id LIMIT @limit",
        afterId,
        limit,
        r => new EventRow(r.GetInt64(0), r.GetString(1), r.GetInt64(2)));

    /// <summary>
    /// Returns the newest events first, by descending id, unlike EventsAfter, which goes upwards.
    /// </summary>
    public IReadOnlyList<AnalyticsEvent> LatestEvents(int count)
    {
        using var connection = Open();
        using var command = Command(
            connection,
            """
            SELECT id, user_id, session_id, category, name, value, client_ts, fields, received_at
            FROM analytics_events ORDER BY id DESC LIMIT @limit
            """,
            [("@limit", count)]);
        using var r = command.ExecuteReader();
        var list = new List<AnalyticsEvent>();
        while (r.Read())
        {
            // Columns are read by position, so the SELECT list and these indexes must change
            // together. The value at index 5 may be NULL and is tested first, because GetDouble
            // throws on NULL; received_at is in Unix milliseconds.
            list.Add(new AnalyticsEvent(
                r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
                r.IsDBNull(5) ? null : r.GetDouble(5), r.GetInt64(6), r.GetString(7),
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(8))));
        }

        return list;
    }

    /// <summary>
    /// The backslash is replaced first so that the escapes added for "%" and "_" stay single.
    /// Searching "50%" then finds a literal percent sign, not anything that starts with 50.
    /// </summary>
    internal static string EscapeLike(string text) =>
        text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal);

    /// <summary>
    /// Fills the list before returning, because the reader and connection are disposed on leaving;
    /// map must take its values from the current row and not keep the reader.
    /// </summary>
    private List<T> Read<T>(string sql, long afterId, int limit, Func<SqliteDataReader, T> map)
    {
        using var connection = Open();
        using var command = Command(connection, sql, [("@after", afterId), ("@limit", limit)]);
        using var r = command.ExecuteReader();
        var list = new List<T>();
        while (r.Read())
        {
            list.Add(map(r));
        }

        return list;
    }

    /// <summary>
    /// The caller owns the open connection and must dispose it.
    /// </summary>
    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Values travel as parameters and never become part of the SQL text. The arguments are copied
    /// into the command here, so adding to the list later does not change a command already made.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, string sql, IEnumerable<(string Name, object Value)> args)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in args)
        {
            command.Parameters.AddWithValue(name, value);
        }

        return command;
    }
}
