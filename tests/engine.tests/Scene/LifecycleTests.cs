/*
 * Checks when a behaviour's callbacks run, from Awake to OnDestroy, and how activation, time
 * scale, pausing and quitting change that; one more test covers transform reparenting. Recorder
 * adds a line to Calls for each callback, and a test builds objects, runs whole frames on a
 * TestLoop and compares the list. The loop has to exist before the objects do, because its
 * constructor resets the engine and creates the scene they join.
 */
using Lustrava.Engine.Timing;
using Lustrava.Engine.Platform;

namespace Lustrava.Engine.Tests.SceneModel;

public sealed class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = [];
        /// <summary>
        /// Runs inside Update, after the call is recorded, so a test can create or destroy objects
        /// in the middle of a frame.
        /// </summary>
        public Action<Recorder>? OnUpdate;

        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected internal override void Update()
        {
            Calls.Add("Update");
            OnUpdate?.Invoke(this);
        }
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
        protected internal override void OnApplicationPause(bool paused) => Calls.Add($"Pause({paused})");
        protected internal override void OnApplicationQuit() => Calls.Add("Quit");
    }

    [Fact]
    public void Callbacks_run_in_order_over_a_life()
    {
        using var t = new TestLoop();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Both have run by the time AddComponent returns; Start waits for a frame.
        Assert.Equal(["Awake", "OnEnable"], r.Calls);

        // A frame of 1/50 s holds exactly one 0.02 s fixed step, so FixedUpdate appears once,
        // between Start and Update.
        t.Frames(1, 1.0 / 50);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], r.Calls);

        r.Calls.Clear();
        EngineObject.Destroy(go);
        Assert.True(go.IsDestroyed);
        // Destroy marks the object at once but leaves the callbacks to the next frame, which then
        // gives the marked object no Update, only its teardown.
        Assert.Empty(r.Calls);
        t.Frames(1);
        Assert.Equal(["OnDisable", "OnDestroy"], r.Calls);
        Assert.DoesNotContain(go, t.Scene.Roots);
    }

    [Fact]
    public void Inactive_object_defers_awake_until_activated()
    {
        using var t = new TestLoop();
        var go = new GameObject("a");
        // Deactivated before the component is added; otherwise AddComponent would run Awake
        // straight away.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        t.Frames(2);
        Assert.Empty(r.Calls);

        go.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], r.Calls);
        go.SetActive(false);
        Assert.Equal("OnDisable", r.Calls[^1]);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_keeps_their_own_flag()
    {
        using var t = new TestLoop();
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);
        var r = child.AddComponent<Recorder>();
        parent.SetActive(false);
        // The child's own flag stays true, which is what lets it come back when only the parent is
        // activated again.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal("OnDisable", r.Calls[^1]);
        t.Frames(1);
        Assert.DoesNotContain("Update", r.Calls);
        parent.SetActive(true);
        t.Frames(1);
        Assert.Contains("Update", r.Calls);
    }

    [Fact]
    public void Disabled_behaviour_gets_no_frame_calls_and_starts_only_when_enabled()
    {
        using var t = new TestLoop();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Awake and OnEnable have already run here, so only Start is still owed, and it stays owed
        // over the three disabled frames.
        r.Enabled = false;
        t.Frames(3);
        Assert.DoesNotContain("Start", r.Calls);
        Assert.DoesNotContain("Update", r.Calls);
        r.Enabled = true;
        t.Frames(1);
        Assert.Equal(1, r.Calls.Count(c => c == "Start"));
        Assert.Equal(1, r.Calls.Count(c => c == "Update"));
    }

    [Fact]
    public void Components_added_during_update_start_next_frame_and_destroy_in_update_is_deferred()
    {
        using var t = new TestLoop();
        var go = new GameObject("a");
        var first = go.AddComponent<Recorder>();
        Recorder? added = null;
        first.OnUpdate = self =>
        {
            if (added is null)
            {
                added = new GameObject("b").AddComponent<Recorder>();
                EngineObject.Destroy(self.GameObject);
            }
        };
        t.Frames(1);
        Assert.NotNull(added);
        // The new object was awakened inside the other's Update, too late for this frame's Start,
        // while the destroyed one is torn down before the frame ends.
        Assert.Equal(["Awake", "OnEnable"], added!.Calls);
        Assert.Equal("OnDestroy", first.Calls[^1]);
        t.Frames(1);
        // Two frames of 1/60 s reach 0.033 s and so pass the fixed step at 0.02 s; it is filtered
        // out because only the frame callbacks matter here.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], added.Calls.Where(c => c != "FixedUpdate"));
    }

    [Theory]
    [InlineData(1.0, 60, 50)]   // one second of frames at 60 Hz gives 50 fixed steps
    [InlineData(0.5, 30, 25)]
    [InlineData(0.0, 60, 0)]    // time scale 0 stops physics
    public void Fixed_steps_follow_scaled_time(double timeScale, int frames, int expectedSteps)
    {
        using var t = new TestLoop();
        Time.TimeScale = (float)timeScale;
        var r = new GameObject("a").AddComponent<Recorder>();
        // At half speed, 30 frames of 1/30 s are one real second but 0.5 s of game time, which is
        // 25 steps of 0.02 s.
        t.Frames(frames, timeScale == 0.5 ? 1.0 / 30 : 1.0 / 60);
        Assert.Equal(expectedSteps, r.Calls.Count(c => c == "FixedUpdate"));
    }

    [Fact]
    public void Destroyed_subtree_is_torn_down_and_not_found()
    {
        using var t = new TestLoop();
        var root = new GameObject("root");
        var child = new GameObject("child", root.Transform);
        var r = child.AddComponent<Recorder>();
        EngineObject.Destroy(root);
        // Destroying the root marks the child's component at once, so the search skips it before
        // any teardown has run.
        Assert.True(r.IsDestroyed);
        Assert.Null(t.Scene.FindObjectOfType<Recorder>());
        t.Frames(1);
        Assert.Contains("OnDestroy", r.Calls);
        Assert.Empty(t.Scene.Roots);
    }

    [Fact]
    public void Pause_and_quit_reach_behaviours_once()
    {
        using var t = new TestLoop();
        var r = new GameObject("a").AddComponent<Recorder>();
        t.Frames(1);
        r.Calls.Clear();
        t.Loop.SetPaused(true);
        // The repeated call changes nothing and must not add a second Pause(True).
        t.Loop.SetPaused(true);
        t.Loop.SetPaused(false);
        Application.Quit();
        // Three frames are asked for but only one runs: the loop finishes that frame, sends Quit
        // and stops.
        t.Frames(3);
        Assert.Equal(["Pause(True)", "Pause(False)", "Update", "LateUpdate", "Quit"], r.Calls.Where(c => c != "FixedUpdate"));
        Assert.True(t.Loop.IsFinished);
    }

    [Fact]
    public void Reparenting_keeps_world_pose_unless_told_otherwise()
    {
        using var t = new TestLoop();
        var parent = new GameObject("p");
        parent.Transform.Position = new(10, 0, 0);
        parent.Transform.LocalScale = new(2, 2, 2);
        var child = new GameObject("c");
        child.Transform.Position = new(1, 2, 3);
        child.Transform.SetParent(parent.Transform);
        AssertNear(new(1, 2, 3), child.Transform.Position);
        // The world offset is divided by the parent's scale: (1 - 10) / 2 = -4.5, 2 / 2 = 1 and 3
        // / 2 = 1.5.
        AssertNear(new(-4.5f, 1, 1.5f), child.Transform.LocalPosition);
        // Refused because the parent would become a descendant of its own child.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
        // Without the world pose the local numbers are kept, so they become the new world
        // position.
        child.Transform.SetParent(null, keepWorldPose: false);
        AssertNear(new(-4.5f, 1, 1.5f), child.Transform.Position);
    }

    private static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
