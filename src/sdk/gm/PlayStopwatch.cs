using Lustrava.Engine.Timing;

namespace TavrinGM;

/// <summary>
/// A stopwatch over the loop's unscaled time, so it counts the frames the app ran: wall time in a
/// window, simulated time in a headless run.
/// </summary>
internal sealed class PlayStopwatch
{
    private double _elapsed;
    private double _startedAt;

    public bool IsRunning { get; private set; }

    public double ElapsedSeconds => IsRunning ? _elapsed + (Time.RealTime - _startedAt) : _elapsed;

    public void Start()
    {
        if (IsRunning) return;
        _startedAt = Time.RealTime;
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        _elapsed += Time.RealTime - _startedAt;
        IsRunning = false;
    }

    public void Reset()
    {
        _elapsed = 0;
        IsRunning = false;
    }

    public void Restart()
    {
        Reset();
        Start();
    }

    /// <summary>Whole seconds, halves to even.</summary>
    public int RoundedSeconds => (int)Math.Round(ElapsedSeconds, MidpointRounding.ToEven);
}
