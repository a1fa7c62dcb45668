/*
 * Pins how the network state is cached: a read calls the source delegate and the answer is held
 * until the loop runs a frame or another source is assigned. The source is static, so both tests
 * work inside a TestLoop, which resets the engine's shared state when created and disposed.
 */
using Lustrava.Engine.Platform;

namespace Lustrava.Engine.Tests.Platform;

public sealed class ReachabilityTests
{
    [Fact]
    public async Task The_source_is_read_at_most_once_per_frame_and_a_new_source_is_read_at_once()
    {
        using var t = new TestLoop();
        var reads = 0;
        var value = NetworkReachability.ReachableViaLocalAreaNetwork;
        Reachability.Source = () => { reads++; return value; };

        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Reachability.Current);
        value = NetworkReachability.NotReachable;
        // The variable has changed but the held answer has not, so reads stays at 1 until
        // Frames(1) lets the next read ask again.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Reachability.Current);
        Assert.Equal(1, reads);

        t.Frames(1);
        Assert.Equal(NetworkReachability.NotReachable, Reachability.Current);
        Assert.Equal(2, reads);

        Reachability.Source = () => NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Reachability.Current);
    }

    [Fact]
    public async Task A_reset_restores_the_desktop_source()
    {
        using (new TestLoop())
            Reachability.Source = () => NetworkReachability.ReachableViaCarrierDataNetwork;
        using var t = new TestLoop();
        // The override set under the first loop does not outlive the resets between the two loops.
        Assert.Equal(Reachability.DesktopSource(), Reachability.Current);
        Assert.NotEqual(NetworkReachability.ReachableViaCarrierDataNetwork, Reachability.Current);
    }
}
