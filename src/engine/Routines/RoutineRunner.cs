/*
 * Runs routines as stacks of enumerators. Start registers a routine and steps it at once; Step
 * advances the top enumerator until Arm records a wait, and later passes ask IsReady whether that
 * wait is over. An ended routine stays in the list, skipped by passes, until EndOfFrame removes
 * it. An exception thrown by a routine body or a custom wait is logged and ends that routine
 * alone.
 */
using System.Collections;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Timing;

namespace Lustrava.Engine.Routines;

/// <summary>Steps the scene's routines at three points of the frame: after each fixed step,
/// after Update, and at the end of the frame. Routines started during a pass wait for the next.</summary>
public sealed class RoutineRunner
{
    /// <summary>
    /// Absorbs rounding in summed times: a clock at 0.9999999999999999 still meets a deadline of
    /// 1.0 instead of costing another frame.
    /// </summary>
    private const double Epsilon = 1e-9;
    private readonly List<Routine> _routines = [];

    /// <summary>
    /// Includes routines that ended since the last EndOfFrame.
    /// </summary>
    public int Count => _routines.Count;

    public Routine Start(Behaviour? owner, IEnumerator body)
    {
        var r = new Routine(owner, body) { Body = body };
        // Added before the first step, so a body that calls StopOwner or StopAll in that step also
        // reaches its own routine. The handle returned may already have ended.
        _routines.Add(r);
        Step(r);
        return r;
    }

    public void StopOwner(Behaviour owner)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner, owner)) r.End();
    }

    public void StopAll()
    {
        foreach (var r in _routines) r.End();
    }

    internal void AfterFixedStep() => Pass(Phase.Fixed);

    internal void AfterUpdate() => Pass(Phase.Frame);

    internal void EndOfFrame()
    {
        Pass(Phase.EndOfFrame);
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private enum Phase
    {
        Fixed,
        Frame,
        EndOfFrame,
    }

    private void Pass(Phase phase)
    {
        // The count is fixed up front because a step may append routines. Ended ones are not
        // removed here, so the indexes stay valid.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            // Disabling the owner alone does not end its routine; only destruction or an inactive
            // object does. A routine without an owner skips this test.
            if (r.Owner is { } o && (o.IsDestroyed || !o.GameObject.ActiveInHierarchy))
            {
                r.End();
                continue;
            }
            if (IsReady(r, phase)) Step(r);
        }
    }

    private static bool IsReady(Routine r, Phase phase)
    {
        switch (r.Wait)
        {
            case RoutineWait.FixedStep:
                return phase == Phase.Fixed;
            case RoutineWait.EndOfFrame:
                return phase == Phase.EndOfFrame;
        }
        // The remaining waits resume only in the pass after Update, and not before ReadyFrame, so
        // even a wait of zero seconds armed inside a frame lasts until the next one.
        if (phase != Phase.Frame || Time.FrameCount < r.ReadyFrame) return false;
        return r.Wait switch
        {
            RoutineWait.NextFrame => true,
            RoutineWait.GameSeconds => Time.GameTime + Epsilon >= r.ResumeAt,
            RoutineWait.RealSeconds => Time.RealTime + Epsilon >= r.ResumeAt,
            RoutineWait.Custom => !SafeKeepWaiting(r),
            RoutineWait.OtherRoutine => r.Awaited is not { IsRunning: true },
            _ => false,
        };
    }

    private static bool SafeKeepWaiting(Routine r)
    {
        try
        {
            return r.Custom?.KeepWaiting ?? false;
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            r.End();
            // Reporting "keep waiting" makes IsReady false, so the pass does not step the routine
            // just ended.
            return true;
        }
    }

    private static void Step(Routine r)
    {
        while (r.IsRunning && r.Frames.Count > 0)
        {
            var top = r.Frames.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                r.End();
                return;
            }
            // The body may have stopped its own routine during MoveNext. End has then emptied the
            // stack, and a Pop would throw.
            if (!r.IsRunning) return;
            if (!moved)
            {
                // The enumerator below continues in the same call, so returning from a nested one
                // costs no extra frame.
                r.Frames.Pop();
                continue;
            }
            if (Arm(r, top.Current)) return;
        }
        r.End();
    }

    /// <summary>Sets the routine's wait from what it yielded; false when it should step again at once.</summary>
    private static bool Arm(Routine r, object? yielded)
    {
        // Armed inside frame 10, a routine is ready from frame 11; armed outside a frame at count
        // 10, it is ready from 10.
        r.ReadyFrame = Time.InFrame ? Time.FrameCount + 1 : Time.FrameCount;
        r.Custom = null;
        r.Awaited = null;
        switch (yielded)
        {
            case null:
                r.Wait = RoutineWait.NextFrame;
                return true;
            case WaitSeconds s:
                r.Wait = RoutineWait.GameSeconds;
                r.ResumeAt = Time.GameTime + s.Seconds;
                return true;
            case WaitRealSeconds s:
                r.Wait = RoutineWait.RealSeconds;
                r.ResumeAt = Time.RealTime + s.Seconds;
                return true;
            case WaitEndOfFrame:
                r.Wait = RoutineWait.EndOfFrame;
                return true;
            case WaitFixedStep:
                r.Wait = RoutineWait.FixedStep;
                return true;
            case KeepWaitingInstruction k:
                r.Wait = RoutineWait.Custom;
                r.Custom = k;
                // A condition that already holds lets the routine go on in the next frame's pass.
                return true;
            case Routine other:
                r.Wait = RoutineWait.OtherRoutine;
                // Completion, Stop and failure all release the waiter. If the awaited routine
                // comes later in the list, the waiter sees its end one frame later.
                r.Awaited = other;
                return true;
            case IEnumerator nested:
                // Returning false makes Step run the nested enumerator at once; its own yields
                // then decide the wait.
                r.Frames.Push(nested);
                return false;
            // An unrecognised value, such as a number, waits one frame like null.
            default:
                r.Wait = RoutineWait.NextFrame;
                return true;
        }
    }
}
