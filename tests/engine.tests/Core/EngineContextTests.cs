/*
 * Checks how engine-wide state is kept apart between tests, threads and async flows. A ContextSlot
 * holds one value per EngineContext, made when first read, and the static Unlisted slot serves as
 * the probe in all tests. Reset, Isolate and a new TestLoop each change what the slot returns,
 * while awaits and started tasks keep seeing their starter's context.
 */
using Lustrava.Engine.Timing;

namespace Lustrava.Engine.Tests.Core;

public class EngineContextTests
{
    // State no host, no reset list and no engine type knows about.
    private static readonly ContextSlot<Counter> Unlisted = new(static () => new Counter());

    [Fact]
    public void A_slot_declared_anywhere_starts_afresh_with_every_test_host()
    {
        Unlisted.Value.Count = 5;
        Time.TimeScale = 0.5f;

        using (new TestLoop())
        {
            Assert.Equal(0, Unlisted.Value.Count);
            Assert.Equal(1f, Time.TimeScale);
            Unlisted.Value.Count = 7;
        }

        // The value is neither 7 nor the earlier 5: the host leaves a fresh context behind and
        // does not restore the old one.
        Assert.Equal(0, Unlisted.Value.Count);
    }

    [Fact]
    public void The_one_reset_gives_every_slot_its_initial_value_and_disposes_the_old_ones()
    {
        var before = Unlisted.Value;
        before.Count = 3;

        EngineContext.Reset();

        Assert.NotSame(before, Unlisted.Value);
        Assert.Equal(0, Unlisted.Value.Count);
        Assert.True(before.Disposed);
        Assert.False(Unlisted.Value.Disposed);
    }

    /// <summary>
    /// Without a lock or similar around the first read, two threads could each make a Counter and
    /// go on with different ones.
    /// </summary>
    [Fact]
    public void A_value_is_made_once_per_context_even_when_threads_race_for_it()
    {
        var seen = new Counter[16];
        Parallel.For(0, seen.Length, i => seen[i] = Unlisted.Value);
        Assert.All(seen, c => Assert.Same(seen[0], c));
    }

    [Fact]
    public async Task The_context_follows_awaits_and_pool_threads_of_the_flow_that_owns_it()
    {
        Unlisted.Value.Count = 11;
        var mine = EngineContext.Current;

        await Task.Yield();
        var onPool = await Task.Run(() => (EngineContext.Current, Unlisted.Value.Count));

        Assert.Same(mine, EngineContext.Current);
        Assert.Same(mine, onPool.Current);
        Assert.Equal(11, onPool.Count);
    }

    [Fact]
    public async Task Flows_that_isolate_each_get_their_own_context_while_they_run_side_by_side()
    {
        // Holds each flow until both have written. In a shared context the later write would then
        // show up in both results.
        using var bothSet = new Barrier(2);

        int Run(int value)
        {
            EngineContext.Isolate();
            Unlisted.Value.Count = value;
            Time.FrameCount = value;
            bothSet.SignalAndWait(TimeSpan.FromSeconds(10));
            // Packs both values into one number: 1 and 1 give 1001, while a mix of the two flows
            // would give 1002 or 2001.
            return Unlisted.Value.Count * 1000 + (int)Time.FrameCount;
        }

        // LongRunning asks for a thread of its own, so neither flow waits at the barrier for a
        // pool thread the other needs.
        var a = Task.Factory.StartNew(() => Run(1), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Run(2), TaskCreationOptions.LongRunning);

        var results = await Task.WhenAll(a, b);
        Assert.Equal(new[] { 1001, 2002 }, results);
        Assert.Equal(0, Unlisted.Value.Count);
    }

    [Fact]
    public async Task A_reset_in_a_started_task_resets_the_context_it_shares_with_its_starter()
    {
        Unlisted.Value.Count = 4;
        var before = EngineContext.Current;

        // An async-local value set inside a task does not flow back to its starter, so the reset
        // has to act on something both flows share.
        await Task.Run(EngineContext.Reset);

        Assert.NotSame(before, EngineContext.Current);
        Assert.Equal(0, Unlisted.Value.Count);
    }

    [Fact]
    public void A_flow_that_never_asked_for_a_context_shares_the_process_wide_one()
    {
        Assert.False(EngineContext.IsProcessWide);
        EngineContext? first = null, second = null;
        var sharedFirst = false;

        // New threads normally inherit the starter's execution context and with it this test's
        // engine context. Both must start while the flow is suppressed to count as never having
        // asked.
        using (ExecutionContext.SuppressFlow())
        {
            var one = new Thread(() => (first, sharedFirst) = (EngineContext.Current, EngineContext.IsProcessWide));
            var two = new Thread(() => second = EngineContext.Current);
            one.Start();
            two.Start();
            one.Join();
            two.Join();
        }

        Assert.True(sharedFirst);
        Assert.Same(first, second);
        Assert.NotSame(EngineContext.Current, first);
    }

    private sealed class Counter : IDisposable
    {
        public int Count;

        /// <summary>
        /// Lets a test ask the replaced instance, after a reset, whether it was disposed.
        /// </summary>
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }
}
