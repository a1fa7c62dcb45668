/*
 * Hooks an earring in the middle of a chain and checks the state once the head's jolt has run out.
 * Each test links chains onto the rig's ears, lets them settle, places a hook on a chosen earring
 * and then steps time until the tail has come off. The checks cover what the catch changes for a
 * while (held bodies, ear colour, camera distance) and what it must give back for good, such as
 * gems set into lost earrings.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Physics;
using Lustrava.Game.Gameplay.Earrings;
using Lustrava.Game.Gameplay.Templates;
using static Lustrava.Game.Tests.Gameplay.EarringRig;

namespace Lustrava.Game.Tests.Gameplay;

/// <summary>What a hook leaves behind once the head's jolt is over.</summary>
public sealed class HookCatchTests
{
    /// <summary>
    /// Counts the earrings still on the ear whose bodies are held rather than simulated; zero means
    /// the chain hangs free.
    /// </summary>
    private static int Kinematic(EarringChainController ear) => ear.ConnectedEarrings.Count(e => e.Rb!.IsKinematic);

    // Both catches must finish: a second jolt that started before the first ended used to drop the first one's completion.
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(25)]
    public void Two_ears_hooked_within_one_jolt_both_lose_their_tails_and_hang_free_again(int framesApart)
    {
        using var rig = new EarringRig();
        var left = rig.Link(rig.Left, 4);
        var right = rig.Link(rig.Right, 4);
        rig.Host.Frames(60);
        // Taken before the hooks, because a catch may tint the ear and the tint must be gone at
        // the end.
        var leftStart = rig.Left.EarRenderer!.Material.Color;
        var rightStart = rig.Right.EarRenderer!.Material.Color;
        // Index 1 is the second of four, so at most the first earring can stay on.
        HookAt(Middle(left[1]));
        rig.Host.Frames(framesApart);
        HookAt(Middle(right[1]));
        rig.Host.Frames(2);
        // Shows that the two catches really overlap: even 25 frames later the first chain is still
        // held.
        Assert.True(Kinematic(rig.Left) > 0 && Kinematic(rig.Right) > 0, "both chains should be held by their hooks");

        rig.Host.Seconds(4);
        Assert.Equal(0, Kinematic(rig.Left));
        Assert.Equal(0, Kinematic(rig.Right));
        Assert.InRange(rig.Left.CurrentEarringCount(), 0, 1);
        Assert.InRange(rig.Right.CurrentEarringCount(), 0, 1);
        // Earrings that belong to neither chain any more.
        var torn = left.Concat(right).Where(e => !rig.Left.ConnectedEarrings.Contains(e) && !rig.Right.ConnectedEarrings.Contains(e)).ToList();
        // Of the eight linked, what is not on an ear must be torn off. With one left on each side
        // that makes six.
        Assert.Equal(8 - rig.Left.CurrentEarringCount() - rig.Right.CurrentEarringCount(), torn.Count);
        Assert.All(torn, e => Assert.False(e.GameObject.ActiveSelf, "a torn-off earring shrinks away and hides"));
        Assert.Equal(leftStart, rig.Left.EarRenderer.Material.Color);
        Assert.Equal(rightStart, rig.Right.EarRenderer.Material.Color);
    }

    [Fact]
    public void After_a_hook_shortens_the_fuller_ear_below_the_threshold_the_camera_comes_back()
    {
        using var rig = new EarringRig();
        // The head has to know both ears before the count change is reported, since the camera
        // depends on them.
        rig.Player.Head.LeftEarringChainController = rig.Left;
        rig.Player.Head.RightEarringChainController = rig.Right;
        var start = rig.Player.Camera.FollowOffset;
        var chain = rig.Link(rig.Left, 24);
        rig.Player.Head.OnRingCountChanged();
        rig.Host.Seconds(1);
        // A chain of 24 is over the threshold, which moves the camera back by a tenth.
        Assert.Equal(start.Z * 1.1f, rig.Player.Camera.FollowOffset.Z, 3);

        HookAt(Middle(chain[2]));
        // The third earring is hooked, so three at most remain. Waiting for the tear gives the
        // camera a full second from that moment.
        Assert.True(rig.Host.RunUntil(() => rig.Left.CurrentEarringCount() <= 3, 90), "the hook never tore the tail off");
        // The test reports no count change here; the tear itself has to bring the camera back.
        rig.Host.Seconds(1);
        Assert.Equal(start.Z, rig.Player.Camera.FollowOffset.Z, 3);
        Assert.Equal(start.Y, rig.Player.Camera.FollowOffset.Y, 3);
    }

    [Fact]
    public void Gems_set_into_a_torn_off_earring_go_back_to_the_pool_when_the_level_ends()
    {
        using var rig = new EarringRig();
        // With one gem per colour, a queue count of 1 at the end means this very gem is back, and
        // not twice.
        var pool = GemTemplates.CreatePool(null, sizePerColor: 1);
        var chain = rig.Link(rig.Left, 3);
        rig.Host.Frames(30);
        // Spawned inside the last earring so that contact sets it there within the next two
        // frames.
        var gem = pool.SpawnFromPool("gem_red", Middle(chain[2]), Quaternion.Identity)!;
        rig.Host.Frames(2);
        Assert.Contains(gem, chain[2].CollectedGems);

        HookAt(Middle(chain[1]));
        rig.Host.Seconds(3);
        // Hooking the second of three leaves one, so the earring with the gem is among those lost.
        Assert.Equal(1, rig.Left.CurrentEarringCount());
        Assert.False(chain[2].GameObject.ActiveSelf);

        // The earring is hidden and off its chain by now, yet it must still hand its gem back when
        // the level ends.
        EarringRig.RaiseGameEnded(true);
        Assert.Same(pool.GetPool("gem_red")!.Parent, gem.Transform.Parent);
        Assert.False(gem.ActiveSelf);
        Assert.Equal(1, pool.GetPool("gem_red")!.QueuedCount);
        Assert.Empty(chain[2].CollectedGems);
    }
}
