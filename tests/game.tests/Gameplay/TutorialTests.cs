/*
 * Checks the timing, ending and refusals of the tutorial hints. TutorialViews.Build sets up the
 * controller, and it has to come before the static TutorialController.Play, which works on that
 * controller. The GameplayHost moves time on by frames or seconds and supplies the taps and drags,
 * after which the tests read scales, positions and ActiveTutorial. At most one hint runs at a
 * time, so a hint must end before another can start.
 */
using System.Numerics;
using Lustrava.Engine.Logging;
using Lustrava.Game.Screens.Tutorials;

namespace Lustrava.Game.Tests.Gameplay;

public class TutorialTests
{
    /// <summary>
    /// Reads x alone, which is enough for a pulse that is compared as a single factor.
    /// </summary>
    private static float HandScale(TutorialController c, TutorialType type) => c.Tutorials[type].HandImage!.Transform.LocalScale.X;

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_tap_pulse_takes_0_6_seconds_per_half_cycle_divided_by_the_speed(float speed)
    {
        using var host = new GameplayHost();
        var c = TutorialViews.Build();
        TutorialController.Play(TutorialType.Tap, null, "", speed);
        host.Frames(1);
        // One frame has already run, so it is taken off the half cycle: at speed 2 the hand must
        // reach 0.8 after 0.3 s in all.
        host.Seconds(0.6 / speed - 1.0 / 60);
        Assert.Equal(0.8f, HandScale(c, TutorialType.Tap), 2);
        host.Seconds(0.6 / speed);
        Assert.Equal(1f, HandScale(c, TutorialType.Tap), 2);
    }

