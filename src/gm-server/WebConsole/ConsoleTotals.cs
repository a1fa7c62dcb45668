/*
 * Folds the rows of four id-ordered reads into in-memory totals per player, level, day and event
 * name. Refresh drains each read through its own cursor and passes every uncounted row to
 * AddProgress, AddSession or AddEvent, which change the totals in place. Player, Funnel, Sessions
 * and Analytics only look at those totals and never read the source, so new rows show up after the
 * next Refresh. One lock guards all of this state, and the private methods that touch it rely on
 * the caller holding it.
 */
using System.Globalization;

namespace Lustrava.GmServer.WebConsole;

/// <summary>
/// Running totals behind the funnel, sessions and analytics pages and the players list's
/// columns. They are read once and then kept up to date from the rows added since, so a page
/// never aggregates a million progress records while someone waits.
/// </summary>
/// <remarks>
/// With <paramref name="overlap"/> above 0 each reading starts that many ids back and skips the
/// rows it has counted: on a database several servers write to, a row can become visible after
/// rows with higher ids.
/// </remarks>
public sealed class ConsoleTotals(IConsoleSource source, int overlap = 0)
{
    /// <summary>Reports of one player further apart than this start a new session.</summary>
    public static readonly TimeSpan SessionGap = TimeSpan.FromMinutes(5);

    private const int Batch = 50_000;
    private const long DayMs = 86_400_000;

    /// <summary>
    /// UpTo is an exclusive limit in seconds, and the entries must stay in ascending order because
    /// Bucket takes the first one that fits. The last limit is long.MaxValue so that the search
    /// there ends.
    /// </summary>
    private static readonly (string Label, long UpTo)[] LengthBuckets =
    [
        ("< 30 s", 30), ("30 s–1 min", 60), ("1–2 min", 120), ("2–5 min", 300), ("5–10 min", 600),
        ("10–20 min", 1200), ("20–30 min", 1800), ("30–60 min", 3600), ("≥ 1 h", long.MaxValue),
    ];

    private readonly Lock _lock = new();
    private readonly Dictionary<long, PlayerTotals> _players = [];
    /// <summary>
    /// Indexed by level number, so slot 0 stays unused. A null slot is a level nobody has
    /// completed.
    /// </summary>
    private readonly List<LevelTotals?> _levels = [];
    private readonly Dictionary<long, long> _secondsPerDay = [];
    /// <summary>
    /// Only sessions ended by a gap are counted here. The one still open for each player lives in
    /// PlayerTotals, and Sessions adds it when asked.
    /// </summary>
    private readonly long[] _closedSessions = new long[LengthBuckets.Length];
    private readonly Dictionary<string, Dictionary<long, int>> _eventsPerDay = new(StringComparer.Ordinal);
    private long _closedSessionCount;
    private long _sessionSeconds;
    private long _eventCount;
    private readonly Cursor _progress = new();
    private readonly Cursor _reports = new();
    private readonly Cursor _data = new();
    private readonly Cursor _events = new();

    /// <summary>Reads what was added since the last call.</summary>
    public void Refresh()
    {
        // The lock is held during the source reads too, so a page asking for totals waits until
        // all four reads have caught up.
        lock (_lock)
        {
            Drain(source.ProgressAfter, _progress, r => r.Id, AddProgress);
            Drain(source.SessionReportsAfter, _reports, r => r.Id, AddSession);
            Drain(source.SessionDataAfter, _data, r => r.Id, AddSession);
            Drain(source.EventsAfter, _events, r => r.Id, AddEvent);
        }
    }

    /// <summary>Highest level played, last activity (Unix ms) and session seconds of a player.</summary>
    public (int Level, long LastAt, long SessionSeconds) Player(long playerId)
    {
        lock (_lock)
        {
            // An unknown player yields zeros and, unlike with PlayerOf, gets no entry.
            return _players.TryGetValue(playerId, out var p) ? (p.MaxLevel, p.LastAt, p.SessionSeconds) : (0, 0, 0);
        }
    }

    public IReadOnlyList<FunnelLevel> Funnel()
    {
        lock (_lock)
        {
            var rows = new List<FunnelLevel>();
            for (var level = 1; level < _levels.Count; level++)
            {
                if (_levels[level] is { } l)
                {
                    // Each player adds one entry to Seconds, at the first success, so its count is
                    // the number of players who completed the level. Median may sort that list in
                    // place, which is why even this read needs the lock.
                    rows.Add(new FunnelLevel(level, l.Seconds.Count, l.Median()));
                }
            }

            return rows;
        }
    }

