namespace Lustrava.Engine.Analytics.GameAnalytics;

/// <summary>
/// One event as queued: its category ("user" for a session start, "session_end", "design"), its id, who
/// and which session it belongs to, and the local Unix time it happened at.
/// </summary>
public sealed record GameAnalyticsEvent(
    string Category, string? EventId, string UserId, string SessionId, int SessionNumber, long ClientTimestamp, long? Length = null,
    GameAnalyticsSession? Session = null);

/// <summary>What the session an event happened in says about itself; it goes out with the event, whichever run sends it.</summary>
public sealed record GameAnalyticsSession(string Build, string OsVersion, string Device, string Platform);
