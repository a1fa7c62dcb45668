/*
 * Checks the rules by which RandomGenerationController places rings, hooks and gem dispensers
 * along a track. Each test builds a PlacementRig, passes generation data from Rings, Hooks or Gems
 * to its Controller method, runs the placement and then inspects the objects left in
 * GeneratedObjects. On the default track a step is one unit, so a least distance is met at the
 * first whole step past it, and the upper bounds in the range checks allow about one step more.
 * Seeds are fixed, so the drawn results repeat.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Game.Gameplay.Generation;
using static Lustrava.Game.Tests.Gameplay.PlacementRig;

namespace Lustrava.Game.Tests.Gameplay;

public sealed class PlacementTests
{
    /// <summary>
    /// The defaults switch the limits off: certain chance, no own distance, the whole track and one
    /// centre lane. A test then sets just the limit it is about. An empty lanes argument becomes
    /// the single lane 0.
    /// </summary>
    private static RingGenerationData Rings(int max = 50, float chance = 100, float minSelf = 0, float from = 0, float to = 1, params float[] lanes) => new()
    {
        Template = Marker("Ring"),
        MaxAmount = max,
        ChanceToGenerate = chance,
        MinDistanceBetweenSelf = minSelf,
        CreationRange = new Vector2(from, to),
        AvailablePositions = lanes.Length > 0 ? [.. lanes] : [0f],
        IsRandomSizeEarringActive = false,
    };

    private static HookGenerationData Hooks(int max = 50, float chance = 100, float minSelf = 0, float from = 0, float to = 1, params float[] lanes) => new()
    {
        Template = Marker("Hook"),
        MaxAmount = max,
        ChanceToGenerate = chance,
        MinDistanceBetweenSelf = minSelf,
        CreationRange = new Vector2(from, to),
        AvailablePositions = lanes.Length > 0 ? [.. lanes] : [0f],
    };

    private static GemSpawnerGenerationData Gems(int max = 50, float chance = 100, float minSelf = 0, float from = 0, float to = 1, params float[] lanes) => new()
    {
        Template = Marker("Gems"),
        MaxAmount = max,
        ChanceToGenerate = chance,
        MinDistanceBetweenSelf = minSelf,
        CreationRange = new Vector2(from, to),
        AvailablePositions = lanes.Length > 0 ? [.. lanes] : [0f],
    };

    [Fact]
    public void With_chance_100_and_no_distances_rings_fill_every_eligible_step_until_the_maximum()
    {
        using var rig = new PlacementRig();
        // The range offers about 400 steps, far more than 20, so it is the maximum that ends the
        // placement.
        var c = rig.Controller(rings: Rings(max: 20, from: 0.1f, to: 0.5f));
        c.GenerateObjects();
        var rings = Of(c, "Ring");
        Assert.Equal(20, rings.Count);
        Assert.Equal(0.1f, T(rings[0]), 3);
        // With no distance to keep, neighbouring rings are exactly one step of 0.001 apart.
        for (var i = 1; i < rings.Count; i++) Assert.Equal(0.001f, T(rings[i]) - T(rings[i - 1]), 4);
    }

    [Fact]
    public void The_creation_range_holds_both_ends_and_nothing_outside()
    {
        using var rig = new PlacementRig();
        // The maximum is far above the hundred or so eligible steps, so the count depends on the
        // range alone.
        var c = rig.Controller(rings: Rings(max: 1000, from: 0.2f, to: 0.3f));
        c.GenerateObjects();
        var rings = Of(c, "Ring");
        // A hundred steps of 0.001, give or take the one that single-precision sums put on an end.
        Assert.InRange(rings.Count, 100, 101);
        Assert.All(rings, r => Assert.InRange(T(r), 0.2f, 0.3f));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(50f, 300)]
    [InlineData(100f, 1000)]
    public void The_chance_is_drawn_at_every_eligible_step(float chance, int expected)
    {
        using var rig = new PlacementRig(seed: 3);
        var c = rig.Controller(rings: Rings(max: 1000, chance: chance));
        c.GenerateObjects();
        var n = Of(c, "Ring").Count;
        // A certain chance fills about 1000 steps, and rounding of the summed t may add one. At 50
        // the mean is 500 with a standard deviation near 16, so 440 to 560 is a band of almost
        // four deviations either way.
        if (chance is 0 or 100) Assert.InRange(n, expected, expected + 1);
        else Assert.InRange(n, 440, 560);
    }

    [Fact]
    public void Placements_of_one_kind_keep_their_least_distance()
    {
        using var rig = new PlacementRig();
        var c = rig.Controller(rings: Rings(max: 1000, minSelf: 7.5f));
        c.GenerateObjects();
        var rings = Of(c, "Ring");
        // Rings 8 units apart on 1000 units come to about 125, so more than 100 shows that the
        // track was filled to its end.
        Assert.True(rings.Count > 100);
        for (var i = 1; i < rings.Count; i++)
            Assert.InRange(Along(rings[i]) - Along(rings[i - 1]), 7.5f, 8.6f);
    }

    [Fact]
    public void No_hook_and_no_dispenser_appears_before_the_first_ring_nor_without_rings()
    {
        using var rig = new PlacementRig();
        // Hooks and dispensers are eligible from t = 0 at certain chance, so just the wait for the
        // first ring at about 0.6 can hold them back.
        var c = rig.Controller(rings: Rings(max: 3, from: 0.6f), hooks: Hooks(max: 1000, minSelf: 5), gems: Gems(max: 1000, minSelf: 5));
        c.GenerateObjects();
        var firstRing = T(Of(c, "Ring")[0]);
        Assert.NotEmpty(Of(c, "Hook"));
        Assert.NotEmpty(Of(c, "Gems"));
        // Equality is allowed because the cross distances are 0 here, so a hook may share the step
        // of the first ring.
        Assert.All(Of(c, "Hook").Concat(Of(c, "Gems")), o => Assert.True(T(o) >= firstRing));

        // With no ring at all the wait never ends, and the other two kinds stay away too.
        var none = rig.Controller(rings: Rings(max: 0), hooks: Hooks(max: 1000), gems: Gems(max: 1000));
        none.GenerateObjects();
        Assert.Empty(none.GeneratedObjects);
    }

    [Fact]
    public void Kinds_keep_their_cross_distances_from_each_others_latest_placement()
    {
        using var rig = new PlacementRig(seed: 5);
        // The low ring chance leaves gaps longer than the 6 and 9 units asked for, so hooks and
        // dispensers find room and the loop below has pairs to compare.
        var c = rig.Controller(
            rings: Rings(max: 1000, chance: 5, minSelf: 3),
            hooks: Hooks(max: 1000, chance: 30, minSelf: 3),
            gems: Gems(max: 1000, chance: 30, minSelf: 3),
            ringGem: 6, ringHook: 9, hookGem: 12);
        c.GenerateObjects();
        var placed = c.GeneratedObjects.OrderBy(T).ToList();
        Assert.Contains(placed, o => o.Name.StartsWith("Hook", StringComparison.Ordinal));
        Assert.Contains(placed, o => o.Name.StartsWith("Gems", StringComparison.Ordinal));
        // Holds the position of the latest placement of each kind while the objects are walked in
        // track order.
        var last = new Dictionary<string, float>();
        foreach (var o in placed)
        {
            // The marker names Ring, Hook and Gems are four letters long, so this cuts off
            // whatever follows the template name.
            var kind = o.Name[..4];
            var at = Along(o);
            foreach (var (other, where) in last)
            {
                if (other == kind) continue;
                // The distance belongs to the pair, whichever kind comes first. A hook at 120
                // needs the last ring at 111 or before and the last dispenser at 108 or before.
                var least = (kind, other) switch
                {
                    ("Ring", "Gems") or ("Gems", "Ring") => 6f,
                    ("Ring", "Hook") or ("Hook", "Ring") => 9f,
                    _ => 12f,
                };
                // The small tolerance absorbs single-precision error in positions of up to 1000.
                Assert.True(at - where >= least - 1e-3f, $"{kind} at {at} is {at - where} from the last {other}");
            }
            last[kind] = at;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_ring_combo_of_pairs_on_three_lanes_starts_on_0_1_or_1_2_and_continues_on_0_1(int seed)
    {
        using var rig = new PlacementRig(seed);
        var rings = Rings(max: 8, minSelf: 10, lanes: [-2f, 0f, 2f]);
        // The chance of 100 turns every eligible placement into part of a combo: four pairs 3
        // units apart, then the kind's own 10 units before the next combo.
        rings.SpawnDatas.Add(new MultipleSpawnData { SpawnCount = 2, MaxSpawnCombo = 4, Chance = 100, MinDistanceBetweenCombo = 3 });
        var c = rig.Controller(rings: rings);
        c.GenerateObjects();
        // Both rings of a pair carry the same CreatedT, so grouping by it gives back the
        // placements; sorting x makes the lane comparison independent of creation order.
        var byPlacement = Of(c, "Ring").GroupBy(T).Select(g => g.Select(o => o.Transform.Position.X).Order().ToArray()).ToList();
        // The maximum counts placements, not objects: 8 pairs are 16 rings.
        Assert.Equal(8, byPlacement.Count);
        for (var i = 0; i < byPlacement.Count; i++)
        {
            var lanes = byPlacement[i];
            // Placements 0 and 4 start a combo and may take either neighbouring pair of lanes; the
            // three after each start must use the first pair.
            if (i % 4 == 0) Assert.True(lanes.SequenceEqual([-2f, 0f]) || lanes.SequenceEqual([0f, 2f]), $"combo start {i}: {string.Join(",", lanes)}");
            else Assert.Equal([-2f, 0f], lanes);
        }
        // Inside a combo the combo's own distance applies, between combos the kind's.
        var at = Of(c, "Ring").Select(Along).Distinct().ToList();
        // The least gaps run 3, 3, 3, 10, 3, 3, 3, so index 4 is the one that needs the longer
        // distance.
        for (var i = 1; i < at.Count; i++)
            Assert.InRange(at[i] - at[i - 1], i % 4 == 0 ? 10f : 3f, i % 4 == 0 ? 11.1f : 4.1f);
    }

    [Fact]
    public void The_first_ring_combo_that_succeeds_is_placed_and_a_single_placement_combo_draws_its_start_lane()
    {
        using var rig = new PlacementRig(seed: 8);
        var rings = Rings(max: 60, minSelf: 5, lanes: [-2f, 0f, 2f]);
        // A chance of 0 makes the first entry fail each time, so the group size of 2 below proves
        // that the next entry was tried.
        rings.SpawnDatas.Add(new MultipleSpawnData { SpawnCount = 3, MaxSpawnCombo = 5, Chance = 0 });
        // A combo of one placement means that each placement is a start, so the start lane is
        // drawn anew for all 60.
        rings.SpawnDatas.Add(new MultipleSpawnData { SpawnCount = 2, MaxSpawnCombo = 1, Chance = 100 });
        var c = rig.Controller(rings: rings);
        c.GenerateObjects();
        // The leftmost x tells the start lane: -2 for the pair of lanes 0 and 1, and 0 for lanes 1
        // and 2.
        var starts = Of(c, "Ring").GroupBy(T).Select(g => g.Min(o => o.Transform.Position.X)).ToList();
        Assert.Equal(60, starts.Count);
        Assert.All(Of(c, "Ring").GroupBy(T), g => Assert.Equal(2, g.Count()));
        Assert.Contains(-2f, starts);
        Assert.Contains(0f, starts);
    }

    [Fact]
    public void Without_a_combo_a_ring_takes_a_random_lane_and_every_lane_is_used()
    {
        using var rig = new PlacementRig(seed: 2);
        // Ninety draws over three lanes make a missed lane practically impossible, and at 4 units
        // apart they take about 360 of the 1000 units.
        var c = rig.Controller(rings: Rings(max: 90, minSelf: 4, lanes: [-1.5f, 0f, 1.5f]));
        c.GenerateObjects();
        var lanes = Of(c, "Ring").Select(o => o.Transform.Position.X).Distinct().Order().ToList();
        Assert.Equal([-1.5f, 0f, 1.5f], lanes);
    }

    [Fact]
    public void A_double_spawn_puts_a_hook_on_every_lane_for_each_placement_of_its_combo()
    {
        using var rig = new PlacementRig(seed: 4);
        var hooks = Hooks(max: 6, minSelf: 20, lanes: [-1.8f, 0f, 1.8f]);
        hooks.DoubleSpawnData = new MultipleSpawnData { MaxSpawnCombo = 2, Chance = 100, MinDistanceBetweenCombo = 4 };
        // Hooks wait for a ring, so a single one at the very start of the track opens all of it to
        // them.
        var c = rig.Controller(rings: Rings(max: 1, to: 0), hooks: hooks);
        c.GenerateObjects();
        var placements = Of(c, "Hook").GroupBy(T).ToList();
        // As with rings, the maximum counts placements: 6 placements on three lanes are 18 hooks.
        Assert.Equal(6, placements.Count);
        Assert.All(placements, p => Assert.Equal(3, p.Count()));
        var at = placements.Select(p => Along(p.First())).ToList();
        // Combos hold two placements, so an odd index lies inside a combo with the combo's 4
        // units, and an even one starts a new combo after the kind's 20.
        for (var i = 1; i < at.Count; i++) Assert.InRange(at[i] - at[i - 1], i % 2 == 1 ? 4f : 20f, i % 2 == 1 ? 5.1f : 21.1f);
    }

    [Fact]
    public void A_hook_is_lifted_tilted_and_reaches_in_from_the_side_of_its_lane()
    {
        using var rig = new PlacementRig(seed: 6);
        var c = rig.Controller(rings: Rings(max: 1, to: 0), hooks: Hooks(max: 200, minSelf: 3, lanes: [-1.8f, 0f, 1.8f]));
        c.GenerateObjects();
        var hooks = Of(c, "Hook");
        Assert.Equal(200, hooks.Count);
        foreach (var h in hooks)
        {
            var t = h.Transform;
            Assert.Same(c.Transform, t.Parent);
            // The height is drawn for each hook between 0.2 and 0.55; the margin covers rounding
            // at both ends.
            Assert.InRange(t.Position.Y, 0.2f - 1e-4f, 0.55f + 1e-4f);
            // The arm is built along -x: from a left lane it points left, otherwise right.
            var arm = Vector3.Transform(-Vector3.UnitX, t.Rotation);
            // The centre lane has x = 0 and so falls in the second branch, where the arm points
            // right.
            if (t.Position.X < 0) Assert.True(arm.X < -0.99f, $"left hook arm {arm}");
            else Assert.True(arm.X > 0.99f, $"hook arm {arm} at {t.Position.X}");
            // Tilted by 30 degrees about the track's cross axis.
            var up = Vector3.Transform(Vector3.UnitY, t.Rotation);
            // A tilt of 30 degrees leaves cos 30, about 0.866, of the up vector upright. The
            // absolute value accepts either direction of the tilt.
            Assert.Equal(MathF.Cos(MathF.PI / 6), MathF.Abs(up.Y), 3);
        }
        // A height shared by all hooks, or by all hooks of a lane, would give a handful of values;
        // the lower bound leaves room for chance repeats.
        Assert.InRange(hooks.Select(h => h.Transform.Position.Y).Distinct().Count(), 150, 200);
    }

    [Fact]
    public void On_a_turning_track_lanes_lie_across_the_track()
    {
        // The track turns from -z towards +x, so a lane offset applied to world x alone would fail
        // the checks below.
        var curve = new Lustrava.Engine.Splines.Spline([Vector3.Zero, new Vector3(0, 0, -60), new Vector3(60, 0, -120), new Vector3(160, 0, -120)]);
        using var rig = new PlacementRig(seed: 7, spline: curve);
        var c = rig.Controller(rings: Rings(max: 100, minSelf: 2, lanes: [-2f, 2f]));
        c.GenerateObjects();
        foreach (var r in Of(c, "Ring"))
        {
            var t = T(r);
            var centre = curve.EvaluatePosition(t);
            var offset = r.Transform.Position - centre;
            // The offset from the centre line must have the lane's full width of 2 on either side,
            // and a zero dot product with the tangent puts it square to the track.
            Assert.Equal(2f, offset.Length(), 3);
            Assert.Equal(0f, Vector3.Dot(offset, curve.EvaluateTangent(t)), 3);
        }
    }

    [Fact]
    public void A_new_run_replaces_the_objects_of_the_last_one()
    {
        using var rig = new PlacementRig();
        var c = rig.Controller(rings: Rings(max: 10));
        c.GenerateObjects();
        // The copy keeps the first run's objects at hand, whatever the second run does to the
        // controller's own list.
        var first = c.GeneratedObjects.ToList();
        c.GenerateObjects();
        Assert.Equal(10, c.GeneratedObjects.Count);
        Assert.All(first, o => Assert.True(o.IsDestroyed));
        Assert.All(c.GeneratedObjects, o => Assert.False(o.IsDestroyed));
    }

    [Fact]
    public void The_placement_runs_a_fifth_of_a_real_second_after_the_level_starts()
    {
        using var rig = new PlacementRig();
        var c = rig.Controller(rings: Rings(max: 5));
        Lustrava.Game.Flow.InGameController.RaiseGameStarted();
        // Nine frames at 60 a second are 0.15 s, short of the 0.2 s delay; the five after them
        // bring it to about 0.23 s. GenerateObjects is not called here, so the start event alone
        // has to bring the placement about.
        rig.Host.Frames(9);
        Assert.Empty(c.GeneratedObjects);
        rig.Host.Frames(5);
        Assert.Equal(5, c.GeneratedObjects.Count);
    }
}
