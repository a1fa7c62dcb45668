using Lustrava.GmServer.Analytics;

namespace Lustrava.GmServer.WebConsole;

/// <summary>
/// The reads the console needs beyond the stores' own: a page of players, and the rows added
/// since a given id, from which <see cref="ConsoleTotals"/> keeps its running totals.
/// </summary>
public interface IConsoleSource
{
    /// <summary>Players newest first; <paramref name="search"/> matches a player id or part of a device id.</summary>
    (IReadOnlyList<PlayerListRow> Rows, long Total) QueryPlayers(string? search, int offset, int limit);

    IReadOnlyList<ProgressRow> ProgressAfter(long afterId, int limit);

    IReadOnlyList<SessionRow> SessionReportsAfter(long afterId, int limit);

    IReadOnlyList<SessionRow> SessionDataAfter(long afterId, int limit);

    IReadOnlyList<EventRow> EventsAfter(long afterId, int limit);

    IReadOnlyList<AnalyticsEvent> LatestEvents(int count);
}
