namespace Lustrava.GmServer.Storage;

/// <summary>One payment report; <paramref name="Price"/> is the invariant text as sent.</summary>
public sealed record GmPayment(
    long Id,
    long PlayerId,
    bool IsSubscription,
    string Receipt,
    string? Price,
    string? Currency,
    bool UserInitiated,
    DateTimeOffset ReceivedAt);
