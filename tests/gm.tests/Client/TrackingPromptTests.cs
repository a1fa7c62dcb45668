/*
 * Drives the custom tracking prompt through real navigation, overlays and button taps, and follows
 * each choice to the analytics report, the platform dialog and the waiting continuation. Start
 * builds the scene in order, starts the client last and returns a Launch, whose lists are filled
 * by event handlers as the rig advances. Prompt finds the open overlay and Tap presses its
 * buttons. The controller, navigation and platform are reached through static members, so a test
 * that restarts the rig calls Start again and uses the new Launch. The last two tests use the same
 * setup to check the update popup against the server's minimum client version.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Platform;
using Lustrava.Engine.Storage;
using Lustrava.Engine.UI;
using Lustrava.Game.Screens;
using Lustrava.Game.Screens.Service;
using Lustrava.Game.Screens.Sprites;
using TavrinAnalytics;
using TavrinGM;
using TavrinNavigation;
using Lustrava.Engine.UI.Pointer;

namespace Lustrava.Gm.Tests.Client;

/// <summary>
/// The game's pre-prompt in front of the simulated platform's dialog, with the GM client against
/// the stand-in server whose remote switch asks for the custom screen. Buttons are tapped as a
/// player taps them.
/// </summary>
public sealed class TrackingPromptTests
{
    /// <summary>
    /// Being a record, it compares by value, so whole lists of reports can be checked at once. The
    /// two flags are strings because the report carries them as "True" and "False", while the count
    /// and test ids are ints.
    /// </summary>
    private sealed record Decision(string Result, string AtStart, string IsInitial, int Count, int AbTestId, int AbTestGroup);

    /// <summary>
    /// Holds what one launch reported. The lists keep growing after Start returns, so read them
    /// only once the rig has run past the action under test.
    /// </summary>
    private sealed class Launch
    {
        public List<Decision> Decisions { get; } = [];

        public List<IDFAAuthorizationStatus> Statuses { get; } = [];

        public TrackingDialog Dialog { get; init; } = null!;
    }

    /// <summary>
    /// Turns on the remote switch for the custom screen; tests that need other server settings
    /// start their rig directly.
    /// </summary>
    private static Task<ClientRig> Rig() => ClientRig.StartAsync(o => o.RemoteSettings["idfaAuthorizationWithCustomUi"] = true);

    /// <summary>The navigation with the service screens, the simulated platform, analytics and the GM client, as a start builds them.</summary>
    private static Launch Start(ClientRig rig, Action? beforeClient = null)
    {
        CommonUiController.Initialize();
        ScreenSprites.Register();
        var panels = Ui.Canvas(null, "Panels", 0);
        panels.GameObject.AddComponent<QuorNavigation>();
        panels.GameObject.AddComponent<PanelManager>();
        panels.GameObject.AddComponent<PopupManager>();
        panels.GameObject.AddComponent<OverlayManager>();
        ServiceScreenViews.Build(panels.GameObject, Ui.Canvas(null, "Popups", 300), Ui.Canvas(null, "Overlays", 500));
        var dialog = TrackingDialog.Build();
        // Must be in place before the client starts, since the request made at start already goes
        // through this platform.
        TrackingAuthorization.Platform = new SimulatedTrackingPlatform(dialog);
        new GameObject("Analytics").AddComponent<TavAnalyticsController>();
        var launch = new Launch { Dialog = dialog };
        // Other reports are let through unchecked. For this one the key comparison fixes the order
        // of the parameters as well as their names.
        TavAnalyticsController.ReportSent += (name, value, parameters) =>
        {
            if (name != "ATTCustomOverlay") return;
            Assert.Null(value);
            Assert.Equal(["AbTestId", "AbTestGroup", "Result", "AtStart", "IsInitial", "Count"], parameters!.Keys);
            launch.Decisions.Add(new Decision((string)parameters["Result"]!, (string)parameters["AtStart"]!, (string)parameters["IsInitial"]!,
                (int)parameters["Count"]!, (int)parameters["AbTestId"]!, (int)parameters["AbTestGroup"]!));
        };
        TavGmIDFAController.AuthorizationStatusChanged += launch.Statuses.Add;
        TavrinFacebook.TavFacebookController.Start();
        // Runs when navigation exists but the client does not, the one moment at which a test can
        // put an overlay in the way of the request made at start.
        beforeClient?.Invoke();
        rig.StartClient();
        Assert.True(rig.RunUntil(() => TavGm.IsInitialized, 20));
        // Gives the prompt time to open after initialization, so callers can look for it straight
        // away.
        rig.Seconds(1);
        return launch;
    }

    /// <summary>
    /// Null means either that no overlay is open or that the open one is of another type, such as
    /// the loading overlay.
    /// </summary>
    private static IDFAAuthorizationOverlay? Prompt() => Nav.Overlay!.ActiveOverlayView as IDFAAuthorizationOverlay;

    private static void Tap(ClientRig rig, Button button)
    {
        // The centre is taken once and used for both press and release. A frame runs after each,
        // so the press is handled before the release arrives.
        var at = button.GetComponent<RectTransform>()!.GetScreenRect().Center;
        PointerInput.PointerDown(at);
        rig.Frames(1);
        PointerInput.PointerUp(at);
        rig.Frames(1);
    }

    [Fact]
    public async Task Three_openings_over_two_launches_report_count_three_and_allow_waits_for_the_dialog_s_answer()
    {
        await using var rig = await Rig();
        var first = Start(rig);
        var prompt = Prompt();
        Assert.NotNull(prompt);
        Assert.Equal(1, Prefs.GetInt("attOverlayTotalShowCountKey"));
        var later = prompt.LaterButton!;
        Tap(rig, later);
        // The second tap lands on a prompt that was already answered and must add nothing: a
        // single Later is expected below.
        Tap(rig, later);
        rig.Seconds(1);
        Assert.Null(Nav.Overlay!.ActiveOverlayView);
        var id = TavGm.Config!.AbTestId;
        var group = TavGm.Config.AbTestGroup;
        Assert.Equal([new Decision("Later", "True", "True", 1, id, group)], first.Decisions);
        // Later answers only the game's prompt. The platform was not asked, so its status has not
        // changed.
        Assert.Empty(first.Statuses);

        // The restart keeps Prefs, which is why the next prompt reports count 2 and is no longer
        // initial.
        rig.Restart();
        var second = Start(rig);
        Assert.NotNull(Prompt());
        Tap(rig, Prompt()!.LaterButton!);
        rig.Seconds(1);
        var continued = 0;
        // The third opening comes from a call during play, not from the start, so its report has
        // AtStart "False" and count 3.
        TavGmIDFAController.TryToInitiateAuthorization(overrideInterval: true, atStart: false, () => continued++);
        rig.Seconds(1);
        prompt = Prompt();
        Assert.NotNull(prompt);
        Tap(rig, prompt.AllowButton!);
        // The platform's dialog now lies over everything; the prompt's own buttons are off until it closes.
        Assert.False(prompt.AllowButton!.Interactable);
        Assert.False(prompt.LaterButton!.Interactable);
        rig.Seconds(1);
        // Allow is reported on the tap, while the platform's dialog is still open. The counts run
        // on from the first launch: 1 there, then 2 and 3 here.
        Assert.Equal(
            [new Decision("Later", "True", "False", 2, id, group), new Decision("Allow", "False", "False", 3, id, group)],
            second.Decisions);

        // The overlay stays until the platform's own dialog is answered.
        Assert.Same(prompt, Prompt());
        Assert.True(second.Dialog.IsShowing);
        Assert.Equal(0, continued);
        Assert.Empty(second.Statuses);
        Tap(rig, second.Dialog.AllowButton!);
        rig.Seconds(1);
        Assert.Equal([IDFAAuthorizationStatus.Authorized], second.Statuses);
        Assert.Null(Nav.Overlay!.ActiveOverlayView);
        Assert.Equal(1, continued);
        Assert.Equal(3, Prefs.GetInt("attOverlayTotalShowCountKey"));
        // The platform's answer is also handed on to the Facebook controller, which shows in the
        // log.
        Assert.Contains(rig.Lines, l => l.Contains("FacebookAdvertiserTrackingEnabled: True", StringComparison.Ordinal));

        // Decided: a later request asks nothing more.
        TavGmIDFAController.TryToInitiateAuthorization(overrideInterval: true, atStart: false, () => continued++);
        rig.Seconds(1);
        Assert.Null(Nav.Overlay.ActiveOverlayView);
        Assert.Equal(2, continued);
        Assert.Equal(2, second.Decisions.Count);
    }

    [Fact]
    public async Task A_request_behind_another_overlay_opens_once_that_closes_with_the_latest_flags()
    {
        await using var rig = await Rig();
        // The loading overlay is opened before the client starts, so the request made at start
        // finds the place taken and has to wait.
        var launch = Start(rig, beforeClient: () => Nav.Overlay!.Open(CommonContentTypes.LoadingOverlay));
        var loading = Nav.Overlay!.ActiveOverlayView!;
        Assert.Equal(CommonContentTypes.LoadingOverlay, loading.ContentType);
        // The count rises when the prompt opens, not when it is requested, so a waiting request
        // leaves it at 0.
        Assert.Equal(0, Prefs.GetInt("attOverlayTotalShowCountKey"));

        // A second request while the first waits: one opening, with the second's flags.
        var continued = 0;
        TavGmIDFAController.TryToInitiateAuthorization(overrideInterval: true, atStart: false, () => continued++);
        rig.Seconds(1);
        Assert.Same(loading, Nav.Overlay.ActiveOverlayView);

        loading.CloseOverlay();
        rig.Seconds(1);
        var prompt = Prompt();
        Assert.NotNull(prompt);
        Assert.Equal(1, Prefs.GetInt("attOverlayTotalShowCountKey"));

        Tap(rig, prompt.LaterButton!);
        rig.Seconds(1);
        Assert.Null(Nav.Overlay.ActiveOverlayView);
        Assert.Single(launch.Decisions);
        // The waiting request from the start would have given AtStart "True". "False" shows that
        // the later call replaced its flags, and count 1 that the two requests shared one opening.
        Assert.Equal(("Later", "False", "False", 1), (launch.Decisions[0].Result, launch.Decisions[0].AtStart, launch.Decisions[0].IsInitial, launch.Decisions[0].Count));
        // Later releases the continuation too, yet the request does not count as made, because the
        // platform's dialog was never reached.
        Assert.Equal(1, continued);
        Assert.False(TavGmIDFAController.IDFAAuthorizationRequested);

        // Only the one waiting opening: another overlay closing later opens nothing.
        Nav.Overlay.Open(CommonContentTypes.LoadingOverlay);
        rig.Seconds(1);
        Nav.Overlay.ActiveOverlayView!.CloseOverlay();
        rig.Seconds(1);
        Assert.Null(Nav.Overlay.ActiveOverlayView);
        Assert.Equal(1, Prefs.GetInt("attOverlayTotalShowCountKey"));
    }

    [Fact]
    public async Task A_server_that_asks_for_a_newer_client_opens_the_update_popup_once_initialized()
    {
        // 99 stands for a version above the running client's; the test below uses 1.0 for one the
        // client already meets.
        await using var rig = await ClientRig.StartAsync(o => o.GameSettings["minClientVersion"] = 99);
        Start(rig);
        rig.Seconds(1);
        Assert.IsType<UpdateRequiredPopup>(Nav.Popup!.ActivePopupView);
    }

    [Fact]
    public async Task A_client_as_new_as_the_server_asks_opens_no_update_popup()
    {
        await using var rig = await ClientRig.StartAsync(o => o.GameSettings["minClientVersion"] = 1.0);
        Start(rig);
        rig.Seconds(1);
        Assert.Null(Nav.Popup!.ActivePopupView);
    }
}
