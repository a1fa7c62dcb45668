using System.Runtime.CompilerServices;

namespace Lustrava.Engine.Timing;

/// <summary>
/// Wall-clock time for dates, stopwatches and request time-outs. Everything that reads the
/// date or measures elapsed wall time goes through here, so a test can put a fake provider in.
/// </summary>
public static class WallClock
{
    private static readonly ContextSlot<StrongBox<TimeProvider>> Slot = new(static () => new(TimeProvider.System));

    public static TimeProvider Provider
    {
        get => Slot.Value.Value!;
        set => Slot.Value.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static DateTime UtcNow => Provider.GetUtcNow().UtcDateTime;

    public static long GetTimestamp() => Provider.GetTimestamp();

    public static TimeSpan GetElapsedTime(long startTimestamp) => Provider.GetElapsedTime(startTimestamp);
}
