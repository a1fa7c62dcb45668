/*
 * Checks when routines start, resume and end as a TestLoop advances frames. Most tests start an
 * iterator on a Host, let it write tagged lines to a list, and compare the list with the frames
 * run. Waits cover null, game and real time, conditions, nested routines, handles, fixed steps and
 * the end of the frame.
 */
using System.Collections;
using Lustrava.Engine.Routines;
using Lustrava.Engine.Timing;

namespace Lustrava.Engine.Tests.Routines;

public sealed class RoutineRunnerTests
{
    private sealed class Host : Behaviour;

    private static Host NewHost() => new GameObject("host").AddComponent<Host>();

    /// <summary>
    /// The end line carries the frame count at the moment of resuming, which lets a test pin the
    /// exact frame. Counting starts at 0, so a routine that resumes in the first frame logs
    /// "end@0".
    /// </summary>
    private static IEnumerator Log(List<string> log, object? wait, string tag)
    {
        log.Add(tag + ":start");
        yield return wait;
        log.Add(tag + ":end@" + Time.FrameCount);
    }

    [Fact]
    public void First_step_runs_inside_the_start_call_and_null_waits_one_frame()
    {
        using var t = new TestLoop();
        var log = new List<string>();
        NewHost().StartRoutine(Log(log, null, "a"));
        Assert.Equal(["a:start"], log);
        t.Frames(1);
        Assert.Equal(["a:start", "a:end@0"], log);
    }

    [Theory]
    [InlineData(1f, false, 1f, 60)]   // 1 s of game time at 60 Hz: resumes in frame 60 (time 1.0)
    [InlineData(1f, false, 0.5f, 120)] // half time scale doubles the wait
    [InlineData(1f, true, 0.5f, 60)]  // real time ignores the time scale
    public void Timed_waits_resume_on_the_frame_the_time_is_reached(float seconds, bool real, float scale, int expectedFrame)
    {
        using var t = new TestLoop();
        Time.TimeScale = scale;
        var log = new List<string>();
        object wait = real ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds);
        NewHost().StartRoutine(Log(log, wait, "w"));
        // Stopping one frame short shows that the wait does not end early. For 60 expected frames,
        // 59 leave one line in the log and the 60th adds "w:end@59".
        t.Frames(expectedFrame - 1);
        Assert.Single(log);
        t.Frames(1);
        Assert.Equal($"w:end@{expectedFrame - 1}", log[^1]);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_waits_forever()
    {
        using var t = new TestLoop();
        Time.TimeScale = 0;
        var log = new List<string>();
        NewHost().StartRoutine(Log(log, Wait.Seconds(0.1f), "w"));
        t.Frames(600);
        Assert.Single(log);
    }

    [Fact]
    public void Condition_is_polled_once_per_frame()
    {
        using var t = new TestLoop();
        var polls = 0;
        var flag = false;
        var log = new List<string>();
        NewHost().StartRoutine(Log(log, Wait.Until(() => { polls++; return flag; }), "c"));
        t.Frames(3);
        // Starting the routine does not poll the condition: three frames give three polls, and the
        // fourth both polls and resumes.
        Assert.Equal(3, polls);
        flag = true;
        t.Frames(1);
        Assert.Equal(4, polls);
        Assert.Equal("c:end@3", log[^1]);
    }

    [Fact]
    public void Nested_routines_and_awaited_handles_resume_the_parent()
    {
        using var t = new TestLoop();
        var host = NewHost();
        var log = new List<string>();
        IEnumerator Parent()
        {
            yield return Log(log, null, "inner");
            log.Add("after-inner");
            var other = host.StartRoutine(Log(log, Wait.Seconds(0.05f), "other"));
            yield return other;
            log.Add("after-other");
        }
        host.StartRoutine(Parent());
        t.Frames(10);
        // The parent goes on in the same frame its child ends, so "other" starts in frame 0 at
        // 1/60 s. Its 0.05 s wait is due at 4/60 s, which is frame 3.
        Assert.Equal(["inner:start", "inner:end@0", "after-inner", "other:start", "other:end@3", "after-other"], log);
    }

    [Fact]
    public void Routines_stop_with_their_host_and_a_stale_handle_stops_nothing()
    {
        using var t = new TestLoop();
        var host = NewHost();
        var log = new List<string>();
        var first = host.StartRoutine(Log(log, null, "a"));
        t.Frames(1);
        Assert.False(first.IsRunning);
        var second = host.StartRoutine(Log(log, Wait.Seconds(1), "b"));
        // This routine has already ended, and stopping it must not touch the newer one on the same
        // host.
        first.Stop();
        Assert.True(second.IsRunning);

        host.GameObject.SetActive(false);
        Assert.False(second.IsRunning);
        host.GameObject.SetActive(true);
        // Two seconds outlast the 1 s wait, so a routine that came back with its host would have
        // logged its end.
        t.Frames(120);
        Assert.DoesNotContain(log, l => l.StartsWith("b:end", StringComparison.Ordinal));
    }

    [Fact]
    public void End_of_frame_and_fixed_step_waits_resume_in_their_phase()
    {
        using var t = new TestLoop();
        var log = new List<string>();
        var host = NewHost();
        IEnumerator R()
        {
            yield return Wait.EndOfFrame;
            log.Add("eof:" + Time.FrameCount);
            yield return Wait.FixedStep;
            log.Add("fixed:" + Time.InFixedStep);
        }
        host.StartRoutine(R());
        t.Frames(1);
        Assert.Equal(["eof:0"], log);
        // The end of frame 0 comes after that frame's fixed steps, so the second wait needs a
        // later frame. Frames of 1/50 s are long enough to hold a step.
        t.Frames(2, 1.0 / 50);
        Assert.Equal(["eof:0", "fixed:True"], log);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ended()
    {
        using var t = new TestLoop();
        using var capture = new Logging.LogCapture();
        IEnumerator Bad()
        {
            // The first step runs inside StartRoutine, so without this yield the exception would
            // arise in that call instead of during a frame.
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var r = NewHost().StartRoutine(Bad());
        t.Frames(2);
        Assert.False(r.IsRunning);
        Assert.Contains(capture.Lines(Logging.LogSeverity.Exception), l => l.Contains("boom", StringComparison.Ordinal));
    }
}
