using System.Runtime.CompilerServices;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Tweening;
using Lustrava.Engine.UI;
using Lustrava.Engine.UI.Pointer;
using Lustrava.Engine.Platform;

namespace Lustrava.Engine.Timing;

/// <summary>
/// Runs frames off a clock passed in: the app gives it a real clock, tests a manual one.
/// One frame: posted work, frame-start hooks (pointer events first), fixed steps (FixedUpdate, fixed-phase hooks such as
/// physics), Start, Update, routines, Update-phase hooks (tweens), LateUpdate, late hooks,
/// end-of-frame routines, destruction, end-of-frame hooks (store save).
/// </summary>
public sealed class EngineLoop
{
    private const int MaxFixedStepsPerFrame = 8;
    private readonly IClock _clock;
    private double _lastNow;
    private double _accumulator;
    private bool _quitDone;

    public EngineLoop(IClock clock, Scene? scene = null)
    {
        _clock = clock;
        Scene = scene ?? new Scene();
        Scene.Current = Scene;
        _lastNow = clock.Now;
        Current = this;
        EventSystem = new EventSystem(Scene);
        FrameStarting += EventSystem.Process;
    }

    private static readonly ContextSlot<StrongBox<EngineLoop?>> CurrentSlot = new(static () => new(null));

    /// <summary>The loop created last in this context.</summary>
    public static EngineLoop? Current
    {
        get => CurrentSlot.Value.Value;
        private set => CurrentSlot.Value.Value = value;
    }

    public Scene Scene { get; }

    public IClock Clock => _clock;

    /// <summary>Delivers the queued pointer changes as the frame starts, before any game code.</summary>
    public EventSystem EventSystem { get; }

    /// <summary>Input backends poll here, before any game code of the frame.</summary>
    public event Action? FrameStarting;

    /// <summary>After FixedUpdate, with the fixed step length: physics steps here.</summary>
    public event Action<float>? FixedStepping;

    /// <summary>After the physics step and its callbacks.</summary>
    public event Action<float>? FixedStepped;

    /// <summary>After Update and routines, with (scaled, unscaled) delta.</summary>
    public event Action<float, float>? Updated;

    /// <summary>After LateUpdate.</summary>
    public event Action<float, float>? LateUpdated;

    /// <summary>Last thing of a frame: persistence flushes here.</summary>
    public event Action? FrameEnded;

    /// <summary>Before the quit callbacks, which may wait a little for the network: a window closes here.</summary>
    public event Action? QuitStarting;

    public bool IsFinished => _quitDone;

    /// <summary>Runs one frame with the time the clock moved since the last one.</summary>
    public void Tick()
    {
        if (_quitDone) return;
        var outer = EngineContext.EnterFrame();
        try
        {
            RunFrame();
        }
        finally
        {
            EngineContext.ExitFrame(outer);
        }
    }

    private void RunFrame()
    {
        var time = Time.Current;
        var now = _clock.Now;
        var raw = Math.Max(0, now - _lastNow);
        _lastNow = now;
        var unscaled = (float)Math.Min(raw, time.MaximumDeltaTime);
        var scaled = unscaled * time.TimeScale;
        time.UnscaledDeltaTime = unscaled;
        time.RealTime += unscaled;

        time.InFrame = true;
        MainThread.Drain();
        Guard(FrameStarting);
        Scene.RunStarts();

        _accumulator += scaled;
        var frameEnd = time.GameTime + scaled;
        var steps = 0;
        var fixedDt = time.FixedDeltaTime;
        while (_accumulator + 1e-9 >= fixedDt && fixedDt > 0)
        {
            _accumulator -= fixedDt;
            if (steps++ >= MaxFixedStepsPerFrame) continue;
            time.InFixedStep = true;
            time.DeltaTime = fixedDt;
            // What is left in the accumulator is how far this step lies before the frame's end.
            time.GameTime = frameEnd - _accumulator;
            Scene.FixedUpdate();
            TweenEngine.Default.Update(TweenPhase.Fixed, fixedDt, fixedDt);
            Guard(FixedStepping, fixedDt);
            Scene.Routines.AfterFixedStep();
            Guard(FixedStepped, fixedDt);
            time.InFixedStep = false;
        }

        time.DeltaTime = scaled;
        time.GameTime = frameEnd;
        Scene.RunStarts();
        Scene.Update();
        Scene.Routines.AfterUpdate();
        TweenEngine.Default.Update(TweenPhase.Normal, scaled, unscaled);
        Guard(Updated, scaled, unscaled);
        Scene.LateUpdate();
        TweenEngine.Default.Update(TweenPhase.Late, scaled, unscaled);
        Guard(LateUpdated, scaled, unscaled);
        Scene.Routines.EndOfFrame();
        Scene.ProcessDestroys();
        Guard(FrameEnded);
        time.FrameCount++;
        time.InFrame = false;

        if (Application.QuitRequested) RunQuit();
    }

    /// <summary>Steps frames of a fixed length on a manual clock: the headless host and tests use it.</summary>
    public void Run(ManualClock clock, int frames, double frameSeconds = 1.0 / 60)
    {
        for (var i = 0; i < frames && !_quitDone; i++)
        {
            clock.Advance(frameSeconds);
            Tick();
        }
    }

    public void SetPaused(bool paused)
    {
        if (Application.SetPaused(paused))
            Scene.Broadcast(paused ? static b => b.OnApplicationPause(true) : static b => b.OnApplicationPause(false));
    }

    public void SetFocused(bool focused)
    {
        if (Application.SetFocused(focused))
            Scene.Broadcast(focused ? static b => b.OnApplicationFocus(true) : static b => b.OnApplicationFocus(false));
    }

    private void RunQuit()
    {
        if (_quitDone) return;
        _quitDone = true;
        Guard(QuitStarting);
        Scene.Broadcast(static b => b.OnApplicationQuit());
        try
        {
            Application.RaiseQuitting();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
        Guard(FrameEnded);
    }

    /// <summary>Runs one of the loop's events; a handler that throws is logged and the frame goes on.</summary>
    private static void Guard(Delegate? handlers, float dt = 0, float udt = 0)
    {
        try
        {
            switch (handlers)
            {
                case Action frame: frame(); break;
                case Action<float> step: step(dt); break;
                case Action<float, float> update: update(dt, udt); break;
            }
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}
