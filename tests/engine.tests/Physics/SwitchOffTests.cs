using System.Numerics;
using Lustrava.Engine.Physics;
using Lustrava.TestKit;

namespace Lustrava.Engine.Tests.Physics;

/// <summary>
/// Pooled objects are switched off and on many times a second: a body or collider back from a
/// switch-off takes up what it had, makes nothing, and behaves as one just made.
/// </summary>
public sealed class SwitchOffTests
{
    [Fact]
    public void A_body_switched_off_and_on_again_allocates_nothing_once_it_has_been_round_once()
    {
        using var p = new PhysicsLoop();
        p.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var gem = p.Body("Gem", new Vector3(0, 3, 0), Vector3.One);
        var post = p.Box("Post", new Vector3(5, 0.5f, 0), Vector3.One);
        p.Steps(2);

        void Round()
        {
            gem.SetActive(false);
            post.SetActive(false);
            p.Steps(1);
            gem.Transform.Position = new Vector3(0, 3, 0);
            gem.SetActive(true);
            post.SetActive(true);
            p.Steps(1);
        }

        Round();
        var allocated = Allocations.Fewest(3, () =>
        {
            for (var i = 0; i < 10; i++) Round();
        });

        Assert.Equal(0, allocated);
        // Still a live body on the floor after all those returns.
        p.Seconds(2);
        Assert.True(gem.GetComponent<Rigidbody>()!.IsInWorld);
        Assert.InRange(gem.Transform.Position.Y, 0.4f, 0.6f);
    }

    public enum Switched
    {
        Object,
        Body,
    }

    /// <summary>
    /// Switched off, a body meets nothing (its collider without the body is a static box where it
    /// stands); back on it falls from where it was put.
    /// </summary>
    [Theory]
    [InlineData(Switched.Object, 0.5f)]
    [InlineData(Switched.Body, 1.5f)]
    public void A_body_switched_off_is_out_of_the_world_and_comes_back_where_it_is_put(Switched what, float upperWhileOff)
    {
        using var p = new PhysicsLoop();
        p.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var lower = p.Body("Lower", new Vector3(0, 0.5f, 0), Vector3.One);
        var upper = p.Body("Upper", new Vector3(0, 1.6f, 0), Vector3.One);
        p.Seconds(1);
        Assert.InRange(upper.Transform.Position.Y, 1.4f, 1.6f);

        void Switch(bool on)
        {
            switch (what)
            {
                case Switched.Object: lower.SetActive(on); break;
                case Switched.Body: lower.GetComponent<Rigidbody>()!.Enabled = on; break;
            }
        }

        Switch(false);
        // Long enough for a body set aside to fall asleep.
        p.Seconds(3);
        Assert.InRange(upper.Transform.Position.Y, upperWhileOff - 0.1f, upperWhileOff + 0.1f);
        Assert.InRange(lower.Transform.Position.Y, 0.4f, 0.6f);

        lower.Transform.Position = new Vector3(4, 3, 0);
        Switch(true);
        p.Seconds(2);
        Assert.InRange(lower.Transform.Position.X, 3.9f, 4.1f);
        Assert.InRange(lower.Transform.Position.Y, 0.4f, 0.6f);
        Assert.InRange(upper.Transform.Position.Y, 0.4f, 1.6f);
    }

    [Fact]
    public void A_shape_setting_changed_while_switched_off_holds_when_the_collider_comes_back()
    {
        using var p = new PhysicsLoop();
        var floor = p.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = p.Body("Crate", new Vector3(0, 2, 0), Vector3.One);
        p.Seconds(1.5f);
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);

        floor.SetActive(false);
        crate.SetActive(false);
        p.Steps(1);
        floor.GetComponent<BoxCollider>()!.Size = new Vector3(20, 3, 20);
        crate.GetComponent<BoxCollider>()!.Size = new Vector3(2, 2, 2);
        crate.Transform.Position = new Vector3(0, 4, 0);
        floor.SetActive(true);
        crate.SetActive(true);
        p.Seconds(2);

        // Floor top at 1, the crate's half height 1.
        Assert.InRange(crate.Transform.Position.Y, 1.9f, 2.1f);
    }

    [Fact]
    public void A_body_moved_to_a_new_parent_pose_while_off_is_built_there()
    {
        using var p = new PhysicsLoop();
        p.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = p.Body("Crate", new Vector3(0, 2f, 0), Vector3.One);
        var child = p.Box("Foot", new Vector3(0, 1f, 0), new Vector3(1, 1, 1), parent: crate.Transform);
        p.Seconds(1.5f);
        // The foot under the crate holds it a box higher.
        Assert.InRange(crate.Transform.Position.Y, 1.4f, 1.6f);

        crate.SetActive(false);
        p.Steps(1);
        child.Transform.LocalPosition = new Vector3(0, 0, 0);
        crate.Transform.Position = new Vector3(0, 3, 0);
        crate.SetActive(true);
        p.Seconds(2);

        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
    }

    /// <summary>What a level places switched off (an earring's collider, its joint) is made as it is placed, not on the track.</summary>
    [Fact]
    public void Bodies_and_colliders_made_ready_ahead_are_switched_on_without_making_anything()
    {
        using var p = new PhysicsLoop();
        p.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crates = new List<(BoxCollider Box, Rigidbody Body)>();
        for (var i = 0; i < 3; i++)
        {
            var go = new GameObject(p.Scene, "Crate");
            go.Transform.Position = new Vector3(i * 2, 3, 0);
            var box = go.AddComponent<BoxCollider>();
            box.Enabled = false;
            box.Size = Vector3.One;
            var body = go.AddComponent<Rigidbody>();
            body.Enabled = false;
            var joint = go.AddComponent<CharacterJoint>();
            joint.Enabled = false;
            p.World.Prepare(go);
            crates.Add((box, body));
        }
        p.Steps(2);

        var next = 0;
        var allocated = Allocations.Fewest(3, () =>
        {
            var (box, body) = crates[next++];
            box.Enabled = true;
            body.Enabled = true;
            p.World.Prepare();
        });

        Assert.Equal(0, allocated);
        p.Seconds(2);
        Assert.All(crates, c => Assert.InRange(c.Body.Transform.Position.Y, 0.4f, 0.6f));
    }

    /// <summary>Bodies kept aside for a return leave the world with their objects: levels come and go.</summary>
    [Fact]
    public void Destroying_switched_off_and_prepared_objects_takes_their_kept_bodies_out_of_the_world()
    {
        using var p = new PhysicsLoop();
        p.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        p.Steps(1);
        var before = p.World.Jitter.RigidBodies.Count;
        var objects = new List<GameObject>();
        for (var i = 0; i < 4; i++)
        {
            var crate = p.Body("Crate", new Vector3(i * 2, 3, 0), Vector3.One);
            var post = p.Box("Post", new Vector3(i * 2, 6, 3), Vector3.One);
            objects.Add(crate);
            objects.Add(post);
            var ready = new GameObject(p.Scene, "Ready");
            ready.AddComponent<BoxCollider>().Enabled = false;
            ready.AddComponent<Rigidbody>().Enabled = false;
            p.World.Prepare(ready);
            objects.Add(ready);
        }
        p.Steps(2);
        foreach (var go in objects) go.SetActive(false);
        p.Steps(1);
        Assert.True(p.World.Jitter.RigidBodies.Count > before);

        foreach (var go in objects) EngineObject.Destroy(go);
        p.Steps(2);

        Assert.Equal(before, p.World.Jitter.RigidBodies.Count);
    }
}
