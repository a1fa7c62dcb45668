using System.Runtime.CompilerServices;

namespace Lustrava.Engine.Platform;

/// <summary>
/// The platform's advertising identifier. A desktop has none: it answers with the all-zero id
/// and tracking off, as a device with limited ad tracking does.
/// </summary>
public static class AdvertisingId
{
    public const string Zero = "00000000-0000-0000-0000-000000000000";

    /// <summary>
    /// Replaces the platform's answer (id, tracking enabled, error text), so a test can pose as a
    /// device that has an id; null restores the desktop answer.
    /// </summary>
    private static readonly ContextSlot<StrongBox<Func<(string Id, bool TrackingEnabled, string Error)>?>> SourceSlot = new(static () => new(null));

    public static Func<(string Id, bool TrackingEnabled, string Error)>? Source
    {
        get => SourceSlot.Value.Value;
        set => SourceSlot.Value.Value = value;
    }

    /// <summary>
    /// Asks for the id; the answer (id, tracking enabled, error text) arrives on the main thread
    /// at the start of the next frame. Returns false when the platform cannot answer at all.
    /// </summary>
    public static bool Request(Action<string, bool, string> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var source = Source;
        MainThread.Post(() =>
        {
            var (id, tracking, error) = source?.Invoke() ?? (Zero, false, string.Empty);
            answer(id, tracking, error);
        });
        return true;
    }
}
