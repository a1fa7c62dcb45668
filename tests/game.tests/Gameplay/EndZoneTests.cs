/*
 * Plays the end of a level from run-in to completion, for both the scale, where taps shed earrings
 * into a pan, and the platform, which sinks while the finger is held. The nested Level builds a
 * short track with player, chains and zone, and offers the gestures the tests are made of. Usual
 * order is Fill, then RunIn, then a wait for the head to get into place, then taps or holds. Time
 * passes only through Host, and results are read from Completions, the display text and the
 * earring counts. The last two tests use the same level to check which ear gets a pickup and how
 * far the camera pulls back.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Rendering;
using Lustrava.Engine.Splines;
using Lustrava.Game.Flow;
using Lustrava.Game.Gameplay.Earrings;
using Lustrava.Game.Gameplay.EndZone;
using Lustrava.Game.Gameplay.Generation;
using Lustrava.Game.Gameplay.Movement;
using Lustrava.Game.Gameplay.Pool;
using Lustrava.Game.Gameplay.Templates;
using Lustrava.Game.Screens.Tutorials;

namespace Lustrava.Game.Tests.Gameplay;

public class EndZoneTests
{
    private sealed class Level : IDisposable
    {
        private readonly ObjectTemplate _pickups = CollectableTemplate.Create();

        /// <summary>
        /// The kind picks the zone, EndZoneBuilder.Scale or EndZoneBuilder.Platform. Passing a host
        /// lets a second level run in the same world as an earlier one.
        /// </summary>
        public Level(string kind, GameplayHost? host = null)
        {
            Host = host ?? new GameplayHost();
            Tutorials = TutorialViews.Build();
            Root = new GameObject("Level");
            Behaviour = Root.AddComponent<LevelBehaviour>();
            // The event is static, so this list also records completions raised by another level
            // on the same host.
            LevelBehaviour.Completed += s => Completions.Add(s);
            // Only 24 units long, so the head reaches the zone soon.
            var track = new Spline([Vector3.Zero, new Vector3(0, 0, -12), new Vector3(0, 0, -24)]);
            TrackFloor.Build(Root.Transform, track, 6f);
            Rig = PlayerBuilder.Build(Root.Transform, track).AttachChains();
            Zone = EndZoneBuilder.Build(Root.Transform, kind, track, 6f, Rig.Movement);
            Host.Frames(2);
        }

        public GameplayHost Host { get; }

        public TutorialController Tutorials { get; }

        public GameObject Root { get; }

        public LevelBehaviour Behaviour { get; }

        public PlayerRig Rig { get; }

        public GameObject Zone { get; }

        /// <summary>
        /// One entry per completion, so comparing with [true] also proves that the level completed
        /// just once.
        /// </summary>
        public List<bool> Completions { get; } = [];

        public EarringChainController Left => Rig.Head.LeftEarringChainController!;

        public EarringChainController Right => Rig.Head.RightEarringChainController!;

        public T Controller<T>() where T : class => Zone.GetComponentInChildren<T>()!;

        /// <summary>Links earrings taken from pickups beside the head to an ear.</summary>
        public void Fill(EarringChainController ear, int count)
        {
            var added = new List<EarringBehaviour>();
            for (var i = 0; i < count; i++)
            {
                var pickup = _pickups.Instantiate(Root.Transform);
                pickup.Transform.Position = Rig.Player.Transform.Position + new Vector3(0, 0, -1);
                var c = pickup.GetComponent<CollectableBehaviour>()!;
                c.Init(isRandomScale: false);
                var e = c.GetCollectableEarring()!;
                ear.AddEarring(e);
                added.Add(e);
            }
            // A count of zero passes at once, because an empty list counts as linked; tests can
            // therefore fill an ear with 0.
            Assert.True(Host.RunUntilLinked(added), "earrings did not link");
        }

        /// <summary>Holds the finger down until the head has run into the zone.</summary>
        public void RunIn()
        {
            // The head runs only while the finger is down. The zone switching off Movement is the
            // sign that it has taken over.
            Host.Down(Host.Center);
            Assert.True(Host.RunUntil(() => !Rig.Movement.Enabled, 60 * 20), "the head never entered the end zone");
            Host.Up();
        }

        public void Tap()
        {
            // Press and release happen with no frame between them, so callers must step the host
            // afterwards for the tap to play out.
            Host.Down(Host.Center);
            Host.Up();
        }

        public void Dispose()
        {
            // Disposes the host even if it was passed in, so a shared host has to accept a second
            // Dispose.
            Host.Dispose();
        }
    }

    [Fact]
    public void Nine_and_three_earrings_shed_in_alternating_steps_and_the_display_ends_at_24_dollars()
    {
        using var level = new Level(EndZoneBuilder.Scale);
        level.Fill(level.Right, 9);
        level.Fill(level.Left, 3);
        var events = new List<string>();
        EarringChainController.EarringsFall += n => events.Add("fall " + n);
        EarringChainController.EarEmpty += () => events.Add("empty");

        level.RunIn();
        Assert.Equal(12, level.Behaviour.EarringsCarried);
        // The head takes about a second to turn to the scale, and the tap tutorial is up once it
        // has.
        level.Host.Seconds(1.2);
        Assert.IsType<TapTutorial>(level.Tutorials.ActiveTutorial);
        var face = level.Rig.Head.GetComponent<FaceBlendShapes>()!;
        Assert.Equal(25f, face.GetBlendShapeWeight(FaceBlendShapes.SquintShape));
        Assert.Equal(75f, face.GetBlendShapeWeight(FaceBlendShapes.MouthOpenShape));

        // Six taps are three steps for each of two ears.
        for (var i = 0; i < 6; i++)
        {
            level.Tap();
            level.Host.Seconds(0.8);
        }
        // Right goes first and the ears alternate. Right sheds 9 / 3 = 3, then 6 / 2 = 3, then the
        // last 3; left sheds 3 / 3 = 1, then 2 / 2 = 1, then its last 1. An ear's final step puts
        // "empty" before its fall.
        Assert.Equal(["fall 3", "fall 1", "fall 3", "fall 1", "empty", "fall 3", "empty", "fall 1"], events);
        // Gives the display time to finish counting up before its text is read.
        level.Host.Seconds(1.2);
        Assert.Equal("$24", level.Zone.GetComponentInChildren<TextMesh3D>()!.Text);
        Assert.Equal([true], level.Completions);
        Assert.Null(level.Tutorials.ActiveTutorial);
    }

    // Long chains trail over the runway in front of the scale; what they shed must still land in the pan, not in front of its display.
    [Fact]
    public void Earrings_shed_from_long_chains_come_to_rest_in_the_pan()
    {
        using var level = new Level(EndZoneBuilder.Scale);
        level.Fill(level.Right, 22);
        level.Fill(level.Left, 18);
        // Copied before the taps, since shed earrings leave ConnectedEarrings.
        var shed = level.Right.ConnectedEarrings.Concat(level.Left.ConnectedEarrings).ToList();
        level.RunIn();
        level.Host.Seconds(1.2);
        for (var i = 0; i < 6; i++)
        {
            level.Tap();
            level.Host.Seconds(0.8);
        }
        // Shed earrings need time to fall and settle; sooner, some could still be in the air.
        level.Host.Seconds(3);
        Assert.Equal([true], level.Completions);
        var pan = level.Zone.Transform.Find("ScalePan")!;
        // Positions are moved into the pan's own frame, where it reaches 0.5 from its centre along
        // X and Z, and a negative Y lies below it. The "is var" pattern only names the matrix and
        // always matches.
        var outside = shed.Select(e => pan.WorldToLocal is var m ? Vector3.Transform(e.Transform.Position, m) : default)
            .Where(p => MathF.Abs(p.X) > 0.5f || MathF.Abs(p.Z) > 0.5f || p.Y < 0)
            .ToList();
        Assert.True(outside.Count == 0, $"{outside.Count} of {shed.Count} shed earrings lie off the pan, in its frame: {string.Join(" ", outside.Take(5))}");
    }

    /// <summary>A scale level whose head has run in with nine earrings on the right ear and three on the left and turned to the scale.</summary>
    private static Level AtTheScaleWithNineAndThree()
    {
        // The caller owns the level and must dispose it, hence the using at the call sites.
        var level = new Level(EndZoneBuilder.Scale);
        level.Fill(level.Right, 9);
        level.Fill(level.Left, 3);
        level.RunIn();
        level.Host.Seconds(1.2);
        return level;
    }

    // Taps faster than a shake: each still sheds one step, sides strictly alternating, none lost.
    [Theory]
    [InlineData(0.1, 0.3, 0.15, 0.2, 0.1)]
    [InlineData(0.1, 0.1, 0.1, 0.1, 0.1)]
    [InlineData(0.3, 0.2, 0.3, 0.1, 0.25)]
    public void Fast_taps_each_shed_one_step_in_strict_alternation(double a, double b, double c, double d, double e)
    {
        using var level = AtTheScaleWithNineAndThree();
        var events = new List<string>();
        EarringChainController.EarringsFall += n => events.Add("fall " + n);
        EarringChainController.EarEmpty += () => events.Add("empty");

        // Five gaps separate six taps; the sixth comes after the loop, followed by a wait long
        // enough for the queued steps to play out.
        foreach (var gap in new[] { a, b, c, d, e })
        {
            level.Tap();
            level.Host.Seconds(gap);
        }
        level.Tap();
        level.Host.Seconds(3);
        // The same sequence as with slow taps, so a tap that arrives during a shake is neither
        // dropped nor merged.
        Assert.Equal(["fall 3", "fall 1", "fall 3", "fall 1", "empty", "fall 3", "empty", "fall 1"], events);
        Assert.Equal([true], level.Completions);
        Assert.Equal("$24", level.Zone.GetComponentInChildren<TextMesh3D>()!.Text);
    }

    [Fact]
    public void The_scale_display_counts_up_from_the_value_it_shows()
    {
        using var level = AtTheScaleWithNineAndThree();
        var text = level.Zone.GetComponentInChildren<TextMesh3D>()!;
        var shown = new List<int>();
        for (var tap = 0; tap < 6; tap++)
        {
            level.Tap();
            // 48 frames are the 0.8 seconds between taps, read one by one so that a brief step
            // backwards is seen.
            for (var f = 0; f < 48; f++)
            {
                level.Host.Frames(1);
                // Text without a dollar sign is not an amount and is skipped, as parsing it would
                // throw.
                if (text.Text.StartsWith('$')) shown.Add(int.Parse(text.Text[1..], System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        level.Host.Seconds(1.2);
        shown.Add(int.Parse(text.Text[1..], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(24, shown[^1]);
        // Equal neighbours are fine, because the display may hold a value for many frames; only a
        // drop fails.
        for (var i = 1; i < shown.Count; i++)
            Assert.True(shown[i] >= shown[i - 1], $"the display went back from ${shown[i - 1]} to ${shown[i]}");
    }

    [Fact]
    public void Entering_the_scale_without_earrings_completes_once_the_head_has_turned()
    {
        using var level = new Level(EndZoneBuilder.Scale);
        level.RunIn();
        Assert.Equal(0, level.Behaviour.EarringsCarried);
        Assert.True(level.Zone.GetComponentInChildren<Lustrava.Engine.Cameras.VirtualCamera>()!.GameObject.ActiveSelf);
        // Two waits bracket the turn: not complete after 0.8 seconds, complete by 1.2.
        level.Host.Seconds(0.8);
        Assert.Empty(level.Completions);
        level.Host.Seconds(0.4);
        Assert.Equal([true], level.Completions);
        Assert.Null(level.Tutorials.ActiveTutorial);
    }

    // Short chains run out before their last step; the zone must still see both ears done.
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 5)]
    [InlineData(0, 4)]
    public void Short_or_empty_ears_still_let_the_scale_complete(int right, int left)
    {
        using var level = new Level(EndZoneBuilder.Scale);
        level.Fill(level.Right, right);
        level.Fill(level.Left, left);
        level.RunIn();
        level.Host.Seconds(1.2);
        // Stops at completion and allows two taps beyond the usual six. With 2 and 5, right is
        // bare after 1 + 1, while left needs three steps, 1 + 2 + 2.
        for (var i = 0; i < 8 && level.Completions.Count == 0; i++)
        {
            level.Tap();
            level.Host.Seconds(0.8);
        }
        level.Host.Seconds(1.2);
        Assert.Equal([true], level.Completions);
        Assert.Equal(0, level.Left.CurrentEarringCount() + level.Right.CurrentEarringCount());
    }

    // No earrings, or chains too short to reach the platform: nothing to sink, the level ends as if cleared.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 2)]
    public void The_platform_with_nothing_on_it_completes_as_if_cleared(int right, int left)
    {
        using var level = new Level(EndZoneBuilder.Platform);
        level.Fill(level.Right, right);
        level.Fill(level.Left, left);
        level.RunIn();
        // The level must still be open 4.2 seconds after the run-in; the next 2.1 cover the
        // two-second countdown.
        level.Host.Seconds(2.5 + 1.5 + 0.2);
        Assert.Empty(level.Completions);
        level.Host.Seconds(2.1);
        Assert.Equal([true], level.Completions);
    }

    [Fact]
    public void A_destroyed_end_zone_ignores_the_next_level()
    {
        var host = new GameplayHost();
        using var first = new Level(EndZoneBuilder.Scale, host);
        first.Fill(first.Right, 3);
        first.RunIn();
        host.Seconds(1.2);
        // Fetched while the level exists, so its total can still be read after the objects are
        // destroyed.
        var zone = first.Controller<EndGameController>();
        EngineObject.Destroy(first.Root);
        host.Frames(1);

        using var second = new Level(EndZoneBuilder.Scale, host);
        second.Fill(second.Right, 6);
        // Sheds 6 / 3 = 2 on the new level, which raises the static fall event that a zone still
        // subscribed would add to its total.
        second.Right.RemoveEarrings(null, TapStepType.First);
        second.Tap();
        host.Seconds(1.5);
        Assert.Equal(0f, zone.TotalRingValue);
        // The tap after the shedding took nothing: 6 - 2 = 4 remain.
        Assert.Equal(4, second.Right.CurrentEarringCount());
    }

    [Fact]
    public void Holding_sinks_the_platform_until_the_chains_hang_free_and_a_new_touch_restarts_the_countdown()
    {
        using var level = new Level(EndZoneBuilder.Platform);
        level.Fill(level.Right, 14);
        level.Fill(level.Left, 4);
        level.RunIn();
        Assert.Equal(18, level.Behaviour.EarringsCarried);
        var zone = level.Controller<NewEndGameController>();
        // LastEarring stays null until the head is in place, which makes it the signal to wait
        // for.
        Assert.True(level.Host.RunUntil(() => zone.LastEarring is not null, 60 * 6), "the head never got into place");
        // The zone follows the end of the longer chain, here the right one with 14 against 4.
        Assert.Same(level.Right.LastEarring(), zone.LastEarring);
        Assert.IsType<HoldTutorial>(level.Tutorials.ActiveTutorial);
        Assert.True(level.Host.RunUntil(EarringPlatformCollision.IsEarringOnPlatform, 60 * 2), "the chain never came to rest on the platform");

        var platform = zone.BottomPlatform!;
        var top = platform.Position.Y;
        // Longer than the two-second countdown, yet nothing completes while a chain rests on the
        // platform, and without a hold it does not sink.
        level.Host.Seconds(3);
        Assert.Empty(level.Completions);
        Assert.Equal(top, platform.Position.Y, 3);

        HoldUntilFree(level);
        Assert.True(platform.Position.Y < top - 0.3f, $"the platform sank only to {platform.Position.Y} from {top}");
        Assert.Null(level.Tutorials.ActiveTutorial);

        // The chain comes back onto the platform within the two seconds: no completion.
        level.Host.Seconds(0.5);
        // The hold left about one free second and half a second more has passed, so roughly 1.5 of
        // the two are used up. Raising the platform by hand makes the chain touch it again.
        platform.Position = platform.Position with { Y = top };
        // Without a restart the countdown would have run out during this wait.
        level.Host.Seconds(2.5);
        Assert.Empty(level.Completions);

        // Counted on from the free second the hold ended with: completion comes two seconds after the last touch.
        var lastTouch = HoldUntilFree(level);
        // Keep the finger down: a chain that swings back onto the platform sinks it again instead of
        // resting there, so the test waits on the countdown rather than on how the chain sways.
        level.Host.Down(level.Host.Center);
        // The condition runs once per frame and doubles as a counter: a touch sets it to zero, a
        // free frame adds one, starting from what HoldUntilFree returned.
        Assert.True(level.Host.RunUntil(() =>
        {
            if (EarringPlatformCollision.IsEarringOnPlatform()) lastTouch = 0;
            else lastTouch++;
            return level.Completions.Count > 0;
        }, 60 * 8), $"no completion; touching {EarringPlatformCollision.TouchingCount}, platform at {platform.Position.Y}");
        level.Host.Up();
        // Two seconds are 120 frames; the window leaves room for a few frames either way.
        Assert.True(lastTouch is >= 115 and <= 130, $"completion came {lastTouch} frames after the last touch");
        Assert.Equal([true], level.Completions);
    }

    /// <summary>Holds the finger down until no earring has touched a platform for a second, longer than the sinking goes on after a touch.</summary>
    private static int HoldUntilFree(Level level)
    {
        level.Host.Down(level.Host.Center);
        var free = 0;
        // The assignment inside the condition counts free frames in a row, and any touch starts it
        // over. It ends at 61, so 62 is returned for the caller to count on from.
        Assert.True(level.Host.RunUntil(() => (free = EarringPlatformCollision.IsEarringOnPlatform() ? 0 : free + 1) > 60, 60 * 15),
            "holding never cleared the platform");
        level.Host.Up();
        return free + 1;
    }

    /// <summary>
    /// Counts are compared before the pickup is added: 3 and 3 is a tie and makes left 4, while 3
    /// and 2 makes right 3.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(3, 2, false)]
    [InlineData(0, 0, true)]
    [InlineData(1, 4, true)]
    public void A_touched_pickup_goes_to_the_emptier_ear_and_a_tie_goes_left(int left, int right, bool toLeft)
    {
        using var level = new Level(EndZoneBuilder.Scale);
        level.Fill(level.Left, left);
        level.Fill(level.Right, right);
        var pickup = CollectableTemplate.Create().Instantiate(level.Root.Transform);
        pickup.GetComponent<CollectableBehaviour>()!.Init(isRandomScale: false);
        // Two units ahead on the track, so the running head meets it instead of starting on top of
        // it.
        pickup.Transform.Position = level.Rig.Player.Transform.Position + new Vector3(0, 0, -2);
        level.Host.Down(level.Host.Center);
        Assert.True(level.Host.RunUntil(() => pickup.GetComponent<CollectableBehaviour>()!.IsCollected, 60 * 3), "the head never touched the pickup");
        level.Host.Up();

        Assert.Equal(left + (toLeft ? 1 : 0), level.Left.CurrentEarringCount());
        Assert.Equal(right + (toLeft ? 0 : 1), level.Right.CurrentEarringCount());
    }

    /// <summary>
    /// Only the fuller ear counts, and only above twenty: 21 gives 1 + 1 / 40 = 1.025, 30 gives 1 +
    /// 10 / 40 = 1.25, and 20 leaves the offset as it was.
    /// </summary>
    [Theory]
    [InlineData(20, 0, 1f)]
    [InlineData(21, 3, 1.025f)]
    [InlineData(4, 30, 1.25f)]
    public void The_camera_pulls_back_by_a_fortieth_of_its_offset_per_earring_beyond_twenty_on_the_fuller_ear(int left, int right, float factor)
    {
        using var level = new Level(EndZoneBuilder.Scale);
        var start = level.Rig.Camera.FollowOffset;
        level.Fill(level.Left, left);
        level.Fill(level.Right, right);
        // Fill hands earrings straight to the ears, so the head is told of the new counts here.
        level.Rig.Head.OnRingCountChanged();
        // The camera is given time to reach its new offset before it is measured.
        level.Host.Seconds(0.6);

        var offset = level.Rig.Camera.FollowOffset;
        Assert.Equal(start.Y * factor, offset.Y, 3);
        Assert.Equal(start.Z * factor, offset.Z, 3);
    }
}
