/*
 * Pins the contract of CoroutineController, which runs iterator routines under string keys on a
 * hidden CoroutineWorker object. A start registers the key and raises CoroutineStarted at once,
 * and the first step follows in the next frame. A natural end calls onFinished first and then
 * CoroutineFinished, while a stop raises CoroutineFinished at once and leaves onFinished until the
 * pending wait is over. The timed and conditional helpers are checked by counting frames at sixty
 * a second. Most tests create an SdkTestLoop first, which supplies the clock, the scene and the
 * captured log.
 */
using System.Collections;
using Lustrava.Engine;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Routines;
using Lustrava.Engine.Timing;
using TavrinCoroutine;

namespace Lustrava.Sdk.Tests.Coroutine;

public sealed class CoroutineControllerTests
{
    /// <summary>
    /// A format string: the tests fill {0} with the key and compare the complete text, line break
    /// included.
    /// </summary>
    private const string AlreadyExists =
        "[CoroutineController] : Coroutine ALREADY exists! Key: {0}\nHint: You can override it or if you want multiple instances then give this coroutine a key!";

    /// <summary>
    /// Logs each step with the frame it ran in, so "a:1@0" is the first step in frame 0. With no
    /// wait given it yields null and resumes one frame later; otherwise it waits in game time.
    /// </summary>
    private static IEnumerator Steps(List<string> log, string tag, float waitSeconds = 0)
    {
        log.Add(tag + ":1@" + Time.FrameCount);
        yield return waitSeconds > 0 ? Wait.Seconds(waitSeconds) : null;
        log.Add(tag + ":2@" + Time.FrameCount);
    }

