using System.Collections;

namespace Lustrava.Engine.Routines;

/// <summary>Handle of one running routine. Handles are never reused, so stopping a finished
/// routine's handle can never stop another routine.</summary>
public sealed class Routine
{
    /// <summary>A handle that has already ended, returned when a routine could not start.</summary>
    public static readonly Routine Finished = new(null, null) { IsRunning = false };

    internal readonly Stack<IEnumerator> Frames = new(2);

    internal Routine(Behaviour? owner, IEnumerator? body)
    {
        Owner = owner;
        if (body is not null) Frames.Push(body);
        IsRunning = body is not null;
    }

    public Behaviour? Owner { get; }

    /// <summary>The outermost enumerator, whose type names the routine's function.</summary>
    public IEnumerator? Body { get; internal set; }

    public bool IsRunning { get; internal set; }

    internal RoutineWait Wait;
    internal double ResumeAt;
    internal long ReadyFrame;
    internal KeepWaitingInstruction? Custom;
    internal Routine? Awaited;

    public event Action<Routine>? Ended;

    public void Stop() => End();

    internal void End()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Frames.Clear();
        Custom = null;
        Awaited = null;
        Ended?.Invoke(this);
    }
}

internal enum RoutineWait
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    Custom,
    OtherRoutine,
    EndOfFrame,
    FixedStep,
}
