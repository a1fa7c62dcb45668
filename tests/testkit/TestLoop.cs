using Lustrava.Engine;
using Lustrava.Engine.Timing;

namespace Lustrava.TestKit;

/// <summary>
/// A fresh engine context with a loop on a manual clock: the host every test host builds on.
/// Disposing drops the context again.
/// </summary>
public sealed class TestLoop : IDisposable
{
    public const double Frame = 1.0 / 60;

    /// <param name="services">The run's services; null for <see cref="TestServices"/>.</param>
    public TestLoop(RunServices.Builder? services = null)
    {
        EngineContext.Reset();
        (services ?? TestServices.Builder()).Install();
        Clock = new ManualClock();
        Loop = new EngineLoop(Clock);
    }

    public ManualClock Clock { get; }

    public EngineLoop Loop { get; }

    public Scene Scene => Loop.Scene;

    public void Frames(int n, double seconds = Frame) => Loop.Run(Clock, n, seconds);

    /// <summary>Steps single frames until the condition holds; the number of frames run, or -1 after the limit.</summary>
    public int FramesUntil(Func<bool> condition, int limit = 2000)
    {
        for (var i = 1; i <= limit; i++)
        {
            Frames(1);
            if (condition()) return i;
        }
        return -1;
    }

    /// <summary>Steps frames until the condition holds, looking before each; false when it never did within the bound.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frames(1);
        }
        return condition();
    }

    public void Dispose() => EngineContext.Reset();
}
