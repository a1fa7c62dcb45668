/*
 * Answers the console's queries through the side connections, in two shapes. QueryPlayers returns
 * one page of players with the total that match, while the After methods return rows above a given
 * id in ascending order, so a caller can continue from the last id it received. Those share the
 * After helper, which binds the parameters and runs the read.
 */
using System.Data.Common;
using System.Globalization;
using Lustrava.GmServer.Analytics;
using Lustrava.GmServer.Storage.Sql;
using static Lustrava.GmServer.Storage.Sql.SqlArg;

namespace Lustrava.GmServer.WebConsole;

/// <summary>The console's reads in plain SQL that SQLite and PostgreSQL both speak.</summary>
public sealed class SqlConsoleSource(SideConnections database) : IConsoleSource
{
    public (IReadOnlyList<PlayerListRow> Rows, long Total) QueryPlayers(string? search, int offset, int limit) => database.Read(s =>
    {
        // Both queries below share this clause and these arguments, so the total counts the same
        // players that the pages list. The clause holds fixed text only; the search text travels
        // as a parameter.
        var where = "";
        var args = new List<SqlArg>();
        if (!string.IsNullOrWhiteSpace(search))
        {
            search = search.Trim();
            where = "WHERE device_id LIKE @like ESCAPE '\\'";
            args.Add(Of("@like", "%" + EscapeLike(search) + "%"));
            // NumberStyles.None accepts plain digits only, so "42" matches player 42 as well as
            // device ids containing "42", while "-42" or a number too large for a long searches
            // device ids alone.
            if (long.TryParse(search, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                where += " OR player_id = @id";
                args.Add(Of("@id", id));
            }
        }

        var total = s.Long($"SELECT COUNT(*) FROM players {where}", [.. args]);
        var rows = s.Query(
            $"""
            SELECT player_id, device_id, device_model, created_at, last_initialized_at FROM players {where}
            ORDER BY player_id DESC LIMIT @limit OFFSET @offset
            """,
            r => new PlayerListRow(
                r.Long("player_id"), r.Text("device_id"), r.Text("device_model"), r.Long("created_at"), r.Long("last_initialized_at")),
            [.. args, Of("@limit", limit), Of("@offset", offset)]);
        return ((IReadOnlyList<PlayerListRow>)rows, total);
    });

    public IReadOnlyList<ProgressRow> ProgressAfter(long afterId, int limit) => After(
        "SELECT id, player_id, step_name, step_duration, status, received_at FROM progress WHERE id > @after ORDER BY id LIMIT @limit",
        afterId,
        limit,
        r => new ProgressRow(r.Long("id"), r.Long("player_id"), r.Text("step_name"), r.Long("step_duration"), r.Int("status"), r.Long("received_at")));

    public IReadOnlyList<SessionRow> SessionReportsAfter(long afterId, int limit) => After(
        "SELECT id, player_id, duration, received_at FROM sessions WHERE id > @after ORDER BY id LIMIT @limit",
        afterId,
        limit,
        ReadSession);

    /// <summary>
    /// The id expression comes from the database object and is repeated because WHERE cannot
    /// portably use a select alias. The aliases supply the column names ReadSession expects.
    /// </summary>
    public IReadOnlyList<SessionRow> SessionDataAfter(long afterId, int limit) => After(
        $"""
        SELECT {database.SessionDataId} AS id, player_id, duration, first_received_at AS received_at FROM session_data
        WHERE {database.SessionDataId} > @after ORDER BY {database.SessionDataId} LIMIT @limit
        """,
        afterId,
        limit,
        ReadSession);

    public IReadOnlyList<EventRow> EventsAfter(long afterId, int limit) => After(
        "SELECT id, name, received_at FROM analytics_events WHERE id > @after ORDER BY id LIMIT @limit",
        afterId,
        limit,
        r => new EventRow(r.Long("id"), r.Text("name"), r.Long("received_at")));

    public IReadOnlyList<AnalyticsEvent> LatestEvents(int count) => new SqlAnalyticsStore(database).GetLatest(count);

    /// <summary>
    /// Reads by column name, so both session queries must return these four names.
    /// </summary>
    private static SessionRow ReadSession(DbDataReader r) =>
        new(r.Long("id"), r.Long("player_id"), r.Long("duration"), r.Long("received_at"));

    /// <summary>
    /// The backslash must be doubled first, or the ones added for % and _ would be doubled too.
    /// "a_b" becomes "a\_b", which matches a literal underscore under the query's ESCAPE clause.
    /// </summary>
    internal static string EscapeLike(string text) =>
        text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal);

    private List<T> After<T>(string sql, long afterId, int limit, Func<DbDataReader, T> map) =>
        database.Read(s => s.Query(sql, map, Of("@after", afterId), Of("@limit", limit)));
}
