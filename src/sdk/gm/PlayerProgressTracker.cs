using Lustrava.Engine.Logging;

namespace TavrinGM;

/// <summary>Reports level starts and ends as progress steps (stand-in: logged only).</summary>
public sealed class PlayerProgressTracker
{
    public int StartedSteps { get; private set; }

    public int StoppedSteps { get; private set; }

    public void StartProgress()
    {
        StartedSteps++;
        EngineLog.Message("gm: progress started");
    }

    public void StopProgress(int status)
    {
        StoppedSteps++;
        EngineLog.Message("gm: progress stopped, status " + status);
    }
}