    public SessionSummary Sessions(int days)
    {
        lock (_lock)
        {
            // Open sessions are added to a copy. Adding them to the field would count them again
            // on every call, and once more when they close.
            var counts = (long[])_closedSessions.Clone();
            var sessions = _closedSessionCount;
            foreach (var p in _players.Values)
            {
                if (p.SessionOpen)
                {
                    counts[Bucket(p.SessionLength)]++;
                    sessions++;
                }
            }

            var lengths = LengthBuckets.Select((b, i) => new Bar(b.Label, counts[i])).ToList();
            // _sessionSeconds needs no addition for open sessions, because AddSession adds each
            // duration as it arrives.
            return new SessionSummary(lengths, PerDay(_secondsPerDay, days), sessions, _sessionSeconds);
        }
    }

    public AnalyticsSummary Analytics(int days, int names)
    {
        lock (_lock)
        {
            // The window ends at the newest day with an event of any name, not at today. With last
            // = 20000 and days = 7 it covers day numbers 19994 to 20000.
            var last = _eventsPerDay.Values.SelectMany(d => d.Keys).DefaultIfEmpty(0).Max();
            var dayNumbers = Enumerable.Range(0, days).Select(i => last - days + 1 + i).ToList();
            // Total sums all days, not just the window, and decides which names make the cut. Ties
            // are ordered by name so that the list stays stable between calls.
            var rows = _eventsPerDay
                .Select(e => new EventNameRow(
                    e.Key,
                    [.. dayNumbers.Select(d => e.Value.GetValueOrDefault(d))],
                    e.Value.Values.Sum(v => (long)v)))
                .OrderByDescending(r => r.Total)
                .ThenBy(r => r.Name, StringComparer.Ordinal)
                .Take(names)
                .ToList();
            // These bars sum every name, including those that Take left out of the rows.
            var perDay = dayNumbers
                .Select(d => new Bar(Day(d).ToString("MM-dd", CultureInfo.InvariantCulture), _eventsPerDay.Values.Sum(v => v.GetValueOrDefault(d))))
                .ToList();
            return new AnalyticsSummary([.. dayNumbers.Select(Day)], rows, perDay, _eventCount);
        }
    }

    /// <summary>The level of a step name "L007", or 0 for any other step.</summary>
    public static int LevelOf(string stepName) =>
        stepName.Length > 1 && stepName[0] == 'L'
            && int.TryParse(stepName.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var level)
            && level is > 0 and < 100_000
            ? level
            : 0;

