using System.Globalization;
using Lustrava.Engine;
using Lustrava.Engine.Diagnostics;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Net;
using Lustrava.Engine.Timing;
using TavrinGM;
using Lustrava.Engine.Platform;

namespace Lustrava.App;

/// <summary>
/// Runs the loop without a window on a simulated 60 Hz clock, as fast as it can, except while a
/// web request is on its way: then simulated time may not run ahead of the wall clock, so a
/// timer counted in game time cannot fire before the answer could have come.
/// </summary>
internal sealed class HeadlessHost(EngineLoop loop, ManualClock clock)
{
    public const double FrameSeconds = 1.0 / 60;

    private readonly StopwatchClock _wall = new();
    private double? _waitStartedAt;
    private double _simulatedWhileWaiting;

    /// <summary>Simulated second at which the app is paused (as if minimised); null for no pause.</summary>
    public double? PauseAt { get; init; }

    /// <summary>How many simulated seconds the pause lasts; frames go on meanwhile.</summary>
    public double PauseSeconds { get; init; }

    /// <summary>Receives each frame's own wall time (the tick, without the pacing); null for none.</summary>
    public FrameTimeLog? FrameLog { get; init; }

    public long Frames { get; private set; }

    /// <summary>Seconds of frames played in the foreground since the GM client was ready.</summary>
    public double ForegroundSeconds { get; private set; }

    public void Run()
    {
        var simulated = 0.0;
        while (!loop.IsFinished)
        {
            PaceWhileWaiting();
            if (PauseAt is { } at)
            {
                var paused = simulated >= at && simulated < at + PauseSeconds;
                if (paused != Application.IsPaused) loop.SetPaused(paused);
            }
            clock.Advance(FrameSeconds);
            var counts = TavGmControllerBase.IsInitialized && !Application.IsPaused && Application.IsFocused;
            var started = _wall.Now;
            loop.Tick();
            FrameLog?.Record(_wall.Now - started);
            simulated += FrameSeconds;
            Frames++;
            if (counts) ForegroundSeconds += Time.UnscaledDeltaTime;
        }
        EngineLog.Message(string.Create(CultureInfo.InvariantCulture,
            $"headless: {Frames} frames, {ForegroundSeconds:F2} s in the foreground since the GM client was ready"));
    }

    private void PaceWhileWaiting()
    {
        if (WebRequests.InFlight == 0)
        {
            _waitStartedAt = null;
            return;
        }
        if (_waitStartedAt is null)
        {
            _waitStartedAt = _wall.Now;
            _simulatedWhileWaiting = 0;
        }
        _simulatedWhileWaiting += FrameSeconds;
        var ahead = _simulatedWhileWaiting - (_wall.Now - _waitStartedAt.Value);
        // Returns as soon as the answers are in; the next frame takes them.
        if (ahead > 0) WebRequests.WaitUntilIdle(TimeSpan.FromSeconds(ahead));
    }
}
