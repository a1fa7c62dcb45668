/*
 * Pins the default waits of the request policy and shows that one changed value reaches both the
 * initialize and the progress requests. A fault makes the first request fail, then the server's
 * request count is read just before and just after the shortened interval.
 */
using Lustrava.GmServer.Faults;
using TavrinGM;

namespace Lustrava.Gm.Tests.Client;

/// <summary>The one request policy decides the waits of initialization and of progress alike.</summary>
public sealed class RequestPolicyTests
{
    [Fact]
    public void The_default_policy_keeps_the_documented_figures()
    {
        var p = TavGmRequestPolicy.Default;
        Assert.Equal((5, 10, 30, 10f, TimeSpan.FromSeconds(1), 5f),
            (p.InitializeTimeoutSeconds, p.InitializeRetryTimeoutSeconds, p.ProgressTimeoutSeconds, p.RetryIntervalSeconds, p.QuitWait, p.AdvertisingIdWaitSeconds));
    }

    [Fact]
    public async Task A_shorter_retry_interval_applies_to_initialization_and_to_progress()
    {
        await using var rig = await ClientRig.StartAsync();
        rig.Host.SetFault(new GmFault(GmFaultMode.ServerError, "/initialize", Count: 1));
        // The other waits keep their defaults, so a retry after 3 s instead of 10 can only come
        // from this value.
        rig.StartClient(policy: TavGmRequestPolicy.Default with { RetryIntervalSeconds = 3 });
        Assert.True(rig.RunUntil(() => TavGm.Status == InitializationStatus.Failed, 2));
        rig.Seconds(2.8);
        Assert.Single(rig.Host.Data.GetRequests("/initialize"));
        Assert.True(rig.RunUntil(() => TavGm.IsInitialized, 0.5));
        Assert.Equal(2, rig.Host.Data.GetRequests("/initialize").Count);

        rig.Host.SetFault(new GmFault(GmFaultMode.ReturnCode, "/updatePlayerProgress", Count: 1, ReturnCode: -1));
        TavGm.PlayerProgress.StartProgress();
        Assert.True(rig.RunUntil(() => rig.Host.Data.GetRequests("/updatePlayerProgress").Count == 1, 2));
        rig.Seconds(2.8);
        Assert.Single(rig.Host.Data.GetRequests("/updatePlayerProgress"));
        // Together 3.2 s have passed since the failure, just over the interval of 3 s.
        rig.Seconds(0.4);
        Assert.Equal(2, rig.Host.Data.GetRequests("/updatePlayerProgress").Count);
    }
}
