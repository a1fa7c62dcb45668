namespace Lustrava.GmServer.WebConsole;

/// <summary>A player row as the players list shows it.</summary>
public sealed record PlayerSummary(
    long PlayerId,
    string DeviceId,
    string DeviceModel,
    DateTimeOffset FirstSeen,
    DateTimeOffset LastSeen,
    int LevelReached,
    long SessionSeconds);

/// <summary>One page of players and how many match in all.</summary>
public sealed record PlayerPage(IReadOnlyList<PlayerSummary> Rows, long Total);

/// <summary>A player as stored, before the console adds what the other tables say.</summary>
public sealed record PlayerListRow(long PlayerId, string DeviceId, string DeviceModel, long CreatedAt, long LastInitializedAt);

/// <summary>A progress record read for the running totals (times in Unix milliseconds).</summary>
public readonly record struct ProgressRow(long Id, long PlayerId, string StepName, long StepDuration, int Status, long ReceivedAt);

/// <summary>A reported stretch of play, from either session table.</summary>
public readonly record struct SessionRow(long Id, long PlayerId, long Duration, long ReceivedAt);

/// <summary>An analytics event read for the per-day counts.</summary>
public readonly record struct EventRow(long Id, string Name, long ReceivedAt);

/// <summary>One level of the funnel.</summary>
public sealed record FunnelLevel(int Level, int Completed, double? MedianSeconds);

/// <summary>One bar of a chart.</summary>
public sealed record Bar(string Label, double Value);

/// <summary>What the sessions page shows.</summary>
public sealed record SessionSummary(IReadOnlyList<Bar> Lengths, IReadOnlyList<Bar> SecondsPerDay, long Sessions, long TotalSeconds);

/// <summary>Event counts of one name over the days shown.</summary>
public sealed record EventNameRow(string Name, IReadOnlyList<int> PerDay, long Total);

/// <summary>What the analytics page shows, besides the latest events.</summary>
public sealed record AnalyticsSummary(IReadOnlyList<DateOnly> Days, IReadOnlyList<EventNameRow> Names, IReadOnlyList<Bar> PerDay, long Total);

/// <summary>One entry of a player's timeline.</summary>
public sealed record TimelineEntry(DateTimeOffset At, string Kind, string Summary, string Detail);
