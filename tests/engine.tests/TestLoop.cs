using Lustrava.Engine.Timing;

namespace Lustrava.Engine.Tests;

/// <summary>A fresh engine on a manual clock; disposing resets the engine's shared state.</summary>
internal sealed class TestLoop : IDisposable
{
    public TestLoop()
    {
        EngineContext.Reset();
        Clock = new ManualClock();
        Loop = new EngineLoop(Clock);
    }

    public ManualClock Clock { get; }

    public EngineLoop Loop { get; }

    public Engine.Scene Scene => Loop.Scene;

    public void Frames(int n, double seconds = 1.0 / 60) => Loop.Run(Clock, n, seconds);

    public void Dispose() => EngineContext.Reset();
}
