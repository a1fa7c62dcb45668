/*
 * Checks when triggers raise enter and exit, and on which objects. Movers of different kinds pass
 * through a zone, and other tests destroy, disable, put to sleep or reparent what is inside one.
 * ContactLog records the callbacks on either side, and the tests compare the full lists after a
 * set number of steps, so a missing, doubled or misplaced event fails.
 */
using System.Numerics;
using Lustrava.Engine.Physics;

namespace Lustrava.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// The ways an object can be moved into a trigger. StaticMovedByCode has a collider but no
    /// Rigidbody, so the world can learn of its motion only from its Transform.
    /// </summary>
    public enum Mover
    {
        Kinematic,
        Dynamic,
        StaticMovedByCode,
    }

    /// <summary>Sends the object across x = -5..5 at 5 units/s, each in its own way.</summary>
    private static GameObject MakeMover(PhysicsLoop p, Mover kind)
    {
        var go = kind == Mover.StaticMovedByCode
            ? p.Box("Head", new Vector3(-5, 0, 0), new Vector3(0.5f, 0.5f, 0.5f))
            : p.Body("Head", new Vector3(-5, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), kinematic: kind == Mover.Kinematic, gravity: false);
        // A tag other than the default shows that the log reports the mover's own tag.
        go.Tag = "Player";
        // Only the dynamic body is carried by its velocity; the other two are moved through their
        // Transform at each fixed update.
        if (kind == Mover.Dynamic) go.GetComponent<Rigidbody>()!.Velocity = new Vector3(5, 0, 0);
        else go.AddComponent<SlideRight>();
        return go;
    }

    private sealed class SlideRight : Behaviour
    {
        /// <summary>
        /// At 1/50 s per step this is 0.1 units, the same pace as the dynamic mover's 5 units/s.
        /// </summary>
        protected internal override void FixedUpdate() => Transform.Position += new Vector3(5 * Timing.Time.DeltaTime, 0, 0);
    }

    [Theory]
    [InlineData(Mover.Kinematic)]
    [InlineData(Mover.Dynamic)]
    [InlineData(Mover.StaticMovedByCode)]
    public void Passing_through_a_trigger_raises_enter_then_exit_on_both_objects(Mover kind)
    {
        using var p = new PhysicsLoop();
        var zone = p.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var head = MakeMover(p, kind);
        var headLog = head.AddComponent<ContactLog>();

        // After 0.7 s the mover is near x = -1.5 with its front at -1.25, still short of the
        // zone's face at -1.
        p.Seconds(0.7f);
        Assert.Empty(zoneLog.Events);
        // At 1.2 s it is near x = 1, still partly inside, so there is an enter but no exit yet. A
        // second later it is near 6, well clear.
        p.Seconds(0.5f);
        Assert.Equal(["trigger-enter:Head:Player"], zoneLog.Events);
        p.Seconds(1f);

        Assert.Equal(["trigger-enter:Head:Player", "trigger-exit:Head:Player"], zoneLog.Events);
        Assert.Equal(["trigger-enter:Zone:Untagged", "trigger-exit:Zone:Untagged"], headLog.Events);
        Assert.True(head.Transform.Position.X > 2, "a trigger does not stop the mover");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_or_disabling_a_collider_inside_raises_exit_on_its_partner(bool destroy)
    {
        using var p = new PhysicsLoop();
        var hook = p.Box("Hook", Vector3.Zero, new Vector3(1, 1, 1), trigger: true);
        hook.Tag = "Hook";
        // Overlaps the hook from the start, so the enter comes without either of them moving.
        var earring = p.Body("Earring", new Vector3(0.2f, 0, 0), new Vector3(0.3f, 0.3f, 0.3f), kinematic: true);
        var earringLog = earring.AddComponent<ContactLog>();
        var hookLog = hook.AddComponent<ContactLog>();
        p.Steps(3);
        Assert.Equal(["trigger-enter:Hook:Hook"], earringLog.Events);

        // Either way the hook's collider leaves the world without moving apart, so the exit has to
        // come from its removal.
        if (destroy) EngineObject.Destroy(hook);
        else hook.GetComponent<BoxCollider>()!.Enabled = false;
        p.Steps(3);

        Assert.Equal(["trigger-enter:Hook:Hook", "trigger-exit:Hook:Hook"], earringLog.Events);
        // Only the partner hears the exit. The hook, whose collider went away, must not get one.
        Assert.Equal(["trigger-enter:Earring:Untagged"], hookLog.Events);
    }

    [Fact]
    public void Reenabled_collider_still_inside_enters_again()
    {
        using var p = new PhysicsLoop();
        var zone = p.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var crate = p.Body("Crate", Vector3.Zero, Vector3.One, kinematic: true);
        p.Steps(2);
        // Deactivating takes the collider out, which ends the overlap; activating it again in the
        // same place must count as a new enter.
        crate.SetActive(false);
        p.Steps(2);
        crate.SetActive(true);
        p.Steps(2);

        Assert.Equal(["trigger-enter:Crate:Untagged", "trigger-exit:Crate:Untagged", "trigger-enter:Crate:Untagged"], zoneLog.Events);
    }

    [Fact]
    public void Body_asleep_inside_a_trigger_stays_inside()
    {
        using var p = new PhysicsLoop();
        p.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // The zone spans y from 0 to 2, so the crate is inside it from the start and still is when
        // at rest at 0.5.
        var zone = p.Box("Zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var crate = p.Body("Crate", new Vector3(0, 1.5f, 0), Vector3.One);
        var rb = crate.GetComponent<Rigidbody>()!;

        p.Seconds(4);

        // If the crate were awake, the single enter below would say nothing about sleeping bodies.
        Assert.True(rb.IsSleeping, "the crate should have fallen asleep on the ground");
        Assert.Equal(["trigger-enter:Crate:Untagged"], zoneLog.Events);
        // The zone leaves while the crate sleeps, so the exit must be found without the crate
        // moving.
        zone.Transform.Position = new Vector3(0, 10, 0);
        p.Steps(2);
        Assert.Equal(["trigger-enter:Crate:Untagged", "trigger-exit:Crate:Untagged"], zoneLog.Events);
    }

    [Fact]
    public void Trigger_on_a_child_of_a_body_reports_to_the_child_and_the_body_object()
    {
        using var p = new PhysicsLoop();
        var body = new GameObject(p.Scene, "Body");
        body.Transform.Position = new Vector3(-3, 0, 0);
        // The body object has no collider of its own; its shape comes from the child sensor.
        var rb = body.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var bodyLog = body.AddComponent<ContactLog>();
        var sensor = p.Box("Sensor", new Vector3(-3, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), trigger: true, parent: body.Transform);
        var sensorLog = sensor.AddComponent<ContactLog>();
        var gem = p.Box("Gem", new Vector3(0, 0, 0), new Vector3(0.3f, 0.3f, 0.3f));
        // One step brings the collider into the world, so that the body it belongs to can be
        // checked before it is set moving.
        p.Steps(1);
        Assert.Same(rb, sensor.GetComponent<BoxCollider>()!.AttachedRigidbody);
        rb.Velocity = new Vector3(5, 0, 0);
        // At 5 units/s for 0.6 s the body goes from -3 to about 0, right onto the gem, so there is
        // an enter and no exit.
        p.Seconds(0.6f);

        Assert.Equal(["trigger-enter:Gem:Untagged"], sensorLog.Events);
        // The contact is the sensor's, yet the object holding the Rigidbody hears it too, once.
        Assert.Equal(["trigger-enter:Gem:Untagged"], bodyLog.Events);
        Assert.NotNull(gem);
    }

    [Fact]
    public void Handler_that_destroys_objects_during_delivery_is_safe()
    {
        using var p = new PhysicsLoop();
        var zone = p.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        zone.AddComponent<DestroyOther>();
        // A and B both lie inside the zone but clear of each other, so two enters are due from the
        // start and the first handler call destroys an object while the other is still involved.
        var a = p.Body("A", new Vector3(0.5f, 0, 0), new Vector3(0.3f, 0.3f, 0.3f), kinematic: true);
        var b = p.Body("B", new Vector3(-0.5f, 0, 0), new Vector3(0.3f, 0.3f, 0.3f), kinematic: true);
        p.Steps(3);

        Assert.True(a.IsDestroyed && b.IsDestroyed);
        // Only the zone's own collider is left.
        Assert.Equal(1, p.World.ColliderCount);
    }

    private sealed class DestroyOther : Behaviour, ITriggerEnterHandler
    {
        /// <summary>
        /// Destroys the other object from within the callback, while the world is still handing out
        /// contacts.
        /// </summary>
        public void OnTriggerEnter(Collider other) => Destroy(other.GameObject);
    }
}
