/*
 * Checks when TavFacebookController activates the Facebook SDK, using a fake that records the
 * calls in order. The SDK is set before Start, and the fake answers Init at once, so the calls can
 * be compared without stepping frames. Where a tracking decision is pending, activation hangs on
 * the platform's answer. The rig serves only as engine and log here; no GM client is started.
 */
using Lustrava.Engine.Platform;
using Lustrava.Engine.Timing;
using TavrinFacebook;
using TavrinGM;

namespace Lustrava.Gm.Tests.Client;

public sealed class FacebookTests
{
    /// <summary>
    /// The succeeds flag decides whether IsInitialized is true after Init; the callback runs in
    /// both cases, as a failure is told only by that property.
    /// </summary>
    private sealed class FakeSdk(bool succeeds) : IFacebookSdk
    {
        public List<string> Calls { get; } = [];

        public Action<bool>? HideGame { get; private set; }

        public bool IsInitialized { get; private set; }

        public void Init(Action initialized, Action<bool> hideGame)
        {
            Calls.Add("init");
            HideGame = hideGame;
            // Set before the callback, so that code run by it already sees the outcome.
            IsInitialized = succeeds;
            initialized();
        }

        public void SetAdvertiserTrackingEnabled(bool enabled) => Calls.Add("tracking " + enabled);

        public void ActivateApp() => Calls.Add("activate");
    }

    [Fact]
    public async Task Without_a_tracking_question_tracking_is_enabled_and_the_app_activated_at_once()
    {
        await using var rig = await ClientRig.StartAsync();
        var sdk = new FakeSdk(succeeds: true);
        TavFacebookController.Sdk = sdk;
        TavFacebookController.Start();
        // The order matters: tracking has to be settled before the app is activated.
        Assert.Equal(["init", "tracking True", "activate"], sdk.Calls);
        Assert.Contains(rig.Lines, l => l.Contains("Facebook activated", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_failed_start_activates_nothing()
    {
        await using var rig = await ClientRig.StartAsync();
        var sdk = new FakeSdk(succeeds: false);
        TavFacebookController.Sdk = sdk;
        TavFacebookController.Start();
        Assert.Equal(["init"], sdk.Calls);
        Assert.Contains(rig.Lines, l => l.Contains("Failed to Initialize the Facebook SDK", StringComparison.Ordinal));
    }

    [Fact]
    public async Task With_the_decision_pending_activation_waits_and_a_denial_turns_tracking_off()
    {
        await using var rig = await ClientRig.StartAsync();
        var platform = new FakeTrackingPlatform();
        // The platform must be in place before Start, which otherwise finds no question to wait
        // for and activates at once, as in the first test.
        TrackingAuthorization.Platform = platform;
        var sdk = new FakeSdk(succeeds: true);
        TavFacebookController.Sdk = sdk;
        TavFacebookController.Start();
        // Nothing but init yet shows that activation is held back, not merely that it ends up with
        // the right value.
        Assert.Equal(["init"], sdk.Calls);

        TavGmIDFAController.RequestAuthorization(atStart: true, isInitial: true);
        platform.Answer((int)IDFAAuthorizationStatus.Denied);
        Assert.Equal(["init", "tracking False", "activate"], sdk.Calls);
    }

    [Fact]
    public async Task While_the_sdk_covers_the_game_its_time_stands_still()
    {
        await using var rig = await ClientRig.StartAsync();
        var sdk = new FakeSdk(succeeds: true);
        TavFacebookController.Sdk = sdk;
        TavFacebookController.Start();
        // The flag says whether the game is shown, whatever the callback's name suggests: false
        // stops time and true lets it run again.
        sdk.HideGame!(false);
        Assert.Equal(0f, Time.TimeScale);
        sdk.HideGame(true);
        Assert.Equal(1f, Time.TimeScale);
    }
}
