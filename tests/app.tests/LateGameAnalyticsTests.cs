/*
 * Checks what LateGameAnalytics does with calls made before its client is attached. A Recorder
 * stands in for the client and turns each call into one string, so a single list shows both
 * content and order. Attaching a client replays the kept calls, while attaching null ends the wait
 * and drops them.
 */
using Lustrava.Engine.Analytics.GameAnalytics;

namespace Lustrava.App.Tests;

public sealed class LateGameAnalyticsTests
{
    private sealed class Recorder : IGameAnalytics, IDisposable
    {
        public List<string> Calls { get; } = [];

        public bool Disposed { get; private set; }

        public void SetCustomId(string userId) => Calls.Add("id " + userId);

        public void Initialize() => Calls.Add("init");

        public void NewDesignEvent(string eventId) => Calls.Add("event " + eventId);

        /// <summary>
        /// The tests never dispose a Recorder themselves, so Disposed turns true only when
        /// LateGameAnalytics passes its own disposal on.
        /// </summary>
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void Calls_made_before_the_client_comes_reach_it_in_order_and_later_ones_go_straight_through()
    {
        var recorder = new Recorder();
        using (var late = new LateGameAnalytics())
        {
            late.SetCustomId("u1");
            late.Initialize();
            late.NewDesignEvent("Level:Start:1");
            Assert.Empty(recorder.Calls);
            late.Attach(recorder);
            late.NewDesignEvent("Level:End:1");
        }
        Assert.Equal(["id u1", "init", "event Level:Start:1", "event Level:End:1"], recorder.Calls);
        Assert.True(recorder.Disposed);
    }

    [Fact]
    public void Without_a_client_the_kept_calls_are_dropped_and_at_most_the_bound_is_kept()
    {
        var late = new LateGameAnalytics();
        // Goes 50 past the bound: exactly MaxWaiting calls must survive, and e0 still in front
        // shows that newer calls don't push out the oldest.
        for (var i = 0; i < LateGameAnalytics.MaxWaiting + 50; i++) late.NewDesignEvent("e" + i);
        var recorder = new Recorder();
        late.Attach(recorder);
        Assert.Equal(LateGameAnalytics.MaxWaiting, recorder.Calls.Count);
        Assert.Equal("event e0", recorder.Calls[0]);

        var none = new LateGameAnalytics();
        none.NewDesignEvent("lost");
        none.Attach(null);
        Assert.False(none.IsPending);
        none.NewDesignEvent("also lost");
        Assert.Null(none.Attached);
    }
}