    /// <summary>
    /// A day number is whole UTC days since 1970-01-01; 20000 is 2024-10-04.
    /// </summary>
    private static DateOnly Day(long dayNumber) => DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(dayNumber * DayMs).UtcDateTime);

    private static List<Bar> PerDay(Dictionary<long, long> values, int days)
    {
        var last = values.Keys.DefaultIfEmpty(0).Max();
        return [.. Enumerable.Range(0, days)
            .Select(i => last - days + 1 + i)
            .Select(d => new Bar(Day(d).ToString("MM-dd", CultureInfo.InvariantCulture), values.GetValueOrDefault(d)))];
    }

    /// <summary>
    /// A length equal to a limit belongs to the next bucket: 30 fails "&lt; 30 s" and lands in
    /// index 1.
    /// </summary>
    private static int Bucket(long seconds)
    {
        var i = 0;
        while (seconds >= LengthBuckets[i].UpTo)
        {
            i++;
        }

        return i;
    }

    /// <summary>
    /// Reads batches until one comes back short. Rows must arrive in ascending id order: without an
    /// overlap, an id at or below Last is taken as counted.
    /// </summary>
    private void Drain<T>(Func<long, int, IReadOnlyList<T>> read, Cursor cursor, Func<T, long> id, Action<T> add)
    {
        while (true)
        {
            var from = Math.Max(0, cursor.Last - overlap);
            var rows = read(from, Batch);
            foreach (var row in rows)
            {
                var rowId = id(row);
                // With an overlap of 100 and Last at 1000, reading resumes after 900. Row 950 is
                // skipped if Recent holds it; if it has only now become visible, Add returns true
                // and it is counted, while Last stays at 1000.
                if (rowId <= cursor.Last && (overlap == 0 || !cursor.Recent.Add(rowId)))
                {
                    continue;
                }

                if (overlap > 0)
                {
                    cursor.Recent.Add(rowId);
                }

                add(row);
                cursor.Last = Math.Max(cursor.Last, rowId);
            }

            // Later reads start after Last - overlap, so ids up to that point cannot return and
            // need not be remembered.
            cursor.Recent.RemoveWhere(r => r <= cursor.Last - overlap);
            if (rows.Count < Batch)
            {
                return;
            }
        }
    }

    private PlayerTotals PlayerOf(long playerId)
    {
        if (!_players.TryGetValue(playerId, out var p))
        {
            p = new PlayerTotals();
            _players[playerId] = p;
        }

        return p;
    }

    private void AddProgress(ProgressRow row)
    {
        var p = PlayerOf(row.PlayerId);
        // Any step counts as activity, even one that is not a level.
        p.LastAt = Math.Max(p.LastAt, row.ReceivedAt);
        var level = LevelOf(row.StepName);
        if (level == 0)
        {
            return;
        }

        // A failed attempt raises MaxLevel too, so this is the highest level tried, not completed.
        p.MaxLevel = Math.Max(p.MaxLevel, level);
        // Seconds count until the level's first success; what comes after it is not part of the climb.
        var seconds = p.LevelSeconds(level);
        if (seconds < 0)
        {
            return;
        }

        // A failure of 40 s followed by a success of 30 s records 70 for the level. The -1 stored
        // afterwards makes later attempts return early above.
        seconds += row.StepDuration;
        if (row.Status == 1)
        {
            while (_levels.Count <= level)
            {
                _levels.Add(null);
            }

            (_levels[level] ??= new LevelTotals()).Add(seconds);
            p.SetLevelSeconds(level, -1);
        }
        else
        {
            p.SetLevelSeconds(level, seconds);
        }
    }

    private void AddSession(SessionRow row)
    {
        var p = PlayerOf(row.PlayerId);
        p.LastAt = Math.Max(p.LastAt, row.ReceivedAt);
        p.SessionSeconds += row.Duration;
        _sessionSeconds += row.Duration;
        var day = row.ReceivedAt / DayMs;
        _secondsPerDay[day] = _secondsPerDay.GetValueOrDefault(day) + row.Duration;
        // The gap is measured between arrival times, and exactly five minutes still continues the
        // session. A row older than the last one gives a negative difference and joins the open
        // session.
        if (p.SessionOpen && row.ReceivedAt - p.SessionLastAt > (long)SessionGap.TotalMilliseconds)
        {
            _closedSessions[Bucket(p.SessionLength)]++;
            _closedSessionCount++;
            p.SessionLength = 0;
        }

        p.SessionLength += row.Duration;
        // Max keeps a row that arrives out of order from moving the session's end backwards.
        p.SessionLastAt = p.SessionOpen ? Math.Max(p.SessionLastAt, row.ReceivedAt) : row.ReceivedAt;
        p.SessionOpen = true;
    }

    private void AddEvent(EventRow row)
    {
        if (!_eventsPerDay.TryGetValue(row.Name, out var days))
        {
            days = [];
            _eventsPerDay[row.Name] = days;
        }

        var day = row.ReceivedAt / DayMs;
        days[day] = days.GetValueOrDefault(day) + 1;
        _eventCount++;
    }

    private sealed class Cursor
    {
        public long Last { get; set; }

        // Ids counted within the overlap below Last.
        public HashSet<long> Recent { get; } = [];
    }

    private sealed class PlayerTotals
    {
        // Per level: seconds played before its first success, or -1 once it succeeded.
        private int[] _levelSeconds = [];

        public int MaxLevel { get; set; }

        public long LastAt { get; set; }

        public long SessionSeconds { get; set; }

        public long SessionLength { get; set; }

        public long SessionLastAt { get; set; }

        public bool SessionOpen { get; set; }

        /// <summary>
        /// A level beyond the array has not been tried, which equals the 0 that Array.Resize puts
        /// in new slots.
        /// </summary>
        public long LevelSeconds(int level) => level < _levelSeconds.Length ? _levelSeconds[level] : 0;

        public void SetLevelSeconds(int level, long seconds)
        {
            if (level >= _levelSeconds.Length)
            {
                // Doubling keeps repeated growth cheap, while level + 1 covers a jump past that:
                // from length 2, level 7 gives 8.
                Array.Resize(ref _levelSeconds, Math.Max(level + 1, _levelSeconds.Length * 2));
            }

            _levelSeconds[level] = (int)Math.Clamp(seconds, -1, int.MaxValue);
        }
    }

    private sealed class LevelTotals
    {
        /// <summary>
        /// Lets Median sort once after new entries instead of on every call; Add must clear it.
        /// </summary>
        private bool _sorted = true;

        public List<int> Seconds { get; } = [];

        public void Add(long seconds)
        {
            Seconds.Add((int)Math.Min(seconds, int.MaxValue));
            _sorted = false;
        }

        public double? Median()
        {
            if (Seconds.Count == 0)
            {
                return null;
            }

            if (!_sorted)
            {
                Seconds.Sort();
                _sorted = true;
            }

            var n = Seconds.Count;
            // An even count averages the middle pair: 10, 15, 20, 40 gives 17.5. The cast to
            // double keeps the half and prevents int overflow in the sum.
            return n % 2 == 1 ? Seconds[n / 2] : (Seconds[(n / 2) - 1] + (double)Seconds[n / 2]) / 2;
        }
    }
}
