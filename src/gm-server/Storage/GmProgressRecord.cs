namespace Lustrava.GmServer.Storage;

/// <summary>One progress record as received; records of one request share <paramref name="Batch"/>.</summary>
public sealed record GmProgressRecord(
    long Id,
    long PlayerId,
    long Batch,
    string StepName,
    int StepCount,
    long StepDuration,
    int Status,
    DateTimeOffset ReceivedAt);
