namespace Lustrava.GmServer.Analytics;

/// <summary>One init call the collector answered.</summary>
public sealed record AnalyticsInit(long Id, string Platform, string OsVersion, string SdkVersion, DateTimeOffset ReceivedAt);
