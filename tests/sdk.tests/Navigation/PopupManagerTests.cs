/*
 * Covers how the popup manager decides when a registered popup may open. Register puts parameters
 * in a waiting list, and a later frame opens the next one if no popup is shown, popups are
 * switched on, the active panel does not bar it and that panel's animations are over. Open and
 * CloseNow act inside the call, whereas Close takes some frames, so the tests step frames until
 * ActiveView changes. The journal supplies the order in which popups opened.
 */
using Lustrava.Engine.Logging;
using TavrinNavigation;

namespace Lustrava.Sdk.Tests.Navigation;

public sealed class PopupManagerTests
{
    /// <summary>
    /// Picks the opening entries from the journal and cuts off the prefix, so "Popup.Opening:A"
    /// yields "A", in order of opening.
    /// </summary>
    private static List<string> OpenedPopups(NavScene s) =>
        [.. s.Journal.Where(e => e.StartsWith("Popup.Opening:", StringComparison.Ordinal)).Select(e => e["Popup.Opening:".Length..])];

    /// <summary>
    /// Close only starts the closing animation; ActiveView turns null some frames later, and the
    /// next popup cannot open before that.
    /// </summary>
    private static void CloseShownPopup(NavScene s)
    {
        s.Popups.Close();
        s.FramesUntil(() => s.Popups.ActiveView is null);
    }

    [Fact]
    public void Queued_popups_open_one_after_another_in_registration_order()
    {
        using var s = new NavScene();
        var a = s.AddPopup<TestPopup>("A");
        s.AddPopup<TestPopup>("B");
        s.Frames(1);
        var allClosed = 0;
        s.Popups.AllPopupsClosed += () => allClosed++;

        s.Popups.Register("A", NavigationType.Queue);
        s.Popups.Register("B", NavigationType.Queue);
        s.FramesUntil(() => s.Popups.ActiveView is not null);

        Assert.Same(a, s.Popups.ActivePopupView);
        // A left the waiting list when it was shown; B is still in it.
        Assert.True(s.Popups.ExistsInQueue("B"));
        // The -1 makes the check fail if the view holds parameters of another type.
        Assert.Equal(15, s.Popups.ActivePopupView!.Params is PopupParams p ? p.SortingOrder : -1);
        // A full second passes with A still shown, to prove that B does not open beside it.
        s.Seconds(1);
        Assert.Equal(["A"], OpenedPopups(s));

        CloseShownPopup(s);
        s.FramesUntil(() => s.Popups.ActiveView is not null, 10);
        Assert.Equal(["A", "B"], OpenedPopups(s));
        // AllPopupsClosed must stay silent between the two popups, because B was still waiting
        // when A closed.
        Assert.Equal(0, allClosed);

        CloseShownPopup(s);
        s.FramesUntil(() => allClosed == 1, 10);
        Assert.True(s.Popups.IsQueueStackEmpty);
    }

    [Fact]
    public void Registrations_made_while_popups_are_off_wait_as_a_stack()
    {
        using var s = new NavScene();
        foreach (var t in new[] { "A", "B", "C" }) s.AddPopup<TestPopup>(t);
        s.Frames(1);
        s.Popups.ShouldOpenPopup = false;

        // Kept in a variable because the manager changes this very object: its type goes from
        // Queue to Stack when it cannot open at once.
        var queued = new PopupParams("A", NavigationType.Queue);
        s.Popups.Register(queued);
        s.Popups.Register("B", NavigationType.Queue);
        s.Popups.Register("C", NavigationType.Queue);
        s.Seconds(1);

        Assert.Null(s.Popups.ActiveView);
        Assert.Equal(NavigationType.Stack, queued.NavigationType);
        Assert.All(["A", "B", "C"], t => Assert.True(s.Popups.ExistsInQueue(t)));
        Assert.False(s.Popups.ExistsInQueue("D"));

        s.Popups.ShouldOpenPopup = true;
        for (var i = 0; i < 3; i++)
        {
            s.FramesUntil(() => s.Popups.ActiveView is not null, 10);
            CloseShownPopup(s);
        }
        // As stack entries each newcomer goes to the front, so A, B, C come out as C, B, A.
        Assert.Equal(["C", "B", "A"], OpenedPopups(s));
    }

    [Fact]
    public void A_barred_popup_waits_for_the_next_panel()
    {
        using var s = new NavScene();
        s.AddPanel<TestPanel>("GamePanel");
        s.AddPanel<OtherPanel>("MenuPanel");
        var promo = s.AddPopup<TestPopup>("Promo");
        // The key is the panel's content type and the list holds the popup types it bars.
        s.Popups.PanelBlackList["GamePanel"] = new ListContainer(["Promo"]);
        s.Frames(1);
        s.Panels.Open("GamePanel");

        var promoParams = new PopupParams("Promo", NavigationType.Queue);
        s.Popups.Register(promoParams);
        s.Seconds(1);
        Assert.Null(s.Popups.ActiveView);
        // A barred popup is not dropped. It is turned into a stack entry and kept until another
        // panel takes over.
        Assert.Equal(NavigationType.Stack, promoParams.NavigationType);

        s.Panels.ChangePanel("MenuPanel");
        s.FramesUntil(() => s.Popups.ActiveView is not null, 10);

        Assert.Same(promo, s.Popups.ActiveView);
        Assert.Equal("MenuPanel", s.Panels.ActiveView!.ContentType);
    }

