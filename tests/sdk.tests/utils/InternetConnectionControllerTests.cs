/*
 * Drives InternetConnectionController with a simulated network and checks when it raises
 * StatusChanged and runs waiting actions. Watch installs the network source and collects the
 * events; a test then changes the network field and steps frames so the controller can notice.
 * Some tests set the controller's properties directly instead, without calling Initialize.
 */
using Lustrava.Engine;
using Lustrava.Engine.Logging;
using TavrinUtils;
using Lustrava.Engine.Platform;

namespace Lustrava.Sdk.Tests.Utils;

public sealed class InternetConnectionControllerTests
{
    /// <summary>
    /// Static because the source delegate reads it at each call, so assigning it changes the
    /// network at once. The tests share it, which works because xUnit runs the tests of one class
    /// one after another.
    /// </summary>
    private static NetworkReachability _network;

    /// <summary>
    /// Call this before Initialize, which raises its first event immediately; a later subscription
    /// would miss it.
    /// </summary>
    private static List<bool> Watch(NetworkReachability initial)
    {
        _network = initial;
        Reachability.Source = static () => _network;
        var events = new List<bool>();
        InternetConnectionController.StatusChanged += events.Add;
        return events;
    }

    [Fact]
    public async Task Nothing_is_watched_or_raised_before_initialize()
    {
        using var t = new SdkTestLoop();
        var events = Watch(NetworkReachability.ReachableViaLocalAreaNetwork);
        t.Frames(120);

        Assert.False(InternetConnectionController.HasConnection);
        Assert.Empty(events);
    }

    [Fact]
    public async Task Only_gaining_or_losing_a_route_raises_the_event_within_a_second()
    {
        using var t = new SdkTestLoop();
        var events = Watch(NetworkReachability.ReachableViaLocalAreaNetwork);

        InternetConnectionController.Initialize();
        InternetConnectionController.Initialize();
        Assert.True(InternetConnectionController.HasConnection);
        Assert.Equal([true], events);

        t.Frames(30);
        // Moving from local network to carrier data keeps a route, so the event list must stay at
        // its single true.
        _network = NetworkReachability.ReachableViaCarrierDataNetwork;
        t.Frames(180);
        Assert.Equal([true], events);
        Assert.True(InternetConnectionController.HasConnection);

        _network = NetworkReachability.NotReachable;
        var frames = t.FramesUntil(() => events.Count > 1, limit: 120);

        // FramesUntil gives -1 when the limit passes, so the lower bound also catches an event
        // that never came.
        Assert.InRange(frames, 1, 61);
        Assert.Equal([true, false], events);
        Assert.False(InternetConnectionController.HasConnection);
        Assert.Empty(t.Log.Lines(LogSeverity.Error)); // the second initialize started no second watcher
    }

    [Fact]
    public async Task Setting_the_status_raises_only_on_a_change()
    {
        using var t = new SdkTestLoop();
        var events = Watch(NetworkReachability.NotReachable);

        // The status starts as false, so this raises nothing; of the two assignments of true, just
        // the first is a change.
        InternetConnectionController.HasConnection = false;
        InternetConnectionController.HasConnection = true;
        InternetConnectionController.HasConnection = true;
        InternetConnectionController.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;

        Assert.Equal([true], events);
    }

    [Fact]
    public async Task An_action_waiting_for_the_connection_runs_once_at_the_first_reconnection()
    {
        using var t = new SdkTestLoop();
        Watch(NetworkReachability.NotReachable);
        InternetConnectionController.Initialize();
        var runs = new List<long>();

        InternetConnectionController.DoAfterConnectionAvailable(() => runs.Add(Lustrava.Engine.Timing.Time.FrameCount));
        t.Frames(120);
        Assert.Empty(runs);

        _network = NetworkReachability.ReachableViaLocalAreaNetwork;
        // 90 frames exceed the 61 within which a change must be noticed.
        t.Frames(90);
        Assert.Single(runs);
        // Losing and regaining the route would run the action a second time if it were still
        // queued.
        _network = NetworkReachability.NotReachable;
        t.Frames(90);
        _network = NetworkReachability.ReachableViaCarrierDataNetwork;
        t.Frames(90);

        Assert.Single(runs);
        Assert.True(InternetConnectionController.HasConnection);
    }

    [Fact]
    public async Task An_action_runs_at_once_while_connected()
    {
        using var t = new SdkTestLoop();
        InternetConnectionController.HasConnection = true;
        var runs = 0;
        InternetConnectionController.DoAfterConnectionAvailable(() => runs++);
        // No frame has run, so the action must have been called inside DoAfterConnectionAvailable
        // itself.
        Assert.Equal(1, runs);
    }
}
