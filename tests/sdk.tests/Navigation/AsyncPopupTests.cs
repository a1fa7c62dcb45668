/*
 * Checks popups that need time to prepare before they can be shown. Each scene test registers a
 * SlowPopup with a chosen PrepareSeconds, then steps NavScene's manual clock and watches the
 * popup's game object and the overlay manager. The cases cover preparation that outlasts the
 * limit, preparation that finishes in time and a close in the middle. The last test needs no scene
 * and checks how plain parameters are converted.
 */
using Lustrava.Engine.Logging;
using TavrinNavigation;

namespace Lustrava.Sdk.Tests.Navigation;

public sealed class AsyncPopupTests
{
    [Fact]
    public void A_preparation_longer_than_the_limit_closes_the_popup_and_its_overlay_unseen()
    {
        using var s = new NavScene();
        var loading = s.AddOverlay<TestOverlay>(CommonContentTypes.LoadingOverlay);
        var slow = s.AddPopup<SlowPopup>("Shop");
        slow.PrepareSeconds = 5;
        s.Frames(1);

        s.Popups.Register(new AsyncPopupParams("Shop", waitTimeInSeconds: 2));
        var frames = 0;
        var everShown = false;
        // The loop ends with the journal's close event, or after 600 frames (10 seconds) if it
        // never comes. Visibility is sampled after each frame, so a popup that shows for a single
        // frame is caught as well.
        while (!s.Journal.Contains("Popup.Closed:Shop") && frames++ < 600)
        {
            s.Frames(1);
            everShown |= slow.GameObject.ActiveSelf;
            if (frames == 10) Assert.Same(loading, s.Overlays.ActiveView);
        }

        // At 60 frames per second this allows 120 to 150 frames: the limit of 2 seconds plus half
        // a second for opening and closing.
        Assert.InRange(frames / 60.0, 2.0, 2.5);
        Assert.False(everShown);
        Assert.Null(s.Overlays.ActiveView);
        Assert.Null(s.Popups.ActiveView);
        Assert.Contains(s.Logs(LogSeverity.Message), l => l == "[AsyncPopupView] : Waiting timer has finished. Closing popup!");

        // Four more seconds pass the point where the 5 second preparation would have ended, so a
        // late finish must not bring the closed popup back.
        s.Seconds(4);
        Assert.False(slow.GameObject.ActiveSelf);
        Assert.Equal(0, slow.OpenedCount);
    }

    [Fact]
    public void A_prepared_popup_shows_after_its_loading_overlay_closed()
    {
        using var s = new NavScene();
        s.AddOverlay<TestOverlay>(CommonContentTypes.LoadingOverlay);
        var slow = s.AddPopup<SlowPopup>("Shop");
        slow.PrepareSeconds = 1;
        s.Frames(1);

        s.Popups.Register(new AsyncPopupParams("Shop", waitTimeInSeconds: 3));
        // Half a second is midway through the preparation of 1 second, so the overlay is up and
        // the popup still hidden.
        s.Seconds(0.5);
        Assert.NotNull(s.Overlays.ActiveView);
        Assert.False(slow.GameObject.ActiveSelf);

        s.FramesUntil(() => slow.GameObject.ActiveSelf, 60);
        Assert.Null(s.Overlays.ActiveView);
        // This runs past the 3 second limit; a timer left running after the popup opened would log
        // its message or close the popup.
        s.Seconds(3);

        Assert.Equal(1, slow.OpenedCount);
        Assert.Same(slow, s.Popups.ActiveView);
        Assert.DoesNotContain(s.Logs(LogSeverity.Message), l => l.Contains("Waiting timer has finished", StringComparison.Ordinal));
    }

    [Fact]
    public void A_popup_closed_at_once_while_preparing_never_shows_and_leaves_other_overlays()
    {
        using var s = new NavScene();
        var noInternet = s.AddOverlay<TestOverlay>(CommonContentTypes.NoInternetOverlay);
        var slow = s.AddPopup<SlowPopup>("Shop");
        slow.PrepareSeconds = 1;
        s.Frames(1);

        s.Popups.Register(new AsyncPopupParams("Shop", waitTimeInSeconds: 3, showLoadingOverlay: false));
        s.FramesUntil(() => s.Popups.ActiveView is not null, 10);
        // The popup brings no overlay of its own here, so closing it must not take down this
        // unrelated one.
        s.Overlays.Open(new OverlayParams(CommonContentTypes.NoInternetOverlay, animationEnabled: false));
        s.Popups.CloseNow();
        s.Seconds(3);

        Assert.False(slow.GameObject.ActiveSelf);
        Assert.Equal(0, slow.OpenedCount);
        Assert.Same(noInternet, s.Overlays.ActiveView);
    }

    [Fact]
    public void Plain_parameters_become_asynchronous_ones_without_a_limit()
    {
        // The callback is set so that the null check below proves it is not carried over to the
        // copy.
        var plain = new PopupParams("Shop", NavigationType.Stack, forceShow: true) { CloseCallback = _ => { } };
        var copy = new AsyncPopupParams(plain);

        Assert.Equal(("Shop", NavigationType.Stack, true), (copy.ContentType, copy.NavigationType, copy.ForceShow));
        Assert.Equal(-1, copy.WaitTimeInSeconds);
        Assert.True(copy.ShowLoadingOverlay);
        Assert.Equal(CommonContentTypes.LoadingOverlay, copy.LoadingOverlayContentType);
        Assert.Null(copy.CloseCallback);
        Assert.Equal(CommonContentTypes.LoadingOverlay, new AsyncPopupParams("Shop", loadingOverlayContentType: "").LoadingOverlayContentType);
    }
}
