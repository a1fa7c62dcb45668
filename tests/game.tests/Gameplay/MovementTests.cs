/*
 * Tests the player's movement along a straight track, and how objects beside the track react to
 * the player's position. Setup builds the host, the tutorial views and a player on a spline; tests
 * then drag or press through the host and read the sideways position, the follower's speed and the
 * head's rotation. Track positions are shares of the track's length, sent out by the static
 * PlayerMoved event. The pickup and hook tests need no player and raise that event themselves.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Splines;
using Lustrava.Game.Gameplay.Earrings;
using Lustrava.Game.Gameplay.Movement;
using Lustrava.Game.Gameplay.Templates;
using Lustrava.Game.Screens.Tutorials;

namespace Lustrava.Game.Tests.Gameplay;

public class MovementTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do with a using
    /// variable right after the call.
    /// </summary>
    private static (GameplayHost Host, PlayerRig Rig, TutorialController Tutorials) Setup()
    {
        var host = new GameplayHost();
        var tutorials = TutorialViews.Build();
        var root = new GameObject("Level");
        // Straight along negative z, so sideways movement is simply the local x.
        var track = new Spline([Vector3.Zero, new Vector3(0, 0, -200), new Vector3(0, 0, -400)]);
        var rig = PlayerBuilder.Build(root.Transform, track);
        host.Frames(2);
        return (host, rig, tutorials);
    }

    private static float X(PlayerRig rig) => rig.PlayerTransform.LocalPosition.X;

    /// <summary>
    /// The head moves 6 units per screen width: 0.25 gives 1.5 and -0.1 gives -0.6. A full width
    /// would give 6 but stops at the range of 2.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1.5f)]
    [InlineData(-0.1f, -0.6f)]
    [InlineData(1f, 2f)]
    [InlineData(-1f, -2f)]
    [InlineData(3f, 2f)]
    public void A_sideways_drag_moves_range_times_sensitivity_per_screen_width_and_stops_at_the_edge(float share, float expected)
    {
        var (host, rig, _) = Setup();
        using var _h = host;
        host.BeginDrag(host.Center);
        host.DragBy(share, steps: 20);

        // At the edge the value is clamped and must match exactly; in between, twenty summed steps
        // need some rounding room.
        if (Math.Abs(expected) == rig.Movement.MoveRange) Assert.Equal(expected, X(rig));
        else Assert.Equal(expected, X(rig), 3);
        host.Up();
    }

    [Fact]
    public void The_head_turns_into_a_sideways_move_and_the_lean_decays_when_the_finger_stops()
    {
        var (host, rig, _) = Setup();
        using var _h = host;
        host.BeginDrag(host.Center);
        // The finger stays down afterwards, so the lean has to fade because movement stopped, not
        // because of a lift.
        host.DragBy(0.2f, steps: 4);
        host.Frames(1);

        var forward = rig.PlayerTransform.Forward;
        Assert.True(forward.X > 0.05f, $"moving right should turn the face right, forward {forward}");
        Assert.True(rig.PlayerTransform.Up.X < 0, "the top lags behind the move");

        var angles = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            host.Frames(1);
            angles.Add(Angle(rig.PlayerTransform.LocalRotation));
        }
        // The lean may not swing back or grow between frames; the small margin takes up float
        // rounding.
        for (var i = 1; i < angles.Count; i++) Assert.True(angles[i] <= angles[i - 1] + 1e-4f, $"lean grew at frame {i}");
        Assert.True(angles[^1] < 0.2f, $"lean after one second still {angles[^1]} degrees");
        host.Up();
    }

    /// <summary>
    /// Rotation angle in degrees from the scalar part: W = 0.7071 gives 90. The absolute value
    /// treats q and -q alike, and the clamp keeps rounding above 1 from turning Acos into NaN.
    /// </summary>
    private static float Angle(Quaternion q) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void The_finger_starts_and_stops_the_run_with_half_second_ramps_and_hides_the_drag_hint()
    {
        var (host, rig, tutorials) = Setup();
        using var _h = host;
        // The hint must be up before the press, or its absence later would prove nothing.
        Assert.IsType<DragTutorial>(tutorials.ActiveTutorial);
        Assert.Equal("Drag To Start", tutorials.ActiveTutorial!.Text!.Text);

        host.Down(host.Center);
        // Halfway up the ramp, so the speed lies strictly between standing and the full 8.
        host.Seconds(0.25);
        Assert.InRange(rig.Follower.Speed, 1f, 7.9f);
        // About 0.55 s after the press the half-second ramp is over.
        host.Seconds(0.3);
        Assert.Equal(8f, rig.Follower.Speed, 3);
        Assert.Null(tutorials.ActiveTutorial);
        var before = rig.Follower.RelativePosition;
        host.Seconds(1);
        Assert.True(rig.Follower.RelativePosition > before);

        host.Up();
        // Just longer than the ramp down; from here the position must not change at all.
        host.Seconds(0.6);
        Assert.Equal(0f, rig.Follower.Speed, 3);
        var stopped = rig.Follower.RelativePosition;
        host.Seconds(1);
        Assert.Equal(stopped, rig.Follower.RelativePosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_jolt_suspends_steering_then_recovers_to_the_finger_state(bool keepFingerDown)
    {
        var (host, rig, _) = Setup();
        using var _h = host;
        host.BeginDrag(host.Center);
        // Lets the run reach full speed before the jolt, so the drop to 0.5 below is a real one.
        host.Seconds(0.6);
        var completions = 0;
        var x0 = X(rig);
        // The callback counts, because the jolt must report its end once and not again during
        // recovery.
        rig.Movement.OnEarringCaught(isLeft: true, () => completions++);
        Assert.Equal(0.5f, rig.Follower.Speed);

        // This would steer 1.8 to the left if steering were live. The head instead ends 0.8 to the
        // right, pushed by the catch on the left ear.
        host.DragBy(-0.3f, steps: 5);
        if (!keepFingerDown) host.Up();
        host.Seconds(0.45);
        Assert.Equal(x0 + 0.8f, X(rig), 1);

        var maxSpeed = 0f;
        // The peak is recorded per frame, since the overshoot is over by the time the loop ends.
        for (var i = 0; i < 90; i++)
        {
            host.Frames(1);
            maxSpeed = Math.Max(maxSpeed, rig.Follower.Speed);
        }
        Assert.Equal(1, completions);
        Assert.Equal(0f, Angle(rig.PlayerTransform.LocalRotation), 0);
        if (keepFingerDown)
        {
            Assert.True(maxSpeed > 8.5f, $"the recovery should overshoot the run speed, max {maxSpeed}");
            Assert.Equal(8f, rig.Follower.Speed, 2);
            var x1 = X(rig);
            // Steering is back at the usual rate: a tenth of the width moves 0.6, measured from
            // where the jolt left the head.
            host.DragBy(-0.1f, steps: 2);
            Assert.Equal(x1 - 0.6f, X(rig), 3);
            host.Up();
        }
        else
        {
            // With the finger lifted during the jolt, recovery must end at a standstill and not
            // resume the run.
            Assert.Equal(0f, rig.Follower.Speed, 2);
        }
    }

    [Fact]
    public void A_jolt_that_ends_after_an_end_zone_took_the_head_gives_no_steering_back()
    {
        var (host, rig, _) = Setup();
        using var _h = host;
        host.BeginDrag(host.Center);
        // Nobody waits for the end here, so a null completion has to be accepted.
        rig.Movement.OnEarringCaught(isLeft: false, null);
        host.Seconds(0.2);
        // Disabling in the middle of the jolt plays the end zone taking over. The jolt's end,
        // which falls in the next 1.2 s, must not switch steering back on.
        rig.Movement.Enabled = false;
        host.Seconds(1.2);
        var x = X(rig);
        host.DragBy(0.2f, steps: 4);
        Assert.Equal(x, X(rig));
        host.Up();
    }

    [Fact]
    public void The_heartbeat_reports_the_track_position_about_four_times_a_second_also_standing_still()
    {
        var (host, rig, _) = Setup();
        using var _h = host;
        var reports = new List<float>();
        MovementController.PlayerMoved += reports.Add;
        host.Seconds(3);
        // Four a second over three seconds make 12; the lower bound allows for waits that end on a
        // later frame.
        Assert.InRange(reports.Count, 10, 12);
        Assert.All(reports, t => Assert.Equal(0f, t));

        reports.Clear();
        host.Down(host.Center);
        host.Seconds(3);
        Assert.InRange(reports.Count, 10, 12);
        Assert.True(reports[^1] > reports[0]);
        // Compared loosely, because the last report can be up to a quarter of a second old while
        // the player runs on.
        Assert.Equal(rig.Follower.RelativePosition, reports[^1], 2);
        host.Up();
    }

    [Fact]
    public void The_heartbeat_stops_while_the_movement_is_disabled_and_resumes_when_enabled_again()
    {
        var (host, rig, _) = Setup();
        using var _h = host;
        var reports = new List<float>();
        MovementController.PlayerMoved += reports.Add;
        host.Seconds(1);
        Assert.NotEmpty(reports);

        rig.Movement.Enabled = false;
        // Cleared after disabling, so any report found later was sent while disabled.
        reports.Clear();
        host.Seconds(2);
        Assert.Empty(reports);

        rig.Movement.Enabled = true;
        host.Seconds(1.1);
        // About four reports fit into 1.1 s, which also shows that a single heartbeat resumed and
        // not two.
        Assert.InRange(reports.Count, 3, 5);
    }

    /// <summary>
    /// Takes the place of a running player: listeners get the track share t at once, without any
    /// frame passing.
    /// </summary>
    private static void ReportPlayerAt(float t) => MovementController.RaisePlayerMoved(t);

    // Hiding kills the hover; showing the pickup again must start it again, from its resting pose.
    [Fact]
    public void A_pickup_hidden_by_distance_hovers_and_spins_again_once_shown()
    {
        using var host = new GameplayHost();
        var pickup = CollectableTemplate.Create().Instantiate(null);
        // Places the pickup halfway along the track; the reports below are judged against this.
        pickup.GetComponent<DisableFarObjectBehaviour>()!.Init(0.5f);
        var c = pickup.GetComponent<CollectableBehaviour>()!;
        c.Init(isRandomScale: false);
        var earring = c.CollectableEarring!.Transform;
        // The resting height must be read before any frame runs, as the hover starts from it.
        var restY = earring.LocalPosition.Y;
        host.Seconds(0.7);
        var hoveredY = earring.LocalPosition.Y;
        Assert.True(hoveredY > restY + 0.05f, "a fresh pickup hovers");

        // Half a track away hides the pickup, while 0.05 away, at 0.45, shows it again.
        ReportPlayerAt(0f);
        Assert.False(pickup.ActiveSelf);
        host.Seconds(0.5);
        ReportPlayerAt(0.45f);
        Assert.True(pickup.ActiveSelf);

        var ys = new List<float>();
        var turns = new List<Quaternion>();
        // Two and a half seconds, long enough to see the hover's rise and the spin.
        for (var i = 0; i < 150; i++)
        {
            host.Frames(1);
            ys.Add(earring.LocalPosition.Y);
            turns.Add(earring.LocalRotation);
        }
        Assert.True(ys.Max() - ys.Min() > 0.3f, $"the shown pickup hovers between {ys.Min()} and {ys.Max()}");
        // The hover spans 0.5 above rest. Restarting from the height where it was hidden would
        // carry it past the upper bound.
        Assert.InRange(ys.Min(), restY - 1e-3f, restY + 0.5f + 1e-3f);
        Assert.InRange(ys.Max(), restY - 1e-3f, restY + 0.5f + 1e-3f);
        Assert.True(Quaternion.Dot(turns[0], turns[^1]) < 0.99f, "the shown pickup spins");

        // A collected earring stays still when its pickup is hidden and shown.
        c.GetCollectableEarring();
        // Hiding and showing is what restarts the hover, so it is repeated on the collected
        // earring, which must now ignore it.
        ReportPlayerAt(0f);
        ReportPlayerAt(0.45f);
        var held = earring.LocalPosition;
        host.Seconds(0.5);
        Assert.Equal(held, earring.LocalPosition);
        EngineObject.Destroy(pickup);
    }

    [Theory]
    [InlineData(0.5f, 0.2f, true)]
    [InlineData(0.5f, 0.24f, true)]
    [InlineData(0.5f, 0.2499f, true)]
    [InlineData(0.5f, 0.1f, false)]
    [InlineData(0.5f, 0.54f, true)]
    [InlineData(0.5f, 0.56f, false)]
    public void Far_objects_hide_outside_their_ranges_and_come_back(float createdT, float playerT, bool shown)
    {
        // With the object at 0.5 it shows from 0.3 before it to 0.05 past it. A player at 0.2 is
        // right on the limit and sees it, at 0.1 it is too far ahead, at 0.54 still shown and at
        // 0.56 hidden.
        using var host = new GameplayHost();
        var go = new GameObject("Hook");
        var far = go.AddComponent(new DisableFarObjectBehaviour { ForwardDisableRange = 0.3f, BackDisableRange = 0.05f });
        far.Init(createdT);
        ReportPlayerAt(playerT);
        Assert.Equal(shown, go.ActiveSelf);
        // A hidden object must go on listening for the player's position, or it could never come
        // back.
        ReportPlayerAt(createdT);
        Assert.True(go.ActiveSelf);
    }
}
