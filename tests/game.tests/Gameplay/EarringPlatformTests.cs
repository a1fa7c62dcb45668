/*
 * Drops loose earrings onto platforms and checks the touch count and events that
 * EarringPlatformCollision keeps in static members. Being static, the count spans platforms and
 * would outlive a destroyed one unless it is cleared. LooseEarring makes an earring that falls by
 * itself and Lift takes it away again, while the rig's host steps the physics in between.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Rendering;
using Lustrava.Game.Gameplay.Earrings;
using Lustrava.Game.Gameplay.Templates;

namespace Lustrava.Game.Tests.Gameplay;

public sealed class EarringPlatformTests
{
    private static EarringBehaviour LooseEarring(Vector3 at)
    {
        // The holder sets the world position from which the earring starts.
        var holder = new GameObject("Holder");
        holder.Transform.Position = at;
        var e = EarringTemplate.Build(holder.Transform, new Material(Color.White));
        // No chain links this earring, so its collider and free body are switched on by hand;
        // otherwise it would neither fall nor land.
        e.BoxCollider!.Enabled = true;
        e.Rb!.IsKinematic = false;
        return e;
    }

    private static void Lift(EarringBehaviour e)
    {
        // Made kinematic first, so gravity does not bring the earring back after the move.
        e.Rb!.IsKinematic = true;
        e.Transform.Position += new Vector3(0, 20, 0);
    }

    [Fact]
    public void Two_earrings_on_the_platforms_clear_them_only_when_the_second_leaves()
    {
        using var rig = new EarringRig(floor: false);
        var events = new List<string>();
        EarringPlatformCollision.PlatformTouched += () => events.Add("touched");
        EarringPlatformCollision.PlatformCleared += () => events.Add("cleared");
        var platform = new GameObject("Platform");
        platform.Transform.Position = new Vector3(0, -30, 0);
        // The box is 0.4 high around y -30, so its top is at -29.8 and the earrings start 0.6
        // above it.
        platform.AddComponent(new BoxCollider { Size = new Vector3(4, 0.4f, 4) });
        platform.AddComponent<EarringPlatformCollision>();

        var a = LooseEarring(new Vector3(-0.8f, -29.2f, 0));
        var b = LooseEarring(new Vector3(0.8f, -29.2f, 0));
        var landed = rig.Host.RunUntil(() => EarringPlatformCollision.TouchingCount == 2, 120);
        Assert.True(landed, $"a {a.Transform.Position} {a.Rb!.IsKinematic} {a.BoxCollider!.IsInWorld} b {b.Transform.Position} events {string.Join(",", events)}");
        Assert.True(EarringPlatformCollision.IsEarringOnPlatform());
        // The second landing raises nothing: the event marks the change from no touches to some.
        Assert.Equal(["touched"], events);

        Lift(a);
        rig.Host.Frames(5);
        Assert.Equal(1, EarringPlatformCollision.TouchingCount);
        // One earring still rests there, so the count drops to 1 without a cleared event.
        Assert.Equal(["touched"], events);

        Lift(b);
        rig.Host.Frames(5);
        Assert.False(EarringPlatformCollision.IsEarringOnPlatform());
        Assert.Equal(["touched", "cleared"], events);
    }

    [Fact]
    public void Touches_on_a_level_that_ends_do_not_carry_over_to_the_next_platform()
    {
        using var rig = new EarringRig(floor: false);
        var old = new GameObject("OldLevel");
        var platform = new GameObject("Platform", old.Transform);
        platform.Transform.Position = new Vector3(0, -30, 0);
        platform.AddComponent(new BoxCollider { Size = new Vector3(4, 0.4f, 4) });
        platform.AddComponent<EarringPlatformCollision>();
        var resting = LooseEarring(new Vector3(0, -29.2f, 0));
        Assert.True(rig.Host.RunUntil(EarringPlatformCollision.IsEarringOnPlatform, 120), "the earring never landed");

        EngineObject.Destroy(old);
        // Platform and earring go while they are still touching, so no ordinary parting of the two
        // can be relied on to lower the count.
        EngineObject.Destroy(resting.GameObject);
        rig.Host.Frames(2);
        var next = new GameObject("NextPlatform");
        // Fifty units to the side with nothing above it, so a touch reported here could only be
        // left over from the old level.
        next.Transform.Position = new Vector3(50, -30, 0);
        next.AddComponent(new BoxCollider { Size = new Vector3(4, 0.4f, 4) });
        next.AddComponent<EarringPlatformCollision>();
        rig.Host.Frames(5);
        Assert.False(EarringPlatformCollision.IsEarringOnPlatform());
    }
}
