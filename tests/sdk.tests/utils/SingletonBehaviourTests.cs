/*
 * Checks which component SingletonBehaviour hands out through Instance and how often it calls
 * OnAwake. Controller counts its awakenings, so a test can tell a skipped call from a repeated
 * one. Absent is not added to any object and covers the failing lookup. Instance is static and
 * outlives a single SdkTestLoop, so destroyed objects and earlier scenes are tested too.
 */
using Lustrava.Engine;
using Lustrava.Engine.Logging;
using TavrinUtils;

namespace Lustrava.Sdk.Tests.Utils;

public sealed class SingletonBehaviourTests
{
    private sealed class Controller : SingletonBehaviour<Controller>
    {
        public int Awakened { get; private set; }

        public override void OnAwake() => Awakened++;
    }

    private sealed class Absent : SingletonBehaviour<Absent>
    {
        public override void OnAwake() { }
    }

    [Fact]
    public async Task The_first_created_stays_and_a_duplicate_object_is_destroyed_unawakened()
    {
        using var t = new SdkTestLoop();
        var first = new GameObject("first").AddComponent<Controller>();
        var secondObject = new GameObject("second");
        var second = secondObject.AddComponent<Controller>();

        Assert.Same(first, Controller.Instance);
        Assert.Equal(1, first.Awakened);
        Assert.Equal(0, second.Awakened);
        // The whole object goes, not just the extra component. It is marked destroyed at once,
        // while its absence from the scene roots is checked after a frame.
        Assert.True(secondObject.IsDestroyed);
        t.Frames(1);
        Assert.DoesNotContain(secondObject, t.Scene.Roots);
        Assert.Same(first, Controller.Instance);
        Assert.Equal(1, first.Awakened);
        Assert.Empty(t.Log.Entries);
    }

    [Fact]
    public async Task An_early_read_finds_an_inactive_instance_and_awakens_it_only_once()
    {
        using var t = new SdkTestLoop();
        var go = new GameObject("late");
        // Switched off before the component is added, so that reading Instance is what awakens it.
        go.SetActive(false);
        var c = go.AddComponent<Controller>();

        Assert.Same(c, Controller.Instance);
        Assert.Equal(1, c.Awakened);
        // Activation brings the engine's own awake call. It must neither run OnAwake again nor
        // take the object for a duplicate of itself.
        go.SetActive(true);
        t.Frames(1);

        Assert.Equal(1, c.Awakened);
        Assert.False(go.IsDestroyed);
    }

    [Fact]
    public async Task After_the_instance_is_destroyed_the_next_read_finds_another()
    {
        using var t = new SdkTestLoop();
        var first = new GameObject("first").AddComponent<Controller>();
        EngineObject.Destroy(first.GameObject);
        // The destruction is carried through before the replacement is added, so the replacement
        // does not meet a live first instance.
        t.Frames(1);
        var replacement = new GameObject("replacement").AddComponent<Controller>();

        Assert.Same(replacement, Controller.Instance);
        Assert.Equal(1, replacement.Awakened);
    }

    [Fact]
    public async Task An_instance_left_in_an_old_scene_is_not_returned()
    {
        Controller old;
        // This loop ends without the test destroying the old object, so the static access could
        // still lead to it. The new controller must neither lose to it nor be destroyed as its
        // duplicate.
        using (new SdkTestLoop())
        {
            old = new GameObject("old").AddComponent<Controller>();
            Assert.Same(old, Controller.Instance);
        }
        using var t = new SdkTestLoop();
        var current = new GameObject("current").AddComponent<Controller>();

        Assert.Same(current, Controller.Instance);
        Assert.False(current.GameObject.IsDestroyed);
        Assert.Equal(1, current.Awakened);
    }

    [Fact]
    public async Task A_missing_instance_logs_one_error_per_read_and_gives_nothing()
    {
        using var t = new SdkTestLoop();
        Assert.Null(Absent.Instance);
        // The second read logs again, so a failed lookup is not remembered.
        Assert.Null(Absent.Instance);

        // Built from the type because the full name of a nested class includes its outer class,
        // joined by a plus sign.
        var expected = "An instance of " + typeof(Absent).FullName + " is needed in the scene, but there is none.";
        Assert.Equal([expected, expected], t.Log.Lines(LogSeverity.Error));
    }
}
