namespace Lustrava.GmServer.Analytics;

/// <summary>
/// One event the collector accepted. <paramref name="Name"/> is the event id where the category
/// has one (design, progression, business, resource, ad), else the category;
/// <paramref name="ClientTs"/> is the client's time stamp in Unix seconds;
/// <paramref name="Fields"/> is the whole event object as JSON text, every field as sent.
/// </summary>
public sealed record AnalyticsEvent(
    long Id,
    string UserId,
    string SessionId,
    string Category,
    string Name,
    double? Value,
    long ClientTs,
    string Fields,
    DateTimeOffset ReceivedAt);
