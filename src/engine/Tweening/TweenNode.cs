namespace Lustrava.Engine.Tweening;

/// <summary>
/// The shared state of a tween, a sequence or a sequence callback. Instances are pooled by their
/// <see cref="TweenEngine"/>; <see cref="Version"/> changes on every kill so old handles go dead.
/// </summary>
/// <remarks>
/// A node's timeline runs from position 0 to <see cref="TotalLength"/>: first the delay, then the
/// loops. A negative position means "before the start". Everything a node shows follows from its
/// position, which is why a tween can be sent to any moment.
/// </remarks>
internal abstract class TweenNode
{
    internal TweenEngine Engine = null!;
    internal int Version = 1;
    internal SequenceNode? Parent;

    internal float Delay;
    internal float Duration;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal Ease Ease;
    internal Func<float, float>? CustomEase;
    internal object? Target;
    internal TweenPhase Phase;
    internal bool Unscaled;
    internal float TimeScale = 1f;
    internal bool AutoKill = true;

    internal Action? StartCallback;
    internal Action? UpdateCallback;
    internal Action? StepCallback;
    internal Action? CompleteCallback;
    internal Action? KillCallback;

    internal double Position = -1;
    internal double StartTime;
    internal bool Started;
    internal bool Playing = true;
    internal bool Completed;
    internal bool Killed;

    /// <summary>Bumped by every outside control call, so a step interrupted by its own callback stops.</summary>
    internal int Stamp;

    internal bool IsInfinite => Loops < 0;

    internal double TotalLength => IsInfinite ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    internal TweenNode Root
    {
        get
        {
            var n = this;
            while (n.Parent != null) n = n.Parent;
            return n;
        }
    }

    /// <summary>Moves the playhead to <paramref name="position"/> and shows what belongs there.</summary>
    /// <param name="callbacks">False for jumps (go-to, rewinds), which fire no callbacks.</param>
    internal abstract void MoveTo(double position, bool callbacks);

    internal virtual void ResetForPool()
    {
        Engine = null!;
        Parent = null;
        Delay = 0f;
        Duration = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Ease.Linear;
        CustomEase = null;
        Target = null;
        Phase = TweenPhase.Normal;
        Unscaled = false;
        TimeScale = 1f;
        AutoKill = true;
        StartCallback = UpdateCallback = StepCallback = CompleteCallback = KillCallback = null;
        Position = -1;
        StartTime = 0;
        Started = false;
        Playing = true;
        Completed = false;
        Killed = false;
    }

    internal float EaseFraction(float t) => CustomEase != null ? CustomEase(t) : Easing.Evaluate(Ease, t);

    /// <summary>The loop index and the raw (uneased) fraction within it for a position past the delay.</summary>
    internal void Locate(double position, out int loop, out float fraction)
    {
        var local = position - Delay;
        if (Duration <= 0f)
        {
            loop = IsInfinite ? 0 : Loops - 1;
            fraction = 1f;
            return;
        }
        var n = Math.Floor(local / Duration);
        if (!IsInfinite && n >= Loops)
        {
            loop = Loops - 1;
            fraction = 1f;
            return;
        }
        loop = n >= int.MaxValue ? int.MaxValue : (int)n;
        fraction = (float)((local - n * Duration) / Duration);
    }

    /// <summary>The eased fraction, mirrored on the backward legs of a yoyo.</summary>
    internal float LoopFraction(int loop, float fraction) =>
        EaseFraction(LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - fraction : fraction);

    internal long CompletedLoopsAt(double position)
    {
        if (position < Delay) return 0;
        if (Duration <= 0f) return IsInfinite ? 0 : Loops;
        var n = (long)Math.Min(Math.Floor((position - Delay) / Duration), long.MaxValue / 2);
        return IsInfinite ? n : Math.Min(n, Loops);
    }

    /// <summary>Fires the step and (for nested nodes) completion callbacks for a forward move.</summary>
    /// <returns>False when a callback interrupted the step.</returns>
    internal bool FireProgressCallbacks(double previous, double position, TweenNode root, int stamp)
    {
        if (position <= previous) return true;
        if (StepCallback != null)
        {
            for (var i = CompletedLoopsAt(previous); i < CompletedLoopsAt(position); i++)
            {
                StepCallback();
                if (root.Stamp != stamp) return false;
            }
        }
        if (Parent != null && CompleteCallback != null && !IsInfinite && position >= TotalLength && previous < TotalLength)
        {
            CompleteCallback();
            if (root.Stamp != stamp) return false;
        }
        return true;
    }
}
