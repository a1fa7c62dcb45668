/*
 * Runs the GM client in a rig against a test server and checks when its tracking controller asks
 * the player and when a waiting continuation runs. Each test has its own rig. Where a question is
 * wanted, a fake platform goes into TrackingAuthorization.Platform before the client or the
 * controller is used, because the first check may already ask. Time passes only through the rig's
 * RunUntil and Seconds, and the outcome is read from the controller's static events and status,
 * from Prefs and from the server's session data.
 */
using Lustrava.Engine.Platform;
using Lustrava.Engine.Storage;
using TavrinGM;

namespace Lustrava.Gm.Tests.Client;

public sealed class TrackingAuthorizationTests
{
    [Fact]
    public async Task On_the_desktop_nothing_is_asked_the_status_stays_not_necessary_and_continuations_run_at_once()
    {
        await using var rig = await ClientRig.StartAsync();
        // One counter serves three events, since a raise of any of them breaks the expectation of
        // 0. The handlers are attached before the client starts, so the check made during start is
        // covered too.
        var raised = 0;
        TavGmIDFAController.AuthorizationStatusChanged += _ => raised++;
        TavGmIDFAController.IDFANativeUiAuthorizationInitiated += (_, _, _) => raised++;
        TavGmIDFAController.IDFACustomUiAuthorizationInitiated += (_, _) => raised++;
        rig.StartClient();
        Assert.True(rig.RunUntil(() => TavGmControllerBase.IsInitialized && TavGm.IsInitialized));

        // The post-start check asked once already, and it was answered without a question.
        Assert.Contains(rig.Lines, l => l.Contains("Request Authorization is ONLY avaliable in iOS", StringComparison.Ordinal));
        var runs = 0;
        // No time is advanced between this call and the assertion, so the continuation has to run
        // inside the call itself.
        TavGmIDFAController.TryToInitiateAuthorization(overrideInterval: true, atStart: true, () => runs++);
        Assert.Equal(1, runs);
        // The continuation was used up by its first run: executing the callback again must leave
        // the count at 1.
        TavGmIDFAController.ExecuteCallback();
        Assert.Equal(1, runs);
        TavGmIDFAController.RequestAuthorization(atStart: false, isInitial: false);
        rig.Seconds(2);
        Assert.Equal(IDFAAuthorizationStatus.NotNecessary, TavGmIDFAController.IDFAAuthorizationStatus);
        Assert.Equal(0, raised);
        // Asked once for this installation, though the platform put no question.
        Assert.True(TavGmIDFAController.IDFAAuthorizationRequested);
        Assert.Equal(1, Prefs.GetInt("idfaAuthorizationRequested"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_remote_switch_for_asking_at_start_exists_with_the_controller_and_takes_the_servers_value(bool askAtStart)
    {
        // The switch defaults to true, so it is the false case that proves the server's value
        // replaces the default.
        await using var rig = await ClientRig.StartAsync(o => o.RemoteSettings["idfaAuthenticationOnInitialize"] = askAtStart);
        var platform = new FakeTrackingPlatform();
        TrackingAuthorization.Platform = platform;
        var controller = rig.StartClient();
        var atCreation = controller.IdfaAuthenticationOnInitialize;
        Assert.NotNull(atCreation);
        Assert.True(atCreation.Default);
        Assert.True(rig.RunUntil(() => TavGmControllerBase.IsInitialized && TavGm.IsInitialized));

        // The server's value is written into the existing switch object, so a reference taken at
        // creation stays good after initialization.
        Assert.Same(atCreation, controller.IdfaAuthenticationOnInitialize);
        Assert.Equal(askAtStart, (bool)controller.IdfaAuthenticationOnInitialize!);
        Assert.Equal(askAtStart, platform.IsAsking);
    }

    [Fact]
    public async Task A_platform_that_asks_shows_its_dialog_once_and_the_continuation_waits_for_the_answer()
    {
        await using var rig = await ClientRig.StartAsync();
        var platform = new FakeTrackingPlatform();
        TrackingAuthorization.Platform = platform;
        // Keeps each raise with its arguments, so one comparison checks both the values and that
        // there was a single raise.
        var native = new List<(bool, bool, int)>();
        var decisions = new List<IDFAAuthorizationStatus>();
        TavGmIDFAController.IDFANativeUiAuthorizationInitiated += (a, i, c) => native.Add((a, i, c));
        TavGmIDFAController.AuthorizationStatusChanged += decisions.Add;
        Assert.Equal(IDFAAuthorizationStatus.NotDetermined, TavGmIDFAController.IDFAAuthorizationStatus);

        var runs = 0;
        TavGmIDFAController.TryToInitiateAuthorization(overrideInterval: true, atStart: true, () => runs++);
        Assert.True(platform.IsAsking);
        Assert.Equal([(true, true, 1)], native);
        // The dialog is open but unanswered, so the continuation is held; Answer below releases
        // it.
        Assert.Equal(0, runs);

        platform.Answer((int)IDFAAuthorizationStatus.Denied);
        Assert.Equal(1, runs);
        Assert.Equal([IDFAAuthorizationStatus.Denied], decisions);
        Assert.Equal(IDFAAuthorizationStatus.Denied, TavGmIDFAController.IDFAAuthorizationStatus);
        Assert.True(TavGmIDFAController.IDFAAuthorizationRequested);
        Assert.Equal(1, Prefs.GetInt("idfaAuthorizationTotalTryCount"));
        Assert.Equal(1, Prefs.GetInt("idfaAuthorizationInGameInitialShown"));

        // Decided: later tries run their continuation without asking again.
        TavGmIDFAController.TryToInitiateAuthorization(overrideInterval: true, atStart: false, () => runs++);
        // The count goes from 1 to 2 while the platform's request count stays at 1.
        Assert.Equal(2, runs);
        Assert.Equal(1, platform.Requests);
    }

    [Fact]
    public async Task The_seconds_before_the_start_dialog_are_not_counted_as_play()
    {
        await using var rig = await ClientRig.StartAsync();
        var platform = new FakeTrackingPlatform();
        TrackingAuthorization.Platform = platform;
        rig.StartClient();
        Assert.True(rig.RunUntil(() => TavGmControllerBase.IsInitialized && TavGm.IsInitialized));
        Assert.True(platform.IsAsking);
        // Eight seconds pass with the dialog open and five after the answer. A duration of 13
        // would mean the wait was counted; the server must hold 5.
        rig.Seconds(8);
        platform.Answer((int)IDFAAuthorizationStatus.Authorized);
        rig.Seconds(5);
        // Pausing makes the client send its running session entry, which is what the next line
        // waits for.
        rig.Pause(true);
        Assert.True(rig.RunUntil(() => rig.Host.Data.GetSessionData(TavGm.PlayerId).Count == 1, 2));
        Assert.Equal(5, rig.Host.Data.GetSessionData(TavGm.PlayerId)[0].Duration);
    }
}
