namespace Lustrava.GmServer.Storage;

/// <summary>One checked session-data entry of an updateSessionData request.</summary>
public sealed record SessionDataFields(string Key, long Duration, string Impressions);
