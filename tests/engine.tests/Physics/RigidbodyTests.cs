using System.Numerics;
using Lustrava.Engine.Physics;

namespace Lustrava.Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    [Fact]
    public void FallingBodyLandsOnStaticBoxAndBothObjectsHearTheTouch()
    {
        using var p = new PhysicsLoop();
        var ground = p.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var crate = p.Body("Crate", new Vector3(0, 3, 0), Vector3.One);
        var groundLog = ground.AddComponent<ContactLog>();
        var crateLog = crate.AddComponent<ContactLog>();

        p.Seconds(0.3f);
        Assert.InRange(crate.Transform.Position.Y, 0.6f, 2.9f);
        p.Seconds(3);

        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(["collision-enter:Crate:Untagged"], groundLog.Events);
        Assert.Equal(["collision-enter:Ground:Untagged"], crateLog.Events);
        var touch = crateLog.Collisions[0];
        Assert.Same(ground.GetComponent<BoxCollider>(), touch.Collider);
        Assert.True(touch.Normal.Y > 0.9f, $"normal {touch.Normal} should point up, towards the crate");
        Assert.True(touch.RelativeVelocity.Y < -1f, "the crate was falling when it touched");
    }

    [Fact]
    public void BodyMovedByCodeBeforeItsFirstStepStartsWhereItWasPut()
    {
        using var p = new PhysicsLoop();
        var crate = p.Body("Crate", new Vector3(0, 3, 0), Vector3.One);
        crate.GetComponent<Rigidbody>()!.UseGravity = false;
        crate.Transform.Position = new Vector3(5, 3, -2);
        p.Seconds(0.2f);
        Assert.True(Vector3.Distance(new Vector3(5, 3, -2), crate.Transform.Position) < 0.01f, $"the body is at {crate.Transform.Position}");
    }

    [Fact]
    public void PreparedWorldHasItsBodiesBeforeTheFirstStepAndSimulatesAsUnprepared()
    {
        var landed = new List<float>();
        foreach (var prepare in new[] { true, false })
        {
            using var p = new PhysicsLoop();
            p.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            var crate = p.Body("Crate", new Vector3(0, 3, 0), Vector3.One);
            Assert.True(p.World.HasPendingStructure);
            Assert.False(crate.GetComponent<BoxCollider>()!.IsInWorld);
            if (prepare)
            {
                p.World.Prepare();
                Assert.False(p.World.HasPendingStructure);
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
    public void LiftedBodyRaisesCollisionExitOnBoth()
    {
        using var p = new PhysicsLoop();
        var ground = p.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var crate = p.Body("Crate", new Vector3(0, 0.6f, 0), Vector3.One);
        var groundLog = ground.AddComponent<ContactLog>();
        p.Seconds(1);
        crate.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 8, 0);
        p.Seconds(0.5f);

        Assert.Equal(["collision-enter:Crate:Untagged", "collision-exit:Crate:Untagged"], groundLog.Events);
    }

    [Fact]
    public void DynamicBodyMovedByCodeTeleportsAndKeepsFalling()
    {
        using var p = new PhysicsLoop();
        var crate = p.Body("Crate", new Vector3(0, 10, 0), Vector3.One);
        p.Seconds(0.5f);
        crate.Transform.Position = new Vector3(20, 50, 0);
        p.Steps(1);

        var pos = crate.Transform.Position;
        Assert.Equal(20f, pos.X, 3);
        Assert.InRange(pos.Y, 49f, 50f);
        Assert.True(crate.GetComponent<Rigidbody>()!.Velocity.Y < -4f, "velocity survives the teleport");
    }

    [Fact]
    public void ReparentedDynamicBodyFollowsItsNewWorldPose()
    {
        using var p = new PhysicsLoop();
        var holder = new GameObject(p.Scene, "Holder");
        holder.Transform.Position = new Vector3(100, 0, 0);
        var crate = p.Body("Crate", new Vector3(0, 5, 0), Vector3.One, gravity: false);
        p.Steps(2);
        crate.Transform.SetParent(holder.Transform, keepWorldPose: false);
        p.Steps(1);

        Assert.Equal(100f, crate.GetComponent<Rigidbody>()!.Position.X, 3);
        Assert.Equal(100f, crate.Transform.Position.X, 3);
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformAndPushesADynamicOne()
    {
        using var p = new PhysicsLoop();
        var pusher = p.Body("Pusher", new Vector3(-3, 0.5f, 0), Vector3.One, kinematic: true);
        var crate = p.Body("Crate", new Vector3(0, 0.5f, 0), Vector3.One, gravity: false);
        for (var i = 0; i < 100; i++)
        {
            pusher.Transform.Position += new Vector3(0.04f, 0, 0);
            p.Steps(1);
        }

        var rb = pusher.GetComponent<Rigidbody>()!;
        Assert.Equal(pusher.Transform.Position.X, rb.Position.X, 3);
        Assert.True(crate.Transform.Position.X > pusher.Transform.Position.X + 0.9f, $"crate at {crate.Transform.Position.X} was pushed ahead of the pusher at {pusher.Transform.Position.X}");
    }

    [Fact]
    public void MovePositionDrivesAKinematicBodyAndItsTransform()
    {
        using var p = new PhysicsLoop();
        var mover = p.Body("Mover", Vector3.Zero, Vector3.One, kinematic: true);
        var rb = mover.GetComponent<Rigidbody>()!;
        p.Steps(1);
        rb.MovePosition(new Vector3(0.5f, 0, 0));
        p.Steps(1);

        Assert.Equal(0.5f, mover.Transform.Position.X, 3);
        Assert.Equal(0.5f, rb.Position.X, 3);
    }

    [Fact]
    public void SwitchingToKinematicStopsTheBodyWhereItIs()
    {
        using var p = new PhysicsLoop();
        var crate = p.Body("Crate", new Vector3(0, 10, 0), Vector3.One);
        var rb = crate.GetComponent<Rigidbody>()!;
        p.Seconds(0.5f);
        rb.IsKinematic = true;
        var held = crate.Transform.Position;
        p.Seconds(1);

        Assert.Equal(held, crate.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        rb.IsKinematic = false;
        p.Seconds(0.5f);
        Assert.True(crate.Transform.Position.Y < held.Y - 0.5f, "dynamic again, it falls");
    }

    [Fact]
    public void ImpulseAndGravitySwitchBehave()
    {
        using var p = new PhysicsLoop();
        var ball = p.Body("Ball", Vector3.Zero, Vector3.One, gravity: false);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.Mass = 2;
        rb.Drag = 0;
        p.Steps(1);
        rb.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        p.Seconds(1);

        Assert.Equal(2f, rb.Velocity.X, 1);
        Assert.Equal(0f, rb.Velocity.Y, 3);
        Assert.InRange(ball.Transform.Position.X, 1.8f, 2.1f);
    }

    [Fact]
    public void DestroyedBodyStaysReadableAndLeavesTheWorld()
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
        Assert.InRange(rb.Position.Y, 8f, 9.9f);
        Assert.True(rb.Velocity.Y < -4f);
        _ = rb.Rotation;
        rb.AddForce(Vector3.One);
        rb.WakeUp();
    }

    [Fact]
    public void RaycastFindsTheFirstSolidColliderAndSkipsTriggers()
    {
        using var p = new PhysicsLoop();
        p.Box("Zone", new Vector3(0, 3, 0), new Vector3(2, 2, 2), trigger: true);
        var ground = p.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));

        Assert.True(p.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(ground.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(10f, hit.Distance, 2);
        Assert.True(p.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var trig, includeTriggers: true));
        Assert.Equal("Zone", trig.Collider.GameObject.Name);
        Assert.False(p.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, maxDistance: 5));

        var found = new List<Collider>();
        Assert.Equal(1, p.World.OverlapSphere(new Vector3(4, 0.2f, 4), 0.5f, found));
        Assert.Equal(0, p.World.OverlapSphere(new Vector3(4, 3, 4), 0.5f, found));
    }

    [Fact]
    public void FastSmallBodyWithContinuousCollisionDoesNotPassAThinWall()
    {
        using var p = new PhysicsLoop();
        p.Box("Wall", new Vector3(5, 0, 0), new Vector3(0.05f, 4, 4));
        var bullet = p.Body("Bullet", Vector3.Zero, new Vector3(0.1f, 0.1f, 0.1f), gravity: false);
        var rb = bullet.GetComponent<Rigidbody>()!;
        rb.ContinuousCollision = true;
        rb.Velocity = new Vector3(150, 0, 0);
        p.Seconds(0.5f);

        Assert.True(bullet.Transform.Position.X < 5f, $"bullet at {bullet.Transform.Position.X} went through the wall");
    }
}
