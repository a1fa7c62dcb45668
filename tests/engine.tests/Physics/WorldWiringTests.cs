/*
 * Checks how a physics world is tied to a scene: bodies wait outside until one is attached, a
 * scene takes a single world, and disposing it releases bodies, colliders and joints. Three tests
 * run a TestLoop and attach the world themselves, before or after making objects; the joint test
 * works through PhysicsLoop's bodies and steps. Each test changes the wiring, runs some frames or
 * steps where timing matters, then reads the membership flags and poses.
 */
using System.Numerics;
using Lustrava.Engine.Physics;

namespace Lustrava.Engine.Tests.Physics;

/// <summary>The world is made by whoever builds the scene; bodies join it, and leave it whole.</summary>
public sealed class WorldWiringTests
{
    private static GameObject Crate(Engine.Scene scene, Vector3 at)
    {
        var go = new GameObject(scene, "Crate");
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = Vector3.One;
        go.AddComponent<Rigidbody>();
        return go;
    }

    [Fact]
    public void A_scene_without_a_world_does_not_simulate_and_a_world_made_later_takes_its_bodies_in()
    {
        using var loop = new TestLoop();
        var crate = Crate(loop.Scene, new Vector3(0, 5, 0));
        var ground = new GameObject(loop.Scene, "Ground");
        // The box is 1 high and centred at -0.5, so its top lies at y = 0 and a unit crate at rest
        // on it has its centre at 0.5.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);

        // These 0.6 s would be enough for a visible fall, so an exact 5 afterwards shows that
        // nothing moved the crate.
        loop.Frames(30, 1.0 / 50);
        Assert.Null(PhysicsWorld.Of(loop.Scene));
        Assert.Equal(5f, crate.Transform.Position.Y);
        Assert.False(crate.GetComponent<Rigidbody>()!.IsInWorld);

        using var world = PhysicsWorld.Attach(loop.Loop);
        Assert.Same(world, PhysicsWorld.Of(loop.Scene));
        // The ground has a collider but no Rigidbody, hence one body against two colliders.
        Assert.Equal(1, world.BodyCount);
        Assert.Equal(2, world.ColliderCount);
        loop.Frames(150, 1.0 / 50);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_second_world_for_one_scene_is_refused_and_attaching_again_returns_the_first()
    {
        using var loop = new TestLoop();
        using var world = PhysicsWorld.Attach(loop.Loop);
        // The constructor refuses a scene that already has a world, while Attach hands back the
        // existing one.
        Assert.Throws<InvalidOperationException>(() => new PhysicsWorld(loop.Scene));
        Assert.Same(world, PhysicsWorld.Attach(loop.Loop));
        // One step per 1/50 s frame: a second Attach that hooked the world into the loop again
        // would give 6 here.
        loop.Frames(3, 1.0 / 50);
        Assert.Equal(3, world.StepCount);
    }

    [Fact]
    public void Disposing_the_world_lets_every_body_collider_and_joint_go_and_keeps_their_last_readings()
    {
        using var loop = new TestLoop();
        var world = PhysicsWorld.Attach(loop.Loop);
        var anchor = Crate(loop.Scene, new Vector3(0, 5, 0));
        anchor.GetComponent<Rigidbody>()!.IsKinematic = true;
        // With unit boxes 1.1 apart between centres, a gap of 0.1 is left, so the two crates do
        // not start in contact.
        var link = Crate(loop.Scene, new Vector3(0, 3.9f, 0));
        var joint = link.AddComponent<CharacterJoint>();
        joint.ConnectedBody = anchor.GetComponent<Rigidbody>();
        var body = link.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(2, 0, 0);
        loop.Frames(5, 1.0 / 50);
        Assert.True(joint.IsBuilt);
        Assert.True(body.IsInWorld);
        // Both readings are taken while the body is simulated; after disposal they must match
        // exactly, so the body has to keep its last state itself.
        var velocity = body.Velocity;
        var position = body.Position;

        world.Dispose();
        Assert.Null(PhysicsWorld.Of(loop.Scene));
        Assert.False(joint.IsBuilt);
        Assert.False(body.IsInWorld);
        Assert.False(link.GetComponent<BoxCollider>()!.IsInWorld);
        Assert.Equal(velocity, body.Velocity);
        Assert.Equal(position, body.Position);
        // Switching things off and on after the world went is harmless.
        link.SetActive(false);
        link.SetActive(true);
        loop.Frames(5, 1.0 / 50);
        Assert.False(body.IsInWorld);
    }

    [Fact]
    public void A_joint_is_made_again_when_its_body_is_made_again()
    {
        using var p = new PhysicsLoop();
        var anchor = p.Body("Anchor", new Vector3(0, 5, 0), Vector3.One, kinematic: true);
        var link = p.Body("Link", new Vector3(0, 3.9f, 0), Vector3.One);
        var joint = link.AddComponent<CharacterJoint>();
        joint.ConnectedBody = anchor.GetComponent<Rigidbody>();
        p.Steps(2);
        Assert.True(joint.IsBuilt);
        var rb = link.GetComponent<Rigidbody>()!;
        // Disabling the Rigidbody takes its body away, and the joint cannot outlive it. A step
        // runs after each switch before the joint is looked at.
        rb.Enabled = false;
        p.Steps(1);
        Assert.False(joint.IsBuilt);
        rb.Enabled = true;
        p.Steps(1);
        Assert.True(joint.IsBuilt);
        p.Seconds(2);
        // Still held under the anchor, not fallen.
        Assert.InRange(link.Transform.Position.Y, 3f, 4.5f);
    }
}
