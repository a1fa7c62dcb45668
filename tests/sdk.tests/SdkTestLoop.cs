using Lustrava.Engine;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Timing;
using TavrinLog;

namespace Lustrava.Sdk.Tests;

/// <summary>The kit's loop with the component loggers switched on and captured.</summary>
internal sealed class SdkTestLoop : IDisposable
{
    public const double Frame = TestLoop.Frame;

    private readonly TestLoop _loop = new();

    public SdkTestLoop(bool debugModeOn = true)
    {
        TavLog.IsDebugModeOn = debugModeOn;
        Log = new LogCapture();
    }

    public ManualClock Clock => _loop.Clock;

    public EngineLoop Loop => _loop.Loop;

    public LogCapture Log { get; }

    public Engine.Scene Scene => _loop.Scene;

    public void Frames(int n, double seconds = Frame) => _loop.Frames(n, seconds);

    /// <summary>Steps single frames until the condition holds; the number of frames run, or -1 after the limit.</summary>
    public int FramesUntil(Func<bool> condition, int limit = 2000) => _loop.FramesUntil(condition, limit);

    public void Dispose()
    {
        Log.Dispose();
        _loop.Dispose();
    }
}
