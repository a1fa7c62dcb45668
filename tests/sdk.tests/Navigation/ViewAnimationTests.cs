/*
 * Checks the opening and closing animations shared by views, using an overlay as the example:
 * their clock, their length, and what happens when they are cut short. Progress is read from the
 * local scale, and completion from the journal.
 */
using Lustrava.Engine;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Timing;
using TavrinNavigation;

namespace Lustrava.Sdk.Tests.Navigation;

public sealed class ViewAnimationTests
{
    [Fact]
    public void Views_animate_on_real_time_while_the_game_is_paused_and_overshoot_on_opening()
    {
        using var s = new NavScene();
        var overlay = s.AddOverlay<TestOverlay>(CommonContentTypes.NoInternetOverlay);
        s.Frames(1);
        // Game time stands still from here on, so an animation that ends at all must run on real
        // time.
        Time.TimeScale = 0f;

        s.Overlays.Open(CommonContentTypes.NoInternetOverlay);
        var largest = 0f;
        var frames = s.FramesUntil(() =>
        {
            // Sampled in each frame, because the scale passes 1 only for a while and is back at 1
            // by the end.
            largest = Math.Max(largest, overlay.Transform.LocalScale.X);
            return s.Journal.Contains("Overlay.Opened:NoInternetOverlay");
        }, 60);
        // 0.3 s at sixty frames a second is 18 frames; one more is allowed for rounding.
        Assert.InRange(frames, 18, 19);
        Assert.True(largest > 1.01f, $"the opening should overshoot, peaked at {largest}");
        Assert.Equal(1f, overlay.Transform.LocalScale.X, 3);

        s.Overlays.Close();
        Assert.InRange(s.FramesUntil(() => !overlay.GameObject.ActiveSelf, 60), 12, 13);
        Assert.Contains("Overlay.Closed:NoInternetOverlay", s.Journal);
    }

    [Fact]
    public void Closing_during_the_opening_replaces_it_and_the_opening_never_reports()
    {
        using var s = new NavScene();
        var overlay = s.AddOverlay<TestOverlay>(CommonContentTypes.NoInternetOverlay);
        s.Frames(1);

        s.Overlays.Open(CommonContentTypes.NoInternetOverlay);
        // Six of about 18 opening frames have run, so Close meets a running animation.
        s.Frames(6);
        s.Overlays.Close();
        // Long enough for the closing and for what was left of the opening, had it gone on.
        s.Frames(30);

        Assert.DoesNotContain("Overlay.Opened:NoInternetOverlay", s.Journal);
        Assert.Contains("Overlay.Closed:NoInternetOverlay", s.Journal);
        Assert.False(overlay.GameObject.ActiveSelf);
        Assert.Equal(0.3f, overlay.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_view_destroyed_while_it_animates_stops_quietly()
    {
        using var s = new NavScene();
        var overlay = s.AddOverlay<TestOverlay>(CommonContentTypes.NoInternetOverlay);
        s.Frames(1);

        s.Overlays.Open(CommonContentTypes.NoInternetOverlay);
        s.Frames(5);
        EngineObject.Destroy(overlay.GameObject);
        // Runs well past the planned end, so a late step on the destroyed view would show up as an
        // event or a logged error.
        s.Frames(40);

        Assert.DoesNotContain("Overlay.Opened:NoInternetOverlay", s.Journal);
        Assert.Empty(s.Logs(LogSeverity.Error));
        Assert.Empty(s.Logs(LogSeverity.Exception));
    }
}