    /// <summary>
    /// Yields once before throwing, so the failure comes in a later step and not in the first.
    /// </summary>
    private static IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("boom");
    }

    private static IEnumerator Empty()
    {
        yield break;
    }

    private sealed class Generic<T>
    {
        public static IEnumerator Run()
        {
            yield return default(T);
        }
    }

    /// <summary>
    /// An enumerator class written by hand, with no iterator function behind it to take a key from.
    /// </summary>
    private sealed class HandMade : IEnumerator
    {
        public object? Current => null;

        public bool MoveNext() => false;

        public void Reset() { }
    }

    /// <summary>
    /// Class and function names are joined without a separator: "Steps" gives
    /// "CoroutineControllerTestsSteps".
    /// </summary>
    private static string Key(string function) => nameof(CoroutineControllerTests) + function;

    private static IEnumerable<string> Errors(SdkTestLoop t) => t.Log.Lines(LogSeverity.Error);

    [Fact]
    public async Task Keys_name_the_declaring_class_and_the_iterator_function()
    {
        static IEnumerator Local()
        {
            yield return null;
        }

        var captured = 1;
        IEnumerator Capturing()
        {
            yield return captured;
        }

        Assert.Equal(Key("Steps"), CoroutineController.KeyOf(Steps([], "x")));
        // The type argument leaves no trace in the key, so runs for different type arguments would
        // share one.
        Assert.Equal("GenericRun", CoroutineController.KeyOf(Generic<int>.Run()));
        // A local function's key also carries the name of the method around it. The language does
        // not fix the rest of that name, so only its start and the function name are checked.
        Assert.StartsWith(Key("<Keys_"), CoroutineController.KeyOf(Local()));
        Assert.Contains("Local", CoroutineController.KeyOf(Local()));
        Assert.StartsWith(Key("<Keys_"), CoroutineController.KeyOf(Capturing()));
        // Two local functions in one method need different keys, or one would block the other.
        Assert.NotEqual(CoroutineController.KeyOf(Local()), CoroutineController.KeyOf(Capturing()));
        // An empty string means that no key can be derived; null gives the same result and does
        // not throw.
        Assert.Equal(string.Empty, CoroutineController.KeyOf(new HandMade()));
        Assert.Equal(string.Empty, CoroutineController.KeyOf(new List<int>().GetEnumerator()));
        Assert.Equal(string.Empty, CoroutineController.KeyOf(null));
    }

    [Fact]
    public async Task A_keyed_routine_first_steps_in_the_next_frame_on_a_surviving_host()
    {
        using var t = new SdkTestLoop();
        var log = new List<string>();
        TavCoroutine? started = null;
        CoroutineController.CoroutineStarted += e => started = e;

        CoroutineController.StartCoroutine(Steps(log, "a"));

        // Registration and the started event happen inside the call, but the routine's body has
        // not been entered.
        Assert.Empty(log);
        Assert.NotNull(started);
        Assert.Equal(Key("Steps"), started.Key);
        Assert.True(CoroutineController.IsCoroutineRunning(Key("Steps")));
        // The routine passed here was never started. It counts as running because the lookup goes
        // by its derived key, not by the instance.
        Assert.True(CoroutineController.IsCoroutineRunning(Steps(log, "other")));
        var worker = CoroutineWorker.Instance;
        Assert.Equal("_CoroutineWorker", worker.GameObject.Name);
        Assert.Equal([Key("Steps")], worker.ActiveCoroutines);

        // Unloading the scene's objects before the first frame proves that the host and its
        // pending routine outlive them.
        t.Scene.UnloadObjects();
        t.Frames(1);
        Assert.Equal(["a:1@0"], log);
        t.Frames(1);
        Assert.Equal(["a:1@0", "a:2@1"], log);
        Assert.False(worker.IsDestroyed);
        Assert.Empty(worker.ActiveCoroutines);
        Assert.Empty(CoroutineController.Coroutines);
    }

    [Fact]
    public async Task A_second_start_without_override_is_refused_with_an_error()
    {
        using var t = new SdkTestLoop();
        var log = new List<string>();
        var secondCalled = false;
        CoroutineController.StartCoroutine(Steps(log, "first"), onFinished: _ => { });
        // No key is given, so both starts derive the same one from Steps and collide.
        CoroutineController.StartCoroutine(Steps(log, "second"), onFinished: _ => secondCalled = true);

        Assert.Equal([string.Format(null, AlreadyExists, Key("Steps"))], Errors(t));
        t.Frames(5);
        Assert.Equal(["first:1@0", "first:2@1"], log);
        // A refused start never calls its onFinished; callers cannot rely on it for cleanup.
        Assert.False(secondCalled);
    }

    [Fact]
    public async Task A_second_start_with_override_stops_the_first_and_runs()
    {
        using var t = new SdkTestLoop();
        var log = new List<string>();
        var events = new List<string>();
        CoroutineController.CoroutineFinished += (e, stopped) => events.Add($"finished:{e.Key}:{stopped}");
        CoroutineController.StartCoroutine(Steps(log, "first", 1f), onFinished: s => events.Add("first:" + s));
        // One frame takes the first routine past its first step and into the one-second wait.
        t.Frames(1);

        CoroutineController.StartCoroutine(Steps(log, "second"), overrideIfExists: true, onFinished: s => events.Add("second:" + s));

        // The override reports the old routine as stopped at once, but its own onFinished is still
        // outstanding.
        Assert.Equal([$"finished:{Key("Steps")}:True"], events);
        Assert.Empty(Errors(t));
        t.Frames(2);
        Assert.Equal(["first:1@0", "second:1@1", "second:2@2"], log);
        // For the second routine the callback comes before the event, and both say it was not
        // stopped.
        Assert.Equal([$"finished:{Key("Steps")}:True", "second:False", $"finished:{Key("Steps")}:False"], events);
        t.Frames(60);
        // The stopped one reports when its one-second wait is over, and never runs its second step.
        Assert.Equal([$"finished:{Key("Steps")}:True", "second:False", $"finished:{Key("Steps")}:False", "first:True"], events);
        Assert.DoesNotContain(log, l => l.StartsWith("first:2", StringComparison.Ordinal));
        Assert.Empty(Errors(t));
    }

    [Fact]
    public async Task A_stop_during_a_five_second_wait_reports_at_once_and_calls_back_when_the_wait_ends()
    {
        using var t = new SdkTestLoop();
        var log = new List<string>();
        var events = new List<string>();
        CoroutineController.CoroutineFinished += (e, stopped) => events.Add($"finished:{e.Key}:{stopped}");
        CoroutineController.StartCoroutine(Steps(log, "r", 5f), "k", onFinished: s => events.Add("callback:" + s));
        t.Frames(60);

        CoroutineController.StopCoroutine("k");

        Assert.Equal(["finished:k:True"], events);
        Assert.False(CoroutineController.IsCoroutineRunning("k"));
        Assert.Empty(CoroutineController.Coroutines);
        // The worker's list and the controller's registry are separate, and a stop must clear both
        // at once.
        Assert.Empty(CoroutineWorker.Instance.ActiveCoroutines);

        // The key is free at once: a new routine under it must survive the old one's late end.
        var replacement = new List<string>();
        CoroutineController.StartCoroutine(Steps(replacement, "new", 10f), "k");
        var frames = t.FramesUntil(() => events.Count > 1);

        Assert.Equal(301 - 60, frames); // the wait began in frame 0 and ends five seconds later, in frame 300
        // The late end of the old routine adds only its callback; CoroutineFinished is not raised
        // a second time.
        Assert.Equal(["finished:k:True", "callback:True"], events);
        Assert.Equal(["r:1@0"], log);
        Assert.True(CoroutineController.IsCoroutineRunning("k"));
        Assert.Empty(Errors(t));
    }

    [Fact]
    public async Task A_natural_end_calls_back_while_registered_then_reports_finished()
    {
        using var t = new SdkTestLoop();
        var events = new List<string>();
        CoroutineController.CoroutineFinished += (e, stopped) => events.Add($"finished:{stopped}:registered={CoroutineController.Coroutines.ContainsKey("k")}");
        CoroutineController.StartCoroutine(Steps([], "r"), "k", onFinished: s =>
        {
            events.Add($"callback:{s}:running={CoroutineController.IsCoroutineRunning("k")}:registered={CoroutineController.Coroutines.ContainsKey("k")}");
            // While the callback runs the key is still registered although the routine no longer
            // counts as running, so a start without override is refused.
            CoroutineController.StartCoroutine(Steps([], "refused"), "k");
        });

        t.Frames(3);

        Assert.Equal(["callback:False:running=False:registered=True", "finished:False:registered=False"], events);
        Assert.Equal([string.Format(null, AlreadyExists, "k")], Errors(t));
        Assert.False(CoroutineController.IsCoroutineRunning("k"));
    }

    [Fact]
    public async Task A_callback_that_restarts_its_key_with_override_keeps_the_new_registration()
    {
        using var t = new SdkTestLoop();
        var finished = new List<bool>();
        var restarted = new List<string>();
        CoroutineController.CoroutineFinished += (_, stopped) => finished.Add(stopped);
        // With override the same restart succeeds, and the old routine's cleanup must then leave
        // the new entry under "k" alone.
        CoroutineController.StartCoroutine(Steps([], "r"), "k", onFinished: _ =>
            CoroutineController.StartCoroutine(Steps(restarted, "again", 1f), "k", overrideIfExists: true));

        t.Frames(3);

        // The override inside the callback reports the old routine as stopped, and no second
        // report follows when its cleanup ends.
        Assert.Equal([true], finished);
        Assert.True(CoroutineController.IsCoroutineRunning("k"));
        // The new routine has done its first step and is in its one-second wait, hence one entry.
        Assert.Single(restarted);
        Assert.Empty(Errors(t));
    }

    [Fact]
    public async Task Stopping_an_absent_routine_is_silent_and_an_unknown_key_logs_one_error()
    {
        using var t = new SdkTestLoop();
        // The cast picks the overload for routines, since a bare null would fit the string key as
        // well.
        CoroutineController.StopCoroutine((IEnumerator?)null);
        Assert.Empty(t.Log.Entries);

        CoroutineController.StopCoroutine("nope");
        // This routine was never started, so the error names the key derived from its function.
        Steps([], "x").StopCoroutine();

        Assert.Equal(
            ["[CoroutineController] : Coroutine does NOT exist! Key: nope", "[CoroutineController] : Coroutine does NOT exist! Key: " + Key("Steps")],
            t.Log.Entries.Select(e => $"{e.Text}"));
        Assert.All(t.Log.Entries, e => Assert.Equal(LogSeverity.Error, e.Severity));
    }

    [Fact]
    public async Task The_extension_stop_with_a_key_stops_that_key_whatever_routine_is_passed()
    {
        using var t = new SdkTestLoop();
        var log = new List<string>();
        Steps(log, "r", 1f).StartCoroutine("k");
        t.Frames(1);

        // The key decides: the routine it is called on was never started and only serves to reach
        // the extension method.
        Empty().StopCoroutine("k");

        Assert.False(CoroutineController.IsCoroutineRunning("k"));
        // Two seconds outlast the one-second wait, so a routine that was still alive would have
        // logged its second step.
        t.Frames(120);
        Assert.Equal(["r:1@0"], log);
        Assert.Empty(Errors(t));
    }

    /// <summary>
    /// Two seconds are 120 frames at full speed and 240 at half speed. The -1 is what FramesUntil
    /// returns once its limit of 600 frames is used up.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 120)]
    [InlineData(true, 0f, 120)]  // real time ignores the time scale
    [InlineData(false, 1f, 120)]
    [InlineData(false, 0.5f, 240)]
    [InlineData(false, 0f, -1)]  // game time frozen: never runs
    public async Task Timed_actions_follow_real_or_game_time(bool ignoreTimeScale, float timeScale, int expectedFrames)
    {
        using var t = new SdkTestLoop();
        Time.TimeScale = timeScale;
        var runs = 0;
        CoroutineController.DoAfterGivenTime(2f, () => runs++, ignoreTimeScale: ignoreTimeScale);

        Assert.Equal(expectedFrames, t.FramesUntil(() => runs > 0, limit: 600));
        // Further frames show that the action is not repeated.
        t.Frames(120);
        Assert.Equal(expectedFrames < 0 ? 0 : 1, runs);
    }

    [Fact]
    public async Task A_keyed_timed_action_runs_one_frame_after_an_unkeyed_one()
    {
        using var t = new SdkTestLoop();
        var order = new List<string>();
        var unkeyedAt = -1L;
        var keyedAt = -1L;
        var byExtension = -1L;
        CoroutineController.DoAfterGivenTime(2f, () => unkeyedAt = Time.FrameCount);
        CoroutineController.DoAfterGivenTime(2f, () => keyedAt = Time.FrameCount, "delay");
        ((Action)(() => byExtension = Time.FrameCount)).DoAfterGivenTime(2f);

        Assert.True(CoroutineController.IsCoroutineRunning("delay"));
        t.Frames(200);

        // Frames count from 0, so the 120th frame is number 119. The keyed action needs one frame
        // more and lands in 120.
        Assert.Equal(119, unkeyedAt);
        Assert.Equal(119, byExtension);
        Assert.Equal(120, keyedAt);
        Assert.False(CoroutineController.IsCoroutineRunning("delay"));
    }

    [Fact]
    public async Task A_keyed_timed_action_honours_the_existence_check()
    {
        using var t = new SdkTestLoop();
        var ran = new List<string>();
        CoroutineController.DoAfterGivenTime(1f, () => ran.Add("first"), "d");
        CoroutineController.DoAfterGivenTime(1f, () => ran.Add("second"), "d");
        CoroutineController.DoAfterGivenTime(1f, () => ran.Add("third"), "e");
        CoroutineController.DoAfterGivenTime(1f, () => ran.Add("fourth"), "e", overrideIfExists: true);

        t.Frames(120);

        // Under "d" the second start is refused and the first survives; under "e" the override
        // replaces the third with the fourth.
        Assert.Equal(["first", "fourth"], ran);
        Assert.Equal([string.Format(null, AlreadyExists, "d")], Errors(t));
    }

    [Fact]
    public async Task A_fixed_step_action_waits_one_fixed_step_read_at_the_call()
    {
        using var t = new SdkTestLoop();
        Time.FixedDeltaTime = 0.1f;
        var runs = 0;
        CoroutineController.DoAfterFixedUpdate(() => runs++);
        // This change comes too late to matter: 0.1 s was read at the call and gives 6 frames,
        // where 1 s would give 60.
        Time.FixedDeltaTime = 1f;

        Assert.Equal(6, t.FramesUntil(() => runs > 0, limit: 100));
    }

    [Fact]
    public async Task A_keyed_condition_polls_each_frame_and_ends_quietly_without_an_action()
    {
        using var t = new SdkTestLoop();
        var open = false;
        var polls = 0;
        var finished = new List<bool>();
        CoroutineController.CoroutineFinished += (_, stopped) => finished.Add(stopped);
        // The action may be null; the routine then only waits, and ends as not stopped once the
        // condition holds.
        CoroutineController.DoAfterCondition(() => { polls++; return open; }, null, "cond");
        t.Frames(5);
        Assert.True(CoroutineController.IsCoroutineRunning("cond"));
        // A range, because the test does not fix in which frame polling starts.
        Assert.InRange(polls, 3, 5);

        open = true;
        t.Frames(2);

        Assert.Equal([false], finished);
        Assert.False(CoroutineController.IsCoroutineRunning("cond"));
        Assert.Empty(t.Log.Entries);
    }

    [Fact]
    public async Task An_unkeyed_condition_runs_its_action_once_it_holds()
    {
        using var t = new SdkTestLoop();
        var open = false;
        var runs = 0;
        CoroutineController.DoAfterCondition(() => open, () => runs++);
        t.Frames(3);
        Assert.Equal(0, runs);
        open = true;
        t.Frames(3);
        // The condition stays true for three frames, yet the action runs once.
        Assert.Equal(1, runs);
        Assert.Empty(CoroutineController.Coroutines);
    }

    [Fact]
    public async Task A_routine_that_throws_frees_its_key_and_reports_stopped()
    {
        using var t = new SdkTestLoop();
        var events = new List<string>();
        CoroutineController.CoroutineFinished += (e, stopped) => events.Add("finished:" + stopped);
        CoroutineController.StartCoroutine(Throws(), "k", onFinished: s => events.Add("callback:" + s));

        t.Frames(3);

        // An exception counts as a stop for both, with the callback still ahead of the event.
        Assert.Equal(["callback:True", "finished:True"], events);
        Assert.Empty(CoroutineController.Coroutines);
        Assert.Contains(t.Log.Lines(LogSeverity.Exception), l => l.Contains("boom", StringComparison.Ordinal));
        // The same key is accepted again, which proves that the failure released it.
        CoroutineController.StartCoroutine(Throws(), "k");
        Assert.True(CoroutineController.IsCoroutineRunning("k"));
    }

    [Fact]
    public async Task A_throwing_callback_still_releases_the_key()
    {
        using var t = new SdkTestLoop();
        var finished = new List<bool>();
        CoroutineController.CoroutineFinished += (_, stopped) => finished.Add(stopped);
        CoroutineController.StartCoroutine(Empty(), "k", onFinished: _ => throw new InvalidOperationException("callback"));

        t.Frames(2);

        // The routine itself ended normally, so it is reported as not stopped even though its
        // callback threw.
        Assert.Equal([false], finished);
        Assert.Empty(CoroutineController.Coroutines);
        Assert.Single(t.Log.Lines(LogSeverity.Exception));
    }

    [Fact]
    public async Task The_host_is_made_again_when_destroyed_or_left_in_an_old_scene()
    {
        // The inner block disposes the first loop before the second is made, so the host it used
        // belongs to a scene that is gone.
        using (var first = new SdkTestLoop())
        {
            var worker = CoroutineWorker.Instance;
            Assert.Same(worker, CoroutineWorker.Instance);
            EngineObject.Destroy(worker.GameObject);
            first.Frames(1);
            // Reading Instance after the host was destroyed creates a new one.
            var again = CoroutineWorker.Instance;
            Assert.NotSame(worker, again);
            Assert.False(again.IsDestroyed);
        }
        using var second = new SdkTestLoop();
        var fresh = CoroutineWorker.Instance;
        Assert.Same(second.Scene, fresh.GameObject.Scene);
        var runs = 0;
        CoroutineController.DoAfterGivenTime(0.1f, () => runs++, "k");
        // 0.1 s takes 6 frames and the key adds one, so ten are enough.
        second.Frames(10);
        Assert.Equal(1, runs);
        Assert.Empty(fresh.ActiveCoroutines);
    }
}
