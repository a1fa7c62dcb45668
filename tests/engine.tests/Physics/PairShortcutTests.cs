/*
 * Checks that turning hopeless pairs away early saves work without changing the simulation. One
 * test steps two equal chain scenes side by side, one with the shortcuts and one without, and
 * compares their exact state after each step. Another throws random shape pairs at
 * PairBounds.Apart and asks Jitter's own sweep and overlap tests whether a pair it keeps apart
 * really stays clear. The random helpers build those pairs, and ChainScene holds the chains,
 * platforms and bullets of the first test.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Lustrava.Engine.Physics;

namespace Lustrava.Engine.Tests.Physics;

public sealed class PairShortcutTests
{
    [Fact]
    public void The_world_can_tell_jitters_sweeps_from_its_discrete_contacts() => Assert.True(SweepPhase.Available);

    // Two swept chains swinging into each other and piling on a rising platform, with bullets
    // fired through the pile: pairs far apart, pairs swept again and again, pairs that hit.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Turning_hopeless_pairs_away_leaves_every_step_of_the_simulation_as_it_was(bool capsules)
    {
        // The scenes differ in the shortcuts flag alone and get the same step numbers, so a
        // difference in state can be laid to the shortcuts.
        using var plain = new ChainScene(capsules, shortcuts: false);
        using var quick = new ChainScene(capsules, shortcuts: true);
        for (var step = 0; step < 400; step++)
        {
            plain.Step(step);
            quick.Step(step);
            // Compared inside the loop, so a failure stops at the first step where the scenes
            // part. There is no tolerance: one differing digit fails.
            Assert.Equal(plain.State(), quick.State());
        }
        // Without this, the comparison of touches below could pass on two empty lists.
        Assert.NotEmpty(quick.Touches);
        Assert.Equal(plain.Touches, quick.Touches);
        // Both counters must have moved, or the equal states would only show that no shortcut was
        // taken.
        Assert.True(quick.World.PairsApart > 0);
        Assert.True(quick.World.SweepsSpared > 0);
        Assert.Equal(0, plain.World.PairsApart + plain.World.SweepsSpared);
    }

    // The bound must never keep apart a pair that Jitter's own tests would find touching: neither
    // the sweep over the step (an impact after its start) nor the discrete test at its start.
    [Fact]
    public void Shapes_kept_apart_neither_overlap_nor_meet_within_the_step()
    {
        const float dt = 0.02f;
        // The fixed seed makes each run draw the same cases, so the case number in a failure
        // message can be found again.
        var random = new Random(14);
        using var world = new World();
        int apart = 0, hits = 0;
        for (var i = 0; i < 20_000; i++)
        {
            var a = RandomShape(world, random, Vector3.Zero);
            var b = RandomShape(world, random, RandomVector(random, 1.6f));
            var ba = a.RigidBody;
            var bb = b.RigidBody;
            // Half the cases start at a gap close to the bound's own, where a wrong bound shows.
            if (i % 2 == 0) PlaceNear(a, b, random);
            var status = NarrowPhase.Sweep(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position,
                ba.Velocity, bb.Velocity, ba.AngularVelocity, bb.AngularVelocity, Extent(a), Extent(b), dt,
                out _, out _, out _, out var toi);
            // A hit at the very start of the step counts as meeting, but only one with a later
            // impact time counts in hits.
            var meets = status == NarrowPhase.SweepStatus.Hit;
            if (meets && toi > 0) hits++;
            if (PairBounds.Apart(a, ba, b, bb, dt))
            {
                apart++;
                Assert.False(meets, $"case {i}: kept apart, yet the sweep meets at {toi}");
                Assert.False(NarrowPhase.MprEpa(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position, out _, out _, out _, out _), $"case {i}: kept apart, yet overlapping");
            }
            // Both bodies go after each case; otherwise the world would grow to 40,000 of them.
            world.Remove(ba);
            world.Remove(bb);
        }
        // The cases reach both sides of the bound.
        Assert.InRange(apart, 2_000, 18_000);
        Assert.True(hits > 100, $"only {hits} impacts within the step");
    }

    /// <summary>
    /// Creates a body in the world with one shape on it, and leaves its removal to the caller. The
    /// shape may be shifted and turned against its body, so the body's position is not necessarily
    /// the shape's centre.
    /// </summary>
    private static ColliderShape RandomShape(World world, Random random, Vector3 around)
    {
        var body = world.CreateRigidBody();
        RigidBodyShape bare = random.Next(3) switch
        {
            0 => new BoxShape(Size(random), Size(random), Size(random)),
            1 => new SphereShape(Size(random) / 2),
            _ => new CapsuleShape(Size(random) / 4, Size(random)),
        };
        // The scalar part is drawn from 0 to 1 only, which loses no rotation, because a quaternion
        // and its negative turn alike.
        var turn = Quaternion.Normalize(new Quaternion(RandomVector(random, 1), (float)random.NextDouble()));
        // Some shapes sit on their body's origin, where the bound is tight.
        var offset = random.Next(3) == 0 ? Vector3.Zero : RandomVector(random, 0.6f);
        var shape = new ColliderShape(bare, offset.ToJ(), turn.ToJMatrix(), new BoxCollider());
        body.AddShape(shape);
        body.Position = (around + RandomVector(random, 0.5f)).ToJ();
        body.Orientation = Quaternion.Normalize(new Quaternion(RandomVector(random, 1), (float)random.NextDouble())).ToJ();
        // One body in four may be fast. At 60 units/s per axis it covers up to 1.2 units in the
        // 0.02 s step, at 6 only 0.12, so both long and short sweeps occur.
        body.Velocity = RandomVector(random, random.Next(4) == 0 ? 60 : 6).ToJ();
        body.AngularVelocity = RandomVector(random, random.Next(4) == 0 ? 40 : 4).ToJ();
        return shape;
    }

    /// <summary>
    /// Moves b's body alone, so that the two shape centres end up a chosen gap apart in a random
    /// direction. Orientations and velocities stay as drawn.
    /// </summary>
    private static void PlaceNear(ColliderShape a, ColliderShape b, Random random)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var centerA = ba.Position + JVector.Transform(a.Center, ba.Orientation);
        var offsetB = JVector.Transform(b.Center, bb.Orientation);
        // The small z keeps Normalize from dividing by zero should the random vector come out as
        // zero.
        var direction = Vector3.Normalize(RandomVector(random, 1) + new Vector3(0, 0, 1e-3f));
        // The gap runs from 0.1 below the sum of the two reaches to 0.3 above it, so cases fall on
        // both sides of touching reaches.
        var gap = a.Reach + b.Reach + 0.4f * (float)random.NextDouble() - 0.1f;
        // Position is the body's origin, so b's turned centre offset is taken off to bring its
        // shape centre, not its origin, to the wanted point.
        bb.Position = centerA + (direction * gap).ToJ() - offsetB;
    }

    private static float Size(Random random) => 0.05f + 1.2f * (float)random.NextDouble();

    /// <summary>
    /// Each axis is drawn on its own from -scale to scale, so the vector can be up to about 1.73
    /// times scale long.
    /// </summary>
    private static Vector3 RandomVector(Random random, float scale) =>
        new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1) * scale;

    // The radius Jitter's sweep is given: about the body's origin, offset included.
    private static float Extent(RigidBodyShape shape)
    {
        var body = shape.RigidBody;
        shape.CalculateBoundingBox(body.Orientation, body.Position, out var box);
        // Takes the farther box side on each axis, then the length of that corner. Sides at -0.2
        // and 0.6 in x and at ±0.3 in y and z give (0.6, 0.3, 0.3), about 0.73.
        return JVector.Max(JVector.Abs(box.Min - body.Position), JVector.Abs(box.Max - body.Position)).Length();
    }

    private sealed class ChainScene : IDisposable
    {
        private readonly PhysicsLoop _loop = new();
        private readonly ChainRig _left;
        private readonly ChainRig _right;
        private readonly List<Rigidbody> _bullets = [];
        private readonly Vector3 _leftStart = new(-0.6f, 8, 0);
        private readonly Vector3 _rightStart = new(0.6f, 8, 0);

        public ChainScene(bool capsules, bool shortcuts)
        {
            // Set before anything is built or stepped, so the whole run is under one setting.
            World.SkipsHopelessPairs = shortcuts;
            _left = new ChainRig(_loop, 24, capsules, _leftStart, platformDepth: 4f);
            _right = new ChainRig(_loop, 24, capsules, _rightStart, platformDepth: 4f);
            _loop.Box("Wall", new Vector3(0, 5, -3), new Vector3(12, 8, 0.05f));
            for (var i = 0; i < 6; i++)
            {
                var bullet = _loop.Body($"Bullet{i}", new Vector3(-3 + i, 4.5f, 6), new Vector3(0.08f, 0.08f, 0.08f), gravity: false).GetComponent<Rigidbody>()!;
                // At 120 units/s a bullet moves 2.4 units per step, far more than its own 0.08 or
                // the wall's 0.05, so it needs sweeping to hit anything on the way.
                bullet.ContinuousCollision = true;
                bullet.GameObject.AddComponent<ContactLog>();
                _bullets.Add(bullet);
            }
        }

        public PhysicsWorld World => _loop.World;

        /// <summary>
        /// Grouped by bullet in creation order, and in order of arrival within each bullet, so
        /// lists from two scenes can be compared directly.
        /// </summary>
        public List<string> Touches => [.. _bullets.SelectMany(b => b.GetComponent<ContactLog>()!.Events)];

        public void Step(int step)
        {
            _left.Anchor.Transform.Position = ChainRig.AnchorPath(_leftStart, step);
            // Runs 60 steps ahead with x negated, so the two chains do not swing in unison.
            _right.Anchor.Transform.Position = ChainRig.AnchorPath(_rightStart, step + 60) * new Vector3(-1, 1, 1);
            _left.MovePlatform(step);
            _right.MovePlatform(step);
            // The bullets hang still, without gravity, for the first 3 seconds and are then fired
            // along -z together.
            if (step == 150)
                foreach (var b in _bullets) b.Velocity = new Vector3(0, 0, -120);
            // Comes last, so the step sees the anchors, platforms and bullet speeds set for it.
            _loop.Steps(1);
        }

        public string State()
        {
            var parts = new List<string>();
            foreach (var rb in _left.Links.Concat(_right.Links).Concat(_bullets))
                parts.Add($"{Bits(rb.Position)}{Bits(rb.Velocity)}{Bits(rb.AngularVelocity)}{rb.Rotation.X:R},{rb.Rotation.W:R}");
            return string.Join(" ", parts);
        }

        /// <summary>
        /// The R format round-trips a float, so equal text means equal values, with no rounding to
        /// hide a small drift.
        /// </summary>
        private static string Bits(Vector3 v) => $"{v.X:R},{v.Y:R},{v.Z:R};";

        public void Dispose() => _loop.Dispose();
    }
}
