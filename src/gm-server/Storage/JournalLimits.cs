namespace Lustrava.GmServer.Storage;

/// <summary>
/// How much of the request journal is kept: the newest <paramref name="MaxRows"/> rows, and of
/// those only as many as fit in <paramref name="MaxBytes"/> of stored fields.
/// </summary>
public sealed record JournalLimits(int MaxRows, long MaxBytes)
{
    public static JournalLimits Default { get; } = new(20_000, 32L * 1024 * 1024);
}
