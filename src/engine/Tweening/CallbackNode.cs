namespace Lustrava.Engine.Tweening;

/// <summary>A moment in a sequence that runs an action when the playhead passes it going forward.</summary>
internal sealed class CallbackNode : TweenNode
{
    internal Action? Action;

    internal override void MoveTo(double position, bool callbacks)
    {
        var previous = Position;
        if (position == previous) return;
        Position = position;
        if (callbacks && previous < 0 && position >= 0) Action?.Invoke();
    }

    internal override void ResetForPool()
    {
        base.ResetForPool();
        Action = null;
    }
}
