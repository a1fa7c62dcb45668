/*
 * Checks that an exception in a loop event's handler reaches the log and does not stop the frames.
 * Each case hooks one event, runs three frames and compares the number of logged exceptions with
 * the number of calls.
 */
using Lustrava.Engine.Logging;
using Lustrava.Engine.Timing;

namespace Lustrava.Engine.Tests.Loop;

public class LoopGuardTests
{
    public static TheoryData<string> Events => ["FrameStarting", "FixedStepping", "FixedStepped", "Updated", "LateUpdated", "FrameEnded"];

    /// <summary>A handler of any of the loop's events that throws is logged with its exception, and the frames go on.</summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void A_throwing_handler_is_logged_and_the_frames_go_on(string name)
    {
        using var rig = new TestLoop();
        using var log = new LogCapture();
        var loop = rig.Loop;
        var seen = new List<float>();
        // The event's name in the message lets the count below leave out other exceptions.
        void Throw() => throw new InvalidOperationException("handler of " + name);
        switch (name)
        {
            case "FrameStarting": loop.FrameStarting += Throw; break;
            // The time is recorded before the throw, so the list also counts the calls.
            case "FixedStepping": loop.FixedStepping += dt => { seen.Add(dt); Throw(); }; break;
            case "FixedStepped": loop.FixedStepped += dt => { seen.Add(dt); Throw(); }; break;
            case "Updated": loop.Updated += (dt, udt) => { seen.Add(udt); Throw(); }; break;
            case "LateUpdated": loop.LateUpdated += (dt, udt) => { seen.Add(udt); Throw(); }; break;
            case "FrameEnded": loop.FrameEnded += Throw; break;
        }
        var started = Time.FrameCount;

        rig.Frames(3);

        Assert.Equal(3, Time.FrameCount - started);
        // Fixed steps come at their own rate (50 a second against 60 frames), one exception each.
        var calls = name.StartsWith("Fixed", StringComparison.Ordinal) ? seen.Count : 3;
        // Without this, a fixed event that never ran would pass the next check with zero calls and
        // zero exceptions.
        Assert.True(calls > 0, name + " never ran");
        Assert.Equal(calls, log.Lines(LogSeverity.Exception).Count(l => l.Contains("handler of " + name, StringComparison.Ordinal)));
        Assert.All(seen, dt => Assert.True(dt > 0, name + " got no time"));
    }
}
