/*
 * Exercises the overlay manager of a NavScene through its return values, its error log and the
 * "Overlay.…" entries in the scene's journal. The timed test counts frames at sixty a second,
 * while the one without animation runs no frame between call and check.
 */
using Lustrava.Engine.Logging;
using TavrinNavigation;

namespace Lustrava.Sdk.Tests.Navigation;

public sealed class OverlayManagerTests
{
    [Fact]
    public void Opening_by_type_while_an_overlay_is_shown_logs_and_returns_nothing()
    {
        using var s = new NavScene();
        var loading = s.AddOverlay<TestOverlay>(CommonContentTypes.LoadingOverlay);
        s.Frames(1);

        Assert.Same(loading, s.Overlays.Open("LoadingOverlay"));
        // Drops the entries of the first opening, so the last check speaks only of the refused
        // call.
        s.Journal.Clear();
        Assert.Null(s.Overlays.Open("LoadingOverlay"));

        Assert.Contains(s.Logs(LogSeverity.Error), l => l == "[ContentManagerBase] : Can NOT open LoadingOverlay overlay because LoadingOverlay is ALREADY active!");
        Assert.DoesNotContain(s.Journal, e => e.StartsWith("Overlay.", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_animation_an_overlay_opens_and_closes_inside_the_call()
    {
        using var s = new NavScene();
        var overlay = s.AddOverlay<TestOverlay>(CommonContentTypes.LoadingOverlay);
        s.Frames(1);

        // Both events must be raised before Open and Close return, since no frame runs in this
        // part.
        s.Overlays.Open(new LoadingOverlayParams(animationEnabled: false));
        Assert.Contains("Overlay.Opened:LoadingOverlay", s.Journal);

        s.Overlays.Close();
        Assert.Contains("Overlay.Closed:LoadingOverlay", s.Journal);
        Assert.False(overlay.GameObject.ActiveSelf);
        Assert.Same(overlay, s.Overlays.PreviousOverlayView);
    }

    [Fact]
    public void With_animation_an_overlay_reports_opened_after_three_tenths_of_a_second()
    {
        using var s = new NavScene();
        var overlay = s.AddOverlay<TestOverlay>(CommonContentTypes.NoInternetOverlay);
        s.Frames(1);

        s.Overlays.Open(CommonContentTypes.NoInternetOverlay);
        // The starting scale of 0.3 is set inside Open, before any frame.
        Assert.Equal(0.3f, overlay.Transform.LocalScale.X, 3);
        // 0.3 s is 18 frames: 17 are too few, and 19 leave one to spare for rounding.
        s.Frames(17);
        Assert.DoesNotContain("Overlay.Opened:NoInternetOverlay", s.Journal);
        s.Frames(2);
        Assert.Contains("Overlay.Opened:NoInternetOverlay", s.Journal);
        Assert.Equal(1f, overlay.Transform.LocalScale.X, 3);

        s.Overlays.Close();
        // Closing is shorter than opening: still active after 11 frames, gone after 13, so about
        // 12 frames or 0.2 s.
        s.Frames(11);
        Assert.True(overlay.GameObject.ActiveSelf);
        s.Frames(2);
        Assert.False(overlay.GameObject.ActiveSelf);
        Assert.Contains("Overlay.Closed:NoInternetOverlay", s.Journal);
    }

    [Fact]
    public void Close_button_events_without_a_shown_overlay_log_an_error()
    {
        using var s = new NavScene();
        s.Frames(1);
        s.Overlays.CloseButtonClicked();
        Assert.Contains(s.Logs(LogSeverity.Error), l => l == "[ContentManagerBase] : ActivePopupView is NULL!");
    }
}
