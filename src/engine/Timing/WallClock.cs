namespace Lustrava.Engine.Timing;

/// <summary>
/// Wall-clock time for dates, stopwatches and request time-outs. Everything that reads the
/// date or measures elapsed wall time goes through here, so a test can put a fake provider in.
/// </summary>
public static class WallClock
{
    private static TimeProvider _provider = TimeProvider.System;

    public static TimeProvider Provider
    {
        get => _provider;
        set => _provider = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static DateTime UtcNow => _provider.GetUtcNow().UtcDateTime;

    public static long GetTimestamp() => _provider.GetTimestamp();

    public static TimeSpan GetElapsedTime(long startTimestamp) => _provider.GetElapsedTime(startTimestamp);

    internal static void Reset() => _provider = TimeProvider.System;
}
