namespace Lustrava.TestKit;

/// <summary>
/// Garbage measured on the test's own thread. Under a loaded parallel run the runtime now and then
/// adds a few hundred bytes to one window (a method promoted to optimised code mid-window), so a
/// zero check looks at the quietest of several windows: garbage the work itself makes shows in
/// every one of them.
/// </summary>
public static class Allocations
{
    /// <summary>The fewest bytes this thread allocated in any of <paramref name="windows"/> runs of the work.</summary>
    public static long Fewest(int windows, Action work)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(windows, 1);
        var fewest = long.MaxValue;
        for (var i = 0; i < windows; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
