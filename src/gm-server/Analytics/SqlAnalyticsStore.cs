/*
 * Stores and reads the collector's init calls and events with plain SQL, through the Read and
 * Write methods of the SideConnections it is given. Writes leave the id to the database, and reads
 * order by that id, so it stands for the order of arrival. Receipt times are stored as Unix
 * milliseconds, client times in seconds as the client sent them.
 */
using System.Data;
using System.Data.Common;
using Lustrava.GmServer.Storage.Sql;
using static Lustrava.GmServer.Storage.Sql.SqlArg;

namespace Lustrava.GmServer.Analytics;

/// <summary>The collector's tables, in whichever database holds the server's store.</summary>
public sealed class SqlAnalyticsStore(SideConnections database) : IAnalyticsStore
{
    /// <summary>
    /// Shared by the event queries here and matched by ReadEvent, which looks columns up by name; a
    /// column added to one must be added to the other.
    /// </summary>
    private const string EventColumns = "id, user_id, session_id, category, name, value, client_ts, fields, received_at";

    public void AddInit(string platform, string osVersion, string sdkVersion, DateTimeOffset receivedAt) => database.Write(s =>
        s.Execute(
            "INSERT INTO analytics_inits (platform, os_version, sdk_version, received_at) VALUES (@p, @o, @s, @t)",
            Of("@p", platform), Of("@o", osVersion), Of("@s", sdkVersion), Of("@t", receivedAt.ToUnixTimeMilliseconds())));

    public void AddEvents(IReadOnlyList<AnalyticsEvent> events)
    {
        // An empty batch returns before a write is started.
        if (events.Count == 0)
        {
            return;
        }

        // The whole batch goes through one Write call, with one insert per event in list order, so
        // ids follow that order.
        database.Write(s =>
        {
            foreach (var e in events)
            {
                // The event's own Id is not sent. Value may be null, which carries no type, so its
                // parameter states DbType.Double explicitly.
                s.Execute(
                    """
                    INSERT INTO analytics_events (user_id, session_id, category, name, value, client_ts, fields, received_at)
                    VALUES (@u, @s, @c, @n, @v, @ts, @f, @t)
                    """,
                    Of("@u", e.UserId), Of("@s", e.SessionId), Of("@c", e.Category), Of("@n", e.Name),
                    new SqlArg("@v", e.Value, DbType.Double), Of("@ts", e.ClientTs), Of("@f", e.Fields),
                    Of("@t", e.ReceivedAt.ToUnixTimeMilliseconds()));
            }
        });
    }

    public IReadOnlyList<AnalyticsInit> GetInits() => database.Read(s => s.Query(
        "SELECT id, platform, os_version, sdk_version, received_at FROM analytics_inits ORDER BY id",
        r => new AnalyticsInit(r.Long("id"), r.Text("platform"), r.Text("os_version"), r.Text("sdk_version"), r.Time("received_at"))));

    /// <summary>
    /// A null user id selects every event; any other value, even an empty string, is matched
    /// exactly.
    /// </summary>
    public IReadOnlyList<AnalyticsEvent> GetEvents(string? userId = null) => database.Read(s => userId is null
        ? s.Query($"SELECT {EventColumns} FROM analytics_events ORDER BY id", ReadEvent)
        : s.Query($"SELECT {EventColumns} FROM analytics_events WHERE user_id = @u ORDER BY id", ReadEvent, Of("@u", userId)));

    /// <summary>The latest <paramref name="count"/> events, newest first.</summary>
    public IReadOnlyList<AnalyticsEvent> GetLatest(int count) => database.Read(s => s.Query(
        $"SELECT {EventColumns} FROM analytics_events ORDER BY id DESC LIMIT @n", ReadEvent, Of("@n", count)));

    /// <summary>
    /// Turns the current row into an event. A NULL value column becomes null, not 0, so events
    /// without a value stay distinct.
    /// </summary>
    internal static AnalyticsEvent ReadEvent(DbDataReader r) => new(
        r.Long("id"), r.Text("user_id"), r.Text("session_id"), r.Text("category"), r.Text("name"),
        r.DoubleOrNull("value"), r.Long("client_ts"), r.Text("fields"), r.Time("received_at"));
}
