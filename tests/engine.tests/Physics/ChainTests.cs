/*
 * Runs CharacterJoint in a physics scene and judges it by the poses that result. In each simulated
 * step a test first moves or pushes the bodies, then steps PhysicsLoop, then measures. SwingChain
 * is the long run over a ChainRig, with the step count as a parameter, while the other tests use a
 * few bodies to check the swing limit, the twist range, and how linked bodies collide and
 * reconnect.
 */
using System.Numerics;
using Lustrava.Engine.Physics;

namespace Lustrava.Engine.Tests.Physics;

public sealed class ChainTests
{
    private static readonly Vector3 Start = new(0, 20, 0);

    /// <summary>
    /// Swings and jolts a 60-link chain for <paramref name="steps"/> physics steps and checks it
    /// after each: finite, within reach of the anchor, never below the platform it drapes on.
    /// </summary>
    internal static void SwingChain(int steps, bool capsules)
    {
        using var p = new PhysicsLoop();
        // 60 links of 0.3 make a chain 18 long. Hung from y 20 it would reach down to 2, but the
        // platform's top rises to 20 - 13 = 7, so about the last 5 units have to drape over it.
        var rig = new ChainRig(p, 60, capsules, Start, platformDepth: 13);
        // Joints may give a little under load: 2 % of 18 allows 0.36 of stretch.
        var slack = 0.02f * rig.Length;
        var worstReach = 0f;
        var lowest = float.MaxValue;
        var deepest = float.MinValue;
        for (var s = 0; s < steps; s++)
        {
            // Anchor and platform are placed before the step so that the solver sees their new
            // poses; the limits below are then taken from the same step number.
            rig.Anchor.Transform.Position = ChainRig.AnchorPath(Start, s);
            rig.MovePlatform(s);
            p.Steps(1);
            var top = rig.PlatformTopAt(s);
            var anchor = rig.Anchor.Transform.Position;
            foreach (var link in rig.Links)
            {
                var pos = link.Transform.Position;
                Assert.True(float.IsFinite(pos.X) && float.IsFinite(pos.Y) && float.IsFinite(pos.Z), $"step {s}: {link.Name} is at {pos}");
                var reach = Vector3.Distance(pos, anchor);
                worstReach = MathF.Max(worstReach, reach);
                lowest = MathF.Min(lowest, pos.Y);
                // The platform's top climbs from 1.5 to 7 at 2 units/s and arrives at about step
                // 138, so after step 200 this figure no longer includes the rise.
                if (s > 200) deepest = MathF.Max(deepest, top - pos.Y);
                Assert.True(reach <= rig.Length + slack, $"step {s}: {link.Name} is {reach:F2} from the ear, the chain is {rig.Length:F2} long");
                // A link's centre may sink at most half the platform's thickness, 0.2, below the
                // top. Deeper than the middle, a contact could push the link out through the
                // underside.
                Assert.True(pos.Y > top - ChainRig.PlatformThickness / 2, $"step {s}: {link.Name} at y {pos.Y:F2} went into the platform (top {top:F2})");
            }
        }
        Console.WriteLine($"chain capsules={capsules} steps={steps}: farthest link {worstReach:F3} of {rig.Length:F2}, deepest centre {deepest:F3} below the platform top");
        Assert.True(lowest < rig.PlatformTop + 0.3f, $"the chain should rest on the platform; its lowest link was at {lowest:F2}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sixty_link_chain_stays_together_while_swung_for_a_minute(bool capsules)
    {
        // At 50 steps per second, 3000 steps are 60 s.
        SwingChain(3000, capsules);
    }

    /// <summary>
    /// Limit and tolerance are in degrees; the soft limit of the last case is allowed to give
    /// further, 6 instead of 4.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f, 4f)]
    [InlineData(45f, 0f, 4f)]
    [InlineData(30f, 0.02f, 6f)]
    public void Swing_never_passes_the_limit(float limit, float softness, float tolerance)
    {
        using var p = new PhysicsLoop();
        var ear = new GameObject(p.Scene, "Ear");
        ear.Transform.Position = new Vector3(0, 5, 0);
        ear.AddComponent<Rigidbody>().IsKinematic = true;
        var link = p.Body("Link", new Vector3(0, 4.75f, 0), new Vector3(0.1f, 0.5f, 0.1f));
        var joint = link.AddComponent<CharacterJoint>();
        joint.ConnectedBody = ear.GetComponent<Rigidbody>();
        // The link is 0.5 tall and centred at 4.75, so 0.25 above its centre is y 5, exactly where
        // the ear sits.
        joint.Anchor = new Vector3(0, 0.25f, 0);
        joint.SwingLimit = limit;
        joint.LimitSoftness = softness;
        var rb = link.GetComponent<Rigidbody>()!;
        var worst = 0f;
        for (var s = 0; s < 400; s++)
        {
            // Push hard sideways, then the other way, then spin it.
            var dir = s < 150 ? Vector3.UnitX : s < 300 ? -Vector3.UnitZ : Vector3.Normalize(new Vector3(1, 0, 1));
            rb.AddForce(dir * 40f);
            if (s >= 300) rb.AddForce(new Vector3(0, 0, 30), ForceMode.Force);
            p.Steps(1);
            var up = Vector3.Transform(Vector3.UnitY, link.Transform.Rotation);
            // The ear never turns, so the angle between the link's up axis and world up is the
            // swing, measured without relying on the joint's own reading. The clamp matters
            // because rounding can push the dot product just above 1, where Acos returns NaN.
            var tilt = MathF.Acos(Math.Clamp(Vector3.Dot(up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
            worst = MathF.Max(worst, tilt);
            Assert.True(tilt <= limit + tolerance, $"step {s}: tilt {tilt:F1} beyond the limit {limit}");
            // Both points mark the same socket, so their distance is how far the joint has been
            // pulled apart.
            Assert.True(Vector3.Distance(link.Transform.TransformPoint(joint.Anchor), ear.Transform.Position) < 0.05f, "the socket holds");
        }
        // Without this, a joint too stiff to move would pass: a limit of 20 must see a tilt above
        // 17.
        Assert.True(worst > limit - 3f, $"the pushes should reach the limit; the largest tilt was {worst:F1}");
        Assert.InRange(joint.CurrentSwingAngle, 0f, limit + tolerance);
    }

    [Fact]
    public void Twist_stays_inside_its_range()
    {
        using var p = new PhysicsLoop();
        var link = p.Body("Link", new Vector3(0, 4.75f, 0), new Vector3(0.3f, 0.5f, 0.1f), gravity: false);
        var joint = link.AddComponent<CharacterJoint>();
        joint.Anchor = new Vector3(0, 0.25f, 0);
        joint.LowTwistLimit = -15;
        joint.HighTwistLimit = 30;
        var rb = link.GetComponent<Rigidbody>()!;
        var most = 0f;
        var least = 0f;
        for (var s = 0; s < 200; s++)
        {
            // The spin is set again before each step because the limit takes it away; this keeps
            // the link pressed against one end of its range, then the other.
            rb.AngularVelocity = new Vector3(0, s < 100 ? 4 : -4, 0);
            p.Steps(1);
            most = MathF.Max(most, joint.CurrentTwistAngle);
            least = MathF.Min(least, joint.CurrentTwistAngle);
        }
        // Each range has two sides: the twist must come close to its limit of 30 or -15, and may
        // overshoot it by at most 3 degrees.
        Assert.InRange(most, 25f, 33f);
        Assert.InRange(least, -18f, -10f);
    }

    [Fact]
    public void Linked_bodies_do_not_collide_and_reconnecting_moves_the_joint()
    {
        using var p = new PhysicsLoop();
        var a = p.Body("A", new Vector3(0, 5, 0), Vector3.One, kinematic: true);
        // The unit boxes overlap on purpose: A reaches down to 4.5 and B up to 4.7. Only the joint
        // between them keeps contacts from being logged and B from being pushed away.
        var b = p.Body("B", new Vector3(0, 4.2f, 0), Vector3.One);
        var joint = b.AddComponent<CharacterJoint>();
        joint.ConnectedBody = a.GetComponent<Rigidbody>();
        joint.Anchor = new Vector3(0, 0.4f, 0);
        var log = b.AddComponent<ContactLog>();
        p.Seconds(1);
        Assert.Empty(log.Events);
        Assert.Equal(4.2f, b.Transform.Position.Y, 1);

        var c = p.Body("C", new Vector3(5, 5, 0), new Vector3(0.2f, 0.2f, 0.2f), kinematic: true);
        // B is moved before the joint is reconnected, so it is already hanging in place under C. A
        // joint still tied to A would pull it back towards x 0.
        b.Transform.Position = new Vector3(5, 4.2f, 0);
        joint.ConnectedBody = c.GetComponent<Rigidbody>();
        p.Seconds(1);
        Assert.Equal(5f, b.Transform.Position.X, 1);
        Assert.Equal(4.2f, b.Transform.Position.Y, 1);

        EngineObject.Destroy(joint);
        p.Seconds(0.5f);
        // At earthly gravity, half a second of free fall is about 1.2 units, which takes B from
        // 4.2 to about 3.0.
        Assert.True(b.Transform.Position.Y < 3.5f, "without its joint the body falls");
    }
}
