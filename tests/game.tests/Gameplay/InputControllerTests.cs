/*
 * Checks how raw pointer events become the input controller's press, drag and steering events.
 * GameplayHost feeds presses, moves and lifts through the event system, a frame apiece, while
 * Recorder listens to the controller's static events and keeps their order, the drag count and the
 * summed steering. Two thresholds are in play, the event system's in pixels and the controller's
 * in inches, so several tests set screen density or the first threshold to show which one decides.
 */
using System.Numerics;
using Lustrava.Engine.UI;
using Lustrava.Game.Gameplay.Input;

namespace Lustrava.Game.Tests.Gameplay;

public class InputControllerTests
{
    private sealed class Recorder
    {
        public readonly List<string> Events = [];
        /// <summary>
        /// Sum of the sideways steering, where 1 stands for the full screen width.
        /// </summary>
        public float ScaledDeltaX;
        public int DragBegins;

        /// <summary>
        /// The events are static, so no controller is passed in; a recorder hears what is raised
        /// after it was made, and must exist before the press under test.
        /// </summary>
        public Recorder()
        {
            InputController.PointerDown += _ => Events.Add("down");
            InputController.PointerUp += () => Events.Add("up");
            InputController.Pressed += p => Events.Add(p ? "pressed" : "released");
            InputController.DragBegin += _ =>
            {
                DragBegins++;
                Events.Add("dragbegin");
            };
            InputController.ScaledDragging += (_, d) => ScaledDeltaX += d.X;
        }
    }

    [Fact]
    public void A_tap_without_movement_reports_down_and_up_but_no_drag()
    {
        using var host = new GameplayHost();
        var rec = new Recorder();
        host.Down(host.Center);
        Assert.True(InputController.IsPressed);
        // Holding still for a few frames gives a wrongly started drag time to show itself.
        host.Frames(5);
        host.Up();
        host.Frames(5);

        Assert.Equal(["down", "pressed", "up", "released"], rec.Events);
        Assert.False(InputController.IsPressed);
    }

    // The platform's own threshold is set below the controller's so that the controller's
    // density-based one decides: 0.005 inch is 2 px at 400 dpi and 0.48 px at 96 dpi.
    [Theory]
    [InlineData(400f, 2.0f, false)]
    [InlineData(400f, 2.3f, true)]
    [InlineData(96f, 0.4f, false)]
    [InlineData(96f, 0.6f, true)]
    public void The_drag_begin_waits_for_a_density_based_distance(float dpi, float pixels, bool announced)
    {
        using var host = new GameplayHost(dpi: dpi);
        // Even the smallest first move below, 0.2 px, passes this, so the event system never holds
        // the drag back.
        host.Loop.EventSystem.DragThreshold = 0.1f;
        var rec = new Recorder();
        host.Down(host.Center);
        // Half the way first, then all of it: the distance is measured from the press, not per
        // move. At 400 dpi exactly 2 px is not enough, 2.3 px is.
        host.Move(host.Center + new Vector2(pixels * 0.5f, 0));
        host.Move(host.Center + new Vector2(pixels, 0));
        host.Frames(5);

        Assert.Equal(announced ? 1 : 0, rec.DragBegins);
        host.Up();
    }

    // The engine's own drag threshold must not swallow the start of a drag before the controller's decides.
    [Theory]
    [InlineData(96f)]
    [InlineData(400f)]
    public void Steering_follows_the_finger_from_the_controllers_threshold_on(float dpi)
    {
        using var host = new GameplayHost(dpi: dpi);
        var rec = new Recorder();
        host.Down(host.Center);
        // Pixel by pixel, like a slow finger, so whatever a threshold swallows is visible in the
        // sum.
        for (var px = 1; px <= 12; px++) host.Move(host.Center + new Vector2(px, 0));
        host.Frames(2);

        var threshold = dpi * InputController.InitialInputTreshold;
        // Back from shares of the width to pixels.
        var steered = rec.ScaledDeltaX * Canvas.ScreenSize.X;
        // The loss may be the threshold plus the one-pixel step that crosses it, with 0.05 for
        // rounding. At 400 dpi that asks for at least 8.95 of 12 px, at 96 dpi for 10.47.
        Assert.True(steered >= 12f - threshold - 1.05f, $"steered {steered:0.00} px of 12 (controller threshold {threshold:0.00} px)");
        Assert.Equal(1, rec.DragBegins);
        host.Up();
    }

    [Theory]
    [InlineData(540f, 960f)]
    [InlineData(1080f, 1920f)]
    [InlineData(720f, 1280f)]
    public void Scaled_deltas_sum_to_one_across_the_full_width_at_any_resolution(float width, float height)
    {
        using var host = new GameplayHost(width, height);
        var rec = new Recorder();
        // Starts at the left edge and passes the threshold downwards, so no sideways distance is
        // used up before the sweep.
        host.BeginDrag(new Vector2(0, height * 0.5f));
        // Cleared so that the sum covers the sweep alone.
        rec.ScaledDeltaX = 0;
        // An uneven step count makes fractional moves, which must still add up to 1.
        host.DragBy(1f, steps: 37);

        Assert.Equal(1f, rec.ScaledDeltaX, 4);
        Assert.Equal(1, rec.DragBegins);
        host.Up();
    }

    [Fact]
    public void While_off_down_and_up_are_not_raised_but_the_pressed_state_follows_the_finger()
    {
        using var host = new GameplayHost();
        var rec = new Recorder();
        host.Down(host.Center);
        // Switched off in the middle of a press, so the lift below arrives while the controller is
        // off.
        host.Input.Toggle(false);
        Assert.False(host.Input.RaycastCatcher!.GameObject.ActiveSelf);
        host.Up();

        // No "up", but "released" still comes; otherwise the controller would stay pressed after
        // being switched off.
        Assert.Equal(["down", "pressed", "released"], rec.Events);
        Assert.False(InputController.IsPressed);

        // Off, the catcher is hidden: a new press reaches nothing at all.
        host.Down(host.Center);
        Assert.False(InputController.IsPressed);
        host.Up();

        host.Input.Toggle(true);
        host.Down(host.Center);
        host.Up();
        Assert.Equal(["down", "pressed", "released", "down", "pressed", "up", "released"], rec.Events);
    }

    [Fact]
    public void Lifting_the_finger_before_the_threshold_cancels_the_pending_drag_begin()
    {
        // At this density the controller's threshold is 2 px.
        using var host = new GameplayHost(dpi: 400);
        host.Loop.EventSystem.DragThreshold = 0.1f;
        var rec = new Recorder();
        host.Down(host.Center);
        // 1 px here and 1.5 px in the next press each stay under 2 px, but their sum would not. A
        // drag begin carried over from the first press would therefore show.
        host.Move(host.Center + new Vector2(1, 0));
        host.Up();
        host.Down(host.Center);
        host.Move(host.Center + new Vector2(1.5f, 0));
        host.Frames(3);
        Assert.Equal(0, rec.DragBegins);
        // Past the threshold in the second press, and exactly one begin: the cancelled one does
        // not come along late.
        host.Move(host.Center + new Vector2(5, 0));
        host.Frames(3);
        Assert.Equal(1, rec.DragBegins);
        host.Up();
    }
}
