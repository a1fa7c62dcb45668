/*
 * Checks the blocking wait for its ways to end: a pulse, the time limit, a polled change and a
 * condition that already holds.
 */
using Lustrava.Engine.Timing;

namespace Lustrava.Engine.Tests.Loop;

public class BlockingWaitTests
{
    private sealed class Flag
    {
        public volatile bool Set;
    }

    [Fact]
    public void A_pulse_from_another_thread_ends_the_wait_with_true()
    {
        var gate = new object();
        var flag = new Flag();
        // Either order works: if this thread gets the lock first, the condition already holds when
        // the wait begins; otherwise the pulse wakes it. PulseAll must be called with the lock
        // held.
        var setter = new Thread(() =>
        {
            lock (gate)
            {
                flag.Set = true;
                Monitor.PulseAll(gate);
            }
        });
        setter.Start();

        Assert.True(BlockingWait.Until(gate, flag, static f => f.Set, TimeSpan.FromMinutes(1)));
        setter.Join();
    }

    [Fact]
    public void A_condition_that_never_holds_ends_the_wait_with_false_at_the_limit()
    {
        Assert.False(BlockingWait.Until(new object(), 0, static _ => false, TimeSpan.FromMilliseconds(30)));
        Assert.False(BlockingWait.Until(new object(), 0, static _ => false, TimeSpan.Zero));
    }

    [Fact]
    public void With_a_poll_a_change_nobody_pulses_is_seen()
    {
        var flag = new Flag();
        // Fires once after 20 ms and takes no lock. The gate below is known to nobody else, so
        // only the 5 ms poll can notice the change before the minute is up.
        using var timer = new Timer(_ => flag.Set = true, null, 20, Timeout.Infinite);

        Assert.True(BlockingWait.Until(new object(), flag, static f => f.Set, TimeSpan.FromMinutes(1), TimeSpan.FromMilliseconds(5)));
    }

    [Fact]
    public void A_wait_that_is_already_over_allocates_nothing()
    {
        var gate = new object();
        var flag = new Flag { Set = true };
        BlockingWait.Until(gate, flag, static f => f.Set, TimeSpan.FromSeconds(1));

        Assert.Equal(0, Allocations.Fewest(5, () => BlockingWait.Until(gate, flag, static f => f.Set, TimeSpan.FromSeconds(1))));
    }
}
