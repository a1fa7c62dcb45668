namespace Lustrava.GmServer.Storage;

/// <summary>
/// One session-data entry, kept once per key however often it was sent.
/// <paramref name="Impressions"/> is the entry's "i" text as received.
/// </summary>
public sealed record GmSessionDataEntry(
    string Key,
    long PlayerId,
    long Duration,
    string Impressions,
    int ReceiveCount,
    bool Confirmed,
    DateTimeOffset FirstReceivedAt);
