using Lustrava.Engine.Timing;

namespace TavrinGM;

/// <summary>
/// One progress step: a named stopwatch that runs while the app is in the foreground, and, once
/// finished, its count, seconds and outcome. The four public fields are the wire and store form.
/// </summary>
public sealed class PlayerProgress
{
    public string stepName = string.Empty;
    public int stepCount;
    public int stepDuration;
    public int status;

    // The stopwatch: accumulated time plus the running stretch, if any.
    private TimeSpan _elapsed;
    private long? _runningSince;

    /// <summary>For reading a stored step; its stopwatch is stopped.</summary>
    public PlayerProgress()
    {
    }

    /// <summary>A new step whose stopwatch runs from now.</summary>
    public PlayerProgress(string stepName)
    {
        this.stepName = stepName ?? throw new ArgumentNullException(nameof(stepName));
        Resume();
    }

    /// <summary>The step name followed by the status: "L0071" for a won L007.</summary>
    public string Key => stepName + status.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool IsRunning => _runningSince is not null;

    public void Pause()
    {
        if (_runningSince is not { } since) return;
        _elapsed += WallClock.GetElapsedTime(since);
        _runningSince = null;
    }

    public void Resume() => _runningSince ??= WallClock.GetTimestamp();

    /// <summary>Adds the stopwatch's time, in whole seconds rounded half to even, and resets it.</summary>
    public void SaveDuration()
    {
        Pause();
        stepDuration += (int)Math.Round(_elapsed.TotalSeconds, MidpointRounding.ToEven);
        _elapsed = TimeSpan.Zero;
    }

    public void Finalize(int targetStatus)
    {
        stepCount = 1;
        status = targetStatus;
        SaveDuration();
    }
}
