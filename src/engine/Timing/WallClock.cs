namespace Lustrava.Engine.Timing;

/// <summary>
/// Wall-clock time for dates, stopwatches and request time-outs. Everything that reads the
/// date or measures elapsed wall time goes through here, so a test can put a fake provider in.
/// </summary>
public static class WallClock
{
    /// <summary>The run's wall clock (<see cref="RunServices.WallClock"/>).</summary>
    public static TimeProvider Provider
    {
        get => RunServices.Current.WallClock;
        set => RunServices.Current.WallClock = value;
    }

    public static DateTime UtcNow => Provider.GetUtcNow().UtcDateTime;

    public static long GetTimestamp() => Provider.GetTimestamp();

    public static TimeSpan GetElapsedTime(long startTimestamp) => Provider.GetElapsedTime(startTimestamp);
}
