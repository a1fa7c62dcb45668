/*
 * Steps a pair of ears through picking up, linking, shedding and hook damage, and checks the state
 * of the chain along the way. The tests build an EarringRig, whose manual clock moves only through
 * rig.Host, so an earring added to an ear stays in flight until enough frames have run. Chains
 * come from Link, which returns the earrings in the order they were added, from the ear downward.
 * That order lets a test use chain.Take for what should stay and chain.Skip for what should go.
 * Fall and empty events are static on EarringChainController, so a handler hears both ears.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Game.Gameplay.Earrings;
using Lustrava.Game.Gameplay.Gems;
using Lustrava.Game.Gameplay.Templates;
using static Lustrava.Game.Tests.Gameplay.EarringRig;

namespace Lustrava.Game.Tests.Gameplay;

public sealed class EarringChainTests
{
    [Fact]
    public void A_collected_earring_flies_up_then_hangs_from_the_ear_and_the_next_from_it()
    {
        // Follows one earring through rising, linking and hanging, then adds a second to show that
        // a joint connects to the link above rather than to the ear.
        using var rig = new EarringRig();
        var first = rig.NewEarring();
        // Taken before the earring is added, because the rise is measured from the pickup point.
        var start = first.Transform.Position;
        // Hovering on its pickup it cannot tunnel, so it is not swept; hanging on the chain it is.
        Assert.False(first.Rb!.ContinuousCollision);
        rig.Left.AddEarring(first);
        // The count includes an earring still in flight, before it is linked.
        Assert.Equal(1, rig.Left.CurrentEarringCount());
        rig.Host.Frames(30);
        // Half a second in, the earring is 3 units above its pickup and still has no place on the
        // chain.
        Assert.Equal(start.Y + 3f, first.Transform.Position.Y, 0.01f);
        Assert.False(first.IsLinked);

        Assert.True(rig.Host.RunUntilLinked([first]));
        // A linked earring is a child of the level, not of the ear; only its joint ties it to the
        // ear's body.
        Assert.Same(rig.Level.Transform, first.Transform.Parent);
        Assert.Same(rig.Left.Rb, first.Joint!.ConnectedBody);
        Assert.False(first.Rb!.IsKinematic);
        Assert.True(first.Rb.ContinuousCollision);
        Assert.True(first.BoxCollider!.Enabled);
        Assert.True(Vector3.Distance(rig.Left.EarringStartTransform!.Position, first.Transform.Position) < 0.05f);

        var second = rig.NewEarring(2);
        rig.Left.AddEarring(second);
        Assert.True(rig.Host.RunUntilLinked([second]));
        Assert.Same(first.Rb, second.Joint!.ConnectedBody);
        Assert.Same(second, rig.Left.LastEarring());
        // Lets the swing from linking die down before the gap is measured.
        rig.Host.Frames(60);
        Assert.True(Vector3.Distance(first.NextEarringTransform!.Position, second.Transform.Position) < 0.1f, "the second earring hangs from the first");
        Assert.True(rig.Left.IsEarAnimActive);
    }

    /// <summary>A chain reuses the flights of earrings that arrived; one cut short must neither link its earring nor mix up the next.</summary>
    [Fact]
    public void An_earring_shed_on_its_way_up_is_never_linked_and_the_next_pickups_link_in_order()
    {
        using var rig = new EarringRig();
        var lost = rig.NewEarring();
        rig.Left.AddEarring(lost);
        // Ten frames end well inside the rise, which the first test finds still unlinked after 30.
        rig.Host.Frames(10);
        rig.Left.RemoveEarrings(null, TapStepType.Third);
        // The third step takes whatever the ear holds, including an earring that has not linked
        // yet.
        Assert.Equal(0, rig.Left.CurrentEarringCount());

        var first = rig.NewEarring(2);
        rig.Left.AddEarring(first);
        Assert.True(rig.Host.RunUntilLinked([first]));
        var second = rig.NewEarring(3);
        rig.Left.AddEarring(second);
        Assert.True(rig.Host.RunUntilLinked([second]));
        // Another second of frames gives the interrupted flight time to link its earring late,
        // which the next assertions would catch.
        rig.Host.Frames(60);

        Assert.False(lost.IsLinked);
        Assert.Null(lost.Joint);
        Assert.Same(rig.Left.Rb, first.Joint!.ConnectedBody);
        Assert.Same(first.Rb, second.Joint!.ConnectedBody);
        // The list runs from the ear downward and has no trace of the lost earring.
        Assert.Equal([first, second], rig.Left.ConnectedEarrings);
    }

    /// <summary>
    /// Nine splits evenly: a third of 9 is 3, half of the remaining 6 is 3, and the last step takes
    /// the final 3.
    /// </summary>
    [Fact]
    public void Shedding_nine_earrings_goes_three_three_three_and_the_last_step_raises_EarEmpty_before_the_fall()
    {
        using var rig = new EarringRig();
        var chain = rig.Link(rig.Right, 9);
        var events = new List<string>();
        EarringChainController.EarringsFall += n => events.Add("fall " + n);
        EarringChainController.EarEmpty += () => events.Add("empty");

        rig.Right.RemoveEarrings(null, TapStepType.First);
        Assert.Equal(6, rig.Right.CurrentEarringCount());
        // The six that stay are the first six added, so the shed ones came off the bottom.
        Assert.Equal(chain.Take(6), rig.Right.ConnectedEarrings);
        rig.Right.RemoveEarrings(null, TapStepType.Second);
        Assert.Equal(3, rig.Right.CurrentEarringCount());
        rig.Right.RemoveEarrings(null, TapStepType.Third);
        Assert.Equal(0, rig.Right.CurrentEarringCount());
        // Only the step that leaves the ear bare raises EarEmpty, and it does so ahead of its own
        // fall event.
        Assert.Equal(["fall 3", "fall 3", "empty", "fall 3"], events);

        // Shed earrings open and fall freely.
        var heights = chain.Select(e => e.Transform.Position.Y).ToArray();
        rig.Host.Frames(30);
        for (var i = 0; i < chain.Count; i++)
        {
            Assert.Null(chain[i].Joint);
            Assert.False(chain[i].Rb!.IsKinematic);
            // Opening shows as the weak spot sitting exactly where the open transform is.
            Assert.Equal(chain[i].EarringOpenTransform!.LocalPosition, chain[i].EarringWeakSpot!.LocalPosition);
        }
        // Compares averages, so a single earring knocked upward by its neighbours does not fail
        // the test.
        Assert.True(chain.Average(e => e.Transform.Position.Y) < heights.Average() - 0.3f, "shed earrings fall");
    }

    /// <summary>
    /// The first step sheds a third of the chain, the second half, the third everything, rounded
    /// down: 10 / 3 gives 3 and 7 / 2 gives 3. The minimum of one applies only while the ear holds
    /// something, so an empty ear sheds 0.
    /// </summary>
    [Theory]
    [InlineData(9, TapStepType.First, 3)]
    [InlineData(10, TapStepType.First, 3)]
    [InlineData(6, TapStepType.Second, 3)]
    [InlineData(7, TapStepType.Second, 3)]
    [InlineData(3, TapStepType.First, 1)]
    [InlineData(2, TapStepType.Second, 1)]
    [InlineData(4, TapStepType.Third, 4)]
    // Shares that round down to nothing still shed one earring.
    [InlineData(2, TapStepType.First, 1)]
    [InlineData(1, TapStepType.First, 1)]
    [InlineData(1, TapStepType.Second, 1)]
    [InlineData(0, TapStepType.First, 0)]
    public void A_shedding_step_sheds_its_share_from_the_bottom(int count, TapStepType step, int shed)
    {
        using var rig = new EarringRig();
        var chain = count > 0 ? rig.Link(rig.Left, count) : [];
        var falls = new List<float>();
        EarringChainController.EarringsFall += falls.Add;
        rig.Left.RemoveEarrings(null, step);
        // A single event is expected even for an empty ear, where it carries 0.
        Assert.Equal([shed], falls);
        Assert.Equal(chain.Take(count - shed), rig.Left.ConnectedEarrings);
    }

    [Fact]
    public void A_step_outside_the_three_is_refused_naming_the_argument()
    {
        using var rig = new EarringRig();
        rig.Link(rig.Left, 2);
        // The cast makes a step value outside the enum's three names.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => rig.Left.RemoveEarrings(null, (TapStepType)3));
        Assert.Equal("tapStepType", ex.ParamName);
        // The count is unchanged, so the step is refused before anything comes off.
        Assert.Equal(2, rig.Left.CurrentEarringCount());
    }

    [Fact]
    public void A_hook_on_the_third_of_five_earrings_tears_off_three_and_the_first_two_hang_on()
    {
        using var rig = new EarringRig();
        var chain = rig.Link(rig.Left, 5);
        // The chain must hang still first, since the hook is placed where the third earring is at
        // that moment.
        rig.Host.Frames(60);
        var stops = 0;
        rig.Left.EarringOnHookStop += _ => stops++;
        var hook = HookAt(Middle(chain[2]));
        rig.Host.Frames(2);

        // One catch raises the stop event once, though several earrings hang near the hook.
        Assert.Equal(1, stops);
        Assert.False(hook.GetComponent<Lustrava.Engine.Physics.BoxCollider>()!.Enabled);
        // The caught earring and the ones above it are frozen while the jolt plays; the two upper
        // ones get their physics back once the tear is over.
        Assert.True(chain[0].Rb!.IsKinematic && chain[1].Rb!.IsKinematic && chain[2].Rb!.IsKinematic);
        Assert.Equal(0.5f, rig.Player.Follower.Speed, 0.01f);

        // The jolt and the recovery take a second.
        Assert.True(rig.Host.RunUntil(() => rig.Left.CurrentEarringCount() == 2, 90));
        // The tear starts at the caught earring, index 2, and takes everything below it: 5 - 3
        // leaves 2.
        Assert.Equal(chain.Take(2), rig.Left.ConnectedEarrings);
        Assert.False(chain[0].Rb!.IsKinematic);
        Assert.False(chain[1].Rb!.IsKinematic);
        Assert.All(chain.Skip(2), e => Assert.Null(e.Joint));
        Assert.True(rig.Left.IsEarAnimActive);
        // Covers the two seconds that torn earrings take to jump and shrink, with half a second to
        // spare.
        rig.Host.Frames(150);
        Assert.All(chain.Skip(2), e => Assert.False(e.GameObject.ActiveSelf));
        Assert.All(chain.Take(2), e => Assert.True(e.GameObject.ActiveSelf && e.IsLinked));
    }

    [Fact]
    public void A_hook_on_the_first_earring_tears_off_all_five_and_the_ear_hole_goes_back()
    {
        using var rig = new EarringRig();
        var chain = rig.Link(rig.Right, 5);
        rig.Host.Frames(60);
        var hole = rig.Right.EarHoleTransform!;
        // Hole position and ear colour are read before the hook exists, as they are the values the
        // ear must return to.
        var holeStart = hole.LocalPosition;
        var earStart = rig.Right.EarRenderer!.Material.Color;
        HookAt(Middle(chain[0]));
        rig.Host.Frames(30);
        // Half a second in, the jolt is still playing and the ear is tinted.
        Assert.NotEqual(earStart, rig.Right.EarRenderer.Material.Color);

        Assert.True(rig.Host.RunUntil(() => rig.Right.CurrentEarringCount() == 0, 90));
        Assert.False(rig.Right.IsEarAnimActive);
        // Torn-off earrings jump for a second and shrink away for another.
        rig.Host.Frames(125);
        Assert.True(Vector3.Distance(holeStart, hole.LocalPosition) < 1e-3f);
        Assert.Equal(earStart, rig.Right.EarRenderer.Material.Color);
        Assert.All(chain, e => Assert.False(e.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_swinging_earring_takes_a_gem_into_a_free_setting_and_returns_it_to_the_pool_when_the_level_ends()
    {
        using var rig = new EarringRig();
        var pool = GemTemplates.CreatePool(rig.Level.Transform, sizePerColor: 1);
        var chain = rig.Link(rig.Left, 2);
        rig.Host.Frames(30);
        // Taken before the gem appears, because a caught gem removes its setting from this list.
        var free = chain[1].SideGemTransforms.Count;
        var gem = pool.SpawnFromPool("gem_red", Middle(chain[1]), Quaternion.Identity)!;
        rig.Host.Frames(2);
        var gb = gem.GetComponent<GemBehaviour>()!;
        Assert.True(gb.IsCaught);
        Assert.Equal(free - 1, chain[1].SideGemTransforms.Count);
        // The crown shares the earring's own material instance, so the two look alike.
        Assert.Same(chain[1].EarringVisuals[0].Material, gb.CrownRenderer!.Material);
        Assert.Contains(gem, chain[1].CollectedGems);
        // The gem needs these frames to move from the touch point into its setting, where its
        // local position becomes zero.
        rig.Host.Frames(40);
        Assert.True(gem.Transform.LocalPosition.Length() < 1e-3f);
        Assert.Equal(new Vector3(2f), gem.Transform.LocalScale);

        // The end of the level is what sends the gem back: it is switched off and moved under its
        // pool's parent again.
        EarringRig.RaiseGameEnded(true);
        Assert.False(gem.ActiveSelf);
        Assert.Same(pool.GetPool("gem_red")!.Parent, gem.Transform.Parent);
    }

    [Fact]
    public void A_gem_touching_an_earring_without_free_settings_is_ignored()
    {
        using var rig = new EarringRig();
        var pool = GemTemplates.CreatePool(rig.Level.Transform, sizePerColor: 1);
        var chain = rig.Link(rig.Left, 1);
        // Emptying the list stands for an earring whose settings are taken.
        chain[0].SideGemTransforms.Clear();
        rig.Host.Frames(30);
        var gem = pool.SpawnFromPool("gem_blue", Middle(chain[0]), Quaternion.Identity)!;
        // One frame more than the catching test allows, so a catch would have shown by now.
        rig.Host.Frames(3);
        Assert.False(gem.GetComponent<GemBehaviour>()!.IsCaught);
        Assert.Empty(chain[0].CollectedGems);
        // A caught gem would sit in a setting under the earring, two levels up, so the grandparent
        // is what gets compared.
        Assert.NotSame(chain[0].Transform, gem.Transform.Parent?.Parent);
    }
}
