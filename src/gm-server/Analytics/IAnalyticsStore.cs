namespace Lustrava.GmServer.Analytics;

/// <summary>Where the collector keeps what it accepted.</summary>
public interface IAnalyticsStore : IAnalyticsReader
{
    void AddInit(string platform, string osVersion, string sdkVersion, DateTimeOffset receivedAt);

    void AddEvents(IReadOnlyList<AnalyticsEvent> events);
}

/// <summary>Read-only view of the collector's events, oldest first.</summary>
public interface IAnalyticsReader
{
    IReadOnlyList<AnalyticsInit> GetInits();

    /// <summary>Every event, or those of one user id.</summary>
    IReadOnlyList<AnalyticsEvent> GetEvents(string? userId = null);
}
