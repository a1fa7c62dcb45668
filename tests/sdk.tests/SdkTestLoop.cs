using Lustrava.Engine;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Timing;
using TavrinCoroutine;
using TavrinLog;
using TavrinUtils;

namespace Lustrava.Sdk.Tests;

/// <summary>A fresh engine on a manual clock with the SDK's shared state fresh and the
/// component loggers switched on and captured; disposing clears everything again.</summary>
internal sealed class SdkTestLoop : IDisposable
{
    public const double Frame = 1.0 / 60;

    public SdkTestLoop(bool debugModeOn = true)
    {
        ResetAll();
        TavLog.IsDebugModeOn = debugModeOn;
        Clock = new ManualClock();
        Loop = new EngineLoop(Clock);
        Log = new LogCapture();
    }

    public ManualClock Clock { get; }

    public EngineLoop Loop { get; }

    public LogCapture Log { get; }

    public Engine.Scene Scene => Loop.Scene;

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

    public void Dispose()
    {
        Log.Dispose();
        ResetAll();
    }

    private static void ResetAll() => EngineContext.Reset();
}
