/*
 * Checks that ReadyLatch.Run runs an action once, either at once or on a later event. Source
 * supplies the readiness flag, the event and the subscribe and unsubscribe delegates, so the tests
 * can count listeners and see that the latch removes its handler after firing.
 */
using TavrinUtils;

namespace Lustrava.Sdk.Tests.Utils;

public sealed class ReadyLatchTests
{
    private sealed class Source
    {
        public bool Ready;

        public event Action<bool>? Changed;

        /// <summary>
        /// An event without subscribers is null, which counts as zero.
        /// </summary>
        public int Listeners => Changed?.GetInvocationList().Length ?? 0;

        public void Raise() => Changed?.Invoke(Ready);

        /// <summary>
        /// The handler ignores the event's argument, so readiness reaches the latch only through
        /// the check. A null check means that the next raise is enough.
        /// </summary>
        public void Run(Action action, bool watchReadiness = true) =>
            ReadyLatch.Run<Action<bool>>(watchReadiness ? () => Ready : null, action, fire => _ => fire(), h => Changed += h, h => Changed -= h);
    }

    [Fact]
    public void Ready_now_runs_at_once_without_listening()
    {
        var source = new Source { Ready = true };
        var runs = 0;

        source.Run(() => runs++);

        Assert.Equal(1, runs);
        Assert.Equal(0, source.Listeners);
    }

    [Fact]
    public void Not_ready_waits_through_raises_that_find_it_not_ready_then_runs_once()
    {
        var source = new Source();
        var runs = 0;
        source.Run(() => runs++);

        source.Raise();
        Assert.Equal(0, runs);
        Assert.Equal(1, source.Listeners);

        source.Ready = true;
        source.Raise();
        // The handler is gone by now, so this raise must leave the count at one.
        source.Raise();

        Assert.Equal(1, runs);
        Assert.Equal(0, source.Listeners);
    }

    [Fact]
    public void Without_a_readiness_check_the_next_raise_runs_it_once()
    {
        var source = new Source();
        var order = new List<string>();
        source.Run(() => order.Add("first"), watchReadiness: false);
        source.Run(() => order.Add("second"), watchReadiness: false);

        // Both handlers unsubscribe during this raise. Delegates are immutable, so the call under
        // way still reaches "second" after "first" has removed itself.
        source.Raise();
        source.Raise();

        Assert.Equal(["first", "second"], order);
        Assert.Equal(0, source.Listeners);
    }
}
