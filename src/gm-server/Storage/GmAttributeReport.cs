namespace Lustrava.GmServer.Storage;

/// <summary>
/// One attribute report: a push token, an A/B assignment ("abTestId:abTestGroup") or an
/// advertising id, told apart by <paramref name="Kind"/>.
/// </summary>
public sealed record GmAttributeReport(
    long Id,
    long PlayerId,
    GmAttributeKind Kind,
    string Value,
    DateTimeOffset ReceivedAt);