    [Fact]
    public void A_forced_popup_opens_over_a_panel_that_bars_it()
    {
        using var s = new NavScene();
        s.AddPanel<TestPanel>("GamePanel");
        var promo = s.AddPopup<TestPopup>("Promo");
        s.Popups.PanelBlackList["GamePanel"] = new ListContainer(["Promo"]);
        s.Frames(1);
        s.Panels.Open("GamePanel");

        // The setup bars Promo just as in the test above; forceShow alone lets it open without a
        // change of panel.
        s.Popups.Register(new PopupParams("Promo", NavigationType.Queue, forceShow: true));
        s.FramesUntil(() => s.Popups.ActiveView is not null, 10);

        Assert.Same(promo, s.Popups.ActiveView);
        Assert.Equal("GamePanel", s.Panels.ActiveView!.ContentType);
    }

    [Fact]
    public void A_no_duplicate_type_is_registered_once_while_waiting_or_shown()
    {
        using var s = new NavScene();
        s.AddPopup<TestPopup>("Rate");
        s.Popups.NoDuplicates = new ListContainer(["Rate"]);
        s.Frames(1);
        var incoming = 0;
        s.Popups.IncomingPopupScreen += () => incoming++;
        const string error = "[PopupManager] : Same content with type Rate exists in queue. Discarding...";

        s.Popups.Register("Rate");
        s.Popups.Register("Rate");
        Assert.Single(s.Logs(LogSeverity.Error), error);

        s.FramesUntil(() => s.Popups.ActiveView is not null, 10);
        // Rate is shown and no longer waiting, yet the next registration is refused too, so the
        // duplicate check must also look at the active popup.
        Assert.False(s.Popups.ExistsInQueue("Rate"));
        s.Popups.Register("Rate");

        Assert.Equal(2, s.Logs(LogSeverity.Error).Count(l => l == error));
        // Refused registrations do not raise IncomingPopupScreen: three calls, one event.
        Assert.Equal(1, incoming);
        Assert.True(s.Popups.IsQueueStackEmpty);
    }

    [Fact]
    public void Restore_reopens_a_popup_with_its_last_parameters()
    {
        using var s = new NavScene();
        var a = s.AddPopup<TestPopup>("A");
        s.Frames(1);

        // Restore relies on parameters kept from an earlier opening; without them it logs an error
        // and returns false.
        Assert.False(s.Popups.Restore("A"));
        Assert.Contains(s.Logs(LogSeverity.Error), l => l == "[PopupManager] : ATTEMPTED TO RESTORE A POPUP NEVER OPENED BEFORE! THIS IS NOT ALLOWED!");

        var first = new PopupParams("A");
        s.Popups.Register(first);
        s.FramesUntil(() => s.Popups.ActiveView is not null, 10);
        CloseShownPopup(s);

        Assert.True(s.Popups.Restore("A", "page 2"));
        s.FramesUntil(() => s.Popups.ActiveView is not null, 10);
        Assert.Equal(["page 2"], a.RestoredWith);
        // The parameters are the same object that was first registered, not a copy; only the
        // restore argument is new.
        Assert.Same(first, s.Popups.ActiveParams);
        Assert.Same(first, a.Params);
    }

    [Fact]
    public void A_popup_waits_until_the_panel_has_finished_its_animations()
    {
        using var s = new NavScene();
        var panel = s.AddPanel<AnimatedPanel>("GamePanel");
        s.AddPopup<TestPopup>("A");
        s.Frames(1);
        s.Panels.Open("GamePanel");

        s.Popups.Register("A");
        s.Seconds(1);
        // AnimatedPanel starts with Finished false, which holds the popup back for the whole
        // second. FinishAnimations sets the flag before raising its event, so a listener that asks
        // again sees true.
        Assert.Null(s.Popups.ActiveView);

        panel.FinishAnimations();
        s.FramesUntil(() => s.Popups.ActiveView is not null, 10);
    }

    [Fact]
    public void Closing_by_another_content_type_only_warns()
    {
        using var s = new NavScene();
        var a = s.AddPopup<TestPopup>("A");
        s.Frames(1);
        s.Popups.Open("A");

        // A mismatched type leaves the shown popup alone and logs a warning, not an error.
        s.Popups.Close("B");
        s.Seconds(1);

        Assert.Same(a, s.Popups.ActiveView);
        Assert.Contains(s.Logs(LogSeverity.Warning), l => l == "[PopupManager] : Popup is NOT active: B");
        // Unlike Close, this clears ActiveView and switches the object off with no frame in
        // between.
        s.Popups.CloseNow("A");
        Assert.Null(s.Popups.ActiveView);
        Assert.False(a.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_close_button_appears_after_the_opening_and_closes_the_popup()
    {
        using var s = new NavScene();
        var a = TestPopup.WithCloseButton(s.AddPopup<TestPopup>("A"));
        s.Frames(1);
        s.Popups.Open("A");
        // The button stays hidden during the opening, so it cannot be clicked before the popup
        // reports Popup.Opened.
        Assert.False(a.CloseButton!.GameObject.ActiveSelf);

        s.FramesUntil(() => s.Journal.Contains("Popup.Opened:A"), 30);
        Assert.True(a.CloseButton.GameObject.ActiveSelf);
        a.CloseButton.Click();
        s.FramesUntil(() => s.Popups.ActiveView is null, 30);

        // The closing animation ends at 0.3 and leaves the scale there.
        Assert.Equal(0.3f, a.Transform.LocalScale.X, 3);
    }
}