    // One hold cycle lasts 2.4 / speed + 1.0 s: the two half-second pauses do not scale.
    [Theory]
    [InlineData(1f, 3.4)]
    [InlineData(2f, 2.2)]
    public void The_hold_cycle_scales_its_steps_but_not_its_pauses(float speed, double cycle)
    {
        using var host = new GameplayHost();
        var c = TutorialViews.Build();
        var hold = (HoldTutorial)c.Tutorials[TutorialType.Hold];
        TutorialController.Play(TutorialType.Hold, null, "", speed);
        host.Frames(1);
        // At speed 1 the hand is pressed to 0.9 after 0.9 s and the hold point has grown to 1.5
        // after 1.8 s; at speed 2 both take half as long.
        host.Seconds(0.9 / speed - 1.0 / 60);
        Assert.Equal(0.9f, HandScale(c, TutorialType.Hold), 2);
        host.Seconds(0.9 / speed);
        Assert.Equal(1.5f, hold.HoldPoint!.Transform.LocalScale.X, 2);
        // Stops 0.02 s before the cycle ends. At speed 2 that is 2.2 - 0.9 - 0.02 = 1.28 s more,
        // when hand and hold point are back near full size.
        host.Seconds(cycle - 1.8 / speed - 0.02);
        Assert.Equal(1f, HandScale(c, TutorialType.Hold), 2);
        Assert.InRange(hold.HoldPoint.Transform.LocalScale.X, 1f, 1.05f);
        // Reaches about 0.88 s into the second cycle at speed 1 and 0.43 s at speed 2, far enough
        // for the hand to be pressed again.
        host.Seconds(0.9 / speed);
        Assert.True(HandScale(c, TutorialType.Hold) < 0.97f, "the next cycle should have begun");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void The_drag_hint_crosses_its_path_in_one_second_whatever_the_speed(float speed)
    {
        using var host = new GameplayHost();
        var c = TutorialViews.Build();
        var drag = (DragTutorial)c.Tutorials[TutorialType.Drag];
        TutorialController.Play(TutorialType.Drag, null, "", speed);
        // Play sets the hand on the first path point at once, before a frame has run, so it is not
        // seen anywhere else first.
        Assert.Equal(drag.PathTransforms[0].AnchoredPosition, drag.HandImage!.AnchoredPosition);
        host.Frames(1);
        host.Seconds(0.5 - 1.0 / 60);
        // The middle point is due after half a second at either speed. The precision of 0 compares
        // whole units, since a frame seldom falls exactly on the point.
        Assert.Equal(drag.PathTransforms[1].AnchoredPosition.X, drag.HandImage.AnchoredPosition.X, 0);
        host.Seconds(0.5);
        Assert.Equal(drag.PathTransforms[2].AnchoredPosition.X, drag.HandImage.AnchoredPosition.X, 0);

        // The start of a drag is enough to end the hint; the two frames give its check time to
        // run.
        host.BeginDrag(host.Center);
        host.Frames(2);
        Assert.Null(c.ActiveTutorial);
        Assert.False(drag.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_tap_ends_the_tap_hint_on_the_next_check_calls_back_once_and_frees_the_controller()
    {
        using var host = new GameplayHost();
        var c = TutorialViews.Build();
        var tap = c.Tutorials[TutorialType.Tap];
        var done = 0;
        TutorialController.Play(TutorialType.Tap, () => done++, "Tap to Drop Earrings", 1f);
        // Lets the pulse run part of the way, so the hint is cut off with the hand between its two
        // sizes.
        host.Seconds(0.3);
        Assert.True(tap.GameObject.ActiveSelf);
        Assert.Equal("Tap to Drop Earrings", tap.Text!.Text);

        host.Down(host.Center);
        host.Up();
        host.Frames(2);
        // Two frames have passed since the tap, so a callback made on each check would already
        // have counted twice.
        Assert.Equal(1, done);
        Assert.Null(c.ActiveTutorial);
        Assert.False(tap.GameObject.ActiveSelf);

        // An empty text keeps the label's text; the controller is free for the next hint.
        TutorialController.Play(TutorialType.Tap, () => done++, "", 1f);
        Assert.Same(tap, c.ActiveTutorial);
        // The first hint ended in the middle of a pulse, so the restart has to put the hand back
        // to full size by itself.
        Assert.Equal(1f, HandScale(c, TutorialType.Tap), 3);
        Assert.Equal("Tap to Drop Earrings", tap.Text.Text);
        host.Down(host.Center);
        host.Up();
        host.Frames(2);
        Assert.Equal(2, done);
    }

    [Fact]
    public void Refusals_are_logged_and_leave_the_running_hint_alone()
    {
        using var host = new GameplayHost();
        using var log = new LogCapture();
        var c = TutorialViews.Build();
        // Stopping with nothing active must give a warning and no exception.
        TutorialController.StopActiveTutorial();
        Assert.Contains("There is not an active tutorial!", log.Lines(LogSeverity.Warning));

        TutorialController.Play(TutorialType.Hold, null, "Tap & Hold", 1f);
        // The second request is refused rather than queued or swapped in: the hold hint stays
        // active and the tap view stays hidden.
        TutorialController.Play(TutorialType.Tap, null, "x", 1f);
        Assert.Contains("There is a tutorial which is currently running!", log.Lines(LogSeverity.Error));
        Assert.IsType<HoldTutorial>(c.ActiveTutorial);
        Assert.False(c.Tutorials[TutorialType.Tap].GameObject.ActiveSelf);

        TutorialController.StopActiveTutorial();
        // The stopped hint needs frames to finish, and the controller must be free before the next
        // refusal can be tested.
        host.Frames(2);
        Assert.Null(c.ActiveTutorial);
        // With the controller idle and the entry gone, the missing type is the one reason left to
        // refuse.
        c.Tutorials.Remove(TutorialType.Hold);
        TutorialController.Play(TutorialType.Hold, null, "", 1f);
        Assert.Contains("There is not a tutorial with type: Hold", log.Lines(LogSeverity.Error));
        Assert.Null(c.ActiveTutorial);
    }
}
