/*
 * Tests the gem dispenser against real gem templates and an object pool whose copies carry a small
 * probe, so that a hand-out shows up as an activation of the gem. Tests start an engine loop
 * first, then build the pool and the dispenser, and step frames to let drops, falls and returns
 * happen. Most go through Rig, which seeds the dispenser's random source so the drawn colour
 * repeats between runs. The last test runs on a bare loop with a probe that merely counts, because
 * it measures allocation. Timings lean on 60 frames to the second and about ten frames between
 * drops.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Game.Gameplay.Gems;
using Lustrava.Game.Gameplay.Pool;
using Lustrava.Game.Gameplay.Templates;

namespace Lustrava.Game.Tests.Gameplay;

public sealed class GemDispenserTests
{
    /// <summary>Reports every hand-out of a pooled gem: each activation after the copy was made.</summary>
    private sealed class HandOutProbe(Action<GameObject> onHandedOut) : Behaviour
    {
        /// <summary>
        /// False until the first enable, which comes from making the copy and is not a hand-out.
        /// </summary>
        private bool _made;

        protected override void OnEnable()
        {
            // Three activations of a copy therefore give two reports, as the first one just sets
            // the flag.
            if (_made) onHandedOut(GameObject);
            _made = true;
        }
    }

    /// <summary>A pool of every colour of real gems, each copy carrying a probe of the test's.</summary>
    private static ObjectPool GemPool(int size, Func<Behaviour> probe)
    {
        // Wraps the real template of a colour in one of the same tag, so the dispenser finds its
        // pools by the usual names while the copies carry the probe.
        var pool = new ObjectPool();
        foreach (var color in GemColors.Names)
        {
            var real = GemTemplates.Template(color);
            pool.Pools.Add(new ObjectPool.Pool
            {
                Size = size,
                Template = new ObjectTemplate(GemCollectibleSpawner.GemTagPrefix + color, parent =>
                {
                    // The factory runs once per copy, so a copy gets a probe with its own state; a
                    // shared probe would mix up first activations.
                    var go = real.Instantiate(parent);
                    go.AddComponent(probe());
                    return go;
                }),
            });
        }
        // The pool list is complete before the component is attached, so nothing the pool does on
        // attaching can see half a list.
        return new GameObject("Pool").AddComponent(pool);
    }

    private sealed class Rig
    {
        /// <summary>
        /// Builds the pool before the dispenser that draws from it, and ends with one random colour
        /// chosen from the enabled ones.
        /// </summary>
        public Rig(int seed, IReadOnlyCollection<string> enabled)
        {
            // Dropped has its list by now, since property initialisers run before the constructor
            // body. Two copies per colour are fewer than fall at once, so a longer run also makes
            // the pool grow.
            Pool = GemPool(2, () => new HandOutProbe(Dropped.Add));
            var go = GemDispenserTemplate.Create(enabled).Instantiate();
            go.Transform.Position = new Vector3(0, 1.5f, -10);
            Dispenser = go.GetComponent<GemCollectibleSpawner>()!;
            // The seeded source must be in place before the draw below, or the chosen colour would
            // not depend on the seed.
            Dispenser.Random = new Random(seed);
            Dispenser.SetRandomColors(1);
        }

        public ObjectPool Pool { get; }

        public GemCollectibleSpawner Dispenser { get; }

        /// <summary>
        /// Gems in the order they were handed out; a gem that is reused appears again.
        /// </summary>
        public List<GameObject> Dropped { get; } = [];

        public Vector3 Start => Dispenser.StartPoint!.Position;
    }

    /// <summary>
    /// Kept in alphabetical order, because one test compares it directly with a sorted set.
    /// </summary>
    private static readonly string[] Enabled = ["green", "pink", "yellow"];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_placed_dispenser_shows_and_drops_exactly_one_of_its_enabled_colours(int seed)
    {
        using var host = new GameTestHost();
        var rig = new Rig(seed, Enabled);
        var key = Assert.Single(rig.Dispenser.ColorKeys);
        Assert.Contains(key, Enabled);
        // The active meshes are what the player sees, so this ties the picture shown to the colour
        // key that decides the drops.
        var shown = rig.Dispenser.EnabledColors.Where(c => c.Mesh!.ActiveSelf).ToList();
        Assert.Equal(key, Assert.Single(shown).Color);

        // Two seconds, enough for about a dozen drops.
        host.Frames(120);
        Assert.NotEmpty(rig.Dropped);
        // Instantiated copies carry the template's name plus a suffix, so a green gem is called
        // "gem_green(Clone)".
        Assert.All(rig.Dropped, g => Assert.Equal(GemCollectibleSpawner.GemTagPrefix + key + "(Clone)", g.Name));
    }

    [Fact]
    public void Every_enabled_colour_is_drawn_over_many_placements_and_no_other()
    {
        using var host = new GameTestHost();
        var rig = new Rig(9, Enabled);
        // Sixty draws from three colours, with a fixed seed so the outcome repeats. The set must
        // end up equal to the enabled list, which catches a missing colour as well as a foreign
        // one.
        var seen = new HashSet<string>();
        for (var i = 0; i < 60; i++)
        {
            rig.Dispenser.SetRandomColors(1);
            seen.Add(rig.Dispenser.ColorKeys.Single());
        }
        Assert.Equal(Enabled, seen.Order());
    }

    [Fact]
    public void The_shown_gem_spins_a_full_turn_every_two_seconds()
    {
        using var host = new GameTestHost();
        var rig = new Rig(1, Enabled);
        var mesh = rig.Dispenser.CurrentGemMesh!.Transform;
        var start = mesh.LocalRotation;
        // Multiplying by the inverse of the start rotation leaves just the turn made since. A
        // quarter turn about y carries the x axis onto z, so its x part drops to about 0.
        host.Frames(30);
        // A quarter turn about y after half a second.
        var turned = Vector3.Transform(Vector3.UnitX, Quaternion.Inverse(start) * mesh.LocalRotation);
        Assert.Equal(0f, turned.X, 0.05f);
        // 30 + 90 frames make two seconds, one full turn. The absolute value is needed because q
        // and -q are the same rotation and a full turn can end on either.
        host.Frames(90);
        Assert.True(MathF.Abs(Quaternion.Dot(start, mesh.LocalRotation)) > 0.999f);
    }

    [Fact]
    public void With_an_interval_of_0_15_s_a_dispenser_drops_about_six_gems_per_second()
    {
        using var host = new GameTestHost();
        var rig = new Rig(7, Enabled);
        // 600 frames at about ten frames per drop (nine of waiting and one more) give 60 drops,
        // the middle of the range below.
        host.Frames(60 * 10);
        // 0.15 s of waiting plus the one frame it waits after each drop.
        Assert.InRange(rig.Dropped.Count, 55, 65);
        // Gems went back to their pool once each: nothing queued twice, nothing handed out while out.
        var pool = rig.Pool.GetPool(GemCollectibleSpawner.GemTagPrefix + rig.Dispenser.ColorKeys[0])!;
        // A gem returned twice would stand in the queue twice and make the distinct count smaller.
        Assert.Equal(pool.Queue.Count, pool.Queue.Distinct().Count());
        Assert.All(pool.Queue, g => Assert.False(g.ActiveSelf));
        // A fall lasts a second, so about six gems are out at once. The pool has to grow from its
        // two copies, yet reuse keeps it under ten despite some 60 drops.
        Assert.InRange(pool.Parent!.ChildCount, 6, 9);
    }

    [Fact]
    public void An_uncaught_gem_falls_the_fall_distance_near_the_start_and_goes_back_to_its_pool()
    {
        using var host = new GameTestHost();
        var rig = new Rig(3, Enabled);
        // Stops on the frame of the first drop, so the gem has hardly fallen and its position can
        // be compared with the start point.
        host.RunUntil(() => rig.Dropped.Count > 0, 60);
        var gem = rig.Dropped[0];
        var start = rig.Start;
        var p = gem.Transform.Position;
        Assert.True(MathF.Abs(start.Y - p.Y) < 0.1f, $"start {start} gem {p}");
        Assert.InRange(p.X, start.X - 0.25f, start.X + 0.25f);
        Assert.InRange(p.Z, start.Z - 0.25f, start.Z + 0.25f);
        Assert.Equal(new Vector3(4f), gem.Transform.LocalScale);

        // Halfway through the fall; the wide range leaves the easing of the fall open.
        host.Frames(30);
        Assert.InRange(gem.Transform.Position.Y, start.Y - 1.9f, start.Y - 0.5f);
        // The 32 frames allowed next bring the total to 62, just past the 60 of the fall.
        Assert.True(gem.ActiveSelf);
        // Back in the pool after the fall's second (it may be handed out again soon after).
        Assert.True(host.RunUntil(() => !gem.ActiveSelf, 32));
        // Returning the gem leaves its position alone, so the end of the fall can still be read
        // from the inactive gem.
        Assert.Equal(start.Y - rig.Dispenser.FallDistance, gem.Transform.Position.Y, 0.001f);
        Assert.Same(rig.Pool.GetPool(ObjectTemplate.TemplateNameOf(gem))!.Parent, gem.Transform.Parent);
    }

    [Fact]
    public void A_gem_taken_by_an_earring_stops_falling_and_is_not_returned_by_the_dispenser()
    {
        using var host = new GameTestHost();
        var rig = new Rig(5, Enabled);
        host.RunUntil(() => rig.Dropped.Count > 0, 60);
        var gem = rig.Dropped[0];
        var behaviour = gem.GetComponent<GemBehaviour>()!;
        var ringMaterial = new Lustrava.Engine.Rendering.Material(Color.FromHex("#D4AF37"));
        var y = gem.Transform.Position.Y;
        // Stands in for an earring taking the gem. It must stop the fall, switch the collider off
        // and swap the crown's material.
        behaviour.ChangeCrownMat(ringMaterial);
        // Twice the length of a fall, so a return still pending in the dispenser would have struck
        // by now.
        host.Frames(120);
        Assert.True(gem.ActiveSelf);
        Assert.Equal(y, gem.Transform.Position.Y, 0.0001f);
        Assert.False(behaviour.Collider!.Enabled);
        Assert.Same(ringMaterial, behaviour.CrownRenderer!.Material);

        // Handed out again later, it is a fresh gem.
        var tag = ObjectTemplate.TemplateNameOf(gem);
        // The gem joins the back of the queue. Taking gems out until one is left therefore leaves
        // this one, and the next hand-out must be it.
        rig.Pool.ReturnToPool(tag, gem);
        var pool = rig.Pool.GetPool(tag)!;
        while (pool.QueuedCount > 1) rig.Pool.SpawnFromPool(tag);
        Assert.Same(gem, rig.Pool.SpawnFromPool(tag));
        // Being handed out again has to undo what the catch did, or a reused gem could not be
        // caught and would keep the earring's metal.
        Assert.True(behaviour.Collider.Enabled);
        Assert.NotSame(ringMaterial, behaviour.CrownRenderer.Material);
    }

    [Fact]
    public void A_disabled_dispenser_stops_dropping_and_spinning_and_starts_again_when_enabled()
    {
        using var host = new GameTestHost();
        var rig = new Rig(2, Enabled);
        host.Frames(60);
        rig.Dispenser.GameObject.SetActive(false);
        // Read after switching off, so the later comparison covers the disabled time alone.
        var count = rig.Dropped.Count;
        host.Frames(120);
        Assert.Equal(count, rig.Dropped.Count);
        Assert.False(Lustrava.Engine.Tweening.Tweens.IsTweening(rig.Dispenser.CurrentGemMesh!.Transform));

        rig.Dispenser.GameObject.SetActive(true);
        host.Frames(60);
        // A second would give about six drops; the lower bound leaves room for the wait before the
        // first one.
        Assert.InRange(rig.Dropped.Count - count, 4, 7);
        Assert.True(Lustrava.Engine.Tweening.Tweens.IsTweening(rig.Dispenser.CurrentGemMesh.Transform));
    }

    [Theory]
    [InlineData(new[] { "red", "nope", "blue" }, new[] { "red", "blue" })]
    [InlineData(new[] { "nope" }, new[] { "blue" })]
    [InlineData(new string[0], new[] { "blue" })]
    public void UpdateColors_keeps_the_colours_that_name_an_entry_or_falls_back_to_the_first(string[] given, string[] expected)
    {
        // The rig enables other colours, yet "red" and "blue" are accepted: names are matched
        // against the dispenser's entries, not its enabled set. Given order is kept, "nope" is
        // dropped, and an empty result becomes "blue", the first entry.
        using var host = new GameTestHost();
        var rig = new Rig(1, Enabled);
        rig.Dispenser.UpdateColors(given);
        Assert.Equal(expected, rig.Dispenser.ColorKeys);
    }

    /// <summary>
    /// A class rather than a number, so that the probes of all copies add to the same count.
    /// </summary>
    private sealed class HandOuts
    {
        public int Count;
    }

    /// <summary>
    /// Counts the enable at creation too, which does no harm because the test works with
    /// differences. It stores no gem, so counting itself allocates nothing.
    /// </summary>
    private sealed class HandOutCounter(HandOuts into) : Behaviour
    {
        protected override void OnEnable() => into.Count++;
    }

    /// <summary>
    /// A dispenser drops a gem every few frames for the whole level: taking it from the pool, its
    /// fall and its return must not leave garbage behind each time. Without a physics world, so
    /// only the dispenser, the pool and the tweens are measured.
    /// </summary>
    [Fact]
    public void Dropping_gems_from_a_warm_pool_allocates_nothing_per_frame()
    {
        using var loop = new TestLoop();
        var handOuts = new HandOuts();
        // Twelve copies per colour, about twice what falls at once, so the pool need not create
        // more while memory is measured.
        var pool = GemPool(12, () => new HandOutCounter(handOuts));
        var dispenser = GemDispenserTemplate.Create(Enabled).Instantiate().GetComponent<GemCollectibleSpawner>()!;
        dispenser.Random = new Random(4);
        dispenser.SetRandomColors(1);
        var gems = pool.GetPool(GemCollectibleSpawner.GemTagPrefix + dispenser.ColorKeys[0])!;

        loop.Frames(180); // every gem in flight has come back at least once
        // Three windows of about a dozen drops each.
        var drops = new int[3];
        var window = 0;
        // Taking the lowest of the three runs keeps a stray one-off allocation from failing the
        // test, while garbage from every drop would show in all of them. The array needs one slot
        // per run.
        var fewest = Allocations.Fewest(3, () =>
        {
            var dropped = handOuts.Count;
            loop.Frames(120);
            drops[window++] = handOuts.Count - dropped;
        });

        // 120 frames at ten per drop give about 12. This proves the measured windows really
        // contained drops, so zero bytes means something.
        Assert.All(drops, d => Assert.InRange(d, 10, 14));
        Assert.Equal(0, fewest);
        // Between 1 and 11 of the twelve are waiting: some are still falling and the pool has not
        // run dry.
        Assert.InRange(gems.QueuedCount, 1, 11);
    }
}
