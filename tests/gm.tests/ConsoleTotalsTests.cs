/*
 * Checks the figures ConsoleTotals builds from stored rows: the level funnel, session lengths and
 * event counts. Tests fill the in-memory Rows source, call Refresh and only then read the totals,
 * because new rows count from the next Refresh on. Some tests add rows between two refreshes to
 * show that reading is incremental: earlier rows keep their effect and are not counted again.
 */
using Lustrava.GmServer.Analytics;
using Lustrava.GmServer.WebConsole;

namespace Lustrava.Gm.Tests;

public sealed class ConsoleTotalsTests
{
    /// <summary>
    /// Row times are in milliseconds, while durations in the same rows are in seconds.
    /// </summary>
    private const long Minute = 60_000;

    /// <summary>
    /// Player 1 needs 20 + 10 = 30 seconds for level 1. Player 2 needs 50, as the 99 come after the
    /// success. The median of 30 and 50 is 40. Player 3 never finishes level 3, so it is missing
    /// from the funnel but still shows as that player's level.
    /// </summary>
    [Fact]
    public void A_level_counts_its_seconds_until_the_first_success_and_the_median_is_taken_over_players()
    {
        var source = new Rows();
        source.Progress.AddRange(
        [
            new(1, 1, "GameStart", 3, 1, 0),
            new(2, 1, "L001", 20, 0, 0),
            new(3, 1, "L001", 10, 1, 0),
            new(4, 2, "L001", 50, 1, 0),
            new(5, 2, "L001", 99, 0, 0),
            new(6, 2, "L002", 5, 1, 0),
            new(7, 3, "L003", 7, 0, 0),
        ]);
        var totals = new ConsoleTotals(source);

        totals.Refresh();

        Assert.Equal([new FunnelLevel(1, 2, 40), new FunnelLevel(2, 1, 5)], totals.Funnel());
        Assert.Equal(3, totals.Player(3).Level);
    }

    [Fact]
    public void Reports_further_apart_than_the_gap_start_a_new_session()
    {
        var source = new Rows();
        // The first two reports lie a minute apart and merge into 60 seconds, which lands in "1–2
        // min" because a bucket includes its lower bound. The third comes 19 minutes later and
        // opens a session of 40 seconds. Player 2 adds 7200, for 7300 in total.
        source.Data.AddRange([new(1, 1, 30, 0), new(2, 1, 30, Minute), new(3, 1, 40, 20 * Minute), new(4, 2, 7200, 0)]);
        var totals = new ConsoleTotals(source);

        totals.Refresh();
        var sessions = totals.Sessions(1);

        Assert.Equal(3, sessions.Sessions);
        Assert.Equal(7300, sessions.TotalSeconds);
        Assert.Equal(1, sessions.Lengths.Single(b => b.Label == "1–2 min").Value);
        Assert.Equal(1, sessions.Lengths.Single(b => b.Label == "30 s–1 min").Value);
        Assert.Equal(1, sessions.Lengths.Single(b => b.Label == "≥ 1 h").Value);
        Assert.Equal(7300, Assert.Single(sessions.SecondsPerDay).Value);
    }

    /// <summary>
    /// Row 2 arrives after row 3 has been read. Without overlap it stays below the last id and the
    /// total remains 2; an overlap of 8 reaches back and finds it. The extra Refresh shows that
    /// rows read again are not counted twice.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(8, 3)]
    public void A_row_that_shows_up_late_below_the_last_id_is_counted_once_within_the_overlap(int overlap, int expected)
    {
        var source = new Rows();
        source.Events.AddRange([new(1, "a", 0), new(3, "a", 0)]);
        var totals = new ConsoleTotals(source, overlap);
        totals.Refresh();

        source.Events.Add(new(2, "a", 0));
        totals.Refresh();
        totals.Refresh();

        Assert.Equal(expected, totals.Analytics(1, 10).Total);
    }

    [Fact]
    public void Later_rows_are_added_to_what_was_read_before()
    {
        var source = new Rows();
        source.Progress.Add(new(1, 1, "L001", 10, 1, 0));
        var totals = new ConsoleTotals(source);
        totals.Refresh();

        // The median moves from 10 to 20, which takes the first player's seconds as well as the
        // new row.
        source.Progress.Add(new(2, 2, "L001", 30, 1, 0));
        totals.Refresh();

        Assert.Equal([new FunnelLevel(1, 2, 20)], totals.Funnel());
    }

    private sealed class Rows : IConsoleSource
    {
        public List<ProgressRow> Progress { get; } = [];

        public List<SessionRow> Data { get; } = [];

        public List<EventRow> Events { get; } = [];

        public (IReadOnlyList<PlayerListRow> Rows, long Total) QueryPlayers(string? search, int offset, int limit) => ([], 0);

        /// <summary>
        /// Returns rows strictly above afterId, in id order and capped at limit, so a reader can
        /// continue from the last id it received.
        /// </summary>
        public IReadOnlyList<ProgressRow> ProgressAfter(long afterId, int limit) => [.. Progress.Where(r => r.Id > afterId).OrderBy(r => r.Id).Take(limit)];

        /// <summary>
        /// Stays empty so that the session figures come from Data alone.
        /// </summary>
        public IReadOnlyList<SessionRow> SessionReportsAfter(long afterId, int limit) => [];

        public IReadOnlyList<SessionRow> SessionDataAfter(long afterId, int limit) => [.. Data.Where(r => r.Id > afterId).OrderBy(r => r.Id).Take(limit)];

        public IReadOnlyList<EventRow> EventsAfter(long afterId, int limit) => [.. Events.Where(r => r.Id > afterId).OrderBy(r => r.Id).Take(limit)];

        public IReadOnlyList<AnalyticsEvent> LatestEvents(int count) => [];
    }
}
