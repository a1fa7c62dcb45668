/*
 * Exercises ObjectPool from filling to spawning, returning and topping up. Each test opens a
 * GameTestHost first, because the engine objects are made under it, and then calls MakePool, which
 * attaches the component to a new GameObject. The pools are already filled when that call returns,
 * so no frame has to run before the assertions. Results are read from the registered entry that
 * GetPool gives: Made counts copies created, QueuedCount those waiting, and the children of Parent
 * show where the copies really sit.
 */
using Lustrava.Engine;
using Lustrava.Engine.Logging;
using Lustrava.Game.Gameplay.Pool;

namespace Lustrava.Game.Tests.Gameplay;

public sealed class ObjectPoolTests
{
    /// <summary>
    /// The template's name doubles as the pool's tag: entries built from it set no Tag, yet are
    /// found under "gem_red" or "gem_blue".
    /// </summary>
    private static ObjectTemplate Gem(string name) => new(name, parent => new GameObject(name, parent));

    private static ObjectPool MakePool(params ObjectPool.Pool[] pools)
    {
        var pool = new ObjectPool();
        // The entries have to be in the list before AddComponent, since attaching the component is
        // what fills them.
        pool.Pools.AddRange(pools);
        return new GameObject("Pool").AddComponent(pool);
    }

    [Fact]
    public void Enabling_fills_each_pool_inactive_under_a_made_parent_named_after_the_template()
    {
        using var host = new GameTestHost();
        var pool = MakePool(new ObjectPool.Pool { Template = Gem("gem_red"), Size = 3 });
        var registered = pool.GetPool("gem_red");
        Assert.NotNull(registered);
        Assert.Equal("gem_red Parent", registered.Parent!.GameObject.Name);
        Assert.Same(pool.Transform, registered.Parent.Parent);
        Assert.Equal(3, registered.Parent.ChildCount);
        Assert.All(registered.Parent.Children, c =>
        {
            Assert.False(c.GameObject.ActiveSelf);
            // The "(Clone)" suffix matters when a copy is returned: its plain name is no tag, so
            // callers go through ObjectTemplate.TemplateNameOf.
            Assert.Equal("gem_red(Clone)", c.GameObject.Name);
        });
    }

