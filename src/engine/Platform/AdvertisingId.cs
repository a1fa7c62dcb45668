namespace Lustrava.Engine.Platform;

/// <summary>
/// The platform's advertising identifier. A desktop has none: it answers with the all-zero id
/// and tracking off, as a device with limited ad tracking does.
/// </summary>
public static class AdvertisingId
{
    public const string Zero = "00000000-0000-0000-0000-000000000000";

    /// <summary>
    /// Asks for the id; the answer (id, tracking enabled, error text) arrives on the main thread
    /// at the start of the next frame. Returns false when the platform cannot answer at all.
    /// </summary>
    public static bool Request(Action<string, bool, string> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        MainThread.Post(() => answer(Zero, false, string.Empty));
        return true;
    }
}
