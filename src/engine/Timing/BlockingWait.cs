namespace Lustrava.Engine.Timing;

/// <summary>
/// The one bounded blocking wait: for the few moments that cannot wait for the next frame (quitting,
/// a flush at the end of a run, tools stepping frames faster than the network answers).
/// </summary>
public static class BlockingWait
{
    /// <summary>
    /// Blocks until <paramref name="done"/> holds, at most <paramref name="limit"/>; false when it did
    /// not. <paramref name="done"/> is read under <paramref name="gate"/>'s lock, and whoever changes
    /// what it reads pulses the gate; where no one does, <paramref name="poll"/> says how often to look.
    /// A static lambda over <paramref name="state"/> keeps the wait free of allocations.
    /// </summary>
    public static bool Until<TState>(object gate, TState state, Func<TState, bool> done, TimeSpan limit, TimeSpan? poll = null)
    {
        var deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        var most = poll is { } p ? Math.Max(1, (long)p.TotalMilliseconds) : int.MaxValue;
        lock (gate)
        {
            while (!done(state))
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(gate, (int)Math.Min(left, most));
            }
        }
        return true;
    }
}