    /// <summary>Topping up counts the copies handed out too, and makes no more than asked for a call.</summary>
    [Fact]
    public void Topping_up_grows_each_pool_towards_its_target_a_few_copies_a_call()
    {
        using var host = new GameTestHost();
        var pool = MakePool(new ObjectPool.Pool { Template = Gem("gem_red"), Size = 2 }, new ObjectPool.Pool { Template = Gem("gem_blue"), Size = 5 });
        var red = pool.GetPool("gem_red")!;
        var blue = pool.GetPool("gem_blue")!;
        // One red copy is taken out first, so that Made and QueuedCount differ and a top-up that
        // looked at the queue alone would show.
        var out1 = pool.SpawnFromPool("gem_red");
        Assert.NotNull(out1);

        pool.TopUp(target: 6, most: 3);
        // Red had 2 made and 1 queued. It lacks 4 of the 6, but the limit of 3 gives 5 made and 4
        // queued. Blue lacks 1 and gets just that.
        Assert.Equal((5, 4), (red.Made, red.QueuedCount));
        Assert.Equal((6, 6), (blue.Made, blue.QueuedCount));

        pool.TopUp(target: 6, most: 3);
        // Red now lacks 1, which makes 6 with 5 queued; blue is at its target and stays there.
        Assert.Equal((6, 5), (red.Made, red.QueuedCount));
        Assert.Equal(6, blue.Made);
        // The copy handed out is the one active copy under the pool's parent.
        Assert.Equal(6, red.Parent!.ChildCount);
        Assert.Equal(5, red.Parent.Children.Count(c => !c.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_pool_without_a_template_is_reported_by_tag_and_skipped()
    {
        using var host = new GameTestHost();
        using var log = new LogCapture();
        // The entry without a template comes first, so the spawn at the end proves that filling
        // goes on to the entries after it.
        var pool = MakePool(new ObjectPool.Pool { Tag = "gem_blue", Size = 2 }, new ObjectPool.Pool { Template = Gem("gem_red"), Size = 1 });
        Assert.Contains(log.Lines(LogSeverity.Error), l => l.Contains("gem_blue") && l.Contains("template is empty"));
        Assert.Null(pool.GetPool("gem_blue"));
        Assert.NotNull(pool.SpawnFromPool("gem_red"));
    }

    [Fact]
    public void An_unknown_tag_logs_the_error_and_gives_nothing()
    {
        using var host = new GameTestHost();
        using var log = new LogCapture();
        var pool = MakePool();
        Assert.Null(pool.SpawnFromPool("gem_green"));
        Assert.Contains("Pool with tag gem_green does not exist", log.Lines(LogSeverity.Error));
    }

    [Fact]
    public void Spawning_past_the_size_grows_the_pool_and_never_hands_out_an_active_object()
    {
        using var host = new GameTestHost();
        var pool = MakePool(new ObjectPool.Pool { Template = Gem("gem_red"), Size = 2 });
        var handedOut = new List<GameObject>();
        // The first two spawns empty the queue and the other three must each make a copy, hence 5
        // children from a size of 2.
        for (var i = 0; i < 5; i++)
        {
            var go = pool.SpawnFromPool("gem_red")!;
            Assert.DoesNotContain(go, handedOut);
            Assert.True(go.ActiveSelf);
            handedOut.Add(go);
        }
        Assert.Equal(5, pool.GetPool("gem_red")!.Parent!.ChildCount);

        // Returned objects come back before any new one is made.
        pool.ReturnToPool("gem_red", handedOut[3]);
        Assert.False(handedOut[3].ActiveSelf);
        // All the other copies are still out, so the queue holds just this one and the same
        // reference has to come back.
        Assert.Same(handedOut[3], pool.SpawnFromPool("gem_red"));
    }

    [Fact]
    public void A_queued_object_activated_by_someone_else_is_not_handed_out_a_fresh_one_is()
    {
        using var host = new GameTestHost();
        var pool = MakePool(new ObjectPool.Pool { Template = Gem("gem_red"), Size = 1 });
        // Takes the one queued copy by its place under the parent, not by spawning it, so the
        // queue still holds it when it is activated.
        var front = pool.GetPool("gem_red")!.Parent!.GetChild(0).GameObject;
        front.SetActive(true);
        var got = pool.SpawnFromPool("gem_red", new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity)!;
        Assert.NotSame(front, got);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), got.Transform.Position);
        Assert.Same(pool.GetPool("gem_red")!.Parent, got.Transform.Parent);
    }

    [Fact]
    public void Returning_puts_the_object_back_under_the_pool_parent_and_ignores_unknown_tags()
    {
        using var host = new GameTestHost();
        var pool = MakePool(new ObjectPool.Pool { Template = Gem("gem_red"), Size = 1 });
        var gem = pool.SpawnFromPool("gem_red")!;
        var earring = new GameObject("Earring");
        // Moving the gem to another parent lets the test tell a real return, which restores the
        // pool's parent, from mere deactivation.
        gem.Transform.SetParent(earring.Transform);

        // No pool has this tag, so the gem must keep both its active state and its new parent.
        pool.ReturnToPool("gem_white", gem);
        Assert.True(gem.ActiveSelf);
        Assert.Same(earring.Transform, gem.Transform.Parent);

        pool.ReturnToPool(ObjectTemplate.TemplateNameOf(gem), gem);
        Assert.False(gem.ActiveSelf);
        Assert.Same(pool.GetPool("gem_red")!.Parent, gem.Transform.Parent);
        Assert.Equal(1, pool.GetPool("gem_red")!.QueuedCount);
    }

    [Fact]
    public void A_later_pool_with_the_same_tag_replaces_the_earlier_one_and_enabling_again_adds_nothing()
    {
        using var host = new GameTestHost();
        var first = new ObjectPool.Pool { Template = Gem("gem_red"), Size = 1 };
        var second = new ObjectPool.Pool { Template = Gem("gem_red"), Size = 2 };
        var pool = MakePool(first, second);
        Assert.Same(second, pool.GetPool("gem_red"));

        // Switching off and on runs the enabling step again; a second fill would leave 4 in the
        // queue instead of 2.
        pool.Enabled = false;
        pool.Enabled = true;
        Assert.Equal(2, second.QueuedCount);
    }
}
