/*
 * Drives rigid bodies through a stepped world and checks their poses, velocities and collision
 * callbacks, along with the world's ray and overlap queries. Each test builds its own PhysicsLoop,
 * places boxes and bodies, runs a known number of 1/50 s steps and then asserts. Solver results
 * are checked within ranges, while event lists are compared exactly. Changes made through a
 * Transform or Rigidbody between steps are generally checked after the next step.
 */
using System.Numerics;
using Lustrava.Engine.Physics;

namespace Lustrava.Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    [Fact]
    public void Falling_body_lands_on_static_box_and_both_objects_hear_the_touch()
    {
        using var p = new PhysicsLoop();
        var ground = p.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var crate = p.Body("Crate", new Vector3(0, 3, 0), Vector3.One);
        var groundLog = ground.AddComponent<ContactLog>();
        var crateLog = crate.AddComponent<ContactLog>();

        p.Seconds(0.3f);
        // The crate starts at 3 and comes to rest at 0.5, so this catches it in the air: already
        // moving, not yet landed.
        Assert.InRange(crate.Transform.Position.Y, 0.6f, 2.9f);
        p.Seconds(3);

        // The ground's top is at y = 0 and the crate is half a unit from centre to face, hence 0.5
        // at rest.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        // Exactly one entry after seconds of lying still: a lasting touch must neither repeat its
        // enter nor raise an exit.
        Assert.Equal(["collision-enter:Crate:Untagged"], groundLog.Events);
        Assert.Equal(["collision-enter:Ground:Untagged"], crateLog.Events);
        var touch = crateLog.Collisions[0];
        Assert.Same(ground.GetComponent<BoxCollider>(), touch.Collider);
        Assert.True(touch.Normal.Y > 0.9f, $"normal {touch.Normal} should point up, towards the crate");
        Assert.True(touch.RelativeVelocity.Y < -1f, "the crate was falling when it touched");
    }

    [Fact]
    public void Touches_that_come_and_go_allocate_nothing_once_warm()
    {
        using var p = new PhysicsLoop();
        var ground = p.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var crate = p.Body("Crate", new Vector3(0, 1.5f, 0), Vector3.One);
        var counter = ground.AddComponent<TouchCounter>();
        var body = crate.GetComponent<Rigidbody>()!;

        // Each cycle the crate falls onto the ground and is lifted off again: one enter, one exit.
        void Cycles(int n)
        {
            for (var i = 0; i < n; i++)
            {
                p.Seconds(1f);
                crate.Transform.Position = new Vector3(0, 1.5f, 0);
                // Moving a body by its transform keeps its velocity, so this is cleared to start
                // each fall from rest.
                body.Velocity = Vector3.Zero;
                // These five steps let the exit be raised before the next cycle, while the crate
                // is still falling.
                p.Seconds(0.1f);
            }
        }
        // Warm-up: first-time work such as JIT compilation and growing buffers happens here,
        // outside the measurement.
        Cycles(3);
        var enters = counter.Enters;
        var allocated = Allocations.Fewest(3, () => Cycles(2));

        // Three runs of two cycles with one enter each make 6. This also shows that touches really
        // happened while allocations were measured.
        Assert.Equal(enters + 6, counter.Enters);
        // Enters and exits must pair up, save for one touch that may still be open when the loop
        // stops.
        Assert.Equal(counter.Enters, counter.Exits + (counter.Touching ? 1 : 0));
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Counts instead of logging, because ContactLog builds strings and clones collisions, and
    /// those allocations would spoil the measurement.
    /// </summary>
    private sealed class TouchCounter : Behaviour, ICollisionEnterHandler, ICollisionExitHandler
    {
        public int Enters { get; private set; }

        public int Exits { get; private set; }

        public bool Touching { get; private set; }

        public void OnCollisionEnter(Collision collision)
        {
            Enters++;
            Touching = true;
        }

        public void OnCollisionExit(Collision collision)
        {
            Exits++;
            Touching = false;
        }
    }

    [Fact]
    public void Body_moved_by_code_before_its_first_step_starts_where_it_was_put()
    {
        using var p = new PhysicsLoop();
        var crate = p.Body("Crate", new Vector3(0, 3, 0), Vector3.One);
        crate.GetComponent<Rigidbody>()!.UseGravity = false;
        // No step has run, so the body is not in the world yet. It must enter at this pose and not
        // at the one it was created with.
        crate.Transform.Position = new Vector3(5, 3, -2);
        p.Seconds(0.2f);
        Assert.True(Vector3.Distance(new Vector3(5, 3, -2), crate.Transform.Position) < 0.01f, $"the body is at {crate.Transform.Position}");
    }

    [Fact]
    public void Prepared_world_has_its_bodies_before_the_first_step_and_simulates_as_unprepared()
    {
        var landed = new List<float>();
        // Runs the same scene twice; landed[0] is the prepared world and landed[1] the unprepared
        // one.
        foreach (var prepare in new[] { true, false })
        {
            using var p = new PhysicsLoop();
            p.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            var crate = p.Body("Crate", new Vector3(0, 3, 0), Vector3.One);
            Assert.True(p.World.HasPendingStructure);
            // Adding a component only queues the collider. It enters the world with Prepare or
            // with the first step.
            Assert.False(crate.GetComponent<BoxCollider>()!.IsInWorld);
            if (prepare)
            {
                p.World.Prepare();
                Assert.False(p.World.HasPendingStructure);
                // Prepare must build the bodies without advancing the simulation, or the two runs
                // would be out of step.
                Assert.Equal(0, p.World.StepCount);
                Assert.True(crate.GetComponent<BoxCollider>()!.IsInWorld);
            }
            p.Seconds(2);
            landed.Add(crate.Transform.Position.Y);
        }
        Assert.Equal(landed[1], landed[0], 3);
        Assert.InRange(landed[0], 0.4f, 0.6f);
    }

    [Fact]
    public void Lifted_body_raises_collision_exit_on_both()
    {
        using var p = new PhysicsLoop();
        var ground = p.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // Starts 0.1 above its resting height, so it lands well within the first second.
        var crate = p.Body("Crate", new Vector3(0, 0.6f, 0), Vector3.One);
        var groundLog = ground.AddComponent<ContactLog>();
        p.Seconds(1);
        // Fast enough that the crate is still in the air when the test ends, so no second enter
        // follows the exit.
        crate.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 8, 0);
        p.Seconds(0.5f);

        Assert.Equal(["collision-enter:Crate:Untagged", "collision-exit:Crate:Untagged"], groundLog.Events);
    }

    [Fact]
    public void Dynamic_body_moved_by_code_teleports_and_keeps_falling()
    {
        using var p = new PhysicsLoop();
        var crate = p.Body("Crate", new Vector3(0, 10, 0), Vector3.One);
        p.Seconds(0.5f);
        // Set between steps, so the next step has to take it as a jump and not as a pose to
        // overwrite.
        crate.Transform.Position = new Vector3(20, 50, 0);
        p.Steps(1);

        var pos = crate.Transform.Position;
        Assert.Equal(20f, pos.X, 3);
        // The one step after the jump lets the crate fall a little, roughly 0.1 at about 5
        // units/s, so y is just under 50.
        Assert.InRange(pos.Y, 49f, 50f);
        Assert.True(crate.GetComponent<Rigidbody>()!.Velocity.Y < -4f, "velocity survives the teleport");
    }

    [Fact]
    public void Reparented_dynamic_body_follows_its_new_world_pose()
    {
        using var p = new PhysicsLoop();
        var holder = new GameObject(p.Scene, "Holder");
        holder.Transform.Position = new Vector3(100, 0, 0);
        var crate = p.Body("Crate", new Vector3(0, 5, 0), Vector3.One, gravity: false);
        // The body has to be in the world at its old pose first, or the change of parent would
        // test nothing but its creation.
        p.Steps(2);
        // Without keeping the world pose, the local (0, 5, 0) now counts from the holder, which
        // puts the crate at x = 100.
        crate.Transform.SetParent(holder.Transform, keepWorldPose: false);
        p.Steps(1);

        Assert.Equal(100f, crate.GetComponent<Rigidbody>()!.Position.X, 3);
        Assert.Equal(100f, crate.Transform.Position.X, 3);
    }

    [Fact]
    public void Kinematic_body_follows_its_transform_and_pushes_a_dynamic_one()
    {
        using var p = new PhysicsLoop();
        var pusher = p.Body("Pusher", new Vector3(-3, 0.5f, 0), Vector3.One, kinematic: true);
        var crate = p.Body("Crate", new Vector3(0, 0.5f, 0), Vector3.One, gravity: false);
        // The pusher goes 0.04 per step, 4 units in all, from -3 to 1. The faces start 2 units
        // apart, so they meet about halfway.
        for (var i = 0; i < 100; i++)
        {
            pusher.Transform.Position += new Vector3(0.04f, 0, 0);
            p.Steps(1);
        }

        var rb = pusher.GetComponent<Rigidbody>()!;
        Assert.Equal(pusher.Transform.Position.X, rb.Position.X, 3);
        // Two unit boxes that touch have centres 1 apart; 0.9 leaves room for slight overlap in
        // the solver.
        Assert.True(crate.Transform.Position.X > pusher.Transform.Position.X + 0.9f, $"crate at {crate.Transform.Position.X} was pushed ahead of the pusher at {pusher.Transform.Position.X}");
    }

    [Fact]
    public void Move_position_drives_a_kinematic_body_and_its_transform()
    {
        using var p = new PhysicsLoop();
        var mover = p.Body("Mover", Vector3.Zero, Vector3.One, kinematic: true);
        var rb = mover.GetComponent<Rigidbody>()!;
        p.Steps(1);
        // Takes effect in the step that follows, which must also carry the new position back to
        // the Transform.
        rb.MovePosition(new Vector3(0.5f, 0, 0));
        p.Steps(1);

        Assert.Equal(0.5f, mover.Transform.Position.X, 3);
        Assert.Equal(0.5f, rb.Position.X, 3);
    }

    [Fact]
    public void Switching_to_kinematic_stops_the_body_where_it_is()
    {
        using var p = new PhysicsLoop();
        var crate = p.Body("Crate", new Vector3(0, 10, 0), Vector3.One);
        var rb = crate.GetComponent<Rigidbody>()!;
        p.Seconds(0.5f);
        rb.IsKinematic = true;
        // Read right after the switch and compared exactly below, so even a tiny drift while
        // kinematic fails.
        var held = crate.Transform.Position;
        p.Seconds(1);

        Assert.Equal(held, crate.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // The velocity was zeroed by the switch, so the fall starts again from rest.
        rb.IsKinematic = false;
        p.Seconds(0.5f);
        Assert.True(crate.Transform.Position.Y < held.Y - 0.5f, "dynamic again, it falls");
    }

    [Fact]
    public void Impulse_and_gravity_switch_behave()
    {
        using var p = new PhysicsLoop();
        var ball = p.Body("Ball", Vector3.Zero, Vector3.One, gravity: false);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.Mass = 2;
        // No drag, so the speed gained from the impulse lasts the whole second.
        rb.Drag = 0;
        p.Steps(1);
        rb.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        p.Seconds(1);

        // An impulse of 4 on a mass of 2 gives 4 / 2 = 2 units/s, and so about 2 units of travel
        // in the second.
        Assert.Equal(2f, rb.Velocity.X, 1);
        Assert.Equal(0f, rb.Velocity.Y, 3);
        Assert.InRange(ball.Transform.Position.X, 1.8f, 2.1f);
    }

    [Fact]
    public void Destroyed_body_stays_readable_and_leaves_the_world()
    {
        using var p = new PhysicsLoop();
        var crate = p.Body("Crate", new Vector3(0, 10, 0), Vector3.One);
        var rb = crate.GetComponent<Rigidbody>()!;
        p.Seconds(0.5f);
        var bodies = p.World.BodyCount;
        EngineObject.Destroy(crate);
        p.Steps(2);

        Assert.False(rb.IsInWorld);
        Assert.Equal(bodies - 1, p.World.BodyCount);
        // After leaving the world the body still reports its last pose and velocity from the fall,
        // not zeros.
        Assert.InRange(rb.Position.Y, 8f, 9.9f);
        Assert.True(rb.Velocity.Y < -4f);
        // These calls have no result to check; they only must not throw on a body that has left
        // the world.
        _ = rb.Rotation;
        rb.AddForce(Vector3.One);
        rb.WakeUp();
    }

    [Fact]
    public void Raycast_finds_the_first_solid_collider_and_skips_triggers()
    {
        using var p = new PhysicsLoop();
        p.Box("Zone", new Vector3(0, 3, 0), new Vector3(2, 2, 2), trigger: true);
        var ground = p.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));

        // The ray meets the zone's top first, at distance 6, but triggers are skipped unless asked
        // for, so it goes on to the ground at 10.
        Assert.True(p.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(ground.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(10f, hit.Distance, 2);
        Assert.True(p.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var trig, includeTriggers: true));
        Assert.Equal("Zone", trig.Collider.GameObject.Name);
        // The limit of 5 ends the ray at y = 5, above both the zone and the ground.
        Assert.False(p.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, maxDistance: 5));

        var found = new List<Collider>();
        // The sphere reaches down to y = -0.3, into the ground, and is clear of the zone, which
        // ends at x = 1. Raised to y = 3, it touches neither.
        Assert.Equal(1, p.World.OverlapSphere(new Vector3(4, 0.2f, 4), 0.5f, found));
        Assert.Equal(0, p.World.OverlapSphere(new Vector3(4, 3, 4), 0.5f, found));
    }

    [Fact]
    public void Fast_small_body_with_continuous_collision_does_not_pass_a_thin_wall()
    {
        using var p = new PhysicsLoop();
        p.Box("Wall", new Vector3(5, 0, 0), new Vector3(0.05f, 4, 4));
        var bullet = p.Body("Bullet", Vector3.Zero, new Vector3(0.1f, 0.1f, 0.1f), gravity: false);
        var rb = bullet.GetComponent<Rigidbody>()!;
        rb.ContinuousCollision = true;
        // At 150 units/s the bullet covers 3 units per step, from 3 to 6 across a wall at 5 that
        // is 0.05 thick, so checks at step ends alone would miss it.
        rb.Velocity = new Vector3(150, 0, 0);
        p.Seconds(0.5f);

        Assert.True(bullet.Transform.Position.X < 5f, $"bullet at {bullet.Transform.Position.X} went through the wall");
    }
}
