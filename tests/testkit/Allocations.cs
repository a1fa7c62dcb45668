namespace Lustrava.TestKit;

/// <summary>
/// Garbage measured on the test's own thread. Under a loaded parallel run a window now and then
/// picks up a one-off of 80 to 300 bytes that the work does not make in the other windows (seen
/// inside a physics step and beside collections other tests caused), so a zero check looks at the
/// quietest of several windows: garbage the work itself makes shows in every one of them.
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
