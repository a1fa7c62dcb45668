namespace Lustrava.Engine.Routines;

/// <summary>Base of what a routine yields to wait. Yielding null waits for the next frame.</summary>
public abstract class WaitInstruction
{
}

/// <summary>Waits this many seconds of scaled game time.</summary>
public sealed class WaitSeconds(float seconds) : WaitInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits this many seconds of unscaled real time.</summary>
public sealed class WaitRealSeconds(float seconds) : WaitInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes at the end of the current frame, after LateUpdate and before objects are destroyed.</summary>
public sealed class WaitEndOfFrame : WaitInstruction
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed physics step.</summary>
public sealed class WaitFixedStep : WaitInstruction
{
    public static readonly WaitFixedStep Instance = new();
}

/// <summary>A custom wait, polled once per frame after Update while <see cref="KeepWaiting"/> is true.</summary>
public abstract class KeepWaitingInstruction : WaitInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Polls a predicate once per frame: waits until it is true, or while it is true.</summary>
public sealed class WaitCondition(Func<bool> predicate, bool waitWhileTrue = false) : KeepWaitingInstruction
{
    public override bool KeepWaiting => predicate() == waitWhileTrue;
}

public static class Wait
{
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);

    public static WaitCondition Until(Func<bool> predicate) => new(predicate);

    public static WaitCondition While(Func<bool> predicate) => new(predicate, waitWhileTrue: true);

    public static WaitEndOfFrame EndOfFrame => WaitEndOfFrame.Instance;

    public static WaitFixedStep FixedStep => WaitFixedStep.Instance;
}
