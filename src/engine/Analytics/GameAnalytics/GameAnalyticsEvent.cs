namespace Lustrava.Engine.Analytics.GameAnalytics;

/// <summary>
/// One event as queued: its category ("user" for a session start, "session_end", "design"), its id, who
/// and which session it belongs to, and the local Unix time it happened at.
/// </summary>
public sealed record GameAnalyticsEvent(
    string Category, string? EventId, string UserId, string SessionId, int SessionNumber, long ClientTimestamp, long? Length = null);
